using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace NightFair.Engine;

/// <summary>A 128-bit version hash of a cached bundle.</summary>
public readonly struct Hash128 : IEquatable<Hash128>
{
    readonly ulong _hi, _lo;

    public Hash128(ulong hi, ulong lo) { _hi = hi; _lo = lo; }

    /// <summary>The hash of a text (the first 128 bits of its UTF-8 SHA-256): the same text, the same hash.</summary>
    public static Hash128 Compute(string text)
    {
        Span<byte> d = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(text), d);
        return new Hash128(System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(d),
            System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(d[8..]));
    }

    /// <summary>Reads the 32 hex digits that <see cref="ToString"/> writes; anything else gives the zero hash.</summary>
    public static Hash128 Parse(string hex)
    {
        if (hex is null || hex.Length != 32) return default;
        if (!ulong.TryParse(hex.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hi)
            || !ulong.TryParse(hex.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var lo))
            return default;
        return new Hash128(hi, lo);
    }

    public bool isValid => (_hi | _lo) != 0;

    public override string ToString() => _hi.ToString("x16", CultureInfo.InvariantCulture) + _lo.ToString("x16", CultureInfo.InvariantCulture);
    public bool Equals(Hash128 other) => _hi == other._hi && _lo == other._lo;
    public override bool Equals(object? obj) => obj is Hash128 h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(_hi, _lo);
    public static bool operator ==(Hash128 a, Hash128 b) => a.Equals(b);
    public static bool operator !=(Hash128 a, Hash128 b) => !a.Equals(b);
}

/// <summary>
/// The download cache of bundles, keyed by bundle name and version hash, under the cache folder:
/// "bundles/NAME/HASH/" holds the verified file and the time it was last used.
/// </summary>
public static class BundleCache
{
    const string DataFile = "__data";
    const string InfoFile = "__info";

    public static string Root => Path.Combine(AppPaths.CachePath, "bundles");

    /// <summary>The cache can be used (its folder exists or can be made).</summary>
    public static bool ready
    {
        get
        {
            try { Directory.CreateDirectory(Root); return true; }
            catch (Exception ex) { Log.Error($"bundle cache unavailable: {ex.Message}"); return false; }
        }
    }

    /// <summary>Bundle names become folder names, so only plain names are accepted.</summary>
    public static void CheckName(string bundleName)
    {
        if (string.IsNullOrEmpty(bundleName) || bundleName.Length > 100 || bundleName is "." or ".."
            || !bundleName.All(c => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '.' or '_' or '-'))
            throw new ArgumentException($"invalid bundle name '{bundleName}'", nameof(bundleName));
    }

    internal static string VersionDir(string bundleName, Hash128 hash)
    {
        CheckName(bundleName);
        return Path.Combine(Root, bundleName, hash.ToString());
    }

    internal static string DataPathOf(string bundleName, Hash128 hash) => Path.Combine(VersionDir(bundleName, hash), DataFile);

    public static bool IsVersionCached(string bundleName, Hash128 hash) => File.Exists(DataPathOf(bundleName, hash));

    public static Hash128[] GetCachedVersions(string bundleName)
    {
        CheckName(bundleName);
        var dir = Path.Combine(Root, bundleName);
        if (!Directory.Exists(dir)) return Array.Empty<Hash128>();
        return Directory.EnumerateDirectories(dir)
            .Select(d => Hash128.Parse(Path.GetFileName(d)))
            .Where(h => h.isValid && IsVersionCached(bundleName, h))
            .ToArray();
    }

    /// <summary>Notes that a version was used now. False when it is not cached.</summary>
    public static bool MarkAsUsed(string bundleName, Hash128 hash)
    {
        var dir = VersionDir(bundleName, hash);
        if (!File.Exists(Path.Combine(dir, DataFile))) return false;
        try
        {
            SafeFile.WriteAllText(Path.Combine(dir, InfoFile), DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning($"bundle cache: cannot mark '{bundleName}' {hash} as used: {ex.Message}");
            return false;
        }
    }

    /// <summary>When a version was last used, or null when it is not cached.</summary>
    public static DateTime? LastUsed(string bundleName, Hash128 hash)
    {
        var text = SafeFile.TryReadAllText(Path.Combine(VersionDir(bundleName, hash), InfoFile));
        return text is not null && DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t) ? t : null;
    }

