/*
 * Runs the game's network clients (address probe, records, member check, usage counter, share
 * buttons) against ServiceServer instances on loopback. Primary() points the settings at a server,
 * a routine or component sends, and StepUntilServed steps frames until the answer has had its
 * effect; the tests then read the recorded requests, the log and the opened links. Two clocks
 * matter: the clients' time-outs count game time, while a slow server delays in real time. Much
 * client state is static, so the constructor and Primary() reset it, and tests that replace other
 * statics put them back.
 */
using System.Text.RegularExpressions;
using ActTransmission;
using NightFair.Engine;
using NightFair.Game.Common;
using NightFair.Game.Services;
using NightFair.Game.Services.SocialButtons;
using NightFair.Server;
using NightFair.Standins;

namespace NightFair.Game.Tests.Services;

/// <summary>The game-server clients against the local server: fields, order, encoding, time-outs and the fallback.</summary>
public class OnlineServicesTests : ServicesFixture
{
    public OnlineServicesTests()
    {
        // These callbacks are static; one left by an earlier test would still be called and would
        // change that test's captured counter.
        DataTransmission.SuccessAction = null;
        DataTransmission.ErrAction = null;
        ActivityIndicator.Reset();
    }

    ServiceServer Primary(ServiceServer server)
    {
        // The setting is written before the reset, so that the client takes up this server and not
        // an address kept from an earlier test.
        Settings.Set(Constans.BaseUrlKey, server.Url("/"));
        ServerExamination.ResetAddress();
        return server;
    }

    GameServerService Game(ServiceServer s) => s.Service<GameServerService>();

    /// <summary>
    /// Starts the routine and steps frames until it ends. A request that never finishes becomes a
    /// failure with its own message.
    /// </summary>
    void Run(System.Collections.IEnumerator routine)
    {
        var r = RoutineHost().StartRoutine(routine);
        Assert.True(StepUntilServed(() => !r.IsRunning), "the routine never ended");
    }

    [Fact]
    public void The_probe_keeps_a_primary_server_that_answers_and_asks_for_the_settings_script()
    {
        using var server = Primary(new ServiceServer());
        Run(ServerExamination.IRequestWWW());

        Assert.True(ServerExamination.IsDone);
        Assert.Equal(server.Url("/morrick/"), ServerExamination.BaseURL);
        // Single also proves that the probe asked only once.
        var r = Assert.Single(Game(server).Requests);
        Assert.Equal(("GET", "/morrick/init_and.php", "?version=105"), (r.Method, r.Path, r.Query));
    }

    [Theory]
    [InlineData("http500", "エラーが発生しました。\n")]
    [InlineData("drop", "エラーが発生しました。\n")]
    [InlineData("slow", "通信がタイムアウトしました\n")]
    public void A_failing_primary_server_switches_to_the_fallback_for_the_rest_of_the_run(string fault, string warning)
    {
        // The delay is real time and matters only in the slow row; the other two faults answer or
        // break off at once.
        using var primary = Primary(new ServiceServer(slowDelay: TimeSpan.FromSeconds(3)));
        using var fallback = new ServiceServer();
        Settings.Set(Constans.SubBaseUrlKey, fallback.Url("/"));
        primary.Faults.Set("game", fault);

        var r = RoutineHost().StartRoutine(ServerExamination.IRequestWWW());
        if (fault == "slow")
        {
            // The request has to reach the server before game time is moved on. Otherwise the 5.1
            // seconds could pass while it is still on its way, and the row would not test a
            // request in progress.
            WaitReal(() => !Game(primary).Requests.IsEmpty, "the probe");
            // Game time: 5 s pass long before the slow answer comes.
            Host.StepSeconds(5.1);
        }
        Assert.True(StepUntilServed(() => !r.IsRunning));

        // The failed probe only changes the address and does not ask the fallback itself, so
        // IsDone stays false until the next probe.
        Assert.False(ServerExamination.IsDone);
        Assert.Equal(fallback.Url("/morrick/"), ServerExamination.BaseURL);
        Assert.Equal(fault == "slow", ServerExamination.IsTimeout);
        // The first half names the kind of failure, and the slow row has its own text; the second
        // half names the fallback's root address without the morrick folder.
        Assert.True(Logged.Contains(warning + fallback.Url("/") + "に切り替えます。", LogLevel.Warning));

        // A later probe that the fallback answers sets IsDone and stays there; the stage-clear log follows.
        Run(ServerExamination.IRequestWWW());
        Assert.True(ServerExamination.IsDone);
        Assert.Equal(fallback.Url("/morrick/"), ServerExamination.BaseURL);
        PlayerPrefs.SetString(DataTransmission.InstallIdKey, "id");
        Run(DataTransmission.LogToServer(new[] { new PostData("clearstage", 3) }));
        // Both checks are needed: the log must arrive at the fallback and must not go to the
        // primary as well.
        Assert.Contains(Game(fallback).Requests, q => q.Path == GameServerService.ClearLogPath);
        Assert.DoesNotContain(Game(primary).Requests, q => q.Path == GameServerService.ClearLogPath);
    }

