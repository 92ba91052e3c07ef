using System.Numerics;

namespace NightFair.Engine.UI;

public enum AnimProperty
{
    PositionX, PositionY, PositionZ, ScaleX, ScaleY, Rotation,
    Alpha, ColorR, ColorG, ColorB, Width, Height,
    /// <summary>The value is an index into the clip's <see cref="AnimClip.sprites"/>.</summary>
    Sprite,
    /// <summary>Above 0.5 the object is switched on, else off.</summary>
    Active,
}

public struct AnimKey
{
    public float time;
    public float value;
    public AnimKey(float time, float value) { this.time = time; this.value = value; }
}

/// <summary>Keyframes of one property of the animator's object or of a child reached by path.</summary>
public sealed class AnimCurve
{
    public string path = "";
    public AnimProperty property;
    public List<AnimKey> keys = new();
    /// <summary>Hold each key's value until the next (no blending).</summary>
    public bool step;

    public float Evaluate(float t)
    {
        if (keys.Count == 0) return 0;
        if (t <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (t > b.time) continue;
            var a = keys[i - 1];
            if (step) return t >= b.time ? b.value : a.value;
            float span = b.time - a.time;
            return span <= 0 ? b.value : a.value + (b.value - a.value) * (t - a.time) / span;
        }
        return keys[^1].value;
    }
}

/// <summary>A named call made when the clip's time passes <see cref="time"/> (sent to the animator's object by name).</summary>
public sealed class AnimEvent
{
    public float time;
    public string function = "";
    public string? stringParameter;
    public float? floatParameter;
    public int? intParameter;

    public object? Parameter => stringParameter ?? (object?)intParameter ?? floatParameter;
}

/// <summary>An animation as data: curves of keyframes, events at times, and the sprites a sprite curve picks from.</summary>
public sealed class AnimClip
{
    public string name = "";
    /// <summary>Seconds; 0 takes the last key or event time.</summary>
    public float length;
    public bool loop;
    public List<AnimCurve> curves = new();
    public List<AnimEvent> events = new();
    public List<string> sprites = new();

    public float Length
    {
        get
        {
            if (length > 0) return length;
            float l = 0;
            foreach (var c in curves) if (c.keys.Count > 0) l = Math.Max(l, c.keys[^1].time);
            foreach (var e in events) l = Math.Max(l, e.time);
            return l;
        }
    }
}

/// <summary>A state of an animator: a clip, a speed, and optionally the state that follows when it ends.</summary>
public sealed class AnimState
{
    public string name = "";
    public AnimClip? clip;
    public float speed = 1f;
    /// <summary>Played when this state's clip ends (not for looping clips).</summary>
    public string? next;
}

/// <summary>
/// Plays named states (clips of keyframes). Clip events are sent by name to the object's
/// components as the clip passes them; when a state's clip ends, <see cref="onStateEnd"/> runs with
/// the state's name and the state's <see cref="AnimState.next"/> starts, if any.
/// </summary>
public sealed class StateAnimator : Behaviour, IUiAnimated
{
    public List<AnimState> states = new();
    /// <summary>Played when the animator wakes (none when empty).</summary>
    public string defaultState = "";
    public float speed = 1f;
    public bool ignoreTimeScale;
    public HandlerList<string> onStateEnd = new();

    AnimState? _state;
    float _time;
    // Events after this time and up to the current time are still to be sent.
    float _cursor;
    bool _playing;
    Transform?[] _targets = Array.Empty<Transform?>();

    public string currentState => _state?.name ?? "";
    public float time => _time;
    public float normalizedTime => _state?.clip is { } c && c.Length > 0 ? _time / c.Length : 0;
    public bool isPlaying => _playing;

    public bool IsPlaying(string state) => _playing && _state?.name == state;

    public AnimState? GetState(string name)
    {
        foreach (var s in states) if (s.name == name) return s;
        return null;
    }

    protected internal override void Start()
    {
        if (_state is null && !string.IsNullOrEmpty(defaultState)) Play(defaultState);
    }

    protected internal override void OnEnable() => UiSystem.Ensure().Register(this);
    protected internal override void OnDisable() => UiSystem.Current?.Unregister(this);

    /// <summary>Starts a state from a point of its clip (0 the start, 1 the end); unknown names are logged.</summary>
    public void Play(string state, float normalizedStart = 0f)
    {
        var s = GetState(state);
        if (s is null)
        {
            Log.Warning($"animator on '{name}' has no state '{state}'");
            return;
        }
        _state = s;
        _playing = true;
        var clip = s.clip;
        _time = clip is null ? 0 : Math.Clamp(normalizedStart, 0f, 1f) * clip.Length;
        _cursor = _time - 1e-6f;
        ResolveTargets();
        Apply();
    }

    public void Stop() => _playing = false;

    void ResolveTargets()
    {
        var clip = _state?.clip;
        int n = clip?.curves.Count ?? 0;
        if (_targets.Length != n) _targets = new Transform?[n];
        for (int i = 0; i < n; i++)
        {
            var path = clip!.curves[i].path;
            _targets[i] = string.IsNullOrEmpty(path) ? transform : transform.Find(path);
            if (_targets[i] is null) Log.Warning($"animator on '{name}': clip '{clip.name}' names '{path}', which is not there");
        }
    }

