/*
 * Starts the game program as a child process and judges the files it leaves behind. A test writes
 * a settings file with Settings, builds the command line with StartInfo, runs it with Run or
 * RunAndKill, and calls Inspect on the persistent folder once the process has ended. Inspect
 * gathers preferences, achievements and database into one State, opening the preferences store and
 * the database on temporary copies so that looking changes nothing. Damage it recognises goes into
 * State.Problems, and the caller decides what is acceptable. It listens to the process-wide log,
 * so parallel callers take turns at one lock.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using NightFair.Engine;

namespace NightFair.Game.Tests.Saves;

/// <summary>The real program and the files it saves, for tests that run it and then look at its folder.</summary>
static class SaveFiles
{
    public static readonly string ProgramDll = typeof(NightFair.Desktop.Program).Assembly.Location;

    /// <summary>The game's data as the program's build has it.</summary>
    public static string DataFolder
    {
        get
        {
            // The last two folder names of the loaded assembly's path are the build configuration
            // and the target framework. Reusing them under the program's own bin folder picks the
            // data built the same way: a Debug test run reads Debug data.
            var bin = new DirectoryInfo(Path.GetDirectoryName(ProgramDll)!);
            var repo = Path.GetFullPath(Path.Combine(Repo.Content(), ".."));
            var data = Path.Combine(repo, "src", "NightFair.Desktop", "bin", bin.Parent!.Name, bin.Name, "data");
            Assert.True(Directory.Exists(Path.Combine(data, "scenes")), $"no built game data in {data}");
            return data;
        }
    }

    public static string Script(string name) => Path.Combine(Repo.Content(), "..", "scripts", "play", name);

    /// <summary>A settings file that puts the saves in <paramref name="persistent"/> and shows every log line.</summary>
    public static string Settings(string dir, string persistent, string level = "debug")
    {
        // The file name is fixed, so a second call with the same dir replaces the first settings.
        // Runs that go side by side each need their own dir, which also keeps their caches apart.
        var path = Path.Combine(dir, "run.settings");
        File.WriteAllText(path, $"log_level = {level}\npersistent_folder = {persistent}\ncache_folder = {Path.Combine(dir, "cache")}\n");
        return path;
    }

    public static ProcessStartInfo StartInfo(string settings, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ProgramDll);
        // ArgumentList passes each entry as one argument, so paths with spaces need no quoting.
        // The caller's arguments come last, after the common ones.
        foreach (var a in new[] { "--headless", "--settings", settings, "--data", DataFolder }.Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        return psi;
    }

    /// <summary>Runs the program to its end; its exit code and every line it wrote.</summary>
    public static (int code, List<string> lines) Run(ProcessStartInfo psi, int seconds = 120)
    {
        var lines = new List<string>();
        using var p = new Process { StartInfo = psi };
        // The two streams raise their events on pool threads, possibly at the same time, hence the
        // lock around the list. The order between a standard output line and an error line is
        // therefore not exact.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not end");
        }
        // The wait with a timeout can return while redirected output is still being delivered;
        // this one without a timeout returns after both streams have reached their end, so the
        // last lines are not missed.
        p.WaitForExit();
        lock (lines) return (p.ExitCode, new List<string>(lines));
    }

    /// <summary>Runs the program and kills it (SIGKILL) as soon as it has written <paramref name="atLine"/> lines.</summary>
    public static void RunAndKill(ProcessStartInfo psi, int atLine)
    {
        using var p = new Process { StartInfo = psi };
        int count = 0;
        void Seen(DataReceivedEventArgs e)
        {
            if (e.Data is null) return;
            // Lines of both streams share one counter, raised atomically because the callbacks can
            // overlap. Testing for equality makes the kill happen once. If the program writes
            // fewer than atLine lines, it runs to its own end and no kill takes place.
            if (Interlocked.Increment(ref count) == atLine)
            {
                // The program keeps running until the signal arrives, so it may get a little past
                // the chosen line. The exception means there is no process left to kill, which is
                // the state wanted.
                try { p.Kill(); } catch (InvalidOperationException) { }
            }
        }
        p.OutputDataReceived += (_, e) => Seen(e);
        p.ErrorDataReceived += (_, e) => Seen(e);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not end");
        }
        p.WaitForExit();
    }

    /// <summary>What the saved files hold, read as the next start would; every problem found is listed.</summary>
    public sealed record State(bool Seeded, int ProgressRows, int HintMarks, bool StageCleared, bool Achieved, List<string> Problems);

    // The log is the process's: one look at a time, so a warning is counted for the folder that caused it.
    static readonly object InspectGate = new();

    public static State Inspect(string persistent)
    {
        lock (InspectGate) return InspectAlone(persistent);
    }

    static State InspectAlone(string persistent)
    {
        var problems = new List<string>();
        var log = new CaptureLogSink();
        // Registered before any file is opened, so warnings logged while reading the preferences
        // or the database end up among the problems below.
        Log.AddSink(log);
        bool cleared = false, createTable = false;
        try
        {
            var prefsPath = Path.Combine(persistent, FilePrefsStore.DefaultFileName);
            if (File.Exists(prefsPath))
            {
                // A copy of the folder's files, so the check itself moves nothing aside.
                var copy = Path.Combine(Path.GetTempPath(), "nf-inspect-" + Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(copy);
                try
                {
                    // Only the main file is copied, without a backup beside it, so the result
                    // speaks for this file alone. A LoadedFrom other than "file" then counts as a
                    // problem.
                    File.Copy(prefsPath, Path.Combine(copy, "prefs.json"));
                    var prefs = FilePrefsStore.Open(Path.Combine(copy, "prefs.json"));
                    if (prefs.LoadedFrom != "file") problems.Add($"prefs.json read from {prefs.LoadedFrom}");
                    createTable = prefs.GetString("CREATETABLE") == "YES";
                    cleared = prefs.GetString("ClearStage1") == "Clear";
                    // The preferences also carry a Base64 copy of xplayerprefs.sav, held to the
                    // same frame check as the file itself. No entry is not a problem.
                    if (prefs.GetString("xplayerprefs.sav_bkdata") is { } b64 && !GoodBlock(Convert.FromBase64String(b64)))
                        problems.Add("the typed preferences' copy is damaged");
                }
                finally { Directory.Delete(copy, true); }
            }
            var xprefs = Path.Combine(persistent, "files", "xplayerprefs.sav");
            if (File.Exists(xprefs) && !GoodBlock(File.ReadAllBytes(xprefs))) problems.Add("xplayerprefs.sav is damaged");
            bool achieved = false;
            var ach = Path.Combine(persistent, "achievements.txt");
            if (File.Exists(ach))
            {
                foreach (var line in File.ReadAllLines(ach))
                {
                    if (line.Length == 0 || line[0] == '#') continue;
                    // A line is a name, an equals sign and a positive whole number without leading
                    // zeros: "ClearStage1=1" passes, "ClearStage1=0" is reported.
                    if (!System.Text.RegularExpressions.Regex.IsMatch(line, "^[A-Za-z0-9_.-]+=[1-9][0-9]*$")) problems.Add($"achievements line '{line}'");
                    if (line.StartsWith("ClearStage1=", StringComparison.Ordinal)) achieved = true;
                }
            }
            var (seeded, rows, marks) = InspectDatabase(persistent, problems);
            // Checked in one direction: the preferences may not claim a seeding the database
            // lacks, while a seeded database without the CREATETABLE mark is accepted.
            if (createTable && !seeded) problems.Add("the preferences say seeded, the database is not");
            problems.AddRange(log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message));
            return new State(seeded, rows, marks, cleared, achieved, problems);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    static (bool seeded, int rows, int marks) InspectDatabase(string persistent, List<string> problems)
    {
        var db = Path.Combine(persistent, "nightfair.db");
        // No database is a valid state, as in a folder where nothing has been saved yet, so no
        // problem is added.
        if (!File.Exists(db)) return (false, 0, 0);
        var dir = Path.Combine(Path.GetTempPath(), "nf-inspect-db-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // With its journal, as the next start finds it: SQLite rolls an unfinished transaction back.
            foreach (var f in new[] { "nightfair.db", "nightfair.db-journal", "nightfair.db-wal" })
                if (File.Exists(Path.Combine(persistent, f))) File.Copy(Path.Combine(persistent, f), Path.Combine(dir, f));
            var c = new SQLite.SQLiteConnection(Path.Combine(dir, "nightfair.db"));
            try
            {
                var check = c.ExecuteScalar<string>("PRAGMA quick_check");
                if (check != "ok") problems.Add("database: " + check);
                bool seeded = c.ExecuteScalar<int>("PRAGMA user_version") == DBManager.SeededVersion;
                // Returns before the counts, because a database that is not seeded need not have
                // the table yet.
                if (!seeded) return (false, 0, 0);
                int rows = c.ExecuteScalar<int>("SELECT count(*) FROM ProgressDataSource");
                // Counts rows, not marks: a row with both is_hint and is_answer set adds one.
                int marks = c.ExecuteScalar<int>("SELECT count(*) FROM ProgressDataSource WHERE is_hint = 1 OR is_answer = 1");
                return (true, rows, marks);
            }
            finally { c.Close(); }
        }
        catch (Exception ex)
        {
            // A file SQLite cannot open or query, or a seeded version without its table, lands
            // here and is reported as unseeded with zero counts. The connection is closed by then,
            // so the folder can be deleted.
            problems.Add("database: " + ex.Message);
            return (false, 0, 0);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>The typed preferences' frame: tags, length and checksum.</summary>
    public static bool GoodBlock(byte[] b)
    {
        // The frame is 8 bytes of tag, a 4-byte CRC-32 at offset 8, a 4-byte length at offset 12
        // and the payload from 16, both numbers little-endian. A payload of 5 bytes thus needs an
        // array of at least 21.
        if (b.Length < 16 || !b.AsSpan(0, 8).SequenceEqual("SAVEDATA"u8)) return false;
        int length = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(12));
        if (length < 0 || 16 + length > b.Length) return false;
        // The checksum covers the payload alone, so bytes after the stated length do not affect
        // the result.
        return BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(8)) == System.IO.Hashing.Crc32.HashToUInt32(b.AsSpan(16, length));
    }
}
