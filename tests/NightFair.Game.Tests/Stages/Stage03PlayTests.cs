using NightFair.Engine;
using NightFair.Game;
using NightFair.Standins;

namespace NightFair.Game.Tests.Stages;

/// <summary>Stage 03 played headless, tapping the scene's objects by name as a player would.</summary>
public class Stage03PlayTests
{
    internal static readonly string[] Keys =
    {
        "St03_FishWater", "St03_KeyRingGet", "St03_KeyRingUse", "St03_Towel2Get", "St03_Towel2Use",
        "St03_MaskYatai", "St03_BalloonGet", "St03_BallGet", "St03_BallUse", "St03_Flag",
    };


    /// <summary>Opens the tank and waits until the goldfish has leapt.</summary>
    internal static void OpenTankAndWait(PlayKit f, Manager03 game)
    {
        f.Tap("Tank");
        Assert.Equal("Up_FishArea", game.up_screen.now_up);
        Assert.True(f.Host.StepUntil(() => game.isfishout, 4), "the goldfish never leapt");
    }

    internal static void TakeKeyRing(PlayKit f, Manager03 game)
    {
        OpenTankAndWait(f, game);
        f.TapPath("UpScreen/Up_FishArea/KeyRing");
        Assert.True(f.Holds("item_keyring"));
        f.BackToScreen();
    }

    internal static void TradeForTowel(PlayKit f)
    {
        f.Tap("Keeper");
        f.TalkBack();
        f.Select("item_keyring");
        f.Tap("Keeper");
        f.TalkBack();
        Assert.True(f.Holds("item_towel1"));
        f.BackToScreen();
    }

    internal static void WashTowel(PlayKit f)
    {
        f.Tap("Hose");
        f.TapPath("UpScreen/Up_Hose/HoseTap");
        f.Select("item_towel1");
        f.TapPath("UpScreen/Up_Hose/HoseTap");
        Assert.True(f.Holds("item_towel2"));
        f.BackToScreen();
    }

    internal static void WipeBoard(PlayKit f)
    {
        f.Tap("FrankStall");
        f.Select("item_towel2");
        f.TapPath("UpScreen/Up_FrankFrutUp/BoardDirt");
        f.WaitIdle();
        f.BackToScreen();
    }

    internal static void OpenLock(PlayKit f)
    {
        f.Tap("Bucket");
        f.TapPath("UpScreen/Up_Bucket/BucketTop");
        foreach (var (dial, turns) in new[] { (0, 2), (1, 5), (2, 4), (3, 6) })
            for (int i = 0; i < turns; i++) f.TapPath("UpScreen/Up_BucketTenkey/Dial" + dial);
        f.WaitIdle();
    }

    [Fact]
    public void From_the_opening_line_to_the_clear_with_the_hidden_mask_in_the_tank()
    {
        using var f = new PlayKit();
        PlayToClear(f);
    }

