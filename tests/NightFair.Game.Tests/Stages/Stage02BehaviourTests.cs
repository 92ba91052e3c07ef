using NightFair.Engine;
using NightFair.Game;

namespace NightFair.Game.Tests.Stages;

/// <summary>Stage 02's rules one at a time, each reached by playing: the stirring count, the machine's sound, out-of-order taps.</summary>
public class Stage02BehaviourTests
{
    static Manager02 ToStirring(PlayKit f)
    {
        var game = Stage02PlayTests.ToMachineOn(f);
        Stage02PlayTests.PutCandyIn(f);
        f.Select("item_stick");
        return game;
    }

    static CandyMake Counter(PlayKit f) => f.Any("CandyStick").GetComponent<CandyMake>()!;

    /// <summary>Strokes between angles on the rim (90 top, 0 right, -90 bottom, 180 left), each a press, a move and a release.</summary>
    static void Strokes(PlayKit f, params (double from, double to)[] strokes)
    {
        foreach (var (from, to) in strokes)
            Stage02PlayTests.Stir(f, (from - to) / 360.0, startAngle: from);
    }

    public static TheoryData<string, (double, double)[], int> Paths => new()
    {
        // what, strokes, marks left that counted
        { "off the top mark and back onto it, twice", new[] { (90.0, 40.0), (40.0, 90.0), (90.0, 40.0), (40.0, 90.0) }, 1 },
        { "top to right and back, twice", new[] { (90.0, 0.0), (0.0, 90.0), (90.0, 0.0), (0.0, 90.0) }, 4 },
        { "a quarter turn", new[] { (90.0, 0.0) }, 1 },
        { "a whole turn the other way round", new[] { (90.0, 450.0) }, 4 },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Only_leaving_a_mark_other_than_the_last_one_counts(string what, (double, double)[] strokes, int counted)
    {
        using var f = new PlayKit();
        var game = ToStirring(f);
        Strokes(f, strokes);
        var c = Counter(f);
        Assert.True(c.sizecnt * 4 + c.colcnt == counted, $"{what}: {c.sizecnt} sizes and {c.colcnt} counts");
        Assert.Equal(counted >= 4, f.Active("Cotton1"));
        Assert.False(game.iscotton);
    }

    [Fact]
    public void Leaving_the_bowl_stops_the_machine_and_keeps_the_stirring_and_the_stick_needs_the_candy_in()
    {
        using var f = new PlayKit();
        var game = Stage02PlayTests.ToMachineOn(f);

        // The stick pressed into the bowl before the candy: nothing follows the pointer.
        f.Select("item_stick");
        Stage02PlayTests.Stir(f, 1.2, release: false);
        Assert.False(f.Active("CandyStick"));
        f.Host.Pointer.MouseHeld[0] = false;
        f.Host.Step();
        Assert.Equal(0, Counter(f).colcnt);

        // A line in the bowl's close-up: the back press that ends it stops the machine, the close-up stays.
        f.TapPath("UpScreen/Up_CottonMachineIn/Intake");
        f.Talk();
        Assert.True(AudioToolkit.IsPlaying("machine"));
        f.Back();
        Assert.Equal("Up_CottonMachineIn", game.up_screen.now_up);
        Assert.False(AudioToolkit.IsPlaying("machine"));
        f.BackToScreen();

        // Back at the machine it runs again; half the stirring, away, and back for the rest.
        f.Tap("CottonMachine");
        Assert.Equal("Up_CottonMachineIn", game.up_screen.now_up);
        Assert.True(AudioToolkit.IsPlaying("machine"));
        Stage02PlayTests.PutCandyIn(f);
        f.Select("item_stick");
        Stage02PlayTests.Stir(f, 1.5);
        f.BackToScreen();
        Assert.False(AudioToolkit.IsPlaying("machine"));
        f.Move("BtnLeft", 1);
        f.Move("BtnRight", 2);
        f.Tap("CottonMachine");
        Assert.True(f.Active("Cotton1") && f.Active("Moya"));
        f.Select("item_stick");
        Stage02PlayTests.Stir(f, 1.75, startAngle: -90);
        Assert.True(f.Host.StepUntil(() => game.iscotton, 2));
        Assert.False(AudioToolkit.IsPlaying("machine"));
        f.BackToScreen();

        // Made, the machine stays quiet.
        f.Tap("CottonMachine");
        Assert.False(AudioToolkit.IsPlaying("machine"));
        Assert.Equal(1, f.Reports("St02_CottonGet"));
    }

    [Fact]
    public void Taps_out_of_order_change_nothing_and_the_stage_still_clears()
    {
        using var f = new PlayKit();
        var game = f.Play<Manager02>("Stage02");
        f.TalkBack();

        // The girl first: her wish, then the same short line again; reported once.
        f.Move("BtnRight", 2);
        Stage02PlayTests.ToTheGirl(f, game);
        f.Tap("Girl");
        f.TalkBack();
        f.Tap("Girl");
        f.TalkBack();
        Assert.Equal(1, f.Reports("St02_CandyMob"));
        Assert.False(game.iscandygive);

        // The shimmer: a line the first time only; the girl from the gate: her first talk, then another.
        f.Move("BtnCenter", 1);
        f.Move("BtnCenter", 0);
        f.Tap("Wave");
        f.TalkBack();
        Assert.True(f.Host.StepUntil(() => !game.iswave, 3));
        f.Tap("Wave");
        Assert.Equal("", game.up_screen.now_up);
        f.Tap("MainGirl");
        f.TalkBack();
        f.Tap("MainGirl");
        Assert.True(game.ismaintalk);
        f.TalkBack();

        // The machine before the lever: its line, and the switch box each time; the tray's apples come down.
        f.Move("BtnCenter", 1);
        f.Move("BtnRight", 2);
        f.Tap("CottonMachine");
        f.TapPath("UpScreen/Up_CottonSwitch/SwitchBox");
        f.TalkBack();
        f.BackToScreen();
        f.Tap("CottonMachine");
        Assert.Equal("Up_CottonSwitch", game.up_screen.now_up);
        f.BackToScreen();
        Assert.Equal(1, f.Reports("St02_CottonMachine"));
        Assert.False(game.isleverset || game.isswitch);

        // The colour buttons take their row and then nothing more.
        f.Tap("ColorBox");
        foreach (var (btn, presses) in new[] { (0, 2), (1, 1), (2, 2), (3, 1) })
            for (int i = 0; i < presses; i++) f.TapPath("UpScreen/Up_ColorBox/Btn" + btn);
        Assert.True(f.Component<InputSt02>().isclear);
        Assert.Equal(1, f.Plays("Crear"));
        f.BackToScreen();

        // Then the chain in its order, and the clear.
        f.Move("BtnLeft", 1);
        Stage02PlayTests.MakeCottonCandy(f, game);
        f.BackToScreen();
        Stage02PlayTests.ToTheGirl(f, game);
        f.Select("item_cottoncandy");
        f.Tap("Girl");
        f.TalkBack();
        f.TalkBack();
        Assert.True(f.Host.StepUntil(() => PlayerPrefs.HasKey("ClearStage2"), 5));
        foreach (var key in Stage02PlayTests.Keys) Assert.Equal(1, f.Reports(key));
    }

    [Fact]
    public void Stage_select_opens_stage_03_after_the_clear()
    {
        using var f = new PlayKit();
        var game = Stage02PlayTests.ToCottonCandy(f);
        f.BackToScreen();
        Stage02PlayTests.ToTheGirl(f, game);
        f.Tap("Girl");
        f.TalkBack();
        f.Select("item_cottoncandy");
        f.Tap("Girl");
        f.TalkBack();
        f.TalkBack();
        Assert.True(f.Host.StepUntil(() => PlayerPrefs.HasKey("ClearStage2"), 5));
        f.Host.StepSeconds(2);

        f.Host.Load("Select");
        f.TapWhenReady("Stage03");
        Assert.True(f.Reach("Stage03"));
        var next = f.Play<Manager03>("Stage03");
        Assert.Equal(3, next.screen.now_screen);
    }
}
