/*
 * Writes JSON piece by piece into one buffer and keeps a stack with the state of each open array
 * or object. Every bracket, key and value first passes beforeKey or beforeValue, which look at the
 * top of the stack, add the comma, colon or line break due there, and move the state on. A call
 * that does not fit the state raises an error. The root must be an array or object, and each key
 * must be followed by exactly one value.
 */
using System.Globalization;
using System.Text;

namespace java.org.json;

/// <summary>A streaming JSON writer with optional indentation; misuse is a raised "Nesting problem".</summary>
public class JSONStringer
{
    /// <summary>
    /// A container starts in its EMPTY state and turns NONEMPTY with its first content, which
    /// decides whether a comma is due. DANGLING_KEY marks an object whose last key still waits for
    /// its value.
    /// </summary>
    public enum Scope { EMPTY_ARRAY = 0, NONEMPTY_ARRAY = 1, EMPTY_OBJECT = 2, DANGLING_KEY = 3, NONEMPTY_OBJECT = 4, NULL = 5 }

    internal readonly StringBuilder @out = new();
    readonly List<Scope> stack = new();
    /// <summary>
    /// Null means compact output. An indent of zero spaces is not null, so it still breaks lines
    /// and puts a space after the colon.
    /// </summary>
    readonly string? indent;

    public JSONStringer() => indent = null;

    public JSONStringer(int indentSpaces)
    {
        var chars = new char[indentSpaces];
        // ArrayFill rejects an empty range, so zero spaces must skip it.
        if (indentSpaces > 0) JsonHelper.ArrayFill(chars, ' ');
        indent = new string(chars);
    }

    public JSONStringer array() => open(Scope.EMPTY_ARRAY, "[");
    public JSONStringer endArray() => close(Scope.EMPTY_ARRAY, Scope.NONEMPTY_ARRAY, "]");
    public JSONStringer @object() => open(Scope.EMPTY_OBJECT, "{");
    public JSONStringer endObject() => close(Scope.EMPTY_OBJECT, Scope.NONEMPTY_OBJECT, "}");

    JSONStringer open(Scope empty, string openBracket)
    {
        // Text in the buffer with no open scope means that a root has already been closed.
        if (stack.Count == 0 && @out.Length > 0) throw new InvalidOperationException("Nesting problem: multiple top-level roots");
        // Has to run before the push, since it updates the state of the enclosing container rather
        // than the new one.
        beforeValue();
        stack.Add(empty);
        @out.Append(openBracket);
        return this;
    }

    JSONStringer close(Scope empty, Scope nonempty, string closeBracket)
    {
        var context = peek();
        if (context != nonempty && context != empty) throw new InvalidOperationException("Nesting problem");
        // Popped before the line break so that the closing bracket is indented like the line that
        // opened it. An empty container gets no break and stays [] or {}.
        stack.RemoveAt(stack.Count - 1);
        if (context == nonempty) newline();
        @out.Append(closeBracket);
        return this;
    }

    Scope peek()
    {
        if (stack.Count == 0) throw new InvalidOperationException("Nesting problem");
        return stack[^1];
    }

    void replaceTop(Scope topOfStack) => stack[^1] = topOfStack;

    public JSONStringer key(string? name)
    {
        if (name is null) throw new ArgumentNullException(nameof(name), "Names must be non-null");
        beforeKey();
        @string(name);
        return this;
    }

