using System.Numerics;
using NightFair.Engine.UI;

namespace NightFair.Engine.Backends;

/// <summary>
/// What a renderer must be able to draw. Every coordinate is in window pixels, origin top left,
/// y down; rotations are degrees clockwise on screen. Calls come between <see cref="Begin"/> and
/// <see cref="End"/>, in drawing order.
/// </summary>
public interface IRenderBackend
{
    void Begin(Viewport viewport);

    /// <summary>A textured quad: <paramref name="source"/> in texture pixels (a negative width or height mirrors),
    /// <paramref name="dest"/> before rotation, turned about its centre.</summary>
    void DrawQuad(TextureInfo texture, RectF source, RectF dest, float rotation, Color tint);

    /// <summary>A filled rectangle, with rounded corners when the radius is above zero.</summary>
    void DrawRect(RectF dest, float radius, Color color);

    /// <summary>A run of glyphs of one face at one pixel size. Each glyph's X is its pen position and Y its baseline.</summary>
    void DrawGlyphs(FontFace face, float pixelSize, ReadOnlySpan<GlyphDraw> glyphs);

    /// <summary>Limits drawing to a rectangle; null lifts the limit.</summary>
    void SetClip(RectF? clip);

    void End();
}

/// <summary>A backend that looks over a frame's whole list before drawing it (to make its textures ready at once).</summary>
public interface IPreparesFrame
{
    void Prepare(DrawList list);
}

/// <summary>A rectangle in window pixels (origin top left, y down) or in any flat space.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= X + Width && p.Y <= Y + Height;

    public static RectF Intersect(RectF a, RectF b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.Right, b.Right), y1 = Math.Min(a.Bottom, b.Bottom);
        return new RectF(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>One glyph to draw: pen position and baseline in window pixels.</summary>
public struct GlyphDraw
{
    public int Codepoint;
    public float X, Y;
    public Color Color;
}

public enum DrawKind : byte { Quad, Rect, Glyphs }

/// <summary>One entry of the frame's draw list.</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public TextureInfo? Texture;
    public FontFace? Face;
    public RectF Source;
    public RectF Dest;
    public float Rotation;
    public float Radius;
    public float PixelSize;
    public Color Tint;
    public int GlyphStart, GlyphCount;
    /// <summary>Index into the list's clip rectangles, or -1.</summary>
    public int Clip;
    /// <summary>The widget (or immediate-mode caller) that asked for it, for inspection.</summary>
    public object? Owner;
    /// <summary>The text of a glyph run, as given (markup included), for inspection.</summary>
    public string? Text;
}

/// <summary>
/// The frame's drawing, built from the widget tree and sent to a backend in order. Buffers are
/// kept between frames, so a steady frame allocates nothing.
/// </summary>
public sealed class DrawList
{
    readonly List<DrawCommand> _commands = new(1024);
    readonly List<RectF> _clips = new(8);
    GlyphDraw[] _glyphs = new GlyphDraw[4096];
    int _glyphCount;

    public IReadOnlyList<DrawCommand> Commands => _commands;
    public IReadOnlyList<RectF> Clips => _clips;
    public ReadOnlySpan<GlyphDraw> Glyphs => _glyphs.AsSpan(0, _glyphCount);
    public int Count => _commands.Count;

    public void Clear()
    {
        _commands.Clear();
        _clips.Clear();
        _glyphCount = 0;
    }

    public int AddClip(RectF r)
    {
        _clips.Add(r);
        return _clips.Count - 1;
    }

    public void Add(in DrawCommand c) => _commands.Add(c);

    /// <summary>Room for n more glyphs; returns the span to fill and its start index.</summary>
    public Span<GlyphDraw> ReserveGlyphs(int n, out int start)
    {
        if (_glyphCount + n > _glyphs.Length)
            Array.Resize(ref _glyphs, Math.Max(_glyphs.Length * 2, _glyphCount + n));
        start = _glyphCount;
        _glyphCount += n;
        return _glyphs.AsSpan(start, n);
    }

    /// <summary>Gives back glyphs reserved but not used (clipped lines).</summary>
    public void TrimGlyphs(int start, int used) => _glyphCount = start + used;

    public ReadOnlySpan<GlyphDraw> GlyphsOf(in DrawCommand c) => _glyphs.AsSpan(c.GlyphStart, c.GlyphCount);

    /// <summary>Sends everything to a backend in order, switching the clip only where it changes.</summary>
    public void Submit(IRenderBackend backend, Viewport viewport)
    {
        (backend as IPreparesFrame)?.Prepare(this);
        backend.Begin(viewport);
        int clip = -1;
        for (int i = 0; i < _commands.Count; i++)
        {
            var c = _commands[i];
            if (c.Clip != clip)
            {
                clip = c.Clip;
                backend.SetClip(clip < 0 ? null : _clips[clip]);
            }
            switch (c.Kind)
            {
                case DrawKind.Quad: backend.DrawQuad(c.Texture!, c.Source, c.Dest, c.Rotation, c.Tint); break;
                case DrawKind.Rect: backend.DrawRect(c.Dest, c.Radius, c.Tint); break;
                case DrawKind.Glyphs: backend.DrawGlyphs(c.Face!, c.PixelSize, GlyphsOf(c)); break;
            }
        }
        if (clip != -1) backend.SetClip(null);
        backend.End();
    }
}
