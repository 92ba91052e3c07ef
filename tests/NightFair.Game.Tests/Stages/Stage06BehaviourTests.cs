/*
 * Plays stage 06 by taps in a PlayKit that each test makes for itself, then reads Manager06's
 * state, the sound counts and the objects shown. The shared steps in Stage06Route each begin where
 * an earlier one ended, so their order matters: towel at 04, spatula at 03, drumstick at 04 again,
 * drum at 05. WithStick runs that chain for the three tests that start at the drum; the box and
 * hint tests walk it themselves to look in between. Targets are 0 for the drum's face and 1 for
 * its rim.
 */
using NightFair.Engine;
using NightFair.Engine.Testing;
using NightFair.Game;

namespace NightFair.Game.Tests.Stages;

/// <summary>Stage 06's rules, each reached by playing: the drum's rhythm and its lock between beats, the box and its lid, the hint.</summary>
public class Stage06BehaviourTests
{
    /// <summary>The towel, the spatula and the drumstick, ending at the drum (05).</summary>
    static Manager06 WithStick(PlayKit f)
    {
        // Spatula ends at the stall (03) and the box stands at 04, so the way back goes through
        // the drum (05). Drumstick needs the spatula in the bar, and the last move returns to 05,
        // where OpenDrum expects to start.
        var game = Stage06Route.Start(f);
        Stage06Route.Towel(f);
        Stage06Route.Spatula(f);
        f.Move("ToDrumFromStall", 5);
        f.Move("BtnLeft", 4);
        Stage06Route.Drumstick(f);
        f.Move("BtnRight", 5);
        return game;
    }

    /// <summary>
    /// The right rhythm is 1 0 0 1 0 1. The wrong rows miss it at the last beat only, at the first
    /// only, at the second only, at all six (0 1 1 0 1 0), and by beating nothing but the rim.
    /// </summary>
    [Theory]
    [InlineData("1 0 0 1 0 1", true)]
    [InlineData("1 0 0 1 0 0", false)]
    [InlineData("0 0 0 1 0 1", false)]
    [InlineData("1 1 0 1 0 1", false)]
    [InlineData("0 1 1 0 1 0", false)]
    [InlineData("1 1 1 1 1 1", false)]
    public void The_rhythm_is_judged_at_its_sixth_beat_and_a_wrong_one_starts_over(string beats, bool right)
    {
        using var f = new PlayKit();
        var game = WithStick(f);
        Stage06Route.OpenDrum(f);
        var rhythm = beats.Split(' ').Select(int.Parse).ToArray();
        // Five beats go in apart from the sixth to show that nothing is judged early: 0 0 0 1 0 1
        // is wrong from its first beat, yet all five are kept and the drum stays open.
        for (int i = 0; i < 5; i++) Stage06Route.Beat(f, rhythm[i]);
        Assert.Equal(rhythm[..5], game.drum!.taps);
        Assert.Equal("Up_Drum", game.up_screen.now_up);
        Stage06Route.Beat(f, rhythm[5]);
        f.WaitIdle();
        Assert.Equal(6, f.Plays("taiko"));
        Assert.Equal(right, game.isdrumok);
        Assert.Equal("Up_Text", game.up_screen.now_up);
        if (right)
        {
            // The stick is gone as soon as the rhythm is judged right, while the fan comes only
            // when the man's line is closed.
            Assert.Equal(31, game.text_pointer);
            Assert.False(f.Holds("item_drumstick"));
            f.TalkBack();
            Assert.True(f.Holds("item_fan"));
            Assert.Equal(("AVAILABLE", 1), f.Step("St06_FanGet"));
            return;
        }
        // A wrong rhythm empties the input before the line is closed, so the Fan route below
        // starts its six beats from nothing.
        Assert.Equal(29, game.text_pointer);
        Assert.Empty(game.drum.taps);
        f.TalkBack();
        // Back on the drum, at once playable again.
        Assert.Equal("Up_Drum", game.up_screen.now_up);
        Stage06Route.Fan(f);
        Assert.True(f.Holds("item_fan"));
    }

    [Fact]
    public void A_beat_locks_the_drum_for_a_moment_and_beats_without_the_stick_chosen_are_ignored()
    {
        using var f = new PlayKit();
        var game = WithStick(f);
        Stage06Route.OpenDrum(f);
        var drum = game.drum!;

        // Nothing chosen: no sound, no beat.
        Assert.Equal("", game.item.item_state);
        // Tapped directly, since Stage06Route.Beat would choose the stick first and also wait out
        // the lock this test looks into.
        f.TapPath("UpScreen/Up_Drum/Face");
        Assert.Empty(drum.taps);
        Assert.Equal(0, f.Plays("taiko"));

        f.Select("item_drumstick");
        f.TapPath("UpScreen/Up_Drum/Face");
        Assert.Equal(new[] { 0 }, drum.taps);
        Assert.True(f.Active("StickFace"));
        Assert.False(f.Active("ActionButtons"));
        Assert.All(drum.cols, c => Assert.False(c!.enabled));
        // A second beat inside the 0.3 s falls on a switched-off drum.
        f.Host.StepSeconds(0.15);
        f.Host.TapAt(TestHost.ScreenPointOf(f.Any("Face"))!.Value);
        f.Host.Step();
        Assert.Single(drum.taps);
        // With the 0.15 s above this makes 0.35 s since the first beat, past the 0.3 s lock. Had
        // the ignored tap started the lock anew, only about 0.2 s of it would have passed and the
        // stick would still show.
        f.Host.StepSeconds(0.2);
        Assert.False(f.Active("StickFace"));
        Assert.True(f.Active("ActionButtons"));
        Assert.All(drum.cols, c => Assert.True(c!.enabled));
        Stage06Route.Beat(f, 1);
        Assert.Equal(new[] { 0, 1 }, drum.taps);
        // Two sounds for four taps: the one without the stick and the one inside the lock were
        // silent.
        Assert.Equal(2, f.Plays("taiko"));
    }

