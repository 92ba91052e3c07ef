/*
 * Tests the rules of stage 05 that a straight play-through does not reach: lost passes, passes
 * left half way, steps taken in another order and items used too early. Each test starts its own
 * PlayKit, gets to its situation through the taps of Stage05Route, and then reads the shooting
 * state, the items, the line shown by text_pointer or the reported steps. The route helpers expect
 * a certain screen, mostly the gallery on screen 4, so their order and the moves between them
 * matter.
 */
using NightFair.Engine;
using NightFair.Game;

namespace NightFair.Game.Tests.Stages;

/// <summary>Stage 05's rules, each reached by playing: the gallery's passes, its guns and markers, the controller, the stand.</summary>
public class Stage05BehaviourTests
{
    /// <summary>
    /// Leaves the player at the gallery with the cork in hand and no close-up open, which is where
    /// OpenGallery and WinCar begin.
    /// </summary>
    static Manager05 WithCork(PlayKit f)
    {
        var game = Stage05Route.Start(f);
        Stage05Route.Cork(f);
        return game;
    }

    /// <summary>
    /// Splits at spaces because prize 10 has two digits.
    /// </summary>
    static int[] Shots(string text) => text.Split(' ').Select(int.Parse).ToArray();

    /// <summary>
    /// Only the first row is the winning order. The next five each change one place of it, first to
    /// fifth, so every place is proved to count; then comes the right set backwards, and last a row
    /// that is right only in its first place.
    /// </summary>
    [Theory]
    [InlineData("3 8 7 1 5", true)]
    [InlineData("4 8 7 1 5", false)]
    [InlineData("3 9 7 1 5", false)]
    [InlineData("3 8 6 1 5", false)]
    [InlineData("3 8 7 0 5", false)]
    [InlineData("3 8 7 1 4", false)]
    [InlineData("5 1 7 8 3", false)]
    [InlineData("3 3 3 3 3", false)]
    public void The_first_pass_is_judged_at_its_fifth_shot(string shots, bool wins)
    {
        using var f = new PlayKit();
        var game = WithCork(f);
        Stage05Route.OpenGallery(f);
        var pass = Shots(shots);
        for (int i = 0; i < 4; i++) Stage05Route.Shoot(f, pass[i]);
        // Four shots, right or wrong, are not judged yet.
        Assert.Equal("Up_Shooting", game.up_screen.now_up);
        Assert.Equal(4, game.shoot!.shootcnt);
        // Five corks less four shots leaves one showing.
        Assert.Equal(1, game.shoot.corks.Count(c => c!.activeSelf));
        Stage05Route.Shoot(f, pass[4]);
        Assert.Equal(5, f.Plays("shoot"));
        Assert.Equal(wins, f.Holds("item_rc"));
        Assert.Equal(wins, game.shoot.isclear);
        if (wins)
        {
            Assert.Equal("item_rc", game.up_screen.now_up);
            // St05_CorkUse stands for a miss, so a pass won at the first try leaves it unreported.
            Assert.Equal(("", 0), f.Step("St05_CorkUse"));
            return;
        }
        Assert.Equal("Up_Text", game.up_screen.now_up);
        Assert.Equal(22, game.text_pointer);
        Assert.Equal(("USED", 1), f.Step("St05_CorkUse"));
        f.BackToScreen();

        // Opened again: five fresh corks for the same pass; a second miss reports nothing more.
        Stage05Route.OpenGallery(f);
        Assert.Equal(5, game.shoot.corks.Count(c => c!.activeSelf));
        Assert.Empty(game.shoot.shoots);
        foreach (var p in pass) Stage05Route.Shoot(f, p);
        Assert.Equal(1, f.Reports("St05_CorkUse"));
        f.BackToScreen();
        // Two losses do not lock the gallery: the helper opens it once more and can still win the
        // car.
        Stage05Route.WinCar(f);
        Assert.True(f.Holds("item_rc"));
    }

