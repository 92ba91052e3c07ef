using NightFair.Engine;
using NightFair.Game;
using NightFair.Standins;

namespace NightFair.Game.Tests.Stages;

/// <summary>Stage 01 played headless, tapping the scene's objects by name as a player would.</summary>
public class Stage01PlayTests
{
    static readonly string[] Keys = { "St01_HandleGet", "St01_HandleUse", "St01_SyrupUse", "St01_KeyUse" };


    static void WaitWave(PlayKit f, Manager01 game) =>
        Assert.True(f.Host.StepUntil(() => !game.iswave, 3), "the wave never came to rest");

    [Fact]
    public void From_the_opening_line_to_the_clear_with_the_hidden_mask()
    {
        using var f = new PlayKit();
        PlayToClear(f);
    }

    /// <summary>The play of the fact above, from the stage's start to its clear; the whole-game run plays it too.</summary>
    internal static void PlayToClear(PlayKit f, bool mask = true)
    {
        var game = f.Play<Manager01>("Stage01");
        Assert.Equal(0, game.screen.now_screen);
        Assert.Equal(1, f.HintNow());
        f.TalkBack();
        Assert.Equal("", game.up_screen.now_up);
        Assert.True(f.Active("BtnCenter"));

        // The shimmer: the first touch has its line, the next two only ripple, the fourth shows the mask.
        // Without the mask the shimmer is left alone.
        if (mask)
        {
            f.Tap("Wave");
            f.TalkBack();
            for (int i = 0; i < 2; i++)
            {
                WaitWave(f, game);
                f.Tap("Wave");
                Assert.Equal("", game.up_screen.now_up);
            }
            WaitWave(f, game);
            f.Tap("Wave");
            Assert.Equal("Up_Text", game.up_screen.now_up);
            Assert.False(PlayerPrefs.HasKey("男面01"));
            f.TalkBack();
            Assert.Equal("Up_Collection01", game.up_screen.now_up);
            Assert.Equal("Get", PlayerPrefs.GetString("男面01", ""));
            f.BackToScreen();
        }

        // The keeper gives the handle when the talk is closed.
        f.Move("BtnCenter", 1);
        f.Tap("Keeper");
        Assert.False(f.Holds("item_handle"));
        f.TalkBack();
        Assert.True(f.Holds("item_handle"));
        Assert.Equal("item_handle", game.up_screen.now_up);
        f.BackToScreen();

        // The machine gives the three syrups; the handle goes into its wheel and makes ice.
        f.Tap("IceMachine");
        Assert.Equal("Up_IceMachine", game.up_screen.now_up);
        f.Tap("Machine");
        Assert.Equal("Up_Bottles", game.up_screen.now_up);
        Assert.True(f.Holds("item_syrup") && f.Holds("item_syrup2") && f.Holds("item_syrup3"));
        Assert.False(f.Active("IceBottle"));
        f.TalkBack();
        Assert.Equal("Up_IceMachine", game.up_screen.now_up);
        f.Select("item_handle");
        f.TapPath("UpScreen/Up_IceMachine/Socket");
        f.WaitIdle();
        Assert.True(f.Active("Cups") && f.Active("IceCups") && f.Active("IceHandle"));
        Assert.False(f.Holds("item_handle"));

        // Tasting: each cup shows whether the poured syrup suits it.
        f.TapPath("UpScreen/Up_IceMachine/Cups");
        Assert.Equal("Up_Cup", game.up_screen.now_up);
        f.Select("item_syrup");
        f.TapPath("UpScreen/Up_Cup/Cup1");
        f.Select("item_syrup3");
        f.TapPath("UpScreen/Up_Cup/Cup2");
        f.Select("item_syrup2");
        f.TapPath("UpScreen/Up_Cup/Cup3");
        Assert.True(GameObject.FindByPath("UpScreen/Up_Cup/Cup1/Taste1")!.activeInHierarchy);
        Assert.True(GameObject.FindByPath("UpScreen/Up_Cup/Cup2/Taste3")!.activeInHierarchy);
        Assert.True(GameObject.FindByPath("UpScreen/Up_Cup/Cup3/Taste2")!.activeInHierarchy);
        Assert.True(f.Holds("item_syrup") && f.Holds("item_syrup2") && f.Holds("item_syrup3"));
        f.BackToScreen();

        // The frame: strawberry in slot 1, blue in slot 2, melon in slot 4 open the ice box.
        f.Move("BtnRight", 2);
        f.Tap("IceBox");
        Assert.Equal("Up_IceBox", game.up_screen.now_up);
        f.TapPath("UpScreen/Up_IceBox/SyrupFrame");
        Assert.Equal("Up_SyrupFlame", game.up_screen.now_up);
        f.Select("item_syrup");
        f.TapPath("UpScreen/Up_SyrupFlame/Slot1");
        f.Select("item_syrup3");
        f.TapPath("UpScreen/Up_SyrupFlame/Slot2");
        Assert.Equal(1, f.HintNow());
        f.Select("item_syrup2");
        f.TapPath("UpScreen/Up_SyrupFlame/Slot4");
        f.WaitIdle();
        Assert.Equal("Up_IceBox", game.up_screen.now_up);
        Assert.True(f.Active("OpenBox") && f.Active("Key"));
        Assert.Equal(2, f.HintNow());

        // The key lies on the ice; it opens the lantern, whose cat mask clears the stage.
        f.TapPath("UpScreen/Up_IceBox/OpenBox/Key");
        Assert.True(f.Holds("item_keySt01"));
        Assert.Equal("item_keySt01", game.up_screen.now_up);
        f.BackToScreen();
        f.Tap("Lantern");
        Assert.Equal("Up_Lantern", game.up_screen.now_up);
        f.Select("item_keySt01");
        f.TapPath("UpScreen/Up_Lantern/LanClose");
        f.WaitIdle();
        Assert.True(f.Active("LanOpen") && f.Active("CatMask"));
        Assert.Equal(0, f.Plays("clear"));
        f.TapPath("UpScreen/Up_Lantern/LanOpen/CatMask");
        Assert.Equal("Up_ClearFace", game.up_screen.now_up);
        f.TalkBack();
        Assert.True(f.Host.StepUntil(() => PlayerPrefs.HasKey("ClearStage1"), 5), "the clear was never stored");
        f.Host.StepSeconds(2);

        Assert.Equal("Clear", PlayerPrefs.GetString("ClearStage1", ""));
        Assert.Equal(1, PlayerPrefs.GetInt("LastStage", 0));
        Assert.Equal(1, f.Plays("clear"));
        Assert.Single(CoreUtilsStandin.Calls.Entries, e => e == "broadcastCommand 1003 ClearStage1");
        Assert.False(f.Active("BtnBack"));
        foreach (var key in Keys)
        {
            Assert.Equal(1, f.Reports(key));
            Assert.Equal(1, f.Step(key).done);
        }
        Assert.False(f.Host.LogCapture.Contains("has no pending step"));
    }
}
