/*
 * Turns JSON held in a char array into a JSONObject, JSONArray, string, long, double, bool or
 * null. ParseValue peeks at the next token and hands over to the reader for that kind; objects and
 * arrays share the loop in ParseMembers, whose callback calls ParseValue again for nested values.
 * The methods keep no state between calls: index is the read position, moved past what was
 * consumed, and success must come in as true, because the code here only ever clears it. After a
 * failure the result means nothing and index stays where reading stopped.
 */
using System.Globalization;
using System.Text;
using NightFair.Engine;

namespace java.org.json;

/// <summary>The tokenizer and recursive-descent parser behind <see cref="JSONObject"/> and <see cref="JSONArray"/>.</summary>
static class Parser
{
    /// <summary>
    /// ParseNumber takes the longest run of these characters and leaves it to double.TryParse to
    /// judge their order, so 1-2 is cut out whole and then refused.
    /// </summary>
    const string NumberChars = "0123456789+-.eE";

    /// <summary>
    /// A null result stands for the JSON word null as well as for a failure, so test success and
    /// not the result. Text after the value is not examined; index is left just past the value for
    /// the caller.
    /// </summary>
    public static object? ParseValue(char[] json, ref int index, ref bool success)
    {
        switch (LookAhead(json, index))
        {
            case JSONObject.TOKEN_CURLY_OPEN: return ParseObject(json, ref index, ref success);
            case JSONObject.TOKEN_SQUARED_OPEN: return ParseArray(json, ref index, ref success);
            case JSONObject.TOKEN_STRING: return ParseString(json, ref index, ref success);
            case JSONObject.TOKEN_NUMBER: return ParseNumber(json, ref index, ref success);
            case JSONObject.TOKEN_TRUE: NextToken(json, ref index); return true;
            case JSONObject.TOKEN_FALSE: NextToken(json, ref index); return false;
            case JSONObject.TOKEN_NULL: NextToken(json, ref index); return null;
        }
        // Reached at the end of input, on an unknown character, and on a closing bracket, colon or
        // comma where a value is due, as in {"a":}.
        success = false;
        return null;
    }

    static JSONObject? ParseObject(char[] json, ref int index, ref bool success)
    {
        var obj = new JSONObject();
        // The callback gets the container, index and success as parameters because a lambda cannot
        // capture ref parameters.
        return ParseMembers(json, ref index, ref success, JSONObject.TOKEN_CURLY_CLOSE, obj, static (o, json, ref index, ref success) =>
        {
            var name = ParseString(json, ref index, ref success);
            // The order of the tests matters: the colon is consumed only after a complete name.
            if (!success || name is null || NextToken(json, ref index) != JSONObject.TOKEN_COLON)
            {
                success = false;
                return;
            }
            var value = ParseValue(json, ref index, ref success);
            if (!success) return;
            switch (value)
            {
                case bool b: o.put(name, b); break;
                case double d: o.put(name, d); break;
                case int i: o.put(name, i); break;
                case long l: o.put(name, l); break;
                case string or JSONObject or JSONArray: o.put(name, value); break;
                // A JSON null ends up here: it is logged and not put, so {"a":null} gives an
                // object that never received a, and parsing goes on with success untouched.
                default: Log.Error("JSONObject ParseObject unknown type for array.put()"); break;
            }
        });
    }

    internal static JSONArray? ParseArray(char[] json, ref int index, ref bool success)
    {
        var array = new JSONArray();
        return ParseMembers(json, ref index, ref success, JSONObject.TOKEN_SQUARED_CLOSE, array, static (a, json, ref index, ref success) =>
        {
            var value = ParseValue(json, ref index, ref success);
            if (!success) return;
            switch (value)
            {
                case bool b: a.put(b); break;
                case double d: a.put(d); break;
                case int i: a.put(i); break;
                case long l: a.put(l); break;
                case string or JSONObject or JSONArray: a.put(value); break;
                // Null elements are passed over in the same way, so for [1,null,2] only 1 and 2
                // are put.
                default: Log.Error("JSONObject ParseArray unknown type for array.put()"); break;
            }
        });
    }

    /// <summary>
    /// Reads one member into the container, or clears success, upon which ParseMembers gives up the
    /// whole container.
    /// </summary>
    delegate void MemberReader<T>(T into, char[] json, ref int index, ref bool success);

    /// <summary>The opening bracket, then members until the closing one; commas anywhere between are skipped.</summary>
    static T? ParseMembers<T>(char[] json, ref int index, ref bool success, int closeToken, T into, MemberReader<T> read) where T : class
    {
        // Steps over the opening bracket; index must stand at it, or at whitespace before it, on
        // entry.
        NextToken(json, ref index);
        while (true)
        {
            int token = LookAhead(json, index);
            // TOKEN_NONE covers the end of input and unknown characters alike, so an unclosed [1,2
            // fails here.
            if (token == JSONObject.TOKEN_NONE)
            {
                success = false;
                return null;
            }
            if (token == JSONObject.TOKEN_COMMA)
            {
                NextToken(json, ref index);
                continue;
            }
            if (token == closeToken)
            {
                NextToken(json, ref index);
                return into;
            }
            // The reader has to consume at least one character or clear success; otherwise this
            // loop would never move on.
            read(into, json, ref index, ref success);
            if (!success) return null;
        }
    }