    [Fact]
    public void Each_prize_is_shot_with_the_gun_on_its_side_and_the_extra_prize_with_the_marker_of_prize_5()
    {
        using var f = new PlayKit();
        var game = WithCork(f);

        // Follows one shot through its stages. At 0.5 s the gun of the right side and exactly one
        // of the ten aim markers show, at 1.35 s the hit marker shows, and once the game is idle
        // all of them are gone. The marker is passed apart from the prize because prize 10 borrows
        // marker 5.
        void Check(int prize, bool left, int marker)
        {
            f.TapPath("UpScreen/Up_Shooting/Prize" + prize);
            f.Host.StepSeconds(0.5);
            Assert.Equal(left, f.Active("LeftGun"));
            Assert.Equal(!left, f.Active("RightGun"));
            for (int m = 0; m < 10; m++) Assert.Equal(m == marker, f.Active("Aim" + m));
            f.Host.StepSeconds(0.85);
            Assert.True(f.Active("Hit" + marker));
            f.WaitIdle();
            Assert.False(f.Active("LeftGun") || f.Active("RightGun") || f.Active("Hit" + marker));
        }

        Stage05Route.OpenGallery(f);
        // One opening gives five shots, so the ten prizes take two visits. Neither 0 1 2 3 4 nor 5
        // 6 7 8 9 is the winning order, so the first pass is still open for WinCar, which brings
        // out prize 10.
        foreach (var (prize, left) in new[] { (0, true), (1, true), (2, false), (3, false), (4, false) }) Check(prize, left, prize);
        f.BackToScreen();
        Stage05Route.OpenGallery(f);
        foreach (var (prize, left) in new[] { (5, true), (6, true), (7, false), (8, false), (9, false) }) Check(prize, left, prize);
        f.BackToScreen();
        Stage05Route.WinCar(f);
        Stage05Route.OpenGallery(f);
        Check(10, true, 5);
    }

    /// <summary>
    /// The losing rows miss once, at the last shot or at the first, so four hits out of five are
    /// not enough wherever the miss falls.
    /// </summary>
    [Theory]
    [InlineData("10 10 10 10 10", true)]
    [InlineData("10 10 10 10 6", false)]
    [InlineData("3 10 10 10 10", false)]
    public void The_second_pass_wants_the_extra_prize_five_times_and_a_loss_keeps_the_first_pass_won(string shots, bool wins)
    {
        using var f = new PlayKit();
        var game = WithCork(f);
        Stage05Route.WinCar(f);
        Assert.True(f.Active("Prize10"));
        Stage05Route.OpenGallery(f);
        foreach (var p in Shots(shots)) Stage05Route.Shoot(f, p);
        Assert.Equal(wins, PlayerPrefs.HasKey("男面03"));
        Assert.True(game.shoot!.isclear);
        // The second pass must not hand out the car again, won or lost.
        Assert.Equal(1, game.item.box_state.Count(b => b == "item_rc"));
        if (wins)
        {
            Assert.Equal("Up_Collec03", game.up_screen.now_up);
            Assert.False(f.Active("Prize10"));
            return;
        }
        Assert.Equal(22, game.text_pointer);
        f.BackToScreen();
        Stage05Route.OpenGallery(f);
        for (int i = 0; i < 5; i++) Stage05Route.Shoot(f, 10);
        Assert.Equal("Get", PlayerPrefs.GetString("男面03", ""));
        // Both passes are done: the gallery shoots no more.
        f.BackToScreen();
        Stage05Route.OpenGallery(f);
        f.TapPath("UpScreen/Up_Shooting/Prize3");
        Assert.Equal(0, game.shoot.shootcnt);
        Assert.Equal("Up_Shooting", game.up_screen.now_up);
    }

    [Fact]
    public void With_the_hidden_mask_already_found_the_won_gallery_stays_loaded_but_shoots_no_more()
    {
        using var f = new PlayKit();
        // Stored before the stage starts, so the second pass has nothing left to give and prize 10
        // stays away after the car is won.
        PlayerPrefs.SetString("男面03", "Get");
        var game = WithCork(f);
        Stage05Route.WinCar(f);
        Assert.False(f.Active("Prize10"));
        Stage05Route.OpenGallery(f);
        Assert.True(f.Active("CorkShoot"));
        int shots = f.Plays("shoot");
        f.TapPath("UpScreen/Up_Shooting/Prize5");
        // Longer than the 1.35 s by which a real shot shows its hit, so a late shot would still be
        // caught.
        f.Host.StepSeconds(2);
        Assert.Equal(shots, f.Plays("shoot"));
        Assert.False(f.Active("TextFrame"));
        Assert.Equal("Up_Shooting", game.up_screen.now_up);
    }

    [Fact]
    public void Without_the_cork_a_prize_tap_only_says_so_and_a_pass_left_half_way_starts_again()
    {
        using var f = new PlayKit();
        var game = Stage05Route.Start(f);
        Stage05Route.OpenGallery(f);
        Assert.False(f.Active("CorkShoot"));
        f.TapPath("UpScreen/Up_Shooting/Prize3");
        Assert.Equal(20, game.text_pointer);
        Assert.Equal(0, game.shoot!.shootcnt);
        f.BackToScreen();

        Stage05Route.Cork(f);
        Stage05Route.OpenGallery(f);
        // These are the right first two prizes, so the pass is dropped for being left and not for
        // a miss.
        Stage05Route.Shoot(f, 3);
        Stage05Route.Shoot(f, 8);
        f.BackToScreen();
        Stage05Route.OpenGallery(f);
        Assert.Equal(0, game.shoot.shootcnt);
        Assert.Equal(5, game.shoot.corks.Count(c => c!.activeSelf));
        // Had the two shots counted, these five would make seven and the pass would not be won.
        foreach (var p in Stage05Route.Order) Stage05Route.Shoot(f, p);
        Assert.True(f.Holds("item_rc"));
    }

