/*
 * Plays stage 09 through taps and checks the manager's state after them. Each test creates its own
 * PlayKit, starts the stage through Stage09Route, and chains route helpers that begin on the
 * screen where the previous one stopped, so their order matters. The tests cover which mask
 * arrangements solve the wall, what leaving it unfinished undoes, and how the hint number
 * advances.
 */
using NightFair.Engine;
using NightFair.Game;

namespace NightFair.Game.Tests.Stages;

/// <summary>Stage 09's rules one at a time, each reached by playing: the mask wall and the hints along the way.</summary>
public class Stage09BehaviourTests
{

    /// <summary>
    /// Only the final arrangement counts: the second row hangs the same pairs in reverse, and the
    /// third takes C off peg 2 to make room for A. The last row taps peg 3 after solving, which
    /// must not undo the result.
    /// </summary>
    [Theory]
    [InlineData("B0 D1 A2 C3", true)]
    [InlineData("C3 A2 D1 B0", true)]
    [InlineData("B0 D1 C2 x2 A2 C3", true)]
    [InlineData("D0 B1 A2 C3", false)]
    [InlineData("B0 D1 C2 A3", false)]
    [InlineData("B0 D1 A2 C3 x3", true)]
    public void The_wall_is_solved_by_the_boards_order_when_the_last_mask_is_hung(string moves, bool solved)
    {
        using var f = new PlayKit();
        var game = Stage09Route.Start(f);
        Stage09Route.AllMasks(f);
        Stage09Route.OpenWall(f);
        Stage09Route.Hang(f, moves);
        Assert.Equal(solved, game.ismaskok);
        Assert.Equal(solved, f.Active("Solved"));
        Assert.Equal(solved ? 1 : 0, f.Reports("St09_Wall"));
        if (!solved) return;
        // Solved, the wall keeps its masks: a tap on a peg takes nothing down.
        Assert.Equal(new List<int> { 1, 3, 0, 2 }, game.maskin);
        // Closing the solved talk returns to Up_InDoor, so the wall has to be opened again before
        // a peg can be tapped.
        f.TalkBack();
        f.TapPath("UpScreen/Up_InDoor/Wall");
        f.TapPath("UpScreen/Up_MaskWall/Peg0");
        Assert.Equal(new List<int> { 1, 3, 0, 2 }, game.maskin);
        Assert.DoesNotContain(game.item.box_state, b => b.StartsWith("item_mask_", StringComparison.Ordinal));
    }

    [Fact]
    public void A_wall_left_half_hung_gives_the_masks_back_and_an_untaken_mask_D_stays_on_its_peg()
    {
        using var f = new PlayKit();
        var game = Stage09Route.Start(f);
        // These steps stand in for AllMasks, which would also take mask D from peg 3.
        Stage09Route.MaskB(f);
        f.Move("BtnLeft", 4);
        f.Move("BtnCenter", 3);
        f.Tap("Man");
        f.TalkBack();
        f.BackToScreen();
        Stage09Route.MaskA(f);
        Stage09Route.OpenWall(f);
        Stage09Route.Hang(f, "A0 C1");
        Assert.False(f.Holds("item_mask_A") || f.Holds("item_mask_C"));
        Assert.True(f.Active("MaskD"));

        f.Back();
        Assert.Equal("Up_InDoor", game.up_screen.now_up);
        Assert.True(f.Holds("item_mask_A") && f.Holds("item_mask_B") && f.Holds("item_mask_C"));
        // The index is the peg and the value is the mask, counted from A = 0, with -1 for an empty
        // peg; here only D (3) remains, on peg 3.
        Assert.Equal(new List<int> { -1, -1, -1, 3 }, game.maskin);
        Assert.Equal(new List<bool> { false, false, false, true }, game.maskflgs);
        Assert.False(game.ismask01set || game.ismask03set);

        // Opened again, the wall is empty but for mask D, which the first tap on its peg takes.
        f.TapPath("UpScreen/Up_InDoor/Wall");
        var wall = f.Any("Up_MaskWall").transform;
        Assert.False(wall.Find("Peg0/MaskA")!.gameObject.activeSelf || wall.Find("Peg1/MaskC")!.gameObject.activeSelf);
        Assert.True(wall.Find("Peg3/MaskD")!.gameObject.activeSelf);
        f.TapPath("UpScreen/Up_MaskWall/Peg3");
        Assert.True(f.Holds("item_mask_D"));
        Assert.Equal("item_mask_D", game.up_screen.now_up);
        Assert.False(wall.Find("Peg3/MaskD")!.gameObject.activeSelf);
    }

    [Fact]
    public void The_hint_follows_the_steps_that_must_be_done_when_every_talk_is_skipped()
    {
        using var f = new PlayKit();
        var game = Stage09Route.Start(f);
        Assert.Equal(1, f.HintStep());
        Stage09Route.MaskB(f);
        Assert.Equal(2, f.HintStep());
        f.Move("BtnLeft", 4);
        f.Move("BtnCenter", 3);
        // This talk cannot be skipped, because closing it is what hands over mask C.
        f.Tap("Man");
        f.TalkBack();
        f.BackToScreen();
        Assert.Equal(3, f.HintStep());
        f.Tap("Door");
        Assert.Equal(4, f.HintStep());
        f.TapPath("UpScreen/Up_InDoor/Wall");
        f.TapPath("UpScreen/Up_MaskWall/Peg3");
        f.BackToScreen();
        Assert.Equal(5, f.HintStep());
        Stage09Route.MaskA(f);
        Assert.Equal(6, f.HintStep());
        Stage09Route.OpenWall(f);
        Stage09Route.Hang(f, "B0 D1 A2 C3");
        Assert.Equal(7, f.HintStep());
        f.TalkBack();
        f.TapPath("UpScreen/Up_InDoor/Box");
        f.TapPath("UpScreen/Up_InDoorBox/Lid");
        // The code is 0, 3, 9: the first dial is left alone, then three and nine taps set the
        // others.
        for (int i = 0; i < 3; i++) f.Tap("Dial1");
        for (int i = 0; i < 9; i++) f.Tap("Dial2");
        Assert.Equal(8, f.HintStep());
        // Neither girl A nor the mask board was visited, so the hints advanced without them.
        Assert.Equal(0, f.Reports("St09_AGirl") + f.Reports("St09_Mask"));
        Assert.Equal(1, game.boxcnt);
    }
}
