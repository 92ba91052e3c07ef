using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using com.velmor.tnaddiction.entity;
using java.org.json;
using java.util;
using NightFair.Engine;

namespace com.velmor.tnaddiction.services;

/// <summary>
/// The kit's client of the anti-addiction service: "register", "login" and "checkpay", each a
/// JSON object of texts sent as Base64 in the form field "params" by POST with a 3 s time-out;
/// replies are Base64 of JSON. Listeners are told on the main thread, once per request, always:
/// a request that cannot even be sent fails like one that got no answer. What is sent is never
/// logged (it holds the player's real name and ID number).
/// </summary>
public static class HttpService
{
    /// <summary>Setting: the service's address (scheme and host, optionally a port).</summary>
    public const string ServerSetting = "fcm_server";
    public const string DefaultServer = "https://fcm.velmor.com";
    public const string ApiPath = "/api/fcm/";
    public const int TimeoutSeconds = 3;

    public static string REGISTER_URL => Url();
    public static string LOGIN_URL => Url();
    public static string CHECKPAY_URL => Url();

    static string Url()
    {
        var host = EngineSettings.Current.Get(ServerSetting);
        if (string.IsNullOrWhiteSpace(host)) host = DefaultServer;
        return host.Trim().TrimEnd('/') + ApiPath;
    }

    static readonly string[] MessageKeys =
    [
        "payLimitDay8", "denyLoginMessage", "payLimitUnidentify", "unidentifyMessage", "strictLoginMessage", "strictLimitMessage",
        "payLimitMonth17", "mentionMessage", "payLimitMonth15", "payLimitDay15", "payLimitDay17", "strictRemainMessage",
    ];

    public static void postHttpRegister(string cardNo, string realName, string bundleId, ISrvRegisterListener? requestListener, ISrvMessageListener? messageListener)
    {
        var request = new Dictionary<string, string> { ["state"] = "register", ["cardNo"] = cardNo, ["realName"] = realName, ["bundleId"] = bundleId };
        sendJsonRequest(request, REGISTER_URL,
            OnReply("register", RegisterResponseData.fromJson, requestListener is null ? null : requestListener.onFail, (text, reply) =>
            {
                Relay(text, messageListener);
                requestListener?.onResponse(reply);
            }),
            result => Failed("[Register Error] ", result, requestListener is null ? null : requestListener.onFail));
    }

    public static void postHttpLogin(string token, string bundleId, ISrvLoginListener? requestListener, ISrvMessageListener? messageListener)
    {
        var request = new Dictionary<string, string> { ["state"] = "login", ["token"] = token, ["bundleId"] = bundleId };
        sendJsonRequest(request, LOGIN_URL,
            OnReply("login", LoginResponseData.fromJson, requestListener is null ? null : requestListener.onFail, (text, reply) =>
            {
                reply.token = token;
                reply.checkSimulateData();
                Relay(text, messageListener);
                requestListener?.onResponse(reply);
            }),
            result => Failed("[Register Error] ", result, requestListener is null ? null : requestListener.onFail));
    }

    public static void postCheckPayment(string token, int amount, string bundleId, ISrvCheckPayListener? requestListener)
    {
        var request = new Dictionary<string, string>
        {
            ["state"] = "checkpay", ["token"] = token, ["amount"] = amount.ToString(CultureInfo.InvariantCulture), ["bundleId"] = bundleId,
        };
        sendJsonRequest(request, CHECKPAY_URL,
            OnReply("checkpay", PayLimitResponseData.fromJson, requestListener is null ? null : requestListener.onFail, (_, reply) =>
            {
                reply.checkSimulateData();
                requestListener?.onResponse(reply);
            }),
            result => Failed("[Payment Error] ", result, requestListener is null ? null : requestListener.onFail));
    }

    /// <summary>
    /// The success action of a request: the body decoded and read into its record, or, when it is
    /// not Base64 of UTF-8 JSON, a failure: an unreadable answer never counts as one.
    /// </summary>
    static Action<Dictionary<string, string>> OnReply<T>(string what, Func<string, T?> read, Action<string>? fail, Action<string, T> done) where T : class =>
        result =>
        {
            if (!result.TryGetValue("result", out var body)) return;
            var text = DecodeReply(body);
            var reply = text is null ? null : read(text);
            if (reply is null)
            {
                Log.Error($"[MinorGuardKit]{what}: the reply cannot be read");
                fail?.Invoke("服务器数据错误");
                return;
            }
            done(text!, reply);
        };

