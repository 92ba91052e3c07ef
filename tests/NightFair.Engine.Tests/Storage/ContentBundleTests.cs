/*
 * Tests opening content bundles, as a zip or as a plain folder, and reading assets from them. Most
 * cases build a bundle from Entries or a custom list with Zip, write it to the data folder, and
 * open it by name or by path. Missing or damaged input must give null and a logged error instead
 * of an exception, so tests check both the result and the log. Asynchronous operations finish only
 * while the host is pumped. The last cases watch the time and memory a read takes.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using NightFair.Engine.Testing;
using Xunit.Abstractions;

namespace NightFair.Engine.Tests.Storage;

public class ContentBundleTests : IDisposable
{
    /// <summary>
    /// Has to stay above Entries: static initialisers run in the order written, and Entries spreads
    /// these bytes into its first item.
    /// </summary>
    static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    readonly TempFolders _dirs = new();
    readonly TestHost _host = new();
    readonly ITestOutputHelper _out;

    public ContentBundleTests(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        _host.Dispose();
        _dirs.Dispose();
    }

    /// <summary>
    /// Covers a sheet with a byte order mark, one in a subfolder with Japanese text, a sound and a
    /// scene, so lookups by bare name, path and kind each have a target.
    /// </summary>
    static readonly (string path, byte[] bytes)[] Entries =
    [
        ("SAVEDATA.csv", [.. Bom, .. Encoding.UTF8.GetBytes("stage,stageclear_flg\n1,9\n")]),
        ("sheets/HINT.csv", Encoding.UTF8.GetBytes("ヒント,1\n")),
        ("bgm/title.wav", [0x52, 0x49, 0x46, 0x46, 1, 2, 3]),
        ("scenes/Main.scene.yaml", Encoding.UTF8.GetBytes("objects: []\n")),
    ];

    static byte[] Zip(IEnumerable<(string path, byte[] bytes)> entries, CompressionLevel level = CompressionLevel.Optimal)
    {
        using var ms = new MemoryStream();
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (p, b) in entries)
            {
                // Disposed at the end of each pass, because an archive in Create mode allows only
                // one entry to be open for writing at a time.
                using var s = z.CreateEntry(p, level).Open();
                s.Write(b);
            }
        return ms.ToArray();
    }

    /// <summary>
    /// The folder form writes the same entries as loose files, so one set of assertions can hold
    /// for both forms.
    /// </summary>
    string MakeBundle(string name, bool asFolder)
    {
        if (!asFolder) return _dirs.Write(name, Zip(Entries));
        foreach (var (p, b) in Entries) _dirs.Write(Path.Combine(name, p), b);
        return Path.Combine(_dirs.Data, name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Assets_are_found_by_name_or_path_and_read_without_the_byte_order_mark(bool asFolder)
    {
        MakeBundle("myresources", asFolder);
        using var b = ContentBundle.Open("myresources");
        Assert.NotNull(b);
        Assert.Equal(asFolder, b.isFolder);
        Assert.Equal("myresources", b.name);

        // text drops the byte order mark, while bytes on the next line still includes it. A name
        // matches with or without its extension, and "savedata.csv" shows that case is ignored.
        Assert.Equal("stage,stageclear_flg\n1,9\n", b.LoadAsset("SAVEDATA")!.text);
        Assert.Equal(Entries[0].bytes, b.LoadAsset("savedata.csv")!.bytes);
        Assert.Equal("ヒント,1\n", b.LoadAsset("HINT")!.text);
        Assert.Equal("ヒント,1\n", b.LoadAsset("sheets/HINT")!.text);
        Assert.Equal(AssetKind.Audio, b.LoadAsset("title")!.kind);
        Assert.Null(b.LoadAsset("PROGRESS"));
        // Both sides are sorted, so the test does not depend on the order in which a folder or a
        // zip lists its entries.
        Assert.Equal(Entries.Select(e => e.path).Order(StringComparer.Ordinal), b.GetAllAssetNames().Order(StringComparer.Ordinal));
        Assert.Equal(new[] { "title" }, b.LoadAllAssets(AssetKind.Audio).Select(a => a.name));
        Assert.Equal(new[] { "scenes/Main.scene.yaml" }, b.GetAllScenePaths());
        Assert.Equal("objects: []\n", b.LoadSceneText("Main"));
        Assert.True(_host.LogCapture.Contains("no asset 'PROGRESS'"));
    }

    /// <summary>
    /// Null means no file is written at all. The half-length zip loses its central directory, which
    /// sits at the end of the format. The first string only labels a failure.
    /// </summary>
    public static TheoryData<string, byte[]?> BrokenBundles()
    {
        var good = Zip(Entries);
        return new()
        {
            { "missing", null },
            { "empty file", Array.Empty<byte>() },
            { "not a zip", Encoding.ASCII.GetBytes("PK but not really a zip file at all") },
            { "cut in half", good[..(good.Length / 2)] },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenBundles))]
    public void A_missing_or_broken_bundle_opens_as_null_with_an_error(string what, byte[]? bytes)
    {
        if (bytes is not null) _dirs.Write("myresources", bytes);
        var b = ContentBundle.Open("myresources");
        Assert.Null(b);
        Assert.True(_host.LogCapture.Contains("content bundle", LogLevel.Error), what);

        // The asynchronous route meets the same broken file and must still complete, with a null
        // bundle; otherwise a caller waiting on isDone would hang.
        var op = ContentBundle.LoadFromFileAsync(Path.Combine(_dirs.Data, "myresources"));
        Assert.True(Pump.Until(_host, () => op.isDone));
        Assert.Null(op.bundle);
    }

    [Fact]
    public void A_damaged_entry_gives_null_and_an_error_while_the_rest_still_reads()
    {
        var text = string.Concat(Enumerable.Range(0, 2000).Select(i => $"row{i},value{i * 7919 % 1000}\n"));
        var zip = Zip([("OBJECTDATA.csv", Encoding.UTF8.GetBytes(text)), ("SAVEDATA.csv", "ok"u8.ToArray())]);
        // Spoil the compressed data of the first entry (its local header is 30 bytes plus the name).
        int start = 30 + "OBJECTDATA.csv".Length;
        // The name has 14 characters, so data starts at 30 + 14 = 44 and bytes 54 to 103 are
        // changed. XOR with a nonzero value alters each of them. The central directory stays
        // intact, which is why the bundle still opens and the second entry still reads.
        for (int i = start + 10; i < start + 60; i++) zip[i] ^= 0x5A;
        _dirs.Write("myresources", zip);

        using var b = ContentBundle.Open("myresources");
        Assert.NotNull(b);
        Assert.Null(b.LoadAsset("OBJECTDATA"));
        Assert.True(_host.LogCapture.Contains("cannot be read", LogLevel.Error));
        Assert.Equal("ok", b.LoadAsset("SAVEDATA")!.text);
    }

    [Fact]
    public void Bundles_and_assets_load_asynchronously_with_results_on_the_main_thread()
    {
        MakeBundle("se", asFolder: false);
        var open = ContentBundle.LoadFromFileAsync(Path.Combine(_dirs.Data, "se"));
        // The operation cannot be done yet, because the host has not been pumped since it started.
        Assert.False(open.isDone);
        Assert.True(Pump.Until(_host, () => open.isDone));
        var b = open.bundle!;
        Assert.Equal("se", b.name);

        // Starts as null so that a callback that never ran fails the assertion just as one on the
        // wrong thread does. The handler is attached before pumping, so completion cannot slip
        // past it.
        bool? onMain = null;
        var all = b.LoadAllAssetsAsync();
        all.completed += _ => onMain = MainThread.IsMainThread;
        Assert.True(Pump.Until(_host, () => all.isDone));
        Assert.True(onMain);
        Assert.Equal(Entries.Length, all.allAssets.Length);
        Assert.Equal(1f, all.progress);

        var one = b.LoadAssetAsync("SAVEDATA");
        Assert.True(Pump.Until(_host, () => one.isDone));
        Assert.Equal("stage,stageclear_flg\n1,9\n", one.asset!.text);

        // After unloading, the object may still be called, but a load returns null and logs an
        // error.
        var unload = b.UnloadAsync(true);
        Assert.True(Pump.Until(_host, () => unload.isDone));
        Assert.False(b.isLoaded);
        Assert.Null(b.LoadAsset("SAVEDATA"));
        Assert.True(_host.LogCapture.Contains("was unloaded", LogLevel.Error));
    }

    [Fact]
    public void Benchmark_open_a_sheet_bundle_and_read_one_sheet()
    {
        // Sheets of the size the game ships: a few hundred rows each.
        var rows = (int n, int cols) => string.Concat(Enumerable.Range(0, n).Select(i =>
            string.Join(',', Enumerable.Range(0, cols).Select(c => $"\"値{i}_{c}\"")) + "\r\n"));
        // rows(900, 6) makes 900 lines of six quoted cells, each ending in CRLF; the first cell of
        // the first line is "値0_0".
        _dirs.Write("myresources", Zip([
            ("SAVEDATA.csv", Encoding.UTF8.GetBytes(rows(12, 12))),
            ("OBJECTDATA.csv", Encoding.UTF8.GetBytes(rows(900, 6))),
            ("PROGRESS.csv", Encoding.UTF8.GetBytes(rows(600, 7))),
            ("HINT.csv", Encoding.UTF8.GetBytes(rows(600, 5))),
        ]));
        var path = Path.Combine(_dirs.Data, "myresources");
        // One untimed run first, so first-use costs such as JIT compilation stay out of the
        // figures.
        using (var warm = ContentBundle.LoadFromFile(path)) warm!.LoadAsset("OBJECTDATA");

        const int runs = 50;
        var times = new double[runs];
        int chars = 0;
        for (int i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            using var b = ContentBundle.LoadFromFile(path)!;
            chars = b.LoadAsset("OBJECTDATA")!.text.Length;
            // Taken before the bundle is disposed at the end of the pass, so closing it is not
            // counted.
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        // With 50 sorted times, index 25 is the upper of the two middle values and the last is the
        // slowest. The budget is only printed; a slow run does not fail the test.
        _out.WriteLine($"open bundle + read OBJECTDATA ({chars} chars): median {times[runs / 2]:0.000} ms, worst {times[^1]:0.000} ms (budget 20 ms)");
    }

    // The sizes a zip's headers claim for an entry, set to a lie in both of its headers.
    static byte[] ClaimSize(byte[] zip, uint claimed)
    {
        var z = (byte[])zip.Clone();
        // Keeping 30 bytes ahead of i leaves room for the four-byte write at i + 24, which ends at
        // i + 27.
        for (int i = 0; i + 30 < z.Length; i++)
        {
            // A local header starts with "PK" 3 4 and holds the uncompressed size at offset 22;
            // the central directory record starts with "PK" 1 2 and holds it at 24. The compressed
            // sizes stay true.
            if (z[i] == 0x50 && z[i + 1] == 0x4b && z[i + 2] == 3 && z[i + 3] == 4) BitConverter.GetBytes(claimed).CopyTo(z, i + 22);
            if (z[i] == 0x50 && z[i + 1] == 0x4b && z[i + 2] == 1 && z[i + 3] == 2) BitConverter.GetBytes(claimed).CopyTo(z, i + 24);
        }
        return z;
    }

    /// <summary>
    /// The entry really holds 30,000 bytes. The first claim is close to 2 GB and is refused for the
    /// claim itself; the second, 40,000, is believable and only fails when the data runs out early.
    /// </summary>
    [Theory]
    [InlineData(0x7FFF_FFF0u, "claims")]
    [InlineData(40_000u, "ends after")]
    public void An_entry_whose_header_lies_about_its_size_is_refused_before_memory_is_spent_on_it(uint claimed, string said)
    {
        var text = Encoding.UTF8.GetBytes(new string('x', 30_000));
        _dirs.Write("myresources", ClaimSize(Zip([("SAVEDATA.csv", text)]), claimed));
        // A sink of its own lets the test count error lines exactly. It is removed in the finally
        // block so that it does not go on collecting after the test.
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            using var b = ContentBundle.Open("myresources");
            Assert.NotNull(b);
            // Counts allocations on this thread only, which works because LoadAsset returns its
            // result directly. The 10 MB limit is far below the 2 GB claim, so a buffer sized from
            // the header would exceed it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Assert.Null(b.LoadAsset("SAVEDATA"));
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 10_000_000);
            var line = Assert.Single(log.Entries, e => e.Level == LogLevel.Error).Message;
            Assert.Contains("'SAVEDATA.csv' cannot be read", line);
            Assert.Contains(said, line);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    // A music clip is a few megabytes: reading it must not cost several times its size.
    [Theory]
    [InlineData(CompressionLevel.NoCompression, 1.1)]
    [InlineData(CompressionLevel.Optimal, 2.5)]
    public void A_large_entry_is_read_whole_without_spending_many_times_its_size(CompressionLevel level, double most)
    {
        // The first half is random and hardly compresses, the second stays zero and compresses
        // well. The fixed seed gives the same bytes on each run.
        var sound = new byte[3_000_000];
        new Random(7).NextBytes(sound.AsSpan(0, sound.Length / 2));
        _dirs.Write("bgm", Zip([("bgm.wav", sound)], level));
        using var b = ContentBundle.Open("bgm");
        Assert.NotNull(b);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var asset = b.LoadAsset("bgm");
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.NotNull(asset);
        Assert.Equal(sound, asset.bytes);
        // The limits are 3,300,000 bytes for the stored entry and 7,500,000 for the compressed
        // one. The asset's own array takes 3,000,000, so the stored case leaves no room for a
        // second full copy.
        Assert.True(spent < sound.Length * most, $"{spent} bytes spent reading {sound.Length}");
    }
}
