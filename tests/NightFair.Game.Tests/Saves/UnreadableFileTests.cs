using NightFair.Desktop.Scripting;
using NightFair.Engine;
using NightFair.Game.Services;

namespace NightFair.Game.Tests.Saves;

/// <summary>
/// The readers of the game's files when the disk fails them (an I/O error or a denied read, which a
/// test run as root cannot make with permissions): each says which file in one line, or raises its
/// documented error naming the file; none lets another error through. The save files' own cases
/// (preferences, typed preferences, achievements, hint files, database) are with their stores.
/// </summary>
public class UnreadableFileTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("nf-unreadable-").FullName;
    readonly CaptureLogSink _log = new();

    public UnreadableFileTests() => Log.AddSink(_log);

    public void Dispose()
    {
        SafeFile.ReadFault = null;
        Log.RemoveSink(_log);
        Directory.Delete(_dir, recursive: true);
    }

    string Unreadable(string name, string content)
    {
        var path = Path.Combine(_dir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        var full = Path.GetFullPath(path);
        SafeFile.ReadFault = p => p == full ? new IOException("Input/output error") : null;
        return path;
    }

    bool Said(string path) => _log.Entries.Any(e => e.Level >= LogLevel.Warning && e.Message.Contains(path, StringComparison.Ordinal));

    [Fact]
    public void The_sound_table_is_said_and_left_out() =>
        Assert.True(SoundTable.LoadFile(Unreadable("sounds.yaml", "se: {}\n")) is null && Said(Path.Combine(_dir, "sounds.yaml")));

    [Fact]
    public void A_bundle_is_said_and_not_opened()
    {
        var path = Unreadable("myresources", "PK");
        Assert.Null(ContentBundle.LoadFromFile(path));
        Assert.True(Said(path));
    }

    [Fact]
    public void A_scene_file_is_a_scene_error_naming_it()
    {
        var path = Unreadable(Path.Combine("scenes", "Title.yaml"), "objects: []\n");
        var source = new YamlSceneSource(_dir);
        var ex = Assert.Throws<SceneLoadException>(() => source.Build("Title", null!));
        Assert.Equal(Path.GetFullPath(path), ex.File);
        Assert.Contains("cannot be read", ex.Problem);
    }

    [Fact]
    public void The_settings_file_is_a_settings_error_naming_it()
    {
        var path = Unreadable("run.settings", "log_level = info\n");
        var ex = Assert.Throws<FormatException>(() => new EngineSettings().LoadFile(path));
        Assert.Contains(Path.GetFullPath(path), ex.Message);
        Assert.Contains("cannot be read", ex.Message);
    }

    [Fact]
    public void An_input_script_is_a_script_error_naming_it()
    {
        var path = Unreadable("play.txt", "quit\n");
        var ex = Assert.Throws<ScriptFormatException>(() => InputScript.Load(path));
        Assert.Contains(Path.GetFullPath(path), ex.Message);
    }

    public static TheoryData<string> TrackerConfigurations => new() { "", "\0\0\0\0", "{\"AnalyticsAppID\":", "\u0003garbage{]", "{\"AnalyticsAppID\": 5, \"AnalyticsChannelID\": [1]}" };

    // Read from the phone's assets on Android only; its reader takes any text.
    [Theory]
    [MemberData(nameof(TrackerConfigurations))]
    public void The_tracker_configuration_that_gives_nothing_is_said_and_leaves_an_empty_one(string text)
    {
        var conf = QSLConfig.Load(text);
        Assert.NotNull(conf);
        Assert.Contains(_log.Entries, e => e.Level >= LogLevel.Warning && (e.Message.Contains("SLConf.json") || e.Message.Contains("QConfigFile")));
    }
}
