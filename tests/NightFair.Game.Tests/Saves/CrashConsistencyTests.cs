namespace NightFair.Game.Tests.Saves;

/// <summary>
/// The real program killed (SIGKILL) at many points of a new player's first minutes: after every
/// kill the saved files read back whole, and nothing saved before is lost.
/// </summary>
public class CrashConsistencyTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("nf-crash-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Killed_anywhere_in_a_scripted_play_the_next_start_finds_whole_files_and_everything_saved_before()
    {
        var script = SaveFiles.Script("first-start.txt");

        // A whole play first: how many lines it writes, and what a finished one leaves.
        var full = Path.Combine(_dir, "full");
        var (code, lines) = SaveFiles.Run(SaveFiles.StartInfo(SaveFiles.Settings(_dir, full), "--script", script));
        Assert.True(code == 0, string.Join("\n", lines.TakeLast(20)));
        var done = SaveFiles.Inspect(full);
        Assert.Empty(done.Problems);
        Assert.True(done.Seeded && done.StageCleared && done.Achieved);

        // Kill points spread over the whole play; every fourth run starts on an empty folder, the
        // others go on from what the killed runs before left. The chains share nothing, so they run side by side.
        const int Kills = 32, ChainLength = 4;
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        var ends = new (string folder, SaveFiles.State state)[Kills / ChainLength];
        Parallel.For(0, ends.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 8) }, chain =>
        {
            var folder = Path.Combine(_dir, "kills-" + chain * ChainLength);
            var settings = SaveFiles.Settings(Directory.CreateDirectory(folder + "-run").FullName, folder);
            SaveFiles.State? before = null;
            for (int k = chain * ChainLength; k < (chain + 1) * ChainLength; k++)
            {
                int atLine = 1 + (int)((long)(lines.Count - 2) * (k + 1) / (Kills + 1));
                var where = $"killed at line {atLine} ({lines[Math.Min(atLine, lines.Count) - 1]})";
                try
                {
                    SaveFiles.RunAndKill(SaveFiles.StartInfo(settings, "--script", script), atLine);
                    var after = SaveFiles.Inspect(folder);
                    Assert.True(after.Problems.Count == 0, where + ": " + string.Join("; ", after.Problems));
                    if (after.Seeded) Assert.True(done.ProgressRows == after.ProgressRows, $"{where}: {after.ProgressRows} progress rows, a finished play has {done.ProgressRows}");
                    if (before is not null)
                    {
                        Assert.True(!before.Seeded || after.Seeded, where + ": the seeded database was lost");
                        Assert.True(after.HintMarks >= before.HintMarks, where + ": hint marks were lost");
                        Assert.True(!before.StageCleared || after.StageCleared, where + ": the clear mark was lost");
                        Assert.True(!before.Achieved || after.Achieved, where + ": the achievement was lost");
                    }
                    before = after;
                }
                catch (Exception ex)
                {
                    failures.Add(ex is Xunit.Sdk.XunitException ? ex.Message : $"{where}: {ex}");
                    return;
                }
            }
            ends[chain] = (folder, before!);
        });
        Assert.True(failures.IsEmpty, string.Join("\n\n", failures.OrderBy(f => f, StringComparer.Ordinal)));
        var (folder, before) = ends[^1];

        // The game starts on what the last kill left, to its title, saying nothing is wrong, and the
        // temporary files of the killed writes are gone once it has saved.
        var (code2, lines2) = SaveFiles.Run(SaveFiles.StartInfo(SaveFiles.Settings(_dir, folder, "warning"), "--frames", "900"));
        Assert.True(code2 == 0, string.Join("\n", lines2.TakeLast(20)));
        Assert.Empty(lines2);
        var last = SaveFiles.Inspect(folder);
        Assert.Empty(last.Problems);
        Assert.True(last.Seeded == before!.Seeded && last.StageCleared == before.StageCleared);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp", SearchOption.AllDirectories));
    }
}
