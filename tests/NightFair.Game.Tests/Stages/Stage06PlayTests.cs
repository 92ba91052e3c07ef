using NightFair.Engine;
using NightFair.Game;
using NightFair.Standins;

namespace NightFair.Game.Tests.Stages;

/// <summary>Stage 06 played headless, tapping the scene's objects by name as a player would.</summary>
public class Stage06PlayTests
{
    static readonly string[] Keys = { "St06_DrumMan", "St06_TowelGet", "St06_SpatulaGet", "St06_StickGet", "St06_FanGet", "St06_Input" };

    [Fact]
    public void From_the_opening_line_to_the_clear()
    {
        using var f = new PlayKit();
        PlayToClear(f);
    }

    /// <summary>The play of the fact above, from the stage's start to its clear; the whole-game run plays it too.</summary>
    internal static void PlayToClear(PlayKit f)
    {
        var game = f.Play<Manager06>("Stage06");
        Assert.Equal(5, game.screen.now_screen);
        Assert.Equal(0, game.text_pointer);
        Assert.Equal("St06_TowelGet", f.HintKey());
        f.TalkBack();

        // The man first, without the stick: his story, once.
        f.Tap("DrumMan");
        Assert.Equal(15, game.text_pointer);
        f.TalkBack();
        f.Tap("Drum");
        Assert.Equal(42, game.text_pointer);
        f.TalkBack();
        Assert.Equal(("OPEN", 1), f.Step("St06_DrumMan"));

        // The girl's towel comes as her talk is closed.
        f.Move("BtnLeft", 4);
        f.Tap("Girl");
        Assert.False(f.Holds("item_towel2"));
        f.TalkBack();
        Assert.True(f.Holds("item_towel2"));
        Assert.Equal("item_towel2", game.up_screen.now_up);
        f.BackToScreen();
        Assert.Equal("St06_SpatulaGet", f.HintKey());

        // The griddle's spatula: too hot bare-handed, taken in the towel.
        f.Move("BtnCenter", 3);
        f.Tap("Griddle");
        f.TapPath("UpScreen/Up_Teppan/Spatula");
        Assert.Equal(13, game.text_pointer);
        f.TalkBack();
        f.Select("item_towel2");
        f.TapPath("UpScreen/Up_Teppan/Spatula");
        Assert.True(f.Holds("item_spatula"));
        Assert.False(f.Holds("item_towel2"));
        f.BackToScreen();
        f.Move("ToDrumFromStall", 5);
        f.Move("BtnLeft", 4);

        // The box: glued shut, scraped, opened; its lid turns over to the rhythm; the drumstick inside.
        f.Tap("Bench");
        f.TapPath("UpScreen/Up_Bench/LidOn");
        Assert.Equal(22, game.text_pointer);
        f.TalkBack();
        f.Select("item_spatula");
        f.TapPath("UpScreen/Up_Bench/LidOn");
        Assert.Equal(24, game.text_pointer);
        f.TalkBack();
        Assert.False(f.Holds("item_spatula"));
        f.TapPath("UpScreen/Up_Bench/LidOn");
        Assert.True(f.Active("LidOut") && f.Active("Drumstick"));
        f.TapPath("UpScreen/Up_Bench/LidOut");
        Assert.True(f.Active("LidBack"));
        f.TapPath("UpScreen/Up_Bench/Drumstick");
        Assert.True(f.Holds("item_drumstick"));
        f.BackToScreen();
        Assert.Equal("St06_FanGet", f.HintKey());

        // The man sees the stick; the drum opens on the back press; the rhythm gives the fan.
        f.Move("BtnRight", 5);
        f.Tap("Drum");
        Assert.Equal(26, game.text_pointer);
        f.TalkBack();
        Assert.Equal("Up_Drum", game.up_screen.now_up);
        Stage06Route.Fan(f);
        Assert.True(f.Holds("item_fan"));
        Assert.False(f.Holds("item_drumstick"));
        Assert.Equal(6, f.Plays("taiko"));
        f.Tap("Drum");
        Assert.Equal(44, game.text_pointer);
        f.TalkBack();
        Assert.Equal("St06_Input", f.HintKey());

        // The door's lock: the back press after it opens the door, the next one clears the stage.
        Stage06Route.Lock(f);
        Assert.True(game.istenkey);
        Assert.Equal(35, game.text_pointer);
        f.TalkBack();
        Assert.False(game.ui.tool.top.obj.activeSelf);
        Assert.True(f.Host.StepUntil(() => game.text_pointer == 37, 3));
        Assert.False(f.Active("DoorShut"));
        Assert.Equal(0, f.Plays("clear"));
        f.TalkBack();
        Assert.True(f.Host.StepUntil(() => PlayerPrefs.HasKey("ClearStage6"), 5), "the clear was never stored");
        f.Host.StepSeconds(2);

        Assert.Equal("Clear", PlayerPrefs.GetString("ClearStage6", ""));
        Assert.Equal(6, PlayerPrefs.GetInt("LastStage", 0));
        Assert.Equal(1, f.Plays("clear"));
        Assert.Single(CoreUtilsStandin.Calls.Entries, e => e == "broadcastCommand 1003 ClearStage6");
        Assert.False(f.Active("BtnBack"));
        foreach (var key in Keys)
        {
            Assert.Equal(1, f.Reports(key));
            Assert.Equal(1, f.Step(key).done);
        }
        Assert.False(f.Host.LogCapture.Contains("has no pending step"));
    }
}
