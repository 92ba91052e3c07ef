/*
 * Plays single rules of Stage 03 by tapping scene objects by name through a PlayKit, then reads
 * the result back from the manager's fields, the objects' active state, the held items and the
 * report counts. Each test makes its own PlayKit and enters the stage through Start. Steps that
 * are not under test come from the helpers of Stage03PlayTests, which assert as they go, so a
 * broken helper fails tests here too.
 */
using NightFair.Engine;
using NightFair.Game;

namespace NightFair.Game.Tests.Stages;

/// <summary>Stage 03's rules one at a time, each reached by playing: the hidden mask, the hose, the lid, taps out of order.</summary>
public class Stage03BehaviourTests
{
    /// <summary>
    /// Loads the stage and dismisses its opening line, so the caller's next tap reaches the scene.
    /// Preferences the stage should see must be set before this call.
    /// </summary>
    static Manager03 Start(PlayKit f)
    {
        var game = f.Play<Manager03>("Stage03");
        f.TalkBack();
        return game;
    }

    [Fact]
    public void With_the_mask_found_in_an_earlier_play_the_tank_never_shows_it()
    {
        using var f = new PlayKit();
        // The same key and value that taking the mask stores during a normal play.
        f.Prefs.SetString("男面02", "Get");
        var game = Start(f);
        Stage03PlayTests.TakeKeyRing(f, game);
        // TakeKeyRing ends by leaving the tank, the moment at which a play without the stored
        // preference makes the mask active.
        Assert.False(f.Any("Mask").activeSelf);
        Stage03PlayTests.OpenTankAndWait(f, game);
        Assert.False(f.Any("Mask").activeSelf);
        f.BackToScreen();
        Assert.False(f.Any("Mask").activeSelf);
        // The stored "Get" hides the mask but does not set this play's own flag.
        Assert.False(game.iscolle02);
    }

    [Fact]
    public void Leaving_the_tank_before_the_leap_takes_nothing_and_the_next_visit_starts_again()
    {
        using var f = new PlayKit();
        var game = Start(f);
        f.Tap("Tank");
        // Short enough to leave before the leap, for which the helper allows up to 4 seconds.
        f.Host.StepSeconds(0.3);
        f.Back();
        Assert.Equal("", game.up_screen.now_up);
        // The fish does not leap for a tank that is shut.
        f.Host.StepSeconds(2);
        Assert.False(game.isfishout);
        Assert.Equal("wait", f.Any("Fish").GetComponent<NightFair.Engine.UI.StateAnimator>()!.currentState);
        Stage03PlayTests.OpenTankAndWait(f, game);
        f.TapPath("UpScreen/Up_FishArea/KeyRing");
        Assert.True(f.Holds("item_keyring"));
        // Two visits, one report: the visit cut short adds none.
        Assert.Equal(1, f.Reports("St03_FishWater"));
    }

    [Fact]
    public void The_hose_without_the_towel_only_turns_the_water_on_and_off()
    {
        using var f = new PlayKit();
        var game = Start(f);
        f.Move("BtnCenter", 1);
        f.Move("BtnRight", 2);
        f.Tap("Hose");
        // Taps 0 and 2 turn the water on, 1 and 3 turn it off. The count must stay even, because
        // the next tap after the loop has to leave the water running.
        for (int i = 0; i < 4; i++)
        {
            f.TapPath("UpScreen/Up_Hose/HoseTap");
            bool on = i % 2 == 0;
            Assert.Equal(on, game.ishoseon);
            Assert.Equal(on, f.Active("HoseOn"));
            Assert.Equal(!on, f.Active("HoseOff"));
            Assert.Equal(on, AudioToolkit.IsPlaying("water"));
        }
        // Left running, the water stops with the close-up and the tap is shut on the next visit.
        f.TapPath("UpScreen/Up_Hose/HoseTap");
        f.Back();
        Assert.False(AudioToolkit.IsPlaying("water"));
        f.Tap("Hose");
        Assert.True(f.Active("HoseOff") && !game.ishoseon);
        // Six visits to the tap's two states would prove nothing about the towel, so the washing
        // step itself is checked as still open.
        Assert.Equal(0, f.Step("St03_Towel2Get").done);
    }

