using System.Numerics;

namespace NightFair.Engine.Backends;

/// <summary>The window the game is drawn in. Sizes are in window pixels.</summary>
public interface IWindowBackend
{
    int Width { get; }
    int Height { get; }
    bool ShouldClose { get; }
    bool IsFocused { get; }
    bool IsMinimized { get; }
    bool IsFullscreen { get; }
    void ToggleFullscreen();
    void SetTitle(string title);
    /// <summary>Asks the window to close at the end of the frame.</summary>
    void RequestClose();
}

/// <summary>Fills the frame's input state from the device.</summary>
public interface IInputBackend
{
    void Poll(InputFrame frame);
}

/// <summary>Raw input of one frame in window pixels, as a backend reports it.</summary>
public sealed class InputFrame
{
    public Vector2 MousePosition;
    public Vector2 MouseWheel;
    public readonly bool[] MouseHeld = new bool[3];
    public readonly List<RawTouch> Touches = new(4);
    /// <summary>Keys held this frame (backend key codes mapped to <see cref="Key"/>).</summary>
    public readonly HashSet<Key> KeysHeld = new();
    /// <summary>Text typed or committed by an input method this frame.</summary>
    public readonly System.Text.StringBuilder TypedText = new();
    public Vector3 Acceleration = new(0, 0, -1);
    /// <summary>Buttons pressed and let go again since the last poll, which the held state cannot show.</summary>
    public readonly bool[] MouseClicked = new bool[3];
    /// <summary>Keys pressed and let go again since the last poll.</summary>
    public readonly HashSet<Key> KeysTapped = new();

    public void Clear()
    {
        MouseWheel = default;
        Array.Clear(MouseHeld);
        Array.Clear(MouseClicked);
        KeysTapped.Clear();
        Touches.Clear();
        KeysHeld.Clear();
        TypedText.Clear();
    }
}

/// <summary>A finger on the screen. <paramref name="Emulated"/>: made up by the desktop for a gesture, so no pointer press.</summary>
public readonly record struct RawTouch(int FingerId, Vector2 Position, bool Emulated = false);

/// <summary>A headless window of a fixed size, for tests and --headless runs.</summary>
public sealed class HeadlessWindow : IWindowBackend
{
    public HeadlessWindow(int width = 640, int height = 1136) { Width = width; Height = height; }
    public int Width { get; set; }
    public int Height { get; set; }
    public bool ShouldClose { get; private set; }
    public bool IsFocused { get; set; } = true;
    public bool IsMinimized { get; set; }
    public bool IsFullscreen { get; private set; }
    public string Title { get; private set; } = "";
    public void ToggleFullscreen() => IsFullscreen = !IsFullscreen;
    public void SetTitle(string title) => Title = title;
    public void RequestClose() => ShouldClose = true;
}

/// <summary>Input that tests and scripts set directly.</summary>
public sealed class ScriptedInput : IInputBackend
{
    public Vector2 MousePosition { get; set; }
    public bool[] MouseHeld { get; } = new bool[3];
    public HashSet<Key> KeysHeld { get; } = new();
    public List<RawTouch> Touches { get; } = new();
    public string PendingText { get; set; } = "";
    public Vector2 Wheel { get; set; }
    /// <summary>The accelerometer's reading, in g; lying flat, face up, is (0, 0, -1).</summary>
    public Vector3 Acceleration { get; set; } = new(0, 0, -1);
    /// <summary>A click or key tap that began and ended between two polls; reported once.</summary>
    public bool[] MouseClicked { get; } = new bool[3];
    public HashSet<Key> KeysTapped { get; } = new();

    public void Poll(InputFrame f)
    {
        Array.Copy(MouseClicked, f.MouseClicked, 3);
        Array.Clear(MouseClicked);
        foreach (var k in KeysTapped) f.KeysTapped.Add(k);
        KeysTapped.Clear();
        f.MousePosition = MousePosition;
        f.Acceleration = Acceleration;
        f.MouseWheel = Wheel;
        Wheel = default;
        Array.Copy(MouseHeld, f.MouseHeld, 3);
        f.Touches.AddRange(Touches);
        foreach (var k in KeysHeld) f.KeysHeld.Add(k);
        if (PendingText.Length > 0) { f.TypedText.Append(PendingText); PendingText = ""; }
    }
}
