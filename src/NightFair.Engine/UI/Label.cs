using System.Numerics;
using NightFair.Engine.Backends;

namespace NightFair.Engine.UI;

public enum LabelOverflow
{
    /// <summary>Wraps to the width; lines that do not fit the height are cut.</summary>
    ClampContent,
    /// <summary>No wrapping: the widget takes the size of its text.</summary>
    ResizeFreely,
    /// <summary>Wraps to the width; the height grows and shrinks with the text.</summary>
    ResizeHeight,
}

/// <summary>
/// A text widget: Noto Sans JP ("game") or Noto Sans SC ("kit"), regular or bold, at
/// <see cref="fontSize"/> design units per em. Lines are <see cref="fontSize"/> +
/// <see cref="spacingY"/> apart; markup colours words ("[ff8800]word[-]") and the dialogue's wait
/// tags are passed over. Layout is redone only when something it depends on changes.
/// </summary>
public class Label : Widget
{
    public string text = "";
    public string font = FontLibrary.Game;
    public bool bold;
    public int fontSize = 28;
    public float spacingX;
    public float spacingY;
    public TextAlignment alignment = TextAlignment.UpperLeft;
    public LabelOverflow overflow = LabelOverflow.ClampContent;
    public bool supportMarkup = true;
    /// <summary>At most this many lines (0: no limit beyond the height).</summary>
    public int maxLineCount;
    /// <summary>Draws a text caret after the last character (an input field sets it while selected).</summary>
    public bool caretVisible;

    readonly TextLayout _layout = new();
    // What the layout was built from.
    string? _lText;
    FontFace? _lFace;
    int _lSize = -1, _lMaxLines = -1, _lMeasureVersion = -1;
    float _lSpX, _lSpY, _lWrap = -1;
    bool _lMarkup;
    LabelOverflow _lOverflow;
    FontFace? _face;
    string? _faceFor;
    bool _faceBold;

    public FontFace fontFace
    {
        get
        {
            if (_face is null || !ReferenceEquals(_faceFor, font) || _faceBold != bold)
            {
                _face = FontLibrary.Get(font, bold);
                _faceFor = font;
                _faceBold = bold;
            }
            return _face;
        }
    }

    public TextLayout layout
    {
        get { ProcessText(); return _layout; }
    }

    /// <summary>The size the text takes: widest line by the lines' height.</summary>
    public Vector2 printedSize
    {
        get { ProcessText(); return new Vector2(_layout.Width, _layout.Height); }
    }

    public int lineCount
    {
        get { ProcessText(); return _layout.LineCount; }
    }

    /// <summary>The text without markup, as shown.</summary>
    public string visibleText => supportMarkup ? Markup.Strip(text ?? "") : text ?? "";

    /// <summary>Lays the text out now if anything changed, and applies the overflow's size.</summary>
    public void ProcessText()
    {
        var face = fontFace;
        float wrap = overflow == LabelOverflow.ResizeFreely ? 0 : Math.Max(1, width);
        int maxLines = maxLineCount;
        if (overflow == LabelOverflow.ClampContent)
        {
            float pitch = fontSize + spacingY;
            int fit = pitch > 0 ? Math.Max(1, (int)MathF.Floor((height + spacingY + 0.01f) / pitch)) : 1;
            maxLines = maxLines > 0 ? Math.Min(maxLines, fit) : fit;
        }
        if (!ReferenceEquals(_lText, text) || _lFace != face || _lSize != fontSize || _lSpX != spacingX || _lSpY != spacingY
            || _lWrap != wrap || _lMaxLines != maxLines || _lMarkup != supportMarkup || _lOverflow != overflow
            || _lMeasureVersion != TextMeasure.Version)
        {
            _layout.Build(text, face, fontSize, spacingX, spacingY, wrap, maxLines, supportMarkup, TextMeasure.Current);
            _lText = text; _lFace = face; _lSize = fontSize; _lSpX = spacingX; _lSpY = spacingY;
            _lWrap = wrap; _lMaxLines = maxLines; _lMarkup = supportMarkup; _lOverflow = overflow;
            _lMeasureVersion = TextMeasure.Version;
            var glyphs = _layout.Glyphs;
            for (int i = 0; i < glyphs.Count; i++) face.Use(glyphs[i].Codepoint);
        }
        switch (overflow)
        {
            case LabelOverflow.ResizeFreely:
                width = MathF.Ceiling(_layout.Width);
                height = _layout.Height;
                break;
            case LabelOverflow.ResizeHeight:
                height = _layout.Height;
                break;
        }
    }

    /// <summary>The size the text would take at this width (no wrapping at 0), without changing the label.</summary>
    public Vector2 CalculatePrintedSize(string value, float wrapWidth = 0)
    {
        var l = new TextLayout();
        l.Build(value, fontFace, fontSize, spacingX, spacingY, wrapWidth, 0, supportMarkup, TextMeasure.Current);
        return new Vector2(l.Width, l.Height);
    }

    internal override void UpdateGeometry() => ProcessText();

    internal override void Fill(UiBatch b)
    {
        ProcessText();
        var glyphs = _layout.Glyphs;
        var r = localRect;
        float top = ((int)alignment / 3) switch
        {
            1 => r.Y + r.Height / 2f + _layout.Height / 2f,
            2 => r.Y + _layout.Height,
            _ => r.Bottom,
        };
        float pitch = _layout.LinePitch;
        float ascent = _layout.Ascent;
        var tint = b.WidgetColor;
        float pixelSize = fontSize * b.ScaleY;
        var span = b.BeginGlyphs(glyphs.Count, out int start);
        int n = 0;
        int line = -1;
        float lineX = 0;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Line != line)
            {
                line = g.Line;
                lineX = r.X + _layout.LineOffset(line, r.Width, alignment);
            }
            if (TextLayout.IsSpace(g.Codepoint)) continue;
            var p = b.LocalToWindow(lineX + g.X, top - line * pitch - ascent);
            span[n++] = new GlyphDraw
            {
                Codepoint = g.Codepoint, X = p.X, Y = p.Y,
                Color = new Color(g.Color.r * tint.r, g.Color.g * tint.g, g.Color.b * tint.b, g.Color.a * tint.a),
            };
        }
        b.EndGlyphs(fontFace, pixelSize, start, n, text);
        if (caretVisible)
        {
            int last = Math.Max(0, _layout.LineCount - 1);
            float cx = r.X + _layout.LineOffset(last, r.Width, alignment) + (last < _layout.LineWidths.Count ? _layout.LineWidths[last] : 0);
            float cy = top - last * pitch;
            b.Rect(new RectF(cx + 1, cy - fontSize, Math.Max(2f, fontSize / 14f), fontSize), 0, tint);
        }
    }
}
