using System.Numerics;

namespace NightFair.Engine.UI;

/// <summary>
/// A tappable widget: a press and release over its collider runs <see cref="onClick"/>. While held
/// its target shows the pressed colour and shrinks a little; under the pointer it shows the hover
/// colour; while not interactable (itself or a group above it) it shows the disabled colour and
/// ignores taps. Needs a collider on its object (the widget sizes a box collider to itself).
/// </summary>
public class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public HandlerList onClick = new();
    /// <summary>The widget that changes colour; the widget on this object when not set.</summary>
    public Widget? tweenTarget;
    public Color hover = new(1f, 0.93f, 0.8f, 1f);
    public Color pressed = new(1f, 0.7f, 0.28f, 1f);
    public Color disabledColor = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>The target's colour at rest; taken from the target when the button wakes.</summary>
    public Color defaultColor = Color.white;
    /// <summary>How much the target shrinks while held (1: not at all).</summary>
    public float pressedScale = 0.94f;
    public bool interactable = true;

    /// <summary>The button whose click handlers are running.</summary>
    public static Button? current { get; private set; }

    bool _held, _hovered, _colorCaptured;
    Vector3 _restScale = Vector3.One;
    Transform? _scaled;

    public bool isPressed => _held;

    /// <summary>Interactable itself and under every group above it.</summary>
    public bool isEnabled
    {
        get => interactable && isActiveAndEnabled && CanvasGroup.InteractableAt(transform);
        set
        {
            interactable = value;
            if (!value) Release();
            ApplyState();
        }
    }

    Widget? Target => tweenTarget is not null && !tweenTarget.IsDestroyed ? tweenTarget : GetComponent<Widget>();

    protected internal override void Awake() => CaptureColor();

    void CaptureColor()
    {
        if (_colorCaptured) return;
        var t = Target;
        if (t is not null) defaultColor = t.color;
        _colorCaptured = true;
    }

    protected internal override void OnEnable()
    {
        CaptureColor();
        ApplyState();
    }

    protected internal override void OnDisable()
    {
        Release();
        _hovered = false;
        var t = Target;
        if (t is not null && !t.IsDestroyed) SetRgb(t, interactable ? defaultColor : disabledColor);
    }

    /// <summary>Sets the resting colour (the target's colour when not pressed or hovered).</summary>
    public void SetDefaultColor(Color c)
    {
        defaultColor = c;
        _colorCaptured = true;
        ApplyState();
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (!isEnabled) return;
        _held = true;
        var t = Target;
        if (t is not null && pressedScale != 1f)
        {
            _scaled = t.transform;
            _restScale = _scaled.localScale;
            _scaled.localScale = _restScale * pressedScale;
        }
        ApplyState();
    }

    public void OnPointerUp(PointerEvent e)
    {
        Release();
        ApplyState();
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!isEnabled) return;
        Click();
    }

    /// <summary>Runs the click handlers as a tap would.</summary>
    public void Click()
    {
        var previous = current;
        current = this;
        try { onClick.Invoke(); }
        finally { current = previous; }
    }

    public void OnPointerEnter(PointerEvent e)
    {
        _hovered = true;
        ApplyState();
    }

    public void OnPointerExit(PointerEvent e)
    {
        _hovered = false;
        Release();
        ApplyState();
    }

    void Release()
    {
        _held = false;
        if (_scaled is not null && !_scaled.IsDestroyed) _scaled.localScale = _restScale;
        _scaled = null;
    }

    void ApplyState()
    {
        var t = Target;
        if (t is null) return;
        var c = !isEnabled ? disabledColor : _held ? pressed : _hovered ? hover : defaultColor;
        SetRgb(t, c);
    }

    // The colour's alpha is the target's own (a fade on the button keeps working).
    static void SetRgb(Widget t, Color c) => t.color = new Color(c.r, c.g, c.b, t.color.a);
}

/// <summary>
/// An on/off switch: each tap flips it (within a <see cref="group"/>, turning one on turns the others
/// off). The <see cref="checkmark"/> widget is shown while on; <see cref="onChange"/> gets the new state.
/// </summary>
public class Toggle : Behaviour, IPointerClickHandler
{
    static readonly List<Toggle> _all = new();

    bool _isOn;
    public bool startsOn;
    /// <summary>Toggles with the same non-zero group are radio buttons.</summary>
    public int group;
    /// <summary>In a group, whether tapping the one that is on may turn it off.</summary>
    public bool optionCanBeNone;
    public Widget? checkmark;
    public HandlerList<bool> onChange = new();
    public bool interactable = true;

    public static Toggle? current { get; private set; }

    bool _initialised;

    public bool isOn
    {
        get => _isOn;
        set => Set(value);
    }

    protected internal override void Awake()
    {
        if (!_initialised)
        {
            _isOn = startsOn;
            _initialised = true;
        }
        ShowCheckmark();
    }

    protected internal override void OnEnable()
    {
        if (!_all.Contains(this)) _all.Add(this);
    }

    protected internal override void OnDisable() => _all.Remove(this);
    protected internal override void OnDestroy() => _all.Remove(this);

    public void OnPointerClick(PointerEvent e)
    {
        if (!interactable || !CanvasGroup.InteractableAt(transform)) return;
        if (group != 0 && _isOn && !optionCanBeNone) return;
        Set(!_isOn);
    }

    /// <summary>Sets the state; the change handlers run only when it changes and <paramref name="notify"/> is set.</summary>
    public void Set(bool value, bool notify = true)
    {
        _initialised = true;
        if (_isOn == value) return;
        _isOn = value;
        if (value && group != 0)
            foreach (var other in _all.ToArray())
                if (other != this && other.group == group && other._isOn) other.Set(false, notify);
        ShowCheckmark();
        if (!notify) return;
        var previous = current;
        current = this;
        try { onChange.Invoke(value); }
        finally { current = previous; }
    }

    void ShowCheckmark()
    {
        if (checkmark is null || checkmark.IsDestroyed) return;
        checkmark.enabled = _isOn;
    }

    /// <summary>The toggle of a group that is on, if any.</summary>
    public static Toggle? GetActiveToggle(int group)
    {
        foreach (var t in _all) if (t.group == group && t._isOn) return t;
        return null;
    }
}

/// <summary>
/// Pointer notices as handler lists a scene binds: press, release, click, hover over and out,
/// and drag. <see cref="current"/> names the trigger whose handlers are running.
/// </summary>
public sealed class EventTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler, IPointerDragHandler
{
    public HandlerList onPress = new();
    public HandlerList onRelease = new();
    public HandlerList onClick = new();
    public HandlerList onHoverOver = new();
    public HandlerList onHoverOut = new();
    public HandlerList onDrag = new();

    public static EventTrigger? current { get; private set; }
    /// <summary>The pointer notice being handled.</summary>
    public static PointerEvent currentEvent { get; private set; }

    void Run(HandlerList list, PointerEvent e)
    {
        if (!CanvasGroup.InteractableAt(transform)) return;
        var previous = current;
        current = this;
        currentEvent = e;
        try { list.Invoke(); }
        finally { current = previous; }
    }

    public void OnPointerDown(PointerEvent e) => Run(onPress, e);
    public void OnPointerUp(PointerEvent e) => Run(onRelease, e);
    public void OnPointerClick(PointerEvent e) => Run(onClick, e);
    public void OnPointerEnter(PointerEvent e) => Run(onHoverOver, e);
    public void OnPointerExit(PointerEvent e) => Run(onHoverOut, e);
    public void OnPointerDrag(PointerEvent e) => Run(onDrag, e);
}
