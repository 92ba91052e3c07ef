/*
 * Chooses a platform branch for the rating prompt and tracks pause and focus in two flags; the
 * platform steps themselves are empty. Init must run before ShowRateApp and AppGoesToBackground,
 * because it sets isPCEditor, on which both branch. The engine's notices reach AppGoesToBackground
 * through OnApplicationPause and OnApplicationFocus, which also rewrite the flags for the next
 * notice.
 */
using NightFair.Engine;

namespace NightFair.Game.Common;

/// <summary>The app-rating prompt. It only logs: no prompt is shown and nothing is stored.</summary>
public class TessaronsAppRate : SingletonMono<TessaronsAppRate>
{
    /// <summary>The App Store id handed to the iOS set-up; the program's settings give it.</summary>
    public static string APPID { get; set; } = "";

    /// <summary>
    /// This value and the four after it are used here only as arguments of the iOS set-up.
    /// </summary>
    public const int DaysUntilPrompt = 0;
    public const int UsesUntilPrompt = 4;
    public const int SignificantEventsUntilPrompt = 1;
    public const int TimeBeforeReminding = 1;
    public const bool DebugMode = false;

    /// <summary>
    /// Static, so it outlives the component; Init sets it to true and nothing in this class sets it
    /// back.
    /// </summary>
    public static bool isPCEditor;

    public bool isPause;
    public bool isFocus;

    static bool IsAndroidDevice => Device.Platform == DevicePlatform.Android && !Device.IsEditor;

    public static void Init()
    {
        // The editor counts as a PC whatever platform Device reports, so neither platform set-up
        // runs there.
        if (Device.IsEditor || Device.Platform == DevicePlatform.Desktop)
        {
            isPCEditor = true;
            return;
        }
        if (Device.Platform == DevicePlatform.IPhone)
            Internal_InitiOS(APPID, DaysUntilPrompt, UsesUntilPrompt, SignificantEventsUntilPrompt, TimeBeforeReminding, DebugMode);
        else
            Internal_InitAndroid();
    }

    public static void ShowRateApp()
    {
        if (isPCEditor)
            Log.Debug("AppGoesToBackground");
        else if (IsAndroidDevice)
            Log.Warning("Show RateApp");
        else
            Internal_ShowRateApp();
    }

    /// <summary>
    /// On an iPhone this does nothing, not even log.
    /// </summary>
    public static void AppGoesToBackground(bool isInBackground)
    {
        if (isPCEditor || IsAndroidDevice)
        {
            Log.Debug("AppGoesToBackground");
            Internal_AppGoesToBackground(isInBackground);
        }
    }

    // The platform steps: there is no native prompt behind them.
    static void Internal_InitiOS(string appId, int daysUntilPrompt, int usesUntilPrompt, int significantEventsUntilPrompt, int timeBeforeReminding, bool debug) { }
    static void Internal_InitAndroid() { }
    static void Internal_AppGoesToBackground(bool isInBackground) { }
    static void Internal_ShowRateApp() { }

    protected override void OnApplicationPause(bool state)
    {
        isPause = state;
        // Logged before the flags are rewritten below, so the line shows the notice's own value
        // and the isFocus left by the notice before.
        Log.Warning($"OnApplicationPause  {isPause}  {isFocus}");
        if (isPause) isFocus = true;
        else AppGoesToBackground(true);
        // Set in both cases, whatever the notice said; only a gained focus clears it.
        isPause = true;
    }

    protected override void OnApplicationFocus(bool state)
    {
        isFocus = state;
        Log.Warning($"OnApplicationFocus  {isPause}  {isFocus}");
        // Gaining focus resets both flags. Losing it while isPause is set puts isFocus back to
        // true: pause(true) then focus(false) leaves both flags true.
        if (isFocus)
        {
            AppGoesToBackground(false);
            isPause = false;
            isFocus = false;
        }
        else if (isPause)
        {
            isFocus = true;
        }
    }
}
