using System.Numerics;

namespace NightFair.Engine.UI;

public enum TweenStyle { Once, Loop, PingPong }

public enum TweenMethod { Linear, EaseIn, EaseOut, EaseInOut }

public enum TweenDirection { Reverse = -1, Forward = 1 }

/// <summary>
/// A value animated between two ends over <see cref="duration"/> seconds, after <see cref="delay"/>.
/// Switching the component on plays it (forward unless <see cref="PlayReverse"/> turned it round);
/// a single pass switches itself off at its end and runs <see cref="onFinished"/>. Loops wrap,
/// ping-pongs turn at each end. Runs on scaled time unless <see cref="ignoreTimeScale"/>.
/// </summary>
public abstract class Tweener : Behaviour, IUiAnimated
{
    public float duration = 1f;
    public float delay;
    public TweenStyle style = TweenStyle.Once;
    public TweenMethod method = TweenMethod.Linear;
    public bool ignoreTimeScale;
    /// <summary>Tweens of one object can be told apart by group.</summary>
    public int tweenGroup;
    public HandlerList onFinished = new();

    /// <summary>The tween whose finished handlers are running.</summary>
    public static Tweener? current { get; private set; }

    double _factor;
    int _dir = 1;
    bool _tweenStarted;
    double _startTime;
    // The clock when it was last played: its timeline (after the delay) counts from here.
    double _playTime;

    /// <summary>Where the tween stands, 0 (from) to 1 (to), before easing.</summary>
    public float tweenFactor
    {
        get => (float)_factor;
        set => Sample(Math.Clamp(value, 0f, 1f), false);
    }

    public TweenDirection direction => _dir < 0 ? TweenDirection.Reverse : TweenDirection.Forward;

    /// <summary>Switched on and not yet at the end of a single pass.</summary>
    public bool isPlaying => isActiveAndEnabled;

    double Now => ignoreTimeScale ? Runtime.Current.Clock.UnscaledTime : Runtime.Current.Clock.Time;

    protected internal override void OnEnable()
    {
        if (!_tweenStarted) _playTime = Now;
        UiSystem.Ensure().Register(this);
    }

    protected internal override void OnDisable()
    {
        _tweenStarted = false;
        UiSystem.Current?.Unregister(this);
    }

    void IUiAnimated.Advance(float dt, float udt)
    {
        double now = Now;
        double d = ignoreTimeScale ? udt : dt;
        if (!_tweenStarted)
        {
            _tweenStarted = true;
            _startTime = _playTime + delay;
        }
        if (now < _startTime - 1e-9) return;
        // Only the part of the frame after the delay counts, so values follow the timeline exactly.
        double step = Math.Min(d, now - _startTime);
        if (step < 0) step = 0;
        _factor += duration > 0 ? _dir * step / duration : _dir;

        switch (style)
        {
            case TweenStyle.Loop:
                if (_factor > 1 || _factor < 0) _factor -= Math.Floor(_factor);
                break;
            case TweenStyle.PingPong:
                while (_factor > 1 || _factor < 0)
                {
                    if (_factor > 1) _factor = 2 - _factor;
                    else _factor = -_factor;
                    _dir = -_dir;
                }
                break;
            default:
                if ((_dir > 0 && _factor >= 1 - 1e-9) || (_dir < 0 && _factor <= 1e-9))
                {
                    _factor = _dir > 0 ? 1 : 0;
                    Apply(true);
                    enabled = false;
                    Finish();
                    return;
                }
                break;
        }
        Apply(false);
    }

    void Apply(bool finished) => OnUpdate(Ease(method, (float)_factor), finished);

    void Finish()
    {
        var previous = current;
        current = this;
        try { onFinished.Invoke(); }
        finally { current = previous; }
    }

    /// <summary>Applies the value at a factor (eased).</summary>
    public void Sample(float factor, bool isFinished)
    {
        _factor = Math.Clamp(factor, 0f, 1f);
        Apply(isFinished);
    }

    protected abstract void OnUpdate(float factor, bool isFinished);

    public static float Ease(TweenMethod m, float t) => m switch
    {
        TweenMethod.EaseIn => t * t,
        TweenMethod.EaseOut => 1 - (1 - t) * (1 - t),
        TweenMethod.EaseInOut => t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t),
        _ => t,
    };

    /// <summary>Plays from where it stands, toward the end (forward) or the start.</summary>
    public void Play(bool forward)
    {
        _dir = forward ? 1 : -1;
        if (!enabled) enabled = true;
    }

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    /// <summary>Turns the direction round and plays.</summary>
    public void Toggle() => Play(_dir < 0);

    /// <summary>Back to the start of the current direction (from for forward, to for reverse), applied now.</summary>
    public void ResetToBeginning()
    {
        _tweenStarted = false;
        _playTime = Now;
        _factor = _dir < 0 ? 1 : 0;
        Apply(false);
    }

    public abstract void SetStartToCurrentValue();
    public abstract void SetEndToCurrentValue();

    /// <summary>The tween of this type on the object (added when missing), restarted from its start.</summary>
    public static T Begin<T>(GameObject go, float duration) where T : Tweener, new()
    {
        var t = go.GetComponent<T>() ?? go.AddComponent<T>();
        t.duration = duration;
        t.delay = 0;
        t.style = TweenStyle.Once;
        t._dir = 1;
        t._factor = 0;
        t._tweenStarted = false;
        t._playTime = t.Now;
        t.enabled = true;
        return t;
    }
}

