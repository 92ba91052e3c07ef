using NightFair.Engine;
using NightFair.Game.Services;
using NightFair.Standins;

namespace NightFair.Game.Tests.Services;

/// <summary>The utility bridge, the game configuration, the links and the phone's utility stand-in.</summary>
public class CoreUtilsTests : ServicesFixture
{
    /// <summary>
    /// Flattens the six switches so that one Assert.Equal compares them together. The comparison
    /// goes by position, so expected tuples must keep this order: pravik, links, contact, fcm, iap,
    /// cn.
    /// </summary>
    static (bool pravik, bool links, bool contact, bool fcm, bool iap, bool cn) Fields(TNCoreUtils.GameConf c) =>
        (c.ShowPravikAd, c.ShowExternalLinks, c.ShowContact, c.EnableFcm, c.EnableIap, c.IsCn);

    /// <summary>
    /// Each row holds the file's text (null for no file), then the expected EnableFcm, EnableIap
    /// and IsCn. The "{}" row shows the defaults: true, false, true. In the last row IsCn is a
    /// valid false, yet true is expected, because one bad value drops the good ones with it.
    /// </summary>
    public static TheoryData<string?, bool, bool, bool> ConfFiles => new()
    {
        { null, true, false, true },
        { "", true, false, true },
        { "not json at all", true, false, true },
        { "{}", true, false, true },
        { """{ "EnableFcm": false }""", false, false, true },
        { """{ "IsCn": false, "EnableIap": true }""", true, true, false },
        // A value of the wrong type spoils the file: all defaults.
        { """{ "IsCn": false, "EnableFcm": "maybe" }""", true, false, true },
    };

    [Theory]
    [MemberData(nameof(ConfFiles))]
    public void GameConf_keeps_the_default_of_every_key_the_file_lacks(string? file, bool fcm, bool iap, bool cn)
    {
        // An absent file and an empty one are separate cases, so null deletes the packaged file
        // and does not write an empty one.
        if (file is null) DeletePackaged("GameConf.json");
        else WritePackaged("GameConf.json", file);

        var conf = TNCoreUtils.GetGameConf();

        // No row sets the first three switches, so their true must come from the defaults. With
        // IsCn false and EnableIap true in the file, the whole result is true, true, true, true,
        // true, false.
        Assert.Equal((true, true, true, fcm, iap, cn), Fields(conf));
        // A file that gives nothing is said, naming it.
        if (file is null || file == "" || file == "not json at all")
            Assert.True(Logged.Contains("GameConf.json", LogLevel.Warning));
    }

    [Fact]
    public void The_shipped_configuration_turns_the_anti_addiction_check_off_for_the_desktop()
    {
        // The test writes no file of its own. EnableFcm is false here while its default is true,
        // so the result cannot come from the defaults and a configuration must have been read.
        Assert.Equal((true, true, true, false, false, true), Fields(TNCoreUtils.GetGameConf()));
    }

    /// <summary>
    /// An Android row without a file gets the same address as the row with IsCn true, because true
    /// is the default. The last row sets Android and the editor flag together and expects the
    /// desktop address, so the editor flag is decided before the platform.
    /// </summary>
    [Theory]
    [InlineData("android", false, """{ "IsCn": true }""", "https://games.tessarons.example/PrivacyPolicy.html")]
    [InlineData("android", false, """{ "IsCn": false }""", "https://www.privacy-partner.example/cn/privacypolicy.html")]
    [InlineData("android", false, null, "https://games.tessarons.example/PrivacyPolicy.html")]
    [InlineData("ios", false, null, "https://apps.duskharbor.example/duskharbor/PrivacyPolicy.html")]
    [InlineData("desktop", false, null, "https://www.tessarons.example/")]
    [InlineData("android", true, null, "https://www.tessarons.example/")]
    public void The_privacy_link_follows_the_platform_and_on_Android_the_configuration(string platform, bool editor, string? conf, string url)
    {
        Settings.Set("platform", platform);
        Device.IsEditor = editor;
        if (conf is null) DeletePackaged("GameConf.json");
        else WritePackaged("GameConf.json", conf);

        Assert.Equal(url, GameConsts.GAME_PP_URL);
    }

    [Fact]
    public void Store_links_by_platform_and_host_settings()
    {
        // The same properties are read under two platforms in one test. They must work out the
        // address at each read, since a value kept from the Android half would fail the iPhone
        // half.
        OnAndroid();
        Assert.Equal("market://details?id=app.duskharbor.morrick", GameConsts.GAME_REVIEW_URL);
        Assert.Equal(GameConsts.GAME_INFO_URL, GameConsts.GAME_REVIEW_URL);

        Device.Platform = DevicePlatform.IPhone;
        Settings.Set(GameConsts.AppStoreHostKey, "store.test");
        Assert.Equal("itms-apps://store.test/app/id" + GameConsts.IOS_APPSTORE_APP_ID, GameConsts.GAME_INFO_URL);
        Assert.Equal("https://store.test/WebObjects/MZStore.woa/wa/viewContentsUserReviews?id=" + GameConsts.IOS_APPSTORE_APP_ID
            + "&pageNumber=0&sortOrdering=2&mt=8", GameConsts.GAME_REVIEW_URL);
    }

