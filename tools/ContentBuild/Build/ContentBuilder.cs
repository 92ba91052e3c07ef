using System.Diagnostics;
using System.IO.Compression;

namespace NightFair.ContentBuild.Build;

internal sealed record BuildOptions(string ContentDir, string OutDir)
{
    /// <summary>Folder holding @resvg/resvg-js; found by walking up from the content folder when not given.</summary>
    public string? NodeModules { get; init; }

    public string Node { get; init; } = "node";

    /// <summary>Ignore the manifest and rebuild everything.</summary>
    public bool Force { get; init; }
}

internal sealed class BuildReport
{
    /// <summary>Outputs written this run, as paths relative to the output folder.</summary>
    public List<string> Written { get; } = [];

    /// <summary>Sounds synthesised this run (by name).</summary>
    public List<string> Rendered { get; } = [];

    /// <summary>Stale outputs deleted because their sources are gone.</summary>
    public List<string> Removed { get; } = [];

    public int UpToDate { get; set; }
    public bool RanNode { get; set; }
    public TimeSpan Elapsed { get; set; }

    public bool NothingRebuilt => Written.Count == 0 && Rendered.Count == 0 && Removed.Count == 0;
}

/// <summary>
/// Builds the read-only data folder from content/: bundles, hints, packaged files, art and sounds.
/// Every output is keyed by a hash of what it is made from; an output whose key and size match the last
/// build's manifest is left alone.
/// </summary>
internal sealed class ContentBuilder
{
    readonly BuildOptions _o;
    readonly string _content, _out;
    readonly Manifest _old, _next = new();
    readonly BuildReport _report = new();

    ContentBuilder(BuildOptions o)
    {
        _o = o;
        _content = Path.GetFullPath(o.ContentDir);
        _out = Path.GetFullPath(o.OutDir);
        _old = o.Force ? new Manifest() : Manifest.Load(_out);
    }

    public static BuildReport Run(BuildOptions o)
    {
        var sw = Stopwatch.StartNew();
        if (!Directory.Exists(o.ContentDir)) throw new ContentBuildException($"content folder not found: {o.ContentDir}");
        Directory.CreateDirectory(o.OutDir);
        var b = new ContentBuilder(o);
        try
        {
            b.Sheets();
            b.Copies("hint", "*.txt", recursive: false);
            b.Copies("packaged", "*", recursive: true);
            // Scene and prefab files travel with the data, so a built game needs no source tree.
            b.Copies("scenes", "*.yaml", recursive: false);
            b.Copies("prefabs", "*.yaml", recursive: false);
            b.Fonts();
            new ArtStep(b).Run();
            new SoundStep(b).Run();
            b.BundleChecksums();
        }
        catch
        {
            // Keep what did get built, and delete nothing: a failed step's outputs are still valid for their old inputs.
            foreach (var (k, v) in b._old.Outputs) b._next.Outputs.TryAdd(k, v);
            foreach (var (k, v) in b._old.Sounds) b._next.Sounds.TryAdd(k, v);
            b._next.ResvgVersion ??= b._old.ResvgVersion;
            b._next.Save(b._out);
            throw;
        }
        b.RemoveStale();
        b._next.Save(b._out);
        b._report.Elapsed = sw.Elapsed;
        return b._report;
    }

    internal string Content => _content;
    internal string Out => _out;
    internal BuildOptions Options => _o;
    internal Manifest Old => _old;
    internal Manifest Next => _next;
    internal BuildReport Report => _report;

