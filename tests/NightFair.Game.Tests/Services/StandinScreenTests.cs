using System.Numerics;
using NightFair.Engine;
using NightFair.Engine.Backends;
using NightFair.Engine.UI;
using NightFair.Game.Services;
using NightFair.Standins;

namespace NightFair.Game.Tests.Services;

/// <summary>The stand-ins' overlays as the immediate-mode pass draws them, and their close buttons.</summary>
public sealed class StandinScreenTests : ServicesFixture
{
    readonly UiRenderer _renderer = new(new HeadlessRenderBackend());

    public StandinScreenTests()
    {
        TextMeasure.Current = new FixedAdvanceMeasure();
        Host.Host.AddRenderer(_renderer);
    }

    IEnumerable<string> DrawnTexts => _renderer.DrawList.Commands.Where(c => c.Kind == DrawKind.Glyphs).Select(c => c.Text ?? "");

    void Press(RectF button) =>
        Host.TapDesign(new Vector2(button.X + button.Width / 2, EngineHost.DesignHeight - (button.Y + button.Height / 2)));

    [Fact]
    public void A_shown_video_is_a_labelled_overlay_whose_close_button_ends_it_early()
    {
        Settings.Set(AdBridgeStandin.SecondsKey, "30");
        GameAdManager.Instance.Init();
        int paid = 0;
        GameAdManager.Instance.ShowVideo(() => paid++, () => { });
        Host.Step();
        Assert.Contains("video advert (stand-in)", DrawnTexts);

        Press(StandinScreen.OverlayCloseButton);
        Host.Step(2);

        Assert.Null(StandinScreen.Current.Overlay);
        Assert.DoesNotContain("video advert (stand-in)", DrawnTexts);
        Assert.Equal(1, paid);
    }

    [Fact]
    public void The_achievements_panel_and_the_banner_are_drawn_and_the_panel_closes_with_its_button()
    {
        GameAdManager.Instance.Init();
        GameAdManager.Instance.ShowBanner();
        TNCoreUtils.UnlockAchievement("TrueEnd");
        TNCoreUtils.ShowAchievement();
        Host.Step();
        Assert.Contains("Achievements", DrawnTexts);
        Assert.Contains("TrueEnd: unlocked", DrawnTexts);
        Assert.Contains(StandinScreen.BannerLabel, DrawnTexts);
        Assert.Contains("Achievement unlocked: TrueEnd", DrawnTexts);

        Press(StandinScreen.PanelCloseButton);
        Host.Step();
        Assert.False(StandinScreen.Current.PanelVisible);
    }
}
