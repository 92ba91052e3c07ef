using System.Diagnostics;

namespace NightFair.Engine.UI;

/// <summary>
/// One font face the labels draw with: the file it comes from, its metrics, and every character
/// the loaded texts have asked of it, which the renderer bakes into its glyph atlases.
/// </summary>
public sealed class FontFace
{
    readonly HashSet<int> _used = new();
    // The same characters in the order they came, so an atlas can take just the ones it lacks.
    readonly List<int> _order = new();
    readonly object _gate = new();

    internal FontFace(string name, FontSource? source, TrueTypeMetrics? metrics)
    {
        Name = name;
        Source = source;
        Metrics = metrics;
        // Printable ASCII is always there, so digits and Latin never trigger a rebake.
        for (int c = 32; c < 127; c++) { _used.Add(c); _order.Add(c); }
        Version = 1;
    }

    /// <summary>"game", "game-bold", "kit", "kit-bold", or a name given at registration.</summary>
    public string Name { get; }
    public FontSource? Source { get; }
    /// <summary>The standalone font file to load (a face taken out of a collection already extracted).</summary>
    public string? Path => Source?.Path;
    public TrueTypeMetrics? Metrics { get; }
    /// <summary>No file was found: text is laid out with fixed advances and drawn as boxes.</summary>
    public bool Missing => Metrics is null;
    /// <summary>Grows whenever a character is first used, so atlases know to extend.</summary>
    public int Version { get; private set; }

    /// <summary>Notes the characters of a text; true when any was new.</summary>
    public bool Use(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        bool added = false;
        lock (_gate)
        {
            for (int i = 0; i < text.Length; i++)
            {
                int cp = text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    cp = char.ConvertToUtf32(text[i], text[i + 1]);
                    i++;
                }
                if (cp < 32) continue;
                if (_used.Add(cp)) { _order.Add(cp); added = true; }
            }
            if (added) Version++;
        }
        return added;
    }

    public bool Use(int codepoint)
    {
        lock (_gate)
        {
            if (codepoint < 32 || !_used.Add(codepoint)) return false;
            _order.Add(codepoint);
            Version++;
            return true;
        }
    }

    /// <summary>The characters used so far, sorted (what an atlas is baked from).</summary>
    public int[] UsedCodepoints()
    {
        lock (_gate)
        {
            var a = _used.ToArray();
            Array.Sort(a);
            return a;
        }
    }

    /// <summary>Adds the characters used after the first <paramref name="from"/> (in the order they came); returns how many there are now.</summary>
    public int UsedSince(int from, List<int> into)
    {
        lock (_gate)
        {
            for (int i = Math.Max(0, from); i < _order.Count; i++) into.Add(_order[i]);
            return _order.Count;
        }
    }

    public int UsedCount { get { lock (_gate) return _used.Count; } }

    public override string ToString() => Missing ? $"{Name} (missing)" : $"{Name} ({Source})";
}

/// <summary>Where a face's file came from.</summary>
public enum FontOrigin { DataFolder, NodeModules, FontConfig, Registered }

public sealed record FontSource(string Path, FontOrigin Origin, string OriginalPath, int OriginalIndex)
{
    public override string ToString() => OriginalIndex > 0 || OriginalPath != Path
        ? $"{Origin}: {OriginalPath}#{OriginalIndex} as {Path}"
        : $"{Origin}: {Path}";
}

/// <summary>Asks fontconfig for the file and face index that best matches a pattern.</summary>
public interface IFontConfig
{
    (string File, int Index)? Match(string pattern);
}

/// <summary>Runs fc-match; no answer when it is not installed.</summary>
public sealed class FcMatchFontConfig : IFontConfig
{
    public (string File, int Index)? Match(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}\n%{index}\n");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 ? FontLocator.ParseFcMatch(output) : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
        catch (InvalidOperationException) { return null; }
    }
}

