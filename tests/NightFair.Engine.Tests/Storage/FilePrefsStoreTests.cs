using System.Text;
using NightFair.Engine.Testing;

namespace NightFair.Engine.Tests.Storage;

public class FilePrefsStoreTests : IDisposable
{
    readonly TempFolders _dirs = new();
    readonly CaptureLogSink _log = new();

    public FilePrefsStoreTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        PlayerPrefs.Store = new MemoryPrefsStore();
        _dirs.Dispose();
    }

    string PrefsPath => Path.Combine(_dirs.Persistent, "prefs.json");

    [Fact]
    public void Values_of_every_type_survive_a_restart_exactly()
    {
        var s = FilePrefsStore.Open(PrefsPath);
        s.SetString("初回起動", "YES");
        s.SetString("クッキー", "チョコ\r\n\"quoted\" \\ 🎆 \u0001");
        s.SetString("empty", "");
        s.SetInt("ClearStage3", 1);
        s.SetInt("min", int.MinValue);
        s.SetFloat("volume", 0.1f);
        s.SetFloat("nan", float.NaN);
        s.SetFloat("negzero", -0f);
        s.SetFloat("max", float.MaxValue);
        s.Save();

        var r = FilePrefsStore.Open(PrefsPath);
        Assert.Equal("YES", r.GetString("初回起動"));
        Assert.Equal("チョコ\r\n\"quoted\" \\ 🎆 \u0001", r.GetString("クッキー"));
        Assert.Equal("", r.GetString("empty"));
        Assert.Equal(1, r.GetInt("ClearStage3"));
        Assert.Equal(int.MinValue, r.GetInt("min"));
        Assert.Equal(BitConverter.SingleToInt32Bits(0.1f), BitConverter.SingleToInt32Bits(r.GetFloat("volume")!.Value));
        Assert.True(float.IsNaN(r.GetFloat("nan")!.Value));
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(r.GetFloat("negzero")!.Value));
        Assert.Equal(float.MaxValue, r.GetFloat("max"));
        // A value keeps its type: read as another type it is absent.
        Assert.Null(r.GetInt("初回起動"));
        Assert.Null(r.GetString("ClearStage3"));
        Assert.False(r.IsDirty);
        // Japanese keys are written as themselves, so the file stays readable.
        Assert.Contains("初回起動", File.ReadAllText(PrefsPath, Encoding.UTF8));
    }

    [Fact]
    public void Deletes_are_saved_too()
    {
        var s = FilePrefsStore.Open(PrefsPath);
        s.SetString("a", "1");
        s.SetString("b", "2");
        s.Save();
        s.DeleteKey("a");
        s.Save();
        var r = FilePrefsStore.Open(PrefsPath);
        Assert.False(r.HasKey("a"));
        Assert.True(r.HasKey("b"));
        r.DeleteAll();
        r.Save();
        Assert.False(FilePrefsStore.Open(PrefsPath).HasKey("b"));
    }

    [Fact]
    public void A_write_cut_short_by_a_crash_leaves_the_last_good_file()
    {
        var s = FilePrefsStore.Open(PrefsPath);
        s.SetString("CREATETABLE", "YES");
        s.Save();
        // The crash: a later save got as far as half its temporary file.
        var leftover = PrefsPath + ".4242-7.tmp";
        File.WriteAllText(leftover, "{\"format\":\"nightfair-prefs\",\"version\":1,\"values\":[{\"k\":\"CREATETABLE\",\"t\":\"s\",\"v\":\"NO");

        var r = FilePrefsStore.Open(PrefsPath);

        Assert.Equal("YES", r.GetString("CREATETABLE"));
        Assert.Null(r.DamagedFileKeptAt);
        Assert.False(File.Exists(leftover));
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Saving_never_leaves_the_target_half_written()
    {
        var s = FilePrefsStore.Open(PrefsPath);
        s.SetString("k", new string('x', 100_000));
        s.Save();
        var before = File.ReadAllBytes(PrefsPath);
        s.SetString("k", "short");
        s.Save();
        // Nothing but the store itself is left in the folder: no temp files.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(_dirs.Persistent).Select(Path.GetFileName));
        Assert.NotEqual(before, File.ReadAllBytes(PrefsPath));
        Assert.Equal("short", FilePrefsStore.Open(PrefsPath).GetString("k"));
    }

    public static TheoryData<string> DamagedFiles => new()
    {
        "this is not json",
        "",
        "{\"format\":\"nightfair-prefs\",\"version\":1,\"values\":[{\"k\":\"a\",\"t\":\"s\",\"v\":\"cut",
        "{\"format\":\"other\",\"version\":1,\"values\":[]}",
        "{\"format\":\"nightfair-prefs\",\"version\":1,\"values\":[{\"k\":\"a\",\"t\":\"q\",\"v\":1}]}",
        "{\"format\":\"nightfair-prefs\",\"version\":1,\"values\":[{\"k\":\"a\",\"t\":\"i\",\"v\":\"seven\"}]}",
        "[1,2,3]",
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(_dirs.Persistent);
        File.WriteAllText(PrefsPath, content);

        var s = FilePrefsStore.Open(PrefsPath);

        Assert.False(s.HasKey("a"));
        Assert.NotNull(s.DamagedFileKeptAt);
        Assert.Contains(".damaged-", s.DamagedFileKeptAt);
        Assert.Equal(content, File.ReadAllText(s.DamagedFileKeptAt!));
        Assert.False(File.Exists(PrefsPath));
        Assert.True(_log.Contains("damaged", LogLevel.Error));

        // The store goes on working and writes a fresh file; the damaged one stays where it was put.
        s.SetInt("a", 5);
        s.Save();
        Assert.Equal(5, FilePrefsStore.Open(PrefsPath).GetInt("a"));
        Assert.True(File.Exists(s.DamagedFileKeptAt));
    }

    [Fact]
    public void A_failed_save_is_logged_and_the_store_stays_dirty()
    {
        // The store's path is taken by a folder, so the rename over it cannot succeed.
        Directory.CreateDirectory(PrefsPath);
        var s = FilePrefsStore.Open(PrefsPath);
        s.SetString("a", "1");

        Assert.False(s.TrySave());
        Assert.True(s.IsDirty);
        Assert.True(_log.Contains("preferences not saved", LogLevel.Error));
        Assert.Empty(Directory.GetFiles(_dirs.Persistent));
    }

    [Fact]
    public void A_dirty_store_is_saved_within_two_seconds_and_on_quit()
    {
        using var host = new TestHost();
        var s = FilePrefsStore.Install(host.Runtime, PrefsPath);

        PlayerPrefs.SetString("MUTESETTING", "OFF");
        host.StepSeconds(1.0);
        Assert.False(File.Exists(PrefsPath));
        host.StepSeconds(1.1);
        Assert.Equal("OFF", FilePrefsStore.Open(PrefsPath).GetString("MUTESETTING"));
        Assert.False(s.IsDirty);

        PlayerPrefs.SetInt("ClearStage1", 1);
        host.Host.Quit();
        Assert.Equal(1, FilePrefsStore.Open(PrefsPath).GetInt("ClearStage1"));
    }

    [Fact]
    public void Setting_the_same_value_again_does_not_make_the_store_dirty()
    {
        var s = FilePrefsStore.Open(PrefsPath);
        s.SetFloat("f", 0.5f);
        s.Save();
        s.SetFloat("f", 0.5f);
        Assert.False(s.IsDirty);
        s.SetInt("f", 0);
        Assert.True(s.IsDirty);
    }
}
