using System.IO.Compression;

namespace NightFair.Engine;

/// <summary>Where the WAV bytes of clips come from: named bundles holding clips by name.</summary>
public interface IClipSource
{
    /// <summary>The bytes of a clip, or null when the bundle or the clip is not there.</summary>
    byte[]? ReadClip(string bundle, string clip);

    /// <summary>The clip names of a bundle in the bundle's order; empty when the bundle is missing.</summary>
    IReadOnlyList<string> ListClips(string bundle);
}

/// <summary>
/// Reads the sound bundles of the read-only data folder: zip files without extension, one WAV entry
/// per clip, named by the clip's name (with or without ".wav").
/// </summary>
public sealed class ZipClipSource : IClipSource
{
    readonly string _folder;
    readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public ZipClipSource(string dataFolder) => _folder = dataFolder;

    public byte[]? ReadClip(string bundle, string clip)
    {
        using var zip = Open(bundle);
        if (zip is null) return null;
        try
        {
            var entry = Find(zip, clip);
            if (entry is null) return null;
            return ContentBundle.ReadEntry(entry, archiveBytes: new FileInfo(Path.Combine(_folder, bundle)).Length);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            Log.Error($"audio: cannot read '{clip}' from bundle '{bundle}': {ex.Message}");
            return null;
        }
    }

    public IReadOnlyList<string> ListClips(string bundle)
    {
        using var zip = Open(bundle);
        if (zip is null) return Array.Empty<string>();
        var names = new List<string>();
        foreach (var e in zip.Entries)
        {
            if (e.FullName.EndsWith('/')) continue; // folders
            names.Add(ClipName(e));
        }
        return names;
    }

    static string ClipName(ZipArchiveEntry e)
    {
        string n = e.Name;
        return n.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? n[..^4] : n;
    }

    static ZipArchiveEntry? Find(ZipArchive zip, string clip)
    {
        var e = zip.GetEntry(clip) ?? zip.GetEntry(clip + ".wav");
        if (e is not null) return e;
        foreach (var x in zip.Entries)
            if (string.Equals(ClipName(x), clip, StringComparison.Ordinal)) return x;
        return null;
    }

    ZipArchive? Open(string bundle)
    {
        string path = Path.Combine(_folder, bundle);
        if (!File.Exists(path))
        {
            if (_reported.Add(bundle)) Log.Error($"audio: sound bundle '{bundle}' not found in {_folder}");
            return null;
        }
        try { return ZipFile.OpenRead(path); }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            if (_reported.Add(bundle)) Log.Error($"audio: sound bundle '{bundle}' cannot be opened: {ex.Message}");
            return null;
        }
    }
}

/// <summary>Clips held in memory (tests, generated sounds).</summary>
public sealed class MemoryClipSource : IClipSource
{
    readonly Dictionary<string, List<(string name, byte[] data)>> _bundles = new(StringComparer.Ordinal);

    public MemoryClipSource Add(string bundle, string clip, byte[] wav)
    {
        if (!_bundles.TryGetValue(bundle, out var list)) _bundles[bundle] = list = new();
        list.RemoveAll(c => c.name == clip);
        list.Add((clip, wav));
        return this;
    }

    public byte[]? ReadClip(string bundle, string clip)
    {
        if (!_bundles.TryGetValue(bundle, out var list)) return null;
        foreach (var (n, d) in list) if (n == clip) return d;
        return null;
    }

    public IReadOnlyList<string> ListClips(string bundle) =>
        _bundles.TryGetValue(bundle, out var list) ? list.Select(c => c.name).ToArray() : Array.Empty<string>();
}
