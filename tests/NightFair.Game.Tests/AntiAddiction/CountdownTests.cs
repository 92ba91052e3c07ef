/*
 * Runs CountTimeService against a virtual wall clock and checks what a player sees: the tip, the
 * countdown label and the closing dialog. Start sets the clock, the user and the gameplay flag,
 * then starts the service with the matching server time; a test then steps frames, or jumps the
 * wall clock where no frames should run. Stepped frames move the wall clock as well, so both kinds
 * of time add up.
 */
using com.velmor.tnaddiction;
using com.velmor.tnaddiction.services;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game.Tests.AntiAddiction;

/// <summary>
/// The minors' countdown on the virtual clock: the window's length from the server time, the
/// 10-minute and 1-minute alerts once each, the label in the last minutes, the deny dialog at the
/// end, and wall-clock time without frames counted at the next tick.
/// </summary>
public sealed class CountdownTests : KitFixture
{
    const string Token = "0123456789abcdef0123456789abcdef";
    const string Day = "2026-12-25";

    sealed class Callback : MinorGuardKit.IMinorGuardCallback
    {
        public int Quits;
        public void onMinorGuardResult(int resultCode, string msg) { }
        public void onQuitGameProcess() => Quits++;
    }

    readonly Callback _game = new();

    public CountdownTests()
    {
        Host.AddScenes(GameScenes.Source());
        Host.Load("Title");
        MinorGuardKit.init("com.test.game", _game);
    }

    /// <summary>
    /// Reads a time of day as UTC+8 whatever zone the machine is in: 20:30:00 becomes the Unix
    /// second of 12:30:00 UTC.
    /// </summary>
    static long Seconds(string local) =>
        new DateTimeOffset(DateTime.Parse(Day + " " + local, System.Globalization.CultureInfo.InvariantCulture), TimeSpan.FromHours(8)).ToUnixTimeSeconds();

    /// <summary>
    /// The wall clock, user and gameplay flag are in place before the service starts, and one frame
    /// then lets the result show.
    /// </summary>
    void Start(string local, int accountType = 3, bool inGameplay = true)
    {
        SetWall(Day + " " + local);
        MinorGuardCore.getInstance().resetUserInfo(Token, accountType, 15);
        MinorGuardPlatform.inGameplay = inGameplay;
        CountTimeService.start(Seconds(local));
        Host.Step();
    }

    /// <summary>
    /// Empty both when no root exists and when the tip is hidden.
    /// </summary>
    string Tip => MGKRoot.Existing?.m_PopCountTimeTipView is { } t && t.gameObject.activeSelf ? t.Text : "";
    Label CountLabel => MGKRoot.Existing!.m_LabelCountDown!;
    /// <summary>
    /// Alerts are counted in the log because the tip alone proves nothing: it also shows at the
    /// start, when no alert has been given.
    /// </summary>
    int Alerts => Logged.Count("CountTimeService : 还剩 ");

    [Fact]
    public void Inside_the_window_the_alerts_come_once_each_and_the_deny_dialog_ends_it()
    {
        var c = CommonConfig.getInstance();
        Start("20:30:00");
        // From 20:30 to 21:00 is 1,800,000 ms, plus one that keeps 21:00:00 itself inside the
        // window.
        Assert.Equal(30 * 60_000 + 1, CountTimeService.timeLeftMilliseconds);
        Assert.Equal("温馨提醒 : " + c.strictRemainMessage.Replace("#分钟#", "30分钟"), Tip);
        Host.StepSeconds(3);
        Assert.Equal(0, Alerts);
        Assert.False(CountLabel.gameObject.activeSelf);

        // Twenty minutes on: the 10-minute alert, once, and the label.
        JumpWall(TimeSpan.FromMinutes(20) - TimeSpan.FromSeconds(8));
        // Three seconds have already run, so 19:52 of jump and these 8 s bring the clock to about
        // 20:50:03, just past the 10-minute mark.
        Host.StepSeconds(8);
        Assert.Equal(1, Alerts);
        Assert.Equal("温馨提醒 : " + c.strictRemainMessage.Replace("#分钟#", "10分钟"), Tip);
        Assert.True(CountLabel.gameObject.activeSelf);
        Assert.Matches("^距防沉迷下线还剩:(9|10)分钟$", CountLabel.text);
        Host.StepSeconds(5);
        Assert.Equal(1, Alerts);

        // Nine minutes more: the 1-minute alert, and the label counts seconds.
        JumpWall(TimeSpan.FromMinutes(9));
        // The clock is now near 20:59:10, with about 50 s left, which is why the label must read
        // forty- or fifty-odd seconds.
        Host.StepSeconds(2);
        Assert.Equal(2, Alerts);
        Assert.Equal("温馨提醒 : " + c.strictLimitMessage, Tip);
        Assert.Matches("^距防沉迷下线还剩:[45][0-9]秒$", CountLabel.text);
        Assert.Null(LimitTipDialog.Current);

        // Runs past 21:00, where the dialog takes the place of both the label and the tip.
        Host.StepSeconds(60);
        Assert.Equal(2, Alerts);
        var deny = Regulation();
        Assert.Equal((LimitTipDialog.e_DialogType.TIME_LIMIT, 1), (deny.dialogType, deny.restrictType));
        Assert.Equal((c.mentionTitle, c.mentionMessage + c.strictLimitMessage), (deny.tv_title!.text, deny.tv_content!.text));
        Assert.False(CountLabel.gameObject.activeSelf);
        Assert.False(MGKRoot.Existing!.m_PopCountTimeTipView!.gameObject.activeSelf);
        Assert.Equal(CountTimeService.e_TimerStatus.Stop, CountTimeService.timerStatus);
        Settle();
        TapOn(deny.bt_tip_quit!);
        // Counts the kit's callback to the game, not the inherited Quits, which counts requests
        // made to StandinHost.
        Assert.Equal(1, _game.Quits);
    }