/// <summary>Moves the object from one local (or world) position to another.</summary>
public sealed class TweenPosition : Tweener
{
    public Vector3 from, to;
    public bool worldSpace;

    public Vector3 value
    {
        get => worldSpace ? transform.position : transform.localPosition;
        set { if (worldSpace) transform.position = value; else transform.localPosition = value; }
    }

    protected override void OnUpdate(float f, bool finished) => value = Vector3.Lerp(from, to, f);
    public override void SetStartToCurrentValue() => from = value;
    public override void SetEndToCurrentValue() => to = value;

    public static TweenPosition Begin(GameObject go, float duration, Vector3 pos, bool worldSpace = false)
    {
        var t = go.GetComponent<TweenPosition>() ?? go.AddComponent<TweenPosition>();
        t.worldSpace = worldSpace;
        t.from = t.value;
        t.to = pos;
        Begin<TweenPosition>(go, duration);
        if (duration <= 0) { t.Sample(1, true); t.enabled = false; }
        return t;
    }
}

/// <summary>Fades the alpha of the widget on the object (else its panel, else its group).</summary>
public sealed class TweenAlpha : Tweener
{
    public float from = 1f, to = 1f;

    public float value
    {
        get
        {
            foreach (var c in gameObject._components)
                switch (c)
                {
                    case Widget w: return w.color.a;
                    case Panel p: return p.alpha;
                    case CanvasGroup g: return g.alpha;
                }
            return 1f;
        }
        set
        {
            foreach (var c in gameObject._components)
                switch (c)
                {
                    case Widget w: w.alpha = value; return;
                    case Panel p: p.alpha = value; return;
                    case CanvasGroup g: g.alpha = value; return;
                }
        }
    }

    protected override void OnUpdate(float f, bool finished) => value = from + (to - from) * f;
    public override void SetStartToCurrentValue() => from = value;
    public override void SetEndToCurrentValue() => to = value;

    public static TweenAlpha Begin(GameObject go, float duration, float alpha)
    {
        var t = go.GetComponent<TweenAlpha>() ?? go.AddComponent<TweenAlpha>();
        t.from = t.value;
        t.to = alpha;
        Begin<TweenAlpha>(go, duration);
        if (duration <= 0) { t.Sample(1, true); t.enabled = false; }
        return t;
    }
}

/// <summary>Blends the colour (alpha included) of the widget on the object.</summary>
public sealed class TweenColor : Tweener
{
    public Color from = Color.white, to = Color.white;

    Widget? Target => GetComponent<Widget>();

    public Color value
    {
        get => Target?.color ?? Color.white;
        set { var w = Target; if (w is not null) w.color = value; }
    }

    protected override void OnUpdate(float f, bool finished) => value = Color.LerpUnclamped(from, to, f);
    public override void SetStartToCurrentValue() => from = value;
    public override void SetEndToCurrentValue() => to = value;

    public static TweenColor Begin(GameObject go, float duration, Color color)
    {
        var t = go.GetComponent<TweenColor>() ?? go.AddComponent<TweenColor>();
        t.from = t.value;
        t.to = color;
        Begin<TweenColor>(go, duration);
        if (duration <= 0) { t.Sample(1, true); t.enabled = false; }
        return t;
    }
}

/// <summary>Turns the object between two local rotations (Euler angles; the z angle is what a flat scene uses).</summary>
public sealed class TweenRotation : Tweener
{
    public Vector3 from, to;

    protected override void OnUpdate(float f, bool finished) => transform.localEulerAngles = Vector3.Lerp(from, to, f);
    public override void SetStartToCurrentValue() => from = transform.localEulerAngles;
    public override void SetEndToCurrentValue() => to = transform.localEulerAngles;

    public static TweenRotation Begin(GameObject go, float duration, float zDegrees)
    {
        var t = go.GetComponent<TweenRotation>() ?? go.AddComponent<TweenRotation>();
        t.from = t.transform.localEulerAngles;
        t.to = new Vector3(0, 0, zDegrees);
        Begin<TweenRotation>(go, duration);
        return t;
    }
}

/// <summary>Scales the object between two local scales.</summary>
public sealed class TweenScale : Tweener
{
    public Vector3 from = Vector3.One, to = Vector3.One;

    protected override void OnUpdate(float f, bool finished) => transform.localScale = Vector3.Lerp(from, to, f);
    public override void SetStartToCurrentValue() => from = transform.localScale;
    public override void SetEndToCurrentValue() => to = transform.localScale;

    public static TweenScale Begin(GameObject go, float duration, Vector3 scale)
    {
        var t = go.GetComponent<TweenScale>() ?? go.AddComponent<TweenScale>();
        t.from = t.transform.localScale;
        t.to = scale;
        Begin<TweenScale>(go, duration);
        return t;
    }
}
