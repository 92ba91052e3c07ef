using System.Numerics;
using NightFair.Engine.Backends;

namespace NightFair.Engine.UI;

/// <summary>A picture by name: a PNG below &lt;data&gt;/art, as a sprite widget shows it.</summary>
public sealed class Sprite
{
    static readonly Dictionary<string, Sprite> _cache = new(StringComparer.Ordinal);

    Sprite(string name) => this.name = name;

    public string name { get; }
    public TextureInfo texture => TextureLibrary.Get(name);
    public int width => texture.Width;
    public int height => texture.Height;
    public Vector2 size => new(width, height);

    public static Sprite Get(string name)
    {
        lock (_cache)
        {
            if (!_cache.TryGetValue(name, out var s)) _cache[name] = s = new Sprite(name);
            return s;
        }
    }

    public override string ToString() => name;
}

public enum SpriteType { Simple, Sliced }

/// <summary>
/// A sprite widget: the picture <see cref="spriteName"/> stretched over the widget, or, when
/// <see cref="type"/> is <see cref="SpriteType.Sliced"/>, drawn with its <see cref="border"/>
/// kept at its own size and the middle stretched (a 9-patch).
/// </summary>
public class SpriteWidget : Widget
{
    public string spriteName = "";
    public SpriteType type = SpriteType.Simple;
    /// <summary>Slice borders in texture pixels: left, bottom, right, top.</summary>
    public Vector4 border;
    public bool fillCenter = true;

    TextureInfo? _tex;
    string? _texFor;

    /// <summary>The picture shown; null when none is set.</summary>
    public Sprite? sprite
    {
        get => string.IsNullOrEmpty(spriteName) ? null : Sprite.Get(spriteName);
        set => spriteName = value?.name ?? "";
    }

    public TextureInfo? mainTexture
    {
        get
        {
            if (string.IsNullOrEmpty(spriteName)) return null;
            if (!ReferenceEquals(_texFor, spriteName)) { _tex = TextureLibrary.Get(spriteName); _texFor = spriteName; }
            return _tex;
        }
    }

    /// <summary>Makes the widget the size of its picture in pixels (one pixel per design unit).</summary>
    public void MakePixelPerfect()
    {
        var t = mainTexture;
        if (t is null) return;
        width = t.Width;
        height = t.Height;
    }

    public void ResizeToSprite() => MakePixelPerfect();

    internal override void Fill(UiBatch b)
    {
        var tex = mainTexture;
        if (tex is null) return;
        var tint = b.WidgetColor;
        var r = localRect;
        if (type == SpriteType.Sliced && !tex.Missing && border != Vector4.Zero) FillSliced(b, tex, r, tint);
        else b.Quad(tex, new RectF(0, 0, tex.Width, tex.Height), r, tint);
    }

    void FillSliced(UiBatch b, TextureInfo tex, RectF r, Color tint)
    {
        float bl = border.X, bb = border.Y, br = border.Z, bt = border.W;
        // Borders larger than the widget shrink together so the corners still meet.
        float kx = bl + br > r.Width && bl + br > 0 ? r.Width / (bl + br) : 1f;
        float ky = bb + bt > r.Height && bb + bt > 0 ? r.Height / (bb + bt) : 1f;
        Span<float> xs = stackalloc float[] { r.X, r.X + bl * kx, r.Right - br * kx, r.Right };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + bb * ky, r.Bottom - bt * ky, r.Bottom };
        float tw = tex.Width, th = tex.Height;
        Span<float> us = stackalloc float[] { 0, bl, tw - br, tw };
        // Texture rows run top down; local rows bottom up.
        Span<float> vs = stackalloc float[] { th, th - bb, bt, 0 };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !fillCenter) continue;
                var local = new RectF(xs[col], ys[row], xs[col + 1] - xs[col], ys[row + 1] - ys[row]);
                if (local.Width <= 0 || local.Height <= 0) continue;
                var src = new RectF(us[col], vs[row + 1], us[col + 1] - us[col], vs[row] - vs[row + 1]);
                if (src.Width <= 0 || src.Height <= 0) continue;
                b.Quad(tex, src, local, tint);
            }
    }
}

/// <summary>
/// A whole texture over the widget, with a UV rectangle so the picture can be offset and
/// scrolled (it repeats beyond its edges).
/// </summary>
public class TextureWidget : Widget
{
    public string textureName = "";
    /// <summary>The part of the texture shown, in 0..1 (x right, y up).</summary>
    public RectF uvRect = new(0, 0, 1, 1);

    public TextureInfo? mainTexture => string.IsNullOrEmpty(textureName) ? null : TextureLibrary.Get(textureName);

    /// <summary>The UV offset, as a material's main-texture offset would be.</summary>
    public Vector2 mainTextureOffset
    {
        get => new(uvRect.X, uvRect.Y);
        set => uvRect = uvRect with { X = value.X, Y = value.Y };
    }

    public void MakePixelPerfect()
    {
        var t = mainTexture;
        if (t is null) return;
        width = t.Width * uvRect.Width;
        height = t.Height * uvRect.Height;
    }

    internal override void Fill(UiBatch b)
    {
        var tex = mainTexture;
        if (tex is null) return;
        float tw = tex.Width, th = tex.Height;
        var src = new RectF(uvRect.X * tw, (1f - uvRect.Y - uvRect.Height) * th, uvRect.Width * tw, uvRect.Height * th);
        b.Quad(tex, src, localRect, b.WidgetColor);
    }
}

/// <summary>Scrolls a texture widget's UV offset at a steady speed (UV units a second), wrapping at 1.</summary>
public sealed class TextureScroller : Behaviour, IUiAnimated
{
    public Vector2 speed = new(0.1f, 0);
    public bool ignoreTimeScale;
    TextureWidget? _target;

    protected internal override void OnEnable()
    {
        _target = GetComponent<TextureWidget>();
        UiSystem.Ensure().Register(this);
    }

    protected internal override void OnDisable() => UiSystem.Current?.Unregister(this);

    void IUiAnimated.Advance(float dt, float udt)
    {
        if (_target is null) return;
        float d = ignoreTimeScale ? udt : dt;
        var o = _target.mainTextureOffset + speed * d;
        o.X -= MathF.Floor(o.X);
        o.Y -= MathF.Floor(o.Y);
        _target.mainTextureOffset = o;
    }
}

/// <summary>A filled rectangle with rounded corners, in the widget's colour: panels and frames without art.</summary>
public class RectWidget : Widget
{
    public float cornerRadius;
    /// <summary>An outline of this width inside the edge, drawn in <see cref="outlineColor"/> (0: none).</summary>
    public float outlineWidth;
    public Color outlineColor = Color.black;

    internal override void Fill(UiBatch b)
    {
        var r = localRect;
        if (outlineWidth > 0)
        {
            b.Rect(r, cornerRadius, b.Tint(outlineColor));
            float o = Math.Min(outlineWidth, Math.Min(r.Width, r.Height) / 2f);
            r = new RectF(r.X + o, r.Y + o, r.Width - 2 * o, r.Height - 2 * o);
            b.Rect(r, Math.Max(0, cornerRadius - o), b.WidgetColor);
        }
        else b.Rect(r, cornerRadius, b.WidgetColor);
    }
}
