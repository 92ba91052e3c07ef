/*
 * Checks how sound recipes are read and what they turn into, from YAML text to rendered samples.
 * The first tests load faulty recipes and parse note strings, scales and pitches on their own; the
 * last two load a small loop, render it with Synth and look at the samples for timing and for
 * sound carried over the loop point. Expected sample counts assume 44100 samples a second.
 */
using NightFair.ContentBuild.Audio;

namespace NightFair.Engine.Tests.ContentBuild;

public sealed class RecipeTests : IDisposable
{
    readonly TempContent _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Goes through a real file because the reader takes a path; the second argument is the name
    /// that errors carry, which is why the tests expect "x.yaml" and not the temporary path.
    /// </summary>
    Recipe Load(string yaml) => RecipeReader.Load(_t.Write("sounds/x.yaml", yaml), "x.yaml");

    /// <summary>
    /// Each row holds a recipe, the line counted from 1 and a piece of the reason. A missing key is
    /// reported where its block starts, a wrong one on its own line, and a bad note in a block of
    /// several lines on that note's line. The default step is half a beat: three notes before a bar
    /// line make 1.5 beats, and eight fill a bar of 4.
    /// </summary>
    public static TheoryData<string, int, string> BadRecipes => new()
    {
        { "layers:\n  - type: tone\n", 1, "bundle" },
        { "bundle: se\nlayers:\n  - type: tone\n    feq: 880\n", 4, "unknown key 'feq'" },
        { "bundle: se\nlayers:\n  - type: kazoo\n", 3, "'type' should be one of" },
        { "bundle: se\nlayers:\n  - type: tone\n    gain: 9\n", 4, "'gain' is 9" },
        { "bundle: se\nlayers:\n  - type: tone\n    freq: H4\n", 4, "hertz or a note name" },
        { "bundle: se\nchannels: 2\nlayers:\n  - type: tone\n", 2, "mono" },
        { "bundle: bgm\nlayers:\n  - type: bed\n", 1, "a loop needs" },
        { "bundle: se\nlayers:\n  - type: tone\n    reverb: 0.3\n", 1, "no 'reverb:' block" },
        { "bundle: se\nlayers:\n  - type: tone\n  - type: noise\n    env: { attak: 0.1 }\n", 5, "unknown key 'attak' in env" },
        {
            "bundle: se\ntracks:\n  - instrument: { type: pluck }\n    notes: \"1 2 3 | 4\"\n", 4,
            "bar line after 1.5 beats"
        },
        {
            "bundle: se\ntracks:\n  - instrument: { type: pluck }\n    notes: |\n      1 2 3 4 5 6 7 8 |\n      1 x\n", 6,
            "'x' is not a scale degree"
        },
        { "bundle: se\ntracks:\n  - kit: { D: { type: drum } }\n    notes: \"D k\"\n", 4, "'k' is not a key of the kit" },
        { "bundle: se\ntracks:\n  - instrument: { type: pluck }\n    notes: \"- 1\"\n", 4, "no note to hold" },
        { "bundle: se\ntracks:\n  - notes: \"1\"\n", 3, "either 'instrument' or 'kit'" },
        {
            "bundle: bgm\nbars: 1\ntracks:\n  - instrument: { type: pluck }\n    step: 1\n    notes: \"1 2 3 4 5\"\n", 6,
            "past the loop's 4 beats"
        },
        { "bundle: se\nlayers: [ { type: tone }\n", 3, "" },
    };

    [Theory]
    [MemberData(nameof(BadRecipes))]
    public void Bad_recipes_are_reported_at_their_line(string yaml, int line, string reason)
    {
        var e = Assert.Throws<RecipeException>(() => Load(yaml));
        Assert.Equal("x.yaml", e.File);
        Assert.Equal(line, e.Line);
        Assert.Contains(reason, e.Reason);
    }

    [Fact]
    public void Note_strings_hold_rest_chord_and_accent()
    {
        // Traced by step: "1" starts at 0 and "-" holds it to 2 steps; "2+4!" is two notes at step
        // 2, both accented to 1.0; "." rests at 3; "3?" is soft at 0.5; "-3" is a degree and not a
        // hold; "6" follows on the next line. Bar line and comment take no step, so the total is
        // 7.
        var notes = Sequencer.Parse("1 - 2+4! . | 3? -3 # a comment\n6", 1, 4, null, out int total);
        Assert.Equal(7, total);
        Assert.Equal(
            [(0, 2, "1", 0.8), (2, 1, "2", 1.0), (2, 1, "4", 1.0), (4, 1, "3", 0.5), (5, 1, "-3", 0.8), (6, 1, "6", 0.8)],
            notes.Select(n => (n.Step, n.Steps, n.Key, n.Velocity)));
    }

