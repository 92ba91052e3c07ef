namespace NightFair.Engine;

/// <summary>
/// Packaged resources by path, from the "packaged" folder of the read-only data. A path names a
/// file with or without its extension ("AndroidConfig/TNADLocalData" finds "TNADLocalData.json").
/// </summary>
public static class Resources
{
    /// <summary>The resource as a text asset; null (and a log line) when there is none.</summary>
    public static TextAsset? Load(string path)
    {
        var file = Resolve(path);
        if (file is null)
        {
            Log.Warning($"resource '{path}' not found");
            return null;
        }
        try
        {
            return new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
        }
        catch (Exception ex)
        {
            Log.Error($"resource '{path}' cannot be read: {ex.Message}");
            return null;
        }
    }

    public static bool Exists(string path) => Resolve(path) is not null;

    /// <summary>The file behind a resource path, or null. Paths never leave the packaged folder.</summary>
    public static string? Resolve(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var rel = path.Replace('\\', '/').Trim('/');
        if (rel.Length == 0 || Path.IsPathRooted(path)) return null;
        foreach (var part in rel.Split('/'))
            if (part is "" or "." or "..") return null;
        var root = Path.GetFullPath(AppPaths.PackagedPath);
        var full = Path.GetFullPath(Path.Combine(root, rel));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        if (File.Exists(full)) return full;
        var dir = Path.GetDirectoryName(full);
        if (dir is null || !Directory.Exists(dir)) return null;
        var stem = Path.GetFileName(full);
        string? found = null;
        foreach (var f in Directory.EnumerateFiles(dir, stem + ".*"))
        {
            if (f.EndsWith(SafeFile.TempSuffix, StringComparison.Ordinal)) continue;
            if (!string.Equals(Path.GetFileNameWithoutExtension(f), stem, StringComparison.Ordinal)) continue;
            // Several files with one stem: the first by name, so the pick never depends on the file system's order.
            if (found is null || string.CompareOrdinal(f, found) < 0) found = f;
        }
        return found;
    }
}
