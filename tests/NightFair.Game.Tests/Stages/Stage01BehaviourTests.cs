/*
 * Drives Stage01 through PlayKit taps and checks Manager01's fields, the item bar, the close-ups
 * and the step records after each rule is exercised. Each test builds its own kit, calls Start,
 * then chains the helpers to reach the situation it needs. Their order matters: bottles must be
 * taken before Run can place them, and the frame must be open before Run taps its slots. WaitIdle
 * or StepUntil stands wherever a sequence must finish before the next tap or check.
 */
using NightFair.Engine;
using NightFair.Game;

namespace NightFair.Game.Tests.Stages;

/// <summary>Stage 01's rules one at a time, each reached by playing: the frame, the cups, the keeper, the socket, the shimmer.</summary>
public class Stage01BehaviourTests
{
    static Manager01 Start(PlayKit f)
    {
        var game = f.Play<Manager01>("Stage01");
        f.TalkBack();
        return game;
    }

    /// <summary>
    /// Includes the move through BtnCenter, so call it from the opening screen. The talk closes
    /// first, which leads back to the machine's close-up, and BackToScreen then leaves that one
    /// too.
    /// </summary>
    static void TakeBottles(PlayKit f)
    {
        f.Move("BtnCenter", 1);
        f.Tap("IceMachine");
        f.Tap("Machine");
        f.TalkBack();
        f.BackToScreen();
    }

    /// <summary>
    /// Has no move of its own: the keeper's screen must already be showing, through TakeBottles or
    /// a separate Move. The handle is given when the talk closes, so TalkBack has to come before
    /// BackToScreen, which puts away the handle's close-up.
    /// </summary>
    static void TakeHandle(PlayKit f)
    {
        f.Tap("Keeper");
        f.TalkBack();
        f.BackToScreen();
    }

    /// <summary>
    /// Needs the ice box's screen. The tapped object is SyrupFrame but the close-up it opens is
    /// Up_SyrupFlame; both spellings are scene names and must stay different.
    /// </summary>
    static void OpenFrame(PlayKit f)
    {
        f.Tap("IceBox");
        f.TapPath("UpScreen/Up_IceBox/SyrupFrame");
    }

    /// <summary>
    /// Indexed by the digit in a Run move, so 1 gives item_syrup and 3 gives item_syrup3; entry 0
    /// only keeps the digits and indexes aligned.
    /// </summary>
    static readonly string[] Syrups = { "", "item_syrup", "item_syrup2", "item_syrup3" };

    /// <summary>"2@4" puts syrup 2 into slot 4; "x@4" takes the bottle out of slot 4.</summary>
    static void Run(PlayKit f, string moves)
    {
        foreach (var move in moves.Split(' '))
        {
            // For "2@4" the slot is "4" and the digit 2 selects item_syrup2. Moves need exactly
            // one space between them: a double space yields an empty piece, and this slice throws.
            var slot = move[2..];
            if (move[0] != 'x') f.Select(Syrups[move[0] - '0']);
            f.TapPath("UpScreen/Up_SyrupFlame/Slot" + slot);
        }
    }

    /// <summary>
    /// Looks at 5 slots times 3 bottle pictures and counts those switched on. It reads activeSelf,
    /// so a hidden parent does not lower the count.
    /// </summary>
    static int SyrupsShownInFrame(PlayKit f) =>
        Enumerable.Range(1, 5).Sum(s => Enumerable.Range(1, 3).Count(b =>
            f.Any("Up_SyrupFlame").transform.Find($"Slot{s}/Syrup{b}")!.gameObject.activeSelf));

    /// <summary>
    /// Every row ends with syrup 1 in slot 1, 3 in slot 2 and 2 in slot 4. The third row first
    /// tries slots 3 and 5 and empties them again; the fourth clears syrup 2 out of slot 1 before
    /// syrup 1 goes in.
    /// </summary>
    [Theory]
    [InlineData("1@1 3@2 2@4")]
    [InlineData("2@4 3@2 1@1")]
    [InlineData("1@3 x@3 1@1 3@5 x@5 3@2 2@4")]
    [InlineData("3@2 2@1 x@1 2@4 1@1")]
    public void The_frame_opens_for_the_right_placement_whatever_the_way_there(string moves)
    {
        using var f = new PlayKit();
        var game = Start(f);
        TakeBottles(f);
        f.Move("BtnRight", 2);
        OpenFrame(f);
        Run(f, moves);
        // The last bottle starts a closing sequence, during which Up_SyrupFlame is still the open
        // close-up, so the checks must wait for it.
        f.WaitIdle();
        Assert.True(game.isbottleok);
        Assert.Equal("Up_IceBox", game.up_screen.now_up);
        Assert.True(f.Active("OpenBox"));
        Assert.False(f.Holds("item_syrup") || f.Holds("item_syrup2") || f.Holds("item_syrup3"));
        Assert.Equal(("USED", 1), f.Step("St01_SyrupUse"));
        // Solved, the frame hands over the key instead of opening again.
        f.TapPath("UpScreen/Up_IceBox/SyrupFrame");
        Assert.True(f.Holds("item_keySt01"));
        Assert.Equal("item_keySt01", game.up_screen.now_up);
    }

