namespace NightFair.Engine.UI;

/// <summary>
/// Widths for text layout. Sizes are em sizes in design units (a 28 font draws CJK characters
/// about 28 units wide). The renderer places glyphs where layout says, so what is measured is
/// what is drawn.
/// </summary>
public interface ITextMeasure
{
    /// <summary>How far the pen moves after the character.</summary>
    float Advance(FontFace face, int codepoint, float size);

    /// <summary>From the top of a line (size units tall) down to its baseline.</summary>
    float Ascent(FontFace face, float size);
}

public static class TextMeasure
{
    static ITextMeasure _current = new FontMetricsMeasure();

    /// <summary>What labels measure with; changing it lays every label out again.</summary>
    public static ITextMeasure Current
    {
        get => _current;
        set { _current = value ?? new FontMetricsMeasure(); Version++; }
    }

    public static int Version { get; private set; }

    /// <summary>Full-width characters: CJK ideographs, kana, hangul, full-width forms.</summary>
    public static bool IsWide(int cp) =>
        cp >= 0x1100 && (cp <= 0x115F ||
        cp is >= 0x2E80 and <= 0xA4CF and not 0x303F ||
        cp is >= 0xAC00 and <= 0xD7A3 ||
        cp is >= 0xF900 and <= 0xFAFF ||
        cp is >= 0xFE30 and <= 0xFE4F ||
        cp is >= 0xFF00 and <= 0xFF60 ||
        cp is >= 0xFFE0 and <= 0xFFE6 ||
        cp is >= 0x20000 and <= 0x3FFFD);
}

/// <summary>Fixed advances: wide characters one em, everything else half an em. For tests and missing fonts.</summary>
public sealed class FixedAdvanceMeasure : ITextMeasure
{
    public float WideAdvance { get; init; } = 1f;
    public float NarrowAdvance { get; init; } = 0.5f;
    public float AscentRatio { get; init; } = 0.88f;

    public float Advance(FontFace face, int codepoint, float size) =>
        size * (TextMeasure.IsWide(codepoint) ? WideAdvance : NarrowAdvance);

    public float Ascent(FontFace face, float size) => size * AscentRatio;
}

/// <summary>Advances from the face's own metrics; fixed ones for a face without a file.</summary>
public sealed class FontMetricsMeasure : ITextMeasure
{
    static readonly FixedAdvanceMeasure Fallback = new();

    public float Advance(FontFace face, int codepoint, float size)
    {
        var m = face.Metrics;
        if (m is null) return Fallback.Advance(face, codepoint, size);
        return m.AdvanceUnits(codepoint) * size / m.UnitsPerEm;
    }

    public float Ascent(FontFace face, float size)
    {
        var m = face.Metrics;
        if (m is null) return Fallback.Ascent(face, size);
        // The typographic box fits the em (CJK fonts: 880 above, 120 below), so lines of one em hold it.
        float asc = m.TypoAscender, desc = -m.TypoDescender;
        return asc + desc > 0 ? size * asc / (asc + desc) : size * 0.88f;
    }
}
