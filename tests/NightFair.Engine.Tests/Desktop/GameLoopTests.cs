/*
 * Runs the desktop game loop without a real window or clock and checks what reaches a game script.
 * A Rig joins a headless window, a manual time source and, when given, a parsed input script into
 * an EngineHost and GameLoop, then loads the Probe scene. Tests usually drive the loop with Run or
 * RunOne and read what the scene's InputProbe noted. The runtime and the log sinks are static
 * state, so Dispose removes the sink and resets the runtime after a test.
 */
using System.Numerics;
using NightFair.Desktop;
using NightFair.Desktop.Boot;
using NightFair.Desktop.Scripting;
using NightFair.Engine.Backends;
using NightFair.Engine.Testing;
using EngineInput = NightFair.Engine.Input;

namespace NightFair.Engine.Tests.Desktop;

/// <summary>Records what a game script would see of input and application notices.</summary>
public class InputProbe : Behaviour
{
    /// <summary>
    /// Set in Awake, because the scene's factory creates the component and hands the rig no
    /// reference; loading the Probe scene again replaces it.
    /// </summary>
    public static InputProbe? Last;
    public readonly List<Vector2> Downs = new();
    public readonly List<Vector2> Ups = new();
    public readonly List<Vector2> HeldAt = new();
    public readonly List<Key> KeysDown = new();
    public readonly List<string> Notices = new();
    public string Typed = "";

    protected internal override void Awake() => Last = this;

    protected internal override void Update()
    {
        if (EngineInput.GetMouseButtonDown(0)) Downs.Add(EngineInput.mousePosition);
        if (EngineInput.GetMouseButtonUp(0)) Ups.Add(EngineInput.mousePosition);
        if (EngineInput.GetMouseButton(0)) HeldAt.Add(EngineInput.mousePosition);
        // Keys going down in one frame are noted in enum value order, not press order; only
        // presses in different frames keep their sequence.
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None && EngineInput.GetKeyDown(k)) KeysDown.Add(k);
        Typed += EngineInput.inputString;
    }

    protected internal override void OnApplicationPause(bool paused) => Notices.Add("pause:" + paused);
    protected internal override void OnApplicationFocus(bool focused) => Notices.Add("focus:" + focused);
    protected internal override void OnApplicationQuit() => Notices.Add("quit");
}

public class GameLoopTests : IDisposable
{
    readonly CaptureLogSink _log = new();

