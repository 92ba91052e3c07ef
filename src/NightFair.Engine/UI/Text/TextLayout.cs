/*
 * Turns a string into placed glyphs and a width for each line. Build resets the state, gets tokens
 * from Markup.Parse or makes one for the whole string, and feeds the code points to AddChar, which
 * measures each and adds it at the pen, first closing the line through EndLine or WrapAt when it
 * would not fit. Those two keep the line number, line start and pen in step with the glyph list.
 * Alignment is not stored in the glyphs: LineOffset works it out from the line widths of the last
 * Build. Glyphs and LineWidths expose the reused buffers, so the next Build changes what an
 * earlier caller holds.
 */
namespace NightFair.Engine.UI;

/// <summary>
/// The order matters: LineOffset takes the value modulo 3 as the column (0 left, 1 centre, 2
/// right), so members must stay in rows of three.
/// </summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>One placed character: pen position along its line (before alignment), its advance, line and colour.</summary>
public struct LayoutGlyph
{
    public int Codepoint;
    public float X;
    public float Advance;
    public int Line;
    public Color Color;
}

/// <summary>
/// Lays text out in lines: markup colours, forced breaks at "\n", and wrapping to a width —
/// Latin text at spaces, CJK text between any two characters except before closing punctuation
/// (which may hang past the edge) and after opening brackets. Buffers are kept between builds.
/// </summary>
public sealed class TextLayout
{
    readonly List<LayoutGlyph> _glyphs = new(64);
    readonly List<float> _lineWidths = new(4);
    readonly List<MarkupToken> _tokens = new(16);
    readonly List<Color> _colors = new(4);

    public IReadOnlyList<LayoutGlyph> Glyphs => _glyphs;
    public IReadOnlyList<float> LineWidths => _lineWidths;
    public int LineCount => Math.Max(1, _lineWidths.Count);
    /// <summary>The widest line.</summary>
    public float Width { get; private set; }
    /// <summary>Lines times size, plus the spacing between them.</summary>
    public float Height { get; private set; }
    public float Size { get; private set; }
    public float SpacingY { get; private set; }
    public float Ascent { get; private set; }
    /// <summary>Lines were dropped to keep within the line limit.</summary>
    public bool Truncated { get; private set; }

    /// <summary>
    /// Distance from the top of one line to the top of the next. Height is this times the line
    /// count, less one SpacingY: three lines of size 28 with spacing 4 give 92.
    /// </summary>
    public float LinePitch => Size + SpacingY;

    // Build state.
    float _x, _maxWidth, _spacingX, _size;
    /// <summary>
    /// _lineStart and _breakAt are indices into _glyphs: the current line's first glyph, and the
    /// glyph that would open the next line if this one overflows (-1 when there is no such place).
    /// A _maxLines of zero or less means no limit, as does such a _maxWidth for wrapping.
    /// </summary>
    int _line, _lineStart, _breakAt, _maxLines;
    bool _stopped, _dropSpaces;
    FontFace _face = null!;
    ITextMeasure _m = null!;

    public void Build(string? text, FontFace face, float size, float spacingX, float spacingY,
                      float maxWidth, int maxLines, bool markup, ITextMeasure measure)
    {
        _glyphs.Clear();
        _lineWidths.Clear();
        _tokens.Clear();
        _colors.Clear();
        _colors.Add(Color.white);
        Truncated = false;
        _face = face; _m = measure;
        _size = Size = size;
        SpacingY = spacingY;
        _spacingX = spacingX;
        _maxWidth = maxWidth;
        _maxLines = maxLines;
        _x = 0; _line = 0; _lineStart = 0; _breakAt = -1; _stopped = false; _dropSpaces = false;
        Ascent = measure.Ascent(face, size);
        text ??= "";

        if (markup) Markup.Parse(text, _tokens);
        else if (text.Length > 0) _tokens.Add(new MarkupToken { Kind = MarkupKind.Text, Start = 0, Length = text.Length });

        for (int t = 0; t < _tokens.Count && !_stopped; t++)
        {
            var tok = _tokens[t];
            switch (tok.Kind)
            {
                case MarkupKind.Text:
                    int end = tok.Start + tok.Length;
                    for (int i = tok.Start; i < end && !_stopped; i++)
                    {
                        int cp = text[i];
                        // A surrogate pair becomes one code point, and the ++i in the conversion
                        // skips its low half. A half without its partner inside the same token is
                        // passed on as it is.
                        if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
                            cp = char.ConvertToUtf32(text[i], text[++i]);
                        AddChar(cp);
                    }
                    break;
                case MarkupKind.PushColor: _colors.Add(tok.Color); break;
                // The white entry added at the start is never popped, so the top of the stack
                // exists even when pops outnumber pushes.
                case MarkupKind.PopColor: if (_colors.Count > 1) _colors.RemoveAt(_colors.Count - 1); break;
            }
        }
        // The last line has no break after it, so it is closed here. This also gives empty text
        // one line of width 0.
        if (!_stopped) EndLine();

        float w = 0;
        foreach (var lw in _lineWidths) w = Math.Max(w, lw);
        Width = w;
        int lines = LineCount;
        Height = lines * size + (lines - 1) * spacingY;
    }