    [Fact]
    public void A_frame_left_unsolved_gives_every_bottle_back_and_opens_empty_again()
    {
        using var f = new PlayKit();
        var game = Start(f);
        TakeBottles(f);
        f.Move("BtnRight", 2);
        OpenFrame(f);
        // All three bottles are placed, but each in a wrong slot, so the frame is full of syrups
        // and still unsolved.
        Run(f, "1@2 2@1 3@4");
        Assert.False(game.isbottleok);
        Assert.Equal(3, SyrupsShownInFrame(f));
        Assert.False(f.Holds("item_syrup") || f.Holds("item_syrup2") || f.Holds("item_syrup3"));

        f.Back();
        Assert.Equal("Up_IceBox", game.up_screen.now_up);
        // Counting entries in box_state also catches a bottle handed back twice, which Holds alone
        // would not show.
        Assert.Equal(1, game.item.box_state.Count(b => b == "item_syrup"));
        Assert.Equal(1, game.item.box_state.Count(b => b == "item_syrup2"));
        Assert.Equal(1, game.item.box_state.Count(b => b == "item_syrup3"));

        f.TapPath("UpScreen/Up_IceBox/SyrupFrame");
        Assert.Equal(0, SyrupsShownInFrame(f));
        Assert.Equal(new List<int> { 0, 0, 0, 0, 0 }, game.bottlesin);
        // The bottles are still there to place: the right placement now solves it.
        Run(f, "1@1 3@2 2@4");
        f.WaitIdle();
        Assert.True(game.isbottleok);
    }

    [Fact]
    public void A_cup_takes_one_syrup_per_opening_and_a_new_opening_clears_the_cups()
    {
        using var f = new PlayKit();
        var game = Start(f);
        TakeBottles(f);
        TakeHandle(f);
        f.Tap("IceMachine");
        f.Select("item_handle");
        f.TapPath("UpScreen/Up_IceMachine/Socket");
        f.WaitIdle();
        f.TapPath("UpScreen/Up_IceMachine/Machine");
        Assert.Equal("Up_Cup", game.up_screen.now_up);
        GameObject Taste(int cup, int syrup) => f.Any("Up_Cup").transform.Find($"Cup{cup}/Taste{syrup}")!.gameObject;

        // Cup 1 takes syrup 2, so the second pour is refused: Taste1 stays off and only one swish
        // is heard.
        f.Select("item_syrup2");
        f.TapPath("UpScreen/Up_Cup/Cup1");
        f.Select("item_syrup");
        f.TapPath("UpScreen/Up_Cup/Cup1");
        Assert.True(Taste(1, 2).activeSelf);
        Assert.False(Taste(1, 1).activeSelf);
        Assert.Equal(1, f.Plays("swish"));
        // Tasting uses nothing up.
        Assert.True(f.Holds("item_syrup") && f.Holds("item_syrup2"));

        f.Back();
        f.TapPath("UpScreen/Up_IceMachine/Machine");
        Assert.False(Taste(1, 2).activeSelf);
        f.Select("item_syrup");
        f.TapPath("UpScreen/Up_Cup/Cup1");
        Assert.True(Taste(1, 1).activeSelf);
        // Syrup 1 in cup 1 matches the frame's own pairing, yet tasting must neither solve the
        // frame nor record the syrups as used.
        Assert.False(game.isbottleok);
        Assert.Equal(("", 0), f.Step("St01_SyrupUse"));
    }

    [Fact]
    public void The_keeper_gives_the_handle_once_and_later_talks_give_nothing()
    {
        using var f = new PlayKit();
        var game = Start(f);
        f.Move("BtnCenter", 1);
        TakeHandle(f);
        Assert.Equal(2, game.mantalkcnt);
        f.Tap("Keeper");
        // Read while the talk is still open, to show that the repeat visit has its own line.
        Assert.Equal(10, game.text_pointer);
        f.TalkBack();
        Assert.Equal("", game.up_screen.now_up);
        Assert.Equal(1, game.item.box_state.Count(b => b == "item_handle"));
        Assert.Equal(("AVAILABLE", 1), f.Step("St01_HandleGet"));
        Assert.False(f.Host.LogCapture.Contains("has no pending step"));
    }