    static void Failed(string prefix, Dictionary<string, string> result, Action<string>? onFail)
    {
        if (result.TryGetValue("result", out var message)) Log.Error(prefix + message);
        onFail?.Invoke("网络错误， 暂时无法访问");
    }

    static void Relay(string text, ISrvMessageListener? messageListener)
    {
        if (messageListener is null) return;
        var messages = getMessages(text);
        if (messages.Count > 0) messageListener.onUpdate(messages);
    }

    /// <summary>The reply text, or null when the body is not Base64 of UTF-8.</summary>
    static string? DecodeReply(string body)
    {
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Convert.FromBase64String(body.Trim()));
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException)
        {
            JSharpLangUtils.printStackTrace(ex);
            return null;
        }
    }

    public static void sendJsonRequest(Dictionary<string, string> requestInfo, string cUrl, Action<Dictionary<string, string>> onSuccess, Action<Dictionary<string, string>> onFail)
    {
        var text = new JSONObject(requestInfo).toString();
        var base64 = Convert.ToBase64String(new UTF8Encoding(false).GetBytes(text));
        processUrlPost(cUrl, base64, onSuccess, onFail);
    }

    public static WebForm getRequestData(Dictionary<string, string> param)
    {
        var form = new WebForm();
        foreach (var kv in param) form.AddField(kv.Key, kv.Value);
        return form;
    }

    /// <summary>Starts the POST and returns at once; one of the two actions runs later on the main thread.</summary>
    public static void processUrlPost(string requestUrl, string postStr, Action<Dictionary<string, string>> onSuccess, Action<Dictionary<string, string>> onFail) =>
        _ = PostAsync(requestUrl, postStr, onSuccess, onFail);

    static async Task PostAsync(string requestUrl, string postStr, Action<Dictionary<string, string>> onSuccess, Action<Dictionary<string, string>> onFail)
    {
        HttpRequest request;
        try
        {
            var url = requestUrl.Replace("\n", "").Replace("\r", "").Trim();
            request = HttpRequest.Post(url, getRequestData(new Dictionary<string, string> { ["params"] = postStr }));
            request.timeout = TimeoutSeconds;
            await request.SendWebRequest();
        }
        catch (Exception ex)
        {
            // Not even sent: the caller still hears of it, so no wait layer stays up.
            Log.Error("[MinorGuardKit]request not sent: " + ex.Message);
            Run(onFail, Failure(0));
            return;
        }
        using (request)
        {
            if (request.result == HttpResult.Success)
                Run(onSuccess, new Dictionary<string, string> { ["result"] = request.text, ["code"] = request.responseCode.ToString(CultureInfo.InvariantCulture) });
            else
                Run(onFail, Failure(request.responseCode));
        }
    }

    static Dictionary<string, string> Failure(long code)
    {
        var format = code != 0 ? "post方式请求失败, 错误http代码 {0}" : "服务器无响应 ,错误http代码 {0}";
        var c = code.ToString(CultureInfo.InvariantCulture);
        return new Dictionary<string, string> { ["result"] = string.Format(CultureInfo.InvariantCulture, format, c), ["code"] = c };
    }

    // A listener that throws must not take the request's other work down with it.
    static void Run(Action<Dictionary<string, string>> action, Dictionary<string, string> result)
    {
        try { action(result); }
        catch (Exception ex) { Log.Exception(ex, "[MinorGuardKit]request listener"); }
    }

    public static Dictionary<string, string> getMessages(string jsonString)
    {
        var map = new Dictionary<string, string>();
        try
        {
            var message = new JSONObject(jsonString).optJSONObject("Message");
            foreach (var key in MessageKeys) writeMap(message, map, key);
        }
        catch (Exception ex)
        {
            JSharpLangUtils.printStackTrace(ex);
        }
        return map;
    }

    public static void writeMap(JSONObject message, Dictionary<string, string> strmaps, string key)
    {
        var v = message.optString(key);
        if (!string.IsNullOrEmpty(v)) strmaps[key] = v;
    }
}

/// <summary>Lets a routine await an engine operation; the continuation runs where the operation completes (the main thread).</summary>
public static class WWWExtensionMethods
{
    public static OperationAwaiter GetAwaiter(this AsyncOperation operation) => new(operation);

    public readonly struct OperationAwaiter(AsyncOperation operation) : INotifyCompletion
    {
        public bool IsCompleted => operation.isDone;
        public void OnCompleted(Action continuation) => operation.completed += _ => continuation();
        public void GetResult() { }
    }
}
