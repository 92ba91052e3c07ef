/*
 * Tests the loading kit: progress bar labels, checked and cached bundle downloads, scenes prepared
 * behind a button, and the stage list that picks the next stage. The download and scene loading
 * tests build on BundleKitFixture, which points the download host at a LocalServer and registers
 * the checksum of the bytes it serves; a test provokes an outcome by changing the bytes, the
 * manifest or the server. Routines advance as the test steps its TestHost. Settings, paths and the
 * manifest are static state, so whatever sets them up also puts them back on disposal.
 */
using System.Collections;
using System.Security.Cryptography;
using NightFair.Engine;
using NightFair.Engine.Testing;
using NightFair.Engine.UI;
using NightFair.Game;
using Quillet;

namespace NightFair.Game.Tests.Loading;

/// <summary>Progress bar settings are statics; each test puts back what it changed.</summary>
sealed class BarSettings : IDisposable
{
    /// <summary>
    /// Filled by the field initializer, which runs before the constructor body, so it holds the
    /// values from before this object overwrote them.
    /// </summary>
    readonly (bool, string, bool, string) _saved =
        (BaseConstant.PROGBAR_SIZE_USE, BaseConstant.PROGBAR_SIZE_UNIT, BaseConstant.PROGBAR_PERCENT_USE, BaseConstant.PROGBAR_PERCENT_DOT);

    public BarSettings(bool sizeUse, string unit, bool percentUse, string dot) =>
        (BaseConstant.PROGBAR_SIZE_USE, BaseConstant.PROGBAR_SIZE_UNIT, BaseConstant.PROGBAR_PERCENT_USE, BaseConstant.PROGBAR_PERCENT_DOT) =
        (sizeUse, unit, percentUse, dot);

    public void Dispose() =>
        (BaseConstant.PROGBAR_SIZE_USE, BaseConstant.PROGBAR_SIZE_UNIT, BaseConstant.PROGBAR_PERCENT_USE, BaseConstant.PROGBAR_PERCENT_DOT) = _saved;
}

public class ProgressBarTests : IDisposable
{
    readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    static Label NewLabel(string name) => new GameObject(name).AddComponent<Label>();

    /// <summary>
    /// Builds a bar with both labels attached. The two bar types are matched one by one because the
    /// constraint on T exposes no label fields; a further bar type needs its own case here, or its
    /// labels stay unassigned.
    /// </summary>
    T Bar<T>() where T : Behaviour, new()
    {
        var go = new GameObject("Bar");
        var bar = go.AddComponent<T>();
        var size = NewLabel("Size");
        var percent = NewLabel("Percent");
        switch (bar)
        {
            case UIProgressBar b: (b.m_SizeLabel, b.m_PercentLabel) = (size, percent); break;
            case UIProgressBarLegacy l: (l.m_SizeLabel, l.m_PercentLabel) = (size, percent); break;
        }
        return bar;
    }

    /// <summary>
    /// Folds the active flag and the text into one string, so a case can expect "(hidden)" and
    /// whatever text an inactive label still carries is ignored.
    /// </summary>
    static string Shown(Label? l) => l!.gameObject.activeSelf ? l.text : "(hidden)";

    /// <summary>
    /// With "kb" the counted sizes are divided by 1024: 512 of 2048 gives "0.5/2 kb", and with "MB"
    /// 1048576 of 2097152 gives "1/2 MB". Before the first count the total is shown undivided,
    /// hence "0/2048 kb". Complete writes a plain "100%" whatever the format, so "F2" goes from
    /// "25.00%" to "100%".
    /// </summary>
    public static IEnumerable<object[]> Cases => new[]
    {
        // size label on, unit, percent label on, format, total, count; then the labels after Init, after CountUp, after Complete
        new object[] { false, "Byte", true, "F1", 2048f, 512f, "(hidden)", "0.0%", 0.25f, "(hidden)", "25.0%", "(hidden)", "100%" },
        new object[] { true, "kb", true, "F1", 2048f, 512f, "0/2048 kb", "0.0%", 0.25f, "0.5/2 kb", "25.0%", "2/2 kb", "100%" },
        new object[] { true, "MB", false, "F0", 2097152f, 1048576f, "0/2097152 MB", "(hidden)", 0.5f, "1/2 MB", "(hidden)", "2/2 MB", "(hidden)" },
        new object[] { true, "Byte", true, "F2", 2048f, 512f, "0/2048 Byte", "0.00%", 0.25f, "512/2048 Byte", "25.00%", "2048/2048 Byte", "100%" },
        new object[] { false, "Byte", true, "F0", 3f, 1f, "(hidden)", "0%", 1f / 3, "(hidden)", "33%", "(hidden)", "100%" },
        // another format starts at "0.0%" and counts in that format
        new object[] { false, "Byte", true, "G", 4f, 1f, "(hidden)", "0.0%", 0.25f, "(hidden)", "25%", "(hidden)", "100%" },
    };

