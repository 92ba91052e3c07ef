using System.Globalization;
using NightFair.Engine;
using NightFair.Game;

namespace NightFair.Game.Tests.Stages;

/// <summary>Stage 04's rules, each reached by playing: the grill by tap times, the washed pick, taps out of order.</summary>
public class Stage04BehaviourTests
{
    /// <summary>Pick washed, bowl taken, the grill open and empty.</summary>
    static Manager04 AtTheGrill(PlayKit f)
    {
        var game = Stage04Route.Start(f);
        Stage04Route.TakeSandyPick(f);
        Stage04Route.WashPick(f);
        Stage04Route.TakeBowl(f);
        Stage04Route.OpenGrill(f);
        return game;
    }

    static bool Shown(PlayKit f, int cavity, string picture) =>
        f.Any("Up_TakoyakiFrame").transform.Find($"Cavity{cavity}/{picture}")!.gameObject.activeSelf;

    /// <summary>"p2" pours cavity 2, "t2" takes its ball, "w3.2" lets 3.2 s of game time pass.</summary>
    static void Run(PlayKit f, string steps)
    {
        foreach (var step in steps.Split(' '))
        {
            switch (step[0])
            {
                case 'p': Stage04Route.Pour(f, step[1] - '0'); break;
                case 't': Stage04Route.Take(f, step[1] - '0'); break;
                case 'w': f.Host.StepSeconds(double.Parse(step[1..], CultureInfo.InvariantCulture)); break;
                default: throw new ArgumentException(step);
            }
        }
    }

    public static TheoryData<string, int[], string> GrillCases => new()
    {
        // taps, cavity states after them, what the fourth take brought ("" while the plate is still in play)
        { "p0 w2.5 t0", new[] { 1, 0, 0, 0 }, "" },                       // still raw: the pick is refused
        { "p0 w3.2 t0", new[] { 2, 0, 0, 0 }, "" },                       // done
        { "p0 w4.8 t0", new[] { 2, 0, 0, 0 }, "" },                       // done, just before it burns
        { "p0 w5.3 t0", new[] { 3, 0, 0, 0 }, "" },                       // burnt, but nothing is lost yet
        { "p0 p1 p2 p3 w3.3 t0 t1 t2 t3", new[] { 2, 2, 2, 2 }, "won" },
        { "p3 p1 p2 p0 w4.0 t2 t0 t3 t1", new[] { 2, 2, 2, 2 }, "won" },
        { "p0 w1.5 p1 w1.6 t0 p2 w1.5 t1 p3 w3.1 t2 t3", new[] { 2, 2, 2, 2 }, "won" },
        { "p0 w5.3 t0 p1 p2 p3 w3.3 t1 t2 t3", new[] { 0, 0, 0, 0 }, "missed" },
        { "p0 p1 p2 p3 w3.3 t0 t1 t2 w2.0 t3", new[] { 0, 0, 0, 0 }, "missed" },
    };

    [Theory]
    [MemberData(nameof(GrillCases))]
    public void The_grill_by_tap_times(string steps, int[] states, string outcome)
    {
        using var f = new PlayKit();
        var game = AtTheGrill(f);
        var grill = game.takost04!;
        Run(f, steps);
        f.Host.StepSeconds(1.2);
        Assert.Equal(states, grill.takocnt);
        switch (outcome)
        {
            case "":
                Assert.Equal("Up_TakoyakiFrame", game.up_screen.now_up);
                Assert.Equal(states.Count(s => s >= 2), grill.pickcnt);
                Assert.False(f.Active("ActionButtons"));
                Assert.True(game.tako_limiter);
                for (int k = 0; k < 4; k++)
                {
                    Assert.Equal(states[k] == 2, Shown(f, k, "TakenDone"));
                    Assert.Equal(states[k] == 3, Shown(f, k, "TakenBurnt"));
                }
                if (states[0] == 1) Assert.True(Shown(f, 0, "Raw") || Shown(f, 0, "Done"));
                break;
            case "won":
                f.WaitIdle();
                Assert.Equal("item_takoyaki", game.up_screen.now_up);
                Assert.True(f.Holds("item_takoyaki"));
                Assert.False(f.Holds("item_pick") || f.Holds("item_takoyaki_bowl"));
                Assert.False(game.tako_limiter);
                Assert.True(f.Host.StepUntil(() => !f.Audio.LiveVoices("juuu").Any(), 2), "the sizzle never faded out");
                break;
            case "missed":
                // The miss keeps everything and empties the grill with the boy's line; the grill is played again.
                Assert.Equal("Up_Text", game.up_screen.now_up);
                Assert.Equal(0, grill.pickcnt);
                Assert.False(game.tako_limiter);
                Assert.True(f.Active("TopBar") && f.Active("ActionButtons"));
                Assert.True(f.Holds("item_pick") && f.Holds("item_takoyaki_bowl"));
                for (int k = 0; k < 4; k++)
                    Assert.False(Shown(f, k, "TakenDone") || Shown(f, k, "TakenBurnt") || Shown(f, k, "Burnt"));
                f.TalkBack();
                Assert.Equal("Up_TakoyakiFrame", game.up_screen.now_up);
                Stage04Route.CookHere(f);
                Assert.True(f.Holds("item_takoyaki"));
                break;
        }
    }

