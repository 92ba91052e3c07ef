using System.Text;

namespace NightFair.Engine;

/// <summary>A named file asset: its bytes, and its text as UTF-8 with a byte-order mark removed.</summary>
public class TextAsset
{
    readonly byte[] _bytes;
    string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        _bytes = bytes;
    }

    public string name { get; }

    public byte[] bytes => _bytes;

    public string text => _text ??= DecodeText(_bytes);

    /// <summary>UTF-8 text of the bytes; a UTF-8 byte-order mark (or a UTF-16 one, with its encoding) is removed.</summary>
    public static string DecodeText(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
            return Encoding.UTF8.GetString(bytes[3..]);
        if (bytes.Length >= 2 && bytes[0] == 0xFF && bytes[1] == 0xFE)
            return Encoding.Unicode.GetString(bytes[2..]);
        if (bytes.Length >= 2 && bytes[0] == 0xFE && bytes[1] == 0xFF)
            return Encoding.BigEndianUnicode.GetString(bytes[2..]);
        var s = Encoding.UTF8.GetString(bytes);
        // A mark written as text (U+FEFF) at the start counts the same.
        return s.Length > 0 && s[0] == '\uFEFF' ? s[1..] : s;
    }

    public override string ToString() => text;
}
