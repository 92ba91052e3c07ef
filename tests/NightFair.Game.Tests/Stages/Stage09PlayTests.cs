using NightFair.Engine;
using NightFair.Game;
using NightFair.Standins;

namespace NightFair.Game.Tests.Stages;

/// <summary>Stage 09 played headless from the opening line to each ending, tapping the scene's objects by name.</summary>
public class Stage09PlayTests
{
    static readonly string[] CommonKeys =
    {
        "St09_Mask", "St09_AGirl", "St09_BWoman", "St09_CBoy", "St09_DGirl", "St09_MaskAGet", "St09_MaskBGet",
        "St09_MaskCGet", "St09_MaskDGet", "St09_Door", "St09_Wall", "St09_Box",
    };


    static void StoreHiddenMasks(PlayKit f, string value = "Get")
    {
        foreach (var key in new[] { "男面01", "男面02", "男面03", "男面04" }) PlayerPrefs.SetString(key, value);
    }

    /// <summary>Everything before the ending: the four masks, the wall, the box and the girl's mask.</summary>
    internal static Manager09 PlayToTheGirlsMask(PlayKit f)
    {
        var game = f.Play<Manager09>("Stage09");
        Assert.Equal(6, game.screen.now_screen);
        f.TalkBack();

        // The exit only ripples before the girl's mask is whole.
        f.Tap("Wave");
        Assert.Equal("", game.up_screen.now_up);
        Assert.False(game.isclear);

        // The mask stall: the painted board (the wall's order) and girl A.
        f.Move("BtnCenter", 4);
        f.Tap("MaskBoard");
        Assert.Equal("Up_MaskArea", game.up_screen.now_up);
        f.BackToScreen();
        f.Tap("MaskBoard");
        f.BackToScreen();
        f.Tap("GirlA");
        f.TalkBack();

        // By the ramune stall: woman B, the flag, and mask B in the lantern.
        f.Move("BtnRight", 5);
        f.Tap("WomanB");
        f.TalkBack();
        f.Tap("RamuneFlag");
        Assert.Equal("Up_FlagSt07", game.up_screen.now_up);
        f.BackToScreen();
        f.Tap("Lantern");
        Assert.False(f.Active("MaskB"));
        f.TapPath("UpScreen/Up_Lantern/LanClose");
        f.TapPath("UpScreen/Up_Lantern/LanOpen/MaskB");
        Assert.Equal("item_mask_B", game.up_screen.now_up);
        f.BackToScreen();
        Assert.True(f.Holds("item_mask_B"));

        // The storehouse: the man gives mask C when his talk is closed; mask D hangs on the wall inside.
        f.Move("BtnLeft", 4);
        f.Move("BtnCenter", 3);
        f.Tap("Man");
        f.TalkBack();
        Assert.Equal("item_mask_C", game.up_screen.now_up);
        f.BackToScreen();
        f.Tap("Man");
        f.TalkBack();
        Assert.Equal(1, f.Game.item.box_state.Count(b => b == "item_mask_C"));
        f.Tap("Door");
        Assert.Equal("Up_InDoor", game.up_screen.now_up);
        f.TapPath("UpScreen/Up_InDoor/Wall");
        f.TapPath("UpScreen/Up_MaskWall/Peg3");
        Assert.Equal("item_mask_D", game.up_screen.now_up);
        Assert.False(game.maskd!.activeSelf);
        f.BackToScreen();

        // The lane: boy C and mask A in the bench; girl D by the goldfish; the shrine at the end.
        f.Move("BtnCenter", 1);
        f.Tap("BoyC");
        f.TalkBack();
        f.Tap("Bench");
        f.TapPath("UpScreen/Up_Bench/BenchClose");
        f.TapPath("UpScreen/Up_Bench/BenchOpen/MaskA");
        Assert.Equal("item_mask_A", game.up_screen.now_up);
        f.BackToScreen();
        f.Move("BtnRight", 2);
        f.Tap("GirlD");
        f.TalkBack();
        f.Move("BtnCenter", 0);
        f.Move("BtnCenter", 1);

        // Back to the storehouse by the sign: the masks on the wall in the board's order.
        f.Move("ToMaskStall", 4);
        f.Move("BtnCenter", 3);
        f.Tap("Door");
        f.TapPath("UpScreen/Up_InDoor/Wall");
        foreach (var (mask, peg) in new[] { ("item_mask_B", 0), ("item_mask_D", 1), ("item_mask_A", 2), ("item_mask_C", 3) })
        {
            f.Select(mask);
            f.TapPath($"UpScreen/Up_MaskWall/Peg{peg}");
        }
        Assert.True(game.ismaskok);
        Assert.True(f.Active("Solved"));
        f.TalkBack();
        Assert.Equal("Up_InDoor", game.up_screen.now_up);

        // The box: red 0, blue 3, yellow 9.
        f.TapPath("UpScreen/Up_InDoor/Box");
        f.TapPath("UpScreen/Up_InDoorBox/Lid");
        Assert.Equal("Up_tenkeySt09", game.up_screen.now_up);
        for (int i = 0; i < 3; i++) f.Tap("Dial1");
        for (int i = 0; i < 9; i++) f.Tap("Dial2");
        Assert.Equal(1, game.boxcnt);
        f.TalkBack();
        f.WaitIdle();
        Assert.Equal("Up_InDoorBox", game.up_screen.now_up);
        Assert.False(f.Active("Lid"));

        // The girl's mask: taken, mended above the box, then her talk; then the man leaves for the exit.
        f.Tap("GirlMask");
        f.TalkBack();
        Assert.Equal("Up_InDoor", game.up_screen.now_up);
        Assert.True(f.Host.StepUntil(() => game.isgirlmask, 10), "the girl's mask never mended");
        Assert.Equal("Up_GirlMask", game.up_screen.now_up);
        f.WaitIdle();
        f.TalkBack();
        Assert.Equal("Up_Text", game.up_screen.now_up);
        f.TalkBack();
        Assert.True(f.Host.StepUntil(() => game.girlcnt == 4 && (f.Active("MoveButtons") || game.up_screen.now_up == "item_collection_piece"), 5),
            "the man never left for the exit");
        return game;
    }

