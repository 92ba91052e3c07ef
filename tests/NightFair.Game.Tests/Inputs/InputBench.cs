using System.Numerics;
using NightFair.Desktop;
using NightFair.Desktop.Scripting;
using NightFair.Engine;
using NightFair.Engine.Backends;
using NightFair.Engine.Testing;
using NightFair.Engine.UI;

namespace NightFair.Game.Tests.Inputs;

/// <summary>
/// A headless engine whose input comes in as the program's does: raw mouse, keys, wheel, touches
/// and accelerometer, through the desktop's gesture forms, into the engine's pointer and input
/// state. A test scene holds a main camera and a touch area over the lower half of the design
/// area; tests add their puzzle objects to it and drive them by raw input or by script lines.
/// Points are design units (origin bottom left, y up), as in scripts; the window is 640 × 1136.
/// </summary>
public sealed class InputBench : IDisposable
{
    public const double FrameTime = 1.0 / 60.0;
    public const string SceneName = "InputBench";

    readonly ManualTimeSource _time = new();
    readonly CaptureLogSink _log = new();
    readonly RecordingAudioBackend _audio = new();

    public InputBench() : this(null, SceneName) { }

    /// <summary>A bench that starts in another scene of a source (the gimmicks page).</summary>
    public InputBench(ISceneSource? source, string scene, int windowWidth = 640, int windowHeight = 1136)
    {
        Log.AddSink(_log);
        Raw = new ScriptedInput();
        EngineHost? host = null;
        Host = host = new EngineHost(new HeadlessWindow(windowWidth, windowHeight), new DesktopGestures(Raw, () => host?.Viewport.Scale ?? 1f), _time);
        Prefs = new MemoryPrefsStore();
        PlayerPrefs.Store = Prefs;
        AudioEngine.Install(_audio);
        var table = new SoundTable();
        var clips = new MemoryClipSource();
        foreach (var s in new[] { LoftShelf.Sound, Scr01Shelf.Sound })
        {
            table.Add(new SoundEntry(s, s, "se", "SE", 1f, false));
            clips.Add("se", s, TestWav.Silent());
        }
        AudioToolkit.Library = new AudioLibrary(table, clips);
        Host.Runtime.AddSceneSource(source ?? new CodeSceneSource().Add(SceneName, BuildScene));
        Host.Runtime.LoadSceneImmediate(scene);
        Step();
    }

    public EngineHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    /// <summary>The raw input the desktop layer reads, in window pixels (= design units here).</summary>
    public ScriptedInput Raw { get; }
    public MemoryPrefsStore Prefs { get; }
    public CaptureLogSink Logged => _log;
    public GameObject Root { get; private set; } = null!;
    public GameObject TouchArea { get; private set; } = null!;

    public int Plays(string sound) => _audio.Voices.Count(v => v.Clip == sound);

    void BuildScene(Scene scene)
    {
        var cam = new GameObject("MainCamera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(320, 568, -10);
        cam.AddComponent<Camera>();
        Root = new GameObject("Bench");
        // Over the lower half, behind everything: where rubs, rolls and flicks count.
        TouchArea = Add("TouchArea", new Vector3(320, 284, 5), new Vector3(640, 568, 1));
        TouchArea.tag = InputRay.TouchTag;
    }

    /// <summary>An empty object under the bench, to hold a panel's parts.</summary>
    public GameObject Group(string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(Root.transform, false);
        return go;
    }

    public static void Near(float expected, float actual, float within = 1e-3f) =>
        Assert.True(Math.Abs(expected - actual) <= within, $"expected {expected}, got {actual}");

    /// <summary>An object with a 3D box of the size, under the bench.</summary>
    public GameObject Add(string name, Vector3 position, Vector3 box, GameObject? parent = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent((parent ?? Root).transform, false);
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = box;
        return go;
    }

    /// <summary>An object that calls <paramref name="onTap"/> when tapped (press and release on it).</summary>
    public GameObject AddKey(string name, Vector3 position, Action onTap, GameObject? parent = null)
    {
        var go = Add(name, position, new Vector3(60, 60, 1), parent);
        go.AddComponent<EventTrigger>().onClick.Add(onTap);
        return go;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _time.Advance(FrameTime);
            Host.Frame(FrameTime, render: false);
        }
    }

    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / FrameTime - 1e-6));

    Vector2 W(Vector2 design) => Host.Viewport.DesignToWindow(design);

    public Vector2 PointOf(string name) => Host.Viewport.WindowToDesign(
        TestHost.ScreenPointOf(Runtime.Find(name) ?? throw new InvalidOperationException($"no active object '{name}'"))
        ?? throw new InvalidOperationException($"'{name}' has no point on screen"));

    public void Tap(string name) => TapAt(PointOf(name));

    public void TapAt(Vector2 p)
    {
        Raw.MousePosition = W(p);
        Raw.MouseHeld[0] = true;
        Step();
        Raw.MouseHeld[0] = false;
        Step();
    }

    public void Press(Vector2 p)
    {
        Raw.MousePosition = W(p);
        Raw.MouseHeld[0] = true;
        Step();
    }

    public void MoveTo(Vector2 p)
    {
        Raw.MousePosition = W(p);
        Step();
    }

    public void Release()
    {
        Raw.MouseHeld[0] = false;
        Step();
    }

    /// <summary>A mouse drag in even steps, then the release.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        Press(from);
        for (int i = 1; i <= frames; i++) MoveTo(Vector2.Lerp(from, to, i / (float)frames));
        Release();
    }

    /// <summary>Fingers down (or moved) at these points this frame; <see cref="Lift"/> takes them off.</summary>
    public void Fingers(params Vector2[] points)
    {
        Raw.Touches.Clear();
        for (int i = 0; i < points.Length; i++) Raw.Touches.Add(new RawTouch(i + 1, W(points[i])));
        Step();
    }

    public void Lift()
    {
        Raw.Touches.Clear();
        Step();
    }

    /// <summary>Plays input-script lines, as --script does, frame by frame until they are done.</summary>
    public void Play(string script)
    {
        var player = new ScriptPlayer(InputScript.Parse(script, "bench.script"), Raw);
        int guard = 0;
        while (player.BeforeFrame(Host))
        {
            _time.Advance(FrameTime);
            Host.Frame(FrameTime, render: false);
            if (++guard > 100_000) throw new InvalidOperationException("script did not end");
        }
        Assert.Null(player.Error);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        InputField.selection?.Deselect();
        Runtime.Reset();
        PlayerPrefs.Store = new MemoryPrefsStore();
    }
}