    /// <summary>
    /// Takes one bar through Init, CountUp and Complete in that order, reading the labels after
    /// each call. The slider is compared to five decimals because a case such as 1/3 has no exact
    /// float value.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_bar_writes_its_labels_by_the_settings(bool sizeUse, string unit, bool percentUse, string dot, float total, float count,
        string initSize, string initPercent, float slider, string size, string percent, string doneSize, string donePercent)
    {
        using var _ = new BarSettings(sizeUse, unit, percentUse, dot);
        var bar = Bar<UIProgressBar>();
        bar.Init(total);
        Assert.Equal((0f, initSize, initPercent), (bar.m_ProgressBar.value, Shown(bar.m_SizeLabel), Shown(bar.m_PercentLabel)));
        bar.CountUp(count);
        Assert.Equal(slider, bar.m_ProgressBar.value, 5);
        Assert.Equal((size, percent), (Shown(bar.m_SizeLabel), Shown(bar.m_PercentLabel)));
        bar.Complete();
        Assert.Equal((doneSize, donePercent), (Shown(bar.m_SizeLabel), Shown(bar.m_PercentLabel)));
        Assert.Equal(slider, bar.m_ProgressBar.value, 5); // left where the count put it
    }

    /// <summary>
    /// A unit that is neither kilo nor mega is appended to the undivided count, so "other" gives
    /// "512/2048 other", while "KB" gives 512/1024 = 0.5 and 2048/1024 = 2. The slider and the
    /// percentage stay at a quarter for all three units.
    /// </summary>
    [Theory]
    [InlineData("Byte", "512/2048 Byte")]
    [InlineData("other", "512/2048 other")]
    [InlineData("KB", "0.5/2 KB")]
    public void The_legacy_bar_counts_whole_bytes_and_divides_for_kilo_and_mega(string unit, string size)
    {
        using var _ = new BarSettings(true, unit, true, "F1");
        var bar = Bar<UIProgressBarLegacy>();
        bar.Init(2048);
        bar.CountUp(512);
        Assert.Equal((0.25f, size, "25.0%"), (bar.m_ProgressBar.value, bar.m_SizeLabel!.text, bar.m_PercentLabel!.text));
    }
}

/// <summary>A local download server, a cache folder, the download host setting and the shipped checksum of the bundle.</summary>
public class BundleKitFixture : IDisposable
{
    /// <summary>
    /// These fields are initialized from top to bottom before the constructor body runs, so the
    /// server is already listening when its address goes into the settings.
    /// </summary>
    public readonly TestHost Host = new();
    public readonly TempFolder Temp = new();
    public readonly LocalServer Server = new();
    /// <summary>
    /// The entry order matters: "Main" is expected as the bundle's first scene, and the loaded
    /// assets are expected as NOTE, Main, Second. Reordering the entries breaks those tests.
    /// </summary>
    public readonly byte[] BundleBytes = Bundle.Zip(
        Bundle.Text("sheets/NOTE.csv", "a,b\n"),
        Bundle.Text("Levels/Main.scene.yaml", "objects: []\n"),
        Bundle.Text("Levels/Second.scene.yaml", "objects: []\n"));
    /// <summary>
    /// LocalServer compares this with the request path exactly, case included, so it must equal the
    /// path the manager requests for BUNDLE_PATH. The bundle name in the settings does not change
    /// it: the tests that ask for "se" or "myresources" are served from here too.
    /// </summary>
    public const string Path = "/morricks/morrick";
    readonly EngineSettings _settings = EngineSettings.Current;

