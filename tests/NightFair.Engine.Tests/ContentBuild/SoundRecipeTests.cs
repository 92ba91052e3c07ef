/*
 * Checks the game's real sound recipes as the player would get them: present in bundles and event
 * table, in the right WAV format, balanced in loudness and free of clicks where they loop. The
 * fixture builds all recipes once in a temporary folder and keeps clips, recipes and table rows in
 * dictionaries that the tests only read. The tests decode the clips and measure them, and some
 * print their figures so that a failing balance can be tuned. One test scans the game's source
 * text for sound names, and one renders a recipe again to prove that the result repeats.
 */
using Xunit.Abstractions;
using System.Buffers.Binary;
using NightFair.ContentBuild.Audio;
using YamlDotNet.RepresentationModel;

namespace NightFair.Engine.Tests.ContentBuild;

/// <summary>Renders the game's own recipes (content/sounds) once for all the tests below.</summary>
public sealed class RecipeSoundsFixture : IDisposable
{
    readonly TempContent _temp = new();

    /// <summary>
    /// Runs before the first test. The build has to finish before the bundles and the table are
    /// read, and a recipe that fails to build fails the tests that use this fixture.
    /// </summary>
    public RecipeSoundsFixture()
    {
        string sounds = Path.Combine(ContentBuildTestSupport.RepoRoot, "content", "sounds");
        Directory.CreateDirectory(Path.Combine(_temp.Content, "sounds"));
        // Copies just the recipes and not the rest of the content, so the build has no art to
        // render and does not need node.
        foreach (string f in Directory.GetFiles(sounds, "*.yaml"))
            File.Copy(f, Path.Combine(_temp.Content, "sounds", Path.GetFileName(f)));
        _temp.Build();
        Effects = ContentBuildTestSupport.ReadZip(_temp.OutPath("se"));
        Music = ContentBuildTestSupport.ReadZip(_temp.OutPath("bgm"));
        // Loaded from the repository's own files and keyed by recipe name, which is also the
        // clip's entry name in the bundles, so tests can go from a clip to its recipe.
        Recipes = Directory.GetFiles(sounds, "*.yaml")
            .Select(f => RecipeReader.Load(f, f))
            .ToDictionary(r => r.Name);
        var table = new YamlStream();
        table.Load(new StringReader(File.ReadAllText(_temp.OutPath("sounds.yaml"))));
        // Turns the list under "sounds" into name, then field, then text. The casts demand plain
        // scalar fields, and a name listed twice would throw here.
        Table = ((YamlSequenceNode)((YamlMappingNode)table.Documents[0].RootNode)["sounds"]).Children
            .Cast<YamlMappingNode>()
            .ToDictionary(m => ((YamlScalarNode)m["name"]).Value!, m => m.Children.ToDictionary(
                kv => ((YamlScalarNode)kv.Key).Value!, kv => ((YamlScalarNode)kv.Value).Value!));
    }

    public Dictionary<string, byte[]> Effects { get; }
    public Dictionary<string, byte[]> Music { get; }
    internal Dictionary<string, Recipe> Recipes { get; }
    public Dictionary<string, Dictionary<string, string>> Table { get; }

    /// <summary>
    /// Chains both bundles; the flag records which one a clip came from, and the format test uses
    /// it to demand mono.
    /// </summary>
    public IEnumerable<(string Name, byte[] Wav, bool IsEffect)> All =>
        Effects.Select(e => (e.Key, e.Value, true)).Concat(Music.Select(m => (m.Key, m.Value, false)));

    /// <summary>
    /// xUnit calls this after the last test of the class has run.
    /// </summary>
    public void Dispose() => _temp.Dispose();
}