    /// <summary>Deletes every cached version of a bundle except one. False when something could not be deleted.</summary>
    public static bool ClearOtherCachedVersions(string bundleName, Hash128 keep)
    {
        CheckName(bundleName);
        var dir = Path.Combine(Root, bundleName);
        if (!Directory.Exists(dir)) return true;
        bool ok = true;
        foreach (var d in Directory.EnumerateDirectories(dir))
        {
            if (Hash128.Parse(Path.GetFileName(d)) == keep && keep.isValid) continue;
            ok &= TryDeleteDir(d);
        }
        return ok;
    }

    public static bool ClearCachedVersion(string bundleName, Hash128 hash) => TryDeleteDir(VersionDir(bundleName, hash));

    public static bool ClearAllCachedVersions(string bundleName)
    {
        CheckName(bundleName);
        return TryDeleteDir(Path.Combine(Root, bundleName));
    }

    static bool TryDeleteDir(string dir)
    {
        try
        {
            SafeFile.DeleteDirectory(dir);
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning($"bundle cache: cannot delete '{dir}': {ex.Message}");
            return false;
        }
    }

    internal static string Sha256Hex(Stream s) => Convert.ToHexStringLower(SHA256.HashData(s));
    internal static string Sha256Hex(byte[] b) => Convert.ToHexStringLower(SHA256.HashData(b));
}

/// <summary>
/// The SHA-256 that each downloadable bundle must have, shipped with the game (packaged resource
/// "BundleManifest": {"bundles":[{"name":…,"version":…,"sha256":…}]}, or "hash" with the version hash
/// in place of "version"). A download is used only when it matches.
/// </summary>
public static class BundleManifest
{
    public const string ResourcePath = "BundleManifest";

    static Dictionary<(string, Hash128), string>? _entries;
    static readonly object _gate = new();

    /// <summary>The expected SHA-256 (hex) of a bundle version, or null when the manifest does not list it.</summary>
    public static string? Sha256Of(string bundleName, Hash128 version)
    {
        lock (_gate)
        {
            _entries ??= LoadPackaged();
            return _entries.TryGetValue((bundleName, version), out var h) ? h : null;
        }
    }

    /// <summary>Uses this manifest text instead of the packaged one (tests, tools).</summary>
    public static void Use(string json)
    {
        lock (_gate) _entries = Parse(json);
    }

    public static void Reset()
    {
        lock (_gate) _entries = null;
    }

    static Dictionary<(string, Hash128), string> LoadPackaged()
    {
        if (!Resources.Exists(ResourcePath)) return new();
        var text = Resources.Load(ResourcePath)?.text;
        try
        {
            return text is null ? new() : Parse(text);
        }
        catch (Exception ex)
        {
            Log.Error($"bundle manifest cannot be read: {ex.Message}");
            return new();
        }
    }

    static Dictionary<(string, Hash128), string> Parse(string json)
    {
        var d = new Dictionary<(string, Hash128), string>();
        using var doc = JsonDocument.Parse(json);
        foreach (var e in doc.RootElement.GetProperty("bundles").EnumerateArray())
        {
            var name = e.GetProperty("name").GetString() ?? throw new InvalidDataException("bundle without a name");
            var hash = e.TryGetProperty("hash", out var h) ? Hash128.Parse(h.GetString() ?? "")
                : Hash128.Compute(name + "_" + e.GetProperty("version").GetInt32().ToString(CultureInfo.InvariantCulture));
            var sha = (e.GetProperty("sha256").GetString() ?? "").Trim().ToLowerInvariant();
            if (sha.Length != 64 || !sha.All(Uri.IsHexDigit)) throw new InvalidDataException($"bad sha256 for '{name}'");
            d[(name, hash)] = sha;
        }
        return d;
    }
}