    [Fact]
    public void A_ball_is_raw_done_or_burnt_by_its_time_and_a_long_frame_cooks_no_more_than_a_short_step()
    {
        using var f = new PlayKit();
        var game = AtTheGrill(f);
        var grill = game.takost04!;
        Stage04Route.Pour(f, 1);
        // Short frames: the picture follows the time, done from 3.0 s up to and with 5.0 s.
        float last = 0f;
        bool sawDone = false, sawBurnt = false;
        while (grill.takotimes[1] < 5.5f)
        {
            f.Host.Step();
            float t = grill.takotimes[1];
            Assert.True(t > last);
            last = t;
            bool raw = Shown(f, 1, "Raw"), done = Shown(f, 1, "Done"), burnt = Shown(f, 1, "Burnt");
            Assert.Equal(t < TakoyakiSt04.DoneAt, raw);
            Assert.Equal(t >= TakoyakiSt04.DoneAt && t <= TakoyakiSt04.BurntAfter, done);
            Assert.Equal(t > TakoyakiSt04.BurntAfter, burnt);
            sawDone |= done;
            sawBurnt |= burnt;
        }
        Assert.True(sawDone && sawBurnt);

        // Long frames (a stalled window): each adds at most the capped step, so the done window still
        // lasts many frames and raw and burnt never show together.
        Stage04Route.Pour(f, 2);
        int doneFrames = 0;
        while (grill.takotimes[2] <= TakoyakiSt04.BurntAfter + 0.2f)
        {
            float before = grill.takotimes[2];
            f.Host.Host.Frame(2.0);
            Assert.True(grill.takotimes[2] - before <= TakoyakiSt04.MaxStep + 1e-5f);
            Assert.False(Shown(f, 2, "Raw") && Shown(f, 2, "Burnt"));
            Assert.False(Shown(f, 2, "Done") && Shown(f, 2, "Burnt"));
            if (Shown(f, 2, "Done")) doneFrames++;
        }
        Assert.True(doneFrames >= 19, $"done showed for only {doneFrames} long frames");
        Assert.True(Shown(f, 2, "Burnt"));
    }

    [Fact]
    public void Batter_is_poured_only_with_the_washed_pick_and_the_bowl()
    {
        using var f = new PlayKit();
        var game = Stage04Route.Start(f);
        var grill = game.takost04!;

        // The bowl first, no pick at all: the cavity shows the line and stays empty.
        Stage04Route.TakeBowl(f);
        Stage04Route.OpenGrill(f);
        Stage04Route.Pour(f, 0);
        Assert.Equal(0, grill.takocnt[0]);
        Assert.Equal(0, f.Plays("juuu"));
        Assert.Equal("ステージ04セリフ", game.ui.text?.now_event?.event_name);
        Assert.Equal(64, game.text_pointer);
        Assert.True(f.Active("ActionButtons"));
        f.BackToScreen();

        // The sandy pick is no better, and running water alone washes nothing.
        f.Move("BtnCenter", 0);
        f.Move("BtnCenter", 1);
        f.Move("BtnRight", 2);
        f.Tap("Signpost");
        Assert.True(f.Host.StepUntil(() => game.screen.now_screen == 3, 3));
        Stage04Route.TakeSandyPick(f);
        f.Tap("Hose");
        f.Select("item_pick_sand");
        f.TapPath("UpScreen/Up_Hose/HoseTap");
        Assert.True(game.ishoseon);
        Assert.False(grill.pickwash);
        Assert.Equal(0, f.Plays("wash"));
        // Water on and nothing to wash under it: the tap turns it off again.
        f.BackToScreen();
        f.Tap("Hose");
        Assert.False(game.ishoseon);
        f.TapPath("UpScreen/Up_Hose/HoseTap");
        Assert.True(game.ishoseon);
        f.Select("item_takoyaki_bowl");
        f.TapPath("UpScreen/Up_Hose/HoseTap");
        Assert.False(game.ishoseon);
        Assert.True(f.Active("HoseOff"));
        Assert.True(f.Holds("item_pick_sand"));
        f.BackToScreen();

        f.Move("BtnCenter", 1);
        Stage04Route.OpenGrill(f);
        Stage04Route.Pour(f, 0);
        Assert.Equal(0, grill.takocnt[0]);
        Assert.Equal(64, game.text_pointer);
        f.BackToScreen();

        // Washed: the bowl pours, and the pick alone does not.
        f.Move("BtnRight", 2);
        f.Tap("Signpost");
        Assert.True(f.Host.StepUntil(() => game.screen.now_screen == 3, 3));
        Stage04Route.WashPick(f);
        Assert.True(grill.pickwash);
        f.Move("BtnCenter", 1);
        Stage04Route.OpenGrill(f);
        Stage04Route.Take(f, 0);
        Assert.Equal(0, grill.takocnt[0]);
        Stage04Route.Pour(f, 0);
        Assert.Equal(1, grill.takocnt[0]);
        Assert.Equal(1, f.Plays("juuu"));
        Stage04Route.Pour(f, 1);
        Assert.Equal(1, f.Plays("juuu"));
        Assert.True(f.Holds("item_takoyaki_bowl"));
    }

