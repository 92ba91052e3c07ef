using System.Numerics;
using NightFair.Engine;
using NightFair.Game;

namespace NightFair.Game.Tests.Stages;

/// <summary>The ways through stage 06 that its tests share, each played by taps from where the last ended.</summary>
static class Stage06Route
{
    public static readonly int[] Rhythm = { 1, 0, 0, 1, 0, 1 };

    /// <summary>A point of the open drum's rim, left of its face (design units).</summary>
    static readonly Vector2 RimEdge = new(90, 660);

    public static Manager06 Start(PlayKit f)
    {
        var game = f.Play<Manager06>("Stage06");
        f.TalkBack();
        return game;
    }

    /// <summary>From the drum (05) to the resting place (04): the girl's towel.</summary>
    public static void Towel(PlayKit f)
    {
        f.Move("BtnLeft", 4);
        f.Tap("Girl");
        f.TalkBack();
        f.BackToScreen();
    }

    /// <summary>From the resting place (04) to the yakisoba stall (03): the spatula, held in the towel.</summary>
    public static void Spatula(PlayKit f)
    {
        f.Move("BtnCenter", 3);
        f.Tap("Griddle");
        f.Select("item_towel2");
        f.TapPath("UpScreen/Up_Teppan/Spatula");
        f.BackToScreen();
    }

    /// <summary>At the resting place (04): the glue scraped off the box, the lid lifted, the drumstick taken.</summary>
    public static void Drumstick(PlayKit f)
    {
        f.Tap("Bench");
        f.Select("item_spatula");
        f.TapPath("UpScreen/Up_Bench/LidOn");
        f.TalkBack();
        f.TapPath("UpScreen/Up_Bench/LidOn");
        f.TapPath("UpScreen/Up_Bench/Drumstick");
        f.BackToScreen();
    }

    /// <summary>At the drum (05) with the drumstick: the man's line, then the drum opens on the back press.</summary>
    public static void OpenDrum(PlayKit f)
    {
        f.Tap("Drum");
        if (f.Game.up_screen.now_up == "Up_Text") f.TalkBack();
        Assert.Equal("Up_Drum", f.Game.up_screen.now_up);
    }

    /// <summary>One beat on target 0 (the face) or 1 (the rim), the stick chosen, and the 0.3 s it locks the drum.</summary>
    public static void Beat(PlayKit f, int target)
    {
        f.Select("item_drumstick");
        if (target == 0) f.TapPath("UpScreen/Up_Drum/Face");
        else
        {
            // The face lies over the rim's middle: the rim is beaten at its left edge.
            f.Settle();
            f.Host.TapDesign(RimEdge);
            f.Host.Step();
        }
        f.Host.StepSeconds(0.35);
    }

    /// <summary>At the drum (05), drum open: the rhythm, the man's line, the fan.</summary>
    public static void Fan(PlayKit f)
    {
        foreach (var t in Rhythm) Beat(f, t);
        f.WaitIdle();
        Assert.Equal("Up_Text", f.Game.up_screen.now_up);
        f.TalkBack();
        Assert.Equal("item_fan", f.Game.up_screen.now_up);
        f.BackToScreen();
    }

    /// <summary>From the drum (05) to the back alley (01): the door's lock set to 7, 3, 4.</summary>
    public static void Lock(PlayKit f)
    {
        f.Move("BtnLeft", 4);
        f.Move("BtnCenter", 3);
        f.Move("BtnCenter", 1);
        f.Tap("AlleyDoor");
        f.TapPath("UpScreen/Up_DoorSt06/DoorShut");
        Assert.Equal("Up_LockTenkeySt06", f.Game.up_screen.now_up);
        foreach (var (dial, turns) in new[] { (0, 7), (1, 3), (2, 4) })
            for (int i = 0; i < turns; i++) f.TapPath("UpScreen/Up_LockTenkeySt06/Dial" + dial);
    }
}
