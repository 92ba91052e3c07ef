using System.Numerics;
using NightFair.Engine.Backends;

namespace NightFair.Engine.Testing;

/// <summary>
/// A headless game for tests: steps frames on a virtual clock, taps objects by name, reads objects
/// and the log. Every frame is exactly 1/60 s unless a test says otherwise.
/// </summary>
public sealed class TestHost : IDisposable
{
    public const double FrameTime = 1.0 / 60.0;

    /// <summary>Turns an object into the window point a tap on it would hit; input code installs a better one.</summary>
    public static Func<GameObject, Vector2?> ScreenPointOf { get; set; } = DefaultScreenPoint;

    readonly ManualTimeSource _time = new();

    public TestHost(int width = 640, int height = 1136)
    {
        Window = new HeadlessWindow(width, height);
        Pointer = new ScriptedInput();
        Host = new EngineHost(Window, Pointer, _time);
        LogCapture = new CaptureLogSink();
        Log.AddSink(LogCapture);
    }

    public EngineHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public HeadlessWindow Window { get; }
    public ScriptedInput Pointer { get; }
    public CaptureLogSink LogCapture { get; }

    public void AddScenes(ISceneSource source) => Runtime.AddSceneSource(source);

    /// <summary>Loads a scene now and runs one frame so that Start has run.</summary>
    public Scene Load(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var s = Runtime.LoadSceneImmediate(sceneName, mode);
        Step();
        return s;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _time.Advance(FrameTime);
            Host.Frame(FrameTime, render: true);
        }
    }

    /// <summary>Steps whole frames until at least this much scaled time has passed.</summary>
    public void StepSeconds(double seconds)
    {
        double end = Runtime.Clock.Time + seconds - 1e-9;
        int guard = 0;
        while (Runtime.Clock.Time < end && guard++ < 1_000_000)
        {
            if (Time.timeScale == 0) { Step(); if (guard > (int)(seconds / FrameTime) + 2) break; continue; }
            Step();
        }
    }

    /// <summary>Steps until the condition holds; false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds = 30)
    {
        int frames = (int)Math.Ceiling(maxSeconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public GameObject? Find(string name) => Runtime.Find(name);

    /// <summary>Finds by name among inactive objects too.</summary>
    public GameObject? FindAny(string name) => Runtime.AllObjects(true).FirstOrDefault(g => g.name == name);

    public GameObject Require(string name) =>
        Find(name) ?? throw new InvalidOperationException($"no active object named '{name}' (loaded: {string.Join(", ", Runtime.LoadedScenes.Select(s => s.name))})");

    /// <summary>Press over the object this frame, release the next, as a finger would.</summary>
    public void Tap(string objectName)
    {
        var go = Require(objectName);
        var p = ScreenPointOf(go) ?? throw new InvalidOperationException($"'{objectName}' has no point on screen");
        TapAt(p);
    }

    /// <summary>Tap at a window point.</summary>
    public void TapAt(Vector2 windowPoint)
    {
        Pointer.MousePosition = windowPoint;
        Pointer.MouseHeld[0] = true;
        Step();
        Pointer.MouseHeld[0] = false;
        Step();
    }

    /// <summary>Tap at a point in design units (origin bottom left).</summary>
    public void TapDesign(Vector2 designPoint) => TapAt(Host.Viewport.DesignToWindow(designPoint));

    public void Drag(Vector2 fromWindow, Vector2 toWindow, int frames = 10)
    {
        Pointer.MousePosition = fromWindow;
        Pointer.MouseHeld[0] = true;
        Step();
        for (int i = 1; i <= frames; i++)
        {
            Pointer.MousePosition = Vector2.Lerp(fromWindow, toWindow, i / (float)frames);
            Step();
        }
        Pointer.MouseHeld[0] = false;
        Step();
    }

    public void Type(string text)
    {
        Pointer.PendingText = text;
        Step();
    }

    public void PressKey(Key key)
    {
        Pointer.KeysHeld.Add(key);
        Step();
        Pointer.KeysHeld.Remove(key);
        Step();
    }

    /// <summary>The centre of the object's collider (else its position), seen through the front-most camera that draws its layer.</summary>
    static Vector2? DefaultScreenPoint(GameObject go)
    {
        var vp = EngineHost.Current?.Viewport ?? new Viewport(640, 1136, 640, 1136);
        Vector3 world = go.transform.position;
        if (go.GetComponent<Collider2D>() is { } c2)
        {
            var (min, max) = c2.Bounds;
            world = new Vector3((min + max) / 2f, world.Z);
        }
        else if (go.GetComponent<Collider>() is { } c3)
        {
            var (min, max) = c3.Bounds;
            world = (min + max) / 2f;
        }
        var cams = new List<Camera>();
        Camera.GetCamerasFrontFirst(cams);
        var cam = cams.FirstOrDefault(c => c.Sees(go));
        var screen = cam is null ? world : cam.WorldToScreenPoint(world);
        return vp.DesignToWindow(new Vector2(screen.X, screen.Y));
    }

    public void Dispose()
    {
        Log.RemoveSink(LogCapture);
        Runtime.Reset();
    }
}
