using NightFair.Engine;
using NightFair.Game.Common;

namespace NightFair.Game.Services;

public interface ITNADSDKCallback
{
    void onShowSuccessCallback(string msg);
    void onShowFailedCallback(string msg);
    void onADCompleteCallback(string msg);
    void onADClickCallback(string msg);
    void onADCloseCallback(string msg);
}

public interface ITNADSDKBannerCallback
{
    void onBannerLoaded(string msg);
    void onBannerShow(string msg);
    void onBannerClose(string msg);
    void onBannerError(string msg);
}

/// <summary>
/// The game end of the phone's ad bridge: makes every call into the bridge class and takes the
/// bridge's notices, which the phone delivers by method name to the object "TNADKilnMgr".
/// </summary>
public class TNADSDK : PersistentReceiver<TNADSDK>, ITNADSDKCallback
{
    public const string MGR_CLASS_NAME = "com.velmor.tessarons_adsdk.tnadsdkkilnbridge.KilnBridge";
    public const string ObjectName = "TNADKilnMgr";

    /// <summary>The only methods the phone may call on the bridge object.</summary>
    public static readonly string[] Notices =
    {
        nameof(onShowSuccessCallback), nameof(onShowFailedCallback), nameof(onADCompleteCallback),
        nameof(onADClickCallback), nameof(onADCloseCallback),
        nameof(onBannerLoadedCallback), nameof(onBannerShowCallback), nameof(onBannerCloseCallback), nameof(onBannerErrorCallback),
    };

    public enum TNADBannerGravity { TOP = 48, BOTTOM = 80 }

    bool m_bInitialized;
    Action? successAction;
    Action? failAction;
    ITNADSDKBannerCallback? bannerListener;

    public static TNADSDK Instance => GetOrCreate(ObjectName);

    public static bool Initialized => Instance.m_bInitialized;

    protected override void Awake()
    {
        base.Awake();
        m_bInitialized = true;
    }

    protected override void OnRegistered() => NativeMessages.Accept(gameObject, Notices);

    public void SetBannerListener(ITNADSDKBannerCallback listener) => bannerListener = listener;

    // Calls into the phone ----------------------------------------------------------

    static void CallBridge(string method, params object?[] args)
    {
        using var made = new JavaObject(MGR_CLASS_NAME);
        using var bridge = made.CallStatic<JavaObject>("GetInstance");
        bridge.Call(method, args);
    }

    public void Initialize() => CallBridge("initialize");

    public void SetBannerLayoutGravity(TNADBannerGravity gravity) => CallBridge("setBannerLayoutGravity", (int)gravity);

    public void ReportCustomEvent(string eventId, Dictionary<string, string>? map) =>
        CallBridge("reportCustomEvent", eventId, map is null ? "" : FrameworkUtils.JsonSerialize(map, false));

    public void ShowBannerAd() => CallBridge("showBannerAd");

    public void HideBannerAd() => CallBridge("hideBannerAd");

    public void ShowInterstitialAd(Action successCallback, Action failCallback) =>
        Show("showInterstitialAd", successCallback, failCallback);

    public void ShowVideoAd(Action successCallback, Action failCallback) =>
        Show("showVideoAd", successCallback, failCallback);

    public void ShowInterstitialAdWithTimeInterval(Action successCallback, Action failCallback) =>
        Show("showInterstitialAdWithTimeInterval", successCallback, failCallback);

    /// <summary>Whether a show was asked for and has not reported yet.</summary>
    public bool IsShowPending => successAction is not null || failAction is not null;

    // The notices name no show, so while one is pending another would take its actions, and the
    // first's close would pay nothing: the later show fails at once and the first keeps its own.
    void Show(string method, Action success, Action fail)
    {
        if (IsShowPending)
        {
            Log.Warning($"[TNADSDK] {method}: an advert is still showing; this one is not shown");
            fail();
            return;
        }
        Store(success, fail);
        CallStoring(method);
    }

    public void EnableDebugOutput() => CallBridge("enableDebugOutput");

    public void ShowTestPanel() => CallBridge("showTestPanel");

    // A show the bridge never took must not leave its actions for a stray notice.
    void CallStoring(string method)
    {
        try
        {
            CallBridge(method);
        }
        catch
        {
            Take();
            throw;
        }
    }

    void Store(Action success, Action fail)
    {
        successAction = success;
        failAction = fail;
    }

    // Each show reports once: the first close or show-failed notice takes both actions,
    // so a repeated or late notice cannot pay a reward twice.
    (Action? success, Action? fail) Take()
    {
        var taken = (successAction, failAction);
        successAction = null;
        failAction = null;
        return taken;
    }

    // Notices from the phone -----------------------------------------------------------

    public void onShowSuccessCallback(string msg) { }

    public void onShowFailedCallback(string msg)
    {
        Log.Debug("onShowFailedCallback");
        if (failAction is null)
        {
            Log.Debug("onShowFailedCallback - failAction is null");
            return;
        }
        Take().fail!.Invoke();
    }

    public void onADCompleteCallback(string msg) => Log.Debug("onADCompleteCallback");

    public void onADClickCallback(string msg) => Log.Debug("onADClickCallback");

    /// <summary>A close is success, whatever the player did before closing.</summary>
    public void onADCloseCallback(string msg)
    {
        Log.Debug("onADCloseCallback");
        Take().success?.Invoke();
    }

    public void onBannerLoadedCallback(string msg) { }

    public void onBannerShowCallback(string msg) => bannerListener?.onBannerShow(msg);

    public void onBannerCloseCallback(string msg) => bannerListener?.onBannerClose(msg);

    public void onBannerErrorCallback(string msg) => bannerListener?.onBannerError(msg);
}

/// <summary>The Android advert plugin: maps the plugin operations onto the ad bridge.</summary>
public class TessaronsTNADSDKAndroid : TessaronsAdTemplate
{
    bool m_bInitialized;

    protected override void Awake()
    {
        // The phone may pause and resume the game through the advert manager's object.
        NativeMessages.Accept(gameObject, nameof(SEND_GAME_PAUSE), nameof(SEND_GAME_LIVE));
    }

    public override void Init()
    {
        if (m_bInitialized) return;
        m_bInitialized = true;
        TNADSDK.Instance.Initialize();
    }

    public override void SetBannerListener(ITessaronsAdBannerListener adBannerListener) { }

    public override void SetBannerLayout(TessaronsAdBannerGravity gravity, int width, int height) =>
        TNADSDK.Instance.SetBannerLayoutGravity(gravity == TessaronsAdBannerGravity.TOP ? TNADSDK.TNADBannerGravity.TOP : TNADSDK.TNADBannerGravity.BOTTOM);

    public override void RequestBanner() { }
    public override void RequestInterstitial() { }
    public override void RequestReward() { }
    public override bool IsVideoAdAvaliable() => true;
    public override void ShowRewardAd(Action successCallback, Action failCallback) => TNADSDK.Instance.ShowVideoAd(successCallback, failCallback);
    public override void ShowBanner() => TNADSDK.Instance.ShowBannerAd();
    public override void HideBanner() => TNADSDK.Instance.HideBannerAd();
    public override void ShowInterstitial(Action successCallback, Action failCallback) => TNADSDK.Instance.ShowInterstitialAd(successCallback, failCallback);
    public override void ReportCustomEvent(string eventId, Dictionary<string, string>? valueMap) => TNADSDK.Instance.ReportCustomEvent(eventId, valueMap);

    public void SEND_GAME_PAUSE() => TessaronsSystem.SetGamePauseActive(true);

    public void SEND_GAME_LIVE() => TessaronsSystem.SetGamePauseActive(false);
}