/// <summary>
/// A new instance is made for each test, but xUnit hands them all the same fixture, so the costly
/// build is done once.
/// </summary>
public sealed class SoundRecipeTests(RecipeSoundsFixture sounds, ITestOutputHelper output) : IClassFixture<RecipeSoundsFixture>
{
    /// <summary>Music loops; of the effects, the running water and the cotton-candy machine loop until stopped.</summary>
    public static TheoryData<string, string, bool> GameSounds => new()
    {
        { "up", "se", false }, { "get", "se", false }, { "close", "se", false }, { "move", "se", false },
        { "clear", "se", false }, { "tap", "se", false }, { "cancel", "se", false }, { "btn", "se", false },
        { "pon", "se", false }, { "open", "se", false }, { "swish", "se", false }, { "water", "se", true },
        { "machine", "se", true }, { "ton", "se", false },
        { "pera", "se", false }, { "book_pera", "se", false },
        { "bgm", "bgm", true }, { "bgm_sad", "bgm", true }, { "end", "bgm", true }, { "bgm_insects", "bgm", true },
        { "Title_ED", "bgm", true },
    };

    [Theory]
    [MemberData(nameof(GameSounds))]
    public void Every_game_sound_is_in_its_bundle_and_in_the_event_table(string name, string bundle, bool loops)
    {
        var entries = bundle == "se" ? sounds.Effects : sounds.Music;
        Assert.True(entries.ContainsKey(name), $"{name} missing from the {bundle} bundle");
        // The indexer throws when the table has no row for the name, so a missing row fails the
        // test without a separate check.
        var row = sounds.Table[name];
        Assert.Equal($"{bundle}/{name}", row["clip"]);
        Assert.Equal(bundle == "se" ? "SE" : "BGM", row["category"]);
        Assert.Equal(loops ? "true" : "false", row["loop"]);
        double volume = double.Parse(row["volume"], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(volume, 0.05, 1.0);
    }

    [Fact]
    public void Every_clip_is_a_canonical_44k1_16_bit_pcm_wav_and_effects_are_mono()
    {
        foreach (var (name, wav, isEffect) in sounds.All)
        {
            // Read the header by hand: the engine and other players rely on these exact fields.
            var b = wav.AsSpan();
            Assert.True(b[..4].SequenceEqual("RIFF"u8) && b[8..12].SequenceEqual("WAVE"u8), name);
            // The RIFF size leaves out the 8 bytes of the tag and the size field itself.
            Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b[4..]));
            Assert.True(b[12..16].SequenceEqual("fmt "u8), name);
            // A format chunk of 16 bytes is the plain PCM form with no extension, and the format
            // code 1 in the next check means PCM.
            Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(b[16..]));
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b[20..]));
            int channels = BinaryPrimitives.ReadInt16LittleEndian(b[22..]);
            Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(b[24..]));
            // Bytes per second are rate times channels times 2 bytes a sample: 88200 for mono,
            // 176400 for stereo.
            Assert.Equal(44100 * channels * 2, BinaryPrimitives.ReadInt32LittleEndian(b[28..]));
            Assert.Equal(channels * 2, BinaryPrimitives.ReadInt16LittleEndian(b[32..]));
            Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b[34..]));
            Assert.True(b[36..40].SequenceEqual("data"u8), name);
            // The samples start at byte 44 and run to the end of the file, so no further chunk may
            // follow or come before them.
            Assert.Equal(wav.Length - 44, BinaryPrimitives.ReadInt32LittleEndian(b[40..]));
            if (isEffect) Assert.True(channels == 1, $"{name} should be mono");
            else Assert.InRange(channels, 1, 2);
        }
    }

    [Fact]
    public void No_clip_clips_or_is_silent()
    {
        foreach (var (name, wav, _) in sounds.All)
        {
            var pcm = Wav.Decode(wav);
            // The cast to int comes before Abs because Math.Abs throws for the lowest 16-bit
            // value, -32768, whose positive does not fit in a short.
            int peak = pcm.Samples.Max(ch => ch.Max(s => Math.Abs((int)s)));
            output.WriteLine($"{name,-12} peak {20 * Math.Log10(peak / 32767.0):0.0} dBFS");
            Assert.True(peak <= 0.9 * 32767, $"{name} peaks at {peak}, above the -1 dBFS ceiling");
            // 0.05 of full scale is a sample value of about 1638, or -26 dBFS.
            Assert.True(peak > 0.05 * 32767, $"{name} is nearly silent (peak {peak})");
        }
    }

    /// <summary>The controls' clicks; they sit under everything else.</summary>
    static readonly string[] Clicks = ["btn", "tap", "up", "close", "cancel", "move", "serif_tap", "pura_btn", "Tenkey", "keyboard1"];

    /// <summary>What the player earns: an item, a right answer, a lock open, a clear.</summary>
    static readonly string[] Rewards = ["get", "pon", "clear", "recovery", "Crear", "open"];

    [Fact]
    public void Rewards_stand_out_over_the_clicks_of_the_controls_and_each_kind_is_matched_in_loudness()
    {
        // Three measures per effect, in dB: the loudest 50 ms, the loudest 0.4 s and the highest
        // sample. They differ most for short clicks, which fill only a part of the 0.4 s window.
        var level = new Dictionary<string, (double Short, double Heard, double Peak)>();
        foreach (var (name, wav) in sounds.Effects)
        {
            var ch = ContentBuildTestSupport.ToFloat(Wav.Decode(wav));
            level[name] = (Loudness.ShortTermMax(ch), Loudness.WindowMax(ch, 0.4), 20 * Math.Log10(Loudness.Peak(ch)));
        }
        foreach (var (name, l) in level.OrderBy(l => l.Value.Heard))
            output.WriteLine($"{name,-12} 50 ms {l.Short,6:0.0} dB   0.4 s {l.Heard,6:0.0} dB   peak {l.Peak,6:0.0} dBFS");
        string Show(IEnumerable<string> names) => string.Join(", ", names.Select(n => $"{n} {level[n].Short:0.0}/{level[n].Heard:0.0}/{level[n].Peak:0.0}"));

        // Checked before the measures are used, so that a renamed or missing effect is named in
        // the message and does not end in a failed dictionary lookup.
        foreach (var n in Clicks.Concat(Rewards)) Assert.True(level.ContainsKey(n), $"no effect '{n}'");
        foreach (var n in Clicks)
        {
            Assert.InRange(level[n].Short, -31, -23);
            Assert.True(level[n].Peak <= -14, $"the click {n} peaks at {level[n].Peak:0.0} dBFS");
        }
        // Over 50 ms the ranges leave just 4 dB between the quietest reward allowed, -19, and the
        // loudest click allowed, -23. The wider gap is asked for over 0.4 s further down.
        foreach (var n in Rewards) Assert.InRange(level[n].Short, -19, -13);
        // Effects in neither list get a wide range of their own, so a new recipe is checked
        // without being added here.
        foreach (var (name, l) in level.Where(l => !Clicks.Contains(l.Key) && !Rewards.Contains(l.Key)))
            Assert.True(l.Short is >= -28 and <= -12, $"{name}: {l.Short:0.0} dB over 50 ms");

        // Heard over the ear's 0.4 s and by their peaks, the quietest reward is clearly over the loudest click.
        double loudestClick = Clicks.Max(n => level[n].Heard), quietestReward = Rewards.Min(n => level[n].Heard);
        Assert.True(quietestReward - loudestClick >= 6, $"rewards {Show(Rewards)} over clicks {Show(Clicks)}");
        Assert.True(Rewards.Min(n => level[n].Peak) - Clicks.Max(n => level[n].Peak) >= 3, $"rewards {Show(Rewards)} over clicks {Show(Clicks)}");
        // The click range above is 8 dB wide and the reward range 6, so these spreads of 6 and 4
        // are stricter: being in range is not enough, each kind must also keep together.
        Assert.True(Clicks.Max(n => level[n].Short) - Clicks.Min(n => level[n].Short) <= 6, Show(Clicks));
        Assert.True(Rewards.Max(n => level[n].Short) - Rewards.Min(n => level[n].Short) <= 4, Show(Rewards));
    }

    [Theory]
    [InlineData("tap", 0.03, 0.08)]
    [InlineData("btn", 0.03, 0.15)]
    [InlineData("clear", 1.5, 4.0)]
    public void Effect_lengths_suit_their_use(string name, double min, double max)
    {
        var pcm = Wav.Decode(sounds.Effects[name]);
        Assert.InRange(pcm.Frames / 44100.0, min, max);
    }

    [Fact]
    public void Music_loops_are_exactly_their_bars_long_and_20_to_40_seconds()
    {
        foreach (var (name, wav) in sounds.Music)
        {
            var recipe = sounds.Recipes[name];
            var pcm = Wav.Decode(wav);
            // A recipe gives its length in bars or in seconds. As an example, 12 bars of 4 beats
            // at 120 are 48 beats of 0.5 s, so 24 s or 1058400 frames. Without bars a Length must
            // be present, or Value throws.
            double expected = recipe.Bars > 0
                ? recipe.Bars * recipe.BeatsPerBar * 60.0 / recipe.Tempo * 44100
                : recipe.Length!.Value * 44100;
            // Tempo can make the exact length fall between two frames, so the clip may differ by
            // the half frame that rounding costs.
            Assert.True(Math.Abs(pcm.Frames - expected) <= 0.5, $"{name}: {pcm.Frames} frames, expected {expected:0.0}");
            Assert.InRange(pcm.Frames / 44100.0, 20, 40);
        }
    }

    [Fact]
    public void Music_loops_join_without_a_click()
    {
        foreach (var (name, wav) in sounds.Music)
        {
            var pcm = Wav.Decode(wav);
            int n = pcm.Frames;
            int near = 4410; // 100 ms each side of the seam
            for (int c = 0; c < pcm.Channels; c++)
            {
                var x = pcm.Samples[c];
                // When the clip loops, the first sample follows the last, so this is the jump
                // heard at the join.
                int seam = Math.Abs(x[0] - x[n - 1]);
                // What a step between neighbouring samples looks like around the seam.
                var steps = new List<int>();
                for (int i = 1; i < near; i++) steps.Add(Math.Abs(x[i] - x[i - 1]));
                // Starts one past n - near so that x[i - 1] stays within the last 100 ms. Neither
                // loop includes the seam itself, which would otherwise help set its own limit.
                for (int i = n - near + 1; i < n; i++) steps.Add(Math.Abs(x[i] - x[i - 1]));
                steps.Sort();
                // There are 2 × 4409 = 8818 steps, so this picks index 8729 of the sorted list.
                // Taking the 99th percentile and not the maximum keeps a single sharp strike near
                // the seam from raising the limit.
                int typical = steps[(int)(steps.Count * 0.99)];
                output.WriteLine($"{name} ch{c}: seam step {seam}, 99th percentile nearby {typical}");
                // The floor of 8 sample values, about -72 dBFS, keeps near silence at the join
                // from failing over a step nobody would hear.
                Assert.True(seam <= Math.Max(typical, 8), $"{name} channel {c}: a step of {seam} at the loop point (nearby 99% ≤ {typical})");
            }
        }
    }

    [Fact]
    public void Music_keeps_its_level_across_the_loop_point_and_the_insects_layer_is_heard_under_it()
    {
        var whole = new Dictionary<string, double>();
        foreach (var (name, wav) in sounds.Music)
        {
            var ch = ContentBuildTestSupport.ToFloat(Wav.Decode(wav));
            // Half a second of samples, the length of the pieces compared below.
            int n = ch[0].Length, w = Synth.SampleRate / 2;
            double Level(int from) => Loudness.Integrated(ch.Select(c => c[from..(from + w)]).ToArray(), false);
            // Whole half-second pieces from the start; n / w drops a shorter rest at the end. They
            // are sorted so that the middle one can serve as the usual level.
            var halves = Enumerable.Range(0, n / w).Select(k => Level(k * w)).OrderBy(v => v).ToList();
            double median = halves[halves.Count / 2];
            // Counted back from the end, so it covers the very last half second even when the clip
            // is not a whole number of pieces long.
            double before = Level(n - w), after = Level(0);
            output.WriteLine($"{name,-12} median {median:0.0} dB, last 0.5 s {before - median:+0.0;-0.0}, first 0.5 s {after - median:+0.0;-0.0}");
            // Only a drop counts; a loop that ends or begins louder than its median passes.
            Assert.True(before >= median - 4, $"{name} sags to {before - median:0.0} dB in the half second before its loop point");
            Assert.True(after >= median - 4, $"{name} sags to {after - median:0.0} dB in the half second after its loop point");
            whole[name] = Loudness.Integrated(ch, true);
        }
        // The insects play beside the fair's music; a layer more than 6 dB under the quietest music is lost under it.
        double quietestMusic = whole.Where(m => m.Key != "bgm_insects").Min(m => m.Value);
        Assert.True(whole["bgm_insects"] >= quietestMusic - 6, $"the insects at {whole["bgm_insects"]:0.0} dB, the music from {quietestMusic:0.0} dB");
    }

    [Fact]
    public void Every_sound_the_game_asks_for_has_a_recipe()
    {
        // Sound names in the game's calls: the audio toolkit's play, stop and music calls, the sound player's
        // shortcuts, the toolbar's sounds, and the names kept in constants and lists of sounds.
        var call = new System.Text.RegularExpressions.Regex(
            @"(?:AudioToolkit\.(?:Play|PlayMusic|StopEvent|IsPlaying)|\bplaySE|\bPlaySE|\bplayBGM|\bPlayBGM|\bSound)\(\s*""([^""]+)""");
        // Finds string constants whose names end in Sound, Music or Bgm, so a constant for
        // something else must not be given such a name.
        var constant = new System.Text.RegularExpressions.Regex(@"\bconst string \w*(?:Sound|Music|Bgm)\s*=\s*""([^""]+)""");
        // Captures what stands between the brackets of a field or variable whose name ends in
        // Sounds or Ambience, up to the closing bracket and semicolon; the next pattern then picks
        // out the single names.
        var list = new System.Text.RegularExpressions.Regex(@"\w*(?:Sounds|Ambience)\s*=\s*(?:new[^{\[]*)?[\[{]([^;]*?)[\]}]\s*;");
        var literal = new System.Text.RegularExpressions.Regex(@"""([^""]+)""");
        // Maps each name to the first file it was found in, since TryAdd keeps the earlier entry;
        // that file is shown in the failure message.
        var asked = new SortedDictionary<string, string>(StringComparer.Ordinal);
        string src = Path.Combine(ContentBuildTestSupport.RepoRoot, "src", "NightFair.Game");
        foreach (var file in Directory.GetFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            string text = File.ReadAllText(file);
            string where = Path.GetRelativePath(src, file);
            foreach (System.Text.RegularExpressions.Match m in call.Matches(text)) asked.TryAdd(m.Groups[1].Value, where);
            foreach (System.Text.RegularExpressions.Match m in constant.Matches(text)) asked.TryAdd(m.Groups[1].Value, where);
            foreach (System.Text.RegularExpressions.Match m in list.Matches(text))
                foreach (System.Text.RegularExpressions.Match l in literal.Matches(m.Groups[1].Value)) asked.TryAdd(l.Groups[1].Value, where);
        }
        output.WriteLine($"{asked.Count} sounds asked for: {string.Join(", ", asked.Keys)}");
        // Guards the scan itself: if the patterns or the source folder stopped matching, nothing
        // would be asked for and the check below would pass on an empty list.
        Assert.Contains("Title_ED", asked.Keys);
        // Looks in the event table and not in the bundles, as the table has a row for each recipe
        // under the name the game uses.
        var missing = asked.Where(a => !sounds.Table.ContainsKey(a.Key)).Select(a => $"'{a.Key}' ({a.Value})").ToList();
        Assert.True(missing.Count == 0, "no recipe in content/sounds for " + string.Join(", ", missing));
    }

    [Fact]
    public void Rendering_is_deterministic()
    {
        // The incremental build trusts that a recipe renders the same bytes every time.
        var recipe = sounds.Recipes["water"];
        // Runs render, mastering and encoding from the start both times, so a random source that
        // kept its state from one run to the next would show as a difference.
        var a = Wav.Encode(Mastering.Master(Synth.Render(recipe), recipe.Loudness, recipe.Peak).Channels);
        var b = Wav.Encode(Mastering.Master(Synth.Render(recipe), recipe.Loudness, recipe.Peak).Channels);
        Assert.Equal(a, b);
        // The clip from the fixture's build is a third rendering of the same recipe; matching it
        // shows that the build follows these same steps and that storing the clip in the bundle
        // leaves its bytes alone.
        Assert.Equal(sounds.Effects["water"], a);
    }
}
