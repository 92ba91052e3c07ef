using System.Numerics;
using NightFair.Engine;
using NightFair.Engine.Backends;
using NightFair.Engine.UI;

namespace NightFair.Desktop;

/// <summary>
/// The phone's gestures made from a mouse and keyboard, on top of whatever reports the raw input
/// (the window, or a script):
/// <list type="bullet">
/// <item>the mouse wheel is a two-finger pinch around the pointer: away from you spreads the
/// fingers, towards you brings them together; the fingers lift a moment after the wheel stops;</item>
/// <item>Ctrl+drag is a pinch too: the pointer holds one finger and the other mirrors it about the
/// press point, so dragging outwards spreads them;</item>
/// <item>the arrow keys tilt the phone (held: tilted; each press: a jolt that way), so rattling
/// Left and Right shakes it.</item>
/// </list>
/// The made-up fingers are marked as such: they reach touch gestures, never the pointer, and a
/// Ctrl+drag's mouse press is held back so that no tap reaches the scene beneath.
/// </summary>
public sealed class DesktopGestures : IInputBackend
{
    /// <summary>Half the gap between the two fingers when a pinch begins, in design units.</summary>
    public const float PinchHalfGap = 100f;
    /// <summary>One wheel notch moves each finger this far (the gap changes by twice it), in design units.</summary>
    public const float WheelStep = 25f;
    /// <summary>Frames without a wheel notch before the wheel's fingers lift.</summary>
    public const int WheelLiftFrames = 20;
    /// <summary>The tilt a held arrow key gives, in g.</summary>
    public const float TiltG = 0.7f;
    /// <summary>The jolt of an arrow key's press, in g; it dies away over a few frames.</summary>
    public const float JoltG = 1.5f;
    const float JoltFade = 0.75f;
    // Finger ids that no real touch screen hands out.
    const int FingerA = 9001, FingerB = 9002;

    readonly IInputBackend? _inner;
    readonly Func<float> _scale;

    bool _wheelActive;
    Vector2 _wheelCentre;
    float _wheelHalf, _wheelTarget;
    int _wheelIdle;

    bool _ctrlPinch;
    Vector2 _ctrlCentre;

    Vector2 _jolt;
    bool _left, _right, _up, _down;

    /// <param name="inner">The raw input.</param>
    /// <param name="windowPixelsPerDesignUnit">The letterbox scale, so that gaps are the same whatever the window size.</param>
    public DesktopGestures(IInputBackend? inner, Func<float> windowPixelsPerDesignUnit)
    {
        _inner = inner;
        _scale = windowPixelsPerDesignUnit;
    }

    public void Poll(InputFrame f)
    {
        _inner?.Poll(f);
        float s = _scale();
        if (!(s > 0)) s = 1;
        CtrlDrag(f, s);
        if (!_ctrlPinch) Wheel(f, s);
        else EndWheel();
        Tilt(f);
    }

    void CtrlDrag(InputFrame f, float s)
    {
        bool ctrl = f.KeysHeld.Contains(Key.LeftControl) || f.KeysHeld.Contains(Key.RightControl);
        bool button = f.MouseHeld[0];
        // Ctrl+click in a text field being typed in stays a click.
        if (!_ctrlPinch && ctrl && button && !_buttonBefore && InputField.selection is null)
        {
            _ctrlPinch = true;
            _ctrlCentre = f.MousePosition;
        }
        _buttonBefore = button;
        if (!_ctrlPinch) return;
        if (!button)
        {
            _ctrlPinch = false;
            return;
        }
        // Window y grows downwards, which changes nothing for a gap.
        var reach = new Vector2(PinchHalfGap * s, 0) + (f.MousePosition - _ctrlCentre);
        f.MouseHeld[0] = false;
        f.Touches.Add(new RawTouch(FingerA, _ctrlCentre + reach, Emulated: true));
        f.Touches.Add(new RawTouch(FingerB, _ctrlCentre - reach, Emulated: true));
    }

    bool _buttonBefore;

    void Wheel(InputFrame f, float s)
    {
        float notches = f.MouseWheel.Y;
        bool fresh = false;
        if (notches != 0 && !_wheelActive)
        {
            // The fingers go down this frame and move from the next, as fingers do.
            _wheelActive = true;
            fresh = true;
            _wheelCentre = f.MousePosition;
            _wheelHalf = _wheelTarget = PinchHalfGap;
        }
        if (notches != 0)
        {
            _wheelIdle = 0;
            _wheelTarget = Math.Max(2f, _wheelTarget + notches * WheelStep);
        }
        else if (_wheelActive && ++_wheelIdle > WheelLiftFrames)
        {
            EndWheel();
            return;
        }
        if (!_wheelActive) return;
        if (!fresh) _wheelHalf = _wheelTarget;
        var reach = new Vector2(_wheelHalf * s, 0);
        f.Touches.Add(new RawTouch(FingerA, _wheelCentre + reach, Emulated: true));
        f.Touches.Add(new RawTouch(FingerB, _wheelCentre - reach, Emulated: true));
    }

    void EndWheel()
    {
        _wheelActive = false;
        _wheelIdle = 0;
    }

    void Tilt(InputFrame f)
    {
        // Arrow keys move the caret while a text field is being typed in.
        bool typing = InputField.selection is not null;
        bool left = !typing && f.KeysHeld.Contains(Key.Left);
        bool right = !typing && f.KeysHeld.Contains(Key.Right);
        bool up = !typing && f.KeysHeld.Contains(Key.Up);
        bool down = !typing && f.KeysHeld.Contains(Key.Down);
        _jolt *= JoltFade;
        if (_jolt.LengthSquared() < 1e-4f) _jolt = Vector2.Zero;
        if (right && !_right) _jolt.X = JoltG;
        if (left && !_left) _jolt.X = -JoltG;
        if (up && !_up) _jolt.Y = JoltG;
        if (down && !_down) _jolt.Y = -JoltG;
        (_left, _right, _up, _down) = (left, right, up, down);
        var tilt = new Vector2((right ? TiltG : 0) - (left ? TiltG : 0), (up ? TiltG : 0) - (down ? TiltG : 0));
        if (tilt == Vector2.Zero && _jolt == Vector2.Zero) return;
        var a = tilt + _jolt;
        float flat = MathF.Sqrt(Math.Max(0f, 1f - Math.Min(1f, tilt.LengthSquared())));
        f.Acceleration = new Vector3(a.X, a.Y, -flat);
    }
}