    public GameLoopTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        Runtime.Reset();
    }

    sealed class Rig
    {
        public readonly HeadlessWindow Window;
        public readonly ManualTimeSource Time = new();
        public readonly EngineHost Host;
        public readonly GameLoop Loop;
        public readonly ScriptPlayer? Player;

        public Rig(string? script = null, int? frames = null, int width = 640, int height = 1136)
        {
            Window = new HeadlessWindow(width, height);
            Player = script is null ? null : new ScriptPlayer(InputScript.Parse(script, "test.script"), new ScriptedInput());
            Host = new EngineHost(Window, Player?.Input ?? new ScriptedInput(), Time);
            Host.Runtime.AddSceneSource(BootScreen.Source()
                .Add("Probe", static _ => new GameObject("Probe").AddComponent<InputProbe>())
                .Add("Broken", static _ => throw new InvalidOperationException("broken scene")));
            // Loaded before the loop runs, so that even a run of zero frames has a probe to
            // receive the quit notice.
            Host.Runtime.LoadSceneImmediate("Probe");
            // A frame count and ending with the script exclude each other: frames: 12 sets
            // MaxFrames and leaves QuitWhenScriptEnds false, while null frames sets no limit and
            // lets the script's end stop the run.
            Loop = new GameLoop(Host, new NoOutput(), Player, Time) { MaxFrames = frames, QuitWhenScriptEnds = frames is null };
        }

        public InputProbe Probe => InputProbe.Last!;
    }

    [Fact]
    public void Frames_option_runs_that_many_fixed_frames_then_sends_the_quit_notice()
    {
        var rig = new Rig(frames: 12);
        Assert.Equal(0, rig.Loop.Run());
        Assert.Equal(12, rig.Loop.Frames);
        Assert.Equal(12, rig.Host.Runtime.Clock.FrameCount);
        Assert.Equal(12 / 60.0, rig.Host.Runtime.Clock.UnscaledTime, 6);
        Assert.Equal(["quit"], rig.Probe.Notices);
    }

    [Fact]
    public void Taps_and_drags_arrive_in_design_units_whatever_the_window_size()
    {
        // A landscape window: the design area is letterboxed with bars left and right.
        var rig = new Rig("tap 320 568\ntap 10 1100\ndrag 100 100 500 900 4\nquit", width: 1000, height: 500);
        Assert.Equal(0, rig.Loop.Run());
        var p = rig.Probe;
        Assert.Equal(3, p.Downs.Count);
        AssertNear(new Vector2(320, 568), p.Downs[0]);
        AssertNear(new Vector2(10, 1100), p.Downs[1]);
        AssertNear(new Vector2(100, 100), p.Downs[2]);
        // The two taps own Ups[0] and Ups[1], so the drag's release is index 2. Halfway from (100,
        // 100) to (500, 900) lies (300, 500), the point looked for below.
        AssertNear(new Vector2(500, 900), p.Ups[2]);
        // The drag is held through its in-between points.
        Assert.Contains(p.HeldAt, v => Vector2.Distance(v, new Vector2(300, 500)) < 0.5f);
    }

    [Fact]
    public void Keys_text_and_the_fullscreen_chords()
    {
        // The chord is written in two spellings to show that case is ignored and that return means
        // Enter.
        var rig = new Rig("key Escape\ntype 夏祭り ok\nkey F11\nkey Alt+Enter\nkey alt+return\nquit");
        Assert.Equal(0, rig.Loop.Run());
        Assert.Equal("夏祭り ok", rig.Probe.Typed);
        Assert.Equal(Key.Escape, rig.Probe.KeysDown[0]);
        Assert.Contains(Key.F11, rig.Probe.KeysDown);
        // Three toggles: on, off, on.
        Assert.True(rig.Window.IsFullscreen);
        Assert.False(rig.Window.ShouldClose); // Escape is not a way out
    }

    [Fact]
    public void Wait_lasts_its_seconds_on_the_fixed_step()
    {
        var rig = new Rig("frames 3\nwait 0.5\nquit");
        rig.Loop.Run();
        // Half a second at 60 steps a second is 30 frames, on top of the 3 asked for; quit adds
        // none.
        Assert.Equal(3 + 30, rig.Loop.Frames);
    }

    [Fact]
    public void Headless_run_ends_with_the_script()
    {
        var rig = new Rig("frames 4");
        Assert.Equal(0, rig.Loop.Run());
        Assert.Equal(4, rig.Loop.Frames);
        Assert.Equal(["quit"], rig.Probe.Notices);
    }

    [Fact]
    public void Tap_object_finds_the_object_and_a_missing_one_fails_the_run()
    {
        var rig = new Rig("tap-object Probe\ntap-object Nobody\nframes 100");
        // The hook is static, so it is put back in the finally block; otherwise later tests would
        // look objects up through this rig.
        var saved = TestHost.ScreenPointOf;
        // The lookup belongs to the input code; here it is the probe's own design point.
        TestHost.ScreenPointOf = go => go.name == "Probe" ? rig.Host.Viewport.DesignToWindow(new Vector2(200, 300)) : null;
        try { Assert.Equal(1, rig.Loop.Run()); }
        finally { TestHost.ScreenPointOf = saved; }
        AssertNear(new Vector2(200, 300), Assert.Single(rig.Probe.Downs));
        Assert.Contains("test.script:2: no active object named 'Nobody'", rig.Loop.ScriptError);
        Assert.True(_log.Contains("no active object named 'Nobody'", LogLevel.Error));
        Assert.True(rig.Loop.Frames < 10);
        Assert.Equal(["quit"], rig.Probe.Notices);
    }

    [Fact]
    public void Minimise_pauses_restore_resumes_and_focus_reaches_the_game()
    {
        var rig = new Rig(frames: 100);
        var loop = rig.Loop;
        Assert.True(loop.RunOne());
        rig.Window.IsMinimized = true;
        // Focus is lost in the same step as the minimise, yet the expected notices put focus:False
        // after pause:False: the loss is only told once the window is back.
        rig.Window.IsFocused = false;
        Assert.True(loop.RunOne());
        long framesWhileDown = loop.Frames;
        Assert.True(loop.RunOne());
        Assert.Equal(framesWhileDown, loop.Frames); // no game frames while minimised
        rig.Window.IsMinimized = false;
        Assert.True(loop.RunOne());
        rig.Window.IsFocused = true;
        Assert.True(loop.RunOne());
        rig.Window.RequestClose();
        Assert.False(loop.RunOne());
        loop.Run(); // finishes: the quit notice
        Assert.Equal(["pause:True", "pause:False", "focus:False", "focus:True", "quit"], rig.Probe.Notices);
    }

    [Fact]
    public void Stop_request_ends_the_loop_with_the_quit_notice()
    {
        var rig = new Rig();
        // Asked before Run starts, the stop still counts: the loop ends before its first frame,
        // with code 0.
        rig.Loop.RequestStop();
        Assert.Equal(0, rig.Loop.Run());
        Assert.Equal(0, rig.Loop.Frames);
        Assert.Equal(["quit"], rig.Probe.Notices);
    }

    /// <summary>
    /// No name means Boot without complaint. An unknown name and a scene whose factory throws both
    /// end in Boot too, but each must log an error.
    /// </summary>
    [Theory]
    [InlineData(null, "Boot", null)]
    [InlineData("Probe", "Probe", null)]
    [InlineData("Nowhere", "Boot", "scene 'Nowhere' is not known; starting in Boot")]
    [InlineData("Broken", "Boot", "starting in Boot instead of 'Broken'")]
    public void Start_scene_falls_back_to_boot(string? asked, string expected, string? error)
    {
        var rig = new Rig();
        _log.Clear();
        Program.LoadStartScene(rig.Host.Runtime, asked);
        Assert.Equal(expected, rig.Host.Runtime.ActiveScene?.name);
        if (error is null) Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);
        else Assert.True(_log.Contains(error, LogLevel.Error));
    }

    [Fact]
    public void Boot_screen_shows_name_and_version()
    {
        var rig = new Rig();
        rig.Host.Runtime.LoadSceneImmediate(BootScreen.SceneName);
        rig.Loop.RunOne();
        var shown = BootScreen.Shown;
        Assert.NotNull(shown);
        Assert.Equal("NightFair", shown.Title);
        // Three dotted numbers with an optional pre-release tail: 1.2.0 and 1.2.0-beta.1 match,
        // 1.2 and 1.2.0+7 do not.
        Assert.Matches(@"^\d+\.\d+\.\d+(-[0-9A-Za-z.-]+)?$", shown.Version);
        rig.Host.Runtime.LoadSceneImmediate("Probe");
        Assert.Null(BootScreen.Shown);
    }

    /// <summary>
    /// Script points go from design to window units and back, which can cost float precision, so
    /// exact equality would be too strict; a distance under 0.01 is accepted.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