    [Fact]
    public void Leaving_the_stage_while_batter_cooks_silences_the_sizzle()
    {
        using var f = new PlayKit();
        AtTheGrill(f);
        Stage04Route.Pour(f, 0);
        Assert.Single(f.Audio.LiveVoices("juuu"));
        f.Play<Manager01>("Stage01");
        Assert.Empty(f.Audio.LiveVoices("juuu"));
    }

    [Fact]
    public void While_cooking_a_second_tap_on_an_item_box_only_selects_it()
    {
        using var f = new PlayKit();
        var game = AtTheGrill(f);
        Stage04Route.Pour(f, 0);
        int box = game.item.box_state.IndexOf("item_pick");
        f.Tap("ItemBox" + box);
        f.Tap("ItemBox" + box);
        Assert.Equal("item_pick_up", game.item.item_state);
        Assert.Equal("Up_TakoyakiFrame", game.up_screen.now_up);
    }

    [Fact]
    public void Taps_out_of_order_never_lock_the_stage()
    {
        using var f = new PlayKit();
        var game = Stage04Route.Start(f);

        // The speaker waits for the screwdriver; the plate keeps its place however often the grill is looked at.
        f.Move("BtnCenter", 1);
        for (int i = 0; i < 3; i++)
        {
            f.Tap("Grill");
            Assert.True(f.Any("Plate").activeSelf);
            f.BackToScreen();
        }
        Assert.False(f.Any("GirlBucket").activeSelf);
        f.Move("BtnRight", 2);
        f.Tap("Speaker");
        Assert.Equal("", game.up_screen.now_up);

        // The boy's first talk comes first, whatever is selected; the girl has her two talks.
        f.Move("BtnLeft", 1);
        f.Tap("TakoBoy");
        f.TalkBack();
        f.Tap("TakoBoy");
        Assert.Equal(29, game.text_pointer);
        f.TalkBack();
        f.Tap("Girl");
        f.TalkBack();
        f.Tap("Girl");
        Assert.Equal(9, game.text_pointer);
        f.TalkBack();

        // The bowl before the pick, the pick from the far side: the chain still runs to the clear.
        f.Tap("Grill");
        f.TapPath("UpScreen/Up_Takoyaki/Bowl");
        f.TalkBack();
        f.BackToScreen();
        f.Move("BtnRight", 2);
        f.Tap("Signpost");
        Assert.True(f.Host.StepUntil(() => game.screen.now_screen == 3, 3));
        Stage04Route.TakeSandyPick(f);
        Stage04Route.WashPick(f);
        f.Move("BtnCenter", 1);
        Stage04Route.Cook(f);
        Stage04Route.GirlTakesHerBall(f, game);

        // The girl's bucket by the tap opens now, and only now.
        f.Move("BtnRight", 2);
        f.Tap("Signpost");
        Assert.True(f.Host.StepUntil(() => game.screen.now_screen == 3, 3));
        f.Tap("Hose");
        f.TapPath("UpScreen/Up_Hose/GirlBucket");
        Assert.Equal("Up_Bucket", game.up_screen.now_up);
        f.TapPath("UpScreen/Up_Bucket/BucketTap");
        Assert.False(f.Active("BucketTop"));
        f.BackToScreen();

        // The screwdriver opens the speaker with the plate still screwed on.
        f.Move("BtnCenter", 1);
        Stage04Route.GiveTakoyaki(f, game);
        f.Move("BtnRight", 2);
        f.Tap("Speaker");
        Assert.Equal("Up_SpeakerTenkey", game.up_screen.now_up);
        Stage04Route.EnterCode(f, 4, 7, 8, 3);
        Assert.True(f.Host.StepUntil(() => game.isspeaker, 3));
        f.TalkBack();
        f.TalkBack();
        Assert.True(f.Host.StepUntil(() => PlayerPrefs.HasKey("ClearStage4"), 5), "the clear was never stored");
        Assert.True(f.Any("Screw").activeSelf);
        Assert.Equal(0, f.Step("St04_DriverUse").done);
    }
}
