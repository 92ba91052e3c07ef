/*
 * Follows calls from GameAdManager through TessaronsAdMgr, which picks a plugin for each kind of
 * advert, to the TNADSDK bridge, whose calls AdBridgeStandin records as text. The choice depends
 * on TNAdConfigData.json and on Device.IsEditor, so a test changes these before it first touches
 * the managers. Timing tests advance the clock with Host.Step and Host.StepSeconds and read the
 * visible result from StandinScreen. The last test goes the other way, from a phone message to the
 * game's clock and events.
 */
using NightFair.Engine;
using NightFair.Game.Common;
using NightFair.Game.Services;
using NightFair.Standins;

namespace NightFair.Game.Tests.Services;

/// <summary>The plugin choice, the bridge calls, banner timing and pacing of the advert facade.</summary>
public class AdManagerTests : ServicesFixture
{
    /// <summary>
    /// Banner and reward share one component, so the phone is initialised once and not once for
    /// each kind. Init also places the banner: 80 is Android's bottom gravity.
    /// </summary>
    [Fact]
    public void The_shipped_configuration_gives_one_Android_plugin_for_all_kinds_initialised_once()
    {
        GameAdManager.Instance.Init();
        var mgr = TessaronsAdMgr.Instance;

        Assert.Equal("TessaronsAdMgr", mgr.gameObject.name);
        var plugin = Assert.Single(mgr.gameObject.GetComponents<TessaronsAdTemplate>());
        Assert.IsType<TessaronsTNADSDKAndroid>(plugin);
        Assert.Same(plugin, mgr.GetBannerPlugin());
        Assert.Same(plugin, mgr.GetRewardPlugin());
        Assert.Equal(new[] { "initialize", "setBannerLayoutGravity 80" }, AdBridgeStandin.Calls.Entries);
    }

    /// <summary>
    /// The override names only the video platform, and the banner still gets the Android plugin, so
    /// a missing entry does not mean NONE.
    /// </summary>
    [Fact]
    public void A_video_platform_of_NONE_puts_the_video_on_the_editor_plugin_beside_the_Android_one()
    {
        WritePackaged("TNAdConfigData.json", """{ "AndroidVideoPlatform": "NONE" }""");
        GameAdManager.Instance.Init();
        var mgr = TessaronsAdMgr.Instance;

        Assert.IsType<TessaronsAdPCStub>(mgr.GetRewardPlugin());
        Assert.IsType<TessaronsTNADSDKAndroid>(mgr.GetBannerPlugin());
        Assert.Equal(2, mgr.gameObject.GetComponents<TessaronsAdTemplate>().Length);

        int paid = 0;
        GameAdManager.Instance.ShowVideo(() => paid++, () => { });
        // No frame has run since ShowVideo: the editor plugin pays inside the call, whereas the
        // Android plugin waits for a phone notice. Callers must cope with both.
        Assert.Equal(1, paid);
        Assert.DoesNotContain("showVideoAd", AdBridgeStandin.Calls.Entries);
    }

    /// <summary>
    /// Three causes lead to the same fallback, a single editor plugin and no bridge call. Only the
    /// log tells them apart: a missing and a malformed file both give the not-found line, while the
    /// editor case does not.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("malformed")]
    [InlineData("editor")]
    public void Without_a_usable_configuration_or_in_the_editor_every_kind_uses_the_editor_plugin(string why)
    {
        switch (why)
        {
            case "missing": DeletePackaged("TNAdConfigData.json"); break;
            case "malformed": WritePackaged("TNAdConfigData.json", "{ \"AndroidBannerPlatform\": "); break;
            case "editor": Device.IsEditor = true; break;
        }
        GameAdManager.Instance.Init();

        var plugin = Assert.Single(TessaronsAdMgr.Instance.gameObject.GetComponents<TessaronsAdTemplate>());
        Assert.IsType<TessaronsAdPCStub>(plugin);
        Assert.Empty(AdBridgeStandin.Calls.Entries);
        Assert.Equal(why != "editor", Logged.Contains("Ad config ScriptableTNADConfig not found"));
    }

    [Fact]
    public void The_advert_id_map_is_read_and_looked_up_without_regard_to_case()
    {
        var config = TessaronsAdMgr.GetConfig();
        Assert.NotNull(config);
        Assert.Equal("desktop-video", config.GetAdConfigureID("TNAD.Video"));
        // An unknown id gives null and no exception, so the caller has to check the result.
        Assert.Null(config.GetAdConfigureID("tnad.nothing"));
    }

    /// <summary>
    /// The width 320 and height 50 never reach the phone. The value 17 stands for no tested
    /// position and gets 80, the same as BOTTOM.
    /// </summary>
    [Theory]
    [InlineData(TessaronsAdBannerGravity.TOP, "setBannerLayoutGravity 48")]
    [InlineData(TessaronsAdBannerGravity.BOTTOM, "setBannerLayoutGravity 80")]
    [InlineData((TessaronsAdBannerGravity)17, "setBannerLayoutGravity 80")]
    public void Banner_layout_sends_only_the_gravity_and_anything_but_TOP_is_the_bottom(TessaronsAdBannerGravity gravity, string call)
    {
        TessaronsAdMgr.Instance.GetBannerPlugin().SetBannerLayout(gravity, 320, 50);
        // Going straight to the plugin skips GameAdManager.Init, so no initialize call comes
        // before this one.
        Assert.Equal(new[] { call }, AdBridgeStandin.Calls.Entries);
    }