    /// <summary>The play of the fact above, from the stage's start to its clear; the whole-game run plays it too.</summary>
    internal static void PlayToClear(PlayKit f)
    {
        var game = f.Play<Manager03>("Stage03");
        Assert.Equal(3, game.screen.now_screen);
        Assert.Equal(1, f.HintStep());
        f.TalkBack();

        // The flag is a clue only; looking at it never holds the hint back.
        f.Tap("Flag");
        Assert.Equal("Up_Flag", game.up_screen.now_up);
        f.BackToScreen();
        Assert.Equal(1, f.HintStep());

        // The tank: nothing can be taken before the goldfish leaps; then the key ring. The hidden mask
        // shows only once the tank is left, and is taken after the fish leaps on the next visit.
        f.Tap("Tank");
        f.TapPath("UpScreen/Up_FishArea/KeyRing");
        Assert.False(f.Holds("item_keyring"));
        Assert.True(f.Host.StepUntil(() => game.isfishout, 4), "the goldfish never leapt");
        f.TapPath("UpScreen/Up_FishArea/KeyRing");
        Assert.Equal("item_keyring", game.up_screen.now_up);
        f.TalkBack();
        Assert.Equal("Up_FishArea", game.up_screen.now_up);
        Assert.False(f.Any("Mask").activeSelf);
        f.Back();
        Assert.True(f.Any("Mask").activeSelf);
        Assert.False(PlayerPrefs.HasKey("男面02"));
        f.Tap("Tank");
        Assert.False(game.isfishout);
        f.TapPath("UpScreen/Up_FishArea/Mask");
        Assert.False(game.iscolle02);
        Assert.True(f.Host.StepUntil(() => game.isfishout, 4), "the goldfish never leapt");
        f.TapPath("UpScreen/Up_FishArea/Mask");
        Assert.Equal("Up_Collection02", game.up_screen.now_up);
        Assert.Equal("Get", PlayerPrefs.GetString("男面02", ""));
        f.BackToScreen();

        // The keeper by the balloon stall; the fox mask is out of reach without a ball.
        f.Move("BtnCenter", 1);
        f.Tap("FoxMask");
        Assert.Equal("Up_Text", game.up_screen.now_up);
        f.TalkBack();
        TradeForTowel(f);
        Assert.False(f.Holds("item_keyring"));
        f.Move("BtnRight", 2);
        f.Move("BtnLeft", 1);
        Assert.False(f.Active("Keeper")); // she has gone back to her stall

        // The hose: water on, the towel washed under it (the water runs on), off when the close-up goes.
        f.Move("BtnRight", 2);
        f.Tap("Hose");
        f.TapPath("UpScreen/Up_Hose/HoseTap");
        Assert.True(AudioToolkit.IsPlaying("water"));
        f.Select("item_towel1");
        f.TapPath("UpScreen/Up_Hose/HoseTap");
        Assert.Equal("item_towel2", game.up_screen.now_up);
        Assert.Equal("item_towel2_use", game.item.item_state);
        f.TalkBack();
        Assert.Equal("Up_Hose", game.up_screen.now_up);
        Assert.True(f.Active("HoseOn"));
        Assert.True(AudioToolkit.IsPlaying("water"));
        f.Back();
        Assert.False(AudioToolkit.IsPlaying("water"));

        // The board: the clean towel wipes off the mud over the numbers.
        WipeBoard(f);
        Assert.False(f.Any("Dirt").activeSelf);

        // The bucket's lock, 2 5 4 6; the balloon inside; the boy comes by.
        OpenLock(f);
        Assert.Equal("Up_Bucket", game.up_screen.now_up);
        Assert.True(f.Active("Balloon") && !f.Active("BucketTop"));
        f.TapPath("UpScreen/Up_Bucket/Balloon");
        Assert.True(f.Holds("item_balloon"));
        f.BackToScreen();
        Assert.True(f.Active("Boy"));
        f.Tap("Boy");
        f.TalkBack();
        Assert.True(f.Holds("item_toothpick"));
        f.BackToScreen();

        // The balloon viewed from the item bar with its description; the toothpick on it: the ball's
        // close-up stands alone, nothing of the used balloon is left behind it.
        f.Select("item_balloon");
        f.Tap("ItemBox" + game.item.box_state.IndexOf("item_balloon"));
        Assert.Equal("item_balloon", game.up_screen.now_up);
        Assert.True(f.Active("TextFrame"));
        f.Select("item_toothpick");
        f.TapPath("UpScreen/item_balloon/Picture");
        Assert.Equal("item_ball", game.up_screen.now_up);
        Assert.Equal("item_ball_use", game.item.item_state);
        Assert.False(f.Holds("item_balloon") || f.Holds("item_toothpick"));
        f.TalkBack();
        Assert.Equal("item_ball", game.up_screen.now_up);
        f.Back();
        Assert.Equal("", game.up_screen.now_up);

        // The ball thrown at the fox mask brings it down; two back presses clear the stage.
        f.Move("BtnLeft", 1);
        f.Select("item_ball");
        f.Tap("FoxMask");
        Assert.False(f.Active("MoveButtons"));
        Assert.True(f.Host.StepUntil(() => game.ismaskget, 4), "the mask never came down");
        Assert.Equal("Up_ClearMask", game.up_screen.now_up);
        f.TalkBack();
        Assert.Equal("Up_Text", game.up_screen.now_up);
        Assert.Equal(0, f.Plays("clear"));
        f.TalkBack();
        Assert.True(f.Host.StepUntil(() => PlayerPrefs.HasKey("ClearStage3"), 5), "the clear was never stored");
        f.Host.StepSeconds(2);

        Assert.Equal("Clear", PlayerPrefs.GetString("ClearStage3", ""));
        Assert.Equal(1, f.Plays("clear"));
        Assert.Single(CoreUtilsStandin.Calls.Entries, e => e == "broadcastCommand 1003 ClearStage3");
        foreach (var key in Keys)
        {
            Assert.Equal(1, f.Reports(key));
            Assert.Equal(1, f.Step(key).done);
        }
        Assert.Equal(0, f.HintStep());
        Assert.False(f.Host.LogCapture.Contains("has no pending step"));
    }
}
