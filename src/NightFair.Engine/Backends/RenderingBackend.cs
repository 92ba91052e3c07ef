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

/// <summary>
/// A backend that can show the frame it drew last again, without drawing it anew, while the draw
/// list stays the same as the one before.
/// </summary>
public interface IFrameKeeper
{
    /// <summary>Called in place of drawing when the list is the same as the last one sent; false when
    /// no frame is kept (the list is then drawn).</summary>
    bool ShowKept(DrawList list, Viewport viewport);

    /// <summary>Called after a list was drawn: <paramref name="keep"/> when it was the same as the one
    /// before, so the frame may be kept; otherwise a kept frame is out of date.</summary>
    void FrameDrawn(bool keep, Viewport viewport);

    /// <summary>Whether two commands put the same pixels on screen (a glyph run's glyphs are compared by
    /// the list). A backend that rounds what it is given may count commands the same that differ by less.</summary>
    bool SameOnScreen(in DrawCommand now, in DrawCommand then) => DrawList.SameDrawing(now, then);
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
    // What was sent last, to tell an unchanged frame.
    readonly List<DrawCommand> _sent = new(1024);
    readonly List<RectF> _sentClips = new(8);
    GlyphDraw[] _sentGlyphs = new GlyphDraw[4096];
    int _sentGlyphCount;
    Viewport _sentViewport;
    bool _hasSent;
    int _sameFrames;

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

    /// <summary>The last <see cref="Submit"/> showed the backend's kept frame instead of drawing.</summary>
    public bool LastShownKept { get; private set; }

    /// <summary>
    /// Sends everything to a backend in order, switching the clip only where it changes. A backend
    /// that keeps frames shows its kept one again when the list is the same as the last one sent.
    /// </summary>
    public void Submit(IRenderBackend backend, Viewport viewport)
    {
        var keeper = backend as IFrameKeeper;
        bool same = SameAsSent(viewport, keeper);
        _sameFrames = same ? _sameFrames + 1 : 0;
        Remember(viewport);
        LastShownKept = same && keeper is not null && keeper.ShowKept(this, viewport);
        if (LastShownKept) return;
        Draw(backend, viewport);
        // Keeping a frame costs a copy (and the first one sets up its target, tens of milliseconds
        // in a software GL): only a picture that has stood still half a second is kept, not one that
        // moves every few frames, nor the start-up scenes' frames on the way to the title.
        keeper?.FrameDrawn(_sameFrames >= KeepAfter, viewport);
    }

    /// <summary>Frames in a row the same as the one before, after which a frame is kept.</summary>
    public const int KeepAfter = 30;

    void Draw(IRenderBackend backend, Viewport viewport)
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

    /// <summary>Whether this frame's list draws what the last one sent did (who asked is not compared).</summary>
    bool SameAsSent(Viewport viewport, IFrameKeeper? keeper)
    {
        if (!_hasSent || viewport != _sentViewport || _commands.Count != _sent.Count || _glyphCount != _sentGlyphCount) return false;
        if (!System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_clips).SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_sentClips))) return false;
        var now = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_commands);
        var then = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_sent);
        for (int i = 0; i < now.Length; i++)
            if (keeper is null ? !SameDrawing(now[i], then[i]) : !keeper.SameOnScreen(now[i], then[i])) return false;
        var g = System.Runtime.InteropServices.MemoryMarshal.AsBytes(_glyphs.AsSpan(0, _glyphCount));
        return g.SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(_sentGlyphs.AsSpan(0, _glyphCount)));
    }

    /// <summary>Two commands alike in everything drawn (who asked and the text as given aside).</summary>
    public static bool SameDrawing(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && ReferenceEquals(a.Texture, b.Texture) && ReferenceEquals(a.Face, b.Face) &&
        a.Dest == b.Dest && a.Source == b.Source && a.Tint == b.Tint && a.Rotation == b.Rotation &&
        a.Radius == b.Radius && a.PixelSize == b.PixelSize && a.Clip == b.Clip &&
        a.GlyphStart == b.GlyphStart && a.GlyphCount == b.GlyphCount;

    void Remember(Viewport viewport)
    {
        _sent.Clear();
        _sent.AddRange(_commands);
        _sentClips.Clear();
        _sentClips.AddRange(_clips);
        if (_sentGlyphs.Length < _glyphCount) _sentGlyphs = new GlyphDraw[_glyphs.Length];
        Array.Copy(_glyphs, _sentGlyphs, _glyphCount);
        _sentGlyphCount = _glyphCount;
        _sentViewport = viewport;
        _hasSent = true;
    }
}
