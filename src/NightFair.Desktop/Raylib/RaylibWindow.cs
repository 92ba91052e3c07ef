using NightFair.Engine;
using NightFair.Engine.Backends;
using Rl = Raylib_cs.Raylib;
using Raylib_cs;

namespace NightFair.Desktop.Raylib;

/// <summary>
/// The Raylib window: resizable, 60 frames a second, borderless fullscreen on F11 or Alt+Enter.
/// It keeps running while minimised so the frame loop can send the pause notice itself.
/// </summary>
public sealed class RaylibWindow : IWindowBackend, IFrameOutput
{
    bool _closeRequested;
    bool _disposed;

    /// <summary>Opens the window. Check <see cref="Display.IsAvailable"/> first.</summary>
    public RaylibWindow(int width, int height, string title, bool fullscreen)
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Rl.InitWindow(width, height, title);
        if (!Rl.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        // Escape is the game's back key, not a way out.
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetWindowMinSize(160, 284);
        Paced = true;
        if (fullscreen) ToggleFullscreen();
    }

    public int Width => Rl.GetScreenWidth();
    public int Height => Rl.GetScreenHeight();
    public bool ShouldClose => _closeRequested || Rl.WindowShouldClose();
    public bool IsFocused => Rl.IsWindowFocused();
    public bool IsMinimized => Rl.IsWindowMinimized();
    public bool IsFullscreen => Rl.IsWindowState(ConfigFlags.BorderlessWindowMode);
    public void ToggleFullscreen() => Rl.ToggleBorderlessWindowed();
    public void SetTitle(string title) => Rl.SetWindowTitle(title);
    public void RequestClose() => _closeRequested = true;

    /// <summary>Frames held to 60 a second (the default); off, each frame is shown as soon as it is drawn.</summary>
    public bool Paced
    {
        set => Rl.SetTargetFPS(value ? 60 : 0);
    }

    // Frame output -------------------------------------------------------------

    public bool Draws => true;

    public void BeginFrame()
    {
        Rl.BeginDrawing();
        // Black everywhere; the renderers paint the design area, so what is left is the letterbox.
        Rl.ClearBackground(Raylib_cs.Color.Black);
    }

    public void EndFrame(string? screenshotPath)
    {
        if (screenshotPath is not null) Screenshot.Save(screenshotPath);
        Rl.EndDrawing();
    }

    public void Idle()
    {
        Rl.PollInputEvents();
        Thread.Sleep(20);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Rl.CloseWindow();
    }
}

/// <summary>
/// Stands for the window while the main thread opens it, so the engine and the first scene can be
/// set up on another thread meanwhile: it answers with the size asked for, and what is asked of it
/// (a title, fullscreen, closing) is passed on when the window is attached, on the main thread.
/// </summary>
public sealed class PendingWindow : IWindowBackend
{
    readonly int _width, _height;
    readonly bool _fullscreen;
    IWindowBackend? _window;
    string? _title;
    bool _toggled, _closeRequested;

    public PendingWindow(int width, int height, bool fullscreen)
    {
        _width = width;
        _height = height;
        _fullscreen = fullscreen;
    }

    public void Attach(IWindowBackend window)
    {
        if (_title is not null) window.SetTitle(_title);
        if (_toggled) window.ToggleFullscreen();
        if (_closeRequested) window.RequestClose();
        _window = window;
    }

    public int Width => _window?.Width ?? _width;
    public int Height => _window?.Height ?? _height;
    public bool ShouldClose => _window?.ShouldClose ?? _closeRequested;
    public bool IsFocused => _window?.IsFocused ?? true;
    public bool IsMinimized => _window?.IsMinimized ?? false;
    public bool IsFullscreen => _window?.IsFullscreen ?? _fullscreen != _toggled;

    public void ToggleFullscreen()
    {
        if (_window is null) _toggled = !_toggled;
        else _window.ToggleFullscreen();
    }

    public void SetTitle(string title)
    {
        if (_window is null) _title = title;
        else _window.SetTitle(title);
    }

    public void RequestClose()
    {
        if (_window is null) _closeRequested = true;
        else _window.RequestClose();
    }
}
