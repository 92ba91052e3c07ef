using System.Buffers.Binary;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using NightFair.Engine;
using NightFair.Engine.Backends;
using NightFair.Engine.Testing;
using NightFair.Game.Common;
using NightFair.Game.Services;
using NightFair.Standins;

namespace NightFair.Game.Tests.Flow2;

/// <summary>
/// A fresh "process" for the title, select, story and result scenes: a data folder built by the
/// content build from sheets of the test's own (a stage 99 with two steps), the repository's hint
/// files and packaged files; private persistent folders; memory preferences; a recording audio
/// backend; the phone stand-ins; the repository's scenes, with stand-ins for the stages that are
/// not there yet and the test folder's scenes in front.
/// </summary>
public sealed class FlowFixture : IDisposable
{
    public const int HintStage = 99;

    /// <summary>The sounds the scenes play; "up" is half a second, so the title's fade-out takes that long.</summary>
    public static readonly (string name, double seconds, bool music)[] Sounds =
    {
        ("up", 0.5, false), ("close", 0.2, false), ("cancel", 0.2, false), ("tap", 0.1, false), ("move", 0.2, false),
        ("get", 0.2, false), ("pon", 0.2, false), ("clear", 0.5, false),
        ("bgm", 4, true), ("bgm_sad", 4, true), ("bgm_insects", 3, true), ("end", 4, true),
    };

    public const string Sheets = """
        name_jp,name,stat,section_data,action_data,trigger_data
        かき氷機,St99_IceMachine,,,,
        シロップ,St99_Syrup,,,,
        """;

    public const string Progress = """
        object_name,clear_stat,is_hint,is_answer,isclear,hint_no,stage_no
        St99_IceMachine,OPEN,9,9,9,1,99
        St99_Syrup,AVAILABLE,9,9,9,2,99
        """;

    public const string Hints = """
        すべて解けた,このステージの謎は、もうぜんぶ解けたよ。,なし,こたえはもうないよ。
        かき氷機を調べる,かき氷の機械を、よく見てみよう。,機械,機械の横のレバーを引こう。
        シロップを取る,シロップは三本ある。,シロップ,赤、青、緑の順にならべよう。
        """;

    readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    readonly EngineSettings _settings = EngineSettings.Current;

    public readonly string Root = Path.Combine(Path.GetTempPath(), "nf-flow2-" + Guid.NewGuid().ToString("N")[..10]);
    public readonly MemoryPrefsStore Prefs = new();
    public readonly RecordingAudioBackend Audio = new();
    public readonly EngineSettings Settings = new();
    public TestHost Host { get; private set; } = null!;

    public string Data => Path.Combine(Root, "data");
    public string TestScenes => Path.Combine(Root, "testcontent");