/// <summary>
/// Downloads a bundle, through the cache or straight into memory. The body's SHA-256 must match
/// the expected one before the bundle is opened: a mismatch refuses it and deletes the download.
/// A cached copy is checked again each time it is used.
/// </summary>
public sealed class BundleDownloadRequest : IDisposable
{
    readonly string? _sha256;
    HttpRequest? _http;
    BundleDownloadOperation? _op;

    BundleDownloadRequest(string url, string bundleName, Hash128 version, bool useCache, string? sha256)
    {
        BundleCache.CheckName(bundleName);
        this.url = url;
        this.bundleName = bundleName;
        this.version = version;
        this.useCache = useCache;
        _sha256 = sha256?.Trim().ToLowerInvariant();
    }

    /// <summary>Through the cache, under the bundle's name and version hash; the checksum comes from the manifest unless given.</summary>
    public static BundleDownloadRequest Get(string url, string bundleName, Hash128 version, string? sha256 = null) =>
        new(url, bundleName, version, true, sha256 ?? BundleManifest.Sha256Of(bundleName, version));

    /// <summary>Without the cache: the bundle is kept in memory.</summary>
    public static BundleDownloadRequest GetUncached(string url, string bundleName, Hash128 version, string? sha256 = null) =>
        new(url, bundleName, version, false, sha256 ?? BundleManifest.Sha256Of(bundleName, version));

    public string url { get; }
    public string bundleName { get; }
    public Hash128 version { get; }
    public bool useCache { get; }
    public int timeout { get; set; }

    public bool isDone => _op?.isDone ?? false;
    public HttpResult result { get; private set; } = HttpResult.InProgress;
    public string? error { get; private set; }
    public long responseCode => _http?.responseCode ?? 0;
    public ulong downloadedBytes => _http?.downloadedBytes ?? 0;
    public float downloadProgress => isDone ? 1f : _http?.downloadProgress ?? 0f;
    public string? GetResponseHeader(string name) => _http?.GetResponseHeader(name);

    /// <summary>True when the bundle came from the cache without a download.</summary>
    public bool fromCache { get; private set; }

    /// <summary>The opened bundle once done and successful.</summary>
    public ContentBundle? bundle { get; private set; }

    public BundleDownloadOperation SendWebRequest()
    {
        if (_op is not null) throw new InvalidOperationException("a request can be sent once");
        _op = new BundleDownloadOperation(this);
        if (_sha256 is null || _sha256.Length != 64)
        {
            var msg = $"no checksum for bundle '{bundleName}' {version}: download refused";
            Log.Error(msg);
            MainThread.Post(() => Finish(HttpResult.DataProcessingError, msg, null, false));
            return _op;
        }
        if (useCache) Task.Run(TryCacheThenDownload);
        else StartDownload();
        return _op;
    }

    public void Dispose() => _http?.Abort();

    void TryCacheThenDownload()
    {
        var file = BundleCache.DataPathOf(bundleName, version);
        try
        {
            if (File.Exists(file))
            {
                string actual;
                using (var fs = File.OpenRead(file)) actual = BundleCache.Sha256Hex(fs);
                if (actual == _sha256)
                {
                    MainThread.Post(() =>
                    {
                        var b = ContentBundle.LoadFromFile(file, bundleName);
                        BundleCache.MarkAsUsed(bundleName, version);
                        if (b is null) Finish(HttpResult.DataProcessingError, "cached bundle cannot be opened", null, true);
                        else Finish(HttpResult.Success, null, b, true);
                    });
                    return;
                }
                Log.Warning($"cached bundle '{bundleName}' {version} does not match its checksum; deleted, downloading again");
                BundleCache.ClearCachedVersion(bundleName, version);
            }
        }
        catch (Exception ex)
        {
            Log.Warning($"cached bundle '{bundleName}' {version} cannot be checked ({ex.Message}); downloading again");
        }
        MainThread.Post(StartDownload);
    }