    public BundleKitFixture()
    {
        AppPaths.CachePath = Temp.Sub("cache");
        AppPaths.DataPath = Temp.Sub("data");
        var s = new EngineSettings();
        // The port differs from run to run, so the host setting can be written only once the
        // server has started.
        s.Set(AssetBundleManager.DownloadHostKey, Server.BaseAddress);
        EngineSettings.Current = s;
        Serve(BundleBytes);
        // The checksum is fixed to BundleBytes here, and Serve does not update it. A test that
        // serves other bytes afterwards therefore gets a checksum mismatch, which is how the
        // tampered downloads are made.
        BundleManifest.Use($"{{\"bundles\":[{{\"name\":\"morricks\",\"version\":1,\"sha256\":\"{Sha(BundleBytes)}\"}}]}}");
    }

    public static string Sha(byte[] b) => Convert.ToHexStringLower(SHA256.HashData(b));

    public void Serve(byte[] bytes) => Server.Put(Path, bytes);

    /// <summary>
    /// The cache key of a bundle version: version 1 hashes the text "morricks_1". It has to agree
    /// with the key the manager stores under, and it fits this one bundle name, so it says nothing
    /// about other bundles in the cache.
    /// </summary>
    public static Hash128 Version(int v) => Hash128.Compute("morricks_" + v);

    /// <summary>Runs a routine of the component to its end and gives its last value.</summary>
    public object? Run(Component owner, IEnumerator routine)
    {
        var r = owner.StartRoutine(routine);
        // Bounded by real time, not the virtual clock, since downloads finish on worker threads. A
        // routine still running after 15 seconds fails the test here.
        Assert.True(Host.StepUntilDone(() => !r.IsRunning));
        // An iterator method's Current keeps the last yielded value after the method ends, which
        // is how "Success" or null comes back from a download. A routine that yields anything
        // after its result would hide that result.
        return routine.Current;
    }

    /// <summary>
    /// The version must stay in step with the manifest entry and with Version(1), which the tests
    /// use to look in the cache.
    /// </summary>
    public static AssetBundleManager.AssetBundleSettings Settings(bool cache) =>
        new() { m_URI = BaseConstant.BUNDLE_PATH, m_AssetBundleName = "morricks", m_Version = 1, m_IsCache = cache };

    public void Dispose()
    {
        // The server stops first so that nothing more is served during teardown, and the temporary
        // folder goes last because the cache and data paths point into it until they are reset.
        Server.Dispose();
        BundleManifest.Reset();
        EngineSettings.Current = _settings;
        AppPaths.Reset();
        Host.Dispose();
        Temp.Dispose();
    }
}

/// <summary>
/// Each test has its own fixture, hence an empty cache folder and a request count starting at zero.
/// </summary>
public class AssetBundleManagerTests : IDisposable
{
    readonly BundleKitFixture _f = new();

    public void Dispose() => _f.Dispose();

    AssetBundleManager Manager(string name = "AssetBundleManager") => new GameObject(name).AddComponent<AssetBundleManager>();

    [Fact]
    public void A_checked_download_is_held_by_name_and_cached_and_taken_from_the_cache_next_time()
    {
        var m = Manager();
        var bar = new GameObject("Bar").AddComponent<UIProgressBar>();
        bar.m_PercentLabel = new GameObject("Percent").AddComponent<Label>();
        Assert.Equal("Success", _f.Run(m, m.DownloadAsset(BundleKitFixture.Settings(cache: true), bar)));
        // Assets are looked up by file name without folder or extension, so "sheets/NOTE.csv" is
        // found as "NOTE".
        Assert.True(m.m_AssetBundleDic["morricks"].Contains("NOTE"));
        Assert.True(BundleCache.IsVersionCached("morricks", BundleKitFixture.Version(1)));
        var log = _f.Host.LogCapture;
        Assert.True(log.Contains(_f.Server.BaseAddress + BundleKitFixture.Path));
        Assert.True(log.Contains(BundleKitFixture.Version(1).ToString()));
        Assert.True(log.Contains("AssetBundleManager: Success!"));
        Assert.Equal("100%", bar.m_PercentLabel.text);
        Assert.Equal(1, _f.Server.Requests);

        // A second manager starts with its own dictionary, so the bundle cannot come from the
        // first one's memory. The request count staying at 1 shows that it came from the cache.
        var again = Manager("Second");
        Assert.Equal("Success", _f.Run(again, again.DownloadAsset(BundleKitFixture.Settings(cache: true), null)));
        Assert.Equal(1, _f.Server.Requests);
    }