    [Fact]
    public void The_lid_opens_its_lock_until_the_numbers_then_opens_and_shuts()
    {
        using var f = new PlayKit();
        var game = Start(f);
        f.Move("BtnCenter", 1);
        f.Move("BtnRight", 2);
        f.Tap("Bucket");
        f.TapPath("UpScreen/Up_Bucket/BucketTop");
        Assert.Equal("Up_BucketTenkey", game.up_screen.now_up);
        // Wheels half set, the lock left and opened again: they keep their numbers.
        f.TapPath("UpScreen/Up_BucketTenkey/Dial0");
        f.TapPath("UpScreen/Up_BucketTenkey/Dial0");
        f.Back();
        Assert.Equal("Up_Bucket", game.up_screen.now_up);
        f.TapPath("UpScreen/Up_Bucket/BucketTop");
        Assert.Equal(new List<int> { 2, 0, 0, 0 }, f.Component<InputSt03>().pushes);
        // Dial 0 already stands at 2, so only the other three are turned, giving 2 5 4 6. OpenLock
        // would turn dial 0 twice more and spoil the number.
        foreach (var (dial, turns) in new[] { (1, 5), (2, 4), (3, 6) })
            for (int i = 0; i < turns; i++) f.TapPath("UpScreen/Up_BucketTenkey/Dial" + dial);
        f.WaitIdle();
        Assert.True(game.istenkey && game.isbuckopen);
        Assert.Equal("Up_Bucket", game.up_screen.now_up);
        Assert.Equal(1, f.Step("St03_MaskYatai").done);

        // Shut and open again without the lock; the balloon stays until taken, and not after.
        f.TapPath("UpScreen/Up_Bucket/Balloon");
        Assert.True(f.Holds("item_balloon"));
        f.BackToScreen();
        f.Tap("Bucket");
        // Leaving the close-up puts the lid back on.
        Assert.True(f.Active("BucketTop") && !f.Active("Balloon"));
        f.TapPath("UpScreen/Up_Bucket/BucketTop");
        Assert.False(f.Active("BucketTop"));
        // With the lid off again, only the balloon having been taken explains its absence.
        Assert.False(f.Active("Balloon"));
        Assert.Equal("Up_Bucket", game.up_screen.now_up);
        Assert.Equal(1, f.Reports("St03_BalloonGet"));
    }

    [Fact]
    public void Taps_out_of_order_change_nothing_and_the_stage_still_clears()
    {
        using var f = new PlayKit();
        var game = Start(f);

        // The keeper before the key ring: her story, then her plea; the board without the clean towel.
        f.Move("BtnCenter", 1);
        f.Tap("Keeper");
        f.TalkBack();
        f.Tap("Keeper");
        f.TalkBack();
        Assert.False(f.Holds("item_towel1"));
        f.Tap("FoxMask");
        f.TalkBack();
        Assert.True(f.Active("FoxMask"));
        f.Move("BtnRight", 2);
        Assert.False(f.Active("Boy"));
        f.Tap("FrankStall");
        f.TapPath("UpScreen/Up_FrankFrutUp/BoardDirt");
        Assert.Equal("Up_FrankFrutUp", game.up_screen.now_up);
        Assert.True(f.Active("Dirt"));
        f.BackToScreen();
        Assert.Equal(0, f.Reports("St03_Flag"));

        // The children and the loudspeaker at the exit.
        f.Move("BtnCenter", 0);
        f.Tap("Kids");
        f.TalkBack();
        f.Tap("Speaker");
        f.TalkBack();
        f.Move("BtnCenter", 1);

        // Then the chain, with back presses between the steps.
        f.Tap("Signpost");
        // The signpost's move takes time, so wait for both the new screen and the blocker's end
        // before tapping the tank.
        Assert.True(f.Host.StepUntil(() => game.screen.now_screen == 3 && !f.Active("ScreenBlocker"), 5));
        Stage03PlayTests.TakeKeyRing(f, game);
        f.Move("BtnCenter", 1);
        f.Select("item_keyring");
        f.Tap("Keeper");
        f.TalkBack();
        Assert.True(f.Holds("item_towel1"));
        f.BackToScreen();
        f.Tap("Keeper");
        f.TalkBack();
        f.Move("BtnRight", 2);
        Stage03PlayTests.WashTowel(f);
        Stage03PlayTests.WipeBoard(f);
        Stage03PlayTests.OpenLock(f);
        f.TapPath("UpScreen/Up_Bucket/Balloon");
        f.BackToScreen();
        f.Tap("Boy");
        f.TalkBack();
        f.BackToScreen();
        f.Tap("Boy");
        f.TalkBack();
        // The boy was talked to twice; a second toothpick would make this count 2.
        Assert.Equal(1, game.item.box_state.Count(b => b == "item_toothpick"));
        // The later selection replaces this one, so the picture is first tapped with the balloon
        // selected.
        f.Select("item_toothpick");
        f.Select("item_balloon");
        // The box is looked up because an item's place in the bar depends on what was picked up
        // and used before.
        f.Tap("ItemBox" + game.item.box_state.IndexOf("item_balloon"));
        f.TapPath("UpScreen/item_balloon/Picture");
        Assert.False(f.Holds("item_ball")); // the balloon, tapped without the toothpick, stays a balloon
        f.Select("item_toothpick");
        f.TapPath("UpScreen/item_balloon/Picture");
        Assert.True(f.Holds("item_ball"));
        f.BackToScreen();
        f.Move("BtnLeft", 1);
        f.Select("item_ball");
        f.Tap("FoxMask");
        Assert.True(f.Host.StepUntil(() => game.ismaskget, 4));
        f.TalkBack();
        f.TalkBack();
        Assert.True(f.Host.StepUntil(() => PlayerPrefs.HasKey("ClearStage3"), 5));
        // Repeated talks and failed taps must not report a step twice. The flag expects 0 because
        // this play never taps it, and the stage clears without it.
        foreach (var key in Stage03PlayTests.Keys)
            Assert.Equal(key == "St03_Flag" ? 0 : 1, f.Reports(key));
    }
}
