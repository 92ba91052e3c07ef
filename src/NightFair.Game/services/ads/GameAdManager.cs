/*
 * Passes the game's advert requests to the plugin that TessaronsAdMgr chooses for each kind, and
 * holds back requests and shows once adverts are removed. Init comes first: it reads the stored
 * removal flag and sets isInit, without which RequestAds and ShowInterstitial return early. Banner
 * and interstitial calls run through Guard, which logs an exception and keeps it from the caller.
 * ShowVideo catches its own, because its caller must also be told of the failure.
 * CheckInterstitialTime is not consulted by ShowInterstitial, so spacing adverts out is up to the
 * caller.
 */
using System.Collections;
using NightFair.Engine;
using NightFair.Game.Common;

namespace NightFair.Game.Services;

/// <summary>
/// The publisher layer's advert facade: starts the advert manager, requests and shows the banner,
/// interstitials and rewarded videos, honours the advert-removal flag "tn_ad_remove", records
/// advert events and sends the video achievements.
/// </summary>
public class GameAdManager : SingletonMono<GameAdManager>
{
    public const string AdRemoveKey = "tn_ad_remove";
    public const string InstIntervalKey = "inst_interval";

    static readonly string[] VideoAchievements = { "WatchVideo5", "WatchVideo10", "WatchVideo15" };

    public bool isInit;
    /// <summary>
    /// Cached copy of the stored flag. The show methods test this field, so it has to be refreshed
    /// through Init, IsAdRemoved or SetAdRemove.
    /// </summary>
    public bool isAdRemoved;
    /// <summary>
    /// Unscaled time at which the last interstitial slot was granted.
    /// </summary>
    public float mTimeLock;
    public bool fcm = true;

    public static int inst_count = 0;
    public static int mDefaultInstCounter = 5;
    public static int inst_interval = 180;

    /// <summary>
    /// Built on the first interstitial and reused for later ones; they hold no per-show state.
    /// </summary>
    static Action? instSuccess;
    static Action? instFail;

    public static int InstCounter => mDefaultInstCounter;

    static TessaronsAdMgr AdMgr => TessaronsAdMgr.Instance;

    public void Init()
    {
        isAdRemoved = XPlayerPrefs.GetInt(AdRemoveKey, 0) == 1;
        Log.Debug("GameAdManager init");
        // Set before the guarded block, because RequestAds inside it refuses to run while this is
        // false. It is set even when adverts are removed.
        isInit = true;
        if (isAdRemoved) return;
        // A failing call into the phone is logged; the services started after this one still start.
        Guard("init", () =>
        {
            // The plugins are initialised before anything is requested from them.
            AdMgr.Init();
            RequestAds();
        });
    }

    public void RequestAds()
    {
        if (!isInit)
        {
            Log.Error("GameAdManager is not init, return");
            return;
        }
        if (isAdRemoved) return;
        Log.Debug("GameAdManager RequestAds");
        var banner = AdMgr.GetBannerPlugin();
        banner.SetBannerLayout(TessaronsAdBannerGravity.BOTTOM, 320, 50);
        banner.RequestBanner();
        AdMgr.GetInstPlugin().RequestInterstitial();
        AdMgr.GetRewardPlugin().RequestReward();
    }

    public bool IsAdRemoved()
    {
        // Reads the store again and refreshes the cached field, so a flag written there directly
        // is picked up.
        isAdRemoved = XPlayerPrefs.GetInt(AdRemoveKey, 0) == 1;
        return isAdRemoved;
    }

    /// <summary>
    /// Saved at once, then mirrored in the field. This only stops later calls; a banner already on
    /// screen needs RemoveBanner.
    /// </summary>
    public void SetAdRemove(bool removed)
    {
        XPlayerPrefs.SetInt(AdRemoveKey, removed ? 1 : 0);
        XPlayerPrefs.Save();
        isAdRemoved = removed;
    }

    public void ShowBanner()
    {
        if (isAdRemoved) return;
        Log.Debug("[GameAdManager]Show Banner ad");
        Guard("show banner", () => AdMgr.GetBannerPlugin().ShowBanner());
    }

    /// <summary>
    /// Does not test isAdRemoved, so a banner can still be taken down after adverts have been
    /// removed.
    /// </summary>
    public void RemoveBanner()
    {
        Log.Debug("[GameAdManager]Remove Banner ad");
        Guard("remove banner", () => AdMgr.GetBannerPlugin().HideBanner());
    }

