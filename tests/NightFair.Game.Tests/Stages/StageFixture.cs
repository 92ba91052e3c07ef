using System.Buffers.Binary;
using System.Reflection;
using System.Runtime.CompilerServices;
using NightFair.Engine;
using NightFair.Engine.Backends;
using NightFair.Engine.Testing;
using NightFair.Game;
using NightFair.Standins;

namespace NightFair.Game.Tests.Stages;

/// <summary>Where the repository's content is, found from this source file so any build folder works.</summary>
static class StageRepo
{
    public static string Content([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));
}

/// <summary>The read-only data folder built by the content build from the repository's sheets, once per run.</summary>
static class StageData
{
    static readonly Lazy<string> Built = new(Build);

    public static string Folder => Built.Value;

    static string Build()
    {
        var root = Path.Combine(Path.GetTempPath(), "nf-stages-content-" + Guid.NewGuid().ToString("N")[..10]);
        var sheets = Path.Combine(root, "content", "sheets");
        Directory.CreateDirectory(sheets);
        foreach (var f in Directory.GetFiles(Path.Combine(StageRepo.Content(), "sheets"), "*.csv"))
            File.Copy(f, Path.Combine(sheets, Path.GetFileName(f)));
        var data = Path.Combine(root, "data");
        var main = Assembly.Load("ContentBuild").EntryPoint ?? throw new InvalidOperationException("ContentBuild has no entry point");
        var rc = main.Invoke(null, new object[] { new[] { "--content", Path.Combine(root, "content"), "--out", data } });
        if (rc is int code && code != 0) throw new InvalidOperationException($"ContentBuild exited {code}");
        return data;
    }
}

/// <summary>
/// A fresh "process" for playing the stage scenes headless: an empty persistent folder, the sheets'
/// data folder, memory preferences, a recording audio backend with the sounds the stages play, the
/// phone stand-ins, and the repository's scenes. The database is seeded by the first scene, as on a
/// first start. The helpers tap as a player does: they wait until taps are let through.
/// </summary>
public sealed class StageFixture : IDisposable
{
    public static readonly string[] Sounds =
    {
        "up", "get", "move", "close", "clear", "pon", "open", "gata", "swish", "btn", "recovery", "tap", "cancel",
        "Tenkey", "Crear", "shoot", "rc", "ton", "taiko", "bgm", "bgm_insects",
    };

    public readonly string Root = Path.Combine(Path.GetTempPath(), "nf-stage-" + Guid.NewGuid().ToString("N")[..10]);
    public readonly MemoryPrefsStore Prefs = new();
    public readonly RecordingAudioBackend Audio = new();
    public TestHost Host { get; private set; } = null!;

    public StageFixture()
    {
        Directory.CreateDirectory(Root);
        AppPaths.DataPath = StageData.Folder;
        AppPaths.PersistentDataPath = Root;
        PlayerPrefs.Store = Prefs;
        AudioEngine.Install(Audio);
        var table = new SoundTable();
        var clips = new MemoryClipSource();
        foreach (var s in Sounds)
        {
            bool music = s.StartsWith("bgm", StringComparison.Ordinal);
            table.Add(new SoundEntry(s, s, music ? "bgm" : "se", music ? "BGM" : "SE", 1f, music));
            clips.Add(music ? "bgm" : "se", s, TestWav.Silent());
        }
        AudioToolkit.Library = new AudioLibrary(table, clips);
        StandinHost.Install();
        StandinHost.Reset();
        DBManager.CloseAll();
        MainController.ResetStatics();
        GameEngine.ResetStatics();
        Host = new TestHost();
        Host.AddScenes(new YamlSceneSource(StageRepo.Content()));
        Host.Load("Start");
        Assert.True(Host.StepUntil(() => Host.Runtime.GetSceneByName("ServerCheck") is not null, 10), "the first scene never reached ServerCheck");
    }

    public GameManager Game { get; private set; } = null!;

    /// <summary>Loads a stage scene and waits until its start has let taps through.</summary>
    public T Play<T>(string scene) where T : GameManager
    {
        Host.Load(scene);
        var game = EngineObject.FindObjectOfType<T>() ?? throw new InvalidOperationException($"{scene} has no {typeof(T).Name}");
        Game = game;
        Assert.True(Host.StepUntil(() => !game.gimmic_limiter, 10), "the start routine never let taps through");
        Host.Step(2);
        return game;
    }

    public bool Active(string name) => Host.FindAny(name) is { activeInHierarchy: true };

    public GameObject Any(string name) => Host.FindAny(name) ?? throw new InvalidOperationException($"no object '{name}'");

    /// <summary>Steps until a tap would be let through: no fade swallowing taps, no close-up limiter.</summary>
    public void Settle()
    {
        bool ok = Host.StepUntil(() =>
        {
            var fade = Host.FindAny("Fade")?.GetComponent<Collider2D>();
            return !Active("Limiter") && fade is not { enabled: true } && !Game.gimmic_limiter;
        }, 10);
        Assert.True(ok, "taps were never let through");
    }

    /// <summary>Taps an object by name as a finger would, once taps get through.</summary>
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

    /// <summary>Advances the talk on show with the tap button until the back button stands in its place.</summary>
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

    public bool Holds(string item) => Game.item.box_state.Contains(item);

    /// <summary>Fades to a location screen by a move button or a sign, and waits until it stands.</summary>
    public void Move(string button, int to)
    {
        Tap(button);
        Assert.True(Host.StepUntil(() => Game.screen.now_screen == to && !Active("ScreenBlocker"), 5), $"never reached Screen_{to:00}");
        Settle();
    }

    public int Plays(string sound) => Audio.Voices.Count(v => v.Clip == sound);

    /// <summary>The state stored for each puzzle step, and how many of its steps are done.</summary>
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
    public string HintStep()
    {
        int no = HintNow();
        var rows = Game.querymanager.dbManager!.Connection.Query<ProgressDataSource>("SELECT * FROM ProgressDataSource WHERE hint_no = ?", no);
        return rows.Count == 0 ? "" : rows[0].object_name;
    }


    public void Dispose()
    {
        DBManager.CloseAll();
        MainController.ResetStatics();
        GameEngine.ResetStatics();
        Host.Dispose();
        AudioToolkit.Library = AudioLibrary.Empty();
        AudioEngine.Shutdown();
        AppPaths.Reset();
        PlayerPrefs.Store = new MemoryPrefsStore();
        StandinHost.Reset();
        StandinHost.Uninstall();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
