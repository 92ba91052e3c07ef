/*
 * Turns the JSON text of the service's replies into typed records and defines the listeners that
 * receive them. HttpService decodes a reply and calls the record's fromJson, which gives null
 * through Reply.Read when the text cannot be parsed; HttpService reports that as a failure. For
 * login and payment it then lets checkSimulateData override fields before the listener's
 * onResponse runs. SrvListener lets a listener be built from plain actions.
 */
using com.velmor.tnaddiction.services;
using java.org.json;
using java.util;
using NightFair.Engine;

namespace com.velmor.tnaddiction.entity;

/// <summary>Reads a reply record; any error is logged and gives none.</summary>
static class Reply
{
    /// <summary>
    /// Catches errors from parsing and from the read function alike. Missing fields are no error,
    /// because the readers supply defaults: "{}" yields a record with zeros and false, not null.
    /// </summary>
    public static T? Read<T>(string text, Func<JSONObject, T> read) where T : class
    {
        try
        {
            return read(new JSONObject(text));
        }
        catch (Exception ex)
        {
            JSharpLangUtils.printStackTrace(ex);
            return null;
        }
    }
}

/// <summary>The reply to "register".</summary>
public sealed class RegisterResponseData
{
    public bool isok;
    public int accountType;
    public string? token;
    public int age;
    public string? msg;
    public int restrictType;
    public int remainTime;
    public long srvTime;

    /// <summary>
    /// The has checks keep an absent token or msg null. srvTime comes from the key saveTimeStamp,
    /// not from one of its own name.
    /// </summary>
    public static RegisterResponseData? fromJson(string text) => Reply.Read(text, o => new RegisterResponseData
            {
                isok = o.optBoolean("isok", false),
                accountType = o.optInt("accountType", 0),
                token = o.has("token") ? o.optString("token", null!) : null,
                age = o.optInt("age", 0),
                msg = o.has("msg") ? o.optString("msg", null!) : null,
                restrictType = o.optInt("restrictType", 0),
                remainTime = o.optInt("remainTime", 0),
                srvTime = o.optLong("saveTimeStamp", 0),
            });

    public static RegisterResponseData createErrorData(string msg) => new() { isok = false, msg = msg };

    public bool isIsok() => isok;
    public int getAccountType() => accountType;
    public string? getToken() => token;
    public int getAge() => age;
    public string? getMsg() => msg;
    public int getRestrictType() => restrictType;
    public int getRemainTime() => remainTime;
    public long getSrvTime() => srvTime;
}

/// <summary>The reply to "login"; its token is the request's.</summary>
public sealed class LoginResponseData
{
    public string token = "";
    public bool isok;
    public int accountType;
    public int age;
    public int restrictType;
    public int remainTime;
    /// <summary>
    /// In seconds: checkSimulateData divides milliseconds by 1000 to fill it.
    /// </summary>
    public long srvTime;

    public LoginResponseData() { }

    public LoginResponseData(string token, bool isok, int accountType, int age, int restrictType)
    {
        this.token = token;
        this.isok = isok;
        this.accountType = accountType;
        this.age = age;
        this.restrictType = restrictType;
    }

    /// <summary>
    /// Leaves token at its empty default; postHttpLogin copies the request's token in before the
    /// listener is called.
    /// </summary>
    public static LoginResponseData? fromJson(string text) => Reply.Read(text, o => new LoginResponseData
            {
                isok = o.optBoolean("isok", false),
                accountType = o.optInt("accountType", 0),
                age = o.optInt("age", 0),
                restrictType = o.optInt("restrictType", 0),
                remainTime = o.optInt("remainTime", 0),
                srvTime = o.optLong("saveTimeStamp", 0),
            });

    /// <summary>Debug switch: a success at 20:58 local today with the configured age and restriction.</summary>
    public void checkSimulateData()
    {
        var c = CommonConfig.getInstance();
        if (!c.useSimulateLoginData) return;
        isok = true;
        age = c.simulateLoginAge;
        restrictType = c.simulateLoginRestrictType;
        // Two minutes before the window closes at 21:00, so a countdown started from it begins
        // below the 10 minute mark and reaches the 1 minute alert after about a minute. Divided by
        // 1000 because the call gives milliseconds.
        srvTime = JavaDate.GetJavaTimeStampMilliSeconds(WallClock.LocalNow.Date.AddHours(20).AddMinutes(58)) / 1000;
    }

    public string getToken() => token;
    public void setToken(string t) => token = t;
    public bool isIsok() => isok;
    public int getAccountType() => accountType;
    public int getAge() => age;
    public int getRestrictType() => restrictType;
    public int getRemainTime() => remainTime;
    public long getSrvTime() => srvTime;
}

/// <summary>The reply to "checkpay".</summary>
public sealed class PayLimitResponseData
{
    public int restrictType;

    public PayLimitResponseData() { }

    public PayLimitResponseData(int restrictType) => this.restrictType = restrictType;

    public static PayLimitResponseData? fromJson(string text) => Reply.Read(text, o => new PayLimitResponseData(o.optInt("restrictType", 0)));

    /// <summary>
    /// HttpService calls this only after a reply has been read, so the simulated restriction
    /// replaces the service's answer but not a failed request.
    /// </summary>
    public void checkSimulateData()
    {
        var c = CommonConfig.getInstance();
        if (c.useSimulateLoginData) restrictType = c.simulatePaymentRestrictType;
    }

    public int getRestrictType() => restrictType;
}

/// <summary>
/// onResponse means the reply was readable, not that registration succeeded: isok may still be
/// false.
/// </summary>
public interface ISrvRegisterListener
{
    void onResponse(RegisterResponseData result);
    void onFail(string msg);
}

public interface ISrvLoginListener
{
    void onResponse(LoginResponseData result);
    void onFail(string msg);
}

public interface ISrvCheckPayListener
{
    void onResponse(PayLimitResponseData result);
    void onFail(string msg);
}

/// <summary>
/// HttpService calls it before the request's onResponse and only with at least one non-empty text,
/// so new texts can be in place when the result is handled.
/// </summary>
public interface ISrvMessageListener
{
    void onUpdate(Dictionary<string, string> messages);
}

/// <summary>A result listener over two actions, either of which may be none.</summary>
public abstract class SrvListener<T>(Action<T>? onResponse, Action<string>? onFail)
{
    internal readonly Action<T>? m_onResponse = onResponse;
    internal readonly Action<string>? m_onFail = onFail;

    public void onResponse(T result) => m_onResponse?.Invoke(result);
    public void onFail(string msg) => m_onFail?.Invoke(msg);
}

/// <summary>
/// Fixes T so that the inherited public methods match the signatures of ISrvCheckPayListener; it
/// needs no members of its own.
/// </summary>
public sealed class SrvCheckPayListener(Action<PayLimitResponseData>? onResponse, Action<string>? onFail)
    : SrvListener<PayLimitResponseData>(onResponse, onFail), ISrvCheckPayListener;