    internal string OutPath(string rel) => Path.Combine(_out, rel.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>True (and the entry carried over) when the output exists as the last build left it for this key.</summary>
    internal bool IsUpToDate(string rel, string key)
    {
        if (!_old.Outputs.TryGetValue(rel, out var e) || e.Key != key) return false;
        var fi = new FileInfo(OutPath(rel));
        if (!fi.Exists || fi.Length != e.Size) return false;
        _next.Outputs[rel] = e;
        _report.UpToDate++;
        return true;
    }

    internal void Wrote(string rel, string key)
    {
        _next.Outputs[rel] = new Manifest.OutputEntry { Key = key, Size = new FileInfo(OutPath(rel)).Length };
        _report.Written.Add(rel);
    }

    /// <summary>"myresources": every sheet as an entry named by its file name without extension.</summary>
    void Sheets()
    {
        const string rel = "myresources";
        var files = Files.List(Path.Combine(_content, "sheets"), "*.csv", recursive: false);
        var names = files.Select(f => Path.GetFileNameWithoutExtension(f)).ToList();
        var dup = names.GroupBy(n => n, StringComparer.OrdinalIgnoreCase).FirstOrDefault(g => g.Count() > 1);
        if (dup is not null) throw new ContentBuildException($"two sheets named {dup.Key} in {Path.Combine(_content, "sheets")}");
        var hashes = files.Select(Files.HashFile).ToList();
        string key = Files.Key(["myresources-1", .. names.Zip(hashes, (n, h) => n + "=" + h)]);
        if (IsUpToDate(rel, key)) return;
        // Sheets are text, so they are deflated.
        Files.WriteZip(OutPath(rel), files.Select((f, i) => (names[i], File.ReadAllBytes(f))), CompressionLevel.Optimal);
        Wrote(rel, key);
    }

    /// <summary>The version the shipped checksums are listed under: a server hosting these bundles serves version 1.</summary>
    internal const int BundleVersion = 1;

    internal const string BundleManifestRel = "packaged/BundleManifest.json";

    /// <summary>
    /// "packaged/BundleManifest.json": the SHA-256 of every bundle this build made, so that the game's
    /// loading kit takes a download of one of them only when it is the very file built here.
    /// </summary>
    void BundleChecksums()
    {
        var bundles = new List<(string Name, string Sha)>();
        foreach (string name in (string[])["myresources", .. SoundStep.Bundles])
            if (File.Exists(OutPath(name))) bundles.Add((name, Files.HashFile(OutPath(name))));
        bundles.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        string key = Files.Key(["bundle-manifest-1", .. bundles.Select(x => x.Name + "=" + x.Sha)]);
        if (IsUpToDate(BundleManifestRel, key)) return;
        var json = new System.Text.StringBuilder("{\n  \"bundles\": [\n");
        for (int i = 0; i < bundles.Count; i++)
            json.Append($"    {{ \"name\": \"{bundles[i].Name}\", \"version\": {BundleVersion}, \"sha256\": \"{bundles[i].Sha}\" }}{(i + 1 < bundles.Count ? "," : "")}\n");
        json.Append("  ]\n}\n");
        Files.WriteAtomic(OutPath(BundleManifestRel), System.Text.Encoding.UTF8.GetBytes(json.ToString()));
        Wrote(BundleManifestRel, key);
    }

    void Copies(string folder, string pattern, bool recursive)
    {
        string src = Path.Combine(_content, folder);
        foreach (string file in Files.List(src, pattern, recursive))
        {
            string rel = folder + "/" + Files.Rel(src, file);
            string key = Files.Key("copy-1", Files.HashFile(file));
            if (IsUpToDate(rel, key)) continue;
            Files.CopyAtomic(file, OutPath(rel));
            Wrote(rel, key);
        }
    }

    // The game's and the kit's typefaces, regular and bold, from the pinned npm font packages.
    static readonly (string Family, string Package)[] FontFamilies = [("NotoSansJP", "noto-sans-jp"), ("NotoSansSC", "noto-sans-sc")];
    static readonly string[] FontWeights = ["400Regular", "700Bold"];

    /// <summary>Copies the fonts into fonts/, so the built game draws its text without the source tree.</summary>
    void Fonts()
    {
        string? nm = FindNodeModules();
        foreach (var (family, package) in FontFamilies)
            foreach (var weight in FontWeights)
            {
                string file = $"{family}_{weight}.ttf";
                string? src = nm is null ? null : Path.Combine(nm, "@expo-google-fonts", package, weight, file);
                string rel = "fonts/" + file;
                if (src is null || !File.Exists(src))
                {
                    // Without it the game looks for a system font; keep an older copy if there is one.
                    Console.Error.WriteLine($"ContentBuild: warning: font {file} not found (run npm ci); the game will look for a system font");
                    if (_old.Outputs.TryGetValue(rel, out var oldKey) && File.Exists(OutPath(rel))) _next.Outputs[rel] = oldKey;
                    continue;
                }
                string key = Files.Key("font-1", Files.HashFile(src));
                if (IsUpToDate(rel, key)) continue;
                Files.CopyAtomic(src, OutPath(rel));
                Wrote(rel, key);
            }
    }

    void RemoveStale()
    {
        foreach (string rel in _old.Outputs.Keys.Where(k => !_next.Outputs.ContainsKey(k)).Order(StringComparer.Ordinal))
        {
            string path = OutPath(rel);
            if (File.Exists(path)) Files.TryDelete(path);
            _report.Removed.Add(rel);
            // Leave no empty folders behind inside the output.
            for (var dir = Path.GetDirectoryName(path); dir is not null && dir.Length > _out.Length
                     && Directory.Exists(dir) && !Directory.EnumerateFileSystemEntries(dir).Any(); dir = Path.GetDirectoryName(dir))
                Directory.Delete(dir);
        }
    }

    internal string? FindNodeModules() => FindNodeModules(_content, _o.NodeModules);

    /// <summary>The first folder holding @resvg/resvg-js: the one given, else up from the content folder, the
    /// working folder and the tool's own source tree.</summary>
    internal static string? FindNodeModules(string contentDir, string? given)
    {
        static bool Has(string nm) => File.Exists(Path.Combine(nm, "@resvg", "resvg-js", "package.json"));
        if (given is not null) return Has(given) ? Path.GetFullPath(given) : null;
        foreach (string? start in new[] { contentDir, Environment.CurrentDirectory, Files.SourceRoot })
        {
            for (var dir = start is null ? null : new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                string nm = Path.Combine(dir.FullName, "node_modules");
                if (Has(nm)) return nm;
            }
        }
        return null;
    }
}
