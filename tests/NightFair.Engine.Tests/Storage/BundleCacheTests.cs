/*
 * Exercises checksum-verified bundle downloads and the cache on disk behind them. A loopback
 * server answers each request with the same small zip, and Run sends a request and pumps the host
 * until it is done. Tests then look at three things: the request's result, the number of requests
 * the server saw, and what lies in the cache folder. The checksum is either passed with the
 * request or looked up in the shipped manifest. BundleManifest holds static state, so Dispose
 * resets it before the next test.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using NightFair.Engine.Testing;
using NightFair.Engine.Tests.Net;

namespace NightFair.Engine.Tests.Storage;

public class BundleCacheTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order written, so the folders are set up before the host is
    /// built; Dispose takes the fields down in reverse, folders last.
    /// </summary>
    readonly TempFolders _dirs = new();
    readonly TestHost _host = new();
    readonly byte[] _bundle = MakeZip();
    readonly LoopbackServer _server;
    /// <summary>
    /// The text is the bundle name and version joined by an underscore. The manifest test depends
    /// on this form: its entry "morricks" with version 1 has to match this hash.
    /// </summary>
    readonly Hash128 _v1 = Hash128.Compute("morricks_1");

    public BundleCacheTests()
    {
        // The path is ignored and the bytes never change, so a different outcome between two
        // requests comes from the cache or the expected checksum, not from the server.
        _server = new LoopbackServer(_ => new RawResponse { Body = _bundle, Headers = { ("Content-Type", "application/octet-stream") } });
    }

    public void Dispose()
    {
        _server.Dispose();
        BundleManifest.Reset();
        _host.Dispose();
        _dirs.Dispose();
    }

    static byte[] MakeZip()
    {
        using var ms = new MemoryStream();
        // The archive writes its central directory when disposed, so this block must close before
        // ToArray is called; leaveOpen keeps the stream usable after that.
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var s = z.CreateEntry("scenes/Main.scene").Open()) s.Write("objects: []"u8);
            using (var s = z.CreateEntry("readme.txt").Open()) s.Write("hello"u8);
        }
        return ms.ToArray();
    }

    string Sha(byte[] b) => Convert.ToHexStringLower(SHA256.HashData(b));
    string Url => _server.Url("/morricks/morrick");
    /// <summary>
    /// Mirrors the cache's layout on disk, bundles/name/version hash, so tests can tamper with a
    /// stored copy or check that it is gone.
    /// </summary>
    string VersionDir(Hash128 h) => Path.Combine(_dirs.Cache, "bundles", "morricks", h.ToString());

    BundleDownloadRequest Run(BundleDownloadRequest r)
    {
        // Completion only shows once the host is pumped, so waiting without Pump would not end. A
        // request that does not finish fails here, not later on a missing result.
        r.SendWebRequest();
        Assert.True(Pump.Until(_host, () => r.isDone), "download did not finish");
        return r;
    }

    [Fact]
    public void A_verified_download_is_cached_and_the_next_request_is_served_from_the_cache()
    {
        var first = Run(BundleDownloadRequest.Get(Url, "morricks", _v1, Sha(_bundle)));
        Assert.Equal(HttpResult.Success, first.result);
        Assert.False(first.fromCache);
        Assert.Equal(new[] { "scenes/Main.scene" }, first.bundle!.GetAllScenePaths());
        Assert.True(BundleCache.IsVersionCached("morricks", _v1));
        Assert.NotNull(BundleCache.LastUsed("morricks", _v1));
        first.bundle.Unload(false);

        var second = Run(BundleDownloadRequest.Get(Url, "morricks", _v1, Sha(_bundle)));
        Assert.Equal(HttpResult.Success, second.result);
        Assert.True(second.fromCache);
        Assert.Equal("hello", second.bundle!.LoadAsset("readme")!.text);
        // Still one request after two downloads, so the second was answered without contacting the
        // server.
        Assert.Single(_server.Requests);
        second.bundle.Unload(false);
    }

    [Fact]
    public void A_download_with_the_wrong_checksum_is_refused_and_deleted()
    {
        // A well-formed SHA-256 of other bytes, so the refusal comes from the comparison and not
        // from a missing or malformed checksum.
        var wrong = Sha(Encoding.UTF8.GetBytes("something else"));
        var r = Run(BundleDownloadRequest.Get(Url, "morricks", _v1, wrong));

        Assert.Equal(HttpResult.DataProcessingError, r.result);
        Assert.Contains("checksum mismatch", r.error);
        Assert.Null(r.bundle);
        Assert.False(BundleCache.IsVersionCached("morricks", _v1));
        // Accepts either a missing or an empty version folder. The existence test has to come
        // first, since enumerating a missing folder throws.
        Assert.False(Directory.Exists(VersionDir(_v1)) && Directory.EnumerateFileSystemEntries(VersionDir(_v1)).Any());
        Assert.True(_host.LogCapture.Contains("refused", LogLevel.Error));

        var uncached = Run(BundleDownloadRequest.GetUncached(Url, "morricks", _v1, wrong));
        Assert.Equal(HttpResult.DataProcessingError, uncached.result);
        Assert.Null(uncached.bundle);
    }

    [Fact]
    public void A_bundle_without_a_known_checksum_is_not_even_downloaded()
    {
        // No checksum is passed and no manifest has been written, so the request must fail before
        // anything goes over the network.
        var r = Run(BundleDownloadRequest.Get(Url, "morricks", _v1));
        Assert.Equal(HttpResult.DataProcessingError, r.result);
        Assert.Contains("no checksum", r.error);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void The_checksum_comes_from_the_shipped_manifest_by_name_and_version()
    {
        // The digest is written in upper case while Sha yields lower case, so the comparison has
        // to ignore case. The manifest must be in place before the first request looks it up.
        _dirs.Write("packaged/BundleManifest.json", Encoding.UTF8.GetBytes(
            $"{{\"bundles\":[{{\"name\":\"morricks\",\"version\":1,\"sha256\":\"{Sha(_bundle).ToUpperInvariant()}\"}}]}}"));
        var r = Run(BundleDownloadRequest.Get(Url, "morricks", _v1));
        Assert.Equal(HttpResult.Success, r.result);
        r.bundle!.Unload(false);

        // Another version is not covered by that entry.
        var v2 = Run(BundleDownloadRequest.Get(Url, "morricks", Hash128.Compute("morricks_2")));
        Assert.Equal(HttpResult.DataProcessingError, v2.result);
    }

    [Fact]
    public void A_cached_copy_that_was_tampered_with_is_fetched_again()
    {
        Run(BundleDownloadRequest.Get(Url, "morricks", _v1, Sha(_bundle))).bundle!.Unload(false);
        // The replacement is a valid zip that would open normally, so only its checksum can give
        // it away.
        File.WriteAllBytes(Path.Combine(VersionDir(_v1), "__data"), MakeZipWith("evil"));

        var r = Run(BundleDownloadRequest.Get(Url, "morricks", _v1, Sha(_bundle)));
        Assert.Equal(HttpResult.Success, r.result);
        Assert.False(r.fromCache);
        // One request filled the cache and one replaced the altered copy.
        Assert.Equal(2, _server.Requests.Count);
        Assert.Equal("hello", r.bundle!.LoadAsset("readme")!.text);
        r.bundle.Unload(false);
    }

    static byte[] MakeZipWith(string text)
    {
        using var ms = new MemoryStream();
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        using (var s = z.CreateEntry("readme.txt").Open()) s.Write(Encoding.UTF8.GetBytes(text));
        return ms.ToArray();
    }

    [Fact]
    public void Other_versions_can_be_deleted_keeping_the_one_in_use()
    {
        // Both versions store identical bytes, yet count as two entries because the cache is keyed
        // by version hash and not by content.
        var v0 = Hash128.Compute("morricks_0");
        Run(BundleDownloadRequest.Get(Url, "morricks", v0, Sha(_bundle))).bundle!.Unload(false);
        Run(BundleDownloadRequest.Get(Url, "morricks", _v1, Sha(_bundle))).bundle!.Unload(false);
        Assert.Equal(2, BundleCache.GetCachedVersions("morricks").Length);

        Assert.True(BundleCache.ClearOtherCachedVersions("morricks", _v1));
        Assert.Equal(new[] { _v1 }, BundleCache.GetCachedVersions("morricks"));
        // Marking a version that is no longer cached returns false, which also confirms the
        // deletion.
        Assert.False(BundleCache.MarkAsUsed("morricks", v0));
        Assert.True(BundleCache.MarkAsUsed("morricks", _v1));
    }

    [Fact]
    public void The_version_hash_is_stable_and_reads_back_from_its_text()
    {
        Assert.Equal(Hash128.Compute("morricks_1"), Hash128.Compute("morricks_1"));
        Assert.NotEqual(Hash128.Compute("morricks_1"), Hash128.Compute("morricks_2"));
        Assert.Equal(_v1, Hash128.Parse(_v1.ToString()));
        // 128 bits written in hexadecimal take 128 / 4 = 32 digits.
        Assert.Equal(32, _v1.ToString().Length);
        // Text that is not a hash yields an invalid value instead of an exception, so callers need
        // to check isValid.
        Assert.False(Hash128.Parse("zz").isValid);
    }

    /// <summary>
    /// The name becomes part of a folder path, so it is checked when the request is built, before
    /// anything is sent. Clearing takes the same check because it would otherwise delete whatever
    /// folder the name led to.
    /// </summary>
    [Theory]
    [InlineData("../evil")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("/abs")]
    public void Bundle_names_that_would_leave_the_cache_folder_are_refused(string name)
    {
        Assert.Throws<ArgumentException>(() => BundleDownloadRequest.Get(Url, name, _v1, Sha(_bundle)));
        Assert.Throws<ArgumentException>(() => BundleCache.ClearAllCachedVersions(name));
    }
}
