using System.Buffers.Binary;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using NightFair.Engine;
using NightFair.Engine.Backends;
using NightFair.Engine.Testing;
using NightFair.Engine.UI;
using NightFair.Game;
using NightFair.Standins;

namespace NightFair.Game.Tests.PlayEngine;

/// <summary>Where the repository's content is, found from this source file so any build folder works.</summary>
static class Repo
{
    public static string Content([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));
}

/// <summary>
/// The read-only data folder as the content build makes it from the repository's sheets (the
/// bundle "myresources"), built once for the test run.
/// </summary>
static class ContentData
{
    static readonly Lazy<string> Built = new(Build);

    public static string Folder => Built.Value;

    static string Build()
    {
        var root = Path.Combine(Path.GetTempPath(), "nf-engine-content-" + Guid.NewGuid().ToString("N")[..10]);
        var content = Path.Combine(root, "content");
        var sheets = Path.Combine(content, "sheets");
        Directory.CreateDirectory(sheets);
        foreach (var f in Directory.GetFiles(Path.Combine(Repo.Content(), "sheets"), "*.csv"))
            File.Copy(f, Path.Combine(sheets, Path.GetFileName(f)));
        var data = Path.Combine(root, "data");
        var tool = Assembly.Load("ContentBuild");
        var main = tool.EntryPoint ?? throw new InvalidOperationException("ContentBuild has no entry point");
        var rc = main.Invoke(null, new object[] { new[] { "--content", content, "--out", data } });
        if (rc is int code && code != 0) throw new InvalidOperationException($"ContentBuild exited {code}");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        };
        return data;
    }
}


/// <summary>
/// A fresh "process": an empty persistent folder, the content build's data folder, memory
/// preferences, a recording audio backend with the play sounds, and a headless host that serves the
/// repository's scenes. The database is seeded by running the first scene, as a first start does.
/// </summary>
public sealed class PlayFixture : IDisposable
{
    public static readonly string[] Sounds =
    {
        "up", "get", "move", "close", "clear", "pon", "water", "book_pera", "pera", "cancel", "bgm", "bgm_insects",
    };

    public readonly string Root = Path.Combine(Path.GetTempPath(), "nf-play-" + Guid.NewGuid().ToString("N")[..10]);
    public readonly MemoryPrefsStore Prefs = new();
    public readonly RecordingAudioBackend Audio = new();
    public TestHost Host { get; private set; } = null!;
    public YamlSceneSource Scenes { get; private set; } = null!;

    public string Save => Path.Combine(Root, "save");

    readonly ISceneSource? _first;

    /// <param name="first">Scenes asked before the repository's, so that a test's stand-in destinations win.</param>
    public PlayFixture(bool seed = true, ISceneSource? first = null)
    {
        _first = first;
        Directory.CreateDirectory(Save);
        AppPaths.DataPath = ContentData.Folder;
        AppPaths.PersistentDataPath = Save;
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
        NewProcess();
        if (seed) StartGame();
    }

    /// <summary>Starts over as a new process would: a new runtime, statics back to their first values. Files and preferences stay.</summary>
    public void NewProcess()
    {
        DBManager.CloseAll();
        MainController.ResetStatics();
        GameEngine.ResetStatics();
        Host?.Dispose();
        Host = new TestHost();
        if (_first is not null) Host.AddScenes(_first);
        Scenes = new YamlSceneSource(Repo.Content());
        Host.AddScenes(Scenes);
    }

    /// <summary>The first scene until it has gone on to "ServerCheck".</summary>
    public void StartGame()
    {
        Host.Load("Start");
        Assert.True(Host.StepUntil(() => Host.Runtime.GetSceneByName("ServerCheck") is not null, 10), "the first scene never reached ServerCheck");
    }

    /// <summary>The test stage, loaded; its start routine has just begun.</summary>
    public GameManager LoadStage00()
    {
        Host.Load("Stage00");
        return EngineObject.FindObjectOfType<GameManager>() ?? throw new InvalidOperationException("Stage00 has no stage script");
    }

    /// <summary>The test stage after its start: faded in, toolbars up, taps accepted.</summary>
    public GameManager PlayStage00()
    {
        var game = LoadStage00();
        Assert.True(Host.StepUntil(() => !game.gimmic_limiter, 10), "the start routine never released the taps");
        Host.Step();
        return game;
    }

    /// <summary>Voices started for a sound, in all.</summary>
    public int Plays(string sound) => Audio.Voices.Count(v => v.Clip == sound);

    public GameObject Any(string name) => Host.FindAny(name) ?? throw new InvalidOperationException($"no object '{name}'");

    public bool Active(string name) => Host.FindAny(name) is { activeInHierarchy: true };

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
