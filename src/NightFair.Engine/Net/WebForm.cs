using System.Globalization;
using System.Text;

namespace NightFair.Engine;

/// <summary>Fields of a form POST, sent URL-encoded in the order they were added.</summary>
public sealed class WebForm
{
    readonly List<KeyValuePair<string, string>> _fields = new();

    public void AddField(string fieldName, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        _fields.Add(new(fieldName, value ?? ""));
    }

    public void AddField(string fieldName, int value) => AddField(fieldName, value.ToString(CultureInfo.InvariantCulture));

    public IReadOnlyList<KeyValuePair<string, string>> fields => _fields;

    public string contentType => "application/x-www-form-urlencoded";

    /// <summary>The body: name=value pairs joined by "&amp;".</summary>
    public byte[] data => Encoding.ASCII.GetBytes(EncodedText);

    public string EncodedText
    {
        get
        {
            var sb = new StringBuilder();
            foreach (var (k, v) in _fields)
            {
                if (sb.Length > 0) sb.Append('&');
                Escape(sb, k);
                sb.Append('=');
                Escape(sb, v);
            }
            return sb.ToString();
        }
    }

    /// <summary>application/x-www-form-urlencoded escaping: letters, digits and "*-._" stay, a space is "+", the rest is %XX of UTF-8.</summary>
    public static string Escape(string s)
    {
        var sb = new StringBuilder(s.Length);
        Escape(sb, s);
        return sb.ToString();
    }

    static void Escape(StringBuilder sb, string s)
    {
        Span<byte> buf = stackalloc byte[4];
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '*' or '-' or '.' or '_')
            {
                sb.Append(c);
                continue;
            }
            if (c == ' ')
            {
                sb.Append('+');
                continue;
            }
            int len;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                len = Encoding.UTF8.GetBytes(s.AsSpan(i, 2), buf);
                i++;
            }
            else len = Encoding.UTF8.GetBytes(s.AsSpan(i, 1), buf);
            for (int b = 0; b < len; b++) sb.Append('%').Append(buf[b].ToString("X2", CultureInfo.InvariantCulture));
        }
    }
}
