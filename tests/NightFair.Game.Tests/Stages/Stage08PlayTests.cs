using NightFair.Engine;
using NightFair.Game;

namespace NightFair.Game.Tests.Stages;

/// <summary>Stage 08 played headless, tapping the scene's objects by name as a player would.</summary>
public class Stage08PlayTests
{
    static readonly string[] Keys =
    {
        "St08_PaperGet", "St08_Paper2Get", "St08_Paper3Get", "St08_MatchGet", "St08_MatchUse", "St08_CandleGirl", "St08_Door",
    };

    /// <summary>One showing of the fireworks, from the tap on the girl to the screen in move mode again.</summary>
    static void Fireworks(PlayKit f, Manager08 game, Action? meanwhile = null)
    {
        f.Tap("HanabiGirlLit");
        Assert.Equal("Up_FireWorks", game.up_screen.now_up);
        Assert.True(game.tako_limiter && game.isfirework);
        Assert.False(f.Active("ActionButtons"));
        meanwhile?.Invoke();
        Assert.True(f.Host.StepUntil(() => game.up_screen.now_up == "", 10), "the fireworks never ended");
        f.Settle();
        Assert.False(game.tako_limiter);
        Assert.True(f.Active("MoveButtons"));
        Assert.False(f.Active("ActionButtons") || f.Active("TextFrame"));
    }

    [Fact]
    public void From_the_opening_line_to_the_clear_with_the_fireworks_twice()
    {
        using var f = new PlayKit();
        PlayToClear(f);
    }

