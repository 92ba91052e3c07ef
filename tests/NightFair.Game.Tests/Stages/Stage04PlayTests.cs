/*
 * Plays stage 04 from its opening line to its stored clear by taps and item selections, and checks
 * the open close-up, the items held, the sounds and the hint along the way. The legs feed one
 * another: the sandy pick is washed, the pick and the batter make the takoyaki, the takoyaki buys
 * the screwdriver, and the speaker code brings the ending. Longer legs come from Stage04Route,
 * while the pick, the hose and the plate are tapped out here so that each tap can be checked.
 */
using NightFair.Engine;
using NightFair.Game;
using NightFair.Standins;

namespace NightFair.Game.Tests.Stages;

/// <summary>Stage 04 played headless, tapping the scene's objects by name as a player would.</summary>
public class Stage04PlayTests
{
    /// <summary>
    /// The steps in hint order: HintStep gives the place in this list counted from one, so it is 1
    /// at the start, 2 once the sandy pick is held, 4 after the bowl and 6 after the boy's first
    /// talk. The loop at the end wants every key reported once and done, so a key belongs here only
    /// if this play earns it.
    /// </summary>
    static readonly string[] Keys =
    {
        "St04_Pick01Get", "St04_Pick02Get", "St04_BowlGet", "St04_TakoyakiGet", "St04_TakoyakiBoy",
        "St04_TakoyakiUse", "St04_DriverUse", "St04_Speaker",
    };


    [Fact]
    public void From_the_opening_line_to_the_clear()
    {
        using var f = new PlayKit();
        PlayToClear(f);
    }

