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

    static RectF DesignRect(Viewport vp) => new(vp.OffsetX, vp.OffsetY, vp.DesignWidth * vp.Scale, vp.DesignHeight * vp.Scale);

    static bool Overlaps(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Theory]
    [InlineData(80)]
    [InlineData(48)]
    public void The_banner_gets_a_strip_of_the_window_of_its_own_and_covers_no_part_of_the_design_area(int gravity)
    {
        GameAdManager.Instance.Init();
        StandinScreen.Current.BannerGravity = gravity;
        var before = DesignRect(Host.Host.Viewport);
        GameAdManager.Instance.ShowBanner();
        Host.Step();

        var vp = Host.Host.Viewport;
        var design = DesignRect(vp);
        var window = new RectF(0, 0, vp.WindowWidth, vp.WindowHeight);
        var strip = Assert.Single(_renderer.DrawList.Commands, c => c.Kind == DrawKind.Rect && c.Owner is StandinScreen).Dest;
        Assert.False(Overlaps(strip, design), $"banner {strip} covers the design area {design}");
        Assert.True(strip.X >= 0 && strip.Y >= -0.01f && strip.Right <= window.Right + 0.01f && strip.Bottom <= window.Bottom + 0.01f, $"banner {strip} leaves the window");
        Assert.True(design.Height < before.Height, "the design area makes room for the strip");
        // The strip lies on the side the phone would put it.
        if (gravity == 48) Assert.True(strip.Bottom <= design.Y + 0.01f);
        else Assert.True(strip.Y >= design.Bottom - 0.01f);

        // A tap on the design area's edge beside the strip lands in the game, not on the banner.
        var edge = vp.DesignToWindow(new System.Numerics.Vector2(320, gravity == 48 ? 1134 : 2));
        Assert.False(Overlaps(new RectF(edge.X, edge.Y, 0.5f, 0.5f), strip));
        Assert.True(vp.ContainsWindowPoint(edge));
        GameAdManager.Instance.RemoveBanner();
        Host.Step();
        Assert.Equal(before, DesignRect(Host.Host.Viewport));
    }
}
