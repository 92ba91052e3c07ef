using System.Globalization;
using NightFair.Engine;
using NightFair.Engine.Backends;
using NightFair.Engine.Testing;
using NightFair.Engine.UI;
using NightFair.Game.Services;
using NightFair.Standins;

namespace NightFair.Game.Tests;

/// <summary>
/// A fresh "process" for playing the game headless, one per test: private persistent folders, a
/// built data folder, memory preferences, a recording audio backend with every sound the scenes
/// play, fresh settings, the phone stand-ins and the repository's scenes. A stage play test:
/// <code>
/// using var f = new PlayKit();                  // seeded start: the first scene made the database
/// var game = f.Play&lt;Manager01&gt;("Stage01");     // the stage, faded in and taking taps
/// f.TalkBack();                                 // the opening line read out, back pressed
/// f.Move("BtnCenter", 1);                       // a move button, until the screen stands
/// f.Tap("IceMachine");                          // a tap by object name, once taps get through
/// f.TapPath("UpScreen/Up_IceBox/SyrupFrame");   // or by path, for names found more than once
/// f.Select("item_syrup");                       // one tap on the item's box
/// f.Talk(); f.Back(); f.BackToScreen(); f.WaitIdle();
/// Assert.True(game.isbottleget);                // the script's flags and counters
/// Assert.True(f.Holds("item_handle"));          // the item bar
/// Assert.Equal(("AVAILABLE", 1), f.Step("St01_HandleGet"));   // a puzzle step and its done rows
/// Assert.Equal("Get", f.Prefs.GetString("男面01"));           // the preferences
/// </code>
/// <c>new PlayKit(seeded: false)</c> starts from nothing: <see cref="ColdStart"/> plays the first
/// scene up to the title, <see cref="SeededStart"/> only until the database is made.
/// <see cref="NewProcess"/> starts over with the files and preferences kept.
/// </summary>
public sealed class PlayKit : IDisposable
{
    /// <summary>The sounds the scenes play; "up" is half a second, so the title's fade-out takes that long.</summary>
    public static readonly (string name, double seconds, bool music)[] Sounds =
    {
        ("up", 0.5, false), ("get", 0.2, false), ("move", 0.2, false), ("close", 0.2, false), ("clear", 0.5, false),
        ("pon", 0.2, false), ("open", 0.2, false), ("gata", 0.2, false), ("swish", 0.2, false), ("btn", 0.2, false),
        ("drink", 0.2, false), ("bell", 0.2, false), ("ball", 0.2, false), ("match", 0.2, false), ("firework", 2, false),
        ("recovery", 0.2, false), ("tap", 0.1, false), ("cancel", 0.2, false), ("water", 0.2, false),
        ("book_pera", 0.2, false), ("pera", 0.2, false), ("Tenkey", 0.2, false), ("Crear", 0.2, false),
        ("wash", 0.2, false), ("juuu", 3, false), ("speaker", 0.5, false),
        ("shoot", 0.2, false), ("rc", 2, false), ("ton", 0.1, false), ("taiko", 0.3, false),
        ("bgm", 4, true), ("bgm_sad", 4, true), ("bgm_insects", 3, true), ("end", 4, true),
        ("machine", 2, false), ("wipe", 0.2, false),
    };

    /// <summary>Effects that loop until they are stopped, as the sound table has them.</summary>
    static readonly HashSet<string> Loops = new() { "juuu", "machine", "water" };

    readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    readonly EngineSettings _settings = EngineSettings.Current;
    readonly ISceneSource? _first;
    bool _started;

    public readonly string Root = Path.Combine(Path.GetTempPath(), "nf-play-" + Guid.NewGuid().ToString("N")[..10]);
    public readonly MemoryPrefsStore Prefs = new();
    public readonly RecordingAudioBackend Audio = new();
    public readonly EngineSettings Settings = new();
    public TestHost Host { get; private set; } = null!;

    /// <summary>The persistent folder: the database and the game's files.</summary>
    public string Save => Path.Combine(Root, "persistent");
    public string TestScenes => Path.Combine(Root, "testcontent");

    /// <summary>The stage script of the stage on play, once <see cref="Load{T}"/> or <see cref="Play{T}"/> found it.</summary>
    public GameManager Game { get; private set; } = null!;

