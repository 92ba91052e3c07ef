using System.Numerics;
using NightFair.Engine.Backends;

namespace NightFair.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    /// <summary>Position in design units, origin at the bottom left, y up.</summary>
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>
/// Input of the current frame in design units (640 × 1136 portrait, origin bottom left, y up).
/// The mouse stands in for one touch when no real touch is present.
/// </summary>
public static class Input
{
    internal static InputState State = new();

    public static Vector2 mousePosition => State.Mouse;
    public static Vector2 mouseScrollDelta => State.Wheel;
    public static bool GetMouseButtonDown(int b) => State.Down(b);
    public static bool GetMouseButtonUp(int b) => State.Up(b);
    public static bool GetMouseButton(int b) => State.Held(b);
    /// <summary>Fingers on the screen this frame (ended ones included on the frame they lift); the mouse is none.</summary>
    public static int touchCount => State.Touches.Count;
    public static Touch GetTouch(int i) => State.Touches[i];

    /// <summary>
    /// Touches for gestures made with one finger or more: the real touches, or, while there is
    /// none, the left mouse button as one touch (began on press, ended on release).
    /// </summary>
    public static int pointerTouchCount => State.Touches.Count > 0 ? State.Touches.Count : State.MouseTouch is null ? 0 : 1;
    public static Touch GetPointerTouch(int i) => State.Touches.Count > 0 || State.MouseTouch is not { } m ? State.Touches[i]
        : i == 0 ? m : throw new ArgumentOutOfRangeException(nameof(i));
    public static bool GetKeyDown(Key k) => State.KeyDown(k);
    public static bool GetKeyUp(Key k) => State.KeyUp(k);
    public static bool GetKey(Key k) => State.KeysNow.Contains(k);
    public static string inputString => State.Typed;
    public static Vector3 acceleration => State.Acceleration;
    public static bool anyKeyDown => State.AnyKeyDown;

    /// <summary>
    /// Something in front of the game (a platform overlay) takes the input: until every owner has
    /// let go, game code and the pointer system read no press, touch, key or typed text; the
    /// immediate-mode pass still gets the pointer for the overlay's own buttons.
    /// </summary>
    public static void Block(object owner) => State.Block(owner);

    public static void Unblock(object owner) => State.Unblock(owner);

    public static bool IsBlocked => State.Blocked;

    /// <summary>Pointer movement since the last frame, in design units ("Mouse X", "Mouse Y").</summary>
    public static float GetAxis(string axis) => axis switch
    {
        "Mouse X" => State.MouseDelta.X,
        "Mouse Y" => State.MouseDelta.Y,
        "Mouse ScrollWheel" => State.Wheel.Y,
        "Horizontal" => (GetKey(Key.Right) || GetKey(Key.D) ? 1 : 0) - (GetKey(Key.Left) || GetKey(Key.A) ? 1 : 0),
        "Vertical" => (GetKey(Key.Up) || GetKey(Key.W) ? 1 : 0) - (GetKey(Key.Down) || GetKey(Key.S) ? 1 : 0),
        _ => 0f,
    };
}

/// <summary>Turns raw window input into the frame's design-unit state, with edges (down and up).</summary>
public sealed class InputState
{
    readonly bool[] _heldNow = new bool[3];
    readonly bool[] _heldBefore = new bool[3];
    readonly InputFrame _raw = new();
    readonly Dictionary<int, (Vector2 Position, bool Emulated)> _lastTouch = new();
    readonly List<bool> _emulated = new(4);
    readonly HashSet<Key> _keysBefore = new();
    readonly HashSet<int> _seen = new();
    readonly bool[] _rawNow = new bool[3];
    readonly bool[] _rawBefore = new bool[3];
    readonly List<object> _blockers = new();
    bool _waitForRelease;
    // A press and release between two frames is shown as a press on one frame and a release on the next.
    readonly bool[] _clickPending = new bool[3];
    readonly bool[] _releaseNext = new bool[3];
    readonly HashSet<Key> _keysReleaseNext = new();
    readonly HashSet<Key> _keysPending = new();
    readonly List<Key> _keyScratch = new(4);