    /// <summary>The play of the fact above, from the stage's start to its clear; the whole-game run plays it too.</summary>
    internal static void PlayToClear(PlayKit f)
    {
        // The stage opens on screen 3, the water place, where the first two legs are played
        // without a move.
        var game = f.Play<Manager04>("Stage04");
        Assert.Equal(3, game.screen.now_screen);
        Assert.Equal("Up_Text", game.up_screen.now_up);
        Assert.Equal(1, f.HintStep());
        f.TalkBack();
        Assert.Equal("", game.up_screen.now_up);

        // The sandy pick lies by the water place; the running water washes it.
        f.Tap("SandPick");
        Assert.Equal("Up_SandPick", game.up_screen.now_up);
        f.TapPath("UpScreen/Up_SandPick/PickInSand");
        Assert.True(f.Holds("item_pick_sand"));
        Assert.Equal("item_pick_sand", game.up_screen.now_up);
        Assert.False(f.Active("SandPick"));
        f.TalkBack();
        f.BackToScreen();
        Assert.Equal(2, f.HintStep());

        f.Tap("Hose");
        Assert.Equal("Up_Hose", game.up_screen.now_up);
        Assert.True(f.Active("HoseOff") && !f.Active("HoseOn"));
        f.TapPath("UpScreen/Up_Hose/HoseTap");
        Assert.True(f.Active("HoseOn") && game.ishoseon);
        Assert.Equal(1, f.Plays("water"));
        // The same tap object has two uses: alone it turns the water on, and with the sandy pick
        // selected it washes the pick. The pick is therefore selected only once the water runs.
        f.Select("item_pick_sand");
        f.TapPath("UpScreen/Up_Hose/HoseTap");
        Assert.Equal(1, f.Plays("wash"));
        Assert.True(f.Holds("item_pick") && !f.Holds("item_pick_sand"));
        Assert.Equal("item_pick_use", game.item.item_state);
        Assert.Equal("item_pick", game.up_screen.now_up);
        Assert.True(game.takost04!.pickwash);
        f.TalkBack();
        f.BackToScreen();
        // No tap turned the water off, so leaving the close-up has to drop the flag and end the
        // running sound by itself.
        Assert.False(game.ishoseupst04);
        Assert.Empty(f.Audio.LiveVoices("water"));

        // The bowl of batter beside the grill; then four balls, poured, cooked and taken out in time.
        Stage04Route.TakeBowl(f);
        Assert.True(f.Holds("item_takoyaki_bowl"));
        Assert.Equal(4, f.HintStep());
        Stage04Route.OpenGrill(f);
        // One pour for each cavity, 0 to 3. With all four filled the limiter is on and the action
        // buttons are hidden, and the sizzle has played once, not four times.
        for (int k = 0; k < 4; k++) Stage04Route.Pour(f, k);
        Assert.True(game.tako_limiter);
        Assert.False(f.Active("ActionButtons"));
        Assert.Equal(1, f.Plays("juuu"));
        // The wait is part of the rule: the balls are taken about 3.2 s after the last pour, and
        // each of the four must then count 2.
        f.Host.StepSeconds(3.2);
        for (int k = 0; k < 4; k++) Stage04Route.Take(f, k);
        Assert.Equal(new List<int> { 2, 2, 2, 2 }, game.takost04.takocnt);
        Assert.False(game.tako_limiter);
        f.WaitIdle();
        Assert.Equal("item_takoyaki", game.up_screen.now_up);
        Assert.True(f.Holds("item_takoyaki"));
        Assert.False(f.Holds("item_pick") || f.Holds("item_takoyaki_bowl"));
        Assert.False(f.Active("TakenDone"));

        // The girl comes with her own pick, wipes the flag and takes one ball.
        Assert.True(f.Active("Sauce"));
        // Needs the takoyaki's line still open, because the helper begins by closing it. It then
        // waits up to 5 s for the girl and up to 3 s for her to take the ball.
        Stage04Route.GirlTakesHerBall(f, game);
        Assert.False(f.Active("Girl"));
        Assert.True(f.Active("GirlPick"));
        // activeSelf is the object's own switch, so these checks cannot pass merely because a
        // parent is switched off.
        Assert.False(f.Any("GirlsPick").activeSelf);
        Assert.False(f.Any("Sauce").activeSelf);
        Assert.True(f.Active("MoveButtons"));

        // The boy trades the takoyaki for his screwdriver and goes home.
        Assert.Equal(5, f.HintStep());
        f.Tap("TakoBoy");
        f.TalkBack();
        Assert.Equal(6, f.HintStep());
        Stage04Route.GiveTakoyaki(f, game);
        Assert.True(f.Holds("item_driver"));
        Assert.False(f.Holds("item_takoyaki"));
        Assert.True(f.Host.StepUntil(() => !f.Active("TakoBoy"), 3), "the boy never left");

        // The screwdriver lets the plate come off: its underside has a drawing.
        f.Tap("Grill");
        f.Select("item_driver");
        // Three taps on one spot do three things in turn: the first takes out the screw and spends
        // the screwdriver, the second lifts the plate, and the third opens the drawing under it.
        f.TapPath("UpScreen/Up_Takoyaki/PlateTap");
        Assert.Equal(1, f.Plays("gata"));
        Assert.False(f.Active("Screw") || f.Holds("item_driver"));
        Assert.Equal("Up_Takoyaki", game.up_screen.now_up);
        f.TapPath("UpScreen/Up_Takoyaki/PlateTap");
        Assert.False(f.Any("Plate").activeSelf);
        Assert.Equal("Up_Takoyaki", game.up_screen.now_up);
        f.TapPath("UpScreen/Up_Takoyaki/PlateTap");
        Assert.Equal("Up_TakoyakiPlateUnder", game.up_screen.now_up);
        f.BackToScreen();

        // The flag, clean now, gives the code; the speaker plays and the kids come dancing.
        f.Move("BtnRight", 2);
        f.Tap("Flag");
        Assert.Equal("Up_FlagSt04", game.up_screen.now_up);
        f.BackToScreen();
        f.Tap("Speaker");
        Assert.Equal("Up_SpeakerTenkey", game.up_screen.now_up);
        // Each number is how often a button is pressed, not a digit typed: Btn0 four times, Btn1
        // seven, Btn2 eight and Btn3 three, 22 presses in all.
        Stage04Route.EnterCode(f, 4, 7, 8, 3);
        Assert.True(f.Host.StepUntil(() => game.isspeaker, 3), "the speaker never played");
        Assert.Equal(2, f.Plays("speaker"));
        Assert.Equal("Up_Text", game.up_screen.now_up);
        Assert.False(f.Active("TopBar"));
        Assert.Equal(0, f.HintStep());
        f.TalkBack();
        Assert.Equal("Up_Text", game.up_screen.now_up);
        // The flag is set while the last line is still open; the clear sound and the stored key
        // come only after that line is closed.
        Assert.True(game.isclear);
        Assert.Equal(0, f.Plays("clear"));
        f.TalkBack();
        Assert.True(f.Host.StepUntil(() => PlayerPrefs.HasKey("ClearStage4"), 5), "the clear was never stored");
        f.Host.StepSeconds(2);

        Assert.Equal(1f, f.Any("KidsDance").GetComponent<NightFair.Engine.UI.SpriteWidget>()!.alpha, 2);
        Assert.Equal("Clear", PlayerPrefs.GetString("ClearStage4", ""));
        Assert.Equal(4, PlayerPrefs.GetInt("LastStage", 0));
        Assert.Equal(1, f.Plays("clear"));
        // Assert.Single fails on two entries as well as on none, so the clear must be broadcast
        // exactly once.
        Assert.Single(CoreUtilsStandin.Calls.Entries, e => e == "broadcastCommand 1003 ClearStage4");
        Assert.False(f.Active("BtnBack"));
        foreach (var key in Keys)
        {
            Assert.Equal(1, f.Reports(key));
            Assert.Equal(1, f.Step(key).done);
        }
        Assert.False(f.Host.LogCapture.Contains("has no pending step"));
        Assert.False(f.Host.LogCapture.Contains("TextRun:"));
    }
}
