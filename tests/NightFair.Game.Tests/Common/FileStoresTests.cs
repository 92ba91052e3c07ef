/*
 * Covers the pair file and its download, the chapter switch, enum flags, the screenshot file and a
 * few small components. DataFile is static and holds one map of pairs, so a test fills it through
 * SetData or a prepared file, runs one operation and then reads the map, the file at StoreFile or
 * both. Root, LoadScene, Host and Logged come from CommonFixture, and expected messages are
 * compared with what Logged collected. Routines need a component to run on and frames to advance
 * them, so those tests start them on a scene object and call Host.Step; web answers come from
 * OneAnswerServer on a worker thread.
 */
using System.Net;
using System.Text;
using NightFair.Engine;
using NightFair.Engine.Rendering;
using NightFair.Game.Common;

namespace NightFair.Game.Tests.Common;

public class FileStoresTests : CommonFixture
{
    /// <summary>
    /// DataFile is not told this path. It has to equal the one DataFile builds itself, or the tests
    /// would prepare and read a different file from the one under test.
    /// </summary>
    string StoreFile => Path.Combine(Root, "StageData", "StageData.txt");

    // Pair file -----------------------------------------------------------------------

    [Fact]
    public void Create_writes_pairs_sorted_by_key()
    {
        // The keys go in out of order and b goes in twice, so a=1&b=3 shows both the sorting on
        // write and that a later SetData replaces the earlier value.
        DataFile.SetData("b", "2");
        DataFile.SetData("a", "1");
        DataFile.SetData("b", "3");

        DataFile.Create();

        Assert.Equal("a=1&b=3", File.ReadAllText(StoreFile));
        Assert.Equal(2, DataFile.GetDataCount());
    }

    [Fact]
    public void An_empty_map_writes_an_empty_file_and_a_missing_file_is_created_empty()
    {
        // A length of 0 also rules out a byte order mark, which ReadAllText would strip and so
        // hide.
        DataFile.Create();
        Assert.Equal(0, new FileInfo(StoreFile).Length);

        File.Delete(StoreFile);
        DataFile.DataLoad();
        Assert.True(DataFile.FileExists(StoreFile));
        Assert.Equal(0, DataFile.GetDataCount());
    }

    /// <summary>
    /// The line break at the end must not count as a further piece, and the mark in front of the
    /// last case must not become part of the first key, or GetData("a") would not find its value.
    /// </summary>
    [Theory]
    [InlineData("a=1&b=2\n", 2)]
    [InlineData("", 0)]
    [InlineData("\uFEFFa=1", 1)]
    public void DataLoad_reads_every_pair(string content, int pairs)
    {
        // WriteAllText does not create folders, so the folder has to exist before the file is
        // prepared.
        Directory.CreateDirectory(Path.GetDirectoryName(StoreFile)!);
        File.WriteAllText(StoreFile, content);
        // This pair is only in memory. Loading must replace the map rather than merge into it, so
        // afterwards the key is gone and reads as an empty string.
        DataFile.SetData("old", "x");

        DataFile.DataLoad();

        Assert.Equal(pairs, DataFile.GetDataCount());
        Assert.Equal("", DataFile.GetData("old"));
        if (pairs > 0) Assert.Equal("1", DataFile.GetData("a"));
    }

