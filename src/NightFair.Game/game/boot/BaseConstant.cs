using NightFair.Engine;

namespace Quillet;

/// <summary>Settings of the bundle download kit and its progress bar.</summary>
public static class BaseConstant
{
    public const string BundlePathKey = "bundle.cdn_base";

    /// <summary>Base address of the content-delivery service, ending in the query "?path=".</summary>
    public static string BUNDLE_PATH = EngineSettings.Current.Get(BundlePathKey, "https://cdn.nightfair.example/bundles?path=");
    public static string OS_PATH = "AssetBundles/Android/";
    public static bool PROGBAR_SIZE_USE = false;
    /// <summary>"Byte", "KB" or "MB", compared without regard to case.</summary>
    public static string PROGBAR_SIZE_UNIT = "Byte";
    public static bool PROGBAR_PERCENT_USE = true;
    /// <summary>Fixed-point format of the percentage: "F0", "F1" or "F2".</summary>
    public static string PROGBAR_PERCENT_DOT = "F1";
}
