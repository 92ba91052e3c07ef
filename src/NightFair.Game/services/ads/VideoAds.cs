/*
 * Starts rewarded and interstitial adverts through GameAdManager and turns their outcome into two
 * static events. A rewarded show hands over two callbacks: success runs the reward step and then
 * the dismissal step, failure runs the failure step. An interstitial show runs its dismissal step
 * right after the request. The result fields sit on the shared instance and are read when an event
 * is raised, so they must be set before a dispatch is posted or called. After an outcome the next
 * advert is requested through TessaronsAdMgr, and the retry methods limit how many load requests
 * go out before a pause.
 */
using System.Collections;
using NightFair.Engine;
using NightFair.Game.Common;

namespace NightFair.Game.Services;

/// <summary>
/// The game-side advert facade: static shows whose results arrive as events. Successes and all
/// interstitial results are posted to the main thread, so a listener that subscribes right after
/// the call still gets them; a rewarded failure is raised at once.
/// </summary>
public class VideoAds : Singleton<VideoAds>
{
    public enum REWARD_RESULT { SUCESS = 0, STOP = 1, FAILED = 2 }
    public enum REWARD_PLAY_STAT { PLAYING = 0, STOP = 1 }
    public enum INTERSTITIAL_RESULT { CLOSE = 0, FAILED = 1 }
    public enum REWARD_CLOSE_RESULT { CLOSE = 0, FAILED = 1 }

    public struct RewardState
    {
        public bool reward;
        public bool close;
        public bool failed;
    }

    /// <summary>
    /// A retry call that finds a count of 0 to 4 posts a request; one that finds 5 waits RetryPause
    /// seconds instead.
    /// </summary>
    const int RetryLimit = 5;
    const float RetryPause = 10f;

    public string adUnitId = "";
    public string Inter_adUnitId = "";
    public int retryAttempt;
    public int Inter_retryAttempt;
    /// <summary>
    /// DispatchRewardEvent reads this when it runs, not when it is posted, so a change made in
    /// between is what the listeners hear.
    /// </summary>
    public REWARD_RESULT isRewardComplete = REWARD_RESULT.FAILED;
    public REWARD_PLAY_STAT isRewardStat = REWARD_PLAY_STAT.STOP;
    public INTERSTITIAL_RESULT isInterstitialComplete = INTERSTITIAL_RESULT.CLOSE;
    public RewardState rewardState;
    public int retrycnt;
    public int interretrycnt;

    /// <summary>
    /// Static, so a subscription outlives the scene or object that made it: a listener has to
    /// unsubscribe itself or it is called again on later shows.
    /// </summary>
    public static event EventHandler<REWARD_RESULT>? onRewardHandler;
    public static event EventHandler<INTERSTITIAL_RESULT>? onInterstitialHandler;

    static Action? rewardSuccess;
    static Action? rewardFail;

    protected override void Awake() => Log.Debug("動画初期化");

    public static void RewardShow()
    {
        var self = Instance;
        self.rewardState = default;
        self.isRewardStat = REWARD_PLAY_STAT.PLAYING;
        // Built once and reused by later shows. Each callback looks Instance up when it runs;
        // capturing self would tie the cached delegate to the instance of the first show.
        rewardSuccess ??= () =>
        {
            // The reward step ends by clearing rewardState and the dismissal step then sets close,
            // so after a success the struct holds only close = true. The success itself is told by
            // isRewardComplete.
            Instance.OnRewardedAdReceivedRewardEvent();
            Instance.OnRewardedAdDismissedEvent();
        };
        rewardFail ??= () => Instance.OnRewardedAdFailedToDisplayEvent();
        GameAdManager.Instance.ShowVideo(rewardSuccess, rewardFail);
    }

    public bool isAvailable_Reward() => GameAdManager.Instance.IsVideoAdAvaliable();

    public static void InterstitialShow()
    {
        Log.Debug("インタースティシャル動画再生します");
        GameAdManager.Instance.ShowInterstitial();
        // The caller hears CLOSE whatever the advert does.
        Instance.OnInterstitialDismissedEvent();
    }

    public bool isAvailable_Interstitial() => true;

    public void LoadRewardedAd() => TessaronsAdMgr.Instance.GetRewardPlugin().RequestReward();

    public void LoadInterstitial() => TessaronsAdMgr.Instance.GetInstPlugin().RequestInterstitial();

    public void VideoAdsInit() { }
    public void VideoRewardInit() { }
    public void InterstitialInit() { }

    // Result steps --------------------------------------------------------------------

    public void OnRewardedAdReceivedRewardEvent()
    {
        Log.Debug("VideoAds OnRewardedAdReceivedRewardEvent");
        Log.Debug("VideoAds 広告視聴完了しました。");
        rewardState.reward = true;
        isRewardComplete = REWARD_RESULT.SUCESS;
        MainThread.Post(DispatchRewardEvent);
        rewardState = default;
    }

    public void OnRewardedAdDismissedEvent()
    {
        Log.Debug("VideoAds OnRewardedAdDismissedEvent");
        Log.Debug("VideoAds リワードビューが閉じた");
        // The show counts as PLAYING until this posted action runs; the next advert is requested
        // before the state turns to STOP.
        MainThread.Post(() =>
        {
            LoadRewardedAd();
            isRewardStat = REWARD_PLAY_STAT.STOP;
        });
        rewardState.close = true;
    }