    public JSONStringer value(object? value)
    {
        // Refuses a bare value as root, and a container as well: a root is opened through array or
        // object.
        if (stack.Count == 0) throw new InvalidOperationException("Nesting problem");
        switch (value)
        {
            // Containers return before beforeValue because open calls it for them; a second call
            // would write an extra comma or fail after a key.
            case JSONArray a: a.writeTo(this); return this;
            case JSONObject o: o.writeTo(this); return this;
        }
        beforeValue();
        switch (value)
        {
            case null: @out.Append("null"); break;
            case bool b: @out.Append(b ? "true" : "false"); break;
            case int or long or uint or ulong: @out.Append(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
            case double d: @out.Append(JSONObject.numberToString(d)); break;
            case float f: @out.Append(JSONObject.numberToString(f)); break;
            // Takes strings, and the text form of any type without a case above, in quotes.
            default: @string(JSONObject.Text(value)); break;
        }
        return this;
    }

    /// <summary>
    /// The cast selects the object overload; without it the method would call itself without end.
    /// The same holds for the three below.
    /// </summary>
    public JSONStringer value(bool value) => this.value((object)value);
    public JSONStringer value(long value) => this.value((object)value);
    public JSONStringer value(float value) => this.value((object)value);
    public JSONStringer value(double value) => this.value((object)value);

    void @string(string value)
    {
        @out.Append('"');
        foreach (char c in value)
        {
            switch (c)
            {
                case '"': @out.Append("\\\""); break;
                case '\\': @out.Append("\\\\"); break;
                // An escaped slash is valid JSON and reads back as a plain slash.
                case '/': @out.Append("\\/"); break;
                case '\b': @out.Append("\\b"); break;
                case '\t': @out.Append("\\t"); break;
                case '\n': @out.Append("\\n"); break;
                case '\f': @out.Append("\\f"); break;
                case '\r': @out.Append("\\r"); break;
                case < ' ': @out.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
                default: @out.Append(c); break;
            }
        }
        @out.Append('"');
    }

    void newline()
    {
        if (indent is null) return;
        @out.Append('\n');
        // One indent for each open scope, so the depth comes from the stack at the time of the
        // call.
        for (int i = 0; i < stack.Count; i++) @out.Append(indent);
    }

    void beforeKey()
    {
        var context = peek();
        // The comma goes in front of each key but the first, so none is left over at the end. A
        // key inside an array, or straight after another key, is refused.
        if (context == Scope.NONEMPTY_OBJECT) @out.Append(',');
        else if (context != Scope.EMPTY_OBJECT) throw new InvalidOperationException("Nesting problem");
        newline();
        replaceTop(Scope.DANGLING_KEY);
    }

    void beforeValue()
    {
        // Only the root bracket arrives with an empty stack, and it needs no separator.
        if (stack.Count == 0) return;
        switch (peek())
        {
            // For array, value 1, value 2 and endArray, the first value only changes the state,
            // the second adds the comma, and the result is [1,2].
            case Scope.EMPTY_ARRAY:
                replaceTop(Scope.NONEMPTY_ARRAY);
                newline();
                break;
            case Scope.NONEMPTY_ARRAY:
                @out.Append(',');
                newline();
                break;
            case Scope.DANGLING_KEY:
                // The colon is written with the value, not with the key, and the object can then
                // take another key or be closed.
                @out.Append(indent is null ? ":" : ": ");
                replaceTop(Scope.NONEMPTY_OBJECT);
                break;
            case Scope.NULL:
                break;
            default:
                // Reached when a value is written into an object without a key before it.
                throw new InvalidOperationException("Nesting problem");
        }
    }

    /// <summary>
    /// Gives the text so far even when scopes are still open, and null when nothing has been
    /// written.
    /// </summary>
    public string? toString() => @out.Length == 0 ? null : @out.ToString();

    public override string ToString() => toString() ?? "";
}

public static class JsonHelper
{
    /// <summary>
    /// An empty array raises ArgumentOutOfRangeException, because the range from 0 to 0 is refused
    /// below.
    /// </summary>
    public static void ArrayFill<T>(T[] array, T value)
    {
        ArgumentNullException.ThrowIfNull(array, nameof(array));
        ArrayFill(array, 0, array.Length, value);
    }

    /// <summary>
    /// Fills from fromIndex up to but not including toIndex: 1 and 3 set elements 1 and 2. The
    /// range is checked before the first write, so a refused call leaves the array unchanged.
    /// </summary>
    public static void ArrayFill<T>(T[] array, int fromIndex, int toIndex, T value)
    {
        ArgumentNullException.ThrowIfNull(array, nameof(array));
        if (fromIndex < 0 || fromIndex >= toIndex) throw new ArgumentOutOfRangeException(nameof(fromIndex));
        if (toIndex > array.Length) throw new ArgumentOutOfRangeException(nameof(toIndex));
        for (int i = fromIndex; i < toIndex; i++) array[i] = value;
    }
}
