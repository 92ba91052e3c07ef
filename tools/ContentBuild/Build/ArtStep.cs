/*
 * Brings the PNG art up to date with its SVG sources. Run gives each SVG a key made from its
 * content, the script and the renderer version, and keeps the ones the builder says are out of
 * date. Render shares those among node processes, sending each its jobs as JSON on stdin, and
 * Collect reads the JSON lines they print and records the finished images with the builder.
 * Failures surface as ContentBuildException, after the images that did succeed have been recorded.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace NightFair.ContentBuild.Build;

/// <summary>content/art/**/*.svg to art/**/*.png, rendered by resvg in a few node processes side by side.</summary>
internal sealed class ArtStep(ContentBuilder b)
{
    const string ScriptName = "rasterise.cjs";

    public void Run()
    {
        string src = Path.Combine(b.Content, "art");
        var svgs = Files.List(src, "*.svg", recursive: true);
        // A missing package is no error yet. The version then falls back to the one in b.Old,
        // which leaves the keys unchanged, so a build with no stale art can pass without npm.
        string? nodeModules = b.FindNodeModules();
        // The renderer's version is part of each key, so upgrading it re-renders the art.
        string version = (nodeModules is null ? null : ReadVersion(nodeModules)) ?? b.Old.ResvgVersion ?? "unknown";
        // Set before the early returns, so the version is carried forward even when nothing is
        // rendered.
        b.Next.ResvgVersion = version;
        if (svgs.Count == 0) return;

        string? script = FindScript();
        // The script's hash goes into the keys, so editing the script makes the art stale.
        string scriptHash = script is null ? "missing" : Files.HashFile(script);
        var jobs = new List<(string Svg, string Rel, string Key)>();
        foreach (string svg in svgs)
        {
            string rel = "art/" + Path.ChangeExtension(Files.Rel(src, svg), ".png");
            string key = Files.Key("art-1", Files.HashFile(svg), scriptHash, version);
            if (!b.IsUpToDate(rel, key)) jobs.Add((svg, rel, key));
        }
        if (jobs.Count == 0) return;

        // Checked after the job list is known, because the package and the script are needed just
        // for rendering.
        if (nodeModules is null)
            throw new ContentBuildException(
                $"{jobs.Count} SVG file(s) need rasterising, but the npm package @resvg/resvg-js is not installed: " +
                "run `npm ci` in the repository root (or pass --node-modules <dir>)");
        if (script is null)
            throw new ContentBuildException($"{ScriptName} is missing beside {typeof(ArtStep).Assembly.Location}");

        Render(script, nodeModules, jobs);
    }

    // A node process costs about as much to start as a handful of renders.
    const int MinJobsPerProcess = 8;

    /// <summary>
    /// resvg renders on one thread, so the jobs are shared among a few node processes, at most one per CPU:
    /// the largest files first, each to the process with the least work so far. Results are taken in the
    /// jobs' own order, so the manifest comes out the same however the work was shared.
    /// </summary>
    void Render(string script, string nodeModules, List<(string Svg, string Rel, string Key)> jobs)
    {
        // Division rounded up, then limited by the CPU count: 17 jobs give 24 / 8 = 3 processes,
        // or 2 on a two-CPU machine.
        int count = Math.Clamp((jobs.Count + MinJobsPerProcess - 1) / MinJobsPerProcess, 1, Environment.ProcessorCount);
        var batches = Enumerable.Range(0, count).Select(_ => new List<int>()).ToArray();
        // An empty file counts as 1, so that it still adds to its process's load.
        var size = jobs.Select(j => Math.Max(1, new FileInfo(j.Svg).Length)).ToArray();
        var load = new long[count];
        // Ties go by job index and, below, to the first least-loaded process, so the split is
        // repeatable. Sizes 9, 5, 4, 3 over two processes: 9 goes to the first, 5 and 4 to the
        // second, then at 9 against 9 the 3 goes to the first.
        foreach (int i in Enumerable.Range(0, jobs.Count).OrderByDescending(i => size[i]).ThenBy(i => i))
        {
            int least = Array.IndexOf(load, load.Min());
            batches[least].Add(i);
            load[least] += size[i];
        }

        var runs = new List<(Process Proc, Task<string> Stdout, Task<string> Stderr)>();
        try
        {
            try
            {
                foreach (var batch in batches)
                {
                    var proc = Start(script, nodeModules);
                    // Both outputs are read from the start, before stdin is written. Otherwise a
                    // child that filled an output pipe would stall, and the write or the wait
                    // below would hang with it.
                    runs.Add((proc, proc.StandardOutput.ReadToEndAsync(), proc.StandardError.ReadToEndAsync()));
                    var list = new JsonArray(batch.Select(i => (JsonNode)new JsonObject
                    {
                        ["svg"] = jobs[i].Svg,
                        ["png"] = b.OutPath(jobs[i].Rel),
                    }).ToArray());
                    // A rasteriser that stopped before reading (resvg missing) says why on stderr.
                    try
                    {
                        proc.StandardInput.Write(list.ToJsonString());
                        // Closing marks the end of the input for the child.
                        proc.StandardInput.Close();
                    }
                    catch (IOException) { }
                }
                // Collect reads the exit codes, which exist only once the processes have ended.
                foreach (var run in runs) run.Proc.WaitForExit();
            }
            catch
            {
                // If a later process fails to start, the ones already running are stopped before
                // the error goes on.
                foreach (var run in runs)
                {
                    try { run.Proc.Kill(); } catch (InvalidOperationException) { }
                }
                throw;
            }
            finally
            {
                // Set on failure too, provided at least one process was started.
                b.Report.RanNode = runs.Count > 0;
            }
            Collect(jobs, runs);
        }
        finally
        {
            // Disposal waits until Collect is done, since it still uses the Process objects.
            foreach (var run in runs) run.Proc.Dispose();
        }
    }

