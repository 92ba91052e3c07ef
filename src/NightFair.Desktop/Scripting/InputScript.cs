/*
 * Turns the text of an input script into a list of typed commands, each carrying the 1-based
 * number of its line. Load checks the path, reads the file under a size cap and passes the text to
 * Parse, which skips blank and comment lines and sends each other line to ParseLine. There the
 * first word picks the command, and small helpers check and convert its arguments. A refused line
 * throws a ScriptFormatException that ends the parse, so a caller gets the whole script or none of
 * it. The commands are plain data; nothing is played here.
 */
using System.Globalization;
using System.Numerics;
using NightFair.Engine;

namespace NightFair.Desktop.Scripting;

/// <summary>One line of an input script. Points are in design units (origin bottom left, y up).</summary>
public abstract record ScriptCommand(int Line);

/// <summary>
/// From ParseLine, Seconds is finite and not negative; with 0 the player moves on without using up
/// a frame.
/// </summary>
public sealed record WaitCommand(int Line, double Seconds) : ScriptCommand(Line);
public sealed record FramesCommand(int Line, int Count) : ScriptCommand(Line);
public sealed record TapCommand(int Line, Vector2 Point) : ScriptCommand(Line);
/// <summary>
/// Name is the rest of the line after the verb, so it may hold spaces.
/// </summary>
public sealed record TapObjectCommand(int Line, string Name) : ScriptCommand(Line);
/// <summary>
/// Frames is the number of moves after the press, at least 1 from ParseLine; with 0 the player
/// would press and release at From and not reach To.
/// </summary>
public sealed record DragCommand(int Line, Vector2 From, Vector2 To, int Frames) : ScriptCommand(Line);
/// <summary>The keys are held together for one frame, then released (e.g. "Alt+Enter").</summary>
/// <summary>The mouse pressed at the point and held there.</summary>
public sealed record HoldCommand(int Line, Vector2 Point, double Seconds) : ScriptCommand(Line);
/// <summary>Wheel notches at the point, one a frame; positive turns away from you.</summary>
public sealed record WheelCommand(int Line, Vector2 Point, int Notches) : ScriptCommand(Line);
/// <summary>A drag with Ctrl held: the desktop's pinch.</summary>
public sealed record CtrlDragCommand(int Line, Vector2 From, Vector2 To, int Frames) : ScriptCommand(Line);
/// <summary>Two fingers about the point, their gap going from one width to the other, then lifted.</summary>
public sealed record PinchCommand(int Line, Vector2 Centre, float FromGap, float ToGap, int Frames) : ScriptCommand(Line);
/// <summary>Arrow keys held that long: the phone tilted that way.</summary>
public sealed record TiltCommand(int Line, IReadOnlyList<Key> Keys, double Seconds) : ScriptCommand(Line);
/// <summary>Right and Left pressed in turn, once each per shake.</summary>
public sealed record ShakeCommand(int Line, int Times) : ScriptCommand(Line);
/// <summary>
/// Keys keeps modifiers and plain keys alike in the order written: "Alt+Enter" gives LeftAlt, then
/// Enter.
/// </summary>
public sealed record KeyCommand(int Line, IReadOnlyList<Key> Keys) : ScriptCommand(Line);
public sealed record TypeCommand(int Line, string Text) : ScriptCommand(Line);
public sealed record ScreenshotCommand(int Line, string Path) : ScriptCommand(Line);
public sealed record QuitCommand(int Line) : ScriptCommand(Line);

public sealed class ScriptFormatException(string message) : Exception(message);

/// <summary>A parsed input script: one command a line, '#' comments, blank lines ignored.</summary>
public sealed class InputScript
{
    /// <summary>
    /// Used by drag, ctrl-drag and pinch when their optional fifth argument is left out.
    /// </summary>
    public const int DefaultDragFrames = 10;

    public InputScript(string source, IReadOnlyList<ScriptCommand> commands)
    {
        Source = source;
        Commands = commands;
    }

    /// <summary>Where the script came from, for messages.</summary>
    public string Source { get; }
    public IReadOnlyList<ScriptCommand> Commands { get; }

    /// <summary>The longest script read; the game's whole plays are a few kilobytes.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    public static InputScript Load(string path)
    {
        // Checked before GetFullPath, which throws an ArgumentException for a NUL; that type is
        // not turned into a ScriptFormatException below.
        if (path.Contains('\0')) throw new ScriptFormatException("the script's path holds a NUL character");
        var full = System.IO.Path.GetFullPath(path);
        if (!File.Exists(full)) throw new ScriptFormatException($"script not found: {full}");
        try
        {
            // A ScriptFormatException from Parse passes the catch below untouched, as the filter
            // does not list it, so its message is not wrapped twice.
            return Parse(SafeFile.ReadAllText(full, MaxFileBytes), full);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            throw new ScriptFormatException($"{full}: cannot be read ({ex.Message})");
        }
    }

