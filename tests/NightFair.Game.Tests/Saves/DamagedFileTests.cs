using System.Collections.Concurrent;

namespace NightFair.Game.Tests.Saves;

/// <summary>
/// Every file the game reads, damaged every way a disk or a hostile hand can: the real program
/// starts, says in a line which file is wrong, and keeps what was saved before (or takes it from a copy).
/// </summary>
public class DamagedFileTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("nf-damage-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static readonly string[] Damages = { "truncated", "empty", "zero-filled", "garbage", "very large" };

    enum Play { Title, Stage, StageClear }

    // file, where it is (persistent "p/…", data "d/…", the run's settings "settings", its script "script"),
    // the name a line must hold, and how far the run goes.
    static readonly (string file, string where, string named, Play play)[] Files =
    {
        ("typed preferences", "p/files/xplayerprefs.sav", "xplayerprefs.sav", Play.Title),
        ("typed preferences and its copy", "p/files/xplayerprefs.sav+copy", "xplayerprefs.sav", Play.Title),
        ("engine preferences", "p/prefs.json", "prefs.json", Play.Title),
        ("database", "p/nightfair.db", "nightfair.db", Play.Title),
        ("achievements", "p/achievements.txt", "achievements.txt", Play.StageClear),
        ("content bundle", "d/myresources", "myresources", Play.Title),
        ("sound bundle", "d/se", "se", Play.Title),
        ("music bundle", "d/bgm", "bgm", Play.Title),
        ("hint file", "d/hint/hint01.txt", "hint01.txt", Play.Stage),
        ("scene file", "d/scenes/Title.yaml", "Title.yaml", Play.Title),
        ("prefab file", "d/prefabs/TextStage01.yaml", "TextStage01.yaml", Play.Stage),
        ("sound table", "d/sounds.yaml", "sounds.yaml", Play.Title),
        ("game configuration", "d/packaged/GameConf.json", "GameConf.json", Play.Title),
        ("settings file", "settings", "run.settings", Play.Title),
        ("input script", "script", "play.txt", Play.StageClear),
    };

    static void Damage(string path, string damage)
    {
        var good = File.Exists(path) ? File.ReadAllBytes(path) : Array.Empty<byte>();
        // Only the link goes: the built data folder stays as it is for every other case.
        Assert.Null(new DirectoryInfo(Path.GetDirectoryName(path)!).LinkTarget);
        File.Delete(path);
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(path, good[..(good.Length / 2)]); break;
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case "zero-filled": File.WriteAllBytes(path, new byte[Math.Max(good.Length, 4096)]); break;
            case "garbage":
                var rng = new Random(21);
                var g = new byte[Math.Max(good.Length, 4096)];
                rng.NextBytes(g);
                File.WriteAllBytes(path, g);
                break;
            case "very large":
                // Sparse: 300 MB that take no disk, past every cap a reader has.
                using (var fs = File.Create(path)) fs.SetLength(300L << 20);
                break;
        }
    }

    static void DamageCopy(string prefsJson, string damage)
    {
        var text = File.ReadAllText(prefsJson);
        const string key = "\"k\": \"xplayerprefs.sav_bkdata\",";
        int at = text.IndexOf(key, StringComparison.Ordinal);
        Assert.True(at >= 0, "no copy in the preferences");
        int v = text.IndexOf("\"v\": \"", at, StringComparison.Ordinal) + 6;
        int end = text.IndexOf('"', v);
        var copy = text[v..end];
        var damaged = damage switch
        {
            "truncated" => copy[..(copy.Length / 2)],
            "empty" => "",
            "zero-filled" => Convert.ToBase64String(new byte[copy.Length]),
            "garbage" => "!!not base64 at all!!",
            _ => Convert.ToBase64String(new byte[4 << 20]),
        };
        File.WriteAllText(prefsJson, text[..v] + damaged + text[end..]);
    }

    // The data folder as links to the built one, so one file of it can be replaced: the folders on the
    // way to that file are real ones (replacing it never reaches through a link into the build), the
    // rest are linked whole (a link a file costs seconds to delete over 75 copies of the art).
    static void LinkData(string from, string to, string? damaged)
    {
        Directory.CreateDirectory(to);
        foreach (var entry in Directory.EnumerateFileSystemEntries(from))
        {
            var name = Path.GetFileName(entry);
            var target = Path.Combine(to, name);
            var rest = damaged is not null && damaged.StartsWith(name + "/", StringComparison.Ordinal) ? damaged[(name.Length + 1)..] : null;
            if (rest is not null) LinkData(entry, target, rest);
            else if (Directory.Exists(entry)) Directory.CreateSymbolicLink(target, entry);
            else File.CreateSymbolicLink(target, entry);
        }
    }

    [Fact]
    public void Every_file_damaged_every_way_leaves_a_game_that_starts_says_what_is_wrong_and_keeps_what_was_saved()
    {
        // What a player has after the first minutes: a seeded database, stage 01 cleared, its achievement.
        var saved = Path.Combine(_dir, "saved");
        var (code, lines) = SaveFiles.Run(SaveFiles.StartInfo(SaveFiles.Settings(_dir, saved), "--script", SaveFiles.Script("first-start.txt")));
        Assert.True(code == 0, string.Join("\n", lines.TakeLast(20)));
        var before = SaveFiles.Inspect(saved);
        Assert.True(before.Seeded && before.StageCleared && before.Achieved && before.Problems.Count == 0, string.Join("; ", before.Problems));
        var playScript = File.ReadAllText(SaveFiles.Script("first-start.txt"));

        var failures = new ConcurrentBag<string>();
        var cases = Files.SelectMany(f => Damages.Select(d => (f, d))).ToArray();
        Parallel.ForEach(cases, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 8) }, c =>
        {
            var ((file, where, named, play), damage) = c;
            var what = $"{file}, {damage}";
            try
            {
                var root = Path.Combine(_dir, $"{Array.IndexOf(cases, c):D3}");
                var persistent = Path.Combine(root, "p");
                // A play to the clear starts as a new player's, with only the file under test from the saves.
                if (play == Play.StageClear)
                {
                    Directory.CreateDirectory(persistent);
                    if (where.StartsWith("p/", StringComparison.Ordinal)) File.Copy(Path.Combine(saved, where[2..]), Path.Combine(root, where));
                }
                else Repo.CopyFolder(saved, persistent);
                var data = Path.Combine(root, "d");
                LinkData(SaveFiles.DataFolder, data, where.StartsWith("d/", StringComparison.Ordinal) ? where[2..] : null);
                var settings = Path.Combine(root, "run.settings");
                File.WriteAllText(settings, $"log_level = warning\npersistent_folder = {persistent}\ncache_folder = {Path.Combine(root, "cache")}\n");
                var script = Path.Combine(root, "play.txt");
                File.WriteAllText(script, playScript);

                if (where == "settings") Damage(settings, damage);
                else if (where == "script") Damage(script, damage);
                else if (where.EndsWith("+copy", StringComparison.Ordinal))
                {
                    Damage(Path.Combine(root, where[..^5]), damage);
                    DamageCopy(Path.Combine(persistent, "prefs.json"), damage);
                    File.Delete(Path.Combine(persistent, "prefs.json.bak"));
                }
                else Damage(Path.Combine(root, where), damage);

                var args = new List<string> { "--headless", "--settings", settings, "--data", data };
                args.AddRange(play switch
                {
                    Play.Title => new[] { "--frames", "900" },
                    Play.Stage => new[] { "--scene", "Stage01", "--frames", "600" },
                    _ => new[] { "--script", script },
                });
                var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                psi.ArgumentList.Add(SaveFiles.ProgramDll);
                foreach (var a in args) psi.ArgumentList.Add(a);
                psi.Environment.Remove("DISPLAY");
                // A damaged settings file cannot say where the saves are; the default folders are put here.
                psi.Environment["XDG_DATA_HOME"] = Path.Combine(root, "xdg");
                psi.Environment["XDG_CACHE_HOME"] = Path.Combine(root, "xdg-cache");
                var (exit, output) = SaveFiles.Run(psi);
                var all = string.Join("\n", output);

                // It starts (a settings file or script it cannot take is the documented exit 1, with its name).
                bool refusedInput = where is "settings" or "script" && exit == 1;
                if (exit != 0 && !refusedInput) failures.Add($"{what}: exit {exit}\n{all}");
                if (all.Contains("the program failed", StringComparison.Ordinal) || all.Contains("Unhandled exception", StringComparison.Ordinal))
                    failures.Add($"{what}: crashed\n{all}");
                // It says which file is wrong: a damage that leaves nothing to read (or only a cut of a text) may be harmless.
                bool mustSay = damage != "truncated" && !(damage == "empty" && where is "settings" or "script" or "p/achievements.txt");
                if (mustSay && !output.Any(l => l.Contains(named, StringComparison.Ordinal)))
                    failures.Add($"{what}: nothing names {named}\n{all}");
                // Nothing saved before is lost: read back, or kept aside beside the new file.
                if (where.StartsWith("p/", StringComparison.Ordinal))
                {
                    var after = SaveFiles.Inspect(persistent);
                    if (!after.Seeded) failures.Add($"{what}: the database is not seeded after the start");
                    if (where != "p/nightfair.db" && after.HintMarks < before.HintMarks) failures.Add($"{what}: hint marks lost");
                    if (where != "p/nightfair.db" && after.Problems.Count > 0) failures.Add($"{what}: after the start: {string.Join("; ", after.Problems)}");
                    if (where is "p/prefs.json" && !after.StageCleared) failures.Add($"{what}: the clear mark was not recovered");
                    if (where is "p/achievements.txt" && !after.Achieved) failures.Add($"{what}: the achievement is not there after the clear");
                    var damagedName = Path.GetFileName(where.Replace("+copy", ""));
                    bool keptAside = Directory.GetFiles(Path.GetDirectoryName(Path.Combine(root, where.Replace("+copy", "")))!, damagedName + ".damaged-*").Length > 0;
                    bool readable = damage == "truncated" && where == "p/achievements.txt" || damage == "empty";
                    if (!keptAside && !readable) failures.Add($"{what}: the damaged file was not kept aside\n{all}");
                }
                else if (where.StartsWith("d/", StringComparison.Ordinal) && !SaveFiles.Inspect(persistent).Seeded)
                    failures.Add($"{what}: the saves were touched");
            }
            catch (Exception ex)
            {
                failures.Add($"{what}: {ex}");
            }
        });
        Assert.True(failures.IsEmpty, $"{failures.Count} of {cases.Length} cases:\n\n" + string.Join("\n\n", failures.OrderBy(f => f, StringComparer.Ordinal)));
    }
}
