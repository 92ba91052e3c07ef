/*
 * Tests the preferences store that keeps typed values in a JSON file with a backup copy beside it.
 * A restart is played by opening a second store on the same path, which sees only what was saved.
 * Open also does the repairs: it clears leftover temporary files, sets damaged files aside, and
 * falls back to the copy or to an empty store. Tests compare the values, the files in the folder
 * and the logged errors. The log sinks, PlayerPrefs.Store and SafeFile.ReadFault are shared by the
 * whole process, so each has to be put back after use.
 */
using System.Text;
using NightFair.Engine.Testing;

namespace NightFair.Engine.Tests.Storage;

public class FilePrefsStoreTests : IDisposable
{
    readonly TempFolders _dirs = new();
    readonly CaptureLogSink _log = new();

    /// <summary>
    /// Registered before the test body runs, so errors logged while a store opens are captured too.
    /// </summary>
    public FilePrefsStoreTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        // Installing a store makes PlayerPrefs write to this test's folder. A memory store takes
        // its place before the folder is deleted, so later tests do not reach for it.
        PlayerPrefs.Store = new MemoryPrefsStore();
        _dirs.Dispose();
    }

    string PrefsPath => Path.Combine(_dirs.Persistent, "prefs.json");

    [Fact]
    public void Values_of_every_type_survive_a_restart_exactly()
    {
        var s = FilePrefsStore.Open(PrefsPath);
        s.SetString("初回起動", "YES");
        // Mixes what JSON has to escape or encode with care: a line break, quotes, a backslash, a
        // character outside the basic plane and a control character.
        s.SetString("クッキー", "チョコ\r\n\"quoted\" \\ 🎆 \u0001");
        s.SetString("empty", "");
        s.SetInt("ClearStage3", 1);
        s.SetInt("min", int.MinValue);
        s.SetFloat("volume", 0.1f);
        s.SetFloat("nan", float.NaN);
        s.SetFloat("negzero", -0f);
        s.SetFloat("max", float.MaxValue);
        s.Save();

        // A separate store on the same path has no access to the first one's memory, so what it
        // returns was read from disk.
        var r = FilePrefsStore.Open(PrefsPath);
        Assert.Equal("YES", r.GetString("初回起動"));
        Assert.Equal("チョコ\r\n\"quoted\" \\ 🎆 \u0001", r.GetString("クッキー"));
        Assert.Equal("", r.GetString("empty"));
        Assert.Equal(1, r.GetInt("ClearStage3"));
        Assert.Equal(int.MinValue, r.GetInt("min"));
        Assert.Equal(BitConverter.SingleToInt32Bits(0.1f), BitConverter.SingleToInt32Bits(r.GetFloat("volume")!.Value));
        Assert.True(float.IsNaN(r.GetFloat("nan")!.Value));
        // Compared by bits because -0f == 0f is true, so an ordinary comparison would miss a lost
        // sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(r.GetFloat("negzero")!.Value));
        Assert.Equal(float.MaxValue, r.GetFloat("max"));
        // A value keeps its type: read as another type it is absent.
        Assert.Null(r.GetInt("初回起動"));
        Assert.Null(r.GetString("ClearStage3"));
        // Loading values does not count as changing them, nor do reads that find nothing.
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
        // Both keys are already on disk, so the deletion only lasts if the second save writes the
        // file without "a".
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
        var leftover = PrefsPath + ".999999998-7.tmp";
        // Stops inside a string, so it cannot be parsed, and carries "NO" where the good file has
        // "YES", which would expose a store that read it.
        File.WriteAllText(leftover, "{\"format\":\"nightfair-prefs\",\"version\":1,\"values\":[{\"k\":\"CREATETABLE\",\"t\":\"s\",\"v\":\"NO");

        var r = FilePrefsStore.Open(PrefsPath);

        Assert.Equal("YES", r.GetString("CREATETABLE"));
        // An interrupted write is ordinary cleanup: the real file was never touched, so nothing is
        // set aside and no error is logged.
        Assert.Null(r.DamagedFileKeptAt);
        Assert.False(File.Exists(leftover));
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Saving_never_leaves_the_target_half_written()
    {
        var s = FilePrefsStore.Open(PrefsPath);
        // A long value followed by a short one: bytes left over from the first write would spoil
        // the second.
        s.SetString("k", new string('x', 100_000));
        s.Save();
        var before = File.ReadAllBytes(PrefsPath);
        s.SetString("k", "short");
        s.Save();
        // Nothing but the store and its copy is left in the folder: no temp files.
        Assert.Equal(new[] { "prefs.json", "prefs.json.bak" }, Directory.GetFiles(_dirs.Persistent).Select(Path.GetFileName).Order());
        Assert.NotEqual(before, File.ReadAllBytes(PrefsPath));
        Assert.Equal("short", FilePrefsStore.Open(PrefsPath).GetString("k"));
    }

    /// <summary>
    /// The list goes beyond broken JSON. A foreign format name, an unknown type tag, text under an
    /// integer tag and an array at the root all parse, yet count as damage just the same.
    /// </summary>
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
        // The store has not saved anything yet, so the test makes the folder itself before writing
        // into it.
        Directory.CreateDirectory(_dirs.Persistent);
        File.WriteAllText(PrefsPath, content);

        var s = FilePrefsStore.Open(PrefsPath);

        Assert.False(s.HasKey("a"));
        Assert.NotNull(s.DamagedFileKeptAt);
        Assert.Contains(".damaged-", s.DamagedFileKeptAt);
        Assert.Equal(content, File.ReadAllText(s.DamagedFileKeptAt!));
        // The file was moved and not copied, so the path is free and the next save cannot
        // overwrite the damaged content.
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

        // TrySave reports failure through its return value. The store stays dirty so that a later
        // attempt still has the change to write.
        Assert.False(s.TrySave());
        Assert.True(s.IsDirty);
        Assert.True(_log.Contains("preferences not saved", LogLevel.Error));
        // GetFiles does not list folders, so the blocking one is not counted; an empty result
        // means the failed save also removed its temporary file.
        Assert.Empty(Directory.GetFiles(_dirs.Persistent));
    }

    [Fact]
    public void A_dirty_store_is_saved_within_two_seconds_and_on_quit()
    {
        using var host = new TestHost();
        // From here PlayerPrefs writes into this store, and the host's steps drive its automatic
        // saving.
        var s = FilePrefsStore.Install(host.Runtime, PrefsPath);

        PlayerPrefs.SetString("MUTESETTING", "OFF");
        // No file after 1.0 s; the next step brings the total to 2.1 s, past the two-second limit.
        // Save is never called here, so the file comes from the host's loop.
        host.StepSeconds(1.0);
        Assert.False(File.Exists(PrefsPath));
        host.StepSeconds(1.1);
        Assert.Equal("OFF", FilePrefsStore.Open(PrefsPath).GetString("MUTESETTING"));
        Assert.False(s.IsDirty);

        PlayerPrefs.SetInt("ClearStage1", 1);
        // No step runs between the change and the quit, so only the save on quit can have written
        // the value.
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
        // The key is the same but the type changes from float to integer, which counts as a
        // change.
        s.SetInt("f", 0);
        Assert.True(s.IsDirty);
    }

    /// <summary>
    /// Each word selects a case in the switch of the test below, so a new one needs a matching case
    /// there or the file stays unbroken.
    /// </summary>
    public static TheoryData<string> Breakages => new() { "unreadable", "truncated", "zero-filled", "garbage", "empty" };

    // The progress of a play is in the file and its copy; whatever happens to the file, the
    // next start has it and the next save does not replace the file's bytes unseen.
    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_broken_file_is_kept_aside_and_the_copy_recovers_everything(string breakage)
    {
        var s = FilePrefsStore.Open(PrefsPath);
        s.SetString("CREATETABLE", "YES");
        s.SetInt("LastStage", 7);
        s.Save();
        // One save already leaves the copy with the current values, which is why LastStage can be
        // recovered without a second save.
        Assert.True(File.Exists(s.BackupPath));
        var good = File.ReadAllBytes(PrefsPath);
        // The fault hook compares paths as plain strings, so the test uses the full form.
        var full = Path.GetFullPath(PrefsPath);
        switch (breakage)
        {
            // The bytes stay good and only reads through SafeFile fail, for this path alone. The
            // copy still loads, and the direct File reads in this test are not affected.
            case "unreadable": SafeFile.ReadFault = p => p == full ? new IOException("Input/output error") : null; break;
            case "truncated": File.WriteAllBytes(PrefsPath, good[..(good.Length / 2)]); break;
            case "zero-filled": File.WriteAllBytes(PrefsPath, new byte[good.Length]); break;
            // The cast keeps the low eight bits, so i = 7 gives 259, stored as 3. The result is
            // the same on each run.
            case "garbage": File.WriteAllBytes(PrefsPath, Enumerable.Range(0, 300).Select(i => (byte)(i * 37)).ToArray()); break;
            case "empty": File.WriteAllBytes(PrefsPath, Array.Empty<byte>()); break;
        }
        var before = File.ReadAllBytes(PrefsPath);
        try
        {
            var r = FilePrefsStore.Open(PrefsPath);
            Assert.Equal("copy", r.LoadedFrom);
            Assert.Equal("YES", r.GetString("CREATETABLE"));
            Assert.Equal(7, r.GetInt("LastStage"));
            Assert.NotNull(r.DamagedFileKeptAt);
            Assert.Equal(before, File.ReadAllBytes(r.DamagedFileKeptAt!));
            // Damage and recovery are reported in one line, not as two errors.
            var line = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error).Message;
            Assert.Contains(PrefsPath, line);
            Assert.Contains("recovered from its copy", line);

            // The next save writes the whole store back; the kept file stays untouched.
            Assert.True(r.IsDirty);
            // A recovered store starts dirty although no value was set, so this save writes the
            // main file again.
            r.Save();
        }
        finally
        {
            // The hook is static. Left set, it would make the following open fail to read the file
            // again, and that open must report "file" and not "copy".
            SafeFile.ReadFault = null;
        }
        var again = FilePrefsStore.Open(PrefsPath);
        Assert.Equal("file", again.LoadedFrom);
        Assert.Equal(7, again.GetInt("LastStage"));
    }

    [Fact]
    public void Without_a_good_copy_the_store_starts_empty_and_says_so_once()
    {
        Directory.CreateDirectory(_dirs.Persistent);
        // With the main file cut short and the copy unreadable too, both sources fail and the
        // store has nothing to load.
        File.WriteAllText(PrefsPath, "{\"format\":\"nightfair-prefs\"");
        File.WriteAllText(PrefsPath + ".bak", "garbage");
        var s = FilePrefsStore.Open(PrefsPath);
        Assert.Equal("empty", s.LoadedFrom);
        var line = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error).Message;
        Assert.Contains("its copy too", line);
        Assert.Contains("starting empty", line);
        // Both are kept aside, so nothing the player had is overwritten by the next save.
        Assert.Equal(2, Directory.GetFiles(_dirs.Persistent, "prefs.json*.damaged-*").Length);
    }

    [Fact]
    public void Temporary_files_of_killed_writes_are_cleared_but_not_those_of_a_running_program()
    {
        var s = FilePrefsStore.Open(PrefsPath);
        s.SetInt("a", 1);
        s.Save();
        // A pid far above any the system hands out is not running.
        var dead = PrefsPath + ".999999999-3.tmp";
        // Temporary names carry a process id and a number after the target's name. This one uses
        // the test's own id, which is certain to be running, so its file must be left alone.
        var live = $"{PrefsPath}.{Environment.ProcessId}-999999.tmp";
        var deadCopy = PrefsPath + ".bak.999999999-4.tmp";
        File.WriteAllText(dead, "half");
        File.WriteAllText(live, "half");
        File.WriteAllText(deadCopy, "half");
        // Opening is enough to trigger the cleanup, for the main file's leftovers and the copy's
        // alike; the returned store is not needed.
        FilePrefsStore.Open(PrefsPath);
        Assert.False(File.Exists(dead));
        Assert.False(File.Exists(deadCopy));
        Assert.True(File.Exists(live));
    }
}