    [Fact]
    public void The_review_page_opens_through_the_link_opener_from_one_kept_object()
    {
        // Instance is read before and after the request and must give the same object. The single
        // recorded link also shows that reading Instance again opens nothing.
        var first = ReviewManager.Instance;
        Assert.NotNull(first);
        first.RequestReview();
        Assert.Same(first, ReviewManager.Instance);
        Assert.True(first.gameObject.scene!.IsPersistent);
        Assert.Equal(new[] { "https://www.tessarons.example/" }, Links.Recorded);
    }

    [Fact]
    public void UnlockAchievement_logs_and_sends_command_1003_and_the_phone_stores_it_with_one_toast()
    {
        TNCoreUtils.UnlockAchievement("TrueEnd");

        Assert.True(Logged.Contains("UnlockAchievement: TrueEnd"));
        // The achievement id travels as the text argument of command 1003, and the phone side, not
        // the bridge, is what stores it.
        Assert.Equal(new[] { "broadcastCommand 1003 TrueEnd" }, CoreUtilsStandin.Calls.Entries);
        Assert.True(AchievementStore.IsUnlocked("TrueEnd"));
        Assert.Equal("実績「ほんとうの出口」を達成しました！", StandinScreen.Current.ToastText);
        Assert.Contains("TrueEnd=1", File.ReadAllText(AchievementStore.FilePath));

        // The first toast must be gone before the second unlock. Otherwise its remaining text
        // could not be told from a new toast for an achievement that is already unlocked.
        Host.StepSeconds(3);
        Assert.Null(StandinScreen.Current.ToastText);
        TNCoreUtils.UnlockAchievement("TrueEnd");
        Assert.Null(StandinScreen.Current.ToastText);
    }

    [Fact]
    public void The_video_achievements_count_their_steps_across_runs()
    {
        // Four calls are one short of the five this id needs, so progress is stored but nothing is
        // unlocked and no toast appears.
        for (int i = 0; i < 4; i++) TNCoreUtils.UnlockAchievement("WatchVideo5");
        Assert.False(AchievementStore.IsUnlocked("WatchVideo5"));
        Assert.Null(StandinScreen.Current.ToastText);

        // The count lives in the file, not in memory.
        Assert.Equal(4, AchievementStore.Progress()["WatchVideo5"]);
        // The fifth call takes the stored count from 4 to 5, which unlocks the achievement and
        // shows its toast.
        TNCoreUtils.UnlockAchievement("WatchVideo5");
        Assert.True(AchievementStore.IsUnlocked("WatchVideo5"));
        Assert.Equal("実績「動画を5回見た」を達成しました！", StandinScreen.Current.ToastText);

        TNCoreUtils.ShowAchievement();
        Assert.Equal("実績", StandinScreen.Current.PanelTitle);
        Assert.Equal(new[] { "動画を5回見た：達成" }, StandinScreen.Current.PanelLines);
    }

    /// <summary>
    /// The store keeps one id=value entry to a line, as in TrueEnd=1. An id with a line break, such
    /// as the first row's, would add a second entry, id=99, to the file.
    /// </summary>
    [Theory]
    [InlineData("bad\nid=99")]
    [InlineData("../x")]
    [InlineData("")]
    public void Achievement_ids_that_could_change_the_file_are_refused(string id)
    {
        TNCoreUtils.UnlockAchievement(id);
        // The file must not exist at all, so the id has to be checked before anything is created
        // or written.
        Assert.False(File.Exists(AchievementStore.FilePath));
        Assert.True(Logged.Contains("refused", LogLevel.Warning));
    }

    [Fact]
    public void The_age_rating_command_shows_its_panel_until_closed()
    {
        // The command needs no argument. The panel has no time limit in this test: it goes away
        // through ClosePanel.
        TNCoreUtils.BroadcastCommand(GameConsts.OpenCadpa, "");
        Assert.Equal(CoreUtilsStandin.AgeTitle, StandinScreen.Current.PanelTitle);
        StandinScreen.Current.ClosePanel();
        Assert.False(StandinScreen.Current.PanelVisible);
    }

    /// <summary>A stand-in for the bootstrap object, which takes "fcm" from the phone.</summary>
    sealed class FcmReceiver : Behaviour
    {
        /// <summary>
        /// Raised by fcm(), whose lower-case name has to match the message text given to
        /// NativeMessages.Accept.
        /// </summary>
        public int calls;
        public void fcm() => calls++;
    }

    /// <summary>
    /// Both rows have a receiver with an fcm method, and only the Accept call differs. Delivery
    /// therefore depends on the method being registered, not on its being there.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Callfcm_makes_the_phone_send_fcm_to_the_bootstrap_object_if_it_takes_it(bool accepts, int calls)
    {
        var receiver = new GameObject("PravikRec").AddComponent<FcmReceiver>();
        if (accepts) NativeMessages.Accept(receiver, "fcm");

        TNCoreUtils.BroadcastCommand(1010, "callfcm");
        // The command only queues the message. The count is still 0 when the call returns, and the
        // receiver is reached in the next host step.
        Assert.Equal(0, receiver.calls);
        Host.Step();

        Assert.Equal(calls, receiver.calls);
    }