    static void WalkToTheExit(PlayKit f)
    {
        f.Move("BtnCenter", 1);
        f.Move("ToMaskStall", 4);
        f.Move("ToExit", 6);
    }

    static void AssertEnding(PlayKit f, string scene, string stored, string notStored)
    {
        Assert.True(f.Host.StepUntil(() => f.Host.Runtime.GetSceneByName(scene) is not null, 10), $"never reached {scene}");
        Assert.Equal("True", PlayerPrefs.GetString(stored, ""));
        Assert.False(PlayerPrefs.HasKey(notStored));
        Assert.Equal("Clear", PlayerPrefs.GetString("ClearStage9", ""));
        Assert.Equal(9, PlayerPrefs.GetInt("LastStage", 0));
        Assert.Equal(0, f.Plays("clear"));
        Assert.Single(CoreUtilsStandin.Calls.Entries, e => e == "broadcastCommand 1003 ClearStage9");
        foreach (var key in CommonKeys) Assert.Equal(1, f.Reports(key));
        Assert.False(f.Host.LogCapture.Contains("has no pending step"));
    }

    [Fact]
    public void Without_the_hidden_masks_the_exit_gives_the_normal_ending()
    {
        using var f = new PlayKit();
        NormalEnding(f, PlayToTheGirlsMask(f));
    }

    /// <summary>From the girl's mask without the hidden masks: the man at the exit, then the exit to the normal ending.</summary>
    internal static void NormalEnding(PlayKit f, Manager09 game)
    {
        Assert.False(game.istrue);
        Assert.False(f.Holds("item_collection_piece"));
        Assert.True(f.Active("MoveButtons"));
        Assert.False(f.Active("ScreenBlocker"));
        Assert.False(game.indoorman!.activeSelf);

        WalkToTheExit(f);
        Assert.True(game.fesoutman!.activeInHierarchy);
        f.Tap("Man");
        f.TalkBack();
        Assert.False(game.isclear);
        f.Tap("Wave");
        f.TalkBack();
        AssertEnding(f, "NormalEnd", "ノーマルエンド", "トゥルーエンド");
        Assert.Equal(1, f.Reports("St09_Ending"));
    }

    [Fact]
    public void With_the_hidden_masks_the_mans_own_mask_gives_the_true_ending()
    {
        using var f = new PlayKit();
        StoreHiddenMasks(f);
        TrueEnding(f, PlayToTheGirlsMask(f));
    }

    /// <summary>From the girl's mask with the four hidden masks: the piece made whole at the shrine, given to the man: the true ending.</summary>
    internal static void TrueEnding(PlayKit f, Manager09 game)
    {
        Assert.True(game.istrue);
        Assert.Equal("item_collection_piece", game.up_screen.now_up);
        Assert.True(f.Holds("item_collection_piece"));
        f.BackToScreen();
        Assert.True(f.Active("MoveButtons"));

        // The shrine's offering stand makes the four masks one.
        f.Move("BtnCenter", 1);
        f.Move("BtnCenter", 0);
        f.Tap("Shrine");
        Assert.Equal("Up_Sanpo", game.up_screen.now_up);
        f.TapPath("UpScreen/Up_Sanpo/Stand");
        Assert.True(f.Holds("item_collection_piece"));
        f.Select("item_collection_piece");
        f.TapPath("UpScreen/Up_Sanpo/Stand");
        f.WaitIdle();
        Assert.Equal("item_collection", game.up_screen.now_up);
        Assert.True(f.Holds("item_collection"));
        Assert.False(f.Holds("item_collection_piece"));
        f.BackToScreen();

        f.Move("BtnCenter", 1);
        f.Move("ToMaskStall", 4);
        f.Move("ToExit", 6);
        f.Select("item_collection");
        f.Tap("Man");
        f.TalkBack();
        AssertEnding(f, "TrueEnd", "トゥルーエンド", "ノーマルエンド");
        Assert.Equal(0, f.Reports("St09_Ending"));
    }

    [Fact]
    public void With_the_hidden_masks_the_exit_still_gives_the_normal_ending()
    {
        using var f = new PlayKit();
        // Any value counts: only the keys' presence is tested.
        StoreHiddenMasks(f, "x");
        var game = PlayToTheGirlsMask(f);
        Assert.True(game.istrue);
        f.BackToScreen();
        WalkToTheExit(f);
        f.Tap("Wave");
        f.TalkBack();
        AssertEnding(f, "NormalEnd", "ノーマルエンド", "トゥルーエンド");
    }
}
