/*
 * Counts down a minor's remaining play time from one server time and shows it through
 * MinorGuardPlatform. start works out timeLeftMilliseconds once; after that timeTicks gathers
 * elapsed wall-clock milliseconds, measured from lastTicks, and the difference is the time left.
 * start and onResume both reach initTimer, which sets up the timer that calls Tick; Tick raises
 * the alerts and, when the time is used up, opens the deny dialog and calls stop. onPause acts
 * only on a started countdown and onResume only on a paused one.
 */
using System.Globalization;
using com.velmor.tnaddiction.utils;
using java.util;
using NightFair.Engine;
using Timer = com.velmor.tnaddiction.utils.Timer;

namespace com.velmor.tnaddiction.services;

/// <summary>
/// The minors' countdown to the end of the evening window (21:00 local), on the wall clock: a
/// one-second timer ticks, and time in which no frame ran (the app in the background) is
/// counted at the next tick. Alerts at 10 minutes and 1 minute, the deny dialog at the end.
/// </summary>
public static class CountTimeService
{
    public enum e_TimerStatus { Stop = 0, Start = 1, Paused = 2 }

    public static int childStartHour = 20;
    public static int childPlayHours = 1;
    public static Timer? timer;
    public static e_TimerStatus timerStatus = e_TimerStatus.Stop;
    public static long timeTicks;
    public static long lastTicks;
    public static long timeLeftMilliseconds;
    /// <summary>
    /// Set once the alert has been shown, so later ticks do not raise it again; initTimer clears
    /// both flags.
    /// </summary>
    public static bool countPop10m;
    public static bool countPop1m;

    internal static void Reset()
    {
        timer = null;
        timerStatus = e_TimerStatus.Stop;
        timeTicks = lastTicks = timeLeftMilliseconds = 0;
        countPop10m = countPop1m = false;
    }

    public static DateTime readUnixTimestamp(long s) => JavaDate.FromUnixTimestamp(DateTime.UtcNow, s);

    public static void start(long srvTime)
    {
        var server = readUnixTimestamp(srvTime);
        var day = server.Date;
        long serverMs = JavaDate.GetJavaTimeStampMilliSeconds(server);
        long startMs = JavaDate.GetJavaTimeStampMilliSeconds(DateTime.SpecifyKind(day.AddHours(20), DateTimeKind.Local));
        long endMs = JavaDate.GetJavaTimeStampMilliSeconds(DateTime.SpecifyKind(day.AddHours(21), DateTimeKind.Local));
        // The added 1 keeps the closing instant inside the window: at 21:00:00.000 the result is
        // 1, while 0 is left to mean outside. At 20:58:00 it is 120000 + 1 = 120001.
        timeLeftMilliseconds = serverMs >= startMs && serverMs <= endMs ? endMs - serverMs + 1 : 0;
        if (timeLeftMilliseconds < 1)
        {
            MinorGuardPlatform.dismissCountTimePopSimple();
            MinorGuardPlatform.showDenyPopup();
            stop();
            return;
        }
        timeTicks = 0;
        // Must be set before startTimer: initTimer adds now - lastTicks to timeTicks, and an old
        // value would be charged as play time.
        lastTicks = JavaDate.GetSystemCurrentTimeMillis();
        startTimer();
    }

    public static void stop()
    {
        endTimer();
        timerStatus = e_TimerStatus.Stop;
        timeTicks = 0;
        countPop10m = countPop1m = false;
    }

    public static void onPause()
    {
        if (timerStatus != e_TimerStatus.Start) return;
        // Marks the moment of leaving; onResume charges everything since then, so pausing stops
        // the ticks but not the loss of time.
        lastTicks = JavaDate.GetSystemCurrentTimeMillis();
        timerStatus = e_TimerStatus.Paused;
        endTimer();
    }

    public static void onResume()
    {
        if (timerStatus != e_TimerStatus.Paused) return;
        long now = JavaDate.GetSystemCurrentTimeMillis();
        timeTicks += now - lastTicks;
        lastTicks = now;
        timerStatus = e_TimerStatus.Start;
        startTimer();
    }

    public static void startTimer() => initTimer();

    public static void endTimer()
    {
        try
        {
            Timer.Cancel(timer);
            timer = null;
        }
        catch (Exception ex)
        {
            Log.Error("CountTimeService: " + ex.Message);
        }
    }

    /// <summary>
    /// Rounds to the nearest second, halves to even: 90500 ms gives 90 and 91500 ms gives 92. With
    /// 500 ms or less left it is already 0, though Tick ends the countdown by the milliseconds.
    /// </summary>
    static int SecondsLeft() => (int)MathF.Round((timeLeftMilliseconds - timeTicks) / 1000f, MidpointRounding.ToEven);

    public static void initTimer()
    {
        countPop10m = countPop1m = false;
        // A timer still held is kept, so calling start during a countdown restarts the figures
        // without a second timer ticking beside the first.
        timer ??= Timer.Register(7200f, static () => { }, Tick, 1f, isLooped: true, useRealTime: true, autoDestroyOwner: null);
        timerStatus = e_TimerStatus.Start;
        MinorGuardPlatform.showCountTimePop(SecondsLeft());
        long now = JavaDate.GetSystemCurrentTimeMillis();
        timeTicks += now - lastTicks;
        lastTicks = now;
    }

