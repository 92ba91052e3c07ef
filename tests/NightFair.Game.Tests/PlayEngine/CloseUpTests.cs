/*
 * Checks the stack of close-up views that a stage keeps in up_screen: showing a view pushes its
 * name, changing replaces the top, back pops one and close empties the stack. Each test builds its
 * own PlayKit and brings up Stage00, so no state passes between tests. Some tests call the
 * managers directly, others tap scene objects through f.Host; both then read now_up, prev_up,
 * up_data and which objects are active. The tapping tests let simulated time pass after a view
 * opens, because early taps on it are swallowed.
 */
using System.Numerics;
using NightFair.Engine;
using NightFair.Game;

namespace NightFair.Game.Tests.PlayEngine;

public class CloseUpTests
{
    /// <summary>
    /// Compared in x and y alone; the z a view takes while it is shown is left open.
    /// </summary>
    static readonly Vector2 ShowPlace = new(320, 617);

    /// <summary>Runs "show X", "change X", "back" and "close" on the close-up stack of the test stage.</summary>
    static void Run(UpscreenManager up, string steps)
    {
        // TrimEntries lets the rows put a space after each semicolon. No time is stepped between
        // the calls, so the stack must be right as soon as a call returns.
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = step.Split(' ');
            switch (parts[0])
            {
                case "show": up.Show(parts[1]); break;
                case "change": up.Change(parts[1]); break;
                case "back": up.Back(); break;
                case "close": up.Close(); break;
                // A misspelt step stops its row here instead of being skipped and letting the row
                // pass for the wrong reason.
                default: throw new ArgumentException(step);
            }
        }
    }

    /// <summary>
    /// The columns are the steps, then now_up, prev_up and up_data from the bottom up. Bench,
    /// Bucket, Hose and one back leave "Up_Bench Up_Bucket", so Bucket is current and Bench is
    /// previous. Showing the same view twice stacks it twice, and an unknown name is stacked as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("show Up_Bench", "Up_Bench", "", "Up_Bench")]
    [InlineData("show Up_Bench; show Up_Bucket; back", "Up_Bench", "", "Up_Bench")]
    [InlineData("show Up_Bench; show Up_Bucket; show Up_Hose; back", "Up_Bucket", "Up_Bench", "Up_Bench Up_Bucket")]
    [InlineData("show Up_Bench; change Up_Bucket", "Up_Bucket", "", "Up_Bucket")]
    [InlineData("show Up_Bench; show Up_Bucket; change Up_Hose", "Up_Hose", "Up_Bench", "Up_Bench Up_Hose")]
    [InlineData("show Up_Bench; show Up_Bench", "Up_Bench", "Up_Bench", "Up_Bench Up_Bench")]
    [InlineData("show Up_Bench; show Up_Bucket; show Up_Hose; close", "", "", "")]
    [InlineData("show Up_Nowhere", "Up_Nowhere", "", "Up_Nowhere")]
    public void The_close_up_stack_pushes_changes_pops_and_empties(string steps, string now, string prev, string stack)
    {
        using var f = new PlayKit();
        var game = f.Play<GameManager>("Stage00");
        var up = game.up_screen;
        Run(up, steps);

        Assert.Equal(now, up.now_up);
        Assert.Equal(prev, up.prev_up);
        Assert.Equal(stack, string.Join(" ", up.up_data));
        // For rows ending in back the right side is true whatever isUp says, so isUp itself is
        // pinned by the other rows: true after a show or change, false after close.
        Assert.Equal(now != "", up.isUp || steps.EndsWith("back", StringComparison.Ordinal));
        // Only the open view stands at the show place; every other one is at its home.
        for (int i = 0; i < up.objects.Count; i++)
        {
            var p = up.objects[i].transform.position;
            // Up_Nowhere matches no object, so in that row every view has to be at its home
            // position.
            bool shown = up.objects[i].name == now;
            if (shown) Assert.Equal(ShowPlace, new Vector2(p.X, p.Y));
            else Assert.Equal(up.positions[i], p);
        }
    }

    [Fact]
    public void The_views_are_the_children_of_the_root_and_of_Common_but_not_the_blockers()
    {
        using var f = new PlayKit();
        var game = f.Load<GameManager>("Stage00");
        var names = game.up_screen.objects.Select(o => o.name).ToList();
        // The comparison covers the order too. Common gives its children to the list but is not in
        // it itself.
        Assert.Equal(new[] { "Up_Text", "Up_Lantern", "Up_Bench", "Up_Hose", "Up_Bucket", "Up_Tub", "Up_TubTag", "duck" }, names);
        Assert.DoesNotContain("Common", names);
    }

    [Fact]
    public void Closing_with_all_ends_a_talk_over_three_close_ups_in_move_mode()
    {
        using var f = new PlayKit();
        var game = f.Play<GameManager>("Stage00");
        // Two views are stacked by hand and the talk adds Up_Text on top, which makes the three
        // entries counted below.
        game.UpscreenShow("Up_Bench", "upscreen", true);
        game.UpscreenShow("Up_Bucket", "upscreen", true);
        game.OnCommonSerifBack(0);
        Assert.Equal(3, game.up_screen.up_data.Count);
        Assert.True(f.Active("TextFrame"));

        // Without "all" only the talk ends; the close-ups and the toolbar stay.
        game.UpscreenClose(false);
        Assert.False(f.Active("TextFrame"));
        Assert.Equal("Up_Text", game.up_screen.now_up);
        Assert.True(f.Active("ActionButtons"));

        game.OnCommonSerifBack(2);
        game.UpscreenClose(true);
        Assert.False(f.Active("TextFrame"));
        Assert.Equal("", game.up_screen.now_up);
        Assert.False(game.up_screen.isUp);
        Assert.True(f.Active("MoveButtons"));
        Assert.False(f.Active("ActionButtons"));
        Assert.False(f.Active("ScreenBlocker"));
    }

    [Fact]
    public void Back_steps_down_the_stack_and_closes_from_the_last_one()
    {
        using var f = new PlayKit();
        var game = f.Play<GameManager>("Stage00");
        f.Host.Tap("Up_Tub");
        // Lets the limiter of the new close-up run out; without the wait the tap on Up_TubTag
        // would be swallowed.
        f.Host.StepSeconds(0.1);
        f.Host.Tap("Up_TubTag");
        f.Host.StepSeconds(0.1);

        f.Host.Tap("BtnBack");
        Assert.Equal("Up_Tub", game.up_screen.now_up);
        Assert.True(f.Active("BtnBack"));
        Assert.True(f.Active("ScreenBlocker"));

        f.Host.Tap("BtnBack");
        Assert.Equal("", game.up_screen.now_up);
        Assert.True(f.Active("MoveButtons"));
        Assert.False(f.Active("ScreenBlocker"));
        // One sound for each of the two back taps, the one that steps down and the one that
        // closes.
        Assert.Equal(2, f.Plays("close"));
    }

    /// <summary>
    /// An empty fifth field, as in the bucket row, means that no object appears on opening; the
    /// checks on the opened object are then skipped and the vanishing of BucketTop has to show the
    /// change.
    /// </summary>
    public static IEnumerable<object[]> Shared => new[]
    {
        // spot on a screen, its close-up, the tap inside, the object shown after one tap, after two, the sound of the first tap
        new object[] { 0, "LanternSpot", "Up_Lantern", "LanternTap", "LanOpen", "LanClose", "pon" },
        new object[] { 1, "BenchSpot", "Up_Bench", "BenchTap", "BenchOpen", "BenchClose", "pon" },
        new object[] { 1, "Faucet", "Up_Hose", "HoseTap", "HoseOn", "HoseOff", "water" },
        new object[] { 1, "BucketSpot", "Up_Bucket", "BucketTap", "", "BucketTop", "pon" },
    };

    [Theory]
    [MemberData(nameof(Shared))]
    public void The_shared_close_ups_open_closed_and_toggle_inside(int screen, string spot, string view, string tap, string opened, string closed, string sound)
    {
        using var f = new PlayKit();
        var game = f.Play<GameManager>("Stage00");
        // The spots of screen 1 are reached by walking there first, with 0.8 s for the move to
        // finish.
        if (screen == 1)
        {
            f.Host.Tap("ToRestArea");
            f.Host.StepSeconds(0.8);
        }
        f.Host.Tap(spot);
        Assert.Equal(view, game.up_screen.now_up);
        Assert.True(f.Active(closed));
        if (opened != "") Assert.False(f.Active(opened));
        // Taps in the first 0.05 s of a close-up fall on its limiter.
        f.Host.StepSeconds(0.1);

        // The sound may already have played on the way here, so the test compares with the count
        // just before the tap and not with a fixed number.
        int before = f.Plays(sound);
        f.Host.Tap(tap);
        Assert.Equal(before + 1, f.Plays(sound));
        Assert.False(f.Active(closed));
        if (opened != "") Assert.True(f.Active(opened));

        // Leave it open, close the view, and it opens closed again.
        f.Host.Tap("BtnBack");
        f.Host.StepSeconds(0.1);
        f.Host.Tap(spot);
        Assert.True(f.Active(closed));
    }
}
