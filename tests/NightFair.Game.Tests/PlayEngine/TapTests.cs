/*
 * Checks what a tap does on the test stage: a 3D collider opens the close-up of its own name, a 2D
 * one a close-up fixed for it, and a button or a running fade keeps the tap from the world. Each
 * test plays Stage00 in a PlayKit of its own, taps objects by name and reads back the close-up and
 * screen state, where an empty now_up means that no close-up is open. AddTwoDSpot adds the 2D
 * colliders and their views before they are tapped.
 */
using System.Numerics;
using NightFair.Engine;
using NightFair.Game;

namespace NightFair.Game.Tests.PlayEngine;

public class TapTests
{
    /// <summary>A 2D collider on the screen under that name and a close-up view it opens, added as a stage scene would have them.</summary>
    static (GameObject col, GameObject view) AddTwoDSpot(PlayKit f, GameManager game, string collider, string view, Vector3 at)
    {
        var col = new GameObject(collider);
        col.transform.SetParent(f.Any("Screen_00").transform, false);
        col.transform.localPosition = at;
        col.AddComponent<BoxCollider2D>().size = new Vector2(120, 120);
        var v = new GameObject(view);
        v.transform.SetParent(f.Any("UpScreen").transform, false);
        v.transform.localPosition = new Vector3(9000, 0, 0);
        // The two lists are filled in step, so the view has the same index in both. The position
        // is a world one, read only after the parent and local position are set.
        game.up_screen.objects.Add(v);
        game.up_screen.positions.Add(v.transform.position);
        return (col, v);
    }

    [Fact]
    public void A_3D_tap_opens_the_close_up_of_its_name_on_top_and_a_second_hit_within_the_limiter_is_ignored()
    {
        using var f = new PlayKit();
        var game = f.Play<GameManager>("Stage00");

        f.Host.Tap("Up_Tub");
        Assert.Equal("Up_Tub", game.up_screen.now_up);
        Assert.True(f.Active("ScreenBlocker"));
        Assert.True(f.Active("BtnBack"));
        Assert.False(f.Active("MoveButtons"));

        // Within 0.05 s of a 3D hit the next one is ignored (a tap takes two frames, 0.033 s).
        f.Host.Tap("Up_TubTag");
        Assert.Equal("Up_Tub", game.up_screen.now_up);

        // Once the limiter has passed, the price tag inside the close-up, itself named like one, stacks.
        f.Host.StepSeconds(0.1);
        f.Host.Tap("Up_TubTag");
        Assert.Equal("Up_TubTag", game.up_screen.now_up);
        Assert.Equal("Up_Tub", game.up_screen.prev_up);
        // Oldest first: the price tag is added after the tub, which stays in the list beneath it.
        Assert.Equal(new[] { "Up_Tub", "Up_TubTag" }, game.up_screen.up_data);
    }

    [Fact]
    public void A_2D_tap_opens_its_fixed_close_up_only_while_none_is_open()
    {
        using var f = new PlayKit();
        var game = f.Play<GameManager>("Stage00");
        AddTwoDSpot(f, game, "scr08_table_col", "Up_Scr08_Table", new Vector3(-150, -300, 0));
        AddTwoDSpot(f, game, "Scr05_bedUnderCol", "Up_Scr05_BedUnder", new Vector3(0, -300, 0));

        // Opening and closing a close-up first shows that 2D spots answer once now_up is empty
        // again.
        f.Host.Tap("Up_Tub");
        f.Host.Tap("BtnBack");
        Assert.Equal("", game.up_screen.now_up);

        f.Host.Tap("scr08_table_col");
        Assert.Equal("Up_Scr08_Table", game.up_screen.now_up);

        // With a close-up open a 2D hit does nothing.
        game.Gimmic(null, f.Any("Scr05_bedUnderCol").transform);
        // Gimmic was called directly instead of by a tap, so the refusal is its own and not that
        // of a blocker in front of the spot.
        Assert.Equal("Up_Scr08_Table", game.up_screen.now_up);
        f.Host.Tap("BtnBack");

        // Under the bed there is the shared glint line, 14.
        f.Host.Tap("Scr05_bedUnderCol");
        Assert.Equal("Up_Scr05_BedUnder", game.up_screen.now_up);
        // The line is typed out over time, so the label is read only once it is complete.
        Assert.True(f.Host.StepUntil(() => game.ui.text!.text_completed, 5));
        Assert.Contains("光った", game.ui.text!.text_labels!.text);
        Assert.Equal(14, game.text_pointer);
    }

    [Fact]
    public void A_tap_on_a_button_reaches_the_button_and_never_the_world_behind_it()
    {
        using var f = new PlayKit();
        var game = f.Play<GameManager>("Stage00");
        // A close-up spot right under the menu button.
        var spot = new GameObject("Up_Tub");
        // Named like a close-up and placed at the button's position, the spot would set now_up to
        // "Up_Tub" if the tap went through.
        spot.transform.position = f.Any("MenuButton").transform.position;
        spot.AddComponent<BoxCollider>().size = new Vector3(200, 200, 1);

        f.Host.Tap("MenuButton");
        Assert.True(f.Active("MenuPanel"));
        Assert.Equal("", game.up_screen.now_up);
    }

    [Fact]
    public void A_faded_move_swallows_taps_and_swaps_the_screens()
    {
        using var f = new PlayKit();
        var game = f.Play<GameManager>("Stage00");
        var fade = f.Any("Fade").GetComponent<Collider2D>()!;
        int moves = f.Plays("move");

        f.Host.Tap("ToRestArea");
        Assert.True(f.Active("ScreenBlocker"));
        Assert.True(fade.enabled);
        Assert.Equal(moves + 1, f.Plays("move"));

        f.Host.StepSeconds(0.8);
        Assert.Equal(1, game.screen.now_screen);
        Assert.Equal(0, game.screen.prev_screen);
        Assert.True(f.Active("Screen_01"));
        Assert.False(f.Active("Screen_00"));
        Assert.Equal(new Vector3(320, 568, 0), f.Any("Screen_01").transform.localPosition);
        // The screen left behind is moved as well as switched off: it ends 1000 units to the right
        // of the shown one, at 1320 against 320.
        Assert.Equal(new Vector3(1320, 568, 0), f.Any("Screen_00").transform.localPosition);
        Assert.False(f.Active("ScreenBlocker"));
        Assert.False(fade.enabled);

        // The way back starts with a tap, so it also proves that taps get through again after the
        // fade.
        f.Host.Tap("ToEntrance");
        f.Host.StepSeconds(0.8);
        Assert.Equal(0, game.screen.now_screen);
        Assert.True(f.Active("Screen_00"));
    }
}
