using NightFair.Engine;

namespace NightFair.Game.Services;

/// <summary>
/// The publisher layer's fixed values: the app's identity, the utility command numbers, and the
/// store, review and privacy links chosen by the platform the game runs on. Host names are
/// settings (the keys below) so a build can point them elsewhere; schemes and paths are fixed.
/// </summary>
public static class GameConsts
{
    public const string APP_NAME = "夜市大逃脱";

    public const int OnLogin = 1000;
    public const int OpenCadpa = 1001;
    public const int OpenMoment = 1002;
    public const int UnlockAchievement = 1003;
    public const int ShowAchievement = 1004;

    public const string IOS_APPSTORE_APP_ID = "6400000105";
    public const string ADMOB_APP_ID = "nightfair-app-0000000105";

    public const string BundleIdKey = "bundle_id";
    public const string PublisherSiteHostKey = "publisher_site_host";
    public const string PublisherGamesHostKey = "publisher_games_host";
    public const string PartnerPrivacyHostKey = "partner_privacy_host";
    public const string DeveloperWebAppHostKey = "developer_webapp_host";
    public const string AppStoreHostKey = "appstore_host";

    /// <summary>The application identifier as the platform reports it, taken when the class is first used.</summary>
    public static string BUNDLE_ID = EngineSettings.Current.Get(BundleIdKey, "app.duskharbor.morrick");

    static string Host(string key, string fallback) => EngineSettings.Current.Get(key, fallback);

    static string PublisherSite => "https://" + Host(PublisherSiteHostKey, "www.tessarons.example") + "/";

    static string AppStoreHost => Host(AppStoreHostKey, "apps.store.example");

    enum LinkPlatform { Android, IOS, Other }

    // The editor counts as neither phone.
    static LinkPlatform Current => Device.IsEditor ? LinkPlatform.Other : Device.Platform switch
    {
        DevicePlatform.Android => LinkPlatform.Android,
        DevicePlatform.IPhone => LinkPlatform.IOS,
        _ => LinkPlatform.Other,
    };

    public static string GAME_INFO_URL => Current switch
    {
        LinkPlatform.Android => "market://details?id=" + BUNDLE_ID,
        LinkPlatform.IOS => "itms-apps://" + AppStoreHost + "/app/id" + IOS_APPSTORE_APP_ID,
        _ => PublisherSite,
    };

    public static string GAME_REVIEW_URL => Current switch
    {
        LinkPlatform.Android => "market://details?id=" + BUNDLE_ID,
        LinkPlatform.IOS => "https://" + AppStoreHost + "/WebObjects/MZStore.woa/wa/viewContentsUserReviews?id="
            + IOS_APPSTORE_APP_ID + "&pageNumber=0&sortOrdering=2&mt=8",
        _ => PublisherSite,
    };

    /// <summary>On Android the page depends on "GameConf.json", read again on every access.</summary>
    public static string GAME_PP_URL => Current switch
    {
        LinkPlatform.Android => TNCoreUtils.GetGameConf().IsCn
            ? "https://" + Host(PublisherGamesHostKey, "games.tessarons.example") + "/PrivacyPolicy.html"
            : "https://" + Host(PartnerPrivacyHostKey, "www.privacy-partner.example") + "/cn/privacypolicy.html",
        LinkPlatform.IOS => "https://" + Host(DeveloperWebAppHostKey, "apps.duskharbor.example") + "/duskharbor/PrivacyPolicy.html",
        _ => PublisherSite,
    };
}
