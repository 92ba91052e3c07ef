/*
 * Checks how a stage moves between its screens: where a LocationMove argument leads from the
 * present screen, whether the move fades and which location hooks run. Each test writes a
 * twelve-screen Stage05 into a TestStageFolder, hands its source to a PlayKit and lets StageOn
 * bring the stage to a known screen. The results are read from the screen number, the active
 * objects, the sounds and the calls list that MoveSpy fills. The folder is declared before the
 * kit, so the kit is disposed first and its files go last.
 */
using NightFair.Engine;
using NightFair.Game;

namespace NightFair.Game.Tests.PlayEngine;

public class LocationTests
{
    /// <summary>Stage 5 with twelve screens (the test's scene, in front of the repository's), started and standing on screen <paramref name="from"/>.</summary>
    static MoveSpy StageOn(PlayKit f, TestStageFolder folder, int from)
    {
        f.Host.Load("Stage05");
        var game = EngineObject.FindObjectOfType<MoveSpy>()!;
        Assert.True(f.Host.StepUntil(() => !game.gimmic_limiter, 10));
        // As a stage script's start does.
        game.ui.tool.move.obj.SetActive(true);
        // The two-digit form, "05" for 5, moves at once without a fade, so no frames have to pass
        // before the caller goes on.
        game.LocationMove(from.ToString("00"));
        // The set-up move has called hooks of its own; once cleared, the list holds just what the
        // test's own move causes.
        game.calls.Clear();
        return game;
    }

