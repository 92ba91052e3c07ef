/*
 * Supplies the identifiers and address parts that the request code joins into server URLs. The two
 * roots are read from the settings on each access and pass through Root, so the relative paths,
 * which have no leading slash, can be appended directly. InstallCheck and PolicyURL already
 * include the primary root.
 */
using NightFair.Engine;

namespace NightFair.Game.Services;

/// <summary>The game server's fixed values. The two server roots are settings; the paths are fixed.</summary>
public static class Constans
{
    public const string バンドル名 = "app.duskharbor.morrick";
    /// <summary>
    /// DataTransmission.LogToServer also removes this word from the base address to find the server
    /// root, so changing it changes where the log is posted.
    /// </summary>
    public const string アプリ名 = "morrick";
    public const string バンドルバージョン = "1.0.5";
    public const string バージョン = "105";
    public const string OS = "ios";
    public const string AppBundle = "morrick";
    public const string and_aid = "10233";
    public const string ios_aid = "20221";

    public const string BaseUrlKey = "server_base_url";
    public const string SubBaseUrlKey = "server_fallback_url";

    /// <summary>The primary server's root (HTTPS), always ending in "/".</summary>
    public static string baseurl => Root(EngineSettings.Current.Get(BaseUrlKey, "https://escape.duskharbor.example/"));

    /// <summary>The fallback server's root (plain HTTP), always ending in "/".</summary>
    public static string subbaseurl => Root(EngineSettings.Current.Get(SubBaseUrlKey, "http://escape-sub.duskharbor.example/"));

    public const string AndroidInstalCheckURL = "access_a.php";
    public const string iOSInstalCheckURL = "access_i.php";
    public const string ActPackageURL = "api/escape/actpackage.php";
    public const string ShareURL = "share/str.php";
    public const string LoadXML_a_URL = "init_and.php";
    public const string LoadXML_i_URL = "init_ios.php";
    public static float DamagePopupMedium = 20f;
    public const string RegistryURL = "api/escape/appli_log.php";
    public static string InstallCheck => baseurl + "api/escape/installcheck.php";
    public const string EscapeBannerURL = "api/escape/escape_icon.php";
    public static string PolicyURL => baseurl + "api/template/escape/privacypolicy.html";

    static string Root(string url) => url.EndsWith('/') ? url : url + "/";
}