    [Fact]
    public void Without_the_cache_the_download_is_held_in_memory_and_no_version_is_logged()
    {
        var m = Manager();
        Assert.Equal("Success", _f.Run(m, m.DownloadAsset(BundleKitFixture.Settings(cache: false), null)));
        Assert.True(m.m_AssetBundleDic["morricks"].Contains("NOTE"));
        // A cached download would leave a folder of the bundle's name here and log the version
        // hash, so the absence of both shows that the cache was bypassed.
        Assert.False(Directory.Exists(System.IO.Path.Combine(BundleCache.Root, "morricks")));
        Assert.False(_f.Host.LogCapture.Contains(BundleKitFixture.Version(1).ToString()));
    }

    [Theory]
    [InlineData("myresources", "OBJECTDATA", true)]
    [InlineData("se", null, true)]
    [InlineData("myresources", null, false)]
    public void A_bundle_the_content_build_made_downloads_against_the_checksum_it_shipped(string bundle, string? entry, bool intact)
    {
        // The game's own data folder, as the content build left it; the server hosts one of its bundles.
        AppPaths.DataPath = KitData.RepoSheets;
        // Drops the fixture's manifest, which lists just "morricks", so the checksums have to come
        // from the data folder set above.
        BundleManifest.Reset();
        var bytes = File.ReadAllBytes(System.IO.Path.Combine(KitData.RepoSheets, bundle));
        // XOR with a non-zero value is certain to change the byte and keeps the length, so the
        // damaged copy differs in content alone.
        if (!intact) bytes[bytes.Length / 2] ^= 0x5a;
        _f.Serve(bytes);
        var m = Manager();
        var settings = BundleKitFixture.Settings(cache: true);
        // Changes the name and keeps the address, so the request still arrives at the path the
        // fixture serves.
        settings.m_AssetBundleName = bundle;

        var result = _f.Run(m, m.DownloadAsset(settings, null));

        if (!intact)
        {
            Assert.Null(result);
            Assert.Empty(m.m_AssetBundleDic);
            return;
        }
        Assert.Equal("Success", result);
        Assert.True(entry is null || m.m_AssetBundleDic[bundle].Contains(entry));
        // Success alone would not show that the bytes were compared; this rules out a download let
        // through for want of a checksum.
        Assert.False(_f.Host.LogCapture.Contains("no checksum"));
    }

    [Theory]
    [InlineData("missing", "NetworkManager: Protocol Error")]
    [InlineData("tampered", "NetworkManager: DataProcessing Error")]
    [InlineData("no server", "NetworkManager: Connection Error")]
    public void A_failed_download_holds_nothing_and_ends_empty(string failure, string line)
    {
        // Removing the path gives a 404. The tampered zip is well formed but does not match the
        // manifest. Disposing the server leaves nothing listening on the port still named in the
        // settings; the fixture disposes it again later, which LocalServer tolerates by swallowing
        // the exceptions.
        switch (failure)
        {
            case "missing": _f.Server.Remove(BundleKitFixture.Path); break;
            case "tampered": _f.Serve(Bundle.Zip(Bundle.Text("sheets/NOTE.csv", "evil\n"))); break;
            case "no server": _f.Server.Dispose(); break;
        }
        var m = Manager();
        Assert.Null(_f.Run(m, m.DownloadAsset(BundleKitFixture.Settings(cache: true), null)));
        Assert.Empty(m.m_AssetBundleDic);
        Assert.True(_f.Host.LogCapture.Contains(line, LogLevel.Error));
        Assert.False(BundleCache.IsVersionCached("morricks", BundleKitFixture.Version(1)));
    }

