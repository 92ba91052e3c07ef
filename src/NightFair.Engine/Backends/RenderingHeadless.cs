/*
 * Records draw calls instead of putting pixels anywhere, each stamped with the clip in force when
 * it came. Begin empties the record, the draw methods append to it and End counts the frame, so
 * the calls stay readable until the next Begin. As the class is no IFrameKeeper, DrawList.Submit
 * draws every frame here, even an unchanged one.
 */
using System.Text;
using NightFair.Engine.UI;

namespace NightFair.Engine.Backends;

/// <summary>One call a backend received, as the headless renderer keeps it.</summary>
public readonly record struct RecordedDraw(
    DrawKind Kind, string? Texture, bool Missing, RectF Source, RectF Dest, float Rotation, float Radius,
    Color Tint, string? Font, float PixelSize, string? Text, RectF? Clip);

/// <summary>
/// A renderer without a window: it keeps the calls of the last frame so tests can say what is
/// on screen, where, and in which order.
/// </summary>
public sealed class HeadlessRenderBackend : IRenderBackend
{
    readonly List<RecordedDraw> _calls = new(256);
    readonly StringBuilder _text = new();
    RectF? _clip;

    /// <summary>
    /// This is the live list, not a copy: a reference held across Begin shows the new frame's
    /// calls.
    /// </summary>
    public IReadOnlyList<RecordedDraw> Calls => _calls;
    public Viewport Viewport { get; private set; }
    public int Frames { get; private set; }

    public void Begin(Viewport viewport)
    {
        Viewport = viewport;
        _calls.Clear();
        // DrawList sends SetClip only on a change and starts from no clip, so the frame must start
        // unclipped here too.
        _clip = null;
    }

    public void DrawQuad(TextureInfo texture, RectF source, RectF dest, float rotation, Color tint) =>
        _calls.Add(new RecordedDraw(DrawKind.Quad, texture.Name, texture.Missing, source, dest, rotation, 0, tint, null, 0, null, _clip));

    public void DrawRect(RectF dest, float radius, Color color) =>
        _calls.Add(new RecordedDraw(DrawKind.Rect, null, false, default, dest, 0, radius, color, null, 0, null, _clip));

    public void DrawGlyphs(FontFace face, float pixelSize, ReadOnlySpan<GlyphDraw> glyphs)
    {
        _text.Clear();
        // These bounds span pen positions, not glyph shapes. Pens at X 10, 18 and 26 on baseline
        // 40 give X 10, Y 40, width 16, height 0.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var g in glyphs)
        {
            _text.Append(char.ConvertFromUtf32(g.Codepoint));
            minX = Math.Min(minX, g.X); maxX = Math.Max(maxX, g.X);
            minY = Math.Min(minY, g.Y); maxY = Math.Max(maxY, g.Y);
        }
        // An empty run has no first glyph and leaves the bounds at their extreme start values, so
        // it gets an empty rectangle and white. Otherwise the first glyph's colour stands for the
        // whole run.
        var dest = glyphs.Length == 0 ? default : new RectF(minX, minY, maxX - minX, maxY - minY);
        var tint = glyphs.Length == 0 ? Color.white : glyphs[0].Color;
        _calls.Add(new RecordedDraw(DrawKind.Glyphs, null, face.Missing, default, dest, 0, 0, tint, face.Name, pixelSize, _text.ToString(), _clip));
    }

    public void SetClip(RectF? clip) => _clip = clip;

    public void End() => Frames++;

    /// <summary>The glyph runs drawn, as text without markup, in drawing order.</summary>
    public IEnumerable<string> Texts => _calls.Where(c => c.Kind == DrawKind.Glyphs).Select(c => c.Text ?? "");

    /// <summary>
    /// The index counts calls of all kinds, so it can be compared with one from IndexOfTexture to
    /// tell which was drawn first; -1 means not found.
    /// </summary>
    public int IndexOfText(string fragment)
    {
        for (int i = 0; i < _calls.Count; i++)
            if (_calls[i].Kind == DrawKind.Glyphs && _calls[i].Text!.Contains(fragment, StringComparison.Ordinal)) return i;
        return -1;
    }

    public int IndexOfTexture(string name)
    {
        for (int i = 0; i < _calls.Count; i++)
            if (_calls[i].Kind == DrawKind.Quad && _calls[i].Texture == name) return i;
        return -1;
    }
}
