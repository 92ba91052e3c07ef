using NightFair.Engine;
using NightFair.Game.Common;
using NightFair.Game.Services;
using NightFair.Standins;

namespace NightFair.Game.Tests.Services;

/// <summary>Rewarded videos and interstitials from the game's call to the phone's notices and back.</summary>
public class AdvertFlowTests : ServicesFixture
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each starts with adverts of one second on
    /// Android. A test that needs a longer overlay overwrites SecondsKey before it starts the
    /// services.
    /// </summary>
    public AdvertFlowTests()
    {
        Settings.Set(AdBridgeStandin.SecondsKey, "1");
        OnAndroid();
    }

    /// <summary>
    /// The systems come up before the advert manager. Tests call this themselves, not the
    /// constructor, so that they can first choose the outcome or the removal flag.
    /// </summary>
    void StartServices()
    {
        TessaronsSystem.InitAllSystem();
        GameAdManager.Instance.Init();
    }

    /// <summary>
    /// Other commands share the record, so only those starting with 1003 are kept. The record is
    /// read anew at each call, which lets a callback see how many had been sent at that moment.
    /// </summary>
    static string[] Achievements() =>
        CoreUtilsStandin.Calls.Entries.Where(c => c.StartsWith("broadcastCommand 1003", StringComparison.Ordinal)).ToArray();

    static RecordedEvent[] AdEvents() => StatLogStandin.Events.Where(e => e.Name == "adevent").ToArray();

    public static TheoryData<string, string[], bool> Outcomes => new()
    {
        { "success", new[] { "onShowSuccessCallback video", "onADCompleteCallback video", "onADCloseCallback video" }, true },
        // Closed before the end still pays: the close notice is the success.
        { "closed_early", new[] { "onShowSuccessCallback video", "onADCloseCallback video" }, true },
        { "show_failed", new[] { "onShowFailedCallback show failed" }, false },
        { "no_fill", new[] { "onShowFailedCallback no fill" }, false },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void ShowVideo_reports_once_after_the_phone_notices_in_their_order(string outcome, string[] notices, bool pays)
    {
        Settings.Set(AdBridgeStandin.OutcomeKey, outcome);
        StartServices();
        var order = new List<string>();
        GameAdManager.Instance.ShowVideo(() => order.Add("success"), () => order.Add("fail"));

        Assert.Empty(order); // the answer comes with a notice, on a later frame
        Assert.True(Host.StepUntil(() => order.Count > 0, 5));
        // The extra two seconds give a second, unwanted answer time to show up before the single
        // entry in order is checked.
        Host.StepSeconds(2);

        Assert.Equal(notices, AdBridgeStandin.Notices.Entries);
        Assert.Equal(new[] { pays ? "success" : "fail" }, order);
        if (pays)
        {
            // A single paid video sends all three commands, WatchVideo5, 10 and 15; a failed one
            // sends none and records no event.
            Assert.Equal(new[] { "broadcastCommand 1003 WatchVideo5", "broadcastCommand 1003 WatchVideo10", "broadcastCommand 1003 WatchVideo15" }, Achievements());
            var ev = Assert.Single(AdEvents());
            Assert.Equal("video", ev.Values["ad_type"]);
            Assert.Equal(1, ev.Values["ad_video_show_success"]);
        }
        else
        {
            Assert.Empty(Achievements());
            Assert.Empty(AdEvents());
        }
    }

    /// <summary>
    /// The success callback counts the records while it runs, so its text freezes the order: event
    /// first, then the reward, then the achievements. Moving either step across the callback
    /// changes the 1 or the 0 in that text.
    /// </summary>
    [Fact]
    public void Success_is_recorded_and_paid_before_the_achievements_are_sent()
    {
        StartServices();
        var seen = new List<string>();
        GameAdManager.Instance.ShowVideo(
            () => seen.Add($"paid after {AdEvents().Length} event(s) and {Achievements().Length} achievement(s)"),
            () => seen.Add("fail"));
        Host.StepSeconds(3);
        Assert.Equal(new[] { "paid after 1 event(s) and 0 achievement(s)" }, seen);
        Assert.Equal(3, Achievements().Length);
    }

    [Fact]
    public void A_late_duplicate_close_pays_no_second_reward()
    {
        StartServices();
        int paid = 0, failed = 0;
        GameAdManager.Instance.ShowVideo(() => paid++, () => failed++);
        Assert.True(Host.StepUntil(() => paid > 0, 5));

        // The first close has already used up the pending callbacks. The repeated close therefore
        // finds nothing to pay, and the late failure only logs that failAction is null.
        NativeMessages.Deliver(TNADSDK.ObjectName, "onADCloseCallback", "video");
        NativeMessages.Deliver(TNADSDK.ObjectName, "onShowFailedCallback", "late");
        Host.Step(3);

        Assert.Equal((1, 0), (paid, failed));
        Assert.Equal(3, Achievements().Length);
        Assert.True(Logged.Contains("onShowFailedCallback - failAction is null"));
    }

    /// <summary>
    /// The listener joins after RewardShow and still hears the result, since the notice needs later
    /// frames. The state goes from PLAYING to STOP with that one result, and the repeated close
    /// adds no second one.
    /// </summary>
    [Fact]
    public void VideoAds_delivers_one_SUCESS_to_a_listener_that_subscribes_after_the_call_even_with_a_duplicate_close()
    {
        StartServices();
        var results = new List<VideoAds.REWARD_RESULT>();
        VideoAds.RewardShow();
        VideoAds.onRewardHandler += (_, r) => results.Add(r);
        Assert.Equal(VideoAds.REWARD_PLAY_STAT.PLAYING, VideoAds.Instance.isRewardStat);

        Assert.True(Host.StepUntil(() => results.Count > 0, 5));
        NativeMessages.Deliver(TNADSDK.ObjectName, "onADCloseCallback", "video");
        Host.Step(3);

        Assert.Equal(new[] { VideoAds.REWARD_RESULT.SUCESS }, results);
        Assert.Equal(VideoAds.REWARD_PLAY_STAT.STOP, VideoAds.Instance.isRewardStat);
    }

    [Fact]
    public void A_reward_paid_inside_the_call_still_reaches_a_listener_that_subscribes_right_after_it()
    {
        // With adverts removed the success comes inside RewardShow; its dispatch is posted, not raised there.
        XPlayerPrefs.SetInt(GameAdManager.AdRemoveKey, 1);
        StartServices();
        var results = new List<VideoAds.REWARD_RESULT>();
        VideoAds.RewardShow();
        VideoAds.onRewardHandler += (_, r) => results.Add(r);
        Assert.Empty(results);

        // One frame is enough to run the posted dispatch, and the state has reached STOP by then.
        Host.Step();
        Assert.Equal(new[] { VideoAds.REWARD_RESULT.SUCESS }, results);
        Assert.Equal(VideoAds.REWARD_PLAY_STAT.STOP, VideoAds.Instance.isRewardStat);
    }

    /// <summary>
    /// VideoOutcomeKey sets the result for videos alone. Unlike a success, a failure does not move
    /// isRewardStat to STOP, so PLAYING is no proof that a video is on screen.
    /// </summary>
    [Fact]
    public void VideoAds_failure_reaches_the_listeners_subscribed_before_and_leaves_the_show_playing()
    {
        Settings.Set(AdBridgeStandin.VideoOutcomeKey, "no_fill");
        StartServices();
        var results = new List<VideoAds.REWARD_RESULT>();
        VideoAds.onRewardHandler += (_, r) => results.Add(r);
        VideoAds.RewardShow();
        Host.StepSeconds(1);

        Assert.Equal(new[] { VideoAds.REWARD_RESULT.FAILED }, results);
        Assert.Equal(VideoAds.REWARD_PLAY_STAT.PLAYING, VideoAds.Instance.isRewardStat);
    }

    /// <summary>
    /// The flag is compared with 1, not tested for being non-zero: 2 leaves adverts on just as 0
    /// does.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void The_advert_removal_flag_is_exactly_1(int flag, bool removed)
    {
        XPlayerPrefs.SetInt(GameAdManager.AdRemoveKey, flag);
        StartServices();
        int paid = 0;
        GameAdManager.Instance.ShowVideo(() => paid++, () => { });

        if (removed)
        {
            // Paid inside the call, with nothing asked of the phone, no event and no achievement.
            Assert.Equal(1, paid);
            Host.StepSeconds(2);
            // The list is empty even though Init has run, so with adverts removed not even the
            // initialize call reaches the phone.
            Assert.Empty(AdBridgeStandin.Calls.Entries);
            Assert.Empty(Achievements());
            Assert.Empty(AdEvents());
            Assert.True(Logged.Contains("video ad is removed, pass"));
        }
        else
        {
            // With adverts on, the phone has been asked but no frame has run, so nothing can be
            // paid yet.
            Assert.Equal(0, paid);
            Assert.Contains("showVideoAd", AdBridgeStandin.Calls.Entries);
        }
    }

    /// <summary>
    /// A caller that waits for the interstitial to close before going on would hang if removal
    /// silenced the result, so CLOSE is still delivered although no advert was shown.
    /// </summary>
    [Fact]
    public void With_adverts_removed_banner_and_interstitial_ask_nothing_and_InterstitialShow_still_closes()
    {
        XPlayerPrefs.SetInt(GameAdManager.AdRemoveKey, 1);
        StartServices();
        var results = new List<VideoAds.INTERSTITIAL_RESULT>();

        GameAdManager.Instance.ShowBanner();
        VideoAds.InterstitialShow();
        VideoAds.onInterstitialHandler += (_, r) => results.Add(r);
        Host.Step(2);

        Assert.Empty(AdBridgeStandin.Calls.Entries);
        Assert.Equal(new[] { VideoAds.INTERSTITIAL_RESULT.CLOSE }, results);
    }

    [Fact]
    public void An_interstitial_is_shown_by_the_bridge_and_its_close_records_the_event_while_the_caller_hears_CLOSE_at_once()
    {
        StartServices();
        var results = new List<VideoAds.INTERSTITIAL_RESULT>();
        VideoAds.InterstitialShow();
        VideoAds.onInterstitialHandler += (_, r) => results.Add(r);
        Host.Step();
        // CLOSE arrives after one frame, while the advert is still to be closed on the phone: it
        // lets the game go on and says nothing about the overlay. The statistics event waits for
        // the real close notice.
        Assert.Equal(new[] { VideoAds.INTERSTITIAL_RESULT.CLOSE }, results);
        Assert.Empty(AdEvents());

        Host.StepSeconds(2);
        Assert.Equal(new[] { "onShowSuccessCallback interstitial", "onADCloseCallback interstitial" }, AdBridgeStandin.Notices.Entries);
        var ev = Assert.Single(AdEvents());
        Assert.Equal("inst", ev.Values["ad_type"]);
        Assert.Equal(1, ev.Values["ad_inst_show_success"]);
    }

    [Fact]
    public void The_player_can_close_the_overlay_before_the_end()
    {
        // Thirty seconds cannot run out in the few frames stepped here, so only CloseOverlay can
        // end the video. The reward then comes from the close notice, without a complete notice.
        Settings.Set(AdBridgeStandin.SecondsKey, "30");
        StartServices();
        int paid = 0;
        GameAdManager.Instance.ShowVideo(() => paid++, () => { });
        Host.Step(2);
        var overlay = StandinScreen.Current.Overlay;
        Assert.NotNull(overlay);
        Assert.Equal("video", overlay.Kind);

        StandinScreen.Current.CloseOverlay();
        Host.Step(2);

        Assert.Null(StandinScreen.Current.Overlay);
        Assert.Equal(1, paid);
        Assert.DoesNotContain("onADCompleteCallback video", AdBridgeStandin.Notices.Entries);
    }

    /// <summary>
    /// Phone messages name their target method as text, so the bridge accepts its notice methods
    /// and refuses the rest, lifecycle methods such as OnDestroy included.
    /// </summary>
    [Theory]
    [InlineData("ShowVideoAd")]
    [InlineData("Initialize")]
    [InlineData("OnDestroy")]
    [InlineData("Take")]
    public void The_bridge_object_takes_only_the_notice_methods(string method)
    {
        StartServices();
        var bridge = TNADSDK.Instance;
        // This frame lets start-up calls settle before they are counted; otherwise one arriving
        // later would look like an effect of the refused message.
        Host.Step();
        int before = AdBridgeStandin.Calls.Entries.Count;

        NativeMessages.Deliver(TNADSDK.ObjectName, method, "x");
        Host.Step();

        Assert.True(Logged.Contains($"phone message {method} for '{TNADSDK.ObjectName}' refused"));
        Assert.Equal(before, AdBridgeStandin.Calls.Entries.Count);
        Assert.True(bridge);
    }

    /// <summary>
    /// With nothing to answer the bridge, Init logs an error but still sets isInit, so the game
    /// does not stop at start-up. ShowVideo then reports one failure, leaving no caller waiting,
    /// and ShowBanner does not throw.
    /// </summary>
    [Fact]
    public void Without_the_phone_side_the_start_up_goes_on_and_a_video_fails_once()
    {
        StandinHost.Uninstall();
        TessaronsSystem.InitAllSystem();
        GameAdManager.Instance.Init();
        Assert.True(GameAdManager.Instance.isInit);
        Assert.True(Logged.Contains("[GameAdManager]init:", LogLevel.Error));

        int paid = 0, failed = 0;
        GameAdManager.Instance.ShowVideo(() => paid++, () => failed++);
        GameAdManager.Instance.ShowBanner();
        Host.Step(3);
        Assert.Equal((0, 1), (paid, failed));
    }

    /// <summary>A button of the game under the overlay: counts the taps and keys it gets, and the app notices.</summary>
    sealed class GameUnderneath : Behaviour, IPointerClickHandler
    {
        public int taps, keys;
        public readonly List<string> notices = new();
        public void OnPointerClick(PointerEvent e) => taps++;
        protected internal override void Update()
        {
            if (Input.GetKeyDown(Key.Escape)) keys++;
        }
        /// <summary>
        /// Pause and focus notices go into one list, so the test can check their order relative to
        /// each other.
        /// </summary>
        protected internal override void OnApplicationPause(bool paused) => notices.Add(paused ? "pause" : "resume");
        protected internal override void OnApplicationFocus(bool focused) => notices.Add(focused ? "focus" : "focus lost");
    }

    /// <summary>
    /// Two seconds leave room for a tap, a key and a second show while the first overlay is up. The
    /// first tap, before any advert, proves that the point hits the collider; without it, a count
    /// that stays at 1 would prove nothing.
    /// </summary>
    [Fact]
    public void The_video_overlay_takes_the_input_pauses_the_game_and_a_second_show_meanwhile_costs_the_first_nothing()
    {
        Settings.Set(AdBridgeStandin.SecondsKey, "2");
        StartServices();
        var go = new GameObject("WatchVideo");
        go.AddComponent<BoxCollider2D>().size = new System.Numerics.Vector2(200, 200);
        go.transform.position = new System.Numerics.Vector3(320, 300, 0);
        var game = go.AddComponent<GameUnderneath>();
        Host.Step();
        Host.TapDesign(new System.Numerics.Vector2(320, 300));
        Assert.Equal(1, game.taps);

        var order = new List<string>();
        GameAdManager.Instance.ShowVideo(() => order.Add("first paid"), () => order.Add("first failed"));
        Host.Step(2);
        Assert.NotNull(StandinScreen.Current.Overlay);
        // Focus goes before the pause, and on the way back the resume comes before the focus. Game
        // code that reacts to both must expect this mirrored order.
        Assert.Equal(new[] { "focus lost", "pause" }, game.notices);

        // Taps and keys meant for the game while the advert shows go nowhere.
        Host.TapDesign(new System.Numerics.Vector2(320, 300));
        Host.PressKey(Key.Escape);
        Assert.Equal((1, 0), (game.taps, game.keys));

        // Another show while this one is pending fails by itself; the first still pays at its close.
        GameAdManager.Instance.ShowVideo(() => order.Add("second paid"), () => order.Add("second failed"));
        Assert.True(Host.StepUntil(() => order.Contains("first paid") || order.Contains("first failed"), 5));
        Host.Step(3);
        // The second request fails while the first is pending and must not replace its callbacks,
        // or the player would lose the reward for the video being watched.
        Assert.Equal(new[] { "second failed", "first paid" }, order);
        Assert.Equal(new[] { "focus lost", "pause", "resume", "focus" }, game.notices);

        // The same tap counts again, so closing the overlay gives the input back to the game.
        Host.TapDesign(new System.Numerics.Vector2(320, 300));
        Assert.Equal(2, game.taps);
    }
}