    [Fact]
    public void A_custom_event_without_a_map_sends_an_empty_text_and_with_one_its_JSON()
    {
        var plugin = TessaronsAdMgr.Instance.GetRewardPlugin();
        plugin.ReportCustomEvent("level", null);
        plugin.ReportCustomEvent("level", new Dictionary<string, string> { ["stage"] = "3" });
        // The first entry ends in a space because the empty text is still passed as an argument; a
        // null map does not drop it.
        Assert.Equal(new[] { "reportCustomEvent level ", "reportCustomEvent level {\"stage\":\"3\"}" }, AdBridgeStandin.Calls.Entries);
    }

    [Fact]
    public void The_bridge_component_is_one_kept_object()
    {
        var first = TNADSDK.Instance;
        var second = TNADSDK.Instance;
        Assert.Same(first, second);
        Assert.Single(Host.Runtime.AllObjects(true), g => g.name == TNADSDK.ObjectName);
        // The persistent scene keeps the bridge alive across scene changes, so phone notices
        // addressed to it by name still find it.
        Assert.True(first.gameObject.scene!.IsPersistent);

        // A second bridge component made by hand removes its own object.
        var extra = new GameObject(TNADSDK.ObjectName).AddComponent<TNADSDK>();
        Host.Step();
        Assert.False(extra.gameObject);
        Assert.Same(first, TNADSDK.Instance);
    }

    [Fact]
    public void The_banner_is_shown_at_the_bottom_and_hidden_for_the_given_seconds_plus_one()
    {
        GameAdManager.Instance.Init();
        GameAdManager.Instance.ShowBanner();
        Host.Step();
        Assert.True(StandinScreen.Current.BannerVisible);
        Assert.Equal(80, StandinScreen.Current.BannerGravity);

        // Hiding takes effect on the next frame, not in the call. With 3 seconds asked, the banner
        // returns after 4: it is still hidden at about 3.9 and visible again at about 4.1.
        GameAdManager.Instance.HideBannerForSeconds(3);
        Assert.True(StandinScreen.Current.BannerVisible);
        Host.Step();
        Assert.False(StandinScreen.Current.BannerVisible);
        Host.StepSeconds(3.9);
        Assert.False(StandinScreen.Current.BannerVisible);
        Host.StepSeconds(0.2);
        Assert.True(StandinScreen.Current.BannerVisible);
    }

    /// <summary>
    /// The guard logs and returns before anything reaches the bridge, so an early call is harmless
    /// to the game but shows no advert.
    /// </summary>
    [Fact]
    public void ShowInterstitial_before_Init_asks_nothing()
    {
        GameAdManager.Instance.ShowInterstitial();
        Assert.True(Logged.Contains("GameAdManager is not init, return"));
        Assert.Empty(AdBridgeStandin.Calls.Entries);
    }

    /// <summary>
    /// The interval is 60 seconds, and the first slot has to be waited for too. A true answer uses
    /// the slot up: the check right after it is false, and the next true comes only after another
    /// 60 seconds. Asking without showing an advert therefore wastes a slot.
    /// </summary>
    [Fact]
    public void Interstitial_slots_come_once_per_interval_of_unscaled_time()
    {
        var ads = GameAdManager.Instance;
        Assert.False(ads.CheckInterstitialTime());
        Host.StepSeconds(59.9);
        Assert.False(ads.CheckInterstitialTime());
        Host.StepSeconds(0.2);
        Assert.True(ads.CheckInterstitialTime());
        Assert.False(ads.CheckInterstitialTime());
        Host.StepSeconds(59.9);
        Assert.False(ads.CheckInterstitialTime());
        Host.StepSeconds(0.2);
        Assert.True(ads.CheckInterstitialTime());
    }

    [Fact]
    public void The_phone_can_pause_and_resume_the_game_through_the_advert_manager_object()
    {
        GameAdManager.Instance.Init();
        var heard = new List<int>();
        GameEventMgr.Instance.Subscribe(TGlobalEvents.PAUSE_GAME, (k, _) => heard.Add(1000), TEventLayer.LayerEnum.AUDIO_EVT);
        GameEventMgr.Instance.Subscribe(TGlobalEvents.LIVE_GAME, (k, _) => heard.Add(1001), TEventLayer.LayerEnum.AUDIO_EVT);
        // A scale other than 1 tells a restored clock from one merely reset to normal speed.
        Time.timeScale = 0.5f;

        NativeMessages.Deliver(TessaronsAdMgr.ObjectName, "SEND_GAME_PAUSE", "");
        NativeMessages.Deliver(TessaronsAdMgr.ObjectName, "SEND_GAME_PAUSE", "");
        // Delivered messages are acted on when a frame runs, so the clock is read only after the
        // step.
        Host.Step();
        Assert.Equal(0f, Time.timeScale);
        Assert.True(TessaronsSystem.IsGamePause);

        NativeMessages.Deliver(TessaronsAdMgr.ObjectName, "SEND_GAME_LIVE", "");
        Host.Step();
        // A second pause does not make the resume restore a stopped clock.
        Assert.Equal(0.5f, Time.timeScale);
        // Listeners hear both pauses although the clock was stopped only once; one resume is
        // enough to undo them.
        Assert.Equal(new[] { 1000, 1000, 1001 }, heard);

        // A phone message reaches only the methods opened to it; any other name is logged as
        // refused and not run.
        NativeMessages.Deliver(TessaronsAdMgr.ObjectName, "Init", "");
        Host.Step();
        Assert.True(Logged.Contains("phone message Init for 'TessaronsAdMgr' refused"));
    }
}
