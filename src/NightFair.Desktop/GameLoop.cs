using System.Diagnostics;
using NightFair.Desktop.Scripting;
using NightFair.Engine;

namespace NightFair.Desktop;

/// <summary>Where frames are drawn: the Raylib window, or nowhere when headless.</summary>
public interface IFrameOutput : IDisposable
{
    /// <summary>False when headless: renderers are not called.</summary>
    bool Draws { get; }
    void BeginFrame();
    /// <summary>Shows the frame; saves it first when a path is given.</summary>
    void EndFrame(string? screenshotPath);
    /// <summary>While minimised: keep the window's events flowing without running the game.</summary>
    void Idle();
}

/// <summary>Headless output: nothing is drawn, so nothing can be saved.</summary>
public sealed class NoOutput : IFrameOutput
{
    public bool Draws => false;
    public void BeginFrame() { }
    public void EndFrame(string? screenshotPath)
    {
        if (screenshotPath is not null) Log.Warning($"no screenshot in headless mode: {screenshotPath} not written");
    }
    public void Idle() => Thread.Sleep(10);
    public void Dispose() { }
}

/// <summary>
/// The frame loop of the program: window state (close, minimise as pause), the script, one
/// engine frame, the fullscreen keys, then showing the frame. Headless runs step a virtual
/// clock by exactly 1/60 s a frame.
/// </summary>
public sealed class GameLoop
{
    public const double FixedFrame = 1.0 / 60.0;

    readonly EngineHost _host;
    readonly IFrameOutput _output;
    readonly ScriptPlayer? _script;
    readonly ManualTimeSource? _virtualTime;
    volatile bool _stopRequested;
    bool _minimized;
    long _frames;

    public GameLoop(EngineHost host, IFrameOutput output, ScriptPlayer? script = null, ManualTimeSource? virtualTime = null)
    {
        _host = host;
        _output = output;
        _script = script;
        _virtualTime = virtualTime;
    }

    /// <summary>Quit after this many frames.</summary>
    public int? MaxFrames { get; init; }
    /// <summary>Saved after the last frame.</summary>
    public string? FinalScreenshot { get; init; }
    /// <summary>Headless without an end: keep to about 60 frames a second instead of spinning.</summary>
    public bool Pace { get; init; }
    /// <summary>Headless: when the script is done nothing else can happen, so the run ends.</summary>
    public bool QuitWhenScriptEnds { get; init; }
    /// <summary>Called once after the first frame was shown (start-up timing).</summary>
    public Action? FirstFrameShown { get; init; }
    /// <summary>Called after every frame shown.</summary>
    public Action? FrameShown { get; init; }

    public long Frames => _frames;
    public bool Stopped { get; private set; }
    public string? ScriptError => _script?.Error;

    /// <summary>Ends the loop before its next frame; safe from signal handlers and other threads.</summary>
    public void RequestStop() => _stopRequested = true;

    /// <summary>Runs until the window closes, the frames are done or the script quits; then the quit notice.</summary>
    public int Run()
    {
        try
        {
            var pace = Pace ? Stopwatch.StartNew() : null;
            while (RunOne())
            {
                if (pace is not null)
                {
                    double ahead = _frames * FixedFrame - pace.Elapsed.TotalSeconds;
                    if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
            }
        }
        finally
        {
            Finish();
        }
        return ScriptError is null ? 0 : 1;
    }

    /// <summary>One pass of the loop; false when the loop is over.</summary>
    public bool RunOne()
    {
        if (Stopped) return false;
        var window = _host.Window;
        if (window.IsMinimized != _minimized)
        {
            _minimized = window.IsMinimized;
            _host.Runtime.SendPause(_minimized);
        }
        if (_stopRequested || window.ShouldClose || (MaxFrames is int max && _frames >= max)) return false;
        if (_minimized)
        {
            _output.Idle();
            return true;
        }
        if (_script is not null && !_script.Finished)
        {
            if (!_script.BeforeFrame(_host) && (_script.QuitRequested || _script.Error is not null || QuitWhenScriptEnds))
                return false;
        }
        else if (QuitWhenScriptEnds && _script is not null) return false;

        _output.BeginFrame();
        if (_virtualTime is not null)
        {
            _virtualTime.Advance(FixedFrame);
            _host.Frame(FixedFrame, render: _output.Draws);
        }
        else _host.Frame(null, render: _output.Draws);
        HandleWindowKeys();
        _output.EndFrame(_script?.TakeScreenshotRequest());
        if (_frames++ == 0) FirstFrameShown?.Invoke();
        FrameShown?.Invoke();
        return true;
    }

    void HandleWindowKeys()
    {
        bool alt = Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);
        if (Input.GetKeyDown(Key.F11) || (alt && Input.GetKeyDown(Key.Enter)))
            _host.Window.ToggleFullscreen();
    }

    void Finish()
    {
        if (Stopped) return;
        Stopped = true;
        if (FinalScreenshot is not null && _output.Draws)
        {
            // The world is as the last frame left it; draw it once more to save it.
            _output.BeginFrame();
            var vp = _host.Viewport;
            foreach (var r in _host.Renderers)
            {
                try { r.Render(vp); }
                catch (Exception ex) { Log.Exception(ex, "renderer"); }
            }
            _output.EndFrame(FinalScreenshot);
        }
        else if (FinalScreenshot is not null) _output.EndFrame(FinalScreenshot);
        _host.Quit();
    }
}
