using System.Collections;
using System.Numerics;
using NightFair.Engine;
using NightFair.Game.Common;

namespace NightFair.Game.Services;

/// <summary>
/// The start-up splash manager. Woken in "ServerCheck" it lays the splash "AppInitBg" over the UI
/// and keeps itself for the run; the splash fades out once the scene's <see cref="AppInit"/>
/// reports completion and the web-view check has ended (after 3 s).
/// </summary>
public class AdManager : Singleton<AdManager>
{
    public const string SplashResource = "AppInitBg";
    public const string SplashScene = "ServerCheck";

    public GameObject? AppInitBg;
    public GameObject? OptinWindowObj;
    public GameObject? AppBg;
    public VideoAds? videoads;
    public AdBanner? adbanner;
    public bool isAppInit_complete;
    public bool isadtime;
    public float addTime;
    public float TimeoutSec = 3f;
    public bool isWebviewComplete;
    public GameObject? AppInitBgObj;
    public int maxcnt = 2;
    public int retrycnt;

    protected override void Awake()
    {
        if (!ReferenceEquals(Instance, this))
        {
            Destroy(gameObject);
            return;
        }
        if (SceneManager.GetActiveScene().name == SplashScene) _SetUp();
    }

    protected override void Start() { }

    protected override void OnApplicationPause(bool paused) { }

    public void _SetUp()
    {
        var template = SplashPicture.LoadTemplate(SplashResource);
        Log.Debug("AppInitBg === " + (template?.ToString() ?? ""));
        if (template is null) return;
        var ui = GameObject.Find("UI Root")?.transform.Find("UI");
        if (ui is null)
        {
            Log.Error("AppInitBg: no \"UI Root/UI\" to place the splash on");
            return;
        }
        AppInitBgObj = Instantiate(template, ui);
        AppInitBgObj.transform.localPosition = Vector3.Zero;
        Log.Debug("AppInitBg を貼り付け");
        DontDestroyOnLoad(gameObject);
        StartRoutine(AppCheck());
    }

    public IEnumerator AppCheck()
    {
        Log.Debug("AppTracking Complete === true");
        if (GetComponent<AppInit>() is null) gameObject.AddComponent<AppInit>();
        StartRoutine(DestroyInitBg(AppInitBgObj));
        yield break;
    }

    /// <summary>Polls every second; once start-up is complete, fades the splash out and destroys it.</summary>
    public IEnumerator DestroyInitBg(GameObject? obj)
    {
        // The splash went with its scene: nothing left to fade.
        if (!obj) yield break;
        var init = GetComponent<AppInit>();
        if (isAppInit_complete || (init is not null && init.isComplete && isWebviewComplete))
        {
            var fade = obj!.AddComponent<SplashFade>();
            fade.speed = 0.03f;
            fade.isFadeOut = true;
            fade.isFinishDestroy = true;
            yield break;
        }
        yield return new WaitForSeconds(1f);
        StartRoutine(DestroyInitBg(obj));
    }

    protected override void Update()
    {
        if (isadtime) return;
        addTime += Time.deltaTime;
        if (addTime >= TimeoutSec)
        {
            isadtime = true;
            Log.Debug("タイムアウト Webview チェック終了");
            isWebviewComplete = true;
            StopRoutine(nameof(Webcheck));
        }
    }

    // The server wait and the own-advert web-view check; nothing starts them ----------

    public IEnumerator check()
    {
        var init = GetComponent<AppInit>();
        if (init is not null && init.isComplete)
        {
            Log.Debug("******サーバーへの接続SUCESS******");
            GetJishaWebview();
            yield break;
        }
        yield return new WaitForSeconds(1f);
        Log.Debug("サーバーからのレスポンス待機中");
        if (retrycnt > maxcnt)
        {
            Log.Debug("******サーバーへの接続不可******");
            Log.Debug("リトライが2回超えたから通信停止 広告作成");
            isAppInit_complete = true;
        }
        else
        {
            retrycnt++;
            StartRoutine(check());
        }
    }

    public void GetJishaWebview()
    {
        Log.Debug("GetJishaWebview");
        var init = GetComponent<AppInit>();
        if (init is null || !init.is_jisha_webview)
        {
            Log.Debug("自社広告表示しません");
            isWebviewComplete = true;
        }
        else if (MainController.APPLY_CHECK)
        {
            Log.Debug("自社表示しません **訳あり APPLY_CHECK");
            isWebviewComplete = true;
        }
        else
        {
            Log.Debug("自社広告表示します");
            ShowJishaWebview();
        }
    }

    public void ShowJishaWebview() => StartRoutine(nameof(Webcheck));

    public IEnumerator Webcheck()
    {
        Log.Debug("Webcheck = ロード完了");
        isWebviewComplete = true;
        StopRoutine(nameof(Webcheck));
        yield break;
    }

    public void AdsInit() { }

    public void GetTrailmark() { }
}

/// <summary>Start-up state holder; the scene sets its values (code that adds it leaves the defaults).</summary>
public class AppInit : Behaviour
{
    public string url = "";
    public bool isTrailmark;
    public bool is_jisha_webview;
    public bool isComplete;
}

/// <summary>A plain record of start-up settings; nothing makes or reads one.</summary>
public class InitData
{
    public string apply = "";
    public string trailmark = "";
    public string jisha_webview = "";
    public string pause_limit_secound = "";
    public string menu_limit_secound = "";
    public string menu_limit_count = "";
    public string ads_kidou = "";
}