    /// <summary>
    /// The argument picks the kind of move. "left", "right" and "center" depend on the present
    /// screen, so "center" leads from 4 to 3 but from 7 nowhere, while a number names its target.
    /// "Screen_05" fades with both hooks, "Screen_10" fades with the event hook alone, and "05"
    /// switches at once with both. "Screen_0x", whose number cannot be read, ends on screen 0.
    /// </summary>
    public static IEnumerable<object[]> Moves => new[]
    {
        // from, argument, to, how ("direct", "fade", "fade10", "now" or "none"), hooks called
        new object[] { 5, "left", 4, "direct", "event 4" },
        new object[] { 2, "left", 1, "direct", "event 1" },
        new object[] { 4, "right", 5, "direct", "event 5" },
        new object[] { 1, "right", 2, "direct", "event 2" },
        new object[] { 0, "center", 1, "fade", "before 1, event 1" },
        new object[] { 3, "center", 1, "fade", "before 1, event 1" },
        new object[] { 1, "center", 0, "fade", "before 0, event 0" },
        new object[] { 2, "center", 0, "fade", "before 0, event 0" },
        new object[] { 4, "center", 3, "fade", "before 3, event 3" },
        new object[] { 6, "center", 4, "fade", "before 4, event 4" },
        new object[] { 0, "left", 0, "none", "" },
        new object[] { 5, "right", 5, "none", "" },
        new object[] { 7, "center", 7, "none", "" },
        new object[] { 3, "Screen_05", 5, "fade", "before 5, event 5" },
        new object[] { 0, "Screen_10", 10, "fade10", "event 10" },
        new object[] { 0, "Screen_11", 11, "fade10", "event 11" },
        new object[] { 6, "Screen_0x", 0, "fade", "before 0, event 0" },
        new object[] { 0, "05", 5, "now", "before 5, event 5" },
        new object[] { 5, "06", 6, "now", "before 6, event 6" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void LocationMove_goes_where_the_table_says_with_its_fades_and_hooks(int from, string argument, int to, string how, string hooks)
    {
        using var folder = new TestStageFolder("Stage05", 5);
        using var f = new PlayKit(first: folder.Source());
        var game = StageOn(f, folder, from);
        // Counted after the set-up, so only the tested move can raise it: by one if it fades,
        // otherwise not at all.
        int moves = f.Plays("move");

        game.LocationMove(argument);
        bool fading = how is "fade" or "fade10";
        // Read before any frame is stepped: the fade's collider must be on as soon as LocationMove
        // returns.
        Assert.Equal(fading, f.Any("Fade").GetComponent<Collider2D>()!.enabled);
        if (fading) Assert.True(f.Active("ScreenBlocker"));
        // Below screen 10 the move buttons are hidden for the whole faded move.
        if (how == "fade") Assert.False(f.Active("MoveButtons"));
        f.Host.StepSeconds(1);

        Assert.Equal(to, game.screen.now_screen);
        Assert.True(f.Active($"Screen_{to:00}"));
        Assert.Equal(fading ? moves + 1 : moves, f.Plays("move"));
        Assert.Equal(hooks, string.Join(", ", game.calls));
        Assert.False(f.Active("ScreenBlocker"));
        Assert.True(f.Active("MoveButtons"));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 3)]
    [InlineData(4, 3)]
    [InlineData(5, 4)]
    [InlineData(6, 5)]
    [InlineData(7, 6)]
    [InlineData(8, 6)]
    [InlineData(9, 6)]
    [InlineData(12, 0)]
    public void StartLocationSet_shows_the_first_screen_of_each_stage(int stage, int screen)
    {
        using var folder = new TestStageFolder("Stage05", 5);
        using var f = new PlayKit(first: folder.Source());
        // No row expects screen 9, so a call that did nothing would fail them all.
        var game = StageOn(f, folder, 9);

        game.StartLocationSet(stage);
        Assert.Equal(screen, game.screen.now_screen);
        Assert.True(f.Active($"Screen_{screen:00}"));
        // Passes only if exactly one of the twelve screens is active, so a screen left on behind
        // the new one fails here.
        Assert.Single(Enumerable.Range(0, 12), i => f.Active($"Screen_{i:00}"));
        Assert.Equal($"before {screen}, event {screen}", string.Join(", ", game.calls));
    }

    [Theory]
    [InlineData(0, "center")]
    [InlineData(1, "center right")]
    [InlineData(2, "left center")]
    [InlineData(3, "center")]
    [InlineData(4, "center right")]
    [InlineData(5, "left")]
    [InlineData(6, "center")]
    [InlineData(7, "")]
    [InlineData(10, "")]
    public void The_move_buttons_are_those_that_lead_somewhere(int screen, string shown)
    {
        using var folder = new TestStageFolder("Stage05", 5);
        using var f = new PlayKit(first: folder.Source());
        StageOn(f, folder, screen);
        var buttons = new[] { ("left", "BtnLeft"), ("center", "BtnCenter"), ("right", "BtnRight") };
        Assert.Equal(shown, string.Join(" ", buttons.Where(b => f.Active(b.Item2)).Select(b => b.Item1)));
    }

    [Theory]
    [InlineData("06", 6, 0.4f)]
    [InlineData("Screen_06", 6, 0.4f)]
    [InlineData("Screen_04", 4, 1f)]
    public void Screen_6_plays_the_stall_music_softer(string to, int screen, float volume)
    {
        using var folder = new TestStageFolder("Stage05", 5);
        using var f = new PlayKit(first: folder.Source());
        var game = StageOn(f, folder, 1);
        // 0.7 is neither expected volume, so 0.4 or 1 can only come from the move.
        AudioToolkit.SetCategoryVolume("StBGM", 0.7f);
        game.LocationMove(to);
        f.Host.StepSeconds(1);
        Assert.Equal(screen, game.screen.now_screen);
        Assert.Equal(volume, AudioToolkit.GetCategoryVolume("StBGM"), 3);
    }

    [Fact]
    public void Direct_left_and_right_moves_leave_the_stall_music_alone()
    {
        using var folder = new TestStageFolder("Stage05", 5);
        using var f = new PlayKit(first: folder.Source());
        var game = StageOn(f, folder, 4);
        // Set after StageOn, so that its set-up move cannot affect the volume under test.
        AudioToolkit.SetCategoryVolume("StBGM", 0.7f);
        f.Host.Tap("BtnRight");
        Assert.Equal(5, game.screen.now_screen);
        Assert.Equal(0.7f, AudioToolkit.GetCategoryVolume("StBGM"), 3);
    }
}
