using Xunit.Abstractions;
using System.Buffers.Binary;
using NightFair.ContentBuild.Audio;
using YamlDotNet.RepresentationModel;

namespace NightFair.Engine.Tests.ContentBuild;

/// <summary>Renders the game's own recipes (content/sounds) once for all the tests below.</summary>
public sealed class RecipeSoundsFixture : IDisposable
{
    readonly TempContent _temp = new();

    public RecipeSoundsFixture()
    {
        string sounds = Path.Combine(ContentBuildTestSupport.RepoRoot, "content", "sounds");
        Directory.CreateDirectory(Path.Combine(_temp.Content, "sounds"));
        foreach (string f in Directory.GetFiles(sounds, "*.yaml"))
            File.Copy(f, Path.Combine(_temp.Content, "sounds", Path.GetFileName(f)));
        _temp.Build();
        Effects = ContentBuildTestSupport.ReadZip(_temp.OutPath("se"));
        Music = ContentBuildTestSupport.ReadZip(_temp.OutPath("bgm"));
        Recipes = Directory.GetFiles(sounds, "*.yaml")
            .Select(f => RecipeReader.Load(f, f))
            .ToDictionary(r => r.Name);
        var table = new YamlStream();
        table.Load(new StringReader(File.ReadAllText(_temp.OutPath("sounds.yaml"))));
        Table = ((YamlSequenceNode)((YamlMappingNode)table.Documents[0].RootNode)["sounds"]).Children
            .Cast<YamlMappingNode>()
            .ToDictionary(m => ((YamlScalarNode)m["name"]).Value!, m => m.Children.ToDictionary(
                kv => ((YamlScalarNode)kv.Key).Value!, kv => ((YamlScalarNode)kv.Value).Value!));
    }

    public Dictionary<string, byte[]> Effects { get; }
    public Dictionary<string, byte[]> Music { get; }
    internal Dictionary<string, Recipe> Recipes { get; }
    public Dictionary<string, Dictionary<string, string>> Table { get; }

    public IEnumerable<(string Name, byte[] Wav, bool IsEffect)> All =>
        Effects.Select(e => (e.Key, e.Value, true)).Concat(Music.Select(m => (m.Key, m.Value, false)));

    public void Dispose() => _temp.Dispose();
}

public sealed class SoundRecipeTests(RecipeSoundsFixture sounds, ITestOutputHelper output) : IClassFixture<RecipeSoundsFixture>
{
    /// <summary>Music loops; of the effects, the running water and the cotton-candy machine loop until stopped.</summary>
    public static TheoryData<string, string, bool> GameSounds => new()
    {
        { "up", "se", false }, { "get", "se", false }, { "close", "se", false }, { "move", "se", false },
        { "clear", "se", false }, { "tap", "se", false }, { "cancel", "se", false }, { "btn", "se", false },
        { "pon", "se", false }, { "open", "se", false }, { "swish", "se", false }, { "water", "se", true },
        { "machine", "se", true }, { "ton", "se", false },
        { "bgm", "bgm", true }, { "bgm_sad", "bgm", true }, { "end", "bgm", true }, { "bgm_insects", "bgm", true },
    };

    [Theory]
    [MemberData(nameof(GameSounds))]
    public void Every_game_sound_is_in_its_bundle_and_in_the_event_table(string name, string bundle, bool loops)
    {
        var entries = bundle == "se" ? sounds.Effects : sounds.Music;
        Assert.True(entries.ContainsKey(name), $"{name} missing from the {bundle} bundle");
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
            Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b[4..]));
            Assert.True(b[12..16].SequenceEqual("fmt "u8), name);
            Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(b[16..]));
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b[20..]));
            int channels = BinaryPrimitives.ReadInt16LittleEndian(b[22..]);
            Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(b[24..]));
            Assert.Equal(44100 * channels * 2, BinaryPrimitives.ReadInt32LittleEndian(b[28..]));
            Assert.Equal(channels * 2, BinaryPrimitives.ReadInt16LittleEndian(b[32..]));
            Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b[34..]));
            Assert.True(b[36..40].SequenceEqual("data"u8), name);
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
            int peak = pcm.Samples.Max(ch => ch.Max(s => Math.Abs((int)s)));
            output.WriteLine($"{name,-12} peak {20 * Math.Log10(peak / 32767.0):0.0} dBFS");
            Assert.True(peak <= 0.9 * 32767, $"{name} peaks at {peak}, above the -1 dBFS ceiling");
            Assert.True(peak > 0.05 * 32767, $"{name} is nearly silent (peak {peak})");
        }
    }

    [Fact]
    public void Effects_are_matched_in_loudness_within_3_dB()
    {
        var levels = sounds.Effects.ToDictionary(e => e.Key,
            e => Loudness.ShortTermMax(ContentBuildTestSupport.ToFloat(Wav.Decode(e.Value))));
        foreach (var (name, db) in levels.OrderBy(l => l.Value)) output.WriteLine($"{name,-8} {db:0.00} dB");
        double spread = levels.Values.Max() - levels.Values.Min();
        Assert.True(spread <= 3.0, $"effect loudness spreads over {spread:0.0} dB: " +
            string.Join(", ", levels.Select(l => $"{l.Key} {l.Value:0.0}")));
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
            double expected = recipe.Bars > 0
                ? recipe.Bars * recipe.BeatsPerBar * 60.0 / recipe.Tempo * 44100
                : recipe.Length!.Value * 44100;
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
                int seam = Math.Abs(x[0] - x[n - 1]);
                // What a step between neighbouring samples looks like around the seam.
                var steps = new List<int>();
                for (int i = 1; i < near; i++) steps.Add(Math.Abs(x[i] - x[i - 1]));
                for (int i = n - near + 1; i < n; i++) steps.Add(Math.Abs(x[i] - x[i - 1]));
                steps.Sort();
                int typical = steps[(int)(steps.Count * 0.99)];
                output.WriteLine($"{name} ch{c}: seam step {seam}, 99th percentile nearby {typical}");
                Assert.True(seam <= Math.Max(typical, 8), $"{name} channel {c}: a step of {seam} at the loop point (nearby 99% ≤ {typical})");
            }
        }
    }

    [Fact]
    public void Rendering_is_deterministic()
    {
        // The incremental build trusts that a recipe renders the same bytes every time.
        var recipe = sounds.Recipes["water"];
        var a = Wav.Encode(Mastering.Master(Synth.Render(recipe), recipe.Loudness).Channels);
        var b = Wav.Encode(Mastering.Master(Synth.Render(recipe), recipe.Loudness).Channels);
        Assert.Equal(a, b);
        Assert.Equal(sounds.Effects["water"], a);
    }
}
