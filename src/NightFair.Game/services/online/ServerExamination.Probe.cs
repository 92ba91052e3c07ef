using System.Collections;
using NightFair.Engine;

namespace NightFair.Game.Services;

/// <summary>The probe: fetches the settings script once and takes the fallback server when the primary one fails.</summary>
public partial class ServerExamination
{
    public const float ProbeTimeout = 5f;

    /// <summary>The probe as a routine of the holder object; nothing in the game starts it.</summary>
    public static IEnumerator IRequestWWW()
    {
        SetUp();
        return instance!.Probe();
    }

    IEnumerator Probe()
    {
        var url = BaseURL + Constans.LoadXML_a_URL + "?version=" + Constans.バージョン;
        var www = HttpRequest.Get(url);
        www.SendWebRequest();
        yield return ResponceCheckForTimeOutWWW(www, ProbeTimeout);
        try
        {
            if (!www.isDone || IsTimeout)
            {
                RequestWWWFaild();
                Log.Warning(StringBuild("通信がタイムアウトしました\n", Constans.subbaseurl, "に切り替えます。"));
            }
            else if (string.IsNullOrEmpty(www.error))
            {
                IsDone = true;
            }
            else
            {
                RequestWWWFaild();
                Log.Warning(StringBuild("エラーが発生しました。\n", Constans.subbaseurl, "に切り替えます。\n", www.error));
            }
        }
        catch (Exception ex)
        {
            RequestWWWFaild();
            Log.Error(StringBuild("サーバーと通信できません、ファイルの確認をして下さい。\n", ex.Message));
        }
        www.Dispose();
        yield return null;
    }

    public static IEnumerator ResponceCheckForTimeOutWWW(HttpRequest request, float timeout) =>
        RequestTimeout.Watch(request, timeout, t => IsTimeout = t);
}
