/*
 * Follows calls from the tracker manager through its add-on broadcast to the statistics tracker,
 * and reads what arrives from the static StatLogStandin: events, users, ids and dropped calls.
 * Most tests begin with StartOnAndroid, since a start on another platform leaves the SDK
 * uninitialised. A purchase takes two calls, the request and then the success, matched by order
 * id. The configuration file is read during the start, so a test that needs its own file writes it
 * first.
 */
using NightFair.Engine;
using NightFair.Game.Services;
using NightFair.Standins;

namespace NightFair.Game.Tests.Services;

/// <summary>The tracker fan-out and the statistics tracker's events, configuration and price bands.</summary>
public class TrackerTests : ServicesFixture
{
    /// <summary>
    /// The platform has to be set before InitAllSystem, which starts the trackers according to it.
    /// The broadcast returned hands each call on to the registered add-ons.
    /// </summary>
    AddonBroadcast StartOnAndroid()
    {
        OnAndroid();
        TessaronsSystem.InitAllSystem();
        return TessaronsTrackerMgr.Instance.GetPlugin();
    }

    /// <summary>
    /// Columns are the kind of advert, its success, the kind's word, the result key and its value.
    /// For INST and BANNER the key stays the same and the value tells the outcome: a failed INST
    /// sends ad_inst_show_success with 0.
    /// </summary>
    public static TheoryData<ADAnalyticsType, bool, string, string, int> AdEventRows => new()
    {
        { ADAnalyticsType.VIDEO, true, "video", "ad_video_show_success", 1 },
        // Success and failure of a video both send 1; only the key differs.
        { ADAnalyticsType.VIDEO, false, "video", "ad_video_show_fail", 1 },
        { ADAnalyticsType.INST, true, "inst", "ad_inst_show_success", 1 },
        { ADAnalyticsType.INST, false, "inst", "ad_inst_show_success", 0 },
        { ADAnalyticsType.BANNER, true, "banner", "ad_banner_show_success", 1 },
        { ADAnalyticsType.BANNER, false, "banner", "ad_banner_show_success", 0 },
    };

    [Theory]
    [MemberData(nameof(AdEventRows))]
    public void Advert_events_carry_the_kind_and_one_result_key(ADAnalyticsType type, bool success, string kind, string key, int value)
    {
        StartOnAndroid().OnRecordAdEvent(type, success);

        var ev = Assert.Single(StatLogStandin.Events);
        Assert.Equal("adevent", ev.Name);
        // Compares the whole dictionary, so a second result key beside the expected one fails the
        // test too.
        Assert.Equal(new Dictionary<string, object> { ["ad_type"] = kind, [key] = value }, ev.Values);
    }

    [Fact]
    public void An_unknown_advert_kind_sends_nothing()
    {
        // C# lets an enum hold a number that none of its names has, so the cast itself does not
        // throw and the tracker has to cope with the value.
        StartOnAndroid().OnRecordAdEvent((ADAnalyticsType)9, true);
        Assert.Empty(StatLogStandin.Events);
    }

    /// <summary>
    /// Each band includes its lower bound and leaves out its upper one: 999 cents is "0~10" and
    /// 1000 is "10~30". A float holds 9.99 as slightly less, yet it must give 999, while 0.125,
    /// which is 12.5 cents, gives 12.
    /// </summary>
    [Theory]
    [InlineData(9.99f, 999, "0~10")]
    [InlineData(10.00f, 1000, "10~30")]
    [InlineData(29.99f, 2999, "10~30")]
    [InlineData(30f, 3000, "30~50")]
    [InlineData(50f, 5000, "50~100")]
    [InlineData(100f, 10000, "100~300")]
    [InlineData(300f, 30000, "300~500")]
    [InlineData(500f, 50000, "500~1000")]
    [InlineData(999.99f, 99999, "500~1000")]
    [InlineData(1000f, 100000, "1000以上")]
    [InlineData(0.125f, 12, "0~10")]
    public void A_purchase_sends_its_price_band_from_the_price_in_cents(float price, int cents, string band)
    {
        var trackers = StartOnAndroid();
        trackers.OnRecordPurchaseRequest("order-1", "hint_pack", price, "CNY", "wallet");
        trackers.OnRecordPurchaseSuccess("order-1", "hint_pack", price, "CNY", "wallet");

        // Checked apart from the band, so a failing row shows whether the conversion or the choice
        // of band went wrong.
        Assert.Equal(cents, TessaronsTrackerSL.Cents(price));
        var ev = Assert.Single(StatLogStandin.Events);
        Assert.Equal("iapevent", ev.Name);
        // The order id only pairs the two calls; it is not among the values sent.
        Assert.Equal(new Dictionary<string, object> { ["价格(元)"] = band, ["货币单位"] = "CNY", ["支付方式"] = "wallet", ["商品ID"] = "hint_pack" }, ev.Values);
    }