    /// <summary>
    /// A refused name and a missing file both give an empty string, so a caller cannot tell them
    /// apart by the result. "GameConf" is refused too, because no extension is added to a name.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("/etc/hostname")]
    [InlineData("GameConf")]
    [InlineData("missing.json")]
    public void Only_packaged_files_by_their_exact_name_are_read(string name)
    {
        File.WriteAllText(Path.Combine(Root, "data", "secret.txt"), "secret");
        Assert.Equal("", TNCoreUtils.ReadTextFileFromAssets(name));
    }

    [Fact]
    public void Without_the_phone_side_the_readers_fall_back_and_the_commands_fail()
    {
        // The handles are reset after the uninstall, so the calls below have to look for the phone
        // side again and find none.
        StandinHost.Uninstall();
        TNCoreUtils.ResetHandles();

        Assert.Equal("", TNCoreUtils.ReadTextFileFromAssets("GameConf.json"));
        Assert.Equal(("unknown", "unknown", "unknown"), (TNCoreUtils.GetDeviceCRC(), TNCoreUtils.GetAppName(), TNCoreUtils.GetAppVersion()));
        Assert.False(TNCoreUtils.IsDebugVersion());
        Assert.False(TNCoreUtils.JoinQQGroup());
        Assert.Equal("", TNCoreUtils.DecodeBase64("aGk="));
        // Readers hide the missing phone behind a plain value, while commands let JavaException
        // through, so a caller that must run without the phone has to catch it.
        Assert.Throws<JavaException>(() => TNCoreUtils.BroadcastCommand(1003, "TrueEnd"));
        Assert.Throws<JavaException>(TNCoreUtils.ExecApplicationQuit);
    }

    [Fact]
    public void Device_and_app_facts_come_from_the_phone()
    {
        // The checksum is taken from this device id: 352441c2 is the standard CRC-32 of the text
        // abc, in lower-case hex.
        Settings.Set(CoreUtilsStandin.DeviceIdKey, "abc");
        Assert.Equal("352441c2", TNCoreUtils.GetDeviceCRC());
        Assert.Equal(("NightFair", "1.0.5"), (TNCoreUtils.GetAppName(), TNCoreUtils.GetAppVersion()));
        Assert.Equal("aGk=", TNCoreUtils.EncodeBase64("hi"));
        Assert.Equal("hi", TNCoreUtils.DecodeBase64("aGk="));
    }

    [Fact]
    public void The_quit_operation_closes_the_window_through_the_program_hook()
    {
        int closes = 0;
        // The hook is replaced by a counter, so the quit operation can be seen without ending the
        // test run.
        StandinHost.QuitRequest = () => closes++;
        TNCoreUtils.ExecApplicationQuit();
        Assert.Equal(1, closes);
    }

    /// <summary>
    /// An empty title and a null one both leave out the brackets and the line break. Description
    /// and address are joined by one space in each case.
    /// </summary>
    [Theory]
    [InlineData("", "Clear!", "https://x.example/", "Clear! https://x.example/")]
    [InlineData(null, "Clear!", "https://x.example/", "Clear! https://x.example/")]
    [InlineData("夜市", "Clear!", "https://x.example/", "【夜市】\nClear! https://x.example/")]
    public void Share_text_puts_a_title_in_brackets_on_its_own_line(string? title, string desc, string url, string text)
    {
        TNCoreUtils.SocialShare(title!, desc, url, "/tmp/shot.png");
        Assert.Equal(new[] { $"openShareDialog {text} /tmp/shot.png" }, CoreUtilsStandin.Calls.Entries);
    }

    [Fact]
    public void In_the_editor_an_alert_is_one_warning_and_no_call()
    {
        // The editor flag sends the alert to the log, with the title in brackets directly before
        // the text, and the phone must receive nothing.
        Device.IsEditor = true;
        TNCoreUtils.ShowAlertDialog("Title", "Text");
        Assert.True(Logged.Contains("[Title]Text", LogLevel.Warning));
        Assert.Empty(CoreUtilsStandin.Calls.Entries);
    }

    /// <summary>
    /// The second hash contains the bytes 01 and 0d, so it checks that each byte is written as two
    /// digits. Without the leading zeros it would be 30 digits long.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("夜市", "d16dea01974387b0301c78f4153e750d")]
    public void MD5_is_32_lower_case_hex_digits(string text, string hash)
    {
        Assert.Equal(hash, TNCoreUtils.GetMD5Hash(text));
    }

    [Fact]
    public void Local_Base64_round_trips_and_refuses_what_is_not_Base64()
    {
        // Text outside ASCII is used so that the round trip also covers the step from characters
        // to bytes and back.
        Assert.Equal("夜市", TNCoreUtils.Encrypter.Base64Decode(TNCoreUtils.Encrypter.Base64Encode("夜市")));
        Assert.Throws<FormatException>(() => TNCoreUtils.Encrypter.Base64Decode("%%%"));
    }
}
