/*
 * Runs the whole content build against a small made-up content tree and checks the files it leaves
 * and the report it returns. Most tests write the tree, build once, change or damage one thing,
 * build again, and read from the second report what was rendered, written or removed. xUnit makes
 * a new instance for each test case, so the temporary folders held in the one field are not shared
 * between tests. Tests that need real SVG rendering are skipped where node or its package is
 * missing; the others run without either.
 */
using Xunit.Abstractions;
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using NightFair.ContentBuild.Build;
using static NightFair.Engine.Tests.ContentBuild.ContentBuildTestSupport;

namespace NightFair.Engine.Tests.ContentBuild;

public sealed class BuildOutputTests(ITestOutputHelper output) : IDisposable
{
    readonly TempContent _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Writes one or more inputs of each kind but art, so a build of this tree has no use for node.
    /// Other tests rely on its exact contents: two clips in se, one in bgm, and hint/stage1.txt
    /// with its sentence.
    /// </summary>
    void SmallTree()
    {
        _t.Write("sheets/SAVEDATA.csv", "id,value\n1,2\n");
        _t.Write("sheets/Items.csv", "id,name\n1,fan\n");
        // Sits among the sheets without being a CSV; the bundle test expects only Items and
        // SAVEDATA, so this file must be left out.
        _t.Write("sheets/notes.txt", "not a sheet");
        _t.Write("hint/stage1.txt", "Look under the lantern.");
        _t.Write("packaged/GameConf.json", "{\"a\":1}");
        _t.Write("packaged/ads/config.json", "{}");
        _t.Write("sounds/ding.yaml", Beep(880));
        _t.Write("sounds/dong.yaml", Beep(440));
        // A bgm recipe loops unless told otherwise, and a loop needs a length, hence the explicit
        // 2 seconds. Category, volume and loop are left out so that the event table has defaults
        // to show.
        _t.Write("sounds/hum.yaml", """
            bundle: bgm
            length: 2
            layers:
              - type: bed
                cutoff: 500
            """);
    }