    void StartDownload()
    {
        _http = HttpRequest.Get(url);
        _http.timeout = timeout;
        _http.BodyHandler = useCache
            ? new CacheBodyHandler(BundleCache.VersionDir(bundleName, version), _sha256!)
            : new MemoryBodyHandler(_sha256!);
        var op = _http.SendWebRequest();
        op.completed += _ => OnDownloaded();
    }

    void OnDownloaded()
    {
        var http = _http!;
        if (http.result != HttpResult.Success)
        {
            if (http.result == HttpResult.DataProcessingError) Log.Error($"bundle '{bundleName}' from {url} refused: {http.error}");
            Finish(http.result, http.error, null, false);
            return;
        }
        ContentBundle? b;
        if (useCache)
        {
            BundleCache.MarkAsUsed(bundleName, version);
            b = ContentBundle.LoadFromFile(BundleCache.DataPathOf(bundleName, version), bundleName);
            if (b is null) BundleCache.ClearCachedVersion(bundleName, version);
        }
        else b = ContentBundle.FromBytes(bundleName, ((MemoryBodyHandler)http.BodyHandler!).Bytes!);
        if (b is null) Finish(HttpResult.DataProcessingError, "downloaded bundle cannot be opened", null, false);
        else Finish(HttpResult.Success, null, b, false);
    }

    void Finish(HttpResult r, string? err, ContentBundle? b, bool cached)
    {
        result = r;
        error = err;
        bundle = b;
        fromCache = cached;
        _op!.Complete();
    }

    /// <summary>Writes the body to a temporary file in the version's folder; only a matching file becomes the cached one.</summary>
    sealed class CacheBodyHandler : IHttpBodyHandler
    {
        readonly string _dir, _sha;
        string? _tmp;

        public CacheBodyHandler(string dir, string sha) { _dir = dir; _sha = sha; }

        public Stream Open()
        {
            Directory.CreateDirectory(_dir);
            _tmp = SafeFile.TempNameFor(Path.Combine(_dir, DataFileName));
            return new FileStream(_tmp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
        }

        public string? Complete(Stream written)
        {
            string actual;
            try
            {
                written.Flush();
                written.Position = 0;
                actual = BundleCache.Sha256Hex(written);
            }
            finally { written.Dispose(); }
            if (actual != _sha)
            {
                Discard();
                return $"checksum mismatch (expected {_sha}, got {actual}); download deleted";
            }
            File.Move(_tmp!, Path.Combine(_dir, DataFileName), overwrite: true);
            _tmp = null;
            return null;
        }

        public void Fail(Stream? written)
        {
            written?.Dispose();
            Discard();
        }

        void Discard()
        {
            if (_tmp is not null) SafeFile.TryDelete(_tmp);
            _tmp = null;
            // A version folder with nothing verified in it is no cache entry.
            try
            {
                if (Directory.Exists(_dir) && !Directory.EnumerateFileSystemEntries(_dir).Any()) Directory.Delete(_dir);
            }
            catch (IOException) { }
        }

        const string DataFileName = "__data";
    }

    sealed class MemoryBodyHandler : IHttpBodyHandler
    {
        readonly string _sha;
        public MemoryBodyHandler(string sha) { _sha = sha; }
        public byte[]? Bytes { get; private set; }

        public Stream Open() => new MemoryStream();

        public string? Complete(Stream written)
        {
            var bytes = ((MemoryStream)written).ToArray();
            var actual = BundleCache.Sha256Hex(bytes);
            if (actual != _sha) return $"checksum mismatch (expected {_sha}, got {actual}); download deleted";
            Bytes = bytes;
            return null;
        }

        public void Fail(Stream? written) => written?.Dispose();
    }
}

/// <summary>The wait for a bundle download.</summary>
public sealed class BundleDownloadOperation : AsyncOperation
{
    internal BundleDownloadOperation(BundleDownloadRequest request) { webRequest = request; }

    public BundleDownloadRequest webRequest { get; }
}
