using NightFair.Engine;
using NightFair.Game.Common;

namespace NightFair.Game;

/// <summary>Process-wide holder of the app constants, the sheet load modes and the content bundle "myresources".</summary>
public class MainController : Singleton<MainController>
{
    public enum SetupLoadType { Remote = 0, Local = 1 }
    public enum HintLoadType { Remote = 0, Local = 1 }

    /// <summary>The start-up advert component; set in the scene, read by nobody.</summary>
    public Component? admanager;

    public static ContentBundle? myresources;
    public static bool assetBundleComplete;
    public static bool DEBUGMODE = false;
    public static string VERSION = "1.0.0";
    public static string DBVERSION = "1.0.0";
    public static string APPNAME = "morrick";
    public static string APPNAMEEN = "enmorrick";
    public static string BUNDLE = "";
    public static string DOMAIN = "";
    public static string MAIL_ADDRESS = "";
    public static string iOS_STORE_URL = "";
    public static string ANDROID_STORE_URL = "";
    public static HintLoadType isHintLoadType = HintLoadType.Local;
    public static SetupLoadType isSetupLoadType = SetupLoadType.Local;
    public static string ADMOB_IOS_REWARD_CODE = "";
    public static string ADMOB_IOS_INTERSTITIAL_CODE = "";
    public static string ADMOB_IOS_BANNER_CODE = "";
    public static string ADMOB_IOS_RECTANGLE_CODE = "";
    public static string ADMOB_ANDROID_REWARD_CODE = "";
    public static string ADMOB_ANDROID_INTERSTITIAL_CODE = "";
    public static string ADMOB_ANDROID_BANNER_CODE = "";
    public static string ADMOB_ANDROID_RECTANGLE_CODE = "";
    public static string DEVELOPPER_iOS_URL = Setting("link.developer_ios", "https://nightfair.example/apps/ios");
    public static string DEVELOPPER_ANDROID_URL = Setting("link.developer_android", "https://nightfair.example/apps/android");
    public static string LINE_URL = Setting("link.line", "https://nightfair.example/messenger");
    public static string TWITTER_URL = Setting("link.twitter", "https://nightfair.example/social");
    public static string PRIVASY_URL = Setting("link.privacy", "https://nightfair.example/privacy");
    public static string SNSMESSAGE = "脱出ゲーム\n夜祭りからの脱出\nアプリURL = ";
    public static float PAUSELIMITSECOUND = 10;
    public static float MENULIMITSECOUND = 10;
    public static int MENULIMITCOUNT = 3;
    public static bool APPLY_CHECK = false;

    static string Setting(string key, string fallback) => EngineSettings.Current.Get(key, fallback);

    protected override void Awake()
    {
        if (!ReferenceEquals(Instance, this))
        {
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        // The sound player lives from the first scene on, so it sees every scene change.
        _ = SoundManager.Instance;
        loadResource();
    }

    // Sound handlers that scene controls bind: one effect of the bundle "se" at its default repeat count.
    public static void PlaySE_mokuzai_btn() => PlaySE("hako_open2");
    public static void PlaySE_mokuzai_open() => PlaySE("hako_open");
    public static void PlaySE_panel_btn() => PlaySE("pura_btn");
    public static void PlaySE_tetu_btn() => PlaySE("pura_btn");
    public static void PlaySE_UI_btn() => PlaySE("serif_tap");
    public static void PlaySE_UI_keybord() => PlaySE("keyboard1");
    public static void PlaySE_UI_faild() => PlaySE("stage10_err");

    static void PlaySE(string effect) => SoundManager.Instance.playSE(effect, 0);

    /// <summary>Opens "myresources" from the read-only data folder unless it is open already.</summary>
    public static void loadResource()
    {
        if (myresources is not null && myresources.isLoaded) return;
        var path = Path.Combine(AppPaths.DataPath, "myresources");
        myresources = ContentBundle.LoadFromFile(path);
        if (myresources is not null) Log.Debug("アセットバンドル読み込んだ");
        else Log.Error("アセットバンドルを開けませんでした: " + path);
        // The flag says an opening attempt has run; readers check the handle itself.
        assetBundleComplete = true;
    }

    /// <summary>Forgets the bundle handle (a new runtime in tests).</summary>
    internal static void ResetStatics()
    {
        myresources?.Unload(false);
        myresources = null;
        assetBundleComplete = false;
    }
}
