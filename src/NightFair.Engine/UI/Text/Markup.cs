using System.Globalization;

namespace NightFair.Engine.UI;

public enum MarkupKind : byte
{
    /// <summary>Characters shown: <see cref="MarkupToken.Start"/> and <see cref="MarkupToken.Length"/> in the source text.</summary>
    Text,
    /// <summary>"[rrggbb]" or "[rrggbbaa]": the colour of what follows.</summary>
    PushColor,
    /// <summary>"[-]": back to the colour before the last push.</summary>
    PopColor,
    /// <summary>"[w…]": a typing pause per character from here (the dialogue typer's tag; never shown).</summary>
    WaitStart,
    /// <summary>"[/w]": the typing pause back to normal.</summary>
    WaitEnd,
}

public struct MarkupToken
{
    public MarkupKind Kind;
    public int Start, Length;
    public Color Color;
    /// <summary>Seconds per character of a wait tag (0 when it carries no number).</summary>
    public float Seconds;
}

/// <summary>
/// The label markup: "[rrggbb]text[-]" colours text (tags nest), "[w0.5]…[/w]" are the dialogue
/// typer's wait tags, which a label passes over without showing. Any other bracket, and an
/// unclosed "[", is shown as written. A tag never spans a line break.
/// </summary>
public static class Markup
{
    /// <summary>Splits text into tokens (appended to <paramref name="into"/>, which is not cleared).</summary>
    public static void Parse(string text, List<MarkupToken> into)
    {
        int runStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '[' && TryParseTag(text, i, out var tag, out int end))
            {
                if (i > runStart) into.Add(new MarkupToken { Kind = MarkupKind.Text, Start = runStart, Length = i - runStart });
                into.Add(tag);
                i = end;
                runStart = i;
                continue;
            }
            i++;
        }
        if (text.Length > runStart) into.Add(new MarkupToken { Kind = MarkupKind.Text, Start = runStart, Length = text.Length - runStart });
    }

    public static List<MarkupToken> Parse(string text)
    {
        var list = new List<MarkupToken>();
        Parse(text, list);
        return list;
    }

    /// <summary>Reads the tag that starts at <paramref name="at"/> ('['); <paramref name="end"/> is the index after its ']'.</summary>
    public static bool TryParseTag(string text, int at, out MarkupToken token, out int end)
    {
        token = default;
        end = at;
        if (at >= text.Length || text[at] != '[') return false;
        int close = -1;
        for (int j = at + 1; j < text.Length; j++)
        {
            char c = text[j];
            if (c == ']') { close = j; break; }
            if (c == '[' || c == '\n') return false;
        }
        if (close < 0) return false;
        var body = text.AsSpan(at + 1, close - at - 1);
        end = close + 1;
        token.Start = at;
        token.Length = end - at;
        if (body.Length == 1 && body[0] == '-') { token.Kind = MarkupKind.PopColor; return true; }
        if ((body.Length == 6 || body.Length == 8) && IsHex(body))
        {
            uint v = uint.Parse(body, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (body.Length == 6) v = (v << 8) | 0xFF;
            token.Kind = MarkupKind.PushColor;
            token.Color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            return true;
        }
        if (body.Length >= 2 && body[0] == '/' && body[1] == 'w' && IsWaitArgument(body[2..])) { token.Kind = MarkupKind.WaitEnd; return true; }
        if (body.Length >= 1 && body[0] == 'w' && IsWaitArgument(body[1..]))
        {
            token.Kind = MarkupKind.WaitStart;
            token.Seconds = WaitSeconds(body);
            return true;
        }
        end = at;
        return false;
    }

    static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (char c in s) if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    // "[w]", "[w0.5]", "[w=0.5]", "[w 0.5s]": a number with little around it; "[world]" is text.
    static bool IsWaitArgument(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
            if (!(char.IsAsciiDigit(c) || c is '.' or '=' or ' ' or ':' or 's')) return false;
        return true;
    }

    /// <summary>The pause a wait tag sets: the tag's digits and dots read as a number; 0 when there is none.</summary>
    public static float WaitSeconds(ReadOnlySpan<char> tag)
    {
        Span<char> buf = stackalloc char[Math.Min(tag.Length, 64)];
        int n = 0;
        foreach (char c in tag)
            if ((char.IsAsciiDigit(c) || c == '.') && n < buf.Length) buf[n++] = c;
        return n > 0 && float.TryParse(buf[..n], NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;
    }

    /// <summary>The text as shown: tags removed, everything else kept.</summary>
    public static string Strip(string text)
    {
        if (text.IndexOf('[') < 0) return text;
        var sb = new System.Text.StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '[' && TryParseTag(text, i, out _, out int end)) { i = end; continue; }
            sb.Append(text[i++]);
        }
        return sb.ToString();
    }
}
