using System.Numerics;
using NightFair.Engine.Backends;
using NightFair.Engine.UI;

namespace NightFair.Engine;

/// <summary>
/// The 2D sprite kit's common base: a picture of the art folder (one pixel per unit) with a
/// colour and a scale of its own, apart from the transform's.
/// </summary>
public abstract class BaseSprite2D : Renderer
{
    public string spriteName = "";
    public Vector3 scale = Vector3.One;
    PictureCache _picture;

    protected TextureInfo? Picture => _picture.Get(spriteName);

    internal override void UpdateGeometry()
    {
        var tex = Picture;
        if (tex is null) return;
        width = tex.Width * Math.Abs(scale.X);
        height = tex.Height * Math.Abs(scale.Y);
    }

    internal override void Fill(UiBatch b)
    {
        var tex = Picture;
        if (tex is null) return;
        FillPart(b, tex, 0, 0, 1, 1);
    }

    /// <summary>Draws the part of the picture between two corners given as fractions of it (y up).</summary>
    internal void FillPart(UiBatch b, TextureInfo tex, float u0, float v0, float u1, float v1)
    {
        float w = tex.Width * Math.Abs(scale.X), h = tex.Height * Math.Abs(scale.Y);
        if (u1 <= u0 || v1 <= v0) return;
        var local = new RectF(-pivot.X * w + u0 * w, -pivot.Y * h + v0 * h, (u1 - u0) * w, (v1 - v0) * h);
        // Texture rows run top down.
        var source = new RectF(u0 * tex.Width, (1f - v1) * tex.Height, (u1 - u0) * tex.Width, (v1 - v0) * tex.Height);
        b.Quad(tex, source, local, b.WidgetColor);
    }
}

/// <summary>The kit's plain sprite.</summary>
public class Sprite2D : BaseSprite2D
{
}

/// <summary>A kit sprite showing only the part of its picture between two corners (fractions, y up).</summary>
public class ClippedSprite2D : BaseSprite2D
{
    public Vector2 clipBottomLeft = Vector2.Zero;
    public Vector2 clipTopRight = Vector2.One;

    internal override void Fill(UiBatch b)
    {
        var tex = Picture;
        if (tex is null) return;
        FillPart(b, tex, Math.Clamp(clipBottomLeft.X, 0, 1), Math.Clamp(clipBottomLeft.Y, 0, 1),
            Math.Clamp(clipTopRight.X, 0, 1), Math.Clamp(clipTopRight.Y, 0, 1));
    }
}

/// <summary>The kit's text: a label.</summary>
public class TextMesh2D : Label
{
}

public enum SpriteClipWrap { Loop, Once }

/// <summary>A flip-book clip of the kit: sprite names shown at a frame rate.</summary>
public sealed class SpriteAnimationClip2D
{
    public string name = "";
    public List<string> frames = new();
    public float fps = 30f;
    public SpriteClipWrap wrapMode = SpriteClipWrap.Loop;
}

/// <summary>
/// Plays clips of sprite names on the kit sprite of its object. A clip played once stops on its
/// last frame and calls <see cref="AnimationCompleted"/>.
/// </summary>
public sealed class SpriteAnimator2D : Behaviour, IUiAnimated
{
    public List<SpriteAnimationClip2D> library = new();
    public int defaultClipId;
    public bool playAutomatically;
    public bool ignoreTimeScale;

    /// <summary>Called when a clip played once reaches its end.</summary>
    public Action<SpriteAnimator2D, SpriteAnimationClip2D>? AnimationCompleted;

    float _time;
    int _frame;
    bool _playing;
    bool _autoPlayed;

    public SpriteAnimationClip2D? CurrentClip { get; private set; }

    public SpriteAnimationClip2D? DefaultClip =>
        library.Count == 0 ? null : library[Math.Clamp(defaultClipId, 0, library.Count - 1)];

    public bool Playing => _playing;

    public int CurrentFrame => _frame;

    public BaseSprite2D? Sprite => GetComponent<BaseSprite2D>();

    protected internal override void OnEnable()
    {
        UiSystem.Ensure().Register(this);
        if (playAutomatically && !_autoPlayed)
        {
            _autoPlayed = true;
            Play(DefaultClip);
        }
    }

    protected internal override void OnDisable() => UiSystem.Current?.Unregister(this);

    /// <summary>Plays the current clip, or the default one when none was played yet.</summary>
    public void Play() => Play(CurrentClip ?? DefaultClip);

    /// <summary>Starts the clip from its first frame, unless it is the one already playing.</summary>
    public void Play(SpriteAnimationClip2D? clip)
    {
        if (clip is null) return;
        if (_playing && ReferenceEquals(clip, CurrentClip)) return;
        CurrentClip = clip;
        _playing = true;
        _time = 0;
        ShowFrame(0);
    }

    public void Play(string clipName)
    {
        foreach (var c in library)
            if (c.name == clipName) { Play(c); return; }
        Log.Warning($"sprite animator on '{name}' has no clip '{clipName}'");
    }

    public void Stop() => _playing = false;

    /// <summary>Shows a frame of the current clip (the default one when none) and goes on from there.</summary>
    public void SetFrame(int frame)
    {
        CurrentClip ??= DefaultClip;
        var clip = CurrentClip;
        if (clip is null || clip.frames.Count == 0) return;
        frame = Math.Clamp(frame, 0, clip.frames.Count - 1);
        _time = clip.fps > 0 ? frame / clip.fps : 0;
        ShowFrame(frame);
    }

    void IUiAnimated.Advance(float dt, float udt)
    {
        var clip = CurrentClip;
        if (!_playing || clip is null || clip.frames.Count == 0 || clip.fps <= 0) return;
        _time += ignoreTimeScale ? udt : dt;
        int f = (int)(_time * clip.fps + 1e-4f);
        if (f >= clip.frames.Count)
        {
            if (clip.wrapMode == SpriteClipWrap.Loop)
            {
                float period = clip.frames.Count / clip.fps;
                _time -= period * MathF.Floor(_time / period);
                f = (int)(_time * clip.fps + 1e-4f) % clip.frames.Count;
            }
            else
            {
                ShowFrame(clip.frames.Count - 1);
                _playing = false;
                AnimationCompleted?.Invoke(this, clip);
                return;
            }
        }
        ShowFrame(f);
    }

    void ShowFrame(int f)
    {
        _frame = f;
        var clip = CurrentClip;
        if (clip is null || f < 0 || f >= clip.frames.Count) return;
        var sprite = Sprite;
        if (sprite is not null) sprite.spriteName = clip.frames[f];
    }
}
