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
        Rl.SetTargetFPS(60);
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