    [Theory]
    [InlineData("19:59:59")]
    [InlineData("21:00:01")]
    [InlineData("08:00:00")]
    public void Outside_the_window_the_deny_dialog_comes_at_once_without_a_timer(string at)
    {
        // The first two rows lie one second before 20:00 and one second after 21:00, the third far
        // from both.
        Start(at);
        Assert.Equal(LimitTipDialog.e_DialogType.TIME_LIMIT, Regulation().dialogType);
        Assert.Equal(CountTimeService.e_TimerStatus.Stop, CountTimeService.timerStatus);
        Assert.Null(CountTimeService.timer);
    }

    [Fact]
    public void At_nine_exactly_one_millisecond_is_left_and_the_next_ticks_deny()
    {
        Start("21:00:00");
        Assert.Equal(1, CountTimeService.timeLeftMilliseconds);
        Assert.Equal(CountTimeService.e_TimerStatus.Start, CountTimeService.timerStatus);
        // A tick adds the time since the one before at its end, so the second one sees it.
        Host.StepSeconds(2.2);
        Assert.Equal(LimitTipDialog.e_DialogType.TIME_LIMIT, Regulation().dialogType);
    }

    [Fact]
    public void With_nine_minutes_left_the_tip_comes_at_the_start_and_again_at_the_first_tick()
    {
        // Nine minutes is already under the 10-minute mark, so the first tick gives that alert at
        // once.
        Start("20:51:00", inGameplay: false);
        Assert.Contains("9分钟", Tip);
        Host.StepSeconds(1.5);
        Assert.Equal(1, Alerts);
        // The login notice is still open: no label yet.
        Assert.False(CountLabel.gameObject.activeSelf);
        // Setting the flag is enough: the label appears at a later tick without a restart of the
        // service.
        MinorGuardPlatform.inGameplay = true;
        Host.StepSeconds(1.5);
        Assert.True(CountLabel.gameObject.activeSelf);
    }

    [Fact]
    public void Time_in_the_background_counts_with_or_without_the_pause_notices()
    {
        Start("20:30:00");
        MinorGuardKit.onPause();
        Assert.Equal(CountTimeService.e_TimerStatus.Paused, CountTimeService.timerStatus);
        // A jump of 25 minutes crosses the 10-minute mark while paused, so the alert has to wait
        // for the first tick after resuming.
        JumpWall(TimeSpan.FromMinutes(25));
        Host.StepSeconds(3);
        Assert.Equal(0, Alerts); // no timer while paused
        MinorGuardKit.onResume();
        Assert.Contains("5分钟", Tip); // the tip again on resume
        Host.StepSeconds(1.5);
        Assert.Equal(1, Alerts);

        // No notices at all: the jump is counted at the next tick, and the one after ends the play.
        JumpWall(TimeSpan.FromMinutes(5));
        // Long enough for both ticks that are needed.
        Host.StepSeconds(2.5);
        Assert.Equal(LimitTipDialog.e_DialogType.TIME_LIMIT, Regulation().dialogType);
    }

    [Fact]
    public void An_unregistered_account_counts_down_to_the_registration_dialog_whose_buttons_quit()
    {
        Start("20:59:30", accountType: 0);
        Assert.Contains("您尚未登记实名认证信息，需要登记实名信息后才可进行游戏。", Tip);
        // Thirty seconds remain at the start; two more let the tick that sees the end come round.
        Host.StepSeconds(32);
        var d = Regulation();
        Assert.Equal(LimitTipDialog.e_DialogType.REAL_NAME_REGISTER, d.dialogType);
        Assert.Equal(CommonConfig.getInstance().mentionTitle, d.tv_title!.text);
        Settle();
        TapOn(d.bt_tip_quit!);
        Assert.Equal(1, _game.Quits);
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "距防沉迷下线还剩:1秒")]
    [InlineData(120, "距防沉迷下线还剩:120秒")]
    [InlineData(121, "距防沉迷下线还剩:2分钟")]
    [InlineData(179, "距防沉迷下线还剩:2分钟")]
    [InlineData(180, "距防沉迷下线还剩:3分钟")]
    public void The_label_counts_seconds_in_the_last_two_minutes(int seconds, string? text)
    {
        // Calls the label directly, without the service. Up to 120 it shows seconds, above that
        // whole minutes rounded down: 179 / 60 gives 2, and 180 gives 3.
        MGKRoot.updateCountDownTips(seconds);
        // Zero hides the label, and may also leave the root unbuilt, so both outcomes pass.
        if (text is null) Assert.True(MGKRoot.Existing is null || !MGKRoot.Existing.m_LabelCountDown!.gameObject.activeSelf);
        else Assert.Equal(text, CountLabel.text);
    }
}