    /// <param name="seeded">Runs the first scene until the database is made, before the test's own steps.</param>
    /// <param name="data">The data folder; the repository's sheets when null (<see cref="KitData"/>).</param>
    /// <param name="first">Scenes asked before the repository's, so that a test's stand-in destinations win.</param>
    /// <param name="android">Runs on the phone the game is written for: adverts go through the ad bridge's stand-in.</param>
    public PlayKit(bool seeded = true, string? data = null, ISceneSource? first = null, bool android = false)
    {
        _first = first;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        EngineSettings.Current = Settings;
        Settings.Set(AdBridgeStandin.SecondsKey, "1");
        Directory.CreateDirectory(Path.Combine(TestScenes, "scenes"));
        Directory.CreateDirectory(Save);
        AppPaths.DataPath = data ?? KitData.RepoSheets;
        AppPaths.PersistentDataPath = Save;
        AppPaths.FilesPath = Path.Combine(Save, "files");
        PlayerPrefs.Store = Prefs;
        Links.RecordOnly = true;
        Links.ClearRecorded();
        AudioEngine.Install(Audio);
        var table = new SoundTable();
        var clips = new MemoryClipSource();
        foreach (var (name, seconds, music) in Sounds)
        {
            table.Add(new SoundEntry(name, name, music ? "bgm" : "se", music ? "BGM" : "SE", 1f, music || Loops.Contains(name)));
            clips.Add(music ? "bgm" : "se", name, TestWav.Silent(seconds));
        }
        AudioToolkit.Library = new AudioLibrary(table, clips);
        ServiceState.Reset();
        StandinHost.Install();
        if (android) Device.Platform = DevicePlatform.Android;
        NewProcess();
        if (seeded) SeededStart();
    }

    // Starts --------------------------------------------------------------------------------------

    /// <summary>Starts over as a new process would: a new runtime, statics back to their first values. Files and preferences stay.</summary>
    public void NewProcess()
    {
        DBManager.CloseAll();
        MainController.ResetStatics();
        GameEngine.ResetStatics();
        Host?.Dispose();
        Host = new TestHost();
        _started = false;
        if (_first is not null) Host.AddScenes(_first);
        Host.AddScenes(new YamlSceneSource(TestScenes, Repo.Content()));
        Host.AddScenes(new MissingStages(Host.Runtime));
    }

    /// <summary>The first scene until it has gone on to "ServerCheck": the database made and seeded.</summary>
    public void SeededStart()
    {
        Host.Load("Start");
        Assert.True(Host.StepUntil(() => Loaded("ServerCheck"), 20), "the first scene never reached ServerCheck");
        _started = true;
    }

    /// <summary>From the first scene: the database made and seeded, then the gate and the title.</summary>
    public void ColdStart()
    {
        Host.Load("Start");
        Assert.True(Host.StepUntil(() => Loaded("Title"), 20), "the first scene never reached the title");
        _started = true;
    }

    /// <summary>Loads a stage scene (after a seeded start when this process has had none); its start routine has just begun.</summary>
    /// <remarks>
    /// A stage the game itself has just loaded (from the stage select, in a whole-game run) is taken as it
    /// is, not loaded again. <see cref="Plays"/> counts from here on.
    /// </remarks>
    public T Load<T>(string scene) where T : GameManager
    {
        if (!_started) SeededStart();
        if (ActiveScene != scene || EngineObject.FindObjectOfType<T>() is null) Host.Load(scene);
        var game = EngineObject.FindObjectOfType<T>() ?? throw new InvalidOperationException($"{scene} has no {typeof(T).Name}");
        Game = game;
        _voicesBefore = Audio.Voices.Count;
        return game;
    }

    int _voicesBefore;

    /// <summary>Loads a stage scene and waits until its start has let taps through.</summary>
    public T Play<T>(string scene) where T : GameManager
    {
        var game = Load<T>(scene);
        Assert.True(Host.StepUntil(() => !game.gimmic_limiter, 10), "the start routine never let taps through");
        Host.Step(2);
        return game;
    }

    /// <summary>The publisher's systems as the bootstrap starts them: trackers and the advert manager.</summary>
    public void StartServices()
    {
        TessaronsSystem.InitAllSystem();
        GameAdManager.Instance.Init();
    }

    /// <summary>A scene file of the test's own, in front of the repository's.</summary>
    public void WriteScene(string name, string yaml) => File.WriteAllText(Path.Combine(TestScenes, "scenes", name + ".yaml"), yaml);

    // Scenes and objects --------------------------------------------------------------------------

    public bool Loaded(string scene) => Host.Runtime.GetSceneByName(scene) is not null;

    public string ActiveScene => SceneManager.GetActiveScene().name;

    /// <summary>Steps until the scene is the active one and has started.</summary>
    public bool Reach(string scene, double maxSeconds = 10)
    {
        if (!Host.StepUntil(() => ActiveScene == scene, maxSeconds)) return false;
        Host.Step();
        return true;
    }

    /// <summary>An object of that name is active in the hierarchy.</summary>
    public bool Active(string name) => Host.Find(name) is not null;