    [Fact]
    public void The_probe_does_not_time_out_while_game_time_stands_still()
    {
        using var server = Primary(new ServiceServer(slowDelay: TimeSpan.FromSeconds(1)));
        server.Faults.Set("game", "slow", 1);
        // With a scale of 0 the ten stepped seconds add nothing to game time, so the time-out must
        // not fire although the answer takes a real second.
        Time.timeScale = 0f;
        try
        {
            var r = RoutineHost().StartRoutine(ServerExamination.IRequestWWW());
            Host.StepSeconds(10);
            Assert.True(StepUntilServed(() => !r.IsRunning));
            Assert.False(ServerExamination.IsTimeout);
            Assert.True(ServerExamination.IsDone);
        }
        finally
        {
            // The scale is static; left at 0 it would stop game time for later tests too.
            Time.timeScale = 1f;
        }
    }

    [Fact]
    public void The_get_record_carries_hash_os_aid_and_its_fields_unescaped_and_never_logs_the_install_id()
    {
        using var server = Primary(new ServiceServer());
        // Creates and stores the id first, so that the query can be compared with a known value.
        var id = InstallCheck.Instance.CookieCreate();
        int ok = 0;
        DataTransmission.SuccessAction = () => ok++;

        Run(DataTransmission.IGetRequest(server.Url(GameServerService.CounterPath), new[] { new GetData("stage", 4), new GetData("name", "a") }));

        var r = Assert.Single(Game(server).Requests);
        // The order is fixed: hash, os and aid come first, then the caller's fields in array
        // order. The id stands in the query exactly as stored, without escaping.
        Assert.Equal("?hash=" + id + "&os=ios&aid=10233&stage=4&name=a", r.Query);
        Assert.Equal(1, ok);
        Assert.True(Logged.Contains("DataTransmission-->IGetRequest："));
        // The request line above is logged, yet no entry may contain the id, so the full address
        // must stay out of the log.
        Assert.DoesNotContain(Logged.Entries, e => e.Message.Contains(id, StringComparison.Ordinal));
    }

