using NightFair.Engine;
using NightFair.Game;
using NightFair.Standins;

namespace NightFair.Game.Tests.Stages;

/// <summary>Stage 05 played headless, tapping the scene's objects by name as a player would.</summary>
public class Stage05PlayTests
{
    static readonly string[] Keys =
    {
        "St05_CorkGet", "St05_BraceletGet", "St05_RcGet", "St05_Chozuya", "St05_BatteryGet", "St05_BatteryUse",
        "St05_BraceletUse", "St05_RcUse",
    };


    [Fact]
    public void From_the_opening_line_to_the_clear_with_the_hidden_mask_of_the_second_pass()
    {
        using var f = new PlayKit();
        PlayToClear(f);
    }

    /// <summary>The play of the fact above, from the stage's start to its clear; the whole-game run plays it too.</summary>
    internal static void PlayToClear(PlayKit f)
    {
        var game = f.Play<Manager05>("Stage05");
        Assert.Equal(4, game.screen.now_screen);
        Assert.Equal(0, game.text_pointer);
        Assert.Equal("St05_CorkGet", f.HintKey());
        f.TalkBack();
        Assert.Equal("", game.up_screen.now_up);

        // The man: the step is reported as the talk opens, the cork comes when it is closed.
        f.Tap("Man");
        Assert.Equal(("AVAILABLE", 1), f.Step("St05_CorkGet"));
        Assert.False(f.Holds("item_cork"));
        f.TalkBack();
        Assert.True(f.Holds("item_cork"));
        Assert.Equal("item_cork", game.up_screen.now_up);
        f.BackToScreen();
        Assert.Equal("St05_RcGet", f.HintKey());
        // He goes to the drum only once the gallery is entered again.
        Assert.True(f.Active("Man"));
        Stage05Route.Bracelet(f);
        Assert.False(f.Active("Man"));
        Assert.True(f.Holds("item_bracelet"));

        // The first pass in the sheet's order wins the car; the second prize stands ready.
        Stage05Route.OpenGallery(f);
        Assert.True(f.Active("CorkShoot"));
        foreach (var p in Stage05Route.Order) Stage05Route.Shoot(f, p);
        Assert.True(f.Holds("item_rc"));
        Assert.Equal("item_rc", game.up_screen.now_up);
        Assert.Equal(24, game.text_pointer);
        Assert.True(f.Active("Prize10"));
        Assert.False(f.Active("PrizeCar"));
        Assert.Equal("St05_BatteryGet", f.HintKey());
        f.TalkBack();
        Assert.Equal("Up_Shooting", game.up_screen.now_up);

        // The gun is empty until the gallery is opened again; then five hits on the little box win the mask.
        f.TapPath("UpScreen/Up_Shooting/Prize10");
        Assert.Equal(20, game.text_pointer);
        f.BackToScreen();
        Stage05Route.OpenGallery(f);
        for (int i = 0; i < 5; i++) Stage05Route.Shoot(f, 10);
        Assert.Equal("Up_Collec03", game.up_screen.now_up);
        Assert.Equal(46, game.text_pointer);
        Assert.Equal("Get", PlayerPrefs.GetString("男面03", ""));
        Assert.False(f.Active("Prize10"));
        f.BackToScreen();

        // The battery from the basin, into the controller.
        Stage05Route.Battery(f);
        Assert.True(f.Holds("item_battery"));
        Assert.False(f.Active("Battery"));
        Assert.Equal("St05_BatteryUse", f.HintKey());
        Stage05Route.BatteryIn(f);
        Assert.False(f.Holds("item_battery"));
        Assert.True(game.isbattery);
        Assert.Equal("St05_BraceletUse", f.HintKey());

        // The bracelet lights the stand's bottom; the car brings the fox mask back.
        Assert.Equal(0, f.Plays("rc"));
        Stage05Route.StandAndCar(f);
        Assert.Equal(1, f.Plays("rc"));
        Assert.Equal(35, game.text_pointer);
        Assert.False(f.Holds("item_rc") || f.Holds("item_bracelet"));
        Assert.False(f.Active("ClearMask"));
        f.TalkBack();
        Assert.Equal("Up_Text", game.up_screen.now_up);
        Assert.Equal(37, game.text_pointer);
        Assert.Equal(0, f.Plays("clear"));
        f.TalkBack();
        Assert.True(f.Host.StepUntil(() => PlayerPrefs.HasKey("ClearStage5"), 5), "the clear was never stored");
        f.Host.StepSeconds(2);

        Assert.Equal("Clear", PlayerPrefs.GetString("ClearStage5", ""));
        Assert.Equal(5, PlayerPrefs.GetInt("LastStage", 0));
        Assert.Equal(1, f.Plays("clear"));
        Assert.Single(CoreUtilsStandin.Calls.Entries, e => e == "broadcastCommand 1003 ClearStage5");
        Assert.False(f.Active("BtnBack"));
        foreach (var key in Keys)
        {
            Assert.Equal(1, f.Reports(key));
            Assert.Equal(1, f.Step(key).done);
        }
        // A player who never missed never reports the miss.
        Assert.Equal(0, f.Reports("St05_CorkUse"));
        Assert.False(f.Host.LogCapture.Contains("has no pending step"));
    }
}
