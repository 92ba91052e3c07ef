/*
 * Plays the anti-addiction kit's whole path against the local service. A test fixes the service's
 * clock or a fault, RegisterThroughDialogs starts the game and fills in the forms, and Settle or
 * AwaitLogin runs frames until the outcome is on screen. Results are then read from state the kit
 * shares statically: the current user, the countdown, the open dialog and the canvas root.
 * StoredCount tells whether the login's caller was answered: 1 after the start alone, 2 once the
 * callback has come. Clock and faults have to be set before the step that sends the request.
 */
using com.velmor.tnaddiction;
using com.velmor.tnaddiction.services;
using com.velmor.tnaddiction.utils;
using NightFair.Engine;
using NightFair.Engine.UI;
using NightFair.Server;

namespace NightFair.Game.Tests.AntiAddiction;

/// <summary>
/// Registration and login end to end: the title's command starts the kit through the
/// bootstrap, the player registers in the kit's dialogs by typing, and the local service answers
/// by its own rules or with a scripted fault.
/// </summary>
public sealed class KitFlowTests : KitFixture
{
    const string Name = "张三";
    /// <summary>
    /// Characters 7 to 14 carry the birth date and the last one checks the other 17, so a changed
    /// date needs a new last character. Here the weighted sum is 142, and 142 mod 11 = 10 calls for
    /// a 2.
    /// </summary>
    const string Adult = "110105199001011232";   // born 1990-01-01
    const string Young = "110105200906011232";   // 2009-06-01: 17 on 2026-12-25
    const string Teen = "110105201403011235";    // 2014-03-01: 12
    const string Child = "110105202101011234";   // 2021-01-01: 5
    /// <summary>
    /// The ages beside the IDs hold for this date only. The minors' tests are let in at 20:30 and
    /// turned away at 19:00 on it.
    /// </summary>
    const string Friday = "2026-12-25";

    /// <summary>
    /// Reads the kit's static state anew at each use, so a test can compare it before and after a
    /// tap.
    /// </summary>
    CountTimeService.e_TimerStatus Countdown => CountTimeService.timerStatus;

    /// <summary>The title's command, the registration request and the real-name form, typed in.</summary>
    void RegisterThroughDialogs(string id, string name = Name, bool paste = false)
    {
        // The real-name form opens only after the first notice is confirmed, so each tap is
        // settled before the next dialog is used.
        StartGame();
        Settle();
        TapOn(Regulation().bt_tip_confirm!);
        Settle();
        Register(name, id, paste);
    }

