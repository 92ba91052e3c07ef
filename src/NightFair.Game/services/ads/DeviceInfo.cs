/*
 * Keeps display ratios, a tablet flag and device type names in static fields that are filled on
 * first use. Every property accessor runs Prepare first, which writes the defaults to PlayerPrefs
 * and then reads the values back. Later assignments and GetAndroidRatio change memory only.
 * AppleDeviceType is a separate lookup that touches none of this state.
 */
using System.Globalization;
using NightFair.Engine;

namespace NightFair.Game.Services;

/// <summary>
/// Display-density values of the cross-promotion advert library. The density is never asked of
/// the device: preparation (once per process, on first use) sets a layout ratio of 0.5, a web
/// ratio of 2 and no tablet, and stores them.
/// </summary>
public static class DeviceInfo
{
    public const string DpiKey = "Dpi";
    public const string DpiRatioKey = "DpiRatio";
    public const string WebDpiRatioKey = "WebDpiRatio";
    public const string IsTabletKey = "istablet";

    static bool prepared;
    static int dpi;
    static float dpiRatio;
    static float webDpiRatio;
    static bool isTablet;
    static int androidApiLevel;
    static string? androidType;
    static string? iPhoneType;

    /// <summary>
    /// The setters prepare first as well; otherwise the first later read would run Prepare and
    /// overwrite the value just assigned.
    /// </summary>
    public static int Dpi { get { Prepare(); return dpi; } set { Prepare(); dpi = value; } }
    public static float DpiRatio { get { Prepare(); return dpiRatio; } set { Prepare(); dpiRatio = value; } }
    public static float WebDpiRatio { get { Prepare(); return webDpiRatio; } set { Prepare(); webDpiRatio = value; } }
    public static bool IsTablet { get { Prepare(); return isTablet; } set { Prepare(); isTablet = value; } }
    public static int GetAndroidAPILevel { get { Prepare(); return androidApiLevel; } set { Prepare(); androidApiLevel = value; } }
    public static string? GetAndroidType { get { Prepare(); return androidType; } set { Prepare(); androidType = value; } }
    public static string? GetiPhoneType { get { Prepare(); return iPhoneType; } set { Prepare(); iPhoneType = value; } }

    /// <summary>Prepares the values once per process; the play scene's panel, clear and toolbar steps call it without reading a value.</summary>
    public static void Prepare()
    {
        if (prepared) return;
        // Set before the work is done, so an exception further down is not followed by a second
        // attempt on the next use.
        prepared = true;
        androidApiLevel = 0;
        iPhoneType = "iPhone4S";
        // Must come before the reads below. The ratio is still 0 at this point, so the defaults
        // replace what an earlier run stored, and the reads return 0.5, 2 and false without
        // needing their fallbacks. Only Dpi can carry over from storage.
        SetDefaults();
        if (PlayerPrefs.HasKey(DpiKey)) dpi = PlayerPrefs.GetInt(DpiKey);
        dpiRatio = PlayerPrefs.GetFloat(DpiRatioKey, 0.5f);
        webDpiRatio = PlayerPrefs.GetFloat(WebDpiRatioKey, 0.5f);
        isTablet = PlayerPrefs.GetString(IsTabletKey, "false") == "true";
        Log.Debug(string.Concat("Dpi->", Plain(dpi), "/DpiRatio->", Plain(dpiRatio), "/WebDpiRatio->", Plain(webDpiRatio)));
    }

    static string Plain(IFormattable v) => v.ToString(null, CultureInfo.InvariantCulture);

    static void SetDefaults()
    {
        // A positive layout ratio counts as already set, and then neither memory nor storage is
        // touched.
        if (dpiRatio > 0) return;
        dpiRatio = 0.5f;
        webDpiRatio = 2f;
        isTablet = false;
        PlayerPrefs.SetFloat(DpiRatioKey, dpiRatio);
        PlayerPrefs.SetFloat(WebDpiRatioKey, webDpiRatio);
        PlayerPrefs.SetString(IsTabletKey, isTablet ? "true" : "false");
    }

    /// <summary>
    /// After preparation the ratio is normally positive and nothing changes. The defaults come
    /// back, and are stored again, only if the ratio was set to 0 or below.
    /// </summary>
    public static void GetDispInfo()
    {
        Prepare();
        SetDefaults();
    }

    public static void GetSystemInfo() { }

    /// <summary>
    /// Sets the layout ratio to about 160 / density and the web ratio to its inverse: 320 gives 0.5
    /// and 2. Only the listed densities match, so 420 gets 1 and 1. Neither Dpi nor the stored
    /// values change.
    /// </summary>
    public static void GetAndroidRatio(int densitydpi)
    {
        Prepare();
        (dpiRatio, webDpiRatio) = densitydpi switch
        {
            120 => (1.333f, 0.75f),
            160 => (1f, 1f),
            240 => (0.666f, 1.5f),
            320 => (0.5f, 2f),
            480 => (0.333f, 3f),
            640 => (0.25f, 4f),
            _ => (1f, 1f),
        };
    }

    /// <summary>
    /// No identifier appears in two rows, so the row order does not affect the result.
    /// </summary>
    static readonly (string model, string[] ids)[] AppleModels =
    {
        ("iPhone4S", new[] { "iPhone4,1" }),
        ("iPhone5", new[] { "iPhone5,1", "iPhone5,2" }),
        ("iPhone5c", new[] { "iPhone5,3", "iPhone5,4" }),
        ("iPhone5s", new[] { "iPhone6,1", "iPhone6,2" }),
        ("iPhone6 Plus", new[] { "iPhone7,1" }),
        ("iPhone6", new[] { "iPhone7,2" }),
        ("iPhone6s", new[] { "iPhone8,1" }),
        ("iPhone6s Plus", new[] { "iPhone8,2" }),
        ("iPad", new[] { "iPad1,1" }),
        ("iPad2", new[] { "iPad2,1", "iPad2,3", "iPad2,4" }),
        ("iPad mini", new[] { "iPad2,5", "iPad2,6", "iPad2,7" }),
        ("iPad 3rd", new[] { "iPad3,1", "iPad3,2", "iPad3,3" }),
        ("iPad 4th", new[] { "iPad3,4", "iPad3,5", "iPad3,6" }),
        ("iPad Air", new[] { "iPad4,1", "iPad4,2", "iPad4,3" }),
        ("iPad mini2", new[] { "iPad4,4", "iPad4,5", "iPad4,6" }),
        ("iPad mini3", new[] { "iPad4,7", "iPad4,8", "iPad4,9" }),
        ("iPad mini4", new[] { "iPad5,1", "iPad5,2" }),
        ("iPad Air2", new[] { "iPad5,3", "iPad5,4" }),
        ("iPad Pro", new[] { "iPad6,7", "iPad6,8" }),
    };

    /// <summary>
    /// Matches the whole identifier exactly, so "iPhone8,2" gives "iPhone6s Plus". An identifier
    /// outside the table gets the fallback name rather than null or an exception.
    /// </summary>
    public static string AppleDeviceType(string type)
    {
        foreach (var (model, ids) in AppleModels)
            if (Array.IndexOf(ids, type) >= 0) return model;
        return "iPhone4(Unknown)";
    }

    /// <summary>Prepares again on next use, as a new process would (tests).</summary>
    internal static void Reset()
    {
        prepared = false;
        dpi = 0;
        // The layout ratio must return to 0, or SetDefaults would skip its work in the next
        // Prepare. PlayerPrefs entries are left in place.
        dpiRatio = webDpiRatio = 0f;
        isTablet = false;
        androidApiLevel = 0;
        androidType = iPhoneType = null;
    }
}
