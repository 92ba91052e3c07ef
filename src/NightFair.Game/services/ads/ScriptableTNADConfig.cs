/*
 * Holds the advert settings that decide which plugin serves each advert kind. Load builds an
 * instance from the packaged JSON; TessaronsAdMgr.GetConfig then has LoadConfigureJson fill in the
 * id map and keeps the instance for later calls. TessaronsAdMgr picks plugins from the Android
 * platform fields, and GetAdConfigureID finds an id by key whatever its case.
 */
using NightFair.Engine;
using NightFair.Game.Common;

namespace NightFair.Game.Services;

/// <summary>
/// TNADSDK selects the plugin that talks to the phone; any other value selects the stub.
/// </summary>
public enum E_AndroidAdPlatform { NONE = 0, TNADSDK = 1 }

public enum E_IOSAdPlatform { NONE = 0, MEDIATION = 2 }

/// <summary>
/// The packaged advert configuration ("TNAdConfigData", JSON of these fields): which plugin serves
/// each advert kind, and the advert-id map read from "AndroidConfig/TNADLocalData".
/// </summary>
public class ScriptableTNADConfig
{
    public const string ResourcePath = "TNAdConfigData";
    public const string LocalDataPath = "AndroidConfig/TNADLocalData";

    public const string BANNER_SUFFIX = ".banner";
    public const string APPID_SUFFIX = ".appid";
    public const string APPKEY_SUFFIX = ".appkey";
    public const string INST_SUFFIX = ".inst";
    public const string VIDEO_SUFFIX = ".video";
    public const string VERSION_SUFFIX = ".version";
    public const string CHANNEL_SUFFIX = ".channel";

    public const string TAG_TNAD = "tnad";
    public const string TAG_STATLOG = "sl";
    public const string TAG_IOSMEDIATION = "iosmed";
    public const string TAG_STAT2 = "stat2";

    public E_AndroidAdPlatform AndroidBannerPlatform = E_AndroidAdPlatform.TNADSDK;
    public E_IOSAdPlatform IOSBannerPlatform = E_IOSAdPlatform.MEDIATION;
    public E_AndroidAdPlatform AndroidInstPlatform = E_AndroidAdPlatform.TNADSDK;
    public E_IOSAdPlatform IOSInstPlatform = E_IOSAdPlatform.MEDIATION;
    public E_AndroidAdPlatform AndroidVideoPlatform = E_AndroidAdPlatform.TNADSDK;
    public E_IOSAdPlatform IOSVideoAdPlatform = E_IOSAdPlatform.MEDIATION;
    /// <summary>
    /// Replaced as a whole by LoadConfigureJson, not merged with it.
    /// </summary>
    public Dictionary<string, string> AdConfigureIDs = new();

    public class GameADIDItem
    {
        public string Key = "";
        public string Value = "";
    }

    /// <summary>The packaged configuration, or null when it is missing or unreadable (logged).</summary>
    internal static ScriptableTNADConfig? Load()
    {
        var res = Resources.Load(ResourcePath);
        // Returns without a log line; TessaronsAdMgr warns about the null and uses the stub
        // plugin.
        if (res is null) return null;
        try
        {
            return FrameworkUtils.JsonDeserialize<ScriptableTNADConfig>(res.text);
        }
        catch (Exception ex)
        {
            Log.Error($"advert configuration '{ResourcePath}' cannot be read: {ex.Message}");
            // A null is not cached by GetConfig, so its next call tries the load again.
            return null;
        }
    }

    public void LoadConfigureJson()
    {
        var res = Resources.Load(LocalDataPath);
        if (res is null) return;
        try
        {
            var map = FrameworkUtils.JsonDeserialize<Dictionary<string, string>>(res.text);
            // Assigned only after a successful parse, so a missing, broken or null text leaves the
            // current map in place.
            if (map is not null) AdConfigureIDs = map;
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
        }
    }

    public string? GetAdConfigureID(string key)
    {
        // Scans the keys because a plain dictionary lookup tells upper and lower case apart:
        // "TNAD.Banner" has to find "tnad.banner". No match gives null.
        if (!AdConfigureIDs.Keys.Any(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase))) return null;
        foreach (var k in AdConfigureIDs.Keys)
            if (string.Equals(k, key, StringComparison.CurrentCultureIgnoreCase)) return AdConfigureIDs[k];
        return null;
    }
}