    /// <summary>Drawn: on an active object and not faded out, through every panel and widget above it.</summary>
    public bool Seen(string name) => Host.Find(name)?.GetComponent<Widget>() is { isVisible: true };

    public GameObject Any(string name) => Host.FindAny(name) ?? throw new InvalidOperationException($"no object '{name}'");

    public T Component<T>() where T : Component =>
        EngineObject.FindObjectOfType<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scenes");

    /// <summary>True when a tap on the object would reach it (nothing in front takes it).</summary>
    public bool Hits(string name)
    {
        var go = Host.Find(name);
        if (go is null || TestHost.ScreenPointOf(go) is not { } window) return false;
        var design = Host.Host.Viewport.WindowToDesign(window);
        return Host.Runtime.GetSystem<PointerSystem>()?.HitTest(design).target == go;
    }

    // Taps in a stage -----------------------------------------------------------------------------

    /// <summary>Steps until the stage would take a tap: no fade swallowing taps, no close-up limiter, taps routed.</summary>
    public void Settle()
    {
        bool ok = Host.StepUntil(() =>
        {
            var fade = Host.FindAny("Fade")?.GetComponent<Collider2D>();
            return !Active("Limiter") && fade is not { enabled: true } && !Game.gimmic_limiter;
        }, 10);
        Assert.True(ok, "taps were never let through");
    }

    /// <summary>Taps an object of the stage by name as a finger would, once taps get through.</summary>
    public void Tap(string name)
    {
        Settle();
        Host.Tap(name);
        Host.Step();
    }

    /// <summary>Taps the object at a path below a root object ("UpScreen/Up_Cup/Cup1").</summary>
    public void TapPath(string path)
    {
        Settle();
        var go = GameObject.FindByPath(path) ?? throw new InvalidOperationException($"nothing at '{path}'");
        Assert.True(go.activeInHierarchy, $"'{path}' is not shown");
        var p = TestHost.ScreenPointOf(go) ?? throw new InvalidOperationException($"'{path}' has no point on screen");
        Host.TapAt(p);
        Host.Step();
    }

    /// <summary>Advances the stage's talk on show with the tap button until the back button stands in its place.</summary>
    public void Talk()
    {
        Settle();
        for (int guard = 0; guard < 100 && !Active("BtnBack"); guard++)
        {
            Assert.True(Active("BtnTap"), "a talk shows neither the tap nor the back button");
            Host.Tap("BtnTap");
            Host.Step();
        }
        Assert.True(Active("BtnBack"), "the talk never reached its back button");
    }

    public void Back()
    {
        Settle();
        Assert.True(Active("BtnBack"), "there is no back button to press");
        Host.Tap("BtnBack");
        Host.Step();
    }

    /// <summary>Reads the talk on show to its end and presses back.</summary>
    public void TalkBack()
    {
        Talk();
        Back();
    }

    /// <summary>Presses back until no close-up is open (every talk read out first).</summary>
    public void BackToScreen()
    {
        for (int guard = 0; guard < 20 && Game.up_screen.now_up != ""; guard++)
        {
            if (Active("BtnTap")) Talk();
            else Back();
            WaitIdle();
        }
        Assert.Equal("", Game.up_screen.now_up);
    }

    /// <summary>Waits until a scripted sequence has given the toolbar back: the action or the move buttons show.</summary>
    public void WaitIdle(double seconds = 10)
    {
        Assert.True(Host.StepUntil(() => (Active("ActionButtons") && Active("TopBar")) || Active("MoveButtons"), seconds), "the toolbar never came back");
        Settle();
    }

    /// <summary>Taps the item box holding the item once (selects it).</summary>
    public void Select(string item)
    {
        int box = Game.item.box_state.IndexOf(item);
        Assert.True(box >= 0, $"'{item}' is not in the item bar ({string.Join(", ", Game.item.box_state)})");
        if (Game.item.item_state == item + "_use") return;
        Tap("ItemBox" + box);
        Assert.Equal(item + "_use", Game.item.item_state);
    }

    /// <summary>Fades to a location screen by a move button or a sign, and waits until it stands.</summary>
    public void Move(string button, int to)
    {
        Tap(button);
        Assert.True(Host.StepUntil(() => Game.screen.now_screen == to && !Active("ScreenBlocker"), 5), $"never reached Screen_{to:00}");
        Settle();
    }

    // Taps in any scene ---------------------------------------------------------------------------

    /// <summary>Waits until the object is up and the fade panel and blockers in front of it are gone, then taps it.</summary>
    public void TapWhenReady(string name, double maxSeconds = 30)
    {
        Assert.True(Host.StepUntil(() => Active(name) && Hits(name), maxSeconds), $"'{name}' never took a tap");
        Host.Tap(name);
    }