    [Fact]
    public void A_slow_get_record_is_released_after_5_seconds_of_game_time_without_an_action()
    {
        using var server = Primary(new ServiceServer(slowDelay: TimeSpan.FromSeconds(3)));
        PlayerPrefs.SetString(DataTransmission.InstallIdKey, "id");
        server.Faults.Set("game", "slow");
        int actions = 0;
        DataTransmission.SuccessAction = () => actions++;
        DataTransmission.ErrAction = () => actions++;

        var r = RoutineHost().StartRoutine(DataTransmission.IGetRequest(server.Url(GameServerService.CounterPath), Array.Empty<GetData>()));
        // Waits in real time for the request to arrive, then jumps 5.1 seconds of game time, just
        // past the limit and well before the server's 3 real seconds are over.
        WaitReal(() => !Game(server).Requests.IsEmpty, "the request");
        Host.StepSeconds(5.1);
        Assert.False(r.IsRunning);
        Assert.True(DataTransmission.IsTimeout);
        // One counter serves both callbacks, so 0 means that neither success nor error was
        // reported; the time-out shows only in IsTimeout.
        Assert.Equal(0, actions);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_member_check_shows_the_indicator_and_sends_only_when_switched_on(bool transmission, bool asForm)
    {
        using var server = Primary(new ServiceServer());
        var go = new GameObject("member");
        var dt = go.AddComponent<DataTransmission>();
        dt.transmission = transmission;
        dt.member_check_url = server.Url(GameServerService.MemberCheckPath);
        // A recognisable value, so that the last check can look for it in the log.
        PlayerPrefs.SetString(DataTransmission.MemberHashKey, "abcdef123456");

        if (asForm) dt._PlayerDataTransmissionToForm();
        else dt._PlayerDataTransmission();
        // With sending on, the indicator must be up right after the call. With sending off it may
        // already be gone, and only the count of shows below is checked.
        Assert.True(ActivityIndicator.IsShown || !transmission);
        Assert.True(StepUntilServed(() => !ActivityIndicator.IsShown));
        // Two more frames give a late request or a second show the chance to appear before the
        // counts are taken.
        Host.Step(2);

        Assert.Equal(1, ActivityIndicator.Shows);
        if (!transmission)
        {
            Assert.Empty(Game(server).Requests);
            return;
        }
        var r = Assert.Single(Game(server).Requests);
        Assert.Equal("POST", r.Method);
        // The form variant sends two separate fields and no version. The plain variant sends one
        // field, d, whose value is the whole joined text including the version.
        if (asForm) Assert.Equal(new[] { "myHash=abcdef123456", "os=ios" }, r.Form.Select(f => f.Key + "=" + f.Value));
        else Assert.Equal(new[] { "d=myHash=abcdef123456&os=ios&version=105" }, r.Form.Select(f => f.Key + "=" + f.Value));
        Assert.True(Logged.Contains("成功 : ok"));
        Assert.DoesNotContain(Logged.Entries, e => e.Message.Contains("abcdef123456", StringComparison.Ordinal));
    }

    [Fact]
    public void The_member_check_runs_by_itself_when_the_scene_sets_auto_and_logs_an_error_answer()
    {
        using var server = Primary(new ServiceServer());
        server.Faults.Set("game", "http500");
        LoadScene("Member", _ =>
        {
            var dt = new GameObject("member").AddComponent<DataTransmission>();
            // The fields are set while the scene is being built, before the component starts. The
            // test never calls a send method, so the logged error proves that auto did it.
            dt.auto = true;
            dt.transmission = true;
            dt.member_check_url = server.Url(GameServerService.MemberCheckPath);
        });
        Assert.True(StepUntilServed(() => Logged.Contains("エラー : ", LogLevel.Warning)));
        Assert.Single(Game(server).Requests);
    }

    /// <summary>
    /// Without a stored stage the clear count uses the bare key Goal, and with 5 it becomes Goal5,
    /// while the play count uses the stage alone. The value 7, made by a cast, leaves mode, key and
    /// count empty instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(DataType.ステージ別クリアカウント, null, "?mode=goal&key=Goal&count=1")]
    [InlineData(DataType.ステージ別クリアカウント, "5", "?mode=goal&key=Goal5&count=1")]
    [InlineData(DataType.ステージ別プレイカウント, "5", "?mode=play&key=5&count=1")]
    [InlineData(DataType.武器所持ユーザーカウント, null, "?mode=weapon&key=&count=1")]
    [InlineData((DataType)7, null, "?mode=&key=&count=")]
    public void The_usage_counter_builds_its_query_from_the_kind(DataType kind, string? stage, string query)
    {
        Session.SetString(AppliDataTransmission.PlayStageKey, stage);
        Assert.Equal(query, AppliDataTransmission.Query(kind));
    }

    [Fact]
    public void The_usage_counter_sends_one_get_when_told_to_and_none_when_not()
    {
        using var server = Primary(new ServiceServer());
        AppliDataTransmission.Instance.URL = server.Url(GameServerService.CounterPath);
        Assert.Equal(TransmissionType.する, AppliDataTransmission.データ送信);

        AppliDataTransmission.DataTransmission(DataType.日別ログインカウント, true);
        // Waits for the indicator to go as well as for the request, so the second call starts
        // after the first has finished.
        Assert.True(StepUntilServed(() => Game(server).Requests.Count == 1 && !ActivityIndicator.IsShown));
        var r = Game(server).Requests.Single();
        Assert.Equal($"?mode=login&key={DateTime.Now:yyyyMMdd}&count=1", r.Query);

        AppliDataTransmission.DataTransmission(DataType.日別ログインカウント, false);
        Host.Step(3);
        Assert.Single(Game(server).Requests);
        // The indicator is shown for both calls, although only the first one sends.
        Assert.Equal(2, ActivityIndicator.Shows);
    }

    [Fact]
    public void The_install_id_is_sm_and_20_hex_digits_enciphered_stored_once_and_never_logged()
    {
        int draws = 0;
        var draw = InstallCheck.Draw;
        // Wraps the real draw to count its calls: three for a new id and none for the second
        // CookieCreate, which shows that the stored id is reused.
        InstallCheck.Draw = (lo, hi) => { draws++; return draw(lo, hi); };
        try
        {
            var first = InstallCheck.Instance.CookieCreate();
            Assert.Equal(3, draws);
            Assert.Equal(first, InstallCheck.Instance.CookieCreate());
            Assert.Equal(3, draws);
            Assert.Equal(first, PlayerPrefs.GetString(DataTransmission.InstallIdKey));
            var plain = Crypt.Decrypt(first);
            Assert.Matches("^sm[0-9a-f]{20}$", plain);
            // Neither the plain id nor its enciphered form may reach the log.
            Assert.DoesNotContain(Logged.Entries, e => e.Message.Contains(plain, StringComparison.Ordinal) || e.Message.Contains(first, StringComparison.Ordinal));
        }
        finally
        {
            InstallCheck.Draw = draw;
        }
    }

    [Fact]
    public void The_install_id_is_digits_2_to_21_of_the_md5_of_the_draws_and_the_local_time()
    {
        var (draw, now) = (InstallCheck.Draw, InstallCheck.Now);
        // The draws and the time are joined without separators: 150, 333, 599 and 20260815193005
        // give the text hashed below. A fourth draw would throw on the empty queue.
        var picks = new Queue<int>(new[] { 150, 333, 599 });
        InstallCheck.Draw = (lo, hi) => picks.Dequeue();
        InstallCheck.Now = () => new DateTime(2026, 8, 15, 19, 30, 5);
        try
        {
            var md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData("15033359920260815193005"u8.ToArray()));
            // Substring(1, 20) leaves out the first hex digit and takes the next 20 of the 32.
            Assert.Equal("sm" + md5.Substring(1, 20), InstallCheck.MakeId());
        }
        finally
        {
            (InstallCheck.Draw, InstallCheck.Now) = (draw, now);
        }
    }