    void Collect(List<(string Svg, string Rel, string Key)> jobs, List<(Process Proc, Task<string> Stdout, Task<string> Stderr)> runs)
    {
        // Maps a PNG's full path to its error, or to null for success. Both sides go through
        // GetFullPath so that the job's path and the reported one match.
        var results = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var run in runs)
        {
            foreach (string line in run.Stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                JsonNode? r;
                // Output that is not JSON, such as a stray log line, is skipped.
                try { r = JsonNode.Parse(line); }
                catch (JsonException) { continue; }
                if (r?["png"]?.GetValue<string>() is { } png) results[Path.GetFullPath(png)] = r["error"]?.GetValue<string>();
            }
        }
        var errors = new List<string>();
        foreach (var job in jobs)
        {
            // A job with no reported result is not recorded as written; the exit code checks below
            // cover a process that stopped early.
            if (!results.TryGetValue(Path.GetFullPath(b.OutPath(job.Rel)), out var err)) continue;
            if (err is not null) errors.Add($"{job.Svg}: {err}");
            else b.Wrote(job.Rel, job.Key);
        }
        // Exit code 3 is handled before the per-file errors, and the process's stderr becomes the
        // whole message.
        foreach (var run in runs.Where(r => r.Proc.ExitCode == 3))
            throw new ContentBuildException(run.Stderr.Result.Trim());
        if (errors.Count > 0)
            throw new ContentBuildException("could not rasterise:\n  " + string.Join("\n  ", errors));
        // Comes last, so that named per-file errors win over a bare exit code.
        foreach (var run in runs.Where(r => r.Proc.ExitCode != 0))
            throw new ContentBuildException($"the rasteriser exited with {run.Proc.ExitCode}: {run.Stderr.Result.Trim()}");
    }

    /// <summary>
    /// Redirecting the streams requires UseShellExecute to be off. A null from Process.Start is
    /// turned into a Win32Exception, so both ways of failing to start end in the same install
    /// advice.
    /// </summary>
    Process Start(string script, string nodeModules)
    {
        var psi = new ProcessStartInfo(b.Options.Node)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(script);
        psi.ArgumentList.Add(nodeModules);
        try
        {
            return Process.Start(psi) ?? throw new Win32Exception();
        }
        catch (Win32Exception)
        {
            throw new ContentBuildException(
                $"'{b.Options.Node}' (Node.js) was not found; install Node.js and run `npm ci` in the repository root " +
                "to rasterise the SVG art");
        }
    }

    /// <summary>
    /// Gives null when package.json cannot be read or parsed, and Run then falls back to the
    /// earlier version.
    /// </summary>
    static string? ReadVersion(string nodeModules)
    {
        try
        {
            var pkg = JsonNode.Parse(File.ReadAllText(Path.Combine(nodeModules, "@resvg", "resvg-js", "package.json")));
            return pkg?["version"]?.GetValue<string>();
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// The copy beside the program wins over the one in the source tree, which is tried only when a
    /// source root is known.
    /// </summary>
    static string? FindScript()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, ScriptName);
        if (File.Exists(beside)) return beside;
        if (Files.SourceRoot is { } root)
        {
            string inTree = Path.Combine(root, "tools", "ContentBuild", ScriptName);
            if (File.Exists(inTree)) return inTree;
        }
        return null;
    }
}
