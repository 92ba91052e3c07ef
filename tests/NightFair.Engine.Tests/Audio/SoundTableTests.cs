/*
 * Checks how a sound table and its clip bundles are read from a folder on disk. Each test writes
 * its files into a temporary folder of its own, loads them through SoundTable or AudioLibrary, and
 * compares the entries, the clips or the log. Faulty input is expected to end in log messages and
 * defaults or silence, not in exceptions. The host is there for its log capture and, in the last
 * test, to step a frame.
 */
using System.IO.Compression;
using NightFair.Engine;
using NightFair.Engine.Testing;

namespace NightFair.Engine.Tests.Audio;

public class SoundTableTests : IDisposable
{
    readonly TestHost _host = new();
    /// <summary>
    /// The random part gives each test instance its own folder, so tests that write the same file
    /// names don't meet.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "nf-audio-" + Guid.NewGuid().ToString("N"));

    public SoundTableTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        AudioToolkit.Library = AudioLibrary.Empty();
        AudioEngine.Shutdown();
        _host.Dispose();
        // A folder that can't be deleted just now is left behind and doesn't fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The result that all four texts below must give, in this order. The last entry has a clip
    /// name that differs from its sound name, which shows that the two are read separately.
    /// </summary>
    static readonly SoundEntry[] Expected =
    {
        new("up", "up", "se", "SE", 0.8f, false),
        new("bgm", "bgm", "bgm", "BGM", 1f, true),
        new("bgm_insects", "insects", "bgm", "StBGM", 0.5f, true),
    };

    /// <summary>
    /// The texts leave out different values on purpose. A missing clip takes the sound's name, and
    /// a missing category follows the bundle, so "se" gives SE and "bgm" gives BGM. A missing loop
    /// is true for BGM and StBGM and false for SE. A path such as "bgm/insects.wav" supplies both
    /// bundle and clip, "wav" works as a key for it, and the JSON may have a comma after its last
    /// item.
    /// </summary>
    [Theory]
    [InlineData("sounds.yaml", """
        - { name: up, bundle: se, volume: 0.8 }
        - { name: bgm, bundle: bgm }
        - { name: bgm_insects, clip: bgm/insects.wav, category: StBGM, volume: 0.5, loop: true }
        """)]
    [InlineData("sounds.yaml", """
        sounds:
          up: { clip: se/up.wav, category: SE, volume: 0.8, loop: false }
          bgm: { bundle: bgm, category: BGM, volume: 1, loop: true }
          bgm_insects: { bundle: bgm, clip: insects, category: StBGM, volume: 0.5 }
        """)]
    [InlineData("sounds.json", """
        [
        	{ "name": "up", "clip": "up", "bundle": "se", "category": "SE", "volume": 0.8, "loop": false },
        	{ "name": "bgm", "bundle": "bgm" },
        	{ "name": "bgm_insects", "wav": "bgm/insects.wav", "category": "StBGM", "volume": 0.5, "loop": true },
        ]
        """)]
    [InlineData("sounds.json", """
        { "sounds": {
            "up": { "bundle": "se", "volume": 0.8 },
            "bgm": { "bundle": "bgm", "loop": true },
            "bgm_insects": { "bundle": "bgm", "clip": "insects", "category": "StBGM", "volume": 0.5 } } }
        """)]
    public void The_table_reads_as_a_list_or_a_mapping_in_either_format(string file, string text)
    {
        File.WriteAllText(Path.Combine(_dir, file), text);
        var table = SoundTable.LoadFromFolder(_dir);
        Assert.NotNull(table);
        Assert.Equal(Expected, table!.Entries);
    }

    [Theory]
    [InlineData("sounds.yaml", "- { name: up\n")]
    [InlineData("sounds.json", "[ { \"name\": \"up\" ")]
    [InlineData("sounds.yaml", "just text")]
    public void A_broken_table_is_logged_and_gives_nothing(string file, string text)
    {
        File.WriteAllText(Path.Combine(_dir, file), text);
        // Text that doesn't parse and text that parses to something other than a table end alike:
        // null and a logged error, with no exception.
        Assert.Null(SoundTable.LoadFromFolder(_dir));
        Assert.True(_host.LogCapture.Contains("audio:", LogLevel.Error));
    }

