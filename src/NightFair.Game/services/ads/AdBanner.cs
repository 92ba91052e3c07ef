/*
 * Gives the play screens show and hide calls for a plain and a rectangular banner, each ending in
 * one debug log line. No method here touches the unit ids or the result fields, so a logged show
 * leaves both results as they were.
 */
using NightFair.Engine;
using NightFair.Game.Common;

namespace NightFair.Game.Services;

/// <summary>Banner hooks of the play screens. Each only writes a log line; the banner itself is the publisher facade's.</summary>
public class AdBanner : Singleton<AdBanner>
{
    public enum BANNER_RESULT { SUCESS = 0, STOP = 1, FAILED = 2 }
    public enum RECT_BANNER_RESULT { SUCESS = 0, STOP = 1, FAILED = 2 }

    public string bannerAdUnitId = "";
    public string mrec_bannerAdUnitId = "";
    /// <summary>
    /// STOP has to be given explicitly, since an unset enum field would hold 0, which is SUCESS.
    /// </summary>
    public BANNER_RESULT isBannerComplete = BANNER_RESULT.STOP;
    public RECT_BANNER_RESULT isRectBannerComplete = RECT_BANNER_RESULT.STOP;

#pragma warning disable CS0067 // declared for listeners; nothing raises them
    public static event EventHandler<BANNER_RESULT>? onBannerHandler;
    public static event EventHandler<RECT_BANNER_RESULT>? onRectBannerHandler;
#pragma warning restore CS0067

    protected override void Awake() => Log.Debug("バナー初期化");

    public void BannerAdsInit() { }
    public void BannerInit() { }

    public void BannerShow() => Log.Debug("バナー表示");
    public void BannerHide() => Log.Debug("バナー非表示");
    public void RectBannerShow() => Log.Debug("レクタングルバナー表示");
    public void RectBannerHide() => Log.Debug("レクタングルバナー非表示");
}