    /// <summary>
    /// Searches both places where personal data could end up, the saved preferences and the
    /// captured log, so it belongs after the flow has finished writing.
    /// </summary>
    void AssertNothingPrivateWritten(params string[] secrets)
    {
        // The saved file is scrambled, so its text goes through DataScrambler first; a search of
        // the raw file could pass even with a name stored in it.
        var file = SharedPreferences.DataScrambler(File.ReadAllText(SharedPreferences.GetSaveFilePath()));
        foreach (var s in secrets)
        {
            Assert.DoesNotContain(s, file);
            Assert.DoesNotContain(Logged.Messages, m => m.Contains(s, StringComparison.Ordinal));
        }
        // Tokens show in the log only shortened.
        var token = MinorGuardCore.getInstance().getCurrentUser()?.token ?? UserService.getLastestToken();
        // The length check skips an empty token: the empty string is contained in any message, so
        // the assertion would fail without a leak.
        if (token.Length == 32) Assert.DoesNotContain(Logged.Messages, m => m.Contains(token, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row's label and account type follow from the age on the fixed Friday: born 2014-03-01,
    /// the teen is 12, which is type 2 and the label for under 16.
    /// </summary>
    [Theory]
    [InlineData(Young, 3, 17, "18岁以下未成年用户", false)]
    [InlineData(Teen, 2, 12, "16岁以下未成年用户", true)]
    [InlineData(Child, 1, 5, "8岁以下未成年用户", false)]
    public void A_minor_registered_in_the_window_gets_the_limit_notice_the_countdown_and_the_game_goes_on(string id, int type, int age, string label, bool paste)
    {
        SetServerTime(Friday + " 20:30:00");
        RegisterThroughDialogs(id, paste: paste);
        Assert.Contains("实名认证成功，当前帐号为" + label, Toasts());
        AwaitLogin();

        var notice = Regulation();
        Assert.Equal(LimitTipDialog.e_DialogType.TIME_LIMIT, notice.dialogType);
        // The same dialog type serves two cases: 2 goes with a minor who may play for a limited
        // time, 1 with one who is denied.
        Assert.Equal(2, notice.restrictType);
        var c = CommonConfig.getInstance();
        Assert.Equal(c.mentionMessage + c.strictLoginMessage, notice.tv_content!.text);
        // The quit button doubles as the acknowledgement here: it closes the notice, and Quits is
        // still 0 at the end.
        Assert.Equal("我已了解", Caption(notice.bt_tip_quit!));
        Assert.False(notice.bt_tip_confirm!.gameObject.activeSelf);
        Assert.True(notice.ll_auth_tip!.activeSelf);
        var user = MinorGuardCore.getInstance().getCurrentUser()!;
        Assert.Equal((type, age), (user.accountType, user.age));
        Assert.Equal(CountTimeService.e_TimerStatus.Start, Countdown);
        Assert.True(MGKRoot.Existing!.m_ShadowLayer!.activeSelf);

        // The caller was told while the notice is still up: the launch is counted.
        Host.StepSeconds(2.2);
        Assert.Equal(2, StoredCount());
        // Being told of the login and being in gameplay are separate steps; the flag turns true
        // only once the notice has been tapped away.
        Assert.False(MinorGuardPlatform.inGameplay);
        TapOn(notice.bt_tip_quit!);
        Settle();
        Assert.True(MinorGuardPlatform.inGameplay);
        Assert.Null(LimitTipDialog.Current);
        Assert.False(MGKRoot.Existing!.m_ShadowLayer!.activeSelf);
        Assert.Equal(0, Quits);
        AssertNothingPrivateWritten(Name, id);
    }

    [Fact]
    public void An_adult_registers_once_and_later_starts_log_in_without_a_request_or_a_canvas()
    {
        SetServerTime(Friday + " 10:00:00");
        RegisterThroughDialogs(Adult);
        Host.StepSeconds(2.2);
        Assert.Null(MGKRoot.Existing); // the stored adult's login needs no canvas
        Assert.Equal(2, StoredCount());
        Assert.Equal(4, MinorGuardCore.getInstance().getCurrentUser()!.accountType);
        // An action the service has not answered has no entry, so GetValueOrDefault reads it as 0.
        // One registration and no login show that the adult got in from what registration had
        // stored.
        Assert.Equal(1, Server.Service<AntiAddictionService>().Answered.GetValueOrDefault("register"));
        Assert.Equal(0, Server.Service<AntiAddictionService>().Answered.GetValueOrDefault("login"));
        AssertNothingPrivateWritten(Name, Adult);

        // Next run: the stored adult again, no request, no dialog.
        MinorGuardKit.login(new com.velmor.tnaddiction.view.SrvLoginListener(r => Assert.Equal(4, r.accountType), null));
        // One frame is enough because no reply has to arrive.
        Host.Step();
        Assert.Null(MGKRoot.Existing);
        Assert.Equal(0, Server.Service<AntiAddictionService>().Answered.GetValueOrDefault("login"));
    }

    [Fact]
    public void A_minor_outside_the_window_is_denied_and_the_quit_button_ends_the_game()
    {
        SetServerTime(Friday + " 19:00:00");
        RegisterThroughDialogs(Teen);
        AwaitLogin();
        var d = Regulation();
        Assert.Equal(LimitTipDialog.e_DialogType.TIME_LIMIT, d.dialogType);
        // With 1 the quit button really quits, unlike the notice with 2, and the countdown stays
        // stopped.
        Assert.Equal(1, d.restrictType);
        Assert.Equal(CommonConfig.getInstance().denyLoginMessage, d.tv_content!.text);
        Assert.True(d.ll_auth_switch!.activeSelf);
        Assert.Equal(CountTimeService.e_TimerStatus.Stop, Countdown);
        TapOn(d.bt_tip_quit!);
        Assert.Equal(1, Quits);
        Assert.Same(d, LimitTipDialog.Current); // it stays while the game quits
    }

    /// <summary>
    /// The ID typed first is valid, so the name alone causes the refusal.
    /// </summary>
    [Theory]
    [InlineData("张", "请输入有效姓名")]                 // one ideograph
    [InlineData("张3", "请输入有效姓名")]                // a digit
    [InlineData("张 三", "请输入有效姓名")]              // a space inside
    public void A_bad_name_or_ID_is_refused_in_the_form_and_nothing_is_sent(string name, string toast)
    {
        StartGame();
        Settle();
        TapOn(Regulation().bt_tip_confirm!);
        Settle();
        var form = RealName();
        TapOn(form.et_name!);
        Host.Type(name);
        TapOn(form.et_identify!);
        Host.Type(Adult);
        TapOn(form.bt_sumbit!);
        Host.Step(3);
        Assert.Contains(toast, Toasts());
        Assert.Equal(0, Server.Service<AntiAddictionService>().Answered.GetValueOrDefault("register"));

        // The same with a good name and an ID whose check character is wrong.
        form.et_name!.value = "欧阳·娜娜";
        // Keeps the first 17 characters and replaces the correct check character 2 with 9, so only
        // the check can fail.
        form.et_identify!.value = Adult[..17] + "9";
        TapOn(form.bt_sumbit!);
        Host.Step(3);
        // A bad ID brings up the same toast as a bad name, so the count is 2: one from each
        // submission.
        Assert.Equal(2, Toasts().Count(t => t == "请输入有效姓名"));
        Assert.Equal(0, Server.Service<AntiAddictionService>().Answered.GetValueOrDefault("register"));
    }

    [Theory]
    [InlineData(Faults.Http500)]
    [InlineData(Faults.Garbage)]
    [InlineData(Faults.Drop)]
    public void A_failed_or_unreadable_login_offers_retry_and_quit_and_never_lets_the_player_in(string fault)
    {
        SetServerTime(Friday + " 20:30:00");
        // Only the first login is spoiled. Registration has its own path and succeeds, so the
        // dialog below comes from the login, and the retry meets a working service.
        Server.Faults.Set("fcm/login", fault, times: 1);
        RegisterThroughDialogs(Young);
        AwaitLogin();
        var d = Regulation();
        Assert.Equal(LimitTipDialog.e_DialogType.LOGIN_RETRY, d.dialogType);
        Assert.Equal("无法连接至账户服务器", d.tv_content!.text);
        Assert.Equal(("重试", "退出"), (Caption(d.bt_tip_confirm!), Caption(d.bt_tip_quit!)));
        Assert.Equal(CountTimeService.e_TimerStatus.Stop, Countdown);
        // Waits as long as the successful cases do, so that a late callback would still be caught.
        Host.StepSeconds(2.2);
        Assert.Equal(1, StoredCount()); // the caller was not told

        // Retry: the service answers now.
        TapOn(d.bt_tip_confirm!);
        AwaitLogin();
        Assert.Equal(LimitTipDialog.e_DialogType.TIME_LIMIT, Regulation().dialogType);
        Assert.Equal(CountTimeService.e_TimerStatus.Start, Countdown);
    }

    [Fact]
    public void A_login_past_the_time_out_calls_back_and_its_quit_ends_the_game()
    {
        SetServerTime(Friday + " 20:30:00");
        Server.Faults.Set("fcm/login", Faults.Slow, times: 1);
        RegisterThroughDialogs(Young);
        // Taken from the real clock, not the test's fixed one, because the time-out elapses in
        // real time.
        var started = DateTime.UtcNow;
        AwaitLogin();
        // Given up at the kit's own time-out, not when the server's slow answer came.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, HttpService.TimeoutSeconds - 0.5, SlowAnswer.TotalSeconds / 2);
        Assert.False(MGKRoot.Existing!.m_ProgressWaitLayer!.activeSelf);
        Assert.Equal("无法连接至账户服务器", Regulation().tv_content!.text);
        // The code is 0 because no HTTP status arrived before the kit gave up.
        Assert.True(Logged.Contains("[Register Error] 服务器无响应 ,错误http代码 0", LogLevel.Error));
        TapOn(Regulation().bt_tip_quit!);
        Assert.Equal(1, Quits);
    }

    [Fact]
    public void A_refused_login_offers_retry_and_quit_not_a_way_in()
    {
        SetServerTime(Friday + " 20:30:00");
        // The service does answer here, but with a refusal, so the text speaks of verification and
        // not of an unreachable server.
        Server.Faults.Set("fcm/login", AntiAddictionService.FaultIsOkFalse, times: 1);
        RegisterThroughDialogs(Young);
        AwaitLogin();
        var d = Regulation();
        Assert.Equal("无法验证实名信息", d.tv_content!.text);
        Assert.Equal("温馨提示", d.tv_title!.text);
        TapOn(d.bt_tip_quit!);
        Assert.Equal(1, Quits);
    }

    [Fact]
    public void An_account_type_out_of_range_is_asked_again_a_few_times_then_not_verified()
    {
        SetServerTime(Friday + " 20:30:00");
        // Without a times argument the fault stays on, so only the kit's own limit can end the
        // asking.
        Server.Faults.Set("fcm/login", AntiAddictionService.FaultBadAccountType);
        RegisterThroughDialogs(Young);
        // The wait also ends on the registration dialog, so a wrong turn fails at the type
        // assertion below and not by running out of time.
        Assert.True(StepUntilServed(() => LimitTipDialog.Current?.dialogType == LimitTipDialog.e_DialogType.LOGIN_RETRY
            || LimitTipDialog.Current?.dialogType == LimitTipDialog.e_DialogType.REAL_NAME_REGISTER));
        Settle();
        Assert.True(Logged.Contains("MinorGuardKit用户类型非法"));
        Assert.Equal(LimitTipDialog.e_DialogType.LOGIN_RETRY, Regulation().dialogType);
        Assert.Equal("无法验证实名信息", Regulation().tv_content!.text);
        Assert.Equal(MinorGuardCore.MaxBadAccountTypeReplies, Server.Service<AntiAddictionService>().Answered["login"]);
        Host.StepSeconds(2.2);
        Assert.Equal(1, StoredCount()); // only the start's own count: the caller was never told
    }

    [Fact]
    public void A_reply_without_a_time_stamp_counts_down_from_the_device_clock()
    {
        SetServerTime(Friday + " 20:30:00");
        // The two clocks differ on purpose: the service's 20:30 would leave half an hour until
        // 21:00, the device's 20:55 leaves five minutes.
        SetWall(Friday + " 20:55:00");
        Server.Faults.Set("fcm/login", AntiAddictionService.FaultNoTimeStamp, times: 1);
        RegisterThroughDialogs(Young);
        AwaitLogin();
        Assert.Equal(CountTimeService.e_TimerStatus.Start, Countdown);
        // 21:00 less 20:55 is 300,000 ms. The lower bound allows a minute for the frames already
        // run, and a countdown from the service's clock would be near 1,800,000.
        Assert.InRange(CountTimeService.timeLeftMilliseconds, 4 * 60_000, 5 * 60_000 + 1);
    }

    /// <summary>
    /// A server error and an unreadable reply share the network text; a reply that says no gets its
    /// own.
    /// </summary>
    [Theory]
    [InlineData(Faults.Http500, "无法完成实名认证，请确认网络情况并稍后重试。")]
    [InlineData(Faults.Garbage, "无法完成实名认证，请确认网络情况并稍后重试。")]
    [InlineData(AntiAddictionService.FaultIsOkFalse, "服务暂时无法验证账户")]
    public void A_failed_registration_keeps_the_form_and_says_why(string fault, string toast)
    {
        Server.Faults.Set("fcm/register", fault, times: 1);
        RegisterThroughDialogs(Teen);
        Assert.Contains(toast, Toasts());
        var form = RealName();
        // The form's wait layer must be gone, or the player could not submit again.
        Assert.False(form.m_waitLayer!.gameObject.activeSelf);
        Assert.Equal(LimitTipDialog.e_DialogType.REAL_NAME_REGISTER, Regulation().dialogType);
        Assert.Null(MinorGuardCore.getInstance().getCurrentUser());

        // The player submits again and gets through.
        TapOn(form.bt_sumbit!);
        // IsDestroyed comes first so that gameObject is not read on a form that is already gone.
        Assert.True(StepUntilServed(() => form.IsDestroyed || !form.gameObject.activeInHierarchy || Toasts().Any(t => t.StartsWith("实名认证成功", StringComparison.Ordinal))));
        Assert.Contains("实名认证成功，当前帐号为16岁以下未成年用户", Toasts());
    }

    [Fact]
    public void The_shadow_and_the_wait_layer_swallow_taps_meant_for_the_game()
    {
        SetServerTime(Friday + " 20:30:00");
        StartGame(viaTitle: false);
        Settle();
        int clicks = 0;
        GameObject.Find("GameButton")!.GetComponent<Button>()!.onClick.Add(() => clicks++);
        Host.TapDesign(new System.Numerics.Vector2(40, 1100));
        Assert.Equal(0, clicks);

        // The progress layer goes up before the dialog is closed, so something blocks the game
        // throughout and the second tap tests this layer alone.
        MGKRoot.GetInstance().showProgressLayer(true);
        LimitTipDialog.forceClose();
        Host.Step();
        Assert.False(MGKRoot.Existing!.m_ShadowLayer!.activeSelf);
        Host.TapDesign(new System.Numerics.Vector2(40, 1100));
        Assert.Equal(0, clicks);
        MGKRoot.GetInstance().showProgressLayer(false);
        Host.TapDesign(new System.Numerics.Vector2(40, 1100));
        // This click proves that the point lies on the button; without it the two zeros above
        // could come from taps that missed.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Abroad_the_kit_lets_the_player_in_at_once_with_the_fixed_token()
    {
        // The lower-case value is not taken for the home region: isForeign is true below.
        Settings.Set(NightFair.Standins.RegionDetectionStandin.RegionKey, "cn");
        StartGame();
        Host.StepSeconds(2.2);
        Assert.Null(MGKRoot.Existing);
        Assert.Equal(2, StoredCount());
        Assert.True(MinorGuardCore.getInstance().isForeign);
        // The fixed token has to pass the same 32-character check as one from the service.
        Assert.True(UserService.validateToken(MinorGuardCore.ForeignToken));
    }

    [Fact]
    public void With_the_kit_switched_off_the_launch_counts_at_once_and_no_canvas_is_made()
    {
        // Set before the start, because the title's command decides then whether to initialise the
        // kit.
        Settings.Set(NightFair.Game.Services.TNCoreUtils.EnableFcmSetting, "false");
        StartGame();
        Host.StepSeconds(2.2);
        Assert.False(MinorGuardKit.isinitialized);
        Assert.Null(MGKRoot.Existing);
        Assert.Equal(2, StoredCount());
    }

    /// <summary>
    /// The last column names the CommonConfig field with the expected text, null where the payment
    /// passes. The same amount is judged by age: 60 is too much for the teen, while 100 passes for
    /// the 17-year-old.
    /// </summary>
    [Theory]
    [InlineData(Teen, 30, 0, null)]
    [InlineData(Teen, 60, 1, "payLimitDay15")]
    [InlineData(Child, 1, 1, "payLimitDay8")]
    [InlineData(Young, 100, 0, null)]
    public void The_payment_check_asks_the_service_and_shows_the_limit(string id, int amount, int restrict, string? text)
    {
        SetServerTime(Friday + " 20:30:00");
        RegisterThroughDialogs(id);
        AwaitLogin();
        // Login leaves its own notice open. It has to go first, or the wait below would take it
        // for the payment dialog.
        LimitTipDialog.forceClose();
        var answers = new List<string>();
        MinorGuardKit.checkPayLimit(amount, new com.velmor.tnaddiction.entity.SrvCheckPayListener(r => answers.Add("ok " + r.restrictType), m => answers.Add("fail " + m)));
        Assert.True(StepUntilServed(() => answers.Count > 0 || LimitTipDialog.Current is not null));
        Settle();
        if (restrict == 0)
        {
            Assert.Equal(["ok 0"], answers);
            return;
        }
        var d = Regulation();
        Assert.Equal(LimitTipDialog.e_DialogType.PAYMENT_LIMIT, d.dialogType);
        var c = CommonConfig.getInstance();
        // Attribute arguments must be constants, so the row holds a field name and reflection
        // fetches the text. Renaming the field breaks this at run time, not at compile time.
        var expected = (string)typeof(CommonConfig).GetField(text!)!.GetValue(c)!;
        Assert.Equal(c.mentionMessage + "\n" + expected, d.tv_content!.text);
        TapOn(d.bt_tip_confirm!);
        Assert.Equal(["fail restrictType:1"], answers);
    }

    [Fact]
    public void The_payment_check_without_a_user_fails_with_a_toast_and_abroad_passes_at_once()
    {
        Settings.Set(NightFair.Standins.RegionDetectionStandin.RegionKey, "US");
        MinorGuardKit.init("b", null);
        var answers = new List<string>();
        var listener = new com.velmor.tnaddiction.entity.SrvCheckPayListener(r => answers.Add("ok " + r.restrictType), m => answers.Add("fail " + m));
        MinorGuardKit.checkPayLimit(10, listener);
        Assert.Equal(["ok 0"], answers);
        // Leaves the kit initialised but no longer abroad and with no user, which is the failing
        // case.
        MinorGuardKit.setForeign(false);
        Host.AddScenes(GameScenes.Source());
        MinorGuardKit.checkPayLimit(10, listener);
        // The listener is answered within the call, before any frame runs; the list still holds
        // the first call's answer.
        Assert.Equal(["ok 0", "fail 账户信息查询失败， 无法进行支付"], answers);
        Host.Step();
        Assert.Equal(["账户信息查询失败， 无法进行支付"], Toasts());
    }
}
