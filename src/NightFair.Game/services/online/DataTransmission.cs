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
        yield return Exchange(www, "IPostRequest", logAnswer: true);
    }

    /// <summary>The same record as a GET query; nothing in the game calls it.</summary>
    public static IEnumerator IGetRequest(string url, GetData[] getdata)
    {
        if (!PlayerPrefs.HasKey(InstallIdKey)) yield break;
        var hash = PlayerPrefs.GetString(InstallIdKey);
        var query = string.Format("?hash={0}", hash) + string.Format("&os={0}", Constans.OS) + string.Format("&aid={0}", Constans.and_aid);
        foreach (var g in getdata) query += g.ToString();
        var address = url + query;
        // The install id never goes to the log.
        Log.Debug("DataTransmission-->IGetRequest：" + address.Replace("hash=" + hash, "hash=" + Masked(hash), StringComparison.Ordinal));
        var www = HttpRequest.Get(address);
        yield return Exchange(www, "IGetRequest", logAnswer: false);
    }

    static IEnumerator Exchange(HttpRequest www, string name, bool logAnswer)
    {
        www.SendWebRequest();
        yield return ResponceCheckForTimeOutWWW(www, PostTimeout);
        try
        {
            // Timed out: released without calling either action.
            if (www.isDone)
            {
                if (logAnswer) Log.Debug("www.text-------->" + www.text);
                if (string.IsNullOrEmpty(www.error))
                {
                    SuccessAction?.Invoke();
                }
                else
                {
                    ErrAction?.Invoke();
                    Log.Warning("DataTransmission-->" + name + " Warning!!!\n" + www.error);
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

    /// <summary>An identifier as the log may show it: its length only.</summary>
    internal static string Masked(string? secret) => "(" + (secret?.Length ?? 0) + " characters)";

    public static string GetAID() => Constans.and_aid;

    public static IEnumerator ResponceCheckForTimeOutWWW(HttpRequest request, float timeout) =>
        RequestTimeout.Watch(request, timeout, t => IsTimeout = t);

    public static void RequestWWWFaild() => IsDone = false;

    public static void PlayerDataTransmission() { }

    public static void PlayerDataTransmissionToForm() { }

    // The member check -------------------------------------------------------------------------

    public const string MemberHashKey = "hash";
    const string DefaultMemberHash = "000000000000";

    public void _PlayerDataTransmission() => StartRoutine(DataCreate());

    public void _PlayerDataTransmissionToForm() => StartRoutine(DataCreateToFrom());

    protected override void Start()
    {
        if (auto) StartRoutine(DataCreate());
    }

    IEnumerator DataCreate()
    {
        var hash = PlayerPrefs.GetString(MemberHashKey, DefaultMemberHash);
        var text = "myHash=" + hash + "&os=" + Constans.OS + "&version=" + Constans.バージョン;
        Log.Debug("myHash=" + Masked(hash) + "&os=" + Constans.OS + "&version=" + Constans.バージョン);
        ActivityIndicator.Show();
        if (transmission)
        {
            Log.Debug(member_check_url);
            var form = new WebForm();
            form.AddField("d", text);
            yield return Transmission(form);
        }
        ActivityIndicator.Hide();
        yield return null;
    }

    IEnumerator DataCreateToFrom()
    {
        var form = new WebForm();
        form.AddField("myHash", PlayerPrefs.GetString(MemberHashKey, DefaultMemberHash));
        form.AddField("os", Constans.OS);
        ActivityIndicator.Show();
        if (transmission)
        {
            Log.Debug(member_check_url);
            yield return Transmission(form);
        }
        ActivityIndicator.Hide();
        yield return null;
    }

    IEnumerator Transmission(WebForm form) => SendAndLog(() => HttpRequest.Post(member_check_url, form));

    /// <summary>
    /// Sends a request made by <paramref name="make"/> without a time-out and logs "成功 : " and the
    /// answer, or the warning "エラー : " and the error; a request that cannot be made is logged the same way.
    /// </summary>
    internal static IEnumerator SendAndLog(Func<HttpRequest> make)
    {
        Log.Debug("DataTransmission::Transmission");
        HttpRequest www;
        try
        {
            www = make();
        }
        catch (Exception ex)
        {
            Log.Warning("エラー : " + ex.Message);
            yield break;
        }
        yield return www.SendWebRequest();
        if (string.IsNullOrEmpty(www.error)) Log.Debug("成功 : " + www.text);
        else Log.Warning("エラー : " + www.error);
        www.Dispose();
    }
}

/// <summary>One query field of a GET record: "&amp;" + key + "=" + value, appended as it is.</summary>
public struct GetData
{
    string key;
    string value;

    public GetData(string key, object? value)
    {
        this.key = key;
        this.value = value?.ToString() ?? "";
    }

    public string Key => key;
    public string Value => value;

    public void EditorSetKey(string newKey) => key = newKey;

    public void EditorSetValue(object? newValue) => value = newValue?.ToString() ?? "";

    public override string ToString() => "&" + key + "=" + value;
}
