using System.IO.Compression;

namespace NightFair.Engine;

/// <summary>What a bundle entry holds, told by its extension.</summary>
public enum AssetKind { Other, Text, Audio, Scene, Image }

/// <summary>An asset read from a content bundle: its entry path, kind, bytes and text.</summary>
public sealed class BundleAsset : TextAsset
{
    public BundleAsset(string path, AssetKind kind, byte[] bytes)
        : base(ContentBundle.StemOf(path), bytes)
    {
        this.path = path;
        this.kind = kind;
    }

    /// <summary>The entry's path inside the bundle, with "/" separators.</summary>
    public string path { get; }

    public AssetKind kind { get; }
}

/// <summary>
/// A content bundle: a zip file (no extension) of named assets, or, for development, a folder
/// of the same name in its place. Assets are found by entry path or by file name, with or
/// without the extension, ignoring case. Safe to read from any thread.
/// </summary>
public sealed class ContentBundle : IDisposable
{
    readonly object _gate = new();
    readonly string[] _entries;
    readonly Dictionary<string, int> _index = new(StringComparer.OrdinalIgnoreCase);
    readonly string? _folder;
    Stream? _file;
    ZipArchive? _zip;
    readonly Dictionary<string, ZipArchiveEntry>? _zipEntries;

    ContentBundle(string name, string path, string[] entries, string? folder, Stream? file, ZipArchive? zip,
        Dictionary<string, ZipArchiveEntry>? zipEntries)
    {
        this.name = name;
        this.path = path;
        _entries = entries;
        _folder = folder;
        _file = file;
        _zip = zip;
        _zipEntries = zipEntries;
        // Most specific first: a full path always wins over another entry's bare name.
        for (int i = 0; i < entries.Length; i++) _index.TryAdd(entries[i], i);
        for (int i = 0; i < entries.Length; i++) _index.TryAdd(WithoutExtension(entries[i]), i);
        for (int i = 0; i < entries.Length; i++) _index.TryAdd(FileNameOf(entries[i]), i);
        for (int i = 0; i < entries.Length; i++) _index.TryAdd(StemOf(entries[i]), i);
    }

    public string name { get; }

    /// <summary>The file or folder the bundle was opened from.</summary>
    public string path { get; }

    /// <summary>False once unloaded.</summary>
    public bool isLoaded { get; private set; } = true;

    public bool isFolder => _folder is not null;

    // Opening -------------------------------------------------------------------

    /// <summary>Opens a bundle of the read-only data folder by name.</summary>
    public static ContentBundle? Open(string bundleName) => LoadFromFile(Path.Combine(AppPaths.DataPath, bundleName));

    /// <summary>Opens a bundle file (or a folder at that path). Missing or damaged: null and an error in the log.</summary>
    public static ContentBundle? LoadFromFile(string path) => LoadFromFile(path, null);

    internal static ContentBundle? LoadFromFile(string path, string? bundleName)
    {
        try
        {
            return OpenOrThrow(path, bundleName);
        }
        catch (Exception ex)
        {
            Log.Error($"content bundle '{path}' cannot be opened: {ex.Message}");
            return null;
        }
    }

    /// <summary>Opens a bundle on a worker thread; the result arrives on the main thread.</summary>
    public static ContentBundleCreateRequest LoadFromFileAsync(string path)
    {
        var op = new ContentBundleCreateRequest();
        Task.Run(() =>
        {
            var b = LoadFromFile(path);
            MainThread.Post(() => op.Finish(b));
        });
        return op;
    }

    /// <summary>A zip bundle held in memory (a download that was not cached).</summary>
    internal static ContentBundle? FromBytes(string bundleName, byte[] bytes)
    {
        try
        {
            return FromZip(bundleName, "(memory)", new MemoryStream(bytes, writable: false));
        }
        catch (Exception ex)
        {
            Log.Error($"content bundle '{bundleName}' cannot be opened: {ex.Message}");
            return null;
        }
    }