    public void OnRewardedAdFailedToDisplayEvent()
    {
        Log.Debug("VideoAds OnRewardedAdFailedToDisplayEvent");
        // The request goes out before the listeners hear FAILED, so a listener that reacts by
        // showing again does so with the reload already asked for.
        LoadRewardedAd();
        isRewardComplete = REWARD_RESULT.FAILED;
        DispatchRewardEvent();
        rewardState.failed = true;
    }

    public void OnInterstitialDismissedEvent()
    {
        Log.Debug("VideoAds OnInterstitialDismissedEvent");
        Log.Debug("VideoAds インタースティシャル広告閉じる");
        isInterstitialComplete = INTERSTITIAL_RESULT.CLOSE;
        MainThread.Post(LoadInterstitial);
        MainThread.Post(DispatchInterstitialEvent);
    }

    void DispatchRewardEvent()
    {
        Log.Debug("dispatchRewardEvent 呼ばれた");
        onRewardHandler?.Invoke(this, isRewardComplete);
    }

    void DispatchInterstitialEvent() => onInterstitialHandler?.Invoke(this, isInterstitialComplete);

    // Load notices and retries; nothing on this side sends them ------------------------

    public void OnRewardedAdLoadedEvent(string adUnitId)
    {
        Log.Debug("VideoAds OnRewardedAdLoadedEvent 報われた広告を表示する準備ができました。");
        retrycnt = 0;
        retryAttempt = 0;
    }

    public void OnInterstitialLoadedEvent(string adUnitId)
    {
        Log.Debug("VideoAds OnInterstitialLoadedEvent");
        retryAttempt = 0;
    }

    /// <summary>
    /// One failed load posts both a retry and a FAILED notice, so interstitial listeners hear of
    /// failed loads as well as of finished shows.
    /// </summary>
    public void OnInterstitialFailedEvent()
    {
        Log.Debug("VideoAds OnInterstitialFailedEvent");
        Log.Debug("広告の読み込みに失敗すると呼び出されます");
        isInterstitialComplete = INTERSTITIAL_RESULT.FAILED;
        retryAttempt++;
        MainThread.Post(RetryInter);
        MainThread.Post(DispatchInterstitialEvent);
    }

    public void InterstitialFailedToDisplayEvent(string adUnitId, int errorCode)
    {
        LoadInterstitial();
        Log.Debug("VideoAds インタースティシャル広告表示失敗");
        Log.Debug(errorCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
        isInterstitialComplete = INTERSTITIAL_RESULT.FAILED;
        SoundMuteOff();
        MainThread.Post(DispatchInterstitialEvent);
    }

    // The sound player exists from the first scene on; MuteOff only sets flags, so any thread may call it.
    static void SoundMuteOff() => NightFair.Game.SoundManager.Instance.MuteOff();

    /// <summary>
    /// Opening an interstitial ends its run of retries by clearing interretrycnt;
    /// OnInterstitialLoadedEvent leaves that count alone.
    /// </summary>
    public void HandleOnAdOpened(object? sender, EventArgs args)
    {
        Log.Debug("インタースティシャル表示しました。");
        MainThread.Post(() => { });
        interretrycnt = 0;
    }

    /// <summary>
    /// Posts one request per call while retrycnt is below 5; the sixth call in a row finds 5 and
    /// starts the pause. OnRewardedAdLoadedEvent puts the count back to 0, so a successful load
    /// gives the full number of tries again.
    /// </summary>
    public void RetryReward()
    {
        Log.Debug("リワード広告の読み込みに失敗しているのでリトライ === 回数" + retrycnt + "回目");
        if (retrycnt < RetryLimit)
        {
            MainThread.Post(LoadRewardedAd);
            retrycnt++;
            return;
        }
        Log.Debug("リワード広告の読み込み\u3000リトライが5回を超えたので読み込み停止します。");
        StartRoutine(RetryRewardPause());
    }

    /// <summary>
    /// The count must be cleared before RetryReward is called, otherwise that call would find 5 and
    /// only start another pause. It posts a request at once and leaves retrycnt at 1, so four more
    /// calls fit before the next pause.
    /// </summary>
    IEnumerator RetryRewardPause()
    {
        yield return new WaitForSeconds(RetryPause);
        Log.Debug("リワード 読み込み停止から10秒経過したので再度リクエストします。");
        retrycnt = 0;
        RetryReward();
    }

    /// <summary>
    /// Follows the same scheme as RetryReward on a count of its own, so failed interstitial loads
    /// do not use up the tries of rewarded ones.
    /// </summary>
    public void RetryInter()
    {
        Log.Debug("インタースティシャル広告の読み込みに失敗しているのでリトライ === 回数" + interretrycnt + "回目");
        if (interretrycnt < RetryLimit)
        {
            MainThread.Post(LoadInterstitial);
            interretrycnt++;
            return;
        }
        Log.Debug("インタースティシャル広告の読み込み\u3000リトライが5回を超えたので読み込み停止します。");
        StartRoutine(RetryInterPause());
    }

    IEnumerator RetryInterPause()
    {
        yield return new WaitForSeconds(RetryPause);
        Log.Debug("インタースティシャル読み込み停止から10秒経過したので再度リクエストします。");
        interretrycnt = 0;
        RetryInter();
    }

    /// <summary>Drops every listener (tests).</summary>
    internal static void ResetListeners()
    {
        onRewardHandler = null;
        onInterstitialHandler = null;
    }
}
