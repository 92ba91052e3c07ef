using System.ComponentModel;
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace NightFair.ContentBuild.Build;

/// <summary>content/art/**/*.svg to art/**/*.png, rendered by resvg in a single node process per build.</summary>
internal sealed class ArtStep(ContentBuilder b)
{
    const string ScriptName = "rasterise.cjs";

    public void Run()
    {
        string src = Path.Combine(b.Content, "art");
        var svgs = Files.List(src, "*.svg", recursive: true);
        string? nodeModules = b.FindNodeModules();
        // The renderer's version is part of each key, so upgrading it re-renders the art.
        string version = (nodeModules is null ? null : ReadVersion(nodeModules)) ?? b.Old.ResvgVersion ?? "unknown";
        b.Next.ResvgVersion = version;
        if (svgs.Count == 0) return;

        string? script = FindScript();
        string scriptHash = script is null ? "missing" : Files.HashFile(script);
        var jobs = new List<(string Svg, string Rel, string Key)>();
        foreach (string svg in svgs)
        {
            string rel = "art/" + Path.ChangeExtension(Files.Rel(src, svg), ".png");
            string key = Files.Key("art-1", Files.HashFile(svg), scriptHash, version);
            if (!b.IsUpToDate(rel, key)) jobs.Add((svg, rel, key));
        }
        if (jobs.Count == 0) return;

        if (nodeModules is null)
            throw new ContentBuildException(
                $"{jobs.Count} SVG file(s) need rasterising, but the npm package @resvg/resvg-js is not installed: " +
                "run `npm ci` in the repository root (or pass --node-modules <dir>)");
        if (script is null)
            throw new ContentBuildException($"{ScriptName} is missing beside {typeof(ArtStep).Assembly.Location}");

        Render(script, nodeModules, jobs);
    }

    void Render(string script, string nodeModules, List<(string Svg, string Rel, string Key)> jobs)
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
        Process proc;
        try
        {
            proc = Process.Start(psi) ?? throw new Win32Exception();
        }
        catch (Win32Exception)
        {
            throw new ContentBuildException(
                $"'{b.Options.Node}' (Node.js) was not found; install Node.js and run `npm ci` in the repository root " +
                "to rasterise the SVG art");
        }
        b.Report.RanNode = true;
        using (proc)
        {
            var stderr = proc.StandardError.ReadToEndAsync();
            var stdout = proc.StandardOutput.ReadToEndAsync();
            var list = new JsonArray(jobs.Select(j => (JsonNode)new JsonObject
            {
                ["svg"] = j.Svg,
                ["png"] = b.OutPath(j.Rel),
            }).ToArray());
            proc.StandardInput.Write(list.ToJsonString());
            proc.StandardInput.Close();
            proc.WaitForExit();

            var byPng = jobs.ToDictionary(j => Path.GetFullPath(b.OutPath(j.Rel)));
            var errors = new List<string>();
            foreach (string line in stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                JsonNode? r;
                try { r = JsonNode.Parse(line); }
                catch (JsonException) { continue; }
                string? png = r?["png"]?.GetValue<string>();
                if (png is null || !byPng.TryGetValue(Path.GetFullPath(png), out var job)) continue;
                if (r!["error"]?.GetValue<string>() is { } err) errors.Add($"{job.Svg}: {err}");
                else b.Wrote(job.Rel, job.Key);
            }
            if (proc.ExitCode == 3)
                throw new ContentBuildException(stderr.Result.Trim());
            if (errors.Count > 0)
                throw new ContentBuildException("could not rasterise:\n  " + string.Join("\n  ", errors));
            if (proc.ExitCode != 0)
                throw new ContentBuildException($"the rasteriser exited with {proc.ExitCode}: {stderr.Result.Trim()}");
        }
    }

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