    static ContentBundle OpenOrThrow(string path, string? nameOverride)
    {
        var full = Path.GetFullPath(path);
        var bundleName = nameOverride ?? Path.GetFileName(full.TrimEnd(Path.DirectorySeparatorChar));
        if (Directory.Exists(full))
        {
            var root = full.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            var files = Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories)
                .Select(f => f[root.Length..].Replace(Path.DirectorySeparatorChar, '/'))
                .Where(f => !f.EndsWith(SafeFile.TempSuffix, StringComparison.Ordinal) && !IsHidden(f))
                .OrderBy(f => f, StringComparer.Ordinal)
                .ToArray();
            return new ContentBundle(bundleName, full, files, root, null, null, null);
        }
        if (!File.Exists(full)) throw new FileNotFoundException("no such bundle file or folder");
        return FromZip(bundleName, full, SafeFile.OpenRead(full));
    }

    static ContentBundle FromZip(string bundleName, string full, Stream fs)
    {
        try
        {
            var zip = new ZipArchive(fs, ZipArchiveMode.Read, leaveOpen: true);
            var map = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            var names = new List<string>(zip.Entries.Count);
            foreach (var e in zip.Entries)
            {
                if (e.FullName.EndsWith('/')) continue; // a folder entry
                var n = e.FullName.Replace('\\', '/');
                if (map.TryAdd(n, e)) names.Add(n);
            }
            return new ContentBundle(bundleName, full, names.ToArray(), null, fs, zip, map);
        }
        catch
        {
            fs.Dispose();
            throw;
        }
    }

    static bool IsHidden(string rel)
    {
        foreach (var part in rel.Split('/'))
            if (part.StartsWith('.')) return true;
        return false;
    }

    // Names ---------------------------------------------------------------------

    /// <summary>Entry paths, in the bundle's order.</summary>
    public string[] GetAllAssetNames() => (string[])_entries.Clone();

    /// <summary>Entry paths of the scenes (".scene", ".scene.yaml"), in the bundle's order.</summary>
    public string[] GetAllScenePaths() => _entries.Where(e => KindOf(e) == AssetKind.Scene).ToArray();

    public bool Contains(string assetName) => _index.ContainsKey(Normalize(assetName));

    public static AssetKind KindOf(string entryPath)
    {
        var lower = entryPath.ToLowerInvariant();
        if (lower.EndsWith(".scene") || lower.EndsWith(".scene.yaml") || lower.EndsWith(".scene.yml")) return AssetKind.Scene;
        return Path.GetExtension(lower) switch
        {
            ".txt" or ".csv" or ".json" or ".xml" or ".yaml" or ".yml" or ".tsv" or ".bytes" => AssetKind.Text,
            ".wav" => AssetKind.Audio,
            ".png" or ".jpg" or ".jpeg" => AssetKind.Image,
            _ => AssetKind.Other,
        };
    }

    internal static string StemOf(string entryPath)
    {
        var file = FileNameOf(entryPath);
        var lower = file.ToLowerInvariant();
        foreach (var ext in (ReadOnlySpan<string>)[".scene.yaml", ".scene.yml"])
            if (lower.EndsWith(ext)) return file[..^ext.Length];
        return Path.GetFileNameWithoutExtension(file);
    }

    static string FileNameOf(string entryPath)
    {
        int slash = entryPath.LastIndexOf('/');
        return slash < 0 ? entryPath : entryPath[(slash + 1)..];
    }

    static string WithoutExtension(string entryPath)
    {
        var stem = StemOf(entryPath);
        int slash = entryPath.LastIndexOf('/');
        return slash < 0 ? stem : entryPath[..(slash + 1)] + stem;
    }

    static string Normalize(string assetName) => assetName.Replace('\\', '/').TrimStart('/');

    // Loading -------------------------------------------------------------------

    /// <summary>The named asset, or null (and a log line) when the bundle has none or it cannot be read.</summary>
    public BundleAsset? LoadAsset(string assetName)
    {
        if (!_index.TryGetValue(Normalize(assetName), out var i))
        {
            Log.Warning($"content bundle '{name}' has no asset '{assetName}'");
            return null;
        }
        return Read(_entries[i]);
    }

    /// <summary>The text of a scene entry by scene name (or entry path), or null.</summary>
    public string? LoadSceneText(string sceneName)
    {
        foreach (var e in _entries)
            if (KindOf(e) == AssetKind.Scene
                && (string.Equals(StemOf(e), sceneName, StringComparison.OrdinalIgnoreCase)
                    || string.Equals(e, Normalize(sceneName), StringComparison.OrdinalIgnoreCase)))
                return Read(e)?.text;
        Log.Warning($"content bundle '{name}' has no scene '{sceneName}'");
        return null;
    }

    /// <summary>Every asset, in the bundle's order; entries that cannot be read are left out (logged).</summary>
    public BundleAsset[] LoadAllAssets() => LoadWhere(static _ => true);

    /// <summary>Every asset of one kind (the WAV clips of a sound bundle, say).</summary>
    public BundleAsset[] LoadAllAssets(AssetKind kind) => LoadWhere(e => KindOf(e) == kind);

    BundleAsset[] LoadWhere(Func<string, bool> pick)
    {
        var list = new List<BundleAsset>();
        foreach (var e in _entries)
        {
            if (!pick(e)) continue;
            var a = Read(e);
            if (a is not null) list.Add(a);
        }
        return list.ToArray();
    }

    public BundleAssetRequest LoadAssetAsync(string assetName)
    {
        var op = new BundleAssetRequest();
        Task.Run(() =>
        {
            var a = LoadAsset(assetName);
            MainThread.Post(() => op.Finish(a, a is null ? Array.Empty<BundleAsset>() : new[] { a }));
        });
        return op;
    }

    public BundleAssetRequest LoadAllAssetsAsync()
    {
        var op = new BundleAssetRequest();
        Task.Run(() =>
        {
            var all = new List<BundleAsset>();
            for (int i = 0; i < _entries.Length; i++)
            {
                var a = Read(_entries[i]);
                if (a is not null) all.Add(a);
                op.progress = (i + 1f) / _entries.Length * 0.99f;
            }
            var arr = all.ToArray();
            MainThread.Post(() => op.Finish(arr.Length > 0 ? arr[0] : null, arr));
        });
        return op;
    }

    BundleAsset? Read(string entry)
    {
        try
        {
            byte[] bytes;
            lock (_gate)
            {
                if (!isLoaded)
                {
                    Log.Error($"content bundle '{name}' was unloaded; '{entry}' cannot be read");
                    return null;
                }
                if (_folder is not null)
                {
                    bytes = File.ReadAllBytes(Path.Combine(_folder, entry.Replace('/', Path.DirectorySeparatorChar)));
                }
                else
                {
                    bytes = ReadEntry(_zipEntries![entry], archiveBytes: _file!.Length);
                }
            }
            return new BundleAsset(entry, KindOf(entry), bytes);
        }
        catch (Exception ex)
        {
            Log.Error($"content bundle '{name}': '{entry}' cannot be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>The largest entry a bundle may hold (the game's largest, a music clip, is a few megabytes).</summary>
    public const long MaxEntryBytes = 256L * 1024 * 1024;

    // Deflate cannot expand more than about 1032 to 1; a header claiming more is lying.
    const long MaxDeflateRatio = 1100;

    /// <summary>
    /// An entry's bytes. What its header claims is checked before anything is allocated for it.
    /// Bytes that the file itself must hold (a stored entry, no longer than <paramref name="archiveBytes"/>)
    /// are read straight into an array of their size; otherwise memory grows with the bytes that
    /// actually arrive, so a lying header costs nothing.
    /// </summary>
    internal static byte[] ReadEntry(ZipArchiveEntry e, long cap = MaxEntryBytes, long archiveBytes = 0)
    {
        long claimed = e.Length;
        if (claimed > cap) throw new InvalidDataException($"the entry claims {claimed} bytes, more than the {cap} an entry may have");
        if (claimed > e.CompressedLength * MaxDeflateRatio + 1024)
            throw new InvalidDataException($"the entry claims {claimed} bytes from {e.CompressedLength} compressed ones");
        bool onDisk = claimed <= e.CompressedLength && e.CompressedLength <= archiveBytes;
        var bytes = new byte[onDisk ? claimed : Math.Min(claimed, 1 << 20)];
        using var s = e.Open();
        int total = 0;
        while (true)
        {
            if (total == bytes.Length)
            {
                if (total == claimed)
                {
                    Span<byte> more = stackalloc byte[1];
                    if (s.Read(more) > 0) throw new InvalidDataException("entry is longer than its header says");
                    break;
                }
                // Doubling, never past the claim: no more than twice what has arrived.
                Array.Resize(ref bytes, (int)Math.Min(claimed, (long)bytes.Length * 2));
            }
            int n = s.Read(bytes, total, bytes.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total < claimed) throw new InvalidDataException($"entry ends after {total} of its {claimed} bytes");
        return bytes;
    }

    // Unloading -----------------------------------------------------------------

    /// <summary>Closes the bundle. Assets read from it stay usable (they are plain data), so the flag changes nothing.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (_gate)
        {
            if (!isLoaded) return;
            isLoaded = false;
            _zip?.Dispose();
            _file?.Dispose();
            _zip = null;
            _file = null;
        }
    }

    public AsyncOperation UnloadAsync(bool unloadAllLoadedObjects)
    {
        var op = new AsyncOperation();
        Task.Run(() =>
        {
            Unload(unloadAllLoadedObjects);
            MainThread.Post(op.Complete);
        });
        return op;
    }

    public void Dispose() => Unload(false);

    public override string ToString() => $"ContentBundle({name})";
}

/// <summary>An asynchronous bundle open.</summary>
public sealed class ContentBundleCreateRequest : AsyncOperation
{
    /// <summary>The bundle once done; null when it could not be opened.</summary>
    public ContentBundle? bundle { get; private set; }

    internal void Finish(ContentBundle? b)
    {
        bundle = b;
        Complete();
    }
}

/// <summary>An asynchronous asset load from a bundle.</summary>
public sealed class BundleAssetRequest : AsyncOperation
{
    public BundleAsset? asset { get; private set; }
    public BundleAsset[] allAssets { get; private set; } = Array.Empty<BundleAsset>();

    internal void Finish(BundleAsset? a, BundleAsset[] all)
    {
        asset = a;
        allAssets = all;
        Complete();
    }
}
