using NightFair.Engine;

namespace NightFair.Standins;

/// <summary>How the stand-in's next full-screen advert ends.</summary>
public enum AdOutcome
{
    /// <summary>Shown, watched to the end, closed.</summary>
    Success,
    /// <summary>An advert was loaded but could not be shown.</summary>
    ShowFailed,
    /// <summary>Shown and closed by the player halfway through.</summary>
    ClosedEarly,
    /// <summary>No advert to show.</summary>
    NoFill,
}

/// <summary>
/// The phone's ad bridge on the desktop. Full-screen adverts show a labelled overlay for a few
/// seconds; the notices go to "TNADKilnMgr" through the engine's message delivery, on later
/// frames, in the order the phone sends them. The outcome comes from the settings
/// "standin_ad_video_outcome" / "standin_ad_interstitial_outcome", else "standin_ad_outcome"
/// (success, show_failed, closed_early, no_fill).
/// </summary>
public sealed class AdBridgeStandin
{
    public const string ClassName = "com.velmor.tessarons_adsdk.tnadsdkkilnbridge.KilnBridge";
    public const string Receiver = "TNADKilnMgr";
    public const string OutcomeKey = "standin_ad_outcome";
    public const string VideoOutcomeKey = "standin_ad_video_outcome";
    public const string InterstitialOutcomeKey = "standin_ad_interstitial_outcome";
    public const string SecondsKey = "standin_ad_seconds";

    static readonly AdBridgeStandin Shared = new();

    public static CallLog Calls { get; } = new();

    /// <summary>Notices sent, as "method text", in sending order.</summary>
    public static CallLog Notices { get; } = new();

    public static bool Initialized { get; private set; }

    public AdBridgeStandin() { }

    public static AdBridgeStandin GetInstance() => Shared;

    internal static void Reset()
    {
        Calls.Clear();
        Notices.Clear();
        Initialized = false;
    }

    public void initialize()
    {
        Calls.Add("initialize");
        Initialized = true;
        Log.Debug("[stand-in] ad bridge initialised");
    }

    public void setBannerLayoutGravity(int gravity)
    {
        Calls.Add("setBannerLayoutGravity " + gravity);
        StandinScreen.Current.BannerGravity = gravity == 48 ? 48 : 80;
    }

    public void reportCustomEvent(string eventId, string json)
    {
        Calls.Add($"reportCustomEvent {eventId} {json}");
        Log.Debug($"[stand-in] custom advert event {eventId} {json}");
    }

    public void showBannerAd()
    {
        Calls.Add("showBannerAd");
        StandinScreen.Current.SetBanner(true);
        Notice("onBannerShowCallback", "");
    }

    public void hideBannerAd()
    {
        Calls.Add("hideBannerAd");
        StandinScreen.Current.SetBanner(false);
        Notice("onBannerCloseCallback", "");
    }

    public void showVideoAd()
    {
        Calls.Add("showVideoAd");
        Show("video", VideoOutcomeKey);
    }

    public void showInterstitialAd()
    {
        Calls.Add("showInterstitialAd");
        Show("interstitial", InterstitialOutcomeKey);
    }

    public void showInterstitialAdWithTimeInterval()
    {
        Calls.Add("showInterstitialAdWithTimeInterval");
        Show("interstitial", InterstitialOutcomeKey);
    }

    public void enableDebugOutput() => Calls.Add("enableDebugOutput");

    public void showTestPanel()
    {
        Calls.Add("showTestPanel");
        StandinScreen.Current.ShowPanel("広告のテスト", new[] { Initialized ? "広告の準備ができています。" : "広告はまだ準備されていません。" });
    }

    public static AdOutcome OutcomeFor(string specificKey)
    {
        var s = EngineSettings.Current;
        var word = s.Get(specificKey) ?? s.Get(OutcomeKey, "success");
        switch (word.Trim().ToLowerInvariant())
        {
            case "success": return AdOutcome.Success;
            case "show_failed": return AdOutcome.ShowFailed;
            case "closed_early": return AdOutcome.ClosedEarly;
            case "no_fill": return AdOutcome.NoFill;
            default:
                Log.Warning($"[stand-in] advert outcome '{word}' unknown; showing the advert");
                return AdOutcome.Success;
        }
    }

    static void Show(string kind, string outcomeKey)
    {
        var screen = StandinScreen.Current;
        if (screen.Overlay is not null)
        {
            Notice("onShowFailedCallback", "an advert is already showing");
            return;
        }
        switch (OutcomeFor(outcomeKey))
        {
            case AdOutcome.NoFill:
                Notice("onShowFailedCallback", "no fill");
                return;
            case AdOutcome.ShowFailed:
                Notice("onShowFailedCallback", "show failed");
                return;
            case AdOutcome.ClosedEarly:
                Notice("onShowSuccessCallback", kind);
                float seconds = Seconds;
                screen.ShowOverlay(kind, seconds, seconds / 2, watched => Ended(kind, watched));
                return;
            default:
                Notice("onShowSuccessCallback", kind);
                screen.ShowOverlay(kind, Seconds, null, watched => Ended(kind, watched));
                return;
        }
    }

    static float Seconds => Math.Max(0.1f, EngineSettings.Current.GetFloat(SecondsKey, 3f));

    // A video watched to its end reports completion before the close.
    static void Ended(string kind, bool watched)
    {
        if (watched && kind == "video") Notice("onADCompleteCallback", kind);
        Notice("onADCloseCallback", kind);
    }

    static void Notice(string method, string text)
    {
        Notices.Add(method + " " + text);
        NativeMessages.Deliver(Receiver, method, text);
    }
}