    [Fact]
    public void RemoveAssets_keeps_only_the_named_version()
    {
        // Plants three versions straight into the cache at the paths it computes itself, so no
        // download is involved.
        foreach (var v in new[] { 1, 2, 3 })
        {
            var file = BundleCache.DataPathOf("morricks", BundleKitFixture.Version(v));
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, _f.BundleBytes);
        }
        var m = Manager();
        _f.Run(m, m.RemoveAssets("morricks", 2));
        Assert.Equal(new[] { BundleKitFixture.Version(2) }, BundleCache.GetCachedVersions("morricks"));
        Assert.True(_f.Host.LogCapture.Contains("AssetBundleManager: Remove Complete!"));
    }

    [Fact]
    public void A_held_bundle_gives_its_assets_and_first_scene_name_and_stays_named_when_unloaded()
    {
        var file = System.IO.Path.Combine(AppPaths.DataPath, "morricks");
        File.WriteAllBytes(file, _f.BundleBytes);
        var m = Manager();
        var bundle = ContentBundle.LoadFromFile(file)!;
        m.m_AssetBundleDic["morricks"] = bundle;

        // Two scenes are in the bundle and the first in entry order is returned, though both paths
        // are logged.
        Assert.Equal("Main", m.LoadSceneAssetsName("morricks"));
        Assert.True(_f.Host.LogCapture.Contains("Levels/Main.scene.yaml"));
        Assert.True(_f.Host.LogCapture.Contains("Levels/Second.scene.yaml"));

        var bar = new GameObject("Bar").AddComponent<UIProgressBar>();
        bar.m_PercentLabel = new GameObject("Percent").AddComponent<Label>();
        var assets = Assert.IsType<BundleAsset[]>(_f.Run(m, m.LoadAssets("morricks", bar)));
        Assert.Equal(new[] { "NOTE", "Main", "Second" }, assets.Select(a => a.name));
        Assert.Equal("100%", bar.m_PercentLabel.text);
        Assert.True(_f.Host.LogCapture.Contains("AssetBundleManager: Load Complete!"));

        _f.Run(m, m.UnloadAsset("morricks", true));
        Assert.False(bundle.isLoaded);
        // Unloading leaves the entry in the dictionary, so finding a name there does not mean its
        // bundle is still loaded; callers have to look at isLoaded.
        Assert.Same(bundle, m.m_AssetBundleDic["morricks"]);
    }

    /// <summary>
    /// Both parts of a double extension go: "Main.scene.yaml" gives "Main", where removing just the
    /// last one would leave "Main.scene".
    /// </summary>
    [Theory]
    [InlineData("Assets/Scenes/Main.scene", "Main")]
    [InlineData("Main.scene.yaml", "Main")]
    [InlineData("a/b/Main.unity", "Main")]
    public void The_scene_name_is_the_file_name_without_folder_and_extension(string path, string name) =>
        Assert.Equal(name, AssetBundleManager.SceneNameOf(path));
}

public class SceneLoadingKitTests : IDisposable
{
    readonly BundleKitFixture _f = new();
    SceneAssetBundleFront _front = null!;
    LoadSceneManager _loader = null!;
    Button _button = null!;