    public static InputScript Parse(string text, string source = "script")
    {
        var list = new List<ScriptCommand>();
        // Splitting at '\n' alone counts lines alike for LF and CRLF files; a leftover '\r' is
        // trimmed below.
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r').Trim();
            // '#' starts a comment only as the first character of the trimmed line. In "tap 1 2 #
            // x" it counts as an argument and the line is refused, while "type a # b" types it.
            if (line.Length == 0 || line[0] == '#') continue;
            // ParseLine throws the bare reason and the catch puts the place in front, as in
            // "script:3: unknown command 'jump'".
            try { list.Add(ParseLine(line, i + 1)); }
            catch (ScriptFormatException ex) { throw new ScriptFormatException($"{source}:{i + 1}: {ex.Message}"); }
        }
        return new InputScript(source, list);
    }

    /// <summary>
    /// Expects a trimmed line that is not empty, so the verb has at least one character.
    /// </summary>
    static ScriptCommand ParseLine(string line, int n)
    {
        int sp = line.IndexOfAny([' ', '\t']);
        string verb = (sp < 0 ? line : line[..sp]).ToLowerInvariant();
        string rest = sp < 0 ? "" : line[(sp + 1)..].Trim();
        // Both forms are kept: args for commands with separate values, rest for names, text and
        // paths, whose inner spaces matter. "type a  b" gives rest "a  b" with both spaces, but
        // args "a" and "b".
        var args = rest.Length == 0 ? [] : rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);

        switch (verb)
        {
            case "wait":
                // The count is checked before any args index is read; the other cases keep to this
                // order too.
                Expect(verb, args, 1, "wait SECONDS");
                double s = Number(args[0]);
                if (s < 0) throw new ScriptFormatException("wait cannot be negative");
                return new WaitCommand(n, s);
            case "frames":
                Expect(verb, args, 1, "frames N");
                return new FramesCommand(n, Count(args[0], 1));
            case "tap":
                Expect(verb, args, 2, "tap X Y");
                return new TapCommand(n, new Vector2((float)Number(args[0]), (float)Number(args[1])));
            case "tap-object":
                if (rest.Length == 0) throw new ScriptFormatException("usage: tap-object NAME");
                return new TapObjectCommand(n, rest);
            case "drag":
                if (args.Length is not (4 or 5)) throw new ScriptFormatException("usage: drag X1 Y1 X2 Y2 [FRAMES]");
                return new DragCommand(n,
                    new Vector2((float)Number(args[0]), (float)Number(args[1])),
                    new Vector2((float)Number(args[2]), (float)Number(args[3])),
                    args.Length == 5 ? Count(args[4], 1) : DefaultDragFrames);
            case "hold":
                Expect(verb, args, 3, "hold X Y SECONDS");
                double hs = Number(args[2]);
                if (hs < 0) throw new ScriptFormatException("hold cannot be negative");
                return new HoldCommand(n, Point(args, 0), hs);
            case "wheel":
                Expect(verb, args, 3, "wheel X Y NOTCHES (negative: towards you)");
                // The style allows a sign but no decimals or separators, so "-3" passes and "1.5"
                // does not. Zero is refused because it would turn nothing.
                if (!int.TryParse(args[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int notches) || notches == 0 || Math.Abs(notches) > 1000)
                    throw new ScriptFormatException($"'{args[2]}' is not a whole number of notches from -1000 to 1000 other than 0");
                return new WheelCommand(n, Point(args, 0), notches);
            case "ctrl-drag":
                if (args.Length is not (4 or 5)) throw new ScriptFormatException("usage: ctrl-drag X1 Y1 X2 Y2 [FRAMES]");
                // Point reads two arguments from the given index, so 0 covers X1 Y1 and 2 covers
                // X2 Y2.
                return new CtrlDragCommand(n, Point(args, 0), Point(args, 2), args.Length == 5 ? Count(args[4], 1) : DefaultDragFrames);
            case "pinch":
                if (args.Length is not (4 or 5)) throw new ScriptFormatException("usage: pinch X Y FROM_GAP TO_GAP [FRAMES]");
                // The gaps are whole widths between the fingers; the player halves them to place
                // one finger on each side of the centre.
                float g0 = (float)Number(args[2]), g1 = (float)Number(args[3]);
                if (g0 < 0 || g1 < 0) throw new ScriptFormatException("a gap cannot be negative");
                return new PinchCommand(n, Point(args, 0), g0, g1, args.Length == 5 ? Count(args[4], 1) : DefaultDragFrames);
            case "tilt":
                Expect(verb, args, 2, "tilt left|right|up|down[+...] SECONDS");
                double ts = Number(args[1]);
                if (ts < 0) throw new ScriptFormatException("tilt cannot be negative");
                // "left+up" becomes two keys held together. An empty piece, as in "left+", is
                // refused by TiltKey.
                return new TiltCommand(n, Array.ConvertAll(args[0].Split('+'), TiltKey), ts);
            case "shake":
                if (args.Length > 1) throw new ScriptFormatException("usage: shake [TIMES]");
                // A bare "shake" means one shake.
                return new ShakeCommand(n, args.Length == 1 ? Count(args[0], 1) : 1);
            case "key":
                Expect(verb, args, 1, "key NAME (e.g. key F11, key Alt+Enter)");
                // The plus sign only separates names, so it cannot itself be given as a key: "+"
                // splits into two empty names and KeyByName refuses them.
                return new KeyCommand(n, Array.ConvertAll(args[0].Split('+'), KeyByName));
            case "type":
                if (rest.Length == 0) throw new ScriptFormatException("usage: type TEXT");
                return new TypeCommand(n, rest);
            case "screenshot":
                if (rest.Length == 0) throw new ScriptFormatException("usage: screenshot PATH");
                if (rest.Contains('\0')) throw new ScriptFormatException("the screenshot path holds a NUL character");
                // The path is stored as written, not resolved against a folder here.
                return new ScreenshotCommand(n, rest);
            case "quit":
                Expect(verb, args, 0, "quit");
                return new QuitCommand(n);
            default:
                throw new ScriptFormatException($"unknown command '{verb}'");
        }
    }

    /// <summary>
    /// The caller must have checked that args reaches at + 1.
    /// </summary>
    static Vector2 Point(string[] args, int at) => new((float)Number(args[at]), (float)Number(args[at + 1]));

    static Key TiltKey(string way) => way.Trim().ToLowerInvariant() switch
    {
        "left" => Key.Left,
        "right" => Key.Right,
        "up" => Key.Up,
        "down" => Key.Down,
        _ => throw new ScriptFormatException($"'{way}' is not left, right, up or down"),
    };

    static void Expect(string verb, string[] args, int count, string usage)
    {
        if (args.Length != count) throw new ScriptFormatException($"usage: {usage}");
    }

    /// <summary>
    /// The invariant culture makes "1.5" read the same under any system locale. TryParse also
    /// accepts "NaN" and "Infinity", which would break the range checks and waits, so IsFinite
    /// turns them away.
    /// </summary>
    static double Number(string s)
    {
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v))
            throw new ScriptFormatException($"'{s}' is not a number");
        return v;
    }

    /// <summary>
    /// NumberStyles.None takes digits only: "+5", "-5" and "5.0" fail, and so does a number too
    /// large for an int.
    /// </summary>
    static int Count(string s, int min)
    {
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < min)
            throw new ScriptFormatException($"'{s}' is not a whole number of at least {min}");
        return v;
    }

    /// <summary>Key names as the engine's Key enum has them, any case, with a few common spellings.</summary>
    public static Key KeyByName(string name)
    {
        var k = name.Trim().ToLowerInvariant();
        // These spellings are tried before the enum; a modifier without a side means the left one.
        switch (k)
        {
            case "alt": return Key.LeftAlt;
            case "ctrl" or "control": return Key.LeftControl;
            case "shift": return Key.LeftShift;
            case "return": return Key.Enter;
            case "esc": return Key.Escape;
        }
        // Digits are handled here because the enum lookup below wants a letter first. "7" gives
        // Alpha0 + 7, which needs the digit keys to stay consecutive in the enum.
        if (k.Length == 1 && k[0] is >= '0' and <= '9') return Key.Alpha0 + (k[0] - '0');
        // Enum parsing also takes numbers and comma lists; only plain defined names count here.
        if (k.Length > 0 && char.IsLetter(k[0]) && !k.Contains(',')
            && Enum.TryParse<Key>(k, ignoreCase: true, out var key) && key != Key.None && Enum.IsDefined(key))
            return key;
        // An empty name, such as the piece after the plus in "Alt+", ends here as well.
        throw new ScriptFormatException($"unknown key '{name}'");
    }
}