    [Fact]
    public void The_hint_moves_on_along_the_miss_path_and_optional_steps_never_hold_it()
    {
        using var f = new PlayKit();
        var game = Stage05Route.Start(f);
        // The stand's bottom tapped in the dark: reported once, the hint still wants the cork.
        f.Move("BtnRight", 5);
        f.Tap("StandBottom");
        Assert.Equal(28, game.text_pointer);
        f.TalkBack();
        f.TapPath("UpScreen/Up_StandBottom/Gap");
        Assert.Equal(53, game.text_pointer);
        f.TalkBack();
        f.TapPath("UpScreen/Up_StandBottom/Gap");
        f.TalkBack();
        Assert.Equal(1, f.Reports("St05_StandBottom"));
        f.BackToScreen();
        f.Move("BtnLeft", 4);
        Assert.Equal("St05_CorkGet", f.HintKey());

        Stage05Route.Cork(f);
        Assert.Equal("St05_RcGet", f.HintKey());
        Stage05Route.OpenGallery(f);
        // The five right prizes in rising order: a miss by order alone. The miss is reported, yet
        // the hint keeps asking for the car.
        foreach (var p in new[] { 1, 3, 5, 7, 8 }) Stage05Route.Shoot(f, p);
        Assert.Equal(("USED", 1), f.Step("St05_CorkUse"));
        Assert.Equal("St05_RcGet", f.HintKey());
        f.BackToScreen();
        Stage05Route.WinCar(f);
        Assert.Equal("St05_BatteryGet", f.HintKey());

        // The battery straight from the basin's rim, without its close-up.
        f.Move("BtnCenter", 3);
        // Taking the battery here skips the basin's close-up, so its step stays unreported and the
        // hint passes over it.
        f.Tap("Battery");
        f.BackToScreen();
        Assert.Equal(("", 0), f.Step("St05_Chozuya"));
        Assert.Equal("St05_BatteryUse", f.HintKey());
        f.Move("ToGalleryFromBasin", 4);
        Stage05Route.BatteryIn(f);
        Assert.Equal("St05_BraceletGet", f.HintKey());
        // The bracelet is fetched late on purpose: with the battery already in, the hint must go
        // back to the step that was left out.
        Stage05Route.Bracelet(f);
        Assert.Equal("St05_BraceletUse", f.HintKey());
        Stage05Route.StandAndCar(f);
        // Every step left is one a player may never take.
        Assert.Equal("St05_Chozuya", f.HintKey());
    }

    [Fact]
    public void The_car_needs_its_battery_and_the_controller_stays_shut_once_the_battery_is_in()
    {
        using var f = new PlayKit();
        var game = WithCork(f);
        // The bracelet is needed to light the stand, and its helper starts and ends at the
        // gallery, so it comes before WinCar and LightStand.
        Stage05Route.Bracelet(f);
        Stage05Route.WinCar(f);
        Stage05Route.LightStand(f);
        Assert.True(f.Active("Light"));
        f.Select("item_rc");
        // LightStand left this close-up open, so the car can be tried at once. Without its battery
        // it neither sets off nor leaves the item bar.
        f.TapPath("UpScreen/Up_StandBottom/Gap");
        Assert.True(f.Holds("item_rc"));
        Assert.False(f.Active("RcGo"));
        f.BackToScreen();
        // Looked at again, the lit space has its own line.
        f.Tap("StandBottom");
        Assert.Equal(50, game.text_pointer);
        f.BackToScreen();

        // The lid slides off and back on while no battery is chosen.
        Stage05Route.OpenItem(f, "item_rc");
        f.TapPath("UpScreen/item_rc/Remocon");
        Assert.True(f.Active("Lid"));
        f.TapPath("UpScreen/Up_Controller/ControllerBack");
        Assert.False(f.Active("Lid"));
        f.TapPath("UpScreen/Up_Controller/ControllerBack");
        Assert.True(f.Active("Lid"));
        Assert.Equal(2, f.Plays("swish"));
        f.BackToScreen();
        // Battery starts from the gallery, so the player has to leave the stand first.
        f.Move("BtnLeft", 4);
        Stage05Route.Battery(f);
        // The lid was left on, which this helper relies on: its first tap slides the lid off and
        // its second, with the battery selected, puts the battery in.
        Stage05Route.BatteryIn(f);
        Assert.Equal(1, f.Plays("ton"));
        Stage05Route.OpenItem(f, "item_rc");
        // The same tap opened the controller earlier; with the battery in, the car's own close-up
        // stays up.
        f.TapPath("UpScreen/item_rc/Remocon");
        Assert.Equal("item_rc", game.up_screen.now_up);
    }
}
