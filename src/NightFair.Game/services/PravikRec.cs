using System.Collections;
using NightFair.Engine;
using com.velmor.tnaddiction;
using com.velmor.tnaddiction.view;
using NightFair.Game.Common;

namespace NightFair.Game.Services;

/// <summary>
/// Starts the publisher's service layer when its scene object is created: trackers, typed
/// preferences, rating prompt, focus watcher, adverts and the launch count, then the log switch.
/// Kept for the whole run. Its entry "fcm" comes from the phone by name; it is also the
/// anti-addiction kit's callback, whose quit request ends the process.
/// </summary>
public class PravikRec : Behaviour, MinorGuardKit.IMinorGuardCallback
{
    public const string AppStartTimesKey = "APPSTART_TIMES";
    public const string RefocusCallbackName = "PravikRec->OnGameRefocused";

    const int MaxAppStartTimes = 100;
    const float BannerDelay = 8f;
    const float RateDelay = 2f;

    static PravikRec? _rec;
    // The runtime is restarted between tests; a component of an earlier one is not "set".
    static Runtime? _recRuntime;

    static Action<string>? loginFailed;

    /// <summary>Whether the engine's log output stays on; read once, at creation.</summary>
    public bool LogON;

    /// <summary>The count written by the last run of the rating routine.</summary>
    public static int app_start_times;

    public bool isShownAd;
    public int count;

    public static PravikRec? Instance
    {
        get
        {
            if (!EngineObject.IsNullOrDestroyed(_rec) && _recRuntime == Runtime.Current) return _rec;
            _rec = EngineObject.FindObjectOfType<PravikRec>();
            _recRuntime = Runtime.Current;
            if (_rec is null) Log.Error(nameof(PravikRec) + "is nothing");
            return _rec;
        }
    }

    protected override void Awake()
    {
        // A second bootstrap (its scene loaded again) goes before it starts anything twice.
        if (!ReferenceEquals(Instance, this))
        {
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
        NativeMessages.Accept(this, nameof(fcm));

        TessaronsSystem.InitAllSystem();
        XPlayerPrefs.Init();
        TessaronsAppRate.Init();
        var appState = TNAppState.Instance;
        appState.Initialize();
        appState.BindEvent_OnGameIsFocused(OnGameRefocused, RefocusCallbackName);
        // Requested below, shown once the banner has had time to load.
        Invoke(nameof(ShowBanner), BannerDelay);
        GameAdManager.Instance.Init();
        StartRoutine(TryRateStars());

        Log.Enabled = LogON;
    }

    /// <summary>Starts the anti-addiction kit and logs in, or counts the launch at once when it is off.</summary>
    public void fcm()
    {
        if (!TNCoreUtils.GetGameConf().EnableFcm)
        {
            StartRoutine(TryRateStars());
            return;
        }
        MinorGuardKit.init(GameConsts.BUNDLE_ID, this);
        Login();
    }

    public void Login()
    {
        loginFailed ??= static _ => Log.Warning("登陆失败");
        MinorGuardKit.login(new SrvLoginListener(_ => StartRoutine(TryRateStars()), loginFailed));
    }

    public void DeleteAllRealName() => MinorGuardKit.DeleteData();

    /// <summary>Has no effect on this run: the switch is read at creation only.</summary>
    public void DebugLogStart() => LogON = true;

    public void ShowBanner() => GameAdManager.Instance.ShowBanner();

    /// <summary>One launch count: online only, 2 s on; the prompt is asked for when 5 or 6 is read.</summary>
    public IEnumerator TryRateStars()
    {
        if (Network.Reachability == NetworkReachability.NotReachable) yield break;
        yield return new WaitForSeconds(RateDelay);

        int stored = XPlayerPrefs.GetInt(AppStartTimesKey, 0);
        app_start_times = stored + 1;
        if (stored == 5 || stored == 6) TessaronsAppRate.ShowRateApp();
        if (app_start_times > MaxAppStartTimes) app_start_times = MaxAppStartTimes;
        XPlayerPrefs.SetInt(AppStartTimesKey, app_start_times);
        XPlayerPrefs.Save();
        Log.Debug("app start times" + app_start_times);
    }

    public void OnGameRefocused()
    {
        count++;
        if (count >= 2 && !isShownAd && !Device.IsEditor)
        {
            Log.Debug("OnGameRefocused");
            isShownAd = true;
        }
    }

    public void onMinorGuardResult(int resultCode, string msg) { }

    public void onQuitGameProcess() => TNCoreUtils.ExecApplicationQuit();
}