    [Fact]
    public void A_purchase_success_without_its_request_sends_nothing_but_still_warns_and_an_order_pays_once()
    {
        var trackers = StartOnAndroid();
        trackers.OnRecordPurchaseSuccess("unknown", "hint_pack", 6f, "CNY", "wallet");
        Assert.Empty(StatLogStandin.Events);
        Assert.True(Logged.Contains("SL::OnRecordPurchaseSuccsee()", LogLevel.Warning));

        trackers.OnRecordPurchaseRequest("o", "hint_pack", 6f, "CNY", "wallet");
        trackers.OnRecordPurchaseSuccess("o", "hint_pack", 6f, "CNY", "wallet");
        // The first success has used up the request, so the same order id now counts as unknown.
        trackers.OnRecordPurchaseSuccess("o", "hint_pack", 6f, "CNY", "wallet");
        Assert.Single(StatLogStandin.Events);
    }

    [Theory]
    [InlineData("off")]
    [InlineData("desktop")]
    public void Purchases_are_not_recorded_with_charge_recording_off_or_off_the_phones(string why)
    {
        var trackers = StartOnAndroid();
        if (why == "off") trackers.SetChargeRecordEnabled(false);
        else Device.Platform = DevicePlatform.Desktop;
        // In the desktop case the platform changed after the start, so the tracker has to look at
        // it at each purchase and not only when it starts.
        trackers.OnRecordPurchaseRequest("o", "p", 6f, "CNY", "wallet");
        trackers.OnRecordPurchaseSuccess("o", "p", 6f, "CNY", "wallet");
        Assert.Empty(StatLogStandin.Events);
        Assert.False(Logged.Contains("SL::"));
    }

    // Once the tracker has started, a file that names no channel (or none read at all) gives no
    // channel: only an unstarted tracker answers the default word.
    public static TheoryData<string?, string, string, string?> ConfigFiles => new()
    {
        { """{ "AnalyticsAppID": "app-7", "AnalyticsChannelID": "taptap" }""", "app-7", "taptap", "taptap" },
        { """{ "AnalyticsAppID": "app-7" }""", "app-7", "", null },
        { null, "", "", null },
        { "", "", "", null },
        // Braces but no JSON: logged, and the rest of the start-up goes on.
        { "{ AnalyticsAppID: [ }", "", "", null },
    };

    /// <summary>
    /// A file without a channel gives two different answers: the SDK receives an empty string,
    /// while GetChannelID returns null.
    /// </summary>
    [Theory]
    [MemberData(nameof(ConfigFiles))]
    public void The_configuration_file_gives_the_SDK_its_ids_and_the_game_its_channel(string? file, string appId, string sdkChannel, string? channel)
    {
        // Null stands for no file at all and "" for a file that is there but empty; both must end
        // in the same ids.
        if (file is null) DeletePackaged("SLConf.json");
        else WritePackaged("SLConf.json", file);
        Settings.Set(CoreUtilsStandin.DeviceIdKey, "device-1");

        StartOnAndroid();

        Assert.True(StatLogStandin.Initialized);
        Assert.Equal((appId, sdkChannel), (StatLogStandin.AppId, StatLogStandin.ChannelId));
        Assert.Equal(channel, TessaronsTrackerMgr.Instance.GetChannelID());
        var user = Assert.Single(StatLogStandin.Users);
        Assert.StartsWith("android", user.UserId);
        // The name repeats the generated user id, so no separate name reaches the SDK.
        Assert.Equal((user.UserId, "anonymous"), (user.Name!, user.Type!));
    }

    [Fact]
    public void Off_the_phone_the_tracker_stays_unstarted_and_the_SDK_drops_its_advert_events()
    {
        // OnAndroid is not called here. The advert event still travels to the SDK, which counts it
        // as dropped instead of recording it.
        TessaronsSystem.InitAllSystem();
        TessaronsTrackerMgr.Instance.GetPlugin().OnRecordAdEvent(ADAnalyticsType.VIDEO, true);

        Assert.False(StatLogStandin.Initialized);
        Assert.Empty(StatLogStandin.Events);
        Assert.Equal(1, StatLogStandin.Dropped);
        Assert.Equal(TessaronsTrackerTemplate.DefaultChannel, TessaronsTrackerMgr.Instance.GetChannelID());
        Assert.NotEqual("taptap", TessaronsTrackerMgr.Instance.GetChannelID());
    }

    [Fact]
    public void Registering_an_add_on_twice_leaves_one_and_the_manager_starts_once()
    {
        var trackers = StartOnAndroid();
        // The start has already registered this type, so the second registration must find it and
        // add nothing.
        trackers.RegisterAddon<TessaronsTrackerSL>();
        Assert.Single(trackers.Addons);

        TessaronsTrackerMgr.Instance.Init();
        Assert.Single(StatLogStandin.Calls.Entries, c => c.StartsWith("init ", StringComparison.Ordinal));
        Assert.Equal(TessaronsTrackerMgr.ObjectName, TessaronsTrackerMgr.Instance.gameObject.name);
    }

    [Fact]
    public void Without_the_SDK_the_tracker_logs_and_the_callers_go_on()
    {
        // Removed before the start, so both the start-up and the later event meet the missing SDK,
        // and an exception from either would fail the test.
        StandinHost.Uninstall();
        var trackers = StartOnAndroid();
        trackers.OnRecordAdEvent(ADAnalyticsType.VIDEO, true);
        Assert.True(Logged.Contains("analytics SDK adevent", LogLevel.Warning));
    }
}
