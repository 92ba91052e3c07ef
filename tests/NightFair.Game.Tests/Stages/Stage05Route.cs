using NightFair.Engine;
using NightFair.Game;

namespace NightFair.Game.Tests.Stages;

/// <summary>The ways through stage 05 that its tests share, each played by taps from where the last ended.</summary>
static class Stage05Route
{
    public static readonly int[] Order = { 3, 8, 7, 1, 5 };

    public static Manager05 Start(PlayKit f)
    {
        var game = f.Play<Manager05>("Stage05");
        f.TalkBack();
        return game;
    }

    /// <summary>At the gallery (04): the man's talk, closed, gives the cork.</summary>
    public static void Cork(PlayKit f)
    {
        f.Tap("Man");
        f.TalkBack();
        f.BackToScreen();
    }

    /// <summary>From the gallery (04) behind it and back: the man has gone to the drum; the bench gives the bracelet.</summary>
    public static void Bracelet(PlayKit f)
    {
        f.Move("BtnRight", 5);
        f.Move("BtnLeft", 4);
        f.Tap("Bench");
        f.TapPath("UpScreen/Up_Bench/Bracelet");
        f.BackToScreen();
    }

    /// <summary>Fires one cork at a prize of the open gallery and waits until the shot is over.</summary>
    public static void Shoot(PlayKit f, int prize)
    {
        f.TapPath("UpScreen/Up_Shooting/Prize" + prize);
        f.WaitIdle();
    }

    public static void OpenGallery(PlayKit f)
    {
        f.Tap("Gallery");
        Assert.Equal("Up_Shooting", f.Game.up_screen.now_up);
    }

    /// <summary>At the gallery (04): the first pass in the right order, the car's line read.</summary>
    public static void WinCar(PlayKit f)
    {
        OpenGallery(f);
        foreach (var p in Order) Shoot(f, p);
        Assert.Equal("item_rc", f.Game.up_screen.now_up);
        f.BackToScreen();
    }

    /// <summary>From the gallery (04) to the water basin (03) and back: the battery from the basin's close-up.</summary>
    public static void Battery(PlayKit f)
    {
        f.Move("BtnCenter", 3);
        f.Tap("Chozuya");
        Assert.Equal("Up_Chozuya", f.Game.up_screen.now_up);
        f.TapPath("UpScreen/Up_Chozuya/BatteryUp");
        f.BackToScreen();
        f.Move("ToGalleryFromBasin", 4);
    }

    /// <summary>Anywhere: the car's controller turned over, its lid slid off and the battery put in.</summary>
    public static void BatteryIn(PlayKit f)
    {
        OpenItem(f, "item_rc");
        f.TapPath("UpScreen/item_rc/Remocon");
        Assert.Equal("Up_Controller", f.Game.up_screen.now_up);
        f.TapPath("UpScreen/Up_Controller/ControllerBack");
        f.Select("item_battery");
        f.TapPath("UpScreen/Up_Controller/ControllerBack");
        f.TalkBack();
        f.BackToScreen();
    }

    /// <summary>Opens an item's close-up from the item bar: a second tap on its selected box.</summary>
    public static void OpenItem(PlayKit f, string item)
    {
        string box = "ItemBox" + f.Game.item.box_state.IndexOf(item);
        // A close-up viewed before leaves the item chosen; a tap then puts it down.
        for (int i = 0; i < 3 && f.Game.item.item_state != item + "_use"; i++) f.Tap(box);
        Assert.Equal(item + "_use", f.Game.item.item_state);
        f.Tap(box);
        Assert.Equal(item, f.Game.up_screen.now_up);
    }

    /// <summary>From the gallery (04) behind it (05): the bracelet lights the stand's bottom; its close-up stays open.</summary>
    public static void LightStand(PlayKit f)
    {
        f.Move("BtnRight", 5);
        f.Tap("StandBottom");
        f.TalkBack();
        f.Select("item_bracelet");
        f.TapPath("UpScreen/Up_StandBottom/Gap");
        f.TalkBack();
    }

    /// <summary>From the gallery (04) behind it (05): the bracelet lights the stand's bottom, the car fetches the mask.</summary>
    public static void StandAndCar(PlayKit f)
    {
        LightStand(f);
        f.Select("item_rc");
        f.TapPath("UpScreen/Up_StandBottom/Gap");
        Assert.True(f.Host.StepUntil(() => f.Game.up_screen.now_up == "Up_ClearMaskSt05", 12), "the car never came back with the mask");
    }
}