    /// <summary>The play of the fact above, from the stage's start to its clear; the whole-game run plays it too.</summary>
    internal static void PlayToClear(PlayKit f)
    {
        var game = f.Play<Manager08>("Stage08");
        Assert.Equal(6, game.screen.now_screen);
        f.TalkBack();
        Assert.Equal(1, f.HintStep());
        f.Tap("Girl");
        f.TalkBack();
        f.Tap("Girl");
        Assert.True(game.isgirltalk);
        f.TalkBack();

        // The fireworks girl has no fire; the candle does not light without the match.
        f.Move("BtnCenter", 4);
        f.Tap("HanabiGirl");
        f.TalkBack();
        f.Tap("Candle");
        Assert.Equal("Up_Candle", game.up_screen.now_up);
        f.TapPath("UpScreen/Up_Candle/CandleBody");
        Assert.Equal(0, f.Plays("match"));
        f.BackToScreen();

        // The storehouse: the match on the step; the bell shakes the paper down onto it, once.
        f.Move("BtnCenter", 3);
        f.Tap("Step");
        Assert.Equal("Up_Step", game.up_screen.now_up);
        f.TapPath("UpScreen/Up_Step/StepMatch");
        Assert.True(f.Holds("item_match"));
        Assert.Equal("item_match", game.up_screen.now_up);
        f.TalkBack();
        f.BackToScreen();
        Assert.False(f.Active("Match"));
        Assert.False(f.Active("Hit"));
        f.Tap("Door");
        f.TapPath("UpScreen/Up_Door/Bell");
        Assert.True(f.Host.StepUntil(() => f.Active("Hit") && f.Active("TopBar") && !f.Active("ScreenBlocker"), 6), "the paper never came down");
        Assert.Equal("", game.up_screen.now_up);
        Assert.True(f.Active("MoveButtons"));
        Assert.Equal(1, f.Plays("bell"));
        f.Tap("Door");
        f.TapPath("UpScreen/Up_Door/Bell");
        f.Host.StepSeconds(3);
        Assert.Equal(1, f.Plays("bell"));
        Assert.Equal("Up_Door", game.up_screen.now_up);
        f.BackToScreen();
        f.Tap("Hit");
        Assert.True(f.Holds("item_paper1"));
        Assert.Equal("item_paper1", game.up_screen.now_up);
        f.TalkBack();
        f.BackToScreen();
        Assert.False(f.Active("Paper"));
        Assert.Equal(2, f.HintStep());

        // The scissors at the ramune stall cut its string; the cut paper opens out in its close-up.
        f.Move("BtnCenter", 1);
        f.Move("ToMaskStall", 4);
        f.Move("BtnRight", 5);
        f.Tap("Tub");
        Assert.Equal("", game.up_screen.now_up);
        f.Tap("Scissors");
        Assert.False(f.Active("ScissorsShut"));
        f.Select("item_paper1");
        f.Tap("Scissors");
        Assert.True(f.Active("ScissorsShut"));
        Assert.True(f.Host.StepUntil(() => game.up_screen.now_up != "", 3), "the cut paper never came");
        f.WaitIdle();
        Assert.Equal("item_paper2", game.up_screen.now_up);
        Assert.True(f.Active("Scissors") && !f.Active("ScissorsShut"));
        Assert.False(f.Holds("item_paper1"));
        int gets = f.Plays("get");
        f.TapPath("UpScreen/item_paper2/OpenPaper");
        Assert.Equal("item_paper3", game.up_screen.now_up);
        Assert.Equal("item_paper3_use", game.item.item_state);
        Assert.Equal(gets, f.Plays("get"));
        Assert.False(f.Holds("item_paper2"));
        Assert.False(f.Active("TextFrame"));
        f.BackToScreen();

        // The match lights the candle; the girl changes on the next back press.
        f.Move("BtnLeft", 4);
        f.Tap("Candle");
        f.Select("item_match");
        f.TapPath("UpScreen/Up_Candle/CandleBody");
        Assert.Equal(1, f.Plays("match"));
        Assert.True(f.Active("Flame"));
        Assert.False(f.Active("TopBar"));
        Assert.True(f.Host.StepUntil(() => game.hanabigirlcnt == 1, 3), "the candle's line never came");
        Assert.Equal("Up_Text", game.up_screen.now_up);
        f.TalkBack();
        Assert.Equal(2, game.hanabigirlcnt);
        Assert.True(f.Active("HanabiGirlLit"));
        f.WaitIdle();
        Assert.False(f.Active("HanabiGirl"));
        Assert.True(f.Active("TopBar"));

        // The fireworks: while they burst, a second tap on an item box opens nothing; they can be set
        // off again, and the step is reported once.
        Fireworks(f, game, () =>
        {
            string paperBox = "ItemBox" + game.item.box_state.IndexOf("item_paper3");
            game.item.item_state = "";
            for (int i = 0; i < 2; i++)
            {
                f.Host.StepSeconds(0.3);
                f.Host.Tap(paperBox);
                f.Host.Step();
            }
            Assert.StartsWith("item_paper3_u", game.item.item_state);
            Assert.Equal("Up_FireWorks", game.up_screen.now_up);
        });
        Assert.True(f.Audio.Voices.Where(v => v.Clip == "firework").All(v => v.Stopped));
        Fireworks(f, game);
        Assert.Equal(2, f.Plays("firework"));
        Assert.Equal(1, f.Reports("St08_CandleGirl"));
        Assert.Equal(7, f.HintStep());

        // The door's lock, 9 3 3 1 3: the first back press opens the door, the second clears.
        f.Move("BtnCenter", 3);
        f.Tap("Door");
        f.TapPath("UpScreen/Up_Door/Shut/Lock");
        Assert.Equal("Up_tenkeySt07", game.up_screen.now_up);
        int[] code = { 9, 3, 3, 1, 3 };
        for (int d = 0; d < code.Length; d++)
            for (int i = 0; i < code[d]; i++) f.Tap("Dial" + d);
        Assert.True(game.istenkey);
        Assert.True(f.Active("TextFrame"));
        f.TalkBack();
        Assert.True(game.isclear);
        Assert.False(game.isfirework);
        Assert.True(f.Host.StepUntil(() => !game.up_doorlock!.activeSelf && f.Active("TextFrame"), 3), "the door never opened");
        Assert.Equal("Up_Door", game.up_screen.now_up);
        Assert.False(f.Active("TopBar"));
        Assert.False(PlayerPrefs.HasKey("ClearStage8"));
        f.TalkBack();
        f.AssertClearedOnce(8, Keys);
    }
}