    [Fact]
    public void The_socket_without_the_handle_says_so_in_its_close_up_and_the_talk_can_be_closed()
    {
        using var f = new PlayKit();
        var game = Start(f);
        TakeBottles(f);
        f.Tap("IceMachine");
        f.TapPath("UpScreen/Up_IceMachine/Socket");
        Assert.Equal(28, game.text_pointer);
        Assert.True(f.Active("TextFrame"));
        f.TalkBack();
        Assert.Equal("Up_IceMachine", game.up_screen.now_up);
        Assert.False(f.Active("TextFrame"));
        Assert.False(game.ishandleset);
    }

    [Fact]
    public void A_mask_found_in_an_earlier_play_leaves_the_shimmer_only_rippling()
    {
        using var f = new PlayKit();
        // Stored before Start, so the stage begins with the mask already marked as found.
        PlayerPrefs.SetString("男面01", "Get");
        var game = Start(f);
        // A fresh play shows the mask on the fourth touch, so six touches go well past that point.
        // Each waits for the ripple to end, because a touch during it would not count; only the
        // first opens a talk.
        for (int i = 0; i < 6; i++)
        {
            Assert.True(f.Host.StepUntil(() => !game.iswave, 3));
            f.Tap("Wave");
            if (i == 0) f.TalkBack();
            Assert.Equal("", game.up_screen.now_up);
        }
        Assert.Equal(0, game.notouttap);
    }

    [Fact]
    public void Taps_on_the_shimmer_while_it_ripples_do_not_count_towards_the_mask()
    {
        using var f = new PlayKit();
        var game = Start(f);
        f.Tap("Wave");
        f.TalkBack();
        Assert.True(f.Host.StepUntil(() => !game.iswave, 3));
        f.Tap("Wave");
        Assert.True(game.iswave);
        f.Tap("Wave");
        f.Tap("Wave");
        // Four taps leave a count of 1: the first brings its line, the second starts a ripple, and
        // the last two fall inside that ripple.
        Assert.Equal(1, game.notouttap);
    }

    [Fact]
    public void The_frame_can_be_solved_before_the_handle_and_the_hint_moves_on_to_the_key()
    {
        using var f = new PlayKit();
        var game = Start(f);
        TakeBottles(f);
        Assert.Equal(1, f.HintNow());
        f.Move("BtnRight", 2);
        OpenFrame(f);
        Run(f, "1@1 3@2 2@4");
        f.WaitIdle();
        // The handle's steps are still open, but they do not hold the hint back.
        Assert.Equal(("", 0), f.Step("St01_HandleGet"));
        // The hint goes from 1 to 2 on the solved frame alone, with St01_HandleGet still not done.
        Assert.Equal(2, f.HintNow());
        f.TapPath("UpScreen/Up_IceBox/OpenBox/Key");
        f.BackToScreen();
        f.Tap("Lantern");
        f.Select("item_keySt01");
        f.TapPath("UpScreen/Up_Lantern/LanClose");
        f.WaitIdle();
        f.TapPath("UpScreen/Up_Lantern/LanOpen/CatMask");
        f.TalkBack();
        // The clear is stored some time after the talk closes, so it is polled for up to 5
        // seconds.
        Assert.True(f.Host.StepUntil(() => PlayerPrefs.HasKey("ClearStage1"), 5));
        Assert.False(game.ishandle);
    }

    [Fact]
    public void While_the_solved_frame_closes_the_item_bar_takes_no_tap_and_the_used_syrups_stay_used()
    {
        using var f = new PlayKit();
        var game = Start(f);
        TakeBottles(f);
        TakeHandle(f);
        f.Move("BtnRight", 2);
        OpenFrame(f);
        // No WaitIdle here on purpose: the following taps have to land while the closing sequence
        // is still running.
        Run(f, "1@1 3@2 2@4");
        // The frame's sequence runs: a look at the handle meanwhile, and back.
        int box = game.item.box_state.IndexOf("item_handle");
        // IndexOf gives -1 for a missing handle, which would build a box name that matches no real
        // slot.
        Assert.True(box >= 0);
        var state = game.item.item_state;
        f.Host.Tap("ItemBox" + box);
        f.Host.Tap("ItemBox" + box);
        Assert.Equal(state, game.item.item_state);
        Assert.Equal("Up_SyrupFlame", game.up_screen.now_up);
        if (f.Active("BtnBack")) f.Host.Tap("BtnBack");
        f.WaitIdle();

        Assert.True(game.isbottleok);
        Assert.Equal("Up_IceBox", game.up_screen.now_up);
        Assert.DoesNotContain(game.item.box_state, i => Syrups.Contains(i) && i != "");
        Assert.True(f.Holds("item_handle"));
    }
}
