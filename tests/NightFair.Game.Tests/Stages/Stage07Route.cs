using NightFair.Engine;
using NightFair.Engine.UI;
using NightFair.Game;

namespace NightFair.Game.Tests.Stages;

/// <summary>The steps of stage 07 as a player takes them, for the play-through and the behaviour tests.</summary>
static class Stage07Route
{
    /// <summary>The stage up, its opening read and closed, at the exit.</summary>
    public static Manager07 Start(PlayKit f)
    {
        var game = f.Play<Manager07>("Stage07");
        Assert.Equal(6, game.screen.now_screen);
        f.TalkBack();
        Assert.Equal("", game.up_screen.now_up);
        return game;
    }

    public static Gimmic_Keyboard_St07 Panel() => EngineObject.FindObjectOfType<Gimmic_Keyboard_St07>(true)!;

    public static InputField Field() => Panel().transform.Find("Field")!.gameObject.GetComponent<InputField>()!;

    public static Label FieldLabel() => Panel().input_label!;

    /// <summary>From the exit to the ramune stall, where the staff asks; the panel is up afterwards.</summary>
    public static void AskStaff(PlayKit f)
    {
        f.Move("BtnCenter", 4);
        f.Move("BtnRight", 5);
        f.Tap("Staff");
        f.TalkBack();
        Assert.True(f.Active("AnswerPanel"), "the answer panel did not come up after the staff's question");
    }

    /// <summary>Types into the panel's field as the keyboard (or an input method's commit) does, then checks.</summary>
    public static void Answer(PlayKit f, string typed)
    {
        f.Host.Tap("Field");
        f.Host.Step();
        Assert.True(Field().isSelected, "a tap on the field did not start the typing");
        f.Host.Type(typed);
        f.Host.Tap("CheckButton");
        f.Host.Step();
    }

    /// <summary>The right answer read through: the ramune is in the bar, its close-up closed.</summary>
    public static void WinRamune(PlayKit f)
    {
        AskStaff(f);
        Answer(f, "ビー玉");
        f.TalkBack();
        Assert.True(f.Holds("item_ramune"));
        f.BackToScreen();
    }

    /// <summary>From the stall back to the exit by the sign at the mask stall.</summary>
    public static void ToExit(PlayKit f)
    {
        f.Move("BtnLeft", 4);
        f.Move("ToExit", 6);
    }

    /// <summary>The boy calls the woman, she drinks and gives the empty bottle back.</summary>
    public static void Drink(PlayKit f)
    {
        f.Tap("Boy");
        f.TalkBack();
        f.Tap("Woman");
        f.TalkBack();
        f.TalkBack();
        Assert.Equal("item_ramune", f.Game.up_screen.now_up);
    }

    /// <summary>The empty bottle opened in its close-up: the marble is in the bar.</summary>
    public static void OpenBottle(PlayKit f)
    {
        f.TapPath("UpScreen/item_ramune/Bottle");
        f.WaitIdle();
        Assert.Equal("item_glass_ball_ramune", f.Game.up_screen.now_up);
        f.TalkBack();
        f.BackToScreen();
    }

    /// <summary>At the storehouse door's close-up, from the exit.</summary>
    public static void ToDoor(PlayKit f)
    {
        f.Move("BtnCenter", 4);
        f.Move("BtnCenter", 3);
        f.Tap("Door");
        Assert.Equal("Up_Door", f.Game.up_screen.now_up);
    }

    /// <summary>One ring of the door bell, to its end.</summary>
    public static void Ring(PlayKit f)
    {
        f.TapPath("UpScreen/Up_Door/Bell");
        Assert.True(f.Host.StepUntil(() => f.Active("TopBar"), 5), "the bell's ring never ended");
        f.Settle();
    }
}