    [Fact]
    public void Bundles_are_extensionless_zips_with_entries_named_without_extensions()
    {
        SmallTree();
        _t.Build();

        var sheets = ReadZip(_t.OutPath("myresources"));
        Assert.Equal(["Items", "SAVEDATA"], sheets.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("id,value\n1,2\n", System.Text.Encoding.UTF8.GetString(sheets["SAVEDATA"]));

        Assert.Equal(["ding", "dong"], ReadZip(_t.OutPath("se")).Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["hum"], ReadZip(_t.OutPath("bgm")).Keys);

        // Clips are stored, so a reader can take them straight out of the file.
        using var se = ZipFile.OpenRead(_t.OutPath("se"));
        Assert.All(se.Entries, e => Assert.Equal(e.Length, e.CompressedLength));
    }

    [Fact]
    public void Hints_and_packaged_files_are_copied_keeping_their_paths()
    {
        SmallTree();
        _t.Build();
        Assert.Equal("Look under the lantern.", File.ReadAllText(_t.OutPath("hint/stage1.txt")));
        Assert.Equal("{\"a\":1}", File.ReadAllText(_t.OutPath("packaged/GameConf.json")));
        Assert.True(File.Exists(_t.OutPath("packaged/ads/config.json")));
        // Searches the whole output tree for names with ".tmp-" in them, since a finished build
        // must leave no half-written files behind.
        Assert.Empty(Directory.GetFiles(_t.Out, "*.tmp-*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Event_table_lists_every_recipe_with_its_clip_category_volume_and_loop()
    {
        SmallTree();
        // Sets a category and a volume of its own but no loop, which shows that the loop flag does
        // not depend on the category being BGM.
        _t.Write("sounds/stage.yaml", """
            bundle: bgm
            category: StBGM
            volume: 0.4
            length: 1
            layers: [ { type: bed } ]
            """);
        _t.Build();
        string table = File.ReadAllText(_t.OutPath("sounds.yaml"));
        // Matches a whole row as text, so field order, indentation and LF line ends are all part
        // of what is checked. ding and hum set no category, volume or loop: se gives SE, 1 and
        // false, bgm gives BGM, 1 and true.
        Assert.Contains("  - name: ding\n    clip: se/ding\n    category: SE\n    volume: 1\n    loop: false\n", table);
        Assert.Contains("  - name: hum\n    clip: bgm/hum\n    category: BGM\n    volume: 1\n    loop: true\n", table);
        Assert.Contains("  - name: stage\n    clip: bgm/stage\n    category: StBGM\n    volume: 0.4\n    loop: true\n", table);
    }

    [Fact]
    public void An_unchanged_tree_rebuilds_nothing()
    {
        SmallTree();
        // Art joins the tree only where it can be rendered, so the test still runs without node.
        // Where it is present, the RanNode check below also proves that unchanged art does not
        // start node again.
        bool art = WhyNoNode is null;
        // Write is called with empty text just to create the art folder and get the full path; the
        // copy then needs overwrite because that empty file already exists.
        if (art) File.Copy(Path.Combine(SamplesDir, "lantern.svg"), _t.Write("art/lantern.svg", ""), overwrite: true);

        var sw = Stopwatch.StartNew();
        var first = _t.Build();
        double clean = sw.Elapsed.TotalSeconds;
        sw.Restart();
        var second = _t.Build();
        double again = sw.Elapsed.TotalSeconds;
        output.WriteLine($"clean build {clean:0.000} s, unchanged rebuild {again:0.000} s ({second.UpToDate} outputs up to date)");

        Assert.NotEmpty(first.Written);
        Assert.True(second.NothingRebuilt, "rebuilt: " + string.Join(", ", second.Written.Concat(second.Rendered)));
        Assert.False(second.RanNode);
        // The output folder starts empty, so the first build writes everything it produces, and
        // the second must count that same number as up to date.
        Assert.Equal(first.Written.Count, second.UpToDate);
    }

    [Fact]
    public void A_changed_recipe_renders_only_that_sound_and_rewrites_only_its_bundle()
    {
        SmallTree();
        _t.Build();
        var before = ReadZip(_t.OutPath("se"));
        // The write time is kept because equal contents would not tell an untouched bundle from
        // one rewritten with the same bytes.
        var bgmStamp = File.GetLastWriteTimeUtc(_t.OutPath("bgm"));

        _t.Write("sounds/ding.yaml", Beep(990));
        var r = _t.Build();

        Assert.Equal(["ding"], r.Rendered);
        // The event table is unchanged (same name, bundle, volume and loop); the shipped checksums follow the new bundle.
        Assert.Equal(["se", "packaged/BundleManifest.json"], r.Written);
        // Hashes the bundle as it now lies on disk and looks for the lower-case hex in the shipped
        // manifest, so a checksum left from the first build would fail here.
        Assert.Contains(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(_t.OutPath("se")))),
            File.ReadAllText(_t.OutPath("packaged/BundleManifest.json")));
        var after = ReadZip(_t.OutPath("se"));
        // dong was not rendered this time, yet it lives in the rewritten bundle, so its bytes must
        // come through the rewrite unchanged.
        Assert.Equal(before["dong"], after["dong"]);
        Assert.NotEqual(before["ding"], after["ding"]);
        Assert.Equal(bgmStamp, File.GetLastWriteTimeUtc(_t.OutPath("bgm")));
    }

    [Fact]
    public void A_recipe_moving_bundle_moves_its_clip()
    {
        SmallTree();
        _t.Build();
        // Beep writes no length, and a bgm recipe loops and needs one, so a length line is slipped
        // in just before "layers:". The recipe then starts "bundle: bgm", "length: 1", "layers:".
        _t.Write("sounds/dong.yaml", Beep(440, "bgm").Replace("layers:", "length: 1\nlayers:"));
        var r = _t.Build();
        // Both bundles change, one losing the clip and the other gaining it, but hum must not be
        // rendered again just because its bundle is rewritten.
        Assert.Equal(["dong"], r.Rendered);
        Assert.Equal(["ding"], ReadZip(_t.OutPath("se")).Keys);
        Assert.Equal(["dong", "hum"], ReadZip(_t.OutPath("bgm")).Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Outputs_whose_sources_are_gone_are_removed()
    {
        SmallTree();
        _t.Write("hint/stage2.txt", "two");
        // Two folders deep, so that the check below can tell whether emptied parent folders are
        // cleared as well as the file.
        _t.Write("packaged/deep/er/x.json", "{}");
        _t.Build();

        File.Delete(Path.Combine(_t.Content, "hint", "stage2.txt"));
        File.Delete(Path.Combine(_t.Content, "packaged", "deep", "er", "x.json"));
        File.Delete(Path.Combine(_t.Content, "sounds", "dong.yaml"));
        var r = _t.Build();

        // dong.yaml is gone too but is not listed: its clip was an entry inside se, and that
        // bundle is rewritten without it instead of being removed.
        Assert.Equal(["hint/stage2.txt", "packaged/deep/er/x.json"], r.Removed);
        Assert.False(File.Exists(_t.OutPath("hint/stage2.txt")));
        // Looks at the upper of the two emptied folders; removing just "er" would not be enough.
        Assert.False(Directory.Exists(_t.OutPath("packaged/deep")));
        Assert.True(File.Exists(_t.OutPath("hint/stage1.txt")));
        Assert.Equal(["ding"], ReadZip(_t.OutPath("se")).Keys);
        Assert.DoesNotContain("dong", File.ReadAllText(_t.OutPath("sounds.yaml")));
    }

    [Theory]
    [InlineData("delete an output")]
    [InlineData("truncate an output")]
    [InlineData("corrupt the manifest")]
    [InlineData("corrupt a bundle")]
    public void Damaged_outputs_are_rebuilt(string damage)
    {
        SmallTree();
        _t.Build();
        // Read before the damage is done, as the reference the rebuilt bundle must equal entry by
        // entry.
        var good = ReadZip(_t.OutPath("se"));
        switch (damage)
        {
            case "delete an output": File.Delete(_t.OutPath("hint/stage1.txt")); break;
            // One character in place of 23, so the file still exists but its size no longer fits.
            case "truncate an output": File.WriteAllText(_t.OutPath("hint/stage1.txt"), "x"); break;
            case "corrupt the manifest": File.WriteAllText(_t.OutPath(Manifest.FileName), "{ not json"); break;
            // Zeroes the first 64 bytes, where the zip's first entry header lies, and keeps the
            // length. The key edit below matches the manifest's exact indentation and LF line
            // ends; if that layout changes, Replace finds nothing and the key stays valid, so the
            // two must be kept in step.
            case "corrupt a bundle":
                var bytes = File.ReadAllBytes(_t.OutPath("se"));
                bytes.AsSpan(0, 64).Clear();
                File.WriteAllBytes(_t.OutPath("se"), bytes);
                // Same size, so only the manifest's key check can tell: force the bundle to be rebuilt.
                File.WriteAllText(_t.OutPath(Manifest.FileName),
                    File.ReadAllText(_t.OutPath(Manifest.FileName)).Replace("\"se\": {\n      \"key\": \"", "\"se\": {\n      \"key\": \"x"));
                break;
        }
        var r = _t.Build();
        // Common to all four cases: the second build must have done some work, and both the hint
        // and the bundle must be whole again, whichever of them was hit.
        Assert.False(r.NothingRebuilt);
        Assert.Equal("Look under the lantern.", File.ReadAllText(_t.OutPath("hint/stage1.txt")));
        Assert.Equal(good, ReadZip(_t.OutPath("se")));
    }

    [Fact]
    public void A_bad_recipe_fails_with_its_file_and_line_and_keeps_the_last_good_outputs()
    {
        SmallTree();
        _t.Build();
        // The misspelt key is on the fourth line of this text, which is the line the exception
        // must give. Write returns the full path, and that is what the build reports as the file.
        string path = _t.Write("sounds/ding.yaml", "bundle: se\nlayers:\n  - type: tone\n    feq: 880\n");
        var e = Assert.Throws<NightFair.ContentBuild.Audio.RecipeException>(() => _t.Build());
        Assert.Equal(path, e.File);
        Assert.Equal(4, e.Line);
        Assert.Contains("feq", e.Reason);
        // The failed build must not have touched the old bundle, which still opens and still holds
        // ding.
        Assert.Contains("ding", ReadZip(_t.OutPath("se")).Keys);

        _t.Write("sounds/ding.yaml", Beep(880));
        // The recipe file has been written anew with its first text, so a build that judged by
        // file time, or a failed build that had changed the manifest, would rebuild something
        // here.
        Assert.True(_t.Build().NothingRebuilt, "restoring the recipe should find the old outputs still valid");
    }

    [NodeFact]
    public void Svg_art_is_rasterised_at_its_own_size_keeping_its_path()
    {
        File.Copy(Path.Combine(SamplesDir, "lantern.svg"), _t.Write("art/lantern.svg", ""), overwrite: true);
        File.Copy(Path.Combine(SamplesDir, "props", "fan.svg"), _t.Write("art/props/fan.svg", ""), overwrite: true);
        var r = _t.Build();
        Assert.True(r.RanNode);

        // lantern: width/height of twice its viewBox scale it up; fan: no width/height, so the viewBox size.
        foreach (var (rel, w, h) in new[] { ("art/lantern.png", 96, 128), ("art/props/fan.png", 80, 60) })
        {
            var png = File.ReadAllBytes(_t.OutPath(rel));
            Assert.True(png.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), rel);
            // In a PNG the 8-byte signature is followed by the header chunk's 4-byte length and
            // 4-byte type, so the width starts at byte 16 and the height at byte 20, both
            // big-endian.
            Assert.Equal((w, h), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        }

        // Only the changed file goes through node again; a removed one loses its PNG.
        _t.Write("art/props/fan.svg", File.ReadAllText(Path.Combine(SamplesDir, "props", "fan.svg")).Replace("#3fa7d6", "#e85d75"));
        File.Delete(Path.Combine(_t.Content, "art", "lantern.svg"));
        var again = _t.Build();
        // fan.png is written again because the colour swap changed the SVG's text. The sample must
        // therefore contain the colour being replaced, or nothing would change and this list would
        // be empty.
        Assert.Equal(["art/props/fan.png"], again.Written);
        Assert.Equal(["art/lantern.png"], again.Removed);
        Assert.False(File.Exists(_t.OutPath("art/lantern.png")));
    }

    [NodeFact]
    public void A_broken_svg_is_reported_by_name()
    {
        _t.Write("art/ok.svg", File.ReadAllText(Path.Combine(SamplesDir, "props", "fan.svg")));
        // The tag is never closed, so this cannot be parsed as XML.
        _t.Write("art/broken.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\"");
        var e = Assert.Throws<ContentBuildException>(() => _t.Build());
        Assert.Contains("broken.svg", e.Message);
        // The build throws, but only after the healthy file beside the broken one has been
        // rendered and written.
        Assert.True(File.Exists(_t.OutPath("art/ok.png")));
    }

    [NodeFact]
    public void Many_svgs_are_shared_among_node_processes_and_come_out_as_one_process_renders_them()
    {
        // Each file its own size, so a picture written under another's name shows.
        var names = Enumerable.Range(1, 40).Select(i => $"art/{(i % 3 == 0 ? "props/" : "")}p{i:D2}.svg").ToList();
        // Sizes run from 3 by 5 for the first file to 42 by 83 for the fortieth. The fill's first
        // two hex digits are i * 6, at most 234 here; an index of 43 would give 258 and a third
        // digit, so a longer list needs another formula.
        for (int i = 0; i < names.Count; i++)
            _t.Write(names[i], $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{i + 3}\" height=\"{2 * i + 5}\">" +
                $"<circle cx=\"2\" cy=\"3\" r=\"{i % 7 + 1}\" fill=\"#{i * 6:X2}40a0\"/></svg>");
        // Index 16 is number 17, which is not a multiple of 3, so this is art/p17.svg.
        string broken = names[16];
        _t.Write(broken, "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\"");
        var e = Assert.Throws<ContentBuildException>(() => _t.Build());
        Assert.Contains(broken, e.Message);
        // Just one line of the message may name an SVG, so none of the 39 healthy files is blamed
        // along with the broken one.
        Assert.Single(e.Message.Split('\n'), l => l.Contains(".svg"));

        // The rasteriser alone, in one process, for the same files.
        string lone = Path.Combine(_t.Root, "lone");
        // Sorted ordinally because the same list is later compared with the manifest's order:
        // "art/p01.png" comes before "art/props/p03.png", as digits sort before letters.
        var good = names.Where(n => n != broken).Select(n => Path.ChangeExtension(n, ".png")).Order(StringComparer.Ordinal).ToList();
        // The anonymous type's property names become the JSON keys sent to the script, so svg and
        // png must keep these spellings. The PNGs go to a folder of their own and leave the
        // build's pictures alone for the comparison.
        var jobs = good.Select(n => new { svg = Path.Combine(_t.Content, Path.ChangeExtension(n, ".svg")), png = Path.Combine(lone, n) }).ToList();
        var psi = new ProcessStartInfo("node") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(RepoRoot, "tools", "ContentBuild", "rasterise.cjs"));
        // NodeModules cannot be null here, because NodeFact skips the test when the package is not
        // found.
        psi.ArgumentList.Add(NodeModules!);
        using (var p = Process.Start(psi)!)
        {
            // Reading starts before the jobs are written, so the child cannot block on a full
            // output pipe while this side blocks on its input.
            var outText = p.StandardOutput.ReadToEndAsync();
            p.StandardInput.Write(System.Text.Json.JsonSerializer.Serialize(jobs));
            // Closing the input marks the end of the job list; a script that reads to the end
            // would otherwise keep waiting, and so would WaitForExit.
            p.StandardInput.Close();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, outText.Result);
        }
        foreach (var png in good)
            Assert.True(File.ReadAllBytes(Path.Combine(lone, png)).AsSpan().SequenceEqual(File.ReadAllBytes(_t.OutPath(png))), png);

        // The manifest lists the art in path order, as one process did; mended, only that file is rendered again.
        var manifest = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(_t.OutPath(".contentbuild.json")))!["outputs"]!.AsObject();
        // JsonObject keeps properties in file order, so this compares order as well as names. The
        // broken file must be absent although the build threw after recording the others, and that
        // absence makes the next build render it.
        Assert.Equal(good, manifest.Select(kv => kv.Key).Where(k => k.StartsWith("art/")).ToList());
        _t.Write(broken, "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"/>");
        Assert.Equal([Path.ChangeExtension(broken, ".png")], _t.Build().Written.Where(w => w.StartsWith("art/")));
    }

    [Theory]
    [InlineData("the npm package", "node")]
    [InlineData("node itself", "/nonexistent/bin/node")]
    public void Missing_node_or_resvg_is_an_error_that_says_to_run_npm_ci(string missing, string node)
    {
        // One SVG is enough to make the build need node. This is a plain theory and not a
        // NodeFact, since it has to hold on machines without node too.
        _t.Write("art/a.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\"/>");
        // The first case gives an existing but empty node_modules; the second gives one that looks
        // complete, so that the node path is what is missing.
        string modules = missing == "the npm package"
            ? Directory.CreateDirectory(Path.Combine(_t.Root, "node_modules")).FullName
            : FakeResvg();
        var e = Assert.Throws<ContentBuildException>(() =>
            ContentBuilder.Run(new BuildOptions(_t.Content, _t.Out) { NodeModules = modules, Node = node }));
        Assert.Contains("npm ci", e.Message);
    }

    [Fact]
    public void Without_svg_changes_node_is_never_needed()
    {
        SmallTree();
        // The node path does not exist, so any attempt to start it would fail the build; the tree
        // has no SVG and the build must finish.
        var r = ContentBuilder.Run(new BuildOptions(_t.Content, _t.Out) { Node = "/nonexistent/bin/node", NodeModules = FakeResvg() });
        Assert.False(r.RanNode);
    }

    /// <summary>A node_modules that only looks like it holds resvg, for runs that must not get as far as node.</summary>
    string FakeResvg()
    {
        string dir = Path.Combine(_t.Root, "fake_modules");
        Directory.CreateDirectory(Path.Combine(dir, "@resvg", "resvg-js"));
        // The folder and this small package.json are all there is; no code is present that node
        // could load.
        File.WriteAllText(Path.Combine(dir, "@resvg", "resvg-js", "package.json"), "{\"version\":\"0.0.0\"}");
        return dir;
    }
}
