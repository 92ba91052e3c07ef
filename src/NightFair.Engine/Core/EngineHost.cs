using NightFair.Engine.Backends;

namespace NightFair.Engine;

/// <summary>Something that draws the frame after the runtime stepped (the UI renderer, overlays).</summary>
public interface IFrameRenderer
{
    void Render(Viewport viewport);
}

/// <summary>
/// Drives frames: read input, step the runtime, draw. The desktop program and the test host
/// both run frames through this, so tests see the same order as the game.
/// </summary>
public sealed class EngineHost
{
    public const float DesignWidth = 640f;
    public const float DesignHeight = 1136f;

    readonly List<IFrameRenderer> _renderers = new();

    public EngineHost(IWindowBackend window, IInputBackend input, IRealTimeSource? time = null)
    {
        Window = window;
        InputBackend = input;
        Runtime = Runtime.Reset(time);
        Input.State = new InputState();
        Pointer = new PointerSystem();
        Runtime.AddSystem(Pointer);
        Runtime.AddSystem(new ContactSystem());
        Current = this;
    }

    public static EngineHost? Current { get; private set; }

    /// <summary>
    /// The engine was set up on another thread; from now on this one runs its frames. The time the
    /// set-up waited for the window is no frame's time, so the first frame does not jump by it.
    /// </summary>
    public void AdoptCurrentThread()
    {
        MainThread.BindToCurrentThread();
        Runtime.Clock.SkipElapsed();
    }

    public Runtime Runtime { get; }
    public PointerSystem Pointer { get; }
    public IWindowBackend Window { get; }
    public IInputBackend InputBackend { get; set; }
    public Viewport Viewport => new(DesignWidth, DesignHeight, Math.Max(1, Window.Width), Math.Max(1, Window.Height), ReservedTop, ReservedBottom);

    /// <summary>Design units kept free above and below the design area for what the platform draws beside the game.</summary>
    public float ReservedTop { get; private set; }
    public float ReservedBottom { get; private set; }

    /// <summary>Keeps strips of the window beside the design area; the design area shrinks to leave room for them.</summary>
    public void ReserveStrips(float top, float bottom)
    {
        ReservedTop = Math.Max(0, top);
        ReservedBottom = Math.Max(0, bottom);
    }
    public long Frames { get; private set; }
    bool _focused = true;

    public void AddRenderer(IFrameRenderer r) => _renderers.Add(r);
    public void RemoveRenderer(IFrameRenderer r) => _renderers.Remove(r);
    public IReadOnlyList<IFrameRenderer> Renderers => _renderers;

    /// <summary>One frame. A null delta reads the clock's real time.</summary>
    public void Frame(double? realDelta = null, bool render = true)
    {
        if (Window.IsFocused != _focused)
        {
            _focused = Window.IsFocused;
            Runtime.SendFocus(_focused);
        }
        var vp = Viewport;
        Input.State.Viewport = vp;
        Input.State.Update(InputBackend);
        Runtime.Step(realDelta);
        Frames++;
        if (!render) return;
        for (int i = 0; i < _renderers.Count; i++)
        {
            try { _renderers[i].Render(vp); }
            catch (Exception ex) { Log.Exception(ex, "renderer"); }
        }
    }

    /// <summary>Sends the quit notice; the caller then closes the window.</summary>
    public void Quit() => Runtime.SendQuit();
}