    /// <summary>
    /// Both contents hold an empty piece between the two pairs. It has no part after an equals
    /// sign, so reading it runs past the end of the split result; a=1 came earlier and is already
    /// in the map.
    /// </summary>
    [Theory]
    [InlineData("a=1&\nb=2")]
    [InlineData("a=1\n\nb=2")]
    public void A_piece_without_an_equals_sign_fails_and_keeps_what_was_read(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StoreFile)!);
        File.WriteAllText(StoreFile, content);

        Assert.Throws<IndexOutOfRangeException>(() => DataFile.DataLoad());
        Assert.Equal("1", DataFile.GetData("a"));
    }

    [Fact]
    public void A_duplicate_key_fails()
    {
        // Loading refuses a repeated key, unlike SetData, where the later value wins. The path is
        // passed in here, so StoreFile is not involved.
        var path = Path.Combine(Root, "dup.txt");
        File.WriteAllText(path, "a=1&a=2");

        Assert.Throws<ArgumentException>(() => DataFile.DataLoad(path));
    }

    [Fact]
    public void A_value_with_an_equals_sign_reads_back_cut()
    {
        // Nothing is escaped on writing. On reading, k=x=y falls into k, x and y, and just the
        // second part is kept as the value.
        DataFile.SetData("k", "x=y");
        DataFile.Create();
        Assert.Equal("k=x=y", File.ReadAllText(StoreFile));

        DataFile.DataLoad();
        Assert.Equal("x", DataFile.GetData("k"));
    }

    [Fact]
    public void CommandInfo_logs_every_pair()
    {
        // One pair gives two messages, the key first and then the value.
        DataFile.SetData("a", "1");
        DataFile.CommandInfo();
        Assert.Equal(new[] { "Key=a", "Data=1" }, Logged.Messages);
    }

    [Fact]
    public void The_packaged_resource_is_read_without_line_breaks_as_separators()
    {
        AppPaths.DataPath = Path.Combine(Root, "data");
        Directory.CreateDirectory(AppPaths.PackagedPath);
        File.WriteAllText(Path.Combine(AppPaths.PackagedPath, "StageData.txt"), "a=1&b=2\nc=3");

        DataFile.StandaloneDataLoad();

        // Only the ampersand separates pairs here, so the pieces are a=1 and "b=2\nc=3". The
        // second splits at its equals signs into b, "2\nc" and 3, which leaves "2\nc" as the value
        // of b.
        Assert.Equal(2, DataFile.GetDataCount());
        Assert.Equal("2\nc", DataFile.GetData("b"));
    }

    /// <summary>A one-answer web server on the loopback address.</summary>
    sealed class OneAnswerServer : IDisposable
    {
        readonly HttpListener _listener;

        public OneAnswerServer(int status, string body)
        {
            // The address needs the port that Start hands back, so the listener is already running
            // when a test first sees Url.
            _listener = LoopbackListener.Start(out int port);
            Url = $"http://127.0.0.1:{port}/StageData.txt";
            // The answer is given in the background, which leaves the test thread free to step
            // frames. GetContextAsync is awaited once, so a second request to the same server
            // would get no answer.
            _ = Task.Run(async () =>
            {
                var context = await _listener.GetContextAsync();
                context.Response.StatusCode = status;
                var bytes = Encoding.UTF8.GetBytes(body);
                await context.Response.OutputStream.WriteAsync(bytes);
                // Closing the response sends it off; without this the client would go on waiting
                // for the end of the body.
                context.Response.Close();
            });
        }

        public string Url { get; }

        public void Dispose() => _listener.Close();
    }

    /// <summary>
    /// The guard ends the loop after 20000 frames, at least 20 seconds with the sleep of 1 ms, so a
    /// routine that never finishes fails the assertion instead of hanging the run.
    /// </summary>
    void StepWhile(Routine routine)
    {
        // The answer comes on a worker thread; frames are stepped until the routine has it.
        for (int guard = 0; routine.IsRunning && guard < 20000; guard++)
        {
            Host.Step();
            Thread.Sleep(1);
        }
        Assert.False(routine.IsRunning);
    }

    RoutineRunner Runner()
    {
        // A routine runs on a component, so the scene gets an object whose only job is to carry
        // one.
        LoadScene("A", _ => new GameObject("Runner").AddComponent<RoutineRunner>());
        return Host.Require("Runner").GetComponent<RoutineRunner>()!;
    }

    /// <summary>
    /// The first body ends in "&amp; &amp;", which must not reach the file. The second shows that
    /// text outside ASCII survives the way from the UTF-8 answer to the file.
    /// </summary>
    [Theory]
    [InlineData("a=1&b=2& &", "a=1&b=2")]
    [InlineData("k=夜", "k=夜")]
    public void StageDownLoad_writes_the_answer_to_the_store_file(string body, string expected)
    {
        using var server = new OneAnswerServer(200, body);
        var runner = Runner();

        StepWhile(runner.StartRoutine(DataFile.StageDownLoad(server.Url)));

        Assert.Equal(expected, File.ReadAllText(StoreFile));
        // The log carries the body as received, including the tail that is left out of the file.
        Assert.True(Logged.Contains("ロード成功 : " + body));
        // The download writes the file but does not fill the map; a caller that wants the new
        // pairs has to load them afterwards.
        Assert.Equal(0, DataFile.GetDataCount());
    }

    /// <summary>
    /// The 404 answer has a body on purpose: it must not be written even though there is text, and
    /// a warning is logged. An empty answer with status 200 also keeps the old file, but without a
    /// warning.
    /// </summary>
    [Theory]
    [InlineData(404, "missing", true)]
    [InlineData(200, "", false)]
    public void StageDownLoad_leaves_the_file_alone_on_an_error_or_an_empty_answer(int status, string body, bool warned)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StoreFile)!);
        File.WriteAllText(StoreFile, "old=1");
        using var server = new OneAnswerServer(status, body);
        var runner = Runner();

        StepWhile(runner.StartRoutine(DataFile.StageDownLoad(server.Url)));

        Assert.Equal("old=1", File.ReadAllText(StoreFile));
        Assert.Equal(warned, Logged.Contains("エラー : ", LogLevel.Warning));
    }

    // Chapter switch -----------------------------------------------------------------------

    [Fact]
    public void LoadGame_switches_the_stage_to_the_stored_chapter_in_its_first_step()
    {
        LoadScene("Stage03", _ =>
        {
            // B is a stage object of record 0 and an initial object of record 1, and C is both
            // within record 1. They can end up switched on only if the stage objects go off before
            // the initial ones go on. A belongs to record 0 alone, so its going off shows that
            // records other than the chosen one are cleared too.
            var a = new GameObject("A");
            var b = new GameObject("B");
            var c = new GameObject("C");
            var system = new GameObject("Save").AddComponent<SimpleSaveSystem>();
            system.save.Add(new SaveData { stage_objects = new[] { a, b }, init_objects = new[] { a } });
            system.save.Add(new SaveData { stage_objects = new[] { c }, init_objects = new[] { b, c } });
        });
        // The stored number is an index into the save list, so 1 selects the second record.
        PlayerPrefs.SetInt("stage03_chapter", 1);
        var system = Host.Require("Save").GetComponent<SimpleSaveSystem>()!;

        var routine = system.StartRoutine(system.LoadGame(3));

        // No frame has been stepped yet: StartRoutine runs the routine up to its first yield at
        // once, so the switch is already done here. One more frame then ends it.
        Assert.False(Host.FindAny("A")!.activeSelf);
        Assert.True(Host.FindAny("B")!.activeSelf);
        Assert.True(Host.FindAny("C")!.activeSelf);
        Assert.True(routine.IsRunning);
        Host.Step();
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void LoadGame_with_a_chapter_past_the_records_fails_after_switching_off()
    {
        var off = new GameObject("Off");
        var system = new GameObject("Save").AddComponent<SimpleSaveSystem>();
        system.save.Add(new SaveData { stage_objects = new[] { off } });
        // The key is a fixed 0 followed by the number, not a number padded to two digits, so stage
        // 12 gives stage012_chapter.
        PlayerPrefs.SetInt("stage012_chapter", 1);

        // Calling LoadGame runs none of its body, which starts with the first MoveNext; that is
        // why the exception is expected there. The only record has index 0, so chapter 1 is out of
        // range, and by then the stage object is already off.
        var steps = system.LoadGame(12);

        Assert.Throws<ArgumentOutOfRangeException>(() => steps.MoveNext());
        Assert.False(off.activeSelf);
    }

    /// <summary>
    /// Stages 1 and 5 are the ends of the counted range, with 0, 6 and -1 just outside it. The key
    /// for -1 is built like the others, a 0 followed by the number.
    /// </summary>
    [Theory]
    [InlineData(1, 2, "stage01_chapter", 2)]
    [InlineData(5, 1, "stage05_chapter", 1)]
    [InlineData(6, 2, "stage06_chapter", 0)]
    [InlineData(0, 1, "stage00_chapter", 0)]
    [InlineData(-1, 1, "stage0-1_chapter", 0)]
    public void SaveGame_counts_chapters_of_stages_1_to_5_only(int stage, int saves, string key, int expected)
    {
        // SaveGame takes no argument and finds the stage in this static field, so it must be set
        // before the first call.
        GameEngine.stage_num = stage;
        var system = new GameObject("Save").AddComponent<SimpleSaveSystem>();

        for (int i = 0; i < saves; i++) system.SaveGame();

        Assert.Equal(expected, PlayerPrefs.GetInt(key, 0));
        // GetInt gives 0 for a missing key as well as for a stored 0; HasKey proves that the
        // uncounted stages write nothing.
        Assert.Equal(expected > 0, PlayerPrefs.HasKey(key));
    }

    // Flags ----------------------------------------------------------------------------------

    public enum Three { A, B, C, Count }

    [Fact]
    public void Flags_cover_the_real_values_and_the_marker_is_still_in_range()
    {
        // Count has the value 3, so GetFlags returns three entries, for A, B and C.
        var flags = new Flag<Three>(Three.Count);
        Assert.Equal(new[] { false, false, false }, flags.GetFlags());

        // The marker can still be switched on and read by itself, although GetFlags leaves it out.
        flags.OnFlag(Three.Count);
        Assert.True(flags.GetFlag(Three.Count));

        // Setting all flags reaches A, B and C and passes over the marker, which therefore stays
        // on.
        flags.SetFlag(false);
        Assert.True(flags.GetFlag(Three.Count));
        flags.SetFlag(true);
        Assert.Equal(new[] { true, true, true }, flags.GetFlags());

        flags.OffFlag(Three.B);
        flags.SetFlag(Three.C, false);
        Assert.Equal(new[] { true, false, false }, flags.GetFlags());
    }

    [Fact]
    public void Out_of_range_values_warn_on_and_off_and_are_ignored_elsewhere()
    {
        var flags = new Flag<Three>(Three.Count);
        flags.SetFlag(true);
        // C# lets an enum variable hold a number without a name. Such a value prints as that
        // number, hence the 40 in the expected messages.
        var far = (Three)40;

        flags.OnFlag(far);
        flags.OffFlag(far);
        flags.SetFlag(far, true);

        // True means out of range. Both sides are checked, with 40 above and -1 below.
        Assert.True(flags.ErrorCheck(far));
        Assert.True(flags.ErrorCheck((Three)(-1)));
        Assert.False(flags.GetFlag(far));
        // Two messages for five calls with bad values: OnFlag and OffFlag warn, while SetFlag,
        // ErrorCheck and GetFlag stay silent.
        Assert.Equal(new[] { "Not able to turn ON the 40", "Not able to turn OFF the 40" }, Logged.Messages);
        Assert.Equal(new[] { true, true, true }, flags.GetFlags());
    }

    [Fact]
    public void Flags_are_logged_by_name()
    {
        var flags = new Flag<Three>(Three.Count);
        flags.OnFlag(Three.B);

        flags.ShowFlag(Three.A);
        flags.ShowAllFlag();

        // The first line comes from ShowFlag and the other three from ShowAllFlag, which leaves
        // out the marker.
        Assert.Equal(new[] { "Three.A: False", "Three.A: False", "Three.B: True", "Three.C: False" }, Logged.Messages);
    }

    // Screenshot file ---------------------------------------------------------------------------

    [Fact]
    public void Screenshot_file_lies_in_the_persistent_folder_and_is_read_whole()
    {
        // GetFullPath brings the separators and any relative parts of FilePath into one form, so
        // that only the location is compared.
        Assert.Equal(Path.Combine(Root, "Screenshot.png"), Path.GetFullPath(ScreenShot.FilePath));
        Assert.Equal("Screenshot.png", ScreenShot.FileName);

        Assert.Throws<FileNotFoundException>(() => ScreenShot.ReadPngFile(ScreenShot.FilePath));

        // Four bytes are too short for an image, yet they come back unchanged: ReadPngFile reads
        // the file without decoding it.
        File.WriteAllBytes(ScreenShot.FilePath, new byte[] { 0x89, 0x50, 0x4E, 0x47 });
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, ScreenShot.ReadPngFile(ScreenShot.FilePath));
        Assert.True(Logged.Contains("ScreenshotPath---->"));
    }

    [Fact]
    public void LoadScreenShot_of_a_missing_file_fails_and_of_bytes_that_are_no_PNG_gives_an_unnamed_texture_of_the_asked_size()
    {
        Assert.Throws<FileNotFoundException>(() => ScreenShot.LoadScreenShot());

        File.WriteAllBytes(ScreenShot.FilePath, new byte[] { 1, 2, 3 });
        var unread = ScreenShot.LoadScreenShot();
        // The empty name tells this fallback from a decoded picture, which gets a name. Unreadable
        // content raises nothing, unlike a missing file, so a caller can notice the difference
        // only on the texture.
        Assert.Equal("", unread.name);
        // 580 / 1136 x 640 screen pixels, the fraction cut off.
        Assert.Equal((326, 580), (unread.width, unread.height));
        Assert.Equal((40, 30), (ScreenShot.LoadScreenShot(40, 30).width, ScreenShot.LoadScreenShot(40, 30).height));
    }

    [Fact]
    public void LoadScreenShot_decodes_a_PNG_at_its_own_size_named_and_clamped()
    {
        var other = Path.Combine(Root, "other.png");
        File.WriteAllBytes(other, ScreenCapture.EncodeToPNG(Checker(6, 4)));

        // The second call asks for 100 x 100 and still gets 6 x 4, because the size stored in the
        // PNG wins over the one asked for.
        foreach (var texture in new[] { ScreenShot.LoadScreenShot(other), ScreenShot.LoadScreenShot(other, 100, 100) })
        {
            Assert.Equal("スクショ", texture.name);
            Assert.Equal((6, 4), (texture.width, texture.height));
            Assert.Equal(FilterMode.Bilinear, texture.filterMode);
            Assert.Equal(TextureWrapMode.Clamp, texture.wrapMode);
            Assert.Equal(Checker(6, 4).rgba, texture.pixels.rgba);
        }
    }

    /// <summary>
    /// Pixels with an even index are red and the others black, all opaque, at four bytes a pixel.
    /// With the even widths used in these tests every row starts on red, so the picture consists of
    /// upright stripes.
    /// </summary>
    static PixelImage Checker(int width, int height)
    {
        var image = new PixelImage(width, height);
        for (int i = 0; i < width * height; i++)
        {
            byte v = (byte)(i % 2 == 0 ? 255 : 0);
            image.rgba[i * 4] = v;
            image.rgba[i * 4 + 3] = 255;
        }
        return image;
    }

    [Fact]
    public void The_screen_is_read_at_the_end_of_one_frame_scaled_to_a_height_of_500_and_written_at_the_end_of_the_next()
    {
        // A screen of 64 x 100 scaled to a height of 500 grows by 5, which gives the 320 x 500
        // expected below.
        Device.ScreenWidthOverride = 64;
        Device.ScreenHeightOverride = 100;
        ScreenCapture.Grabber = () => Checker(64, 100);
        var runner = Runner();
        int done = 0;

        var routine = runner.StartRoutine(ScreenShot.ITakeScreenShot(() => done++));
        Host.Step();
        // The first frame only reads the screen. The file and the callback follow in the second,
        // so code that needs the file has to wait for the callback.
        Assert.False(File.Exists(ScreenShot.FilePath));
        Host.Step();

        Assert.False(routine.IsRunning);
        Assert.Equal(1, done);
        var png = Png.Decode(File.ReadAllBytes(ScreenShot.FilePath));
        Assert.Equal((320, 500), (png.width, png.height));
        Assert.True(Logged.Contains("ScreenshotPath---->"));
    }

    [Fact]
    public void The_engine_capture_writes_the_screen_as_it_is()
    {
        // The grabber stands in for reading the screen. One frame is enough here, and nothing is
        // scaled, so the pixels can be compared exactly.
        ScreenCapture.Grabber = () => Checker(8, 4);
        var runner = Runner();
        int done = 0;

        runner.StartRoutine(ScreenShot.ICaptureScreenshot(() => done++));
        Host.Step();

        Assert.Equal(1, done);
        var png = Png.Decode(File.ReadAllBytes(ScreenShot.FilePath));
        Assert.Equal(Checker(8, 4).rgba, png.rgba);
    }

    [Fact]
    public void Bilinear_scaling_keeps_a_flat_image_flat_and_blends_an_edge()
    {
        // Neither 7 nor 5 is a multiple of 3, so most samples fall between pixels. Blending equal
        // values must still give 200; weights that do not add up to 1 would show at once.
        var flat = new PixelImage(3, 3);
        Array.Fill(flat.rgba, (byte)200);
        Assert.All(ScreenShot.ScaleBilinear(flat, 7, 5).rgba, b => Assert.Equal(200, b));

        var edge = new PixelImage(2, 1, new byte[] { 0, 0, 0, 255, 255, 255, 255, 255 });
        var wide = ScreenShot.ScaleBilinear(edge, 4, 1);
        // Sampling at pixel centres puts the four outputs at -0.25, 0.25, 0.75 and 1.25 in source
        // pixels. The outer two are held at the edge, giving 0 and 255; the inner two give 63.75
        // and 191.25, rounded to 64 and 191.
        Assert.Equal(new byte[] { 0, 64, 191, 255 }, Enumerable.Range(0, 4).Select(i => wide.rgba[i * 4]).ToArray());
    }

    // Small components ------------------------------------------------------------------------------

    [Fact]
    public void Event_delegate_runs_its_list_in_order_and_an_empty_list_does_nothing()
    {
        LoadScene("A", _ => new GameObject("Events").AddComponent<AddEventDelegate>());
        var events = Host.Require("Events").GetComponent<AddEventDelegate>()!;
        events.StartEvent();

        var order = new List<string>();
        events._event.Add(() => order.Add("first"));
        // A one-shot entry goes away after its first run, and its removal in the middle of the
        // list must not make that run skip the entry behind it.
        events._event.Add(() => order.Add("once"), oneShot: true);
        events._event.Add(() => order.Add("last"));
        events.StartEvent();
        events.StartEvent();

        Assert.Equal(new[] { "first", "once", "last", "first", "last" }, order);
    }

    [Fact]
    public void Sorting_layer_keeps_its_fields_and_range_attributes_keep_their_pairs()
    {
        LoadScene("A", _ =>
        {
            var s = new GameObject("Layered").AddComponent<SortingLayer>();
            s.layerName = "UI";
            s.orderInLayer = 3;
        });
        var layered = Host.Require("Layered").GetComponent<SortingLayer>()!;

        Assert.Equal(("UI", 3), (layered.LayerName, layered.OrderInLayer));
        // The property writes through to the public field, so both show the same number.
        layered.OrderInLayer = 4;
        Assert.Equal(4, layered.orderInLayer);

        var range = new MyRangeAttribute(1, 5);
        // The integer constructor fills just the integer pair and leaves the float pair at 0.
        Assert.Equal((1, 5, 0f, 0f), (range.MinI, range.MaxI, range.MinF, range.MaxF));
        var minMax = new MinMaxRangeAttribute(0.5f, 2f);
        Assert.Equal((0.5f, 2f), (minMax.minLimit, minMax.maxLimit));
    }

    [Fact]
    public void Sorting_layer_puts_the_renderers_of_its_own_object_on_its_layer_and_order()
    {
        // The layer names have to be defined before the scene refers to them.
        SortingLayers.Define("Back", "Front");
        LoadScene("A", _ =>
        {
            var go = new GameObject("Layered");
            go.AddComponent<SpriteRenderer>();
            go.AddComponent<LineRenderer>();
            new GameObject("Child").AddComponent<SpriteRenderer>().transform.SetParent(go.transform);
            var s = go.AddComponent<SortingLayer>();
            s.layerName = "Front";
            s.orderInLayer = 3;
            // This object has no renderer, which checks that the component copes with finding
            // none.
            new GameObject("Bare").AddComponent<SortingLayer>().layerName = "Back";
        });
        var layered = Host.Require("Layered");
        var own = layered.GetComponents<Renderer>();
        var child = Host.Require("Child").GetComponent<Renderer>()!;

        Assert.Equal(2, own.Length);
        Assert.All(own, r => Assert.Equal(("Front", 3), (r.sortingLayerName, r.sortingOrder)));
        // The child keeps the defaults: only renderers on the same object are touched, not those
        // further down.
        Assert.Equal(("Default", 0), (child.sortingLayerName, child.sortingOrder));

        // Setting the property reaches the renderers at once, with no frame in between.
        layered.GetComponent<SortingLayer>()!.OrderInLayer = 5;
        Assert.All(own, r => Assert.Equal(5, r.sortingOrder));
        Assert.Equal("Back", Host.Require("Bare").GetComponent<SortingLayer>()!.LayerName);
    }
}