    /// <summary>
    /// At least one character must remain after the whitespace, which callers establish with
    /// LookAhead: the first one is stepped over, and the end tests below compare index with
    /// json.Length for equality. Text that ends before the closing quote leaves the loop and fails
    /// at the bottom.
    /// </summary>
    static string? ParseString(char[] json, ref int index, ref bool success)
    {
        var s = new StringBuilder();
        EatWhitespace(json, ref index);
        index++; // the opening quote, not checked
        while (true)
        {
            if (index == json.Length) break;
            char c = json[index++];
            if (c == '"') return s.ToString();
            if (c != '\\')
            {
                s.Append(c);
                continue;
            }
            // A backslash as the last character has nothing to escape, so the string counts as
            // unterminated.
            if (index == json.Length) break;
            c = json[index++];
            switch (c)
            {
                case '"': s.Append('"'); break;
                case '\\': s.Append('\\'); break;
                case '/': s.Append('/'); break;
                case 'b': s.Append('\b'); break;
                case 'f': s.Append('\f'); break;
                case 'n': s.Append('\n'); break;
                case 'r': s.Append('\r'); break;
                case 't': s.Append('\t'); break;
                case 'u':
                    // index stands on the first of the four digits here, the u having been
                    // consumed already.
                    if (json.Length - index < 4)
                    {
                        success = false;
                        return null;
                    }
                    if (!TryHex4(json, index, out int code))
                    {
                        success = false;
                        return "";
                    }
                    index += 4;
                    if (code is >= 0xD800 and <= 0xDFFF)
                    {
                        // A valid pair written as two escapes is one character; a lone half is not text.
                        if (code <= 0xDBFF && json.Length - index >= 6 && json[index] == '\\' && json[index + 1] == 'u'
                            && TryHex4(json, index + 2, out int low) && low is >= 0xDC00 and <= 0xDFFF)
                        {
                            s.Append((char)code).Append((char)low);
                            index += 6;
                            break;
                        }
                        // This case leaves by an exception and not through success, and nothing in
                        // this class catches it.
                        throw new ArgumentOutOfRangeException(nameof(json), $"escape \\u{code:x4} at index {index - 4} is half of a surrogate pair");
                    }
                    s.Append((char)code);
                    break;
                default:
                    break; // an unknown escape is dropped with its backslash
            }
        }
        success = false;
        return null;
    }

    /// <summary>
    /// Needs four characters from at onwards, which both callers check first; 0041 gives 65, the
    /// letter A.
    /// </summary>
    static bool TryHex4(char[] json, int at, out int code) =>
        int.TryParse(new string(json, at, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out code);

    static object? ParseNumber(char[] json, ref int index, ref bool success)
    {
        EatWhitespace(json, ref index);
        int last = index;
        while (last < json.Length && NumberChars.IndexOf(json[last]) >= 0) last++;
        var run = new string(json, index, last - index);
        index = last;
        // A sign may also follow the digits, here and in the long parse below: 5- reads as -5.
        if (!double.TryParse(run, NumberStyles.Float | NumberStyles.AllowTrailingSign, CultureInfo.InvariantCulture, out double d))
        {
            success = false;
            return null;
        }
        // Digits without a point or exponent become a long, so 12 gives the long 12. 1.0 and 1e2
        // stay double because these styles admit neither form, and so does 9223372036854775808,
        // which is one more than a long can hold.
        if (Math.Floor(d) == d && long.TryParse(run, NumberStyles.AllowLeadingSign | NumberStyles.AllowTrailingSign, CultureInfo.InvariantCulture, out long l))
            return l;
        return d;
    }

    static void EatWhitespace(char[] json, ref int index)
    {
        while (index < json.Length && json[index] is ' ' or '\t' or '\n' or '\r') index++;
    }

    /// <summary>
    /// index is a copy here, so peeking does not move the caller's position.
    /// </summary>
    static int LookAhead(char[] json, int index) => NextToken(json, ref index);

    /// <summary>
    /// Consumes whitespace and one token. Of a string or number it takes just the first character,
    /// which is why ParseValue peeks first and lets ParseString or ParseNumber begin at the start.
    /// </summary>
    static int NextToken(char[] json, ref int index)
    {
        EatWhitespace(json, ref index);
        if (index == json.Length) return JSONObject.TOKEN_NONE;
        char c = json[index++];
        switch (c)
        {
            case '{': return JSONObject.TOKEN_CURLY_OPEN;
            case '}': return JSONObject.TOKEN_CURLY_CLOSE;
            case '[': return JSONObject.TOKEN_SQUARED_OPEN;
            case ']': return JSONObject.TOKEN_SQUARED_CLOSE;
            case ':': return JSONObject.TOKEN_COLON;
            case ',': return JSONObject.TOKEN_COMMA;
            case '"': return JSONObject.TOKEN_STRING;
            case '-' or (>= '0' and <= '9'): return JSONObject.TOKEN_NUMBER;
        }
        // No single character matched, so step back to compare words from their first letter;
        // index stays there when no word fits.
        index--;
        int remaining = json.Length - index;
        // Word does not test bounds, so the remaining length decides what may be compared: false
        // needs five characters, true and null four.
        if (remaining >= 5)
        {
            if (Word(json, index, "true")) { index += 4; return JSONObject.TOKEN_TRUE; }
            if (Word(json, index, "null")) { index += 4; return JSONObject.TOKEN_NULL; }
            if (Word(json, index, "false")) { index += 5; return JSONObject.TOKEN_FALSE; }
        }
        else if (remaining == 4)
        {
            if (Word(json, index, "null")) { index += 4; return JSONObject.TOKEN_NULL; }
            if (Word(json, index, "true")) { index += 4; return JSONObject.TOKEN_TRUE; }
        }
        return JSONObject.TOKEN_NONE;
    }

    /// <summary>
    /// Compares just the word's own length; whatever follows it is left for the next token.
    /// </summary>
    static bool Word(char[] json, int at, string word)
    {
        for (int i = 0; i < word.Length; i++) if (json[at + i] != word[i]) return false;
        return true;
    }
}
