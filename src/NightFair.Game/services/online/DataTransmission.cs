using System.Collections;
using NightFair.Engine;
using NightFair.Game.Services;

namespace ActTransmission;

/// <summary>One form field of a server record: a key and a text or 32-bit integer value (other values are not sent).</summary>
public readonly struct PostData
{
    readonly string key;
    readonly object? value;

    public PostData(string key, object? value)
    {
        this.key = key;
        this.value = value;
    }

    public string Key => key;
    public object? Value => value;
}

/// <summary>
/// Sends small records to the game's own server together with the stored install id, the OS word
/// and the server's app id. Without a stored install id nothing is sent.
/// </summary>
public partial class DataTransmission : Behaviour
{
    public const string InstallIdKey = "クッキー";
    public const float PostTimeout = 5f;

    public static Action? SuccessAction;
    public static Action? ErrAction;
    public static bool IsDone;
    public static bool IsTimeout;

    public bool transmission;
    public string member_check_url = "None";
    public bool auto;

    /// <summary>The stage-clear log: posts the fields to the server root's log script. The caller runs and waits for it.</summary>
    public static IEnumerator LogToServer(PostData[] postdata)
    {
        // The server root: the base address without its product folder.
        var root = ServerExamination.BaseURL.TrimEnd('/').Replace(Constans.アプリ名, "");
        var url = root + Constans.RegistryURL;
        return IPostRequest(url, postdata);
    }

    public static IEnumerator IPostRequest(string url, PostData[] postdata)
    {
        if (!PlayerPrefs.HasKey(InstallIdKey)) yield break;
        var form = new WebForm();
        form.AddField("hash", PlayerPrefs.GetString(InstallIdKey));
        form.AddField("os", Constans.OS);
        form.AddField("aid", Constans.and_aid);
        foreach (var p in postdata)
        {
            switch (p.Value)
            {
                case string s: form.AddField(p.Key, s); break;
                case int i: form.AddField(p.Key, i); break;
            }
        }
        var www = HttpRequest.Post(url, form);
        www.SendWebRequest();
        yield return ResponceCheckForTimeOutWWW(www, PostTimeout);
        try
        {
            // Timed out: released without calling either action.
            if (www.isDone)
            {
                Log.Debug("www.text-------->" + www.text);
                if (string.IsNullOrEmpty(www.error))
                {
                    SuccessAction?.Invoke();
                }
                else
                {
                    ErrAction?.Invoke();
                    Log.Warning("DataTransmission-->IPostRequest Warning!!!\n" + www.error);
                }
            }
        }
        catch (Exception ex)
        {
            Log.Warning(ex.ToString());
        }
        finally
        {
            www.Dispose();
        }
    }

    public static string GetAID() => Constans.and_aid;

    /// <summary>Waits for the request or the time-out in game time, at least one frame.</summary>
    public static IEnumerator ResponceCheckForTimeOutWWW(HttpRequest request, float timeout)
    {
        float start = Time.time;
        IsTimeout = false;
        while (true)
        {
            yield return null;
            if (request.isDone) yield break;
            if (Time.time - start >= timeout)
            {
                IsTimeout = true;
                yield break;
            }
        }
    }

    public static void RequestWWWFaild() => IsDone = false;

    public static void PlayerDataTransmission() { }

    public static void PlayerDataTransmissionToForm() { }
}