    [Fact]
    public void Leaving_the_drum_half_way_and_opening_it_again_empties_the_input()
    {
        using var f = new PlayKit();
        var game = WithStick(f);
        Stage06Route.OpenDrum(f);
        // These are the right first three beats. If they were kept, the sixth beat would be the
        // third of the Fan route, giving 1 0 0 1 0 0, which is wrong.
        foreach (var t in new[] { 1, 0, 0 }) Stage06Route.Beat(f, t);
        f.BackToScreen();
        f.Tap("Drum");
        Assert.Equal("Up_Drum", game.up_screen.now_up);
        Assert.Empty(game.drum!.taps);
        // Had the three beats stayed, these six would make nine.
        Stage06Route.Fan(f);
        Assert.True(game.isdrumok);
        // With the rhythm done the drum only talks: the stick is used up.
        f.Tap("Drum");
        Assert.Equal("Up_Text", game.up_screen.now_up);
        Assert.False(game.isgetstick);
    }

    [Fact]
    public void The_box_is_glued_until_scraped_its_lid_turns_over_and_every_visit_starts_with_the_lid_on()
    {
        using var f = new PlayKit();
        var game = Stage06Route.Start(f);
        Stage06Route.Towel(f);
        f.Tap("Bench");
        f.TapPath("UpScreen/Up_Bench/LidOn");
        Assert.Equal(22, game.text_pointer);
        f.TalkBack();
        Assert.False(game.isnori);
        f.BackToScreen();
        Stage06Route.Spatula(f);
        f.Move("ToDrumFromStall", 5);
        f.Move("BtnLeft", 4);

        f.Tap("Bench");
        f.Select("item_spatula");
        f.TapPath("UpScreen/Up_Bench/LidOn");
        f.TalkBack();
        Assert.True(game.isnori);
        // Counted before the lid is first lifted, so the sound belongs to the scraping.
        Assert.Equal(1, f.Plays("pon"));
        f.TapPath("UpScreen/Up_Bench/LidOn");
        Assert.True(game.isboxopen);
        Assert.False(f.Active("LidOn"));
        // LidOut stays active while turned over, because it must still take the tap that turns it
        // back. Only its sprite is switched off, so the front is checked by enabled and not by
        // Active.
        var front = f.Any("LidOut").GetComponent<NightFair.Engine.UI.SpriteWidget>()!;
        Assert.True(f.Active("LidOut") && front.enabled);
        f.TapPath("UpScreen/Up_Bench/LidOut");
        Assert.True(f.Active("LidBack"));
        Assert.False(front.enabled);
        f.TapPath("UpScreen/Up_Bench/LidOut");
        Assert.False(f.Active("LidBack"));
        Assert.True(front.enabled);
        // A third turn leaves the lid on its back, so that the next visit has something to reset.
        f.TapPath("UpScreen/Up_Bench/LidOut");
        f.BackToScreen();

        // Opened again: the lid is on, front side up, and lifts with one tap now.
        f.Tap("Bench");
        Assert.False(game.isboxopen);
        Assert.True(f.Active("LidOn"));
        Assert.False(f.Active("LidOut") || f.Active("LidBack"));
        Assert.True(front.enabled);
        f.TapPath("UpScreen/Up_Bench/LidOn");
        Assert.True(f.Active("Drumstick"));
        f.TapPath("UpScreen/Up_Bench/Drumstick");
        Assert.True(f.Holds("item_drumstick"));
    }

    [Fact]
    public void With_the_stick_found_first_the_man_is_met_only_after_the_rhythm_and_the_hint_never_waits_for_him()
    {
        using var f = new PlayKit();
        var game = Stage06Route.Start(f);
        Assert.Equal("St06_TowelGet", f.HintKey());
        Stage06Route.Towel(f);
        Assert.Equal("St06_SpatulaGet", f.HintKey());
        Stage06Route.Spatula(f);
        Assert.Equal("St06_StickGet", f.HintKey());
        f.Move("ToDrumFromStall", 5);
        f.Move("BtnLeft", 4);
        Stage06Route.Drumstick(f);
        Assert.Equal("St06_FanGet", f.HintKey());
        f.Move("BtnRight", 5);
        f.Tap("Drum");
        Assert.Equal(26, game.text_pointer);
        f.TalkBack();
        Stage06Route.Fan(f);
        // The man's step is still untouched here, yet the hint has already gone on to the door's
        // lock.
        Assert.Equal(("", 0), f.Step("St06_DrumMan"));
        Assert.Equal("St06_Input", f.HintKey());
        // The first tap after the rhythm tells the man's story (15) and completes his step; the
        // next one gets his later line (44). The hint stays the same through both.
        f.Tap("Drum");
        Assert.Equal(15, game.text_pointer);
        Assert.Equal(("OPEN", 1), f.Step("St06_DrumMan"));
        f.TalkBack();
        f.Tap("Drum");
        Assert.Equal(44, game.text_pointer);
        f.TalkBack();
        Assert.Equal("St06_Input", f.HintKey());
        Stage06Route.Lock(f);
        f.TalkBack();
        Assert.True(f.Host.StepUntil(() => game.text_pointer == 37, 3));
        Assert.Equal("", f.HintKey());
    }
}
