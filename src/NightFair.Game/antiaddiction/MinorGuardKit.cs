/*
 * Gives the game static entry points and ties the kit to the app's life cycle. init creates a
 * lasting object whose focus events reach onPause and onResume, and through them CountTimeService;
 * it also starts MinorGuardCore, which does the work behind login and payment checks. Pause and
 * resume are ignored until init has finished. RegionDection supplies the region from which the
 * core decides whether a player is foreign.
 */
using com.velmor.tnaddiction.entity;
using com.velmor.tnaddiction.services;
using com.velmor.tnaddiction.view;
using NightFair.Engine;

namespace com.velmor.tnaddiction;

/// <summary>The kit's front, as the game calls it: start, login, payment check, the wipe of local users.</summary>
public static class MinorGuardKit
{
    /// <summary>
    /// MinorGuardCore compares with bare numbers, such as accountType 4 or restrictType 2, and not
    /// with these names, so a value changed here must be changed there too.
    /// </summary>
    public const int USER_TYPE_UNKNOWN = 0;
    public const int USER_TYPE_CHILD = 1;
    public const int USER_TYPE_TEEN = 2;
    public const int USER_TYPE_YOUNG = 3;
    public const int USER_TYPE_ADULT = 4;
    public const int CALLBACK_CODE_LOGIN_SUCCESS = 500;
    public const int CALLBACK_CODE_SWITCH_ACCOUNT = 1000;
    public const int CALLBACK_CODE_TIME_LIMIT = 1030;
    public const int CALLBACK_CODE_USER_TYPE_CHANGED = 1500;
    public const int CALLBACK_CODE_MGK_WINDOW_SHOWN = 2000;
    public const int CALLBACK_CODE_MGK_WINDOW_DISMISS = 2500;
    public const int USER_RESTRICT_TYPE_NO_LIMIT = 0;
    public const int USER_RESTRICT_TYPE_DENY = 1;
    public const int USER_RESTRICT_TYPE_LIMIT = 2;
    public const int PAYMENT_RESTRICT_TYPE_NO_LIMIT = 0;
    public const int PAYMENT_RESTRICT_TYPE_SINGLE = 1;
    public const int PAYMENT_RESTRICT_TYPE_MONTH = 2;
    public const int PAYMENT_RESTRICT_TYPE_LIMIT = 3;
    public const string DEBUG_LOG_TAG = "MinorGuardKit";

    public static bool isinitialized;

    /// <summary>What the kit calls on the game.</summary>
    public interface IMinorGuardCallback
    {
        void onMinorGuardResult(int resultCode, string msg);
        void onQuitGameProcess();
    }

    public static void init(string bundleId, IMinorGuardCallback? protectCallBack)
    {
        // Taken on each call, whereas the callback reaches the core only on the first. A null
        // callback is logged and the start goes on; handleExit then has nothing to call until
        // setMinorGuardCallback supplies one.
        CommonConfig.bundleId = bundleId;
        if (protectCallBack is null) Log.Warning("[MinorGuardKit]MinorGuardKit init fail, protectCallBack null");
        if (isinitialized) return;
        var go = new GameObject("MGKLifecycle");
        go.AddComponent<MGKLifecycle>();
        MinorGuardCore.getInstance().init(protectCallBack);
        // Set last, so an exception during the start leaves the kit marked as not initialized.
        isinitialized = true;
    }

    public static void login(ISrvLoginListener? loginListener) => MinorGuardCore.getInstance().login(loginListener);

    public static void checkPayLimit(int num, ISrvCheckPayListener? listener) => MinorGuardCore.getInstance().checkPayLimit(num, listener);

    public static void setForeign(bool isForeign) => MinorGuardCore.getInstance().setForeign(isForeign);

    public static UserData? getCurrentUser() => MinorGuardCore.getInstance().getCurrentUser();

    public static void DeleteData() => UserService.clearLocalUsers();

    public static void onPause()
    {
        if (isinitialized) CountTimeService.onPause();
    }

    public static void onResume()
    {
        if (isinitialized) CountTimeService.onResume();
    }

    /// <summary>Everything back to the start of a run (tests).</summary>
    internal static void Reset()
    {
        isinitialized = false;
        MinorGuardCore.Reset();
        CountTimeService.Reset();
        MinorGuardPlatform.inGameplay = false;
        CommonConfig.Reset();
        utils.SharedPreferences.Unload();
        // Drops only the cached manager; the next Register looks for a living one before it
        // creates another.
        utils.Timer.Forget();
        MGKRoot.Forget();
        LimitTipDialog.Forget();
        RealNameDialog.Forget();
    }
}

/// <summary>Follows the app's pause and focus and pauses or resumes the countdown.</summary>
public sealed class MGKLifecycle : Behaviour
{
    public bool isPause;
    public bool isFocus;

    /// <summary>
    /// Without this the object would go with its scene, and focus changes would no longer reach the
    /// countdown.
    /// </summary>
    protected override void Awake() => DontDestroyOnLoad(gameObject);

    /// <summary>
    /// Only records the flag. The countdown is switched in OnApplicationFocus, which reads it.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        isPause = paused;
        Log.Debug($"[MinorGuardKit]isPause={isPause} isFocus={isFocus}");
    }

    protected override void OnApplicationFocus(bool focused)
    {
        isFocus = focused;
        Log.Debug($"[MinorGuardKit]isPause={isPause} isFocus={isFocus}");
        if (!isPause) return;
        if (focused) MinorGuardKit.onResume();
        else MinorGuardKit.onPause();
    }
}

/// <summary>The device's region, from the kit's region plugin.</summary>
public static class RegionDection
{
    public const string PluginClass = "com.mgk.regionplugin.MGKRegionDetection";

    public static string GetCurrentLocale()
    {
        var player = new JavaClass("com.kiln.player.KilnPlayer");
        var activity = player.GetStatic<JavaObject>("currentActivity");
        var plugin = new JavaClass(PluginClass);
        try
        {
            // A null answer becomes an empty string, so callers always compare a real string. An
            // exception still reaches the caller, after the plugin is released.
            return plugin.CallStatic<string>("MGKDeviceCurrentLocale", activity) ?? "";
        }
        finally
        {
            plugin.Dispose();
        }
    }
}
