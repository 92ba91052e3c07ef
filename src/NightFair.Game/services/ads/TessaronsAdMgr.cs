using NightFair.Engine;
using NightFair.Game.Common;

namespace NightFair.Game.Services;

/// <summary>Android layout gravity of the banner.</summary>
public enum TessaronsAdBannerGravity { TOP = 48, BOTTOM = 80 }

/// <summary>Advert kinds as the trackers record them.</summary>
public enum ADAnalyticsType { BANNER = 0, INST = 1, VIDEO = 2 }

public interface ITessaronsAdBannerListener
{
    void OnBannerLoaded(string msg);
    void OnBannerFailed(string msg);
    void OnBannerClosed(string msg);
    void OnBannerClicked(string msg);
}

public interface ITessaronsAdTemplate
{
    void Init();
    void SetBannerListener(ITessaronsAdBannerListener adBannerListener);
    void SetBannerLayout(TessaronsAdBannerGravity gravity, int width, int height);
    void RequestBanner();
    void RequestInterstitial();
    void RequestReward();
    bool IsVideoAdAvaliable();
    void ShowRewardAd(Action successCallback, Action failCallback);
    void ShowBanner();
    void HideBanner();
}

/// <summary>An advert plugin: a component on the advert manager's object serving one or more advert kinds.</summary>
public abstract class TessaronsAdTemplate : Behaviour, ITessaronsAdTemplate
{
    protected bool couldShowBanner = true;
    protected bool couldShowInterstitial = true;

    public abstract void Init();
    public abstract void SetBannerListener(ITessaronsAdBannerListener adBannerListener);
    public abstract void SetBannerLayout(TessaronsAdBannerGravity gravity, int width, int height);
    public abstract void RequestBanner();
    public abstract void RequestInterstitial();
    public abstract void RequestReward();
    public abstract bool IsVideoAdAvaliable();
    public abstract void ShowRewardAd(Action successCallback, Action failCallback);
    public abstract void ShowBanner();
    public abstract void HideBanner();
    public abstract void ShowInterstitial(Action successCallback, Action failCallback);

    public virtual void ReportCustomEvent(string eventId, Dictionary<string, string>? valueMap) { }

    public void SetBannerAvaliable(bool value) => couldShowBanner = value;
    public bool CouldShowBanner() => couldShowBanner;
    public void SetInterstitialAvaliable(bool value) => couldShowInterstitial = value;
    public bool CouldShowInterstitial() => couldShowInterstitial;
}

/// <summary>The editor plugin: every show succeeds at once and nothing is displayed.</summary>
public class TessaronsAdPCStub : TessaronsAdTemplate
{
    public override void Init() => Log.Warning("[TessaronsAdPCStub::Init] Init TessaronsAdPCStub");
    public override void SetBannerListener(ITessaronsAdBannerListener adBannerListener) { }
    public override void SetBannerLayout(TessaronsAdBannerGravity gravity, int width, int height) { }
    public override void RequestBanner() { }
    public override void RequestInterstitial() { }
    public override void RequestReward() { }
    public override bool IsVideoAdAvaliable() => true;
    public override void ShowRewardAd(Action successCallback, Action failCallback) => successCallback?.Invoke();
    public override void ShowBanner() { }
    public override void HideBanner() { }
    public override void ShowInterstitial(Action successCallback, Action failCallback) => successCallback?.Invoke();
}

/// <summary>
/// Chooses, per advert kind, the plugin that serves it (from the packaged advert configuration)
/// and keeps the chosen plugins as components on its own object.
/// </summary>
public class TessaronsAdMgr : SingletonMono<TessaronsAdMgr>
{
    public const string ObjectName = "TessaronsAdMgr";

    public TessaronsAdTemplate? bannerAdTemplateTemplate;
    public TessaronsAdTemplate? instAdTemplateTemplate;
    public TessaronsAdTemplate? rewardAdTemplate;
    public bool isInit;

    static ScriptableTNADConfig? mScriptableTNADConfig;

    public void Init()
    {
        if (isInit) return;
        isInit = true;
        gameObject.name = ObjectName;
        // One plugin may serve several kinds; it has to take the repeated Init.
        if (!bannerAdTemplateTemplate) bannerAdTemplateTemplate = GetBannerPlugin();
        bannerAdTemplateTemplate!.Init();
        if (!instAdTemplateTemplate) instAdTemplateTemplate = GetInstPlugin();
        instAdTemplateTemplate!.Init();
        if (!rewardAdTemplate) rewardAdTemplate = GetRewardPlugin();
        rewardAdTemplate!.Init();
    }

    public TessaronsAdTemplate GetBannerPlugin() => bannerAdTemplateTemplate = Choose(static c => c.AndroidBannerPlatform);

    public TessaronsAdTemplate GetInstPlugin() => instAdTemplateTemplate = Choose(static c => c.AndroidInstPlatform);

    public TessaronsAdTemplate GetRewardPlugin() => rewardAdTemplate = Choose(static c => c.AndroidVideoPlatform);

    TessaronsAdTemplate Choose(Func<ScriptableTNADConfig, E_AndroidAdPlatform> platformOf)
    {
        Type type;
        if (Device.IsEditor)
        {
            type = typeof(TessaronsAdPCStub);
        }
        else
        {
            var config = GetConfig();
            if (config is null)
            {
                Log.Warning("Ad config ScriptableTNADConfig not found");
                type = typeof(TessaronsAdPCStub);
            }
            else
            {
                type = platformOf(config) == E_AndroidAdPlatform.TNADSDK ? typeof(TessaronsTNADSDKAndroid) : typeof(TessaronsAdPCStub);
            }
        }
        // Found by exact type, so kinds that choose the same plugin share one component.
        foreach (var c in gameObject.GetComponents<TessaronsAdTemplate>())
            if (c.GetType() == type) return c;
        return (TessaronsAdTemplate)gameObject.AddComponent(type);
    }

    /// <summary>The advert configuration, loaded on first use; null while the resource is missing.</summary>
    public static ScriptableTNADConfig? GetConfig()
    {
        if (mScriptableTNADConfig is null)
        {
            mScriptableTNADConfig = ScriptableTNADConfig.Load();
            mScriptableTNADConfig?.LoadConfigureJson();
        }
        return mScriptableTNADConfig;
    }

    public static bool IsModernModels() => false;

    /// <summary>Forgets the loaded configuration (tests).</summary>
    internal static void ResetConfig() => mScriptableTNADConfig = null;
}
