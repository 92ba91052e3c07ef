using NightFair.Engine;

namespace NightFair.Game.Services;

/// <summary>
/// The anti-addiction kit as the bootstrap reaches it: its start, its login and the wipe of its
/// local users. The kit itself is not in this build; until it is, <see cref="Entry"/> is a
/// placeholder that logs and answers nothing. The desktop configuration leaves "EnableFcm" off,
/// so the bootstrap does not call it there.
/// </summary>
public static class MinorGuardKit
{
    /// <summary>What the kit calls on the game.</summary>
    public interface IMinorGuardCallback
    {
        void onMinorGuardResult(int resultCode, string msg);
        void onQuitGameProcess();
    }

    /// <summary>The kit's operations that the bootstrap uses; the kit plugs itself in here.</summary>
    public interface IEntry
    {
        void init(string bundleId, IMinorGuardCallback protectCallBack);
        void login(ISrvLoginListener loginListener);
        void DeleteData();
    }

    public static IEntry Entry { get; internal set; } = new Absent();

    public static void init(string bundleId, IMinorGuardCallback protectCallBack) => Entry.init(bundleId, protectCallBack);

    public static void login(ISrvLoginListener loginListener) => Entry.login(loginListener);

    public static void DeleteData() => Entry.DeleteData();

    /// <summary>Back to the placeholder (tests).</summary>
    internal static void Reset() => Entry = new Absent();

    // No login answer is invented: without the kit nothing is counted after a login.
    sealed class Absent : IEntry
    {
        public void init(string bundleId, IMinorGuardCallback protectCallBack) =>
            Log.Warning("[MinorGuardKit]kit not present, init skipped");

        public void login(ISrvLoginListener loginListener) =>
            Log.Warning("[MinorGuardKit]kit not present, login skipped");

        public void DeleteData() =>
            Log.Warning("[MinorGuardKit]kit not present, nothing to delete");
    }
}

/// <summary>Answer of a login: a reply, or a failure message.</summary>
public interface ISrvLoginListener
{
    void onResponse(LoginResponseData result);
    void onFail(string msg);
}

/// <summary>A login listener over two actions.</summary>
public sealed class SrvLoginListener : ISrvLoginListener
{
    internal readonly Action<LoginResponseData>? m_onResponse;
    internal readonly Action<string>? m_onFail;

    public SrvLoginListener(Action<LoginResponseData>? onResponse, Action<string>? onFail)
    {
        m_onResponse = onResponse;
        m_onFail = onFail;
    }

    public void onResponse(LoginResponseData result) => m_onResponse?.Invoke(result);

    public void onFail(string msg) => m_onFail?.Invoke(msg);
}

/// <summary>The login reply as the bootstrap receives it (it reads none of it).</summary>
public sealed class LoginResponseData
{
    public string token = "";
    public bool isok;
    public int accountType;
    public int age;
    public int restrictType;

    public LoginResponseData() { }

    public LoginResponseData(string token, bool isok, int accountType, int age, int restrictType)
    {
        this.token = token;
        this.isok = isok;
        this.accountType = accountType;
        this.age = age;
        this.restrictType = restrictType;
    }
}