    /// <summary>Taps through the dialogue on show until its last line brings the back button, then presses it; for scenes with no stage script too.</summary>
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

    // State reads ---------------------------------------------------------------------------------

    public bool Holds(string item) => Game.item.box_state.Contains(item);

    /// <summary>Voices started for a sound, in all, or since the stage was loaded.</summary>
    public int Plays(string sound) => Audio.Voices.Skip(_voicesBefore).Count(v => v.Clip == sound);

    /// <summary>The state stored for a puzzle step, and how many of its progress rows are done.</summary>
    public (string stat, int done) Step(string key)
    {
        var db = Game.querymanager.dbManager!;
        var stat = Game.querymanager.GetObjectData(key);
        var rows = db.Connection.Query<ProgressDataSource>("SELECT * FROM ProgressDataSource WHERE object_name = ?", key);
        return (stat, rows.Count(r => r.isclear == 1));
    }

    /// <summary>The hint number the hint screen would show now.</summary>
    public int HintNow() => Game.querymanager.GetNoClearHintno(GameEngine.stage_num);

    /// <summary>The puzzle step the hint screen would show now ("" when every step is done).</summary>
    public string HintKey()
    {
        var rows = Game.querymanager.dbManager!.Connection.Query<ProgressDataSource>("SELECT * FROM ProgressDataSource WHERE hint_no = ?", HintNow());
        return rows.Count == 0 ? "" : rows[0].object_name;
    }

    /// <summary>
    /// The step of this stage the hint screen would show, counted from 1 within the stage, so a stage's
    /// tests hold whatever rows the stages before it have in the sheets; 0 when every step is done.
    /// </summary>
    public int HintStep()
    {
        int now = HintNow();
        if (now == 0) return 0;
        var rows = Game.querymanager.dbManager!.Connection.Query<ProgressDataSource>(
            "SELECT * FROM ProgressDataSource WHERE stage_no = ?", GameEngine.stage_num);
        return now - rows.Min(r => r.hint_no) + 1;
    }

    /// <summary>How often a puzzle step was reported to the database, from the log.</summary>
    public int Reports(string key) =>
        Host.LogCapture.Entries.Count(e => e.Message.Contains("**** UPD1", StringComparison.Ordinal) && e.Message.Contains("'" + key + "'", StringComparison.Ordinal));

    /// <summary>
    /// After the last back press of a stage: the clear is stored, its sound played and its achievement
    /// sent once, nothing can press back again, and each of the stage's steps was reported and done once.
    /// </summary>
    public void AssertClearedOnce(int stage, IEnumerable<string> keys)
    {
        string clear = "ClearStage" + stage.ToString(CultureInfo.InvariantCulture);
        Assert.True(Host.StepUntil(() => PlayerPrefs.HasKey(clear), 5), "the clear was never stored");
        Host.StepSeconds(2);
        Assert.Equal("Clear", PlayerPrefs.GetString(clear, ""));
        Assert.Equal(stage, PlayerPrefs.GetInt("LastStage", 0));
        Assert.Equal(1, Plays("clear"));
        Assert.Single(CoreUtilsStandin.Calls.Entries, e => e == "broadcastCommand 1003 " + clear);
        Assert.False(Active("BtnBack"));
        foreach (var key in keys)
        {
            Assert.True(Reports(key) == 1, $"{key} was reported {Reports(key)} times");
            Assert.Equal(1, Step(key).done);
        }
        Assert.False(Host.LogCapture.Contains("has no pending step"));
        Assert.False(Host.LogCapture.Contains("has no line"));
    }

    public void Dispose()
    {
        DBManager.CloseAll();
        MainController.ResetStatics();
        GameEngine.ResetStatics();
        Host.Dispose();
        ServiceState.Reset();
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

/// <summary>
/// Stages that no scene source has (not in the repository yet): an empty scene of that name, so that
/// menus leading to them can be played. A source added later, by a test, still wins.
/// </summary>
sealed class MissingStages : ISceneSource
{
    readonly Runtime _runtime;

    public MissingStages(Runtime runtime) => _runtime = runtime;

    public bool Contains(string sceneName)
    {
        if (sceneName.Length != 7 || !sceneName.StartsWith("Stage", StringComparison.Ordinal)
            || !int.TryParse(sceneName.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n is < 1 or > 9)
            return false;
        var sources = _runtime.SceneSources;
        for (int i = sources.Count - 1; i >= 0 && !ReferenceEquals(sources[i], this); i--)
            if (sources[i].Contains(sceneName)) return false;
        return true;
    }

    public void Build(string sceneName, Scene scene) => _ = new GameObject(sceneName + "StandIn");
}
