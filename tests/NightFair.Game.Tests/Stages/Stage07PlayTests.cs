using NightFair.Engine;
using NightFair.Engine.UI;
using NightFair.Game;

namespace NightFair.Game.Tests.Stages;

/// <summary>Stage 07 played headless, tapping the scene's objects by name and typing as a player would.</summary>
public class Stage07PlayTests
{
    static readonly string[] Keys =
    {
        "St07_Staff", "St07_RamuneGet", "St07_Boy", "St07_RamuneWoman", "St07_GlassBallGet", "St07_BBall", "St07_GlassBallUse",
    };

    [Fact]
    public void From_the_opening_line_to_the_clear_with_the_bells_hidden_mask()
    {
        using var f = new PlayKit();
        PlayToClear(f);
    }

    /// <summary>The play of the fact above, from the stage's start to its clear; the whole-game run plays it too.</summary>
    internal static void PlayToClear(PlayKit f)
    {
        var game = Stage07Route.Start(f);
        Assert.Equal(1, f.HintStep());

        // Before the ramune the boy is only thirsty, and the kids want a marble.
        f.Tap("Boy");
        f.TalkBack();
        Assert.False(f.Active("Woman"));
        f.Move("BtnCenter", 4);
        f.Tap("Kids");
        f.TalkBack();
        f.Tap("Kids");
        f.TalkBack();
        Assert.Equal(0, game.battlercnt);

        // The staff asks; the panel comes up when the talk closes. A wrong answer closes it and keeps
        // what was typed, the label shows the panel's prompt; the staff asks again on the next tap.
        f.Move("BtnRight", 5);
        f.Tap("RamuneFlag");
        Assert.Equal("Up_FlagSt07", game.up_screen.now_up);
        f.BackToScreen();
        f.Tap("Staff");
        Assert.False(f.Active("AnswerPanel"));
        f.TalkBack();
        Assert.True(f.Active("AnswerPanel") && f.Active("ScreenBlocker"));
        // The panel takes every tap below the top bar: no moving off with it up; the hint stays at hand.
        Assert.False(f.Active("MoveButtons") || f.Hits("ItemBox0"));
        Assert.True(f.Hits("HintButton") && f.Hits("Field") && f.Hits("CheckButton"));
        Assert.Equal(1, game.ramunestaffcnt);
        Stage07Route.Answer(f, "ラムネ");
        Assert.False(f.Active("AnswerPanel"));
        Assert.Equal("Up_Text", game.up_screen.now_up);
        Assert.Equal(0, game.ramunestaffcnt);
        Assert.False(game.isinput);
        var panel = Stage07Route.Panel();
        Assert.Equal("ラムネ", panel.input_text);
        Assert.Equal(panel.init_text, Stage07Route.FieldLabel().text);
        f.TalkBack();
        Assert.False(f.Active("AnswerPanel"));

        // Asked again: the field still holds the wrong text; it is rubbed out and the answer pasted.
        f.Tap("Staff");
        Assert.True(f.Active("AnswerPanel"));
        f.Host.Tap("Field");
        f.Host.Step();
        Assert.Equal("ラムネ", Stage07Route.FieldLabel().text);
        for (int i = 0; i < 3; i++) f.Host.PressKey(Key.Backspace);
        Assert.Equal("", Stage07Route.Field().value);
        var clipboard = new MemoryClipboard { Text = "ビー玉　\n" };
        var before = Clipboard.Backend;
        Clipboard.Backend = clipboard;
        try
        {
            f.Host.Pointer.KeysHeld.Add(Key.LeftControl);
            f.Host.PressKey(Key.V);
            f.Host.Pointer.KeysHeld.Remove(Key.LeftControl);
            f.Host.Step();
        }
        finally { Clipboard.Backend = before; }
        // The pasted line break is Enter: the answer is checked at once.
        Assert.False(f.Active("AnswerPanel"));
        Assert.True(game.isinput);
        Assert.Equal(2, game.ramunestaffcnt);
        Assert.False(f.Holds("item_ramune"));
        f.TalkBack();
        Assert.True(f.Holds("item_ramune"));
        Assert.Equal("item_ramune", game.up_screen.now_up);
        Assert.True(game.isramuneget);
        f.TalkBack();
        f.BackToScreen();
        Assert.Equal(3, f.HintStep());
        // Won, the staff has nothing more to ask.
        f.Tap("Staff");
        Assert.False(f.Active("AnswerPanel"));
        Assert.Equal("", game.up_screen.now_up);

        // The boy calls the woman; she drinks and gives the empty bottle back; it opens in its close-up.
        Stage07Route.ToExit(f);
        Assert.Equal(0, f.Plays("drink"));
        Stage07Route.Drink(f);
        Assert.Equal(1, f.Plays("drink"));
        Assert.True(f.Active("TopBar"));
        Assert.True(game.isramunedrink);
        Assert.False(game.up_ramunewater!.activeSelf);
        Assert.Equal(5, f.HintStep());
        Stage07Route.OpenBottle(f);
        // The kids were talked to first, so the next hint is the marble battle itself.
        Assert.Equal(7, f.HintStep());
        Assert.False(f.Holds("item_ramune"));
        Assert.True(f.Holds("item_glass_ball_ramune"));
        f.Tap("Woman");
        f.TalkBack();
        Assert.Equal(0, game.ramunegirlcnt);

        // The door bell, three times: the hidden mask.
        Stage07Route.ToDoor(f);
        Stage07Route.Ring(f);
        Stage07Route.Ring(f);
        Assert.False(game.iscolle04);
        Stage07Route.Ring(f);
        Assert.True(game.iscolle04);
        Assert.Equal(3, f.Plays("bell"));
        Assert.False(PlayerPrefs.HasKey("男面04"));
        f.TalkBack();
        Assert.Equal("Up_Collection04", game.up_screen.now_up);
        Assert.Equal("Get", PlayerPrefs.GetString("男面04", ""));
        f.BackToScreen();

        // The marble for the kids: the battle, the prize mask, the clear.
        f.Move("BtnCenter", 1);
        f.Move("ToMaskStall", 4);
        f.Select("item_glass_ball_ramune");
        f.Tap("Kids");
        Assert.False(f.Holds("item_glass_ball_ramune"));
        f.TalkBack();
        Assert.Equal("Up_BattleBall", game.up_screen.now_up);
        Assert.True(f.Host.StepUntil(() => game.battlercnt == 2, 8), "the battle never ended");
        Assert.Equal(1, f.Plays("ball"));
        Assert.Equal("Up_Text", game.up_screen.now_up);
        f.TalkBack();
        Assert.Equal("Up_ClearMaskSt07", game.up_screen.now_up);
        Assert.True(game.ismaskup);
        f.TalkBack();
        Assert.True(game.isclear);
        Assert.Equal(0, f.Plays("clear"));
        f.TalkBack();
        f.AssertClearedOnce(7, Keys);
    }
}