    /// <summary>
    /// Judges the time booked up to the previous tick and books the newest stretch last, by the
    /// wall clock rather than by elapsed. After a 30 s stall the first tick adds the 30 s and the
    /// second acts on them.
    /// </summary>
    static void Tick(float elapsed)
    {
        int seconds = SecondsLeft();
        if (timeTicks >= timeLeftMilliseconds)
        {
            countPop10m = countPop1m = false;
            MinorGuardPlatform.updateCountDownTips(0);
            MinorGuardPlatform.dismissCountTimePopSimple();
            MinorGuardPlatform.showDenyPopup();
            stop();
            return;
        }
        // Above 600000 ms neither branch runs and only the clock is advanced. A countdown that
        // starts with 45000 ms left goes straight to the last-minute alert and skips the other.
        long d = timeLeftMilliseconds - timeTicks;
        if (d <= 60000)
        {
            if (!countPop1m)
            {
                Log.Debug("CountTimeService : 还剩 " + seconds.ToString(CultureInfo.InvariantCulture) + "秒");
                MinorGuardPlatform.showCountTimePop(seconds);
                countPop1m = true;
            }
            MinorGuardPlatform.updateCountDownTips(seconds);
        }
        else if (d <= 600000)
        {
            if (!countPop10m)
            {
                Log.Debug("CountTimeService : 还剩 " + seconds.ToString(CultureInfo.InvariantCulture) + "秒");
                countPop10m = true;
                MinorGuardPlatform.showCountTimePop(seconds);
            }
            MinorGuardPlatform.updateCountDownTips(seconds);
        }
        long now = JavaDate.GetSystemCurrentTimeMillis();
        timeTicks += now - lastTicks;
        lastTicks = now;
    }
}

/// <summary>What the player sees of the countdown: the tip, the bottom label and the deny dialog.</summary>
public static class MinorGuardPlatform
{
    public const int SHOW_COUNT_TIME_POP = 100105;
    public const int DISMISS_COUNT_TIME_POP = 100106;
    public const int CHANGE_COUNT_TIME_POP = 100107;
    public const int DISMISS_COUNT_TIME_POP_SIMPLE = 100108;
    public const int SHOW_DENY_POPUP = 100109;

    /// <summary>
    /// While false, updateCountDownTips passes 0 in place of the seconds; the tip and the deny
    /// dialog do not depend on it.
    /// </summary>
    public static bool inGameplay;

    public static void SetLoginComplete(bool b) => inGameplay = b;

    public static void showCountTimePop(int seconds)
    {
        Log.Warning("[MinorGuardKit]showCountTimePop seconds = " + seconds.ToString(CultureInfo.InvariantCulture));
        var user = MinorGuardCore.getInstance().getCurrentUser();
        if (user is null) return;
        if (seconds <= 0)
        {
            dismissCountTimePopSimple();
            return;
        }
        var c = CommonConfig.getInstance();
        string text;
        if (user.accountType <= 0) text = "您尚未登记实名认证信息，需要登记实名信息后才可进行游戏。";
        else if (seconds > 60)
        {
            try
            {
                // Rounds up to whole minutes: 61 gives 60 / 60 + 1 = 2, 120 gives 119 / 60 + 1 =
                // 2, and 121 gives 3.
                text = c.strictRemainMessage.Replace("#分钟#", ((seconds - 1) / 60 + 1).ToString(CultureInfo.InvariantCulture) + "分钟");
            }
            catch (Exception ex)
            {
                JSharpLangUtils.printStackTrace(ex);
                text = "";
            }
        }
        else text = c.strictLimitMessage;
        var root = MGKRoot.GetInstance();
        root.updatePopupTip("温馨提醒", text);
        if (c.enablePopupTips) root.m_PopCountTimeTipView?.popupTipAnimate();
    }

    public static void dismissCountTimePop() => MGKRoot.Existing?.dismissCountTimePop();

    public static void dismissCountTimePopSimple() => MGKRoot.Existing?.dismissCountTimePop();

    public static void updateCountDownTips(int seconds) => MGKRoot.updateCountDownTips(inGameplay ? seconds : 0);

    public static void showDenyPopup()
    {
        // Runs before the user check, so an open dialog and the tip are closed even when there is
        // no user and nothing takes their place.
        LimitTipDialog.forceClose();
        dismissCountTimePopSimple();
        var user = MinorGuardCore.getInstance().getCurrentUser();
        if (user is null) return;
        var c = CommonConfig.getInstance();
        // Both actions are handleExit, so whichever one the dialog calls leads to the exit.
        var exit = new LimitTipDialog.OnLimitDialogListener(MinorGuardCore.getInstance().handleExit, MinorGuardCore.getInstance().handleExit);
        if (user.accountType > 0)
        {
            LimitTipDialog.showLimitTipDialog(LimitTipDialog.e_DialogType.TIME_LIMIT, 1, c.mentionTitle, c.mentionMessage + c.strictLimitMessage, exit);
            return;
        }
        LimitTipDialog.forceClose();
        LimitTipDialog.showLimitTipDialog(LimitTipDialog.e_DialogType.REAL_NAME_REGISTER, 1, c.mentionTitle, c.unidentifyMessage, exit);
    }
}