/// <summary>
/// Finds the TrueType files of the two families: the game's Noto Sans JP and the kit's Noto Sans
/// SC, regular and bold. Looks in &lt;data&gt;/fonts, then the npm packages under node_modules
/// (in the working folder, beside the program, or above either), then asks fontconfig for a
/// system CJK font; a face inside a collection is written out as its own file in the cache.
/// </summary>
public sealed class FontLocator
{
    public readonly record struct Request(string Family, bool Bold)
    {
        public string PackageFolder => Family switch { "NotoSansJP" => "noto-sans-jp", "NotoSansSC" => "noto-sans-sc", _ => Family.ToLowerInvariant() };
        public string WeightFolder => Bold ? "700Bold" : "400Regular";
        public string FileName => $"{Family}_{WeightFolder}.ttf";
        /// <summary>What to ask fontconfig for, best first.</summary>
        public string[] FontConfigPatterns => Family switch
        {
            "NotoSansSC" => new[] { $"Noto Sans CJK SC:{Style}", $"Noto Sans SC:{Style}", $":lang=zh-cn:{Style}" },
            _ => new[] { $"Noto Sans CJK JP:{Style}", $"Noto Sans JP:{Style}", $":lang=ja:{Style}" },
        };
        string Style => Bold ? "weight=bold" : "weight=regular";
        /// <summary>A character the match has to have for it to count as this family's stand-in.</summary>
        public int ProbeCodepoint => Family == "NotoSansSC" ? 0x8FDB /* 进 */ : 0x3042 /* あ */;
    }

    /// <summary>The settings key naming a node_modules folder to look in first.</summary>
    public const string NodeModulesKey = "node_modules";

    public string? DataFolder { get; set; }
    public List<string> NodeModulesRoots { get; } = new();
    public IFontConfig? FontConfig { get; set; } = new FcMatchFontConfig();
    public string CacheFolder { get; set; } = System.IO.Path.Combine(EngineSettings.Current.CacheFolder, "fonts");

    /// <summary>The locator as the program uses it: the current settings' folders and the usual roots.</summary>
    public static FontLocator Default()
    {
        var l = new FontLocator { DataFolder = EngineSettings.Current.DataFolder };
        foreach (var given in new[] { EngineSettings.Current.Get(NodeModulesKey), Environment.GetEnvironmentVariable("NIGHTFAIR_NODE_MODULES") })
            if (!string.IsNullOrEmpty(given) && Directory.Exists(given)) l.NodeModulesRoots.Add(Path.GetFullPath(given));
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                var nm = System.IO.Path.Combine(d.FullName, "node_modules");
                if (Directory.Exists(nm) && !l.NodeModulesRoots.Contains(nm)) l.NodeModulesRoots.Add(nm);
            }
        return l;
    }

    public FontSource? Locate(Request r)
    {
        if (DataFolder is not null)
        {
            var p = System.IO.Path.Combine(DataFolder, "fonts", r.FileName);
            if (File.Exists(p)) return new FontSource(p, FontOrigin.DataFolder, p, 0);
        }
        foreach (var nm in NodeModulesRoots)
        {
            var p = System.IO.Path.Combine(nm, "@expo-google-fonts", r.PackageFolder, r.WeightFolder, r.FileName);
            if (File.Exists(p)) return new FontSource(p, FontOrigin.NodeModules, p, 0);
        }
        if (FontConfig is null) return null;
        FontSource? anyMatch = null;
        foreach (var pattern in r.FontConfigPatterns)
        {
            var m = FontConfig.Match(pattern);
            if (m is null || !File.Exists(m.Value.File)) continue;
            var src = Standalone(m.Value.File, m.Value.Index);
            if (src is null) continue;
            if (Covers(src.Path, r.ProbeCodepoint)) return src;
            anyMatch ??= src;
        }
        // A font without the family's characters still draws Latin and digits.
        return anyMatch;
    }

    static bool Covers(string path, int codepoint)
    {
        try { return TrueTypeMetrics.Read(path).HasGlyph(codepoint); }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>A path to a single-face file: the file itself, or its face written out into the cache.</summary>
    FontSource? Standalone(string file, int index)
    {
        try
        {
            if (!SfntDirectory.IsCollection(file))
                return new FontSource(file, FontOrigin.FontConfig, file, index);
            var name = System.IO.Path.GetFileNameWithoutExtension(file) + $"-{index}.ttf";
            var outPath = System.IO.Path.Combine(CacheFolder, name);
            var srcInfo = new FileInfo(file);
            var outInfo = new FileInfo(outPath);
            if (!outInfo.Exists || outInfo.LastWriteTimeUtc < srcInfo.LastWriteTimeUtc)
                SfntDirectory.ExtractFace(file, index, outPath);
            return new FontSource(outPath, FontOrigin.FontConfig, file, index);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"font {file}#{index} could not be used: {ex.Message}");
            return null;
        }
    }

    /// <summary>Reads fc-match's "file\nindex" answer.</summary>
    public static (string File, int Index)? ParseFcMatch(string output)
    {
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines.Length == 0 || lines[0].Length == 0) return null;
        int index = lines.Length > 1 && int.TryParse(lines[1], out var i) ? i : 0;
        return (lines[0], index);
    }
}

