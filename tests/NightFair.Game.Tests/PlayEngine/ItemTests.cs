/*
 * Checks the six item boxes of a stage: how items go in and out, how taps move the selection and
 * how viewing an item works with the close-up stack and the talk frame. Each test plays Stage00 in
 * its own PlayKit, gives or uses items through the game manager or the scene, and taps the boxes
 * through f.Host. The selection is one string, item_state, made of the item's name and "_use" or
 * "_up", and it has to agree with box_state and with what the boxes show.
 */
using NightFair.Engine;
using NightFair.Engine.UI;
using NightFair.Game;

namespace NightFair.Game.Tests.PlayEngine;

public class ItemTests
{
    /// <summary>
    /// Runs "get NAME", "get NAME use", "use NAME" (as a stage script calls them) and "tap N" (a tap on
    /// item box N), then reads the selection and the boxes.
    /// </summary>
    static void Run(PlayKit f, GameManager game, string steps)
    {
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var p = step.Split(' ');
            switch (p[0])
            {
                // A third word of any kind turns on the second argument, which leaves the new item
                // selected: "get b use" ends in "b_use".
                case "get": game.ItemGet(p[1], p.Length > 2, true); break;
                case "use": game.ItemUse(p[1]); break;
                case "tap": f.Host.Tap("ItemBox" + p[1]); break;
                default: throw new ArgumentException(step);
            }
        }
    }

    /// <summary>
    /// Shows a free box as "-", so "a - c" reads as a gap at box 1.
    /// </summary>
    static string Boxes(ItemManager item) => string.Join(" ", item.box_state.Select(b => b == "none" ? "-" : b));

    /// <summary>
    /// A new item takes the first free box: with a, b, c held, using b frees box 1 and d lands
    /// there. Using an item held twice frees the first box only. Taps on one box go from "_use" to
    /// "_up" to nothing, a tap on another box starts there at "_use", and with six boxes full a
    /// seventh item changes nothing.
    /// </summary>
    [Theory]
    [InlineData("get a; get b; get c", "", "a b c - - -")]
    [InlineData("get a; get b; get c; use b; get d", "", "a d c - - -")]
    [InlineData("get a; get a; use a", "", "- a - - - -")]
    [InlineData("get a; tap 0", "a_use", "a - - - - -")]
    [InlineData("get a; tap 0; tap 0", "a_up", "a - - - - -")]
    [InlineData("get a; tap 0; tap 0; tap 0", "", "a - - - - -")]
    [InlineData("get a; get b; get c; tap 2; get d; get e; get f; tap 5; tap 5", "f_up", "a b c d e f")]
    [InlineData("get a; get b; tap 1; tap 0", "a_use", "a b - - - -")]
    [InlineData("get a; get b use", "b_use", "a b - - - -")]
    [InlineData("get a use; get b use; tap 1", "b_up", "a b - - - -")]
    [InlineData("get a; get b; tap 1; use a", "", "- b - - - -")]
    [InlineData("get a; get b; get c; get d; get e; get f; get g", "", "a b c d e f")]
    [InlineData("use a", "", "- - - - - -")]
    public void The_item_boxes_fill_empty_and_cycle_their_selection(string steps, string state, string boxes)
    {
        using var f = new PlayKit();
        var game = f.Play<GameManager>("Stage00");
        Run(f, game, steps);
        Assert.Equal(state, game.item.item_state);
        Assert.Equal(boxes, Boxes(game.item));
        for (int i = 0; i < 6; i++)
        {
            bool filled = game.item.box_state[i] != "none";
            Assert.Equal(filled, f.Any("ItemBox" + i).GetComponent<Collider2D>()!.enabled);
            Assert.Equal(filled, game.item.item_sprite[i]!.enabled);
            // The index in pre_item_state counts only while something is selected, so the marker
            // must be off in every box when the state is empty.
            Assert.Equal(state != "" && game.item.pre_item_state == i, game.item.item_select[i]!.activeSelf);
        }
        if (steps.Contains("get g", StringComparison.Ordinal)) Assert.True(f.Host.LogCapture.Contains("その番号のアイテムはデータに存在しません"));
        if (steps == "use a") Assert.True(f.Host.LogCapture.Contains("その番号のアイテムはボックスに存在しません"));
    }

    [Fact]
    public void The_duck_is_got_from_the_tub_viewed_with_its_description_and_used()
    {
        using var f = new PlayKit();
        var game = f.Play<GameManager>("Stage00");

        // One tap on the duck both puts it in box 0 and opens its view, hence the two sounds and
        // the two results checked below.
        f.Host.Tap("DuckSpot");
        Assert.Equal(1, f.Plays("get"));
        Assert.Equal(1, f.Plays("up"));
        Assert.Equal("duck", game.item.box_state[0]);
        Assert.Equal("stages/items/duck", game.item.item_sprite[0]!.spriteName);
        Assert.Equal("duck", game.up_screen.now_up);
        f.Host.Tap("BtnBack");
        Assert.Equal("", game.up_screen.now_up);

        f.Host.Tap("ItemBox0");
        Assert.Equal("duck_use", game.item.item_state);
        Assert.True(f.Active("ItemSelect"));
        // The first tap on the box only selects; the view opens on the second.
        Assert.Equal("", game.up_screen.now_up);

        f.Host.Tap("ItemBox0");
        Assert.Equal("duck_up", game.item.item_state);
        Assert.Equal("duck", game.up_screen.now_up);
        Assert.True(f.Active("TextFrame"));
        // No time is stepped after the tap, so the description has to stand whole at once and not
        // be typed like a line of a talk.
        Assert.Equal("ゴムのアヒル。\nおなかを押すと、ピーッと鳴る。", game.ui.text!.text_labels!.text);
        Assert.True(f.Active("BtnBack"));
        Assert.False(f.Active("NamePlate"));

        // The first back ends the description, the second closes the view.
        f.Host.Tap("BtnBack");
        Assert.False(f.Active("TextFrame"));
        Assert.Equal("duck", game.up_screen.now_up);
        f.Host.Tap("BtnBack");
        Assert.Equal("", game.up_screen.now_up);

        game.ItemUse("duck");
        Assert.Equal("", game.item.item_state);
        Assert.Equal("none", game.item.box_state[0]);
        Assert.False(f.Any("ItemBox0").GetComponent<Collider2D>()!.enabled);
    }

    [Fact]
    public void Viewing_an_item_while_an_item_close_up_is_open_closes_it_first_and_tako_limiter_opens_nothing()
    {
        using var f = new PlayKit();
        var game = f.Play<GameManager>("Stage00");
        game.ItemGet("item_a", false, false);
        game.ItemGet("item_b", false, false);
        game.UpscreenShow("Up_Bench", "upscreen", false);
        f.Host.Tap("ItemBox0");
        f.Host.Tap("ItemBox0");
        Assert.Equal("item_a", game.up_screen.now_up);
        Assert.Equal("Up_Bench", game.up_screen.prev_up);
        // An item without a description shows no frame.
        Assert.False(f.Active("TextFrame"));

        f.Host.Tap("ItemBox1");
        f.Host.Tap("ItemBox1");
        Assert.Equal("item_b", game.up_screen.now_up);
        // An empty prev_up shows that Up_Bench went as well as item_a: had the top alone been
        // popped, the bench would now lie under item_b.
        Assert.Equal("", game.up_screen.prev_up);

        game.tako_limiter = true;
        f.Host.Tap("ItemBox0");
        f.Host.Tap("ItemBox0");
        // The selection still moves on to "_up" under tako_limiter; what it holds back is the
        // view, so item_b stays on the screen.
        Assert.Equal("item_a_up", game.item.item_state);
        Assert.Equal("item_b", game.up_screen.now_up);
    }

    [Fact]
    public void A_box_press_during_a_talk_plays_its_sound_and_does_nothing_else()
    {
        using var f = new PlayKit();
        var game = f.Play<GameManager>("Stage00");
        game.ItemGet("duck", false, false);
        f.Host.Tap("Sign");
        // Giving the duck or opening the talk may already have played "up", so the tap is measured
        // against this count.
        int ups = f.Plays("up");
        f.Host.Tap("ItemBox0");
        Assert.Equal(ups + 1, f.Plays("up"));
        Assert.Equal("", game.item.item_state);
    }
}
