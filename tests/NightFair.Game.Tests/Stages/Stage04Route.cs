using NightFair.Engine;
using NightFair.Game;

namespace NightFair.Game.Tests.Stages;

/// <summary>The steps of stage 04 as a player taps them, shared by its play-through and its rule tests.</summary>
static class Stage04Route
{
    public const string Frame = "UpScreen/Up_TakoyakiFrame";

    public static Manager04 Start(PlayKit f)
    {
        var game = f.Play<Manager04>("Stage04");
        f.TalkBack();
        return game;
    }

    public static void TakeSandyPick(PlayKit f)
    {
        f.Tap("SandPick");
        f.TapPath("UpScreen/Up_SandPick/PickInSand");
        f.TalkBack();
        f.BackToScreen();
    }

    /// <summary>On the water place with the sandy pick: water on, then the pick under it.</summary>
    public static void WashPick(PlayKit f)
    {
        f.Tap("Hose");
        f.TapPath("UpScreen/Up_Hose/HoseTap");
        f.Select("item_pick_sand");
        f.TapPath("UpScreen/Up_Hose/HoseTap");
        f.TalkBack();
        f.BackToScreen();
    }

    /// <summary>From the water place to the stall, and the bowl from beside the grill.</summary>
    public static void TakeBowl(PlayKit f)
    {
        f.Move("BtnCenter", 1);
        f.Tap("Grill");
        f.TapPath("UpScreen/Up_Takoyaki/Bowl");
        f.TalkBack();
        f.BackToScreen();
    }

    /// <summary>At the stall: the grill's close-up and its plate's cavities.</summary>
    public static void OpenGrill(PlayKit f)
    {
        f.Tap("Grill");
        f.TapPath("UpScreen/Up_Takoyaki/PlateTap");
        Assert.Equal("Up_TakoyakiFrame", f.Game.up_screen.now_up);
    }

    public static void Pour(PlayKit f, int cavity)
    {
        f.Select("item_takoyaki_bowl");
        f.TapPath($"{Frame}/Cavity{cavity}");
    }

    public static void Take(PlayKit f, int cavity)
    {
        f.Select("item_pick");
        f.TapPath($"{Frame}/Cavity{cavity}");
    }

    /// <summary>Four balls poured, cooked and taken in time: the takoyaki and its line.</summary>
    public static void Cook(PlayKit f)
    {
        OpenGrill(f);
        CookHere(f);
    }

    /// <summary>The same on the open, empty grill.</summary>
    public static void CookHere(PlayKit f)
    {
        for (int k = 0; k < 4; k++) Pour(f, k);
        f.Host.StepSeconds(3.2);
        for (int k = 0; k < 4; k++) Take(f, k);
        f.WaitIdle();
        Assert.Equal("item_takoyaki", f.Game.up_screen.now_up);
    }

    /// <summary>After the takoyaki's line: the girl hops over with her pick and takes her ball.</summary>
    public static void GirlTakesHerBall(PlayKit f, Manager04 game)
    {
        f.TalkBack();
        Assert.True(f.Host.StepUntil(() => game.ispickgive, 5), "the girl never came for her ball");
        Assert.Equal("Up_Text", game.up_screen.now_up);
        f.TalkBack();
        Assert.Equal("item_takoyaki", game.up_screen.now_up);
        Assert.True(f.Host.StepUntil(() => game.isgirlpick, 3), "the girl never took her ball");
        f.TalkBack();
        f.BackToScreen();
    }

    /// <summary>The boy, talked to first, given the takoyaki: his screwdriver.</summary>
    public static void GiveTakoyaki(PlayKit f, Manager04 game)
    {
        if (!game.istakomantalk)
        {
            f.Tap("TakoBoy");
            f.TalkBack();
        }
        f.Select("item_takoyaki");
        f.Tap("TakoBoy");
        f.TalkBack();
        Assert.Equal("item_driver", game.up_screen.now_up);
        f.TalkBack();
        f.BackToScreen();
    }

    /// <summary>One press on a speaker button and the 0.1 s it holds the panel.</summary>
    public static void Press(PlayKit f, int button)
    {
        f.TapPath($"UpScreen/Up_SpeakerTenkey/Btn{button}");
        f.Host.StepSeconds(0.15);
    }

    public static void EnterCode(PlayKit f, params int[] code)
    {
        for (int b = 0; b < code.Length; b++)
            for (int i = 0; i < code[b]; i++) Press(f, b);
    }
}