    [Fact]
    public void A_stored_install_id_from_elsewhere_is_returned_unchanged()
    {
        // This value has not the form of a generated id, so its return shows that a stored id is
        // neither checked nor replaced.
        PlayerPrefs.SetString(DataTransmission.InstallIdKey, "kept");
        Assert.Equal("kept", InstallCheck.Instance.CookieCreate());
    }

    [Theory]
    [InlineData(Social.SNSType.Twitter, "twitter", "https://social.example/intent/tweet?&text=")]
    [InlineData(Social.SNSType.LINE, "line", "http://messenger.example/R/msg/text/?")]
    public void A_share_button_posts_type_and_com_and_opens_the_share_page_with_the_escaped_text(Social.SNSType kind, string word, string page)
    {
        using var server = Primary(new ServiceServer());
        var social = new GameObject("share").AddComponent<Social>();
        if (kind == Social.SNSType.Twitter) social.Twitter(1);
        else social.LINE(1);
        // The page opens only after the server has delivered the share text, so the recorded link
        // marks the end of the exchange.
        Assert.True(StepUntilServed(() => Links.Recorded.Count > 0));

        var r = Assert.Single(Game(server).Requests);
        Assert.Equal(("POST", GameServerService.SharePath), (r.Method, r.Path));
        Assert.Equal(new[] { "type=" + word, "com=1" }, r.Form.Select(f => f.Key + "=" + f.Value));
        var opened = Assert.Single(Links.Recorded);
        Assert.StartsWith(page, opened);
        // UnescapeDataString leaves a plus alone, so pluses become spaces first; a real plus would
        // still be %2B at that point.
        Assert.Equal("夜祭りのお面をぜんぶ見つけた！ #夜祭りからの脱出", Uri.UnescapeDataString(opened[page.Length..].Replace('+', ' ')));
        Assert.Equal(kind, social.type);
    }