/// <summary>
/// The faces labels ask for by name: "game" (Noto Sans JP) and "kit" (Noto Sans SC), each with
/// a bold weight. Found on first use; a face whose file is missing is reported once.
/// </summary>
public static class FontLibrary
{
    public const string Game = "game";
    public const string Kit = "kit";

    static readonly object _gate = new();
    static readonly Dictionary<string, FontFace> _faces = new(StringComparer.OrdinalIgnoreCase);
    static readonly Dictionary<string, string> _registered = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Where files are looked for; replaced by tests and by programs with other folders.</summary>
    public static Func<FontLocator> Locator { get; set; } = FontLocator.Default;

    public static event Action<FontFace>? FaceLoaded;

    /// <summary>Uses a given file for a face name (before its first use).</summary>
    public static void Register(string faceName, string path)
    {
        lock (_gate)
        {
            _registered[faceName] = path;
            _faces.Remove(faceName);
        }
    }

    /// <summary>Forgets every face, so the next use looks again (tests, a changed data folder).</summary>
    public static void Reset()
    {
        lock (_gate) _faces.Clear();
    }

    public static IReadOnlyList<FontFace> Loaded { get { lock (_gate) return _faces.Values.ToArray(); } }

    public static FontFace Get(string? family, bool bold = false)
    {
        family = string.IsNullOrEmpty(family) ? Game : family;
        string key = bold ? family + "-bold" : family;
        lock (_gate)
        {
            if (_faces.TryGetValue(key, out var f)) return f;
        }
        var face = Load(key, family, bold);
        lock (_gate)
        {
            if (_faces.TryGetValue(key, out var raced)) return raced;
            _faces[key] = face;
        }
        FaceLoaded?.Invoke(face);
        return face;
    }

    static FontFace Load(string key, string family, bool bold)
    {
        FontSource? src = null;
        string? registered;
        lock (_gate) _registered.TryGetValue(key, out registered);
        if (registered is not null && File.Exists(registered))
            src = new FontSource(registered, FontOrigin.Registered, registered, 0);
        else
        {
            string fam = family.ToLowerInvariant() switch
            {
                "kit" or "notosanssc" or "noto sans sc" => "NotoSansSC",
                _ => "NotoSansJP",
            };
            try { src = Locator().Locate(new FontLocator.Request(fam, bold)); }
            catch (Exception ex) { Log.Warning($"font '{key}': {ex.Message}"); }
        }
        TrueTypeMetrics? metrics = null;
        if (src is not null)
        {
            try { metrics = TrueTypeMetrics.Read(src.Path); }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Warning($"font '{key}' file {src.Path} is unreadable: {ex.Message}");
                src = null;
            }
        }
        if (src is null)
            Log.Warning($"font '{key}' is missing: no file in <data>/fonts, node_modules or fontconfig; text is drawn as boxes");
        else
            Log.Debug($"font '{key}': {src}");
        return new FontFace(key, src, metrics);
    }
}
