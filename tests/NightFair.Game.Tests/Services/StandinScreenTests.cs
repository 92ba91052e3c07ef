/*
 * Drives the advert, achievement and age-rating screens through the game's own calls and checks
 * what the renderer puts in its draw list. A test asks for an overlay, steps the host so that a
 * frame is drawn, and reads the glyph commands. It then taps the close button and steps again
 * before it looks at the result. The managers and StandinScreen.Current are static, while the
 * renderer belongs to the test and has to be added to the host before the first step.
 */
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

    /// <summary>
    /// Evaluated anew at each use, so after a step it gives the texts of the list as it then
    /// stands. A glyph command without text counts as an empty string.
    /// </summary>
    IEnumerable<string> DrawnTexts => _renderer.DrawList.Commands.Where(c => c.Kind == DrawKind.Glyphs).Select(c => c.Text ?? "");

    /// <summary>
    /// Button rectangles count Y from the top and taps count it from the bottom, hence the flip. A
    /// button at Y 100 with height 40 has its centre 120 below the top, so the tap goes to
    /// DesignHeight - 120.
    /// </summary>
    void Press(RectF button) =>
        Host.TapDesign(new Vector2(button.X + button.Width / 2, EngineHost.DesignHeight - (button.Y + button.Height / 2)));

    [Fact]
    public void A_shown_video_is_a_labelled_overlay_whose_close_button_ends_it_early()
    {
        // Long enough that the few steps below cannot run the video out, so only the button can
        // end it.
        Settings.Set(AdBridgeStandin.SecondsKey, "30");
        GameAdManager.Instance.Init();
        int paid = 0;
        GameAdManager.Instance.ShowVideo(() => paid++, () => { });
        Host.Step();
        Assert.Contains("動画 広告（デスクトップ版の見本）", DrawnTexts);

        Press(StandinScreen.OverlayCloseButton);
        Host.Step(2);

        Assert.Null(StandinScreen.Current.Overlay);
        Assert.DoesNotContain("動画 広告（デスクトップ版の見本）", DrawnTexts);
        // Closing early still runs the first callback, and runs it just once.
        Assert.Equal(1, paid);
    }

    [Fact]
    public void The_achievements_panel_and_the_banner_are_drawn_and_the_panel_closes_with_its_button()
    {
        GameAdManager.Instance.Init();
        GameAdManager.Instance.ShowBanner();
        // Unlocked before the panel opens, so one frame shows both the panel's line for it and the
        // toast.
        TNCoreUtils.UnlockAchievement("TrueEnd");
        TNCoreUtils.ShowAchievement();
        Host.Step();
        Assert.Contains("実績", DrawnTexts);
        Assert.Contains("ほんとうの出口：達成", DrawnTexts);
        Assert.Contains(StandinScreen.BannerLabel, DrawnTexts);
        Assert.Contains("実績「ほんとうの出口」を達成しました！", DrawnTexts);

        Press(StandinScreen.PanelCloseButton);
        Host.Step();
        Assert.False(StandinScreen.Current.PanelVisible);
    }

    /// <summary>
    /// The design area in window units: with scale 0.5 and offset 10, a width of 600 runs from 10
    /// to 310.
    /// </summary>
    static RectF DesignRect(Viewport vp) => new(vp.OffsetX, vp.OffsetY, vp.DesignWidth * vp.Scale, vp.DesignHeight * vp.Scale);

    /// <summary>
    /// Strict comparisons let rectangles touch: one that ends at 100 does not overlap one that
    /// starts at 100, so the strip may border on the design area.
    /// </summary>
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
        // Filtering by owner leaves out the game's own rectangles, and Single also demands that
        // the banner draws just one.
        var strip = Assert.Single(_renderer.DrawList.Commands, c => c.Kind == DrawKind.Rect && c.Owner is StandinScreen).Dest;
        Assert.False(Overlaps(strip, design), $"banner {strip} covers the design area {design}");
        Assert.True(strip.X >= 0 && strip.Y >= -0.01f && strip.Right <= window.Right + 0.01f && strip.Bottom <= window.Bottom + 0.01f, $"banner {strip} leaves the window");
        Assert.True(design.Height < before.Height, "the design area makes room for the strip");
        // The strip lies on the side the phone would put it.
        if (gravity == 48) Assert.True(strip.Bottom <= design.Y + 0.01f);
        else Assert.True(strip.Y >= design.Bottom - 0.01f);

        // A tap on the design area's edge beside the strip lands in the game, not on the banner.
        var edge = vp.DesignToWindow(new System.Numerics.Vector2(320, gravity == 48 ? 1134 : 2));
        // Design Y runs upwards here, so 1134 lies near the top, by the strip of gravity 48, and 2
        // near the bottom, by the other.
        Assert.False(Overlaps(new RectF(edge.X, edge.Y, 0.5f, 0.5f), strip));
        Assert.True(vp.ContainsWindowPoint(edge));
        GameAdManager.Instance.RemoveBanner();
        Host.Step();
        Assert.Equal(before, DesignRect(Host.Host.Viewport));
    }

    [Fact]
    public void The_age_rating_panel_says_the_badges_age_draws_every_character_in_the_games_font_and_keeps_the_taps_off_the_game()
    {
        // The 600 by 600 box is centred on (320, 400), the very point tapped twice below, so only
        // the open panel can make the first tap miss.
        var under = new GameObject("under");
        under.transform.position = new Vector3(320, 400, 0);
        under.AddComponent<BoxCollider2D>().size = new Vector2(600, 600);
        var button = under.AddComponent<Button>();
        int pressed = 0;
        button.onClick.Add(() => pressed++);

        TNCoreUtils.BroadcastCommand(GameConsts.OpenCadpa, "");
        Host.Step();
        Assert.Contains("12才", string.Join("", StandinScreen.Current.PanelLines));
        Assert.DoesNotContain("8", string.Join("", StandinScreen.Current.PanelLines));
        var face = FontLibrary.Get(FontLibrary.Game);
        // Skipped where the font is not present. Runes are used so that a character made of two
        // UTF-16 units is looked up as one.
        if (!face.Missing)
            foreach (var text in DrawnTexts)
                foreach (var rune in text.EnumerateRunes())
                    Assert.True(face.Metrics!.HasGlyph(rune.Value), $"the game's font has no '{rune}' (in \"{text}\")");

        // The panel is a dialog: a tap beside its button does not reach the game under it.
        Host.TapDesign(new Vector2(320, 400));
        Host.Step();
        Assert.Equal(0, pressed);
        Press(StandinScreen.PanelCloseButton);
        Host.Step(2);
        Assert.False(StandinScreen.Current.PanelVisible);
        // No step follows, because TapDesign has delivered the click by the time it returns.
        Host.TapDesign(new Vector2(320, 400));
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void The_achievement_toast_names_the_achievement_in_the_games_words_above_the_dialogue_frame()
    {
        TNCoreUtils.UnlockAchievement("ClearStage3");
        Host.Step();
        Assert.Contains("実績「ステージ3 クリア」を達成しました！", DrawnTexts);
        Assert.DoesNotContain(DrawnTexts, t => t.Contains("ClearStage", StringComparison.Ordinal));
        // Design units from the top: the dialogue frame covers the lowest 452 units.
        Assert.True(StandinScreen.ToastRect.Bottom < EngineHost.DesignHeight - 452);
    }
}