    [Fact]
    public void Bad_values_fall_back_to_defaults_with_a_warning()
    {
        var t = SoundTable.ParseYaml("""
            - { name: a, volume: loud, loop: maybe }
            - { volume: 1 }
            - 7
            - { name: b, volume: 3 }
            """)!;
        // The nameless entry and the bare 7 are dropped, while "a" and "b" are kept in spite of
        // their bad values.
        Assert.Equal(new[] { "a", "b" }, t.Entries.Select(e => e.Name));
        Assert.Equal((1f, false), (t.Find("a")!.Volume, t.Find("a")!.Loop));
        Assert.Equal(1f, t.Find("b")!.Volume); // kept within 0 and 1
        // The count matches the volume "loud", the loop "maybe", the entry without a name and the
        // bare 7, so the volume of 3 is clamped without a warning.
        Assert.Equal(4, _host.LogCapture.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    /// <summary>
    /// Writes a bundle as a zip file whose name is the bundle's name, with no extension. Create
    /// mode refuses an existing file, so a test can write each bundle only once.
    /// </summary>
    void WriteBundle(string name, params (string entry, byte[] data)[] entries)
    {
        using var zip = ZipFile.Open(Path.Combine(_dir, name), ZipArchiveMode.Create);
        foreach (var (entry, data) in entries)
        {
            // Closed at the end of each pass, because an archive being created allows only one
            // open entry at a time.
            using var s = zip.CreateEntry(entry).Open();
            s.Write(data);
        }
    }

    [Fact]
    public void The_library_of_a_data_folder_reads_the_bundles_and_the_table()
    {
        WriteBundle("se", ("up.wav", TestWav.Make(0.5)), ("get", TestWav.Make(0.25)));
        WriteBundle("bgm", ("bgm.wav", TestWav.Make(2.0, channels: 2)));
        File.WriteAllText(Path.Combine(_dir, "sounds.yaml"), "- { name: up, bundle: se, volume: 0.5 }\n- { name: bgm, bundle: bgm }\n");
        var lib = AudioLibrary.Load(_dir);

        Assert.Equal(0.5f, lib.Find("up")!.Volume);
        Assert.Equal(0.5f, lib.GetClip(lib.Find("up")!)!.length, 4);
        Assert.Equal(2f, lib.GetClip(lib.Find("bgm")!)!.length, 4);
        Assert.Equal(0.25f, lib.GetClip("se", "get")!.length, 4); // an entry without ".wav"
        // Clip names come without ".wav", in the order the entries were written.
        Assert.Equal(new[] { "up", "get" }, lib.LoadBundle("se").Select(c => c.name));
        // Asking twice gives the same clip object, so callers share one.
        Assert.Same(lib.GetClip("se", "up"), lib.GetClip("se", "up"));
    }

    [Fact]
    public void Without_a_table_every_bundle_clip_is_a_sound_with_defaults()
    {
        WriteBundle("se", ("up.wav", TestWav.Make(0.5)));
        WriteBundle("bgm", ("bgm.wav", TestWav.Make(1.0)));
        var lib = AudioLibrary.Load(_dir);
        // The bundle alone decides the defaults here: a clip from "se" becomes an SE sound that
        // plays once, and one from "bgm" a BGM sound that loops.
        Assert.Equal(new SoundEntry("up", "up", "se", "SE", 1f, false), lib.Find("up"));
        Assert.Equal(new SoundEntry("bgm", "bgm", "bgm", "BGM", 1f, true), lib.Find("bgm"));
        Assert.True(_host.LogCapture.Contains("no sound table", LogLevel.Warning));
    }

    [Theory]
    [InlineData("missing bundles")]
    [InlineData("bundle that is not a zip")]
    [InlineData("bundle entry that is not a WAV")]
    public void Broken_bundles_are_logged_and_silent(string what)
    {
        // "missing bundles" matches no case, so the folder then holds only the table written
        // below.
        switch (what)
        {
            case "bundle that is not a zip": File.WriteAllText(Path.Combine(_dir, "se"), "not a zip at all"); break;
            case "bundle entry that is not a WAV": WriteBundle("se", ("up.wav", new byte[] { 1, 2, 3 })); break;
        }
        File.WriteAllText(Path.Combine(_dir, "sounds.yaml"), "- { name: up, bundle: se }\n");
        AudioToolkit.Library = AudioLibrary.Load(_dir);
        var h = AudioToolkit.Play("up");
        AudioToolkit.Play("up");
        _host.Step();
        Assert.False(h.IsValid);
        Assert.False(AudioToolkit.IsPlaying("up"));
        Assert.True(_host.LogCapture.Contains("audio:", LogLevel.Error));
        // The limit covers the load and both plays together, so an error logged afresh at every
        // step would go over it.
        Assert.True(_host.LogCapture.Entries.Count(e => e.Level == LogLevel.Error) <= 2);
    }
}