    public Vector2 Mouse { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public Vector2 Wheel { get; private set; }
    public List<Touch> Touches { get; } = new(4);
    public HashSet<Key> KeysNow { get; } = new();
    public string Typed { get; private set; } = "";
    public Vector3 Acceleration { get; private set; } = new(0, 0, -1);
    /// <summary>The left mouse button as a touch while it is down, and on the frame it comes up.</summary>
    public Touch? MouseTouch { get; private set; }

    /// <summary>Index of the first touch that a finger made (not one made up for a desktop gesture).</summary>
    public int? FirstRealTouch()
    {
        for (int i = 0; i < _emulated.Count; i++) if (!_emulated[i]) return i;
        return null;
    }

    /// <summary>The touch was made up from the mouse wheel or keys for a gesture.</summary>
    public bool IsEmulated(int touchIndex) => _emulated[touchIndex];
    public bool AnyKeyDown { get; private set; }

    /// <summary>Maps window pixels to design units.</summary>
    public Viewport Viewport { get; set; } = new(640, 1136, 640, 1136);

    public bool Down(int b) => (uint)b < 3 && _heldNow[b] && !_heldBefore[b];
    public bool Up(int b) => (uint)b < 3 && !_heldNow[b] && _heldBefore[b];
    public bool Held(int b) => (uint)b < 3 && _heldNow[b];
    public bool KeyDown(Key k) => KeysNow.Contains(k) && !_keysBefore.Contains(k);
    public bool KeyUp(Key k) => !KeysNow.Contains(k) && _keysBefore.Contains(k);

    /// <summary>The pointer buttons as the window has them, blocked or not (the immediate-mode pass).</summary>
    public bool RawDown(int b) => (uint)b < 3 && _rawNow[b] && !_rawBefore[b];
    public bool RawUp(int b) => (uint)b < 3 && !_rawNow[b] && _rawBefore[b];
    public bool RawHeld(int b) => (uint)b < 3 && _rawNow[b];

    public bool Blocked => _blockers.Count > 0;

    public void Block(object owner)
    {
        if (!_blockers.Contains(owner)) _blockers.Add(owner);
    }

    public void Unblock(object owner)
    {
        // A button still held when the block ends is no new press for the game.
        if (_blockers.Remove(owner) && _blockers.Count == 0) _waitForRelease = true;
    }

    void LatchClicks()
    {
        for (int b = 0; b < 3; b++)
        {
            if (_raw.MouseClicked[b] && !_rawNow[b]) _clickPending[b] = true;
            if (_rawNow[b]) _clickPending[b] = false;
            if (_releaseNext[b])
            {
                _releaseNext[b] = false;
                _rawNow[b] = false;
            }
            else if (_clickPending[b] && !_rawBefore[b])
            {
                _clickPending[b] = false;
                _rawNow[b] = true;
                _releaseNext[b] = true;
            }
        }
    }

    void LatchKeyTaps()
    {
        foreach (var k in _raw.KeysTapped) if (!KeysNow.Contains(k)) _keysPending.Add(k);
        foreach (var k in KeysNow) _keysPending.Remove(k);
        foreach (var k in _keysReleaseNext) KeysNow.Remove(k);
        _keyScratch.Clear();
        foreach (var k in _keysPending)
            if (!_keysBefore.Contains(k) && !_keysReleaseNext.Contains(k)) _keyScratch.Add(k);
        _keysReleaseNext.Clear();
        foreach (var k in _keyScratch)
        {
            _keysPending.Remove(k);
            KeysNow.Add(k);
            _keysReleaseNext.Add(k);
        }
    }

    public void Update(IInputBackend? backend)
    {
        Array.Copy(_heldNow, _heldBefore, 3);
        _keysBefore.Clear();
        foreach (var k in KeysNow) _keysBefore.Add(k);
        _raw.Clear();
        backend?.Poll(_raw);

        var m = Viewport.WindowToDesign(_raw.MousePosition);
        MouseDelta = m - Mouse;
        Mouse = m;
        Wheel = _raw.MouseWheel;
        Array.Copy(_rawNow, _rawBefore, 3);
        Array.Copy(_raw.MouseHeld, _rawNow, 3);
        LatchClicks();
        Array.Copy(_rawNow, _heldNow, 3);
        if (_waitForRelease)
        {
            if (_rawNow[0] || _rawNow[1] || _rawNow[2] || _raw.Touches.Count > 0) Array.Clear(_heldNow);
            else _waitForRelease = false;
        }
        KeysNow.Clear();
        foreach (var k in _raw.KeysHeld) KeysNow.Add(k);
        LatchKeyTaps();
        AnyKeyDown = false;
        foreach (var k in KeysNow) if (!_keysBefore.Contains(k)) { AnyKeyDown = true; break; }
        Typed = _raw.TypedText.Length == 0 ? "" : _raw.TypedText.ToString();
        Acceleration = _raw.Acceleration;

        if (Down(0)) MouseTouch = new Touch { fingerId = PointerEvent.MouseId, position = m, phase = TouchPhase.Began };
        else if (Held(0)) MouseTouch = new Touch { fingerId = PointerEvent.MouseId, position = m, deltaPosition = MouseDelta, phase = MouseDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved };
        else if (Up(0)) MouseTouch = new Touch { fingerId = PointerEvent.MouseId, position = m, deltaPosition = MouseDelta, phase = TouchPhase.Ended };
        else MouseTouch = null;

        Touches.Clear();
        _emulated.Clear();
        var seen = _seen;
        seen.Clear();
        foreach (var t in _raw.Touches)
        {
            if (!seen.Add(t.FingerId)) continue;
            var p = Viewport.WindowToDesign(t.Position);
            bool had = _lastTouch.TryGetValue(t.FingerId, out var last);
            Touches.Add(new Touch
            {
                fingerId = t.FingerId,
                position = p,
                deltaPosition = had ? p - last.Position : Vector2.Zero,
                phase = !had ? TouchPhase.Began : (p == last.Position ? TouchPhase.Stationary : TouchPhase.Moved),
            });
            _emulated.Add(t.Emulated);
            _lastTouch[t.FingerId] = (p, t.Emulated);
        }
        if (_lastTouch.Count > seen.Count)
            foreach (var id in _lastTouch.Keys.ToArray())
                if (!seen.Contains(id))
                {
                    var (p, emulated) = _lastTouch[id];
                    Touches.Add(new Touch { fingerId = id, position = p, phase = TouchPhase.Ended });
                    _emulated.Add(emulated);
                    _lastTouch.Remove(id);
                }
        if (Blocked || _waitForRelease)
        {
            Array.Clear(_heldNow);
            Touches.Clear();
        }
        if (Blocked)
        {
            MouseDelta = Vector2.Zero;
            Wheel = Vector2.Zero;
            KeysNow.Clear();
            AnyKeyDown = false;
            Typed = "";
        }
    }
}

/// <summary>
/// The letterbox: the design area scaled uniformly to fit the window (at its origin) and centred. Strips reserved
/// above or below it (design units, for what the platform draws beside the game, such as an
/// advert banner) are fitted into the window with it, so nothing the platform draws there covers
/// the game. Design space has its origin at the bottom left with y up; window space at the top
/// left with y down.
/// </summary>
public readonly record struct Viewport(float DesignWidth, float DesignHeight, float WindowWidth, float WindowHeight,
    float ReservedTop = 0, float ReservedBottom = 0, float OriginX = 0, float OriginY = 0)
{
    float FittedHeight => DesignHeight + ReservedTop + ReservedBottom;
    public float Scale => Math.Min(WindowWidth / DesignWidth, WindowHeight / FittedHeight);
    public float OffsetX => OriginX + (WindowWidth - DesignWidth * Scale) / 2f;
    public float OffsetY => OriginY + (WindowHeight - FittedHeight * Scale) / 2f + ReservedTop * Scale;

    /// <summary>The design area in window pixels.</summary>
    public RectF DesignRect => new(OffsetX, OffsetY, DesignWidth * Scale, DesignHeight * Scale);

    public static readonly RectF FullRect = new(0, 0, 1, 1);

    /// <summary>
    /// The letterbox of a camera that draws into part of the screen: <paramref name="rect"/> is that part
    /// as fractions of the game's screen (the window less the reserved strips; x and y from the bottom
    /// left), and the design area is fitted into it, uniformly and centred.
    /// </summary>
    public Viewport ForRect(RectF rect)
    {
        if (rect == FullRect) return this;
        // The game's screen runs from the top strip (or the window's top) to the bottom strip (or the window's bottom).
        float areaY = ReservedTop > 0 ? OffsetY : OriginY;
        float areaBottom = ReservedBottom > 0 ? OffsetY + DesignHeight * Scale : OriginY + WindowHeight;
        float areaH = Math.Max(0, areaBottom - areaY);
        float x = Math.Clamp(rect.X, 0, 1), y = Math.Clamp(rect.Y, 0, 1);
        float w = Math.Clamp(rect.Width, 0, 1 - x), h = Math.Clamp(rect.Height, 0, 1 - y);
        return new Viewport(DesignWidth, DesignHeight, Math.Max(1, w * WindowWidth), Math.Max(1, h * areaH),
            0, 0, OriginX + x * WindowWidth, areaY + (1 - y - h) * areaH);
    }

    public Vector2 WindowToDesign(Vector2 w)
    {
        float s = Scale;
        if (s <= 0) return Vector2.Zero;
        return new Vector2((w.X - OffsetX) / s, DesignHeight - (w.Y - OffsetY) / s);
    }

    public Vector2 DesignToWindow(Vector2 d)
    {
        float s = Scale;
        return new Vector2(OffsetX + d.X * s, OffsetY + (DesignHeight - d.Y) * s);
    }

    public bool ContainsWindowPoint(Vector2 w)
    {
        var d = WindowToDesign(w);
        return d.X >= 0 && d.Y >= 0 && d.X <= DesignWidth && d.Y <= DesignHeight;
    }
}
