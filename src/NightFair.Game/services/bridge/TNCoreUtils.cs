/*
 * Calls static methods of a Java utility class, passing the host activity where the Java side
 * takes one, and adds a few routines that need no phone. Class handles are created on first use
 * and kept in static fields. Text reads go through Read, which turns an exception or a null into a
 * fallback, and GetGameConf builds on that by laying the packaged file and then a setting over the
 * defaults. Calls with no catch of their own, such as BroadcastCommand, IsAppOnDevice and
 * GetDataFromAPK, need a caller that is ready for exceptions.
 */
using System.Security.Cryptography;
using System.Text;
using NightFair.Engine;
using NightFair.Game.Common;

namespace NightFair.Game.Services;

/// <summary>
/// Static bridge to the phone's utility class: numbered commands, packaged asset files, device
/// and app facts, the quit request. The reading calls fall back instead of throwing; the command
/// calls let a failure pass to the caller.
/// </summary>
public static class TNCoreUtils
{
    public const string JAVA_CLASS = "com.velmor.tnjniutils.tncoreutils.TNCoreUtils";

    /// <summary>The engine's player class on the phone; its static "currentActivity" is the host activity.</summary>
    public const string KILN_PLAYER_CLASS = "com.kiln.player.KilnPlayer";

    const string APK_PACKAGE = "com.velmor.tnjniutils.tncoreutils.apk";
    const string APK_CLASS = "TNApkUtils";
    const string APK_METHOD = "getDataFromAPK";

    const string Unknown = "unknown";

    static JavaClass? proxy;
    static JavaClass? kilnClass;
    static JavaClass? apkproxy;

    /// <summary>
    /// If the constructor throws, the field stays null and the next call tries again, so a failed
    /// lookup is not remembered.
    /// </summary>
    static JavaClass getUtilClass() => proxy ??= new JavaClass(JAVA_CLASS);

    static JavaClass getKilnClass() => kilnClass ??= new JavaClass(KILN_PLAYER_CLASS);

    static JavaClass getAPKHelperClass() => apkproxy ??= new JavaClass(APK_PACKAGE + "." + APK_CLASS);

    // Read anew on every call: the activity can change while the handles stay.
    static JavaObject getKilnActivity() => getKilnClass().GetStatic<JavaObject>("currentActivity");

    /// <summary>Forgets the cached class handles (tests swap stand-ins).</summary>
    internal static void ResetHandles()
    {
        proxy = null;
        kilnClass = null;
        apkproxy = null;
    }

    /// <summary>
    /// The code is one of the numbers in GameConsts: UnlockAchievement sends 1003 with the
    /// achievement id as the command, ShowAchievement sends 1004 with an empty one.
    /// </summary>
    public static void BroadcastCommand(int code, string command) =>
        getUtilClass().CallStatic("broadcastCommand", getKilnActivity(), code, command);

    public static void UnlockAchievement(string achievementId)
    {
        Log.Debug("UnlockAchievement: " + achievementId);
        BroadcastCommand(GameConsts.UnlockAchievement, achievementId);
    }

    public static void ShowAchievement() => BroadcastCommand(GameConsts.ShowAchievement, "");

    public static void SocialShare(string title, string desc, string url, string imagePath)
    {
        // Title "Fair", text "Play" and link "L" give "【Fair】", a line break and "Play L". A null
        // or empty title gives just "Play L", without empty brackets.
        var text = string.IsNullOrEmpty(title)
            ? string.Format("{0} {1}", desc, url)
            : string.Format("【{0}】\n{1} {2}", title, desc, url);
        getUtilClass().CallStatic("openShareDialog", getKilnActivity(), text, imagePath);
    }

    /// <summary>
    /// The handle and the activity are looked up inside the lambda, so a missing Java class or
    /// activity is also caught by Read and gives an empty string.
    /// </summary>
    public static string ReadTextFileFromAssets(string fileName) =>
        Read(() => getUtilClass().CallStatic<string>("readTextFileFromAssets", getKilnActivity(), fileName), "", "readTextFileFromAssets " + fileName);

    public static string EncodeBase64(string value) =>
        Read(() => getUtilClass().CallStatic<string>("encodeBase64", value), "", "encodeBase64");

    public static string DecodeBase64(string value) =>
        Read(() => getUtilClass().CallStatic<string>("decodeBase64", value), "", "decodeBase64");

    /// <summary>
    /// A failed read gives the text "unknown", which looks like any other answer; a caller that
    /// stores or compares the value has to test for it.
    /// </summary>
    public static string GetDeviceCRC() =>
        Read(() => getUtilClass().CallStatic<string>("getDeviceCRC", getKilnActivity()), Unknown, "getDeviceCRC");

    public static string GetAppName() =>
        Read(() => getUtilClass().CallStatic<string>("getAppName", getKilnActivity()), Unknown, "getAppName");

    public static string GetAppVersion() =>
        Read(() => getUtilClass().CallStatic<string>("getAppVersion", getKilnActivity()), Unknown, "getAppVersion");

    /// <summary>
    /// Has its own catch because Read accepts reference types only. A check that fails counts as
    /// "not a debug version".
    /// </summary>
    public static bool IsDebugVersion()
    {
        try { return getUtilClass().CallStatic<bool>("isDebugVersion", getKilnActivity()); }
        catch (Exception ex) { Log.Warning("isDebugVersion: " + ex.Message); return false; }
    }