    public FlowFixture()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        EngineSettings.Current = Settings;
        Settings.Set(AdBridgeStandin.SecondsKey, "1");
        BuildData();
        Directory.CreateDirectory(Path.Combine(TestScenes, "scenes"));
        AppPaths.DataPath = Data;
        AppPaths.PersistentDataPath = Path.Combine(Root, "persistent");
        AppPaths.FilesPath = Path.Combine(Root, "persistent", "files");
        PlayerPrefs.Store = Prefs;
        Links.RecordOnly = true;
        Links.ClearRecorded();
        AudioEngine.Install(Audio);
        var table = new SoundTable();
        var clips = new MemoryClipSource();
        foreach (var (name, seconds, music) in Sounds)
        {
            table.Add(new SoundEntry(name, name, music ? "bgm" : "se", music ? "BGM" : "SE", 1f, music));
            clips.Add(music ? "bgm" : "se", name, TestWav.Silent(seconds));
        }
        AudioToolkit.Library = new AudioLibrary(table, clips);
        ResetServices();
        StandinHost.Install();
        // The phone the game is written for: adverts go through the ad bridge's stand-in.
        Device.Platform = DevicePlatform.Android;
        NewProcess();
    }

    void BuildData()
    {
        var content = Path.Combine(Root, "content");
        var sheets = Path.Combine(content, "sheets");
        Directory.CreateDirectory(sheets);
        File.WriteAllText(Path.Combine(sheets, "OBJECTDATA.csv"), Sheets + "\n");
        File.WriteAllText(Path.Combine(sheets, "PROGRESS.csv"), Progress + "\n");
        File.WriteAllText(Path.Combine(sheets, "HINT.csv"), Hints + "\n");
        File.Copy(FlowRepo.Folder("sheets", "SAVEDATA.csv"), Path.Combine(sheets, "SAVEDATA.csv"));
        Copy(FlowRepo.Folder("hint"), Path.Combine(content, "hint"));
        Copy(FlowRepo.Folder("packaged"), Path.Combine(content, "packaged"));
        var tool = Assembly.Load("ContentBuild");
        var main = tool.EntryPoint ?? throw new InvalidOperationException("ContentBuild has no entry point");
        var rc = main.Invoke(null, new object[] { new[] { "--content", content, "--out", Data } });
        if (rc is int code && code != 0) throw new InvalidOperationException($"ContentBuild exited {code}");
    }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }

    /// <summary>Starts over as a new process would. Files, the database and the preferences stay.</summary>
    public void NewProcess()
    {
        DBManager.CloseAll();
        MainController.ResetStatics();
        GameEngine.ResetStatics();
        Host?.Dispose();
        Host = new TestHost();
        Host.AddScenes(new YamlSceneSource(TestScenes, FlowRepo.Content()));
        // Stages that are not in the repository yet: an empty scene of that name.
        var standins = new CodeSceneSource();
        for (int n = 1; n <= 9; n++)
        {
            var name = "Stage" + n.ToString("00", CultureInfo.InvariantCulture);
            standins.Add(name, _ => new GameObject(name + "StandIn"));
        }
        Host.AddScenes(standins);
    }

    /// <summary>A scene file of the test's own, in front of the repository's.</summary>
    public void WriteScene(string name, string yaml) => File.WriteAllText(Path.Combine(TestScenes, "scenes", name + ".yaml"), yaml);

    /// <summary>The publisher's systems as the bootstrap starts them: trackers and the advert manager.</summary>
    public void StartServices()
    {
        TessaronsSystem.InitAllSystem();
        GameAdManager.Instance.Init();
    }

    /// <summary>From the first scene: the database made and seeded, then the gate and the title.</summary>
    public void ColdStart()
    {
        Host.Load("Start");
        Assert.True(Host.StepUntil(() => Loaded("Title"), 20), "the first scene never reached the title");
    }

    public bool Loaded(string scene) => Host.Runtime.GetSceneByName(scene) is not null;

    /// <summary>Steps until the scene is the active one and has started.</summary>
    public bool Reach(string scene, double maxSeconds = 10)
    {
        if (!Host.StepUntil(() => ActiveScene == scene, maxSeconds)) return false;
        Host.Step();
        return true;
    }

    public string ActiveScene => SceneManager.GetActiveScene().name;

    public bool Active(string name) => Host.Find(name) is not null;

    /// <summary>Drawn: on an active object and not faded out, through every panel and widget above it.</summary>
    public bool Seen(string name) => Host.Find(name)?.GetComponent<NightFair.Engine.UI.Widget>() is { isVisible: true };

    public GameObject Any(string name) => Host.FindAny(name) ?? throw new InvalidOperationException($"no object '{name}'");

    public T Component<T>() where T : Component =>
        EngineObject.FindObjectOfType<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scenes");

    /// <summary>Waits until the object is up and the fade panel and blockers in front of it are gone, then taps it.</summary>
    public void TapWhenReady(string name, double maxSeconds = 30)
    {
        Assert.True(Host.StepUntil(() => Active(name) && Hits(name), maxSeconds), $"'{name}' never took a tap");
        Host.Tap(name);
    }

    /// <summary>Taps through the dialogue on show until its last line brings the back button, then presses it.</summary>
    public void TalkAndGoBack(double maxSeconds = 60)
    {
        var end = Host.Runtime.Clock.Time + maxSeconds;
        while (!Active("BtnBack"))
        {
            Assert.True(Host.Runtime.Clock.Time < end, "the dialogue never ended");
            if (Active("BtnTap") && Hits("BtnTap")) Host.Tap("BtnTap");
            else Host.Step();
        }
        TapWhenReady("BtnBack");
    }

    /// <summary>True when a tap on the object would reach it (nothing in front takes it).</summary>
    public bool Hits(string name)
    {
        var go = Host.Find(name);
        if (go is null || TestHost.ScreenPointOf(go) is not { } window) return false;
        var design = Host.Host.Viewport.WindowToDesign(window);
        return Host.Runtime.GetSystem<PointerSystem>()?.HitTest(design).target == go;
    }

    public int Plays(string sound) => Audio.Voices.Count(v => v.Clip == sound);

    static void ResetServices()
    {
        StandinHost.Reset();
        Device.Reset();
        Network.Reset();
        XPlayerPrefs.Unload();
        Act.ActData.Reload();
        TessaronsAdMgr.ResetConfig();
        TNCoreUtils.ResetHandles();
        DeviceInfo.Reset();
        VideoAds.ResetListeners();
        TessaronsSystem.Reset();
        GameEventMgr.Instance.Dispose();
    }


    public void Dispose()
    {
        DBManager.CloseAll();
        MainController.ResetStatics();
        GameEngine.ResetStatics();
        Host.Dispose();
        ResetServices();
        StandinHost.Uninstall();
        AudioToolkit.Library = AudioLibrary.Empty();
        AudioEngine.Shutdown();
        AppPaths.Reset();
        PlayerPrefs.Store = new MemoryPrefsStore();
        EngineSettings.Current = _settings;
        Links.Reset();
        CultureInfo.CurrentCulture = _culture;
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