    void AddChar(int cp)
    {
        if (cp == '\r') return;
        if (cp == '\n')
        {
            EndLine();
            _dropSpaces = false;
            return;
        }
        if (cp == '\t') cp = ' ';
        bool space = IsSpace(cp);
        // Spaces that follow a wrap at a space are swallowed, so the new line starts with a
        // visible character. A forced break clears the flag, which keeps indentation after "\n".
        if (_dropSpaces && space) return;
        _dropSpaces = false;
        float adv = _m.Advance(_face, cp, _size);
        int count = _glyphs.Count;
        // Break places are noted before the overflow test, so the spot just before the current
        // character can be used at once. The first character of a line gets none.
        if (count > _lineStart)
        {
            int prev = _glyphs[count - 1].Codepoint;
            if (IsSpace(prev) && !space) _breakAt = count;
            else if (!space && (TextMeasure.IsWide(prev) || TextMeasure.IsWide(cp)) && !NoStart(cp) && !NoEnd(prev) && !IsSpace(prev))
                _breakAt = count;
        }
        // The 0.01 absorbs float rounding in the summed advances. A line's first character is
        // placed even if it is wider than the limit, otherwise no progress would be made.
        if (_maxWidth > 0 && count > _lineStart && _x + adv > _maxWidth + 0.01f)
        {
            if (space)
            {
                EndLine();
                _dropSpaces = true;
                return;
            }
            // With a noted break the tail of the line moves down; without one, a long word is cut
            // before this character. Closing punctuation takes the branch below, and where no
            // suitable wide character precedes it, it is added past the edge.
            if (!NoStart(cp))
            {
                if (_breakAt > _lineStart) WrapAt(_breakAt);
                else EndLine();
                if (_stopped) return;
            }
            else if (count - 1 > _lineStart && TextMeasure.IsWide(_glyphs[count - 1].Codepoint) && !NoStart(_glyphs[count - 1].Codepoint))
            {
                // Closing punctuation may not start a line: the character before it goes down with it.
                WrapAt(count - 1);
                if (_stopped) return;
            }
        }
        _glyphs.Add(new LayoutGlyph { Codepoint = cp, X = _x, Advance = adv, Line = _line, Color = _colors[^1] });
        _x += adv + _spacingX;
    }

    float WidthOf(int from, int to)
    {
        // Trailing spaces do not count toward a line's width.
        int last = to - 1;
        while (last >= from && IsSpace(_glyphs[last].Codepoint)) last--;
        if (last < from) return 0;
        var g = _glyphs[last];
        // Measured to the end of the last visible glyph, so the letter spacing added after it is
        // left out.
        return g.X - _glyphs[from].X + g.Advance;
    }

    void EndLine()
    {
        _lineWidths.Add(WidthOf(_lineStart, _glyphs.Count));
        _line++;
        _lineStart = _glyphs.Count;
        _x = 0;
        _breakAt = -1;
        if (_maxLines > 0 && _line >= _maxLines) { _stopped = true; Truncated = true; }
    }

    /// <summary>
    /// Ends the line before glyph k and moves the later glyphs to the next one. With advances of 10
    /// and a limit of 45, "ab cd" overflows at d: k is 3, the first line's width is 20, c moves
    /// from X 30 to 0 and d is then placed at 10.
    /// </summary>
    void WrapAt(int k)
    {
        // The break lies just before the character not yet added, so there is nothing to move.
        if (k >= _glyphs.Count) { EndLine(); return; }
        _lineWidths.Add(WidthOf(_lineStart, k));
        _line++;
        if (_maxLines > 0 && _line >= _maxLines)
        {
            // The glyphs after the break would belong to a line beyond the limit, so they are
            // removed.
            _glyphs.RemoveRange(k, _glyphs.Count - k);
            _lineStart = _glyphs.Count;
            _stopped = true;
            Truncated = true;
            return;
        }
        float dx = _glyphs[k].X;
        for (int j = k; j < _glyphs.Count; j++)
        {
            // LayoutGlyph is a struct, so the changed copy has to be written back into the list.
            var g = _glyphs[j];
            g.X -= dx;
            g.Line = _line;
            _glyphs[j] = g;
        }
        _x -= dx;
        _lineStart = k;
        _breakAt = -1;
    }

    /// <summary>Where each line starts for an alignment in a block of the given width.</summary>
    public float LineOffset(int line, float blockWidth, TextAlignment a)
    {
        // A line without a stored width counts as empty. In a block of 200, a line of 120 starts
        // at 40 when centred and at 80 when right-aligned.
        float lw = line < _lineWidths.Count ? _lineWidths[line] : 0;
        return ((int)a % 3) switch
        {
            1 => (blockWidth - lw) / 2f,
            2 => blockWidth - lw,
            _ => 0,
        };
    }

    public static bool IsSpace(int cp) => cp == ' ' || cp == 0x3000 || cp == 0xA0;

    // Characters that may not begin a line (they hang at the end of the previous one instead).
    public static bool NoStart(int cp) => cp switch
    {
        '、' or '。' or '，' or '．' or '・' or '：' or '；' or '？' or '！' or 'ー' or '〜' or '…' or '‥' => true,
        '」' or '』' or '）' or '】' or '〕' or '〉' or '》' or '］' or '｝' or '〙' or '〗' => true,
        'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ' or 'ゎ' => true,
        'ァ' or 'ィ' or 'ゥ' or 'ェ' or 'ォ' or 'ッ' or 'ャ' or 'ュ' or 'ョ' or 'ヮ' or 'ヵ' or 'ヶ' => true,
        ',' or '.' or '!' or '?' or ')' or ']' or '}' or ':' or ';' => true,
        _ => false,
    };

    // Characters after which a line may not end.
    public static bool NoEnd(int cp) => cp switch
    {
        '「' or '『' or '（' or '【' or '〔' or '〈' or '《' or '［' or '｛' or '〘' or '〖' or '(' or '[' or '{' => true,
        _ => false,
    };
}