    void IUiAnimated.Advance(float dt, float udt)
    {
        if (!_playing || _state is null) return;
        var clip = _state.clip;
        if (clip is null) { End(); return; }
        float d = (ignoreTimeScale ? udt : dt) * speed * _state.speed;
        float len = clip.Length;
        _time += d;
        if (clip.loop && len > 0)
        {
            while (_time >= len)
            {
                if (!FireEvents(clip, len)) return;
                _time -= len;
                _cursor = -1e-6f;
            }
            Apply();
            FireEvents(clip, _time);
            return;
        }
        if (_time >= len)
        {
            _time = len;
            Apply();
            if (FireEvents(clip, len)) End();
            return;
        }
        Apply();
        FireEvents(clip, _time);
    }

    /// <summary>Sends the events after the cursor up to <paramref name="to"/>; false when one of them changed the state.</summary>
    bool FireEvents(AnimClip clip, float to)
    {
        var events = clip.events;
        float from = _cursor;
        _cursor = to;
        var state = _state;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.time <= from || e.time > to || string.IsNullOrEmpty(e.function)) continue;
            gameObject.SendMessage(e.function, e.Parameter);
            if (_state != state || !_playing) return false;
        }
        return true;
    }

    void End()
    {
        var ended = _state!;
        _playing = false;
        onStateEnd.Invoke(ended.name);
        if (!_playing && !string.IsNullOrEmpty(ended.next)) Play(ended.next);
    }

    void Apply()
    {
        var clip = _state?.clip;
        if (clip is null) return;
        for (int i = 0; i < clip.curves.Count && i < _targets.Length; i++)
        {
            var t = _targets[i];
            if (t is null || t.IsDestroyed) continue;
            var c = clip.curves[i];
            float v = c.Evaluate(_time);
            switch (c.property)
            {
                case AnimProperty.PositionX: { var p = t.localPosition; p.X = v; t.localPosition = p; break; }
                case AnimProperty.PositionY: { var p = t.localPosition; p.Y = v; t.localPosition = p; break; }
                case AnimProperty.PositionZ: { var p = t.localPosition; p.Z = v; t.localPosition = p; break; }
                case AnimProperty.ScaleX: { var s = t.localScale; s.X = v; t.localScale = s; break; }
                case AnimProperty.ScaleY: { var s = t.localScale; s.Y = v; t.localScale = s; break; }
                case AnimProperty.Rotation: t.localRotation = v; break;
                case AnimProperty.Active: t.gameObject.SetActive(v > 0.5f); break;
                default:
                    var w = t.gameObject.GetComponent<Widget>();
                    if (w is null) break;
                    switch (c.property)
                    {
                        case AnimProperty.Alpha: w.alpha = v; break;
                        case AnimProperty.ColorR: w.color.r = v; break;
                        case AnimProperty.ColorG: w.color.g = v; break;
                        case AnimProperty.ColorB: w.color.b = v; break;
                        case AnimProperty.Width: w.width = v; break;
                        case AnimProperty.Height: w.height = v; break;
                        case AnimProperty.Sprite:
                            int k = (int)MathF.Floor(v + 1e-4f);
                            if (w is SpriteWidget sw && k >= 0 && k < clip.sprites.Count) sw.spriteName = clip.sprites[k];
                            break;
                    }
                    break;
            }
        }
    }
}

/// <summary>
/// Flips the sprite widget on its object through a list of pictures at a frame rate; a single run
/// stops on its last frame and runs <see cref="onFinished"/>.
/// </summary>
public sealed class SpriteAnimation : Behaviour, IUiAnimated
{
    public List<string> frames = new();
    public float framesPerSecond = 12f;
    public bool loop = true;
    public bool playOnEnable = true;
    public bool ignoreTimeScale;
    public HandlerList onFinished = new();

    float _time;
    bool _playing;
    int _frame = -1;

    public bool isPlaying => _playing;
    public int frameIndex => Math.Max(0, _frame);

    protected internal override void OnEnable()
    {
        UiSystem.Ensure().Register(this);
        if (playOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        _playing = false;
        UiSystem.Current?.Unregister(this);
    }

    public void Play()
    {
        _playing = true;
        ShowFrame((int)(_time * framesPerSecond));
    }

    public void Stop() => _playing = false;

    /// <summary>Back to the first frame (shown now); playing goes on if it was.</summary>
    public void ResetToBeginning()
    {
        _time = 0;
        _frame = -1;
        ShowFrame(0);
    }

    void IUiAnimated.Advance(float dt, float udt)
    {
        if (!_playing || frames.Count == 0 || framesPerSecond <= 0) return;
        _time += ignoreTimeScale ? udt : dt;
        int f = (int)(_time * framesPerSecond + 1e-4f);
        if (f >= frames.Count)
        {
            if (loop)
            {
                float period = frames.Count / framesPerSecond;
                _time -= period * MathF.Floor(_time / period);
                f = (int)(_time * framesPerSecond + 1e-4f) % frames.Count;
            }
            else
            {
                ShowFrame(frames.Count - 1);
                _playing = false;
                onFinished.Invoke();
                return;
            }
        }
        ShowFrame(f);
    }

    void ShowFrame(int f)
    {
        if (frames.Count == 0) return;
        f = Math.Clamp(f, 0, frames.Count - 1);
        if (f == _frame) return;
        _frame = f;
        var w = GetComponent<SpriteWidget>();
        if (w is not null) w.spriteName = frames[f];
    }
}