    public SceneLoadingKitTests()
    {
        // The scene is assembled in code, and this delegate fills the test's fields when the scene
        // is built. They are null until the Load call below, so nothing may use them earlier.
        // "Main" carries the name of the fixture bundle's first scene, which the front prepares
        // after its download.
        _f.Host.AddScenes(new CodeSceneSource()
            .Add("SceneAssetFrontSample", _ =>
            {
                var go = new GameObject("Front");
                _front = go.AddComponent<SceneAssetBundleFront>();
                _loader = go.AddComponent<LoadSceneManager>();
                _front.m_LoadScene = _loader;
                _front.m_AssetBundle = go.AddComponent<AssetBundleManager>();
                _front.m_ProgressBar = go.AddComponent<UIProgressBar>();
                _button = new GameObject("MoveButton").AddComponent<Button>();
                _front.m_MoveSceneButton = _button;
            })
            .Add("Main", _ => new GameObject("MainRoot"))
            .Add("Extra", _ => new GameObject("ExtraRoot")));
        _f.Host.Load("SceneAssetFrontSample");
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_prepared_scene_waits_until_it_is_released_and_then_replaces_the_loaded_ones()
    {
        Assert.Equal(true, _f.Run(_loader, _loader.AddLoadSceneAsync("Main", null)));
        Assert.True(_f.Host.LogCapture.Contains("LoadSceneManager: Load Complete!"));
        // Extra frames show that the prepared scene waits for its release and does not appear
        // merely because time passes.
        _f.Host.Step(3);
        Assert.False(_loader.CheckLoaded("Main"));
        Assert.True(_loader.CheckLoaded("SceneAssetFrontSample"));
        Assert.Single(_loader.m_SceneOperationDic);

        var loader = _loader;
        // The pending operation leaves the dictionary within this call, while the scene change
        // itself is checked after the next frame. That change unloads the scene holding the
        // loader.
        loader.MoveScene();
        Assert.Empty(loader.m_SceneOperationDic);
        _f.Host.Step();
        Assert.Equal("Main", SceneManager.GetActiveScene().name);
        Assert.Null(SceneManager.GetSceneByName("SceneAssetFrontSample"));
    }

    [Fact]
    public void Scenes_load_on_top_and_come_off_by_name()
    {
        // Adding and removing leave the front's scene loaded, whereas SingleLoadScene replaces
        // everything, so "Main" is the sole scene at the end. Each change is given one frame
        // before it is checked.
        _loader.AddLoadScene("Extra");
        _f.Host.Step();
        Assert.True(_loader.CheckLoaded("Extra") && _loader.CheckLoaded("SceneAssetFrontSample"));
        _loader.RemoveScene("Extra");
        _f.Host.Step();
        Assert.False(_loader.CheckLoaded("Extra"));
        _loader.SingleLoadScene("Main");
        _f.Host.Step();
        Assert.Equal(new[] { "Main" }, _f.Host.Runtime.LoadedScenes.Select(s => s.name));
    }

    [Fact]
    public void The_front_downloads_prepares_the_bundles_first_scene_shows_the_button_and_moves_on_it()
    {
        _front.OnStart();
        // Stops at the first frame where the preparation is registered, which is early enough to
        // see the button still hidden; the next wait ends when the button comes back.
        Assert.True(_f.Host.StepUntilDone(() => _loader.m_SceneOperationDic.ContainsKey("Main")));
        Assert.False(_button.gameObject.activeSelf); // hidden while the scene is prepared
        Assert.True(_f.Host.StepUntilDone(() => _button.gameObject.activeSelf));
        Assert.False(_f.Host.LogCapture.Contains("ダウンロード失敗"));
        Assert.True(_loader.CheckLoaded("SceneAssetFrontSample"));

        _front.OnMoveSceneStart();
        _f.Host.Step(2);
        Assert.Equal("Main", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void A_failed_download_prepares_nothing()
    {
        // A well-formed zip whose checksum does not match the manifest, so the download fails on
        // its content and not on the connection.
        _f.Serve(Bundle.Zip(Bundle.Text("x.txt", "other\n")));
        _front.OnStart();
        Assert.True(_f.Host.StepUntilDone(() => _f.Host.LogCapture.Contains("ダウンロード失敗")));
        // Leaves two seconds of virtual time after the failure message, so that a preparation
        // started by mistake would have time to show up.
        _f.Host.StepSeconds(2);
        Assert.Empty(_loader.m_SceneOperationDic);
        Assert.True(_button.gameObject.activeSelf); // as the scene has it
    }
}

public class SceneMergeTests : IDisposable
{
    readonly TestHost _host = new();

    public SceneMergeTests()
    {
        var scenes = new CodeSceneSource();
        // The names cover a two-digit number, a number after a space and no number at all, and
        // each root object is named after its scene so that it can be recognised.
        foreach (var n in new[] { "Stage03", "Stage09", "Title", "Stage 7", "Extra", "Extra2" })
            scenes.Add(n, _ => new GameObject(n + "Root"));
        _host.AddScenes(scenes);
    }

    public void Dispose() => _host.Dispose();

    static SceneData List(params string[] names) =>
        new() { sceneinfos = names.Select(n => new SceneData.SceneInfo(n, true)).ToList() };

    static readonly string[] NineStages = Enumerable.Range(1, 9).Select(i => $"Stage{i:00}").ToArray();

    /// <summary>
    /// Stage09 has no listed successor and wraps to Stage01. "Title" has no number, gives -1 and
    /// also leads to Stage01. "Stage 7" is read as 7 and its successor is padded to "Stage08". In
    /// the last case Stage04 is listed twice, so it is not taken and the result falls back to
    /// Stage01.
    /// </summary>
    public static IEnumerable<object[]> NextCases => new[]
    {
        new object[] { "Stage03", NineStages, 3, "Stage04" },
        new object[] { "Stage09", NineStages, 9, "Stage01" },
        new object[] { "Title", NineStages, -1, "Stage01" },
        new object[] { "Stage 7", NineStages, 7, "Stage08" },
        new object[] { "Stage03", NineStages.Append("Stage04").ToArray(), 3, "Stage01" },
    };

    [Theory]
    [MemberData(nameof(NextCases))]
    public void The_next_stage_is_the_following_number_when_listed_exactly_once(string active, string[] list, int id, string next)
    {
        _host.Load(active);
        SceneMerge.Instance.scenedata = List(list);
        Assert.Equal(active, SceneMerge.GetActiveSceneName());
        Assert.Equal(id, SceneMerge.GetActiveSceneID());
        Assert.Equal(next, SceneMerge.NextStageSceneName());
    }

    [Fact]
    public void Stage_entries_are_counted_by_substring_and_the_list_sorts_by_name_keeping_ties()
    {
        _host.Load("Title");
        var data = List("Stage02", "BonusStage", "Title", "Stage01");
        SceneMerge.Instance.scenedata = data;
        // Stage02, BonusStage and Stage01 contain "Stage" and Title does not, which makes 3. The
        // count is taken before the duplicate is added.
        Assert.Equal(3, SceneMerge.StageSceneCount());
        data.sceneinfos.Add(new SceneData.SceneInfo("Stage01", false));
        data.InfoSort();
        Assert.Equal(new[] { "BonusStage", "Stage01", "Stage01", "Stage02", "Title" }, data.SceneInfos.Select(i => i.name));
        // The enabled entry was in the list before the disabled one of the same name, so this
        // order shows that the sort is stable.
        Assert.Equal(new[] { true, false }, data.SceneInfos.Where(i => i.name == "Stage01").Select(i => i.iseneble));
        var empty = List();
        empty.InfoSort();
        Assert.Empty(empty.SceneInfos);
    }

    [Fact]
    public void LoadScenes_loads_the_list_on_top_keeps_the_scenes_by_name_and_finds_their_roots()
    {
        _host.Load("Title");
        var merge = SceneMerge.Instance;
        Assert.Equal("SceneMerge", merge.gameObject.name);
        merge.loadscenes = new List<string> { "Extra", "Extra2" };
        var r = SceneMerge.LoadScenes();
        Assert.True(_host.StepUntil(() => !r.IsRunning, 5));
        // Title was loaded before the call and is not in the list, yet it is kept by name along
        // with the two listed scenes, and it stays the active one.
        Assert.Equal(new[] { "Title", "Extra", "Extra2" }, merge.scenes.Keys);
        Assert.Equal("Title", SceneManager.GetActiveScene().name);
        Assert.Equal("ExtraRoot", Assert.Single(SceneMerge.GetSceneRootObject("Extra")).name);
        Assert.NotNull(SceneMerge.GetSceneRootObject<Transform>("Extra2"));

        // An unknown name gives the active scene and logs an error, so a caller cannot detect a
        // missing scene by testing for null.
        Assert.Same(SceneManager.GetActiveScene(), SceneMerge.GetScene("Nowhere"));
        Assert.True(_host.LogCapture.Contains("Nowhereは読み込まれていないよ！！！", LogLevel.Error));

        // Loading again replaces the listed scenes rather than doubling them.
        r = SceneMerge.LoadScenes();
        Assert.True(_host.StepUntil(() => !r.IsRunning, 5));
        Assert.Equal(new[] { "Title", "Extra", "Extra2" }, _host.Runtime.LoadedScenes.Select(s => s.name));
    }

    [Fact]
    public void A_second_scene_merge_removes_its_own_object()
    {
        _host.Load("Title");
        // Instance has to be read before the second component is added, so that the first is the
        // one in place. The newcomer's object is checked after a frame has passed.
        var first = SceneMerge.Instance;
        var second = new GameObject("Other").AddComponent<SceneMerge>();
        _host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(first, SceneMerge.Instance);
    }
}
