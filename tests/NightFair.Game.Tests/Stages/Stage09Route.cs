using NightFair.Engine;
using NightFair.Game;

namespace NightFair.Game.Tests.Stages;

/// <summary>The ways through stage 09 that its tests share, each played by taps from where the last ended.</summary>
static class Stage09Route
{
    public static Manager09 Start(PlayKit f)
    {
        var game = f.Play<Manager09>("Stage09");
        f.TalkBack();
        return game;
    }

    /// <summary>From the exit (06) to the ramune corner (05): mask B in the lantern.</summary>
    public static void MaskB(PlayKit f)
    {
        f.Move("BtnCenter", 4);
        f.Move("BtnRight", 5);
        f.Tap("Lantern");
        f.TapPath("UpScreen/Up_Lantern/LanClose");
        f.TapPath("UpScreen/Up_Lantern/LanOpen/MaskB");
        f.BackToScreen();
    }

    /// <summary>From the ramune corner (05) to the storehouse (03): mask C from the man, mask D from the wall.</summary>
    public static void MasksCAndD(PlayKit f)
    {
        f.Move("BtnLeft", 4);
        f.Move("BtnCenter", 3);
        f.Tap("Man");
        f.TalkBack();
        f.BackToScreen();
        f.Tap("Door");
        f.TapPath("UpScreen/Up_InDoor/Wall");
        f.TapPath("UpScreen/Up_MaskWall/Peg3");
        f.BackToScreen();
    }

    /// <summary>From the storehouse (03) to the lane (01): mask A in the bench; then back to the storehouse by the sign.</summary>
    public static void MaskA(PlayKit f)
    {
        f.Move("BtnCenter", 1);
        f.Tap("Bench");
        f.TapPath("UpScreen/Up_Bench/BenchClose");
        f.TapPath("UpScreen/Up_Bench/BenchOpen/MaskA");
        f.BackToScreen();
        f.Move("ToMaskStall", 4);
        f.Move("BtnCenter", 3);
    }

    public static void AllMasks(PlayKit f)
    {
        MaskB(f);
        MasksCAndD(f);
        MaskA(f);
    }

    /// <summary>In the storehouse (03): into the wall's close-up.</summary>
    public static void OpenWall(PlayKit f)
    {
        f.Tap("Door");
        f.TapPath("UpScreen/Up_InDoor/Wall");
        Assert.Equal("Up_MaskWall", f.Game.up_screen.now_up);
    }

    static readonly Dictionary<char, string> Masks = new()
    {
        ['A'] = "item_mask_A", ['B'] = "item_mask_B", ['C'] = "item_mask_C", ['D'] = "item_mask_D",
    };

    /// <summary>"B0" hangs mask B on peg 0; "x2" takes down the mask on peg 2.</summary>
    public static void Hang(PlayKit f, string moves)
    {
        foreach (var move in moves.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (move[0] != 'x') f.Select(Masks[move[0]]);
            f.TapPath("UpScreen/Up_MaskWall/Peg" + move[1]);
        }
    }
}