    public void HideBannerForSeconds(int seconds)
    {
        if (isAdRemoved) return;
        Log.Debug("Hide Banner ad");
        StartRoutine(HideBannerRoutine(seconds));
    }

    /// <summary>
    /// Hides on the next frame and waits one second more than asked: a call with 5 brings the
    /// banner back after about 6 seconds.
    /// </summary>
    IEnumerator HideBannerRoutine(int seconds)
    {
        yield return null;
        Guard("hide banner", () => AdMgr.GetBannerPlugin().HideBanner());
        yield return new WaitForSeconds(seconds);
        yield return new WaitForSeconds(1f);
        Guard("show banner", () => AdMgr.GetBannerPlugin().ShowBanner());
    }

    public void ShowInterstitial()
    {
        if (!isInit)
        {
            Log.Debug("GameAdManager is not init, return");
            return;
        }
        if (isAdRemoved) return;
        Log.Debug("[GameAdManager]Show Interstitial ad");
        // A success is recorded with the tracker, while a failure does nothing; the caller hears
        // of neither.
        instSuccess ??= () => TessaronsTrackerMgr.Instance.GetPlugin().OnRecordAdEvent(ADAnalyticsType.INST, true);
        instFail ??= () => { };
        Guard("show interstitial", () => AdMgr.GetInstPlugin().ShowInterstitial(instSuccess, instFail));
    }

    /// <summary>Grants one interstitial slot per "inst_interval" seconds of unscaled time.</summary>
    public bool CheckInterstitialTime()
    {
        // Falls back to 60 seconds when nothing is stored; the static inst_interval plays no part
        // here.
        int interval = XPlayerPrefs.GetInt(InstIntervalKey, 60);
        float now = Time.unscaledTime;
        // Strictly greater: with a last grant at 100 and an interval of 60, a call at 160 is
        // refused and one at 160.5 granted. A refusal leaves mTimeLock alone, so asking often does
        // not push the next slot back.
        if (now - mTimeLock > interval)
        {
            mTimeLock = now;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Shows a rewarded video and reports through exactly one of the two actions: at once (adverts
    /// removed: success; no video or a failed call: failure) or when the plugin reports.
    /// </summary>
    public void ShowVideo(Action tempSuccessAction, Action failAction)
    {
        if (isAdRemoved)
        {
            Log.Debug("video ad is removed, pass");
            tempSuccessAction?.Invoke();
            return;
        }
        Log.Debug("[GameAdManager]Show video ad");
        // Shared by both closures below: whichever runs first sets it, and later reports are
        // ignored.
        bool reported = false;
        Action success = () =>
        {
            if (reported) return;
            reported = true;
            TessaronsTrackerMgr.Instance.GetPlugin().OnRecordAdEvent(ADAnalyticsType.VIDEO, true);
            tempSuccessAction?.Invoke();
            // Sends all the ids on each rewarded video, after the caller's own action has run.
            foreach (var id in VideoAchievements) TNCoreUtils.UnlockAchievement(id);
        };
        Action fail = () =>
        {
            if (reported) return;
            reported = true;
            failAction?.Invoke();
        };
        try
        {
            var plugin = AdMgr.GetRewardPlugin();
            if (plugin.IsVideoAdAvaliable())
            {
                plugin.ShowRewardAd(success, fail);
            }
            else
            {
                // Asks for a video for a later attempt and fails this one now, without waiting for
                // it to load.
                plugin.RequestReward();
                fail();
            }
        }
        catch (Exception ex)
        {
            Log.Error("[GameAdManager]video ad: " + ex.Message);
            // Does nothing if success was already reported, for example when a plugin calls it
            // straight away and the caller's action throws.
            fail();
        }
    }

    public bool IsVideoAdAvaliable() => AdMgr.GetRewardPlugin().IsVideoAdAvaliable();

    public void ReportCustomEvent(string eventId, Dictionary<string, string>? valueMap) =>
        AdMgr.GetRewardPlugin().ReportCustomEvent(eventId, valueMap);

    /// <summary>
    /// Runs the call and logs any exception under the given step name, such as "show banner", so
    /// the caller carries on.
    /// </summary>
    static void Guard(string what, Action call)
    {
        try { call(); }
        catch (Exception ex) { Log.Error($"[GameAdManager]{what}: {ex.Message}"); }
    }
}