    [Fact]
    public void A_share_text_with_a_space_is_escaped_into_the_tweet_page()
    {
        var social = new GameObject("share").AddComponent<Social>();
        social.type = Social.SNSType.Twitter;
        // Called directly with the text, so no server is needed. The space must become a plus
        // here, not %20.
        social.SuccessFull("a b");
        Assert.Equal("https://social.example/intent/tweet?&text=a+b", Assert.Single(Links.Recorded));
    }

    [Fact]
    public void A_failed_share_text_request_opens_nothing_and_the_plain_share_only_logs()
    {
        using var server = Primary(new ServiceServer());
        // The fault covers one request, so the Twitter share fails and the plain share after it
        // gets a normal answer from the same server.
        server.Faults.Set("game", "http500", 1);
        var social = new GameObject("share").AddComponent<Social>();
        social.field = 2;
        social.Twitter(2);
        Assert.True(StepUntilServed(() => Logged.Contains("500", LogLevel.Warning)));
        Assert.Empty(Links.Recorded);

        social.type = Social.SNSType.All;
        social.OnSNS();
        Assert.True(StepUntilServed(() => Logged.Contains("Share")));
        // The plain share sends com alone, without a type field.
        Assert.Equal(new[] { "com=2" }, Game(server).Requests.Last().Form.Select(f => f.Key + "=" + f.Value));
        Assert.True(Logged.Contains("www.text----------->夜祭りから脱出できるかな？"));
        Assert.Empty(Links.Recorded);
    }

    [Fact]
    public void The_account_buttons_open_the_developers_pages_and_facebook_opens_nothing()
    {
        var social = new GameObject("share").AddComponent<Social>();
        foreach (var t in new[] { Social.SNSType.FaceBook, Social.SNSType.Twitter, Social.SNSType.LINE, Social.SNSType.LINE_FRIENDS })
        {
            social.type = t;
            social.OnSNS();
        }
        // Four presses give three links: FaceBook opens none, and both LINE kinds lead to the same
        // page.
        Assert.Equal(new[] { MainController.TWITTER_URL, MainController.LINE_URL, MainController.LINE_URL }, Links.Recorded);
    }

    [Fact]
    public void The_review_button_marks_review_fin_and_opens_the_store_each_press_and_the_report_mails_with_the_subject()
    {
        var store = MainController.ANDROID_STORE_URL;
        // The address is static, so it is replaced for this test and put back in the finally
        // block.
        MainController.ANDROID_STORE_URL = "https://store.nightfair.example/app";
        try
        {
            var review = new GameObject("review").AddComponent<Review>();
            Host.Step();
            review.PreReview();
            Assert.Equal(1, PlayerPrefs.GetInt(Review.ReviewFinKey, 0));
            review.PreReview();
            review.PreReport();
            review.PreYuvel();
            review.ReviewAction("Other");

            var links = Links.Recorded;
            // Five calls leave four links. Only one of the last two opens a page, and it is the
            // store again.
            Assert.Equal(4, links.Count);
            Assert.Equal(links[0], links[1]);
            Assert.StartsWith("mailto:support@nightfair.example?subject=morrick_android%EF%BC%9A", links[2]);
            Assert.EndsWith("ver105", links[2]);
            // A mail program shows a plus in the subject literally, so the form-style escaping of
            // the tweet page would be wrong here.
            Assert.DoesNotContain("+", links[2]);
            Assert.Equal(links[0], links[3]);
        }
        finally
        {
            MainController.ANDROID_STORE_URL = store;
        }
    }

    [Fact]
    public void The_moments_and_achievements_buttons_send_their_commands()
    {
        OnAndroid();
        var sns = new GameObject("sns").AddComponent<tovSns>();
        // Cleared after the component exists, so that calls made during its creation are not
        // compared.
        CoreUtilsStandin.Calls.Clear();
        sns.twitter_open();
        sns.line_open();
        Assert.Equal(new[] { "broadcastCommand 1004 ", "broadcastCommand 1002 " }, CoreUtilsStandin.Calls.Entries.Where(c => c.StartsWith("broadcastCommand", StringComparison.Ordinal)));
    }
}
