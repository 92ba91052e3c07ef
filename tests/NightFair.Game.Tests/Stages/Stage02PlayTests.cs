using System.Numerics;
using NightFair.Engine;
using NightFair.Game;
using NightFair.Standins;

namespace NightFair.Game.Tests.Stages;

/// <summary>Stage 02 played headless, tapping the scene's objects by name as a player would.</summary>
public class Stage02PlayTests
{
    internal static readonly string[] Keys =
    {
        "St02_CandyGet", "St02_LeverGet", "St02_CottonMachine", "St02_LeverUse", "St02_StickGet",
        "St02_CottonGet", "St02_CandyMob", "St02_CottonUse",
    };


    /// <summary>Waits until no apple is moving (the close-up blocker is off again).</summary>
    internal static void WaitApples(PlayKit f) =>
        Assert.True(f.Host.StepUntil(() => !f.Active("UpBlocker"), 3), "an apple never came to rest");

    /// <summary>The middle of the bowl on the screen, while its close-up is open.</summary>
    internal static Vector2 BowlCentre()
    {
        var bowl = GameObject.FindByPath("UpScreen/Up_CottonMachineIn/Bowl") ?? throw new InvalidOperationException("no bowl");
        var p = bowl.transform.position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Holds the pointer down on the bowl at the top of the rim and stirs clockwise round it for
    /// <paramref name="turns"/> turns (negative: the other way round), then lets go: the mouse path through the engine's input, pointer
    /// and contact systems, one frame per step.
    /// </summary>
    internal static void Stir(PlayKit f, double turns, double startAngle = 90, int stepsPerTurn = 48, bool release = true)
    {
        f.Settle();
        var c = BowlCentre();
        var input = f.Host.Pointer;
        var vp = f.Host.Host.Viewport;
        Vector2 At(double deg)
        {
            double r = deg * Math.PI / 180;
            return vp.DesignToWindow(c + new Vector2((float)(170 * Math.Cos(r)), (float)(170 * Math.Sin(r))));
        }
        input.MousePosition = At(startAngle);
        input.MouseHeld[0] = true;
        f.Host.Step();
        // Clockwise for positive turns, the other way round for negative ones.
        int steps = (int)Math.Round(Math.Abs(turns) * stepsPerTurn);
        double sign = Math.Sign(turns);
        for (int i = 1; i <= steps; i++)
        {
            input.MousePosition = At(startAngle - sign * 360.0 * i / stepsPerTurn);
            f.Host.Step();
        }
        if (!release) return;
        input.MouseHeld[0] = false;
        f.Host.Step();
    }

    /// <summary>Plays from the opening to the machine running, the candy and the stick in the bar.</summary>
    internal static Manager02 ToMachineOn(PlayKit f)
    {
        var game = f.Play<Manager02>("Stage02");
        f.TalkBack();
        TakeCandyAndLever(f, game);
        TakeStick(f);
        f.Move("BtnRight", 2);
        SwitchOn(f, game);
        return game;
    }

    /// <summary>From the cotton-candy stall, the signpost to the girl at the resting place.</summary>
    internal static void ToTheGirl(PlayKit f, Manager02 game)
    {
        f.Tap("Signpost");
        Assert.True(f.Host.StepUntil(() => game.screen.now_screen == 3 && !f.Active("ScreenBlocker"), 5), "never reached the resting place");
        f.Settle();
    }

    /// <summary>Plays from the opening to the cotton candy in the hand, with the stirring done.</summary>
    internal static Manager02 ToCottonCandy(PlayKit f)
    {
        var game = f.Play<Manager02>("Stage02");
        f.TalkBack();
        MakeCottonCandy(f, game);
        return game;
    }

    /// <summary>From the apple stall: the candy and its lever, the stick, the machine on, the candy in and the stirring.</summary>
    internal static void MakeCottonCandy(PlayKit f, Manager02 game)
    {
        TakeCandyAndLever(f, game);
        TakeStick(f);
        f.Move("BtnRight", 2);
        SwitchOn(f, game);
        PutCandyIn(f);
        f.Select("item_stick");
        Stir(f, 3.2);
        Assert.True(f.Host.StepUntil(() => game.iscotton, 3), "the cotton candy was never made");
    }

    internal static void TakeCandyAndLever(PlayKit f, Manager02 game)
    {
        f.Tap("AppleStall");
        Assert.Equal("Up_AppleCandyArea", game.up_screen.now_up);
        f.TapPath("UpScreen/Up_AppleCandyArea/Apple1");
        WaitApples(f);
        f.TapPath("UpScreen/Up_AppleCandyArea/Candy");
        Assert.True(f.Holds("item_candy1"));
        f.Talk();
        f.TapPath("UpScreen/item_candy1/Picture");
        Assert.True(f.Holds("item_candy2") && f.Holds("item_lever") && !f.Holds("item_candy1"));
        f.BackToScreen();
    }

    internal static void TakeStick(PlayKit f)
    {
        f.Tap("Crate");
        f.TapPath("UpScreen/Up_Crate/Stick");
        Assert.True(f.Holds("item_stick"));
        f.BackToScreen();
    }

    internal static void SwitchOn(PlayKit f, Manager02 game)
    {
        f.Tap("CottonMachine");
        Assert.Equal("Up_CottonSwitch", game.up_screen.now_up);
        f.Select("item_lever");
        f.TapPath("UpScreen/Up_CottonSwitch/SwitchBox");
        Assert.True(game.isleverset && f.Active("MachineOff"));
        f.TapPath("UpScreen/Up_CottonSwitch/SwitchBox");
        f.WaitIdle();
        Assert.Equal("Up_CottonMachineIn", game.up_screen.now_up);
        Assert.True(AudioToolkit.IsPlaying("machine"));
    }

    internal static void PutCandyIn(PlayKit f)
    {
        f.Select("item_candy2");
        f.TapPath("UpScreen/Up_CottonMachineIn/Intake");
        Assert.True(f.Active("Moya") && !f.Active("Intake"));
    }

    [Fact]
    public void From_the_opening_line_to_the_clear_stirring_with_the_mouse()
    {
        using var f = new PlayKit();
        PlayToClear(f);
    }

    /// <summary>The play of the fact above, from the stage's start to its clear; the whole-game run plays it too.</summary>
    internal static void PlayToClear(PlayKit f)
    {
        var game = f.Play<Manager02>("Stage02");
        Assert.Equal(1, game.screen.now_screen);
        Assert.Equal(1, f.HintStep());
        f.TalkBack();
        Assert.Equal("", game.up_screen.now_up);

        // The second apple hides a candy; the candy, tapped in its close-up, gives up the lever.
        // The apples lift one by one; a tap where the candy lies lifts the apple over it; the tray
        // opened again has every apple down.
        f.Tap("AppleStall");
        f.TapPath("UpScreen/Up_AppleCandyArea/Candy");
        WaitApples(f);
        Assert.Equal(new[] { false, true, false, false }, game.candyups);
        Assert.False(f.Holds("item_candy1"));
        f.TapPath("UpScreen/Up_AppleCandyArea/Apple3");
        WaitApples(f);
        Assert.Equal(2, f.Plays("swish"));
        f.BackToScreen();
        f.Tap("AppleStall");
        Assert.Equal(new[] { false, false, false, false }, game.candyups);
        Assert.Equal(-120f, f.Any("Apple1").transform.localPosition.Y, 1);
        f.TapPath("UpScreen/Up_AppleCandyArea/Apple1");
        WaitApples(f);
        f.TapPath("UpScreen/Up_AppleCandyArea/Candy");
        Assert.Equal("item_candy1", game.up_screen.now_up);
        f.Talk();
        f.TapPath("UpScreen/item_candy1/Picture");
        Assert.Equal("item_lever", game.up_screen.now_up);
        Assert.Equal("item_lever_use", game.item.item_state);
        Assert.True(f.Holds("item_candy2"));
        Assert.Equal(1, f.Plays("ton"));
        f.BackToScreen();

        // The stick lies in the crate.
        TakeStick(f);

        // The switch box: no lever yet, then the lever, then the switch.
        f.Move("BtnRight", 2);
        f.Tap("CottonMachine");
        f.Select("item_stick");
        f.TapPath("UpScreen/Up_CottonSwitch/SwitchBox");
        Assert.False(game.isleverset);
        f.Talk();
        f.Back();
        Assert.Equal("Up_CottonSwitch", game.up_screen.now_up);
        f.Select("item_lever");
        f.TapPath("UpScreen/Up_CottonSwitch/SwitchBox");
        Assert.True(game.isleverset);
        f.TapPath("UpScreen/Up_CottonSwitch/SwitchBox");
        f.WaitIdle();
        Assert.Equal("Up_CottonMachineIn", game.up_screen.now_up);
        Assert.True(AudioToolkit.IsPlaying("machine"));

        // Nothing to put in yet: a line; then the smaller candy goes in.
        f.TapPath("UpScreen/Up_CottonMachineIn/Intake");
        Assert.False(game.iscandy);
        f.Talk();
        f.Back();
        PutCandyIn(f);

        // The stick stirred round the rim: a turn and a half, let go, then the rest; counts are kept.
        f.Select("item_stick");
        Stir(f, 1.5);
        Assert.True(f.Active("Cotton1"));
        Assert.False(f.Active("CandyStick"));
        Stir(f, 1.75, startAngle: -90);
        Assert.True(f.Active("Cotton3") && !f.Active("Cotton1") && !f.Active("Cotton2"));
        Assert.True(f.Host.StepUntil(() => game.iscotton, 2), "the cotton candy was never given");
        Assert.True(f.Holds("item_cottoncandy") && !f.Holds("item_stick"));
        Assert.Equal("item_cottoncandy", game.up_screen.now_up);
        Assert.False(AudioToolkit.IsPlaying("machine"));
        f.BackToScreen();

        // The girl on the bench: first her wish, then the cotton candy, then her thanks, then the clear.
        ToTheGirl(f, game);
        f.Tap("Girl");
        f.TalkBack();
        f.Select("item_cottoncandy");
        f.Tap("Girl");
        Assert.False(f.Holds("item_cottoncandy"));
        f.TalkBack();
        Assert.Equal("Up_Text", game.up_screen.now_up);
        Assert.True(game.isclear);
        Assert.Equal(0, f.Plays("clear"));
        f.TalkBack();
        Assert.True(f.Host.StepUntil(() => PlayerPrefs.HasKey("ClearStage2"), 5), "the clear was never stored");
        f.Host.StepSeconds(2);

        Assert.Equal("Clear", PlayerPrefs.GetString("ClearStage2", ""));
        Assert.Equal(2, PlayerPrefs.GetInt("LastStage", 0));
        Assert.Equal(1, f.Plays("clear"));
        Assert.Single(CoreUtilsStandin.Calls.Entries, e => e == "broadcastCommand 1003 ClearStage2");
        foreach (var key in Keys)
        {
            Assert.Equal(1, f.Reports(key));
            Assert.Equal(1, f.Step(key).done);
        }
        Assert.Equal(0, f.HintStep());
        Assert.False(f.Host.LogCapture.Contains("has no pending step"));
    }
}