    /// <summary>Asks the activity itself; its handle is made fresh, not taken from the cache.</summary>
    public static bool JoinQQGroup()
    {
        try
        {
            var activity = new JavaClass(KILN_PLAYER_CLASS).GetStatic<JavaObject>("currentActivity");
            return activity.Call<bool>("joinQQGroup");
        }
        catch (Exception ex)
        {
            Log.Warning("joinQQGroup: " + ex.Message);
            return false;
        }
    }

    public static void ShowAlertDialog(string title, string desc)
    {
        if (Device.IsEditor)
        {
            Log.Warning(string.Format("[{0}]{1}", title, desc));
            return;
        }
        try { getUtilClass().CallStatic("showAlertDialog", getKilnActivity(), title, desc); }
        catch (Exception ex) { Log.Warning("showAlertDialog: " + ex.Message); }
    }

    public static void ExecApplicationQuit() => getUtilClass().CallStatic("execApplicationQuit");

    /// <summary>
    /// A failure is thrown to the caller and not turned into false, so false means that the phone
    /// really answered.
    /// </summary>
    public static bool IsAppOnDevice(string packageName) =>
        getUtilClass().CallStatic<bool>("isAppOnDevice", getKilnActivity(), packageName);

    public static byte[] GetDataFromAPK(string fileName) =>
        getAPKHelperClass().CallStatic<byte[]>(APK_METHOD, getKilnActivity(), fileName);

    /// <summary>Setting that overrides "EnableFcm" of the game configuration.</summary>
    public const string EnableFcmSetting = "enable_fcm";

    /// <summary>"GameConf.json" read anew; the defaults when it is missing, empty or not a configuration.</summary>
    public static GameConf GetGameConf()
    {
        var text = ReadTextFileFromAssets("GameConf.json");
        // Holds the defaults from the start, so a file that is missing, blank, malformed or read
        // as null still leaves a usable object. IsCn is then true, which decides the Android
        // privacy page in GameConsts.GAME_PP_URL.
        var conf = new GameConf();
        try
        {
            if (string.IsNullOrWhiteSpace(text)) Log.Warning("GameConf.json is missing or empty; the default configuration is used");
            else if (FrameworkUtils.JsonDeserialize<GameConf>(text) is { } read) conf = read;
            else Log.Warning("GameConf.json holds no configuration; the default configuration is used");
        }
        catch (Exception ex)
        {
            Log.Warning("GameConf.json cannot be read: " + ex.Message + "; the default configuration is used");
        }
        // The desktop's settings file may switch the anti-addiction kit on (or off) over the packaged file.
        var fcm = EngineSettings.Current.Get(EnableFcmSetting);
        // Applied after the file so that the setting wins. "False" or " true " is taken in any
        // letter case; "1" or an empty value only logs a warning, and an absent setting changes
        // nothing.
        if (fcm is not null)
        {
            if (bool.TryParse(fcm.Trim(), out var on)) conf.EnableFcm = on;
            else Log.Warning($"setting {EnableFcmSetting} = '{fcm}' is not true or false; GameConf.json's value stays");
        }
        return conf;
    }

    public static string GetMD5Hash(string msg)
    {
        // MD5 gives 16 bytes, and "x2" writes each as two lowercase digits (10 becomes "0a"), so
        // the result is 32 characters long.
        var digest = MD5.HashData(Encoding.UTF8.GetBytes(msg));
        var sb = new StringBuilder(32);
        foreach (var b in digest) sb.Append(b.ToString("x2"));
        return sb.ToString().PadLeft(32, '0');
    }

    /// <summary>
    /// Only Simplified Chinese counts; a device set to Traditional Chinese gives false.
    /// </summary>
    public static bool isChineseUser() => Device.SystemLanguage == SystemLanguage.ChineseSimplified;

    /// <summary>
    /// The class constraint lets ?? test the answer for null. A null is replaced silently, while an
    /// exception is also logged under the label in what.
    /// </summary>
    static T Read<T>(Func<T?> call, T fallback, string what) where T : class
    {
        try
        {
            return call() ?? fallback;
        }
        catch (Exception ex)
        {
            Log.Warning(what + ": " + ex.Message);
            return fallback;
        }
    }

    /// <summary>The game configuration; a key missing from the file keeps its default.</summary>
    public class GameConf
    {
        public bool ShowPravikAd;
        public bool ShowExternalLinks;
        public bool ShowContact;
        public bool EnableFcm;
        public bool EnableIap;
        public bool IsCn;

        /// <summary>
        /// These values stand until the file's keys are laid over them: a file that holds only
        /// EnableIap = true leaves the other switches on as well.
        /// </summary>
        public GameConf()
        {
            ShowPravikAd = true;
            ShowExternalLinks = true;
            ShowContact = true;
            EnableFcm = true;
            EnableIap = false;
            IsCn = true;
        }
    }

    /// <summary>Local Base64 routines.</summary>
    public class Encrypter
    {
        public static string Base64Encode(string source) => Base64Encode(Encoding.UTF8, source);

        public static string Base64Encode(Encoding encoding, string source)
        {
            var bytes = encoding.GetBytes(source);
            try { return Convert.ToBase64String(bytes); }
            catch { return source; }
        }

        public static string Base64Decode(string result) => Base64Decode(Encoding.UTF8, result);

        /// <summary>
        /// Text that is not valid Base64 throws FormatException to the caller, because the
        /// conversion stands before the try. Only a failure to turn the bytes into text gives the
        /// input back.
        /// </summary>
        public static string Base64Decode(Encoding encoding, string result)
        {
            var bytes = Convert.FromBase64String(result);
            try { return encoding.GetString(bytes); }
            catch { return result; }
        }
    }
}