    [Theory]
    [InlineData("yo", 1, 74)]    // D5, the root
    [InlineData("yo", 3, 79)]    // G5: the yo scale has no major third
    [InlineData("yo", 6, 86)]    // D6, an octave up
    [InlineData("yo", 0, 71)]    // B4, the fifth degree below the root
    [InlineData("yo", -4, 62)]   // D4
    [InlineData("in", 2, 75)]    // Eb5: the in scale's semitone step
    [InlineData("major", 3, 78)] // F#5
    public void Scale_degrees_map_to_pentatonic_pitches(string mode, int degree, int midi)
    {
        // Degree 1 is the root at 74 and there are five degrees to the octave, so 6 gives 74 + 12
        // = 86 and -4 gives 74 - 12 = 62. Degree 0 is the step just under the root, not the root
        // itself.
        Assert.Equal(midi, new Scale(74, Scale.Modes[mode]).Midi(degree, 0));
    }

    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("C4", 261.626)]
    [InlineData("F#5", 739.989)]
    [InlineData("Bb3", 233.082)]
    public void Note_names_give_their_frequency(string note, double hz)
    {
        Assert.True(Pitch.TryParseMidi(note, out int midi));
        // Compared to two decimal places; A4 is MIDI note 69, and each semitone multiplies the
        // frequency by the twelfth root of 2.
        Assert.Equal(hz, Pitch.MidiToHz(midi), 2);
    }

    [Fact]
    public void Track_notes_land_on_the_beat_grid_and_repeat_to_fill_the_loop()
    {
        // The pattern is one bar long and repeat must fill the second. Humanize is zero so that
        // the hits fall exactly on the grid with equal force.
        var recipe = Load("""
            bundle: bgm
            channels: 1
            tempo: 120
            bars: 2
            tracks:
              - kit: { k: { type: modal, partials: [[1, 1, 0.02]] } }
                step: 1
                repeat: true
                humanize: { time: 0, velocity: 0 }
                notes: "k . . ."
            """);
        var sound = Synth.Render(recipe);
        // At 120 beats a minute a beat is 0.5 s or 22050 samples, and 2 bars of 4 beats make
        // 176400.
        Assert.Equal(2 * 4 * 22050, sound.Length);
        // A hit on beat 1 of each bar (0 s and 2 s), silence in between.
        var x = sound.Channels[0];
        // Sum of squared samples between two times in seconds; it grows with the length of the
        // span as well as the level.
        double Energy(double from, double to) =>
            x.Skip((int)(from * 44100)).Take((int)((to - from) * 44100)).Sum(v => (double)v * v);
        Assert.True(Energy(0, 0.05) > 1);
        Assert.True(Energy(2, 2.05) > 1);
        Assert.InRange(Energy(2, 2.05) / Energy(0, 0.05), 0.95, 1.05); // the same hit, up to its strike noise
        // Starts at 0.5 s to let the first hit die away and stops at 1.9 s, short of the second.
        Assert.True(Energy(0.5, 1.9) < 1e-6);
    }

    [Fact]
    public void A_note_ringing_past_the_loop_end_carries_on_at_its_start()
    {
        // One bar at 120 lasts 2 s, and start: 3 puts the only note on the last beat, at 1.5 s. It
        // has 0.5 s before the loop ends, while a decay of 3 and the reverb ring on well past
        // that.
        var recipe = Load("""
            bundle: bgm
            channels: 1
            tempo: 120
            bars: 1
            reverb: { size: 0.7 }
            tracks:
              - instrument: { type: pluck, decay: 3, mute: false }
                step: 1
                start: 3
                reverb: 0.5
                notes: "1"
            """);
        var sound = Mastering.Master(Synth.Render(recipe), -20);
        var x = sound.Channels[0];
        int n = x.Length;
        // The first 4410 samples are 100 ms in which no note starts, so whatever is heard there is
        // the tail wrapped round from the end.
        Assert.True(x.Take(4410).Max(Math.Abs) > 0.05f, "the tail should continue at the start of the loop");
        double seam = Math.Abs(x[0] - x[n - 1]);
        // The largest step between neighbours in the last 100 ms. The range stops at i = n - 2, so
        // x[i + 1] ends on the last sample and the seam itself is not counted.
        double typical = Enumerable.Range(n - 4410, 4409).Max(i => Math.Abs(x[i + 1] - x[i]));
        Assert.True(seam <= typical, $"seam step {seam} vs. at most {typical} just before it");
    }
}
