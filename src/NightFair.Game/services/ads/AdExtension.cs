/*
 * Holds the shared types and helpers of the advert code: enums and delegates for networks and
 * their states, a framed logger, small conversions, a guess at Japanese text encodings,
 * exceptions, a singleton base and settings questions. AdExtensions.MethodCall logs through
 * AdDebug.Log, so it stays silent until AdDebug.isad is on. ExceptionCheck turns a failed action
 * into an AdException. Singleton keeps its holder in static fields tied to the current Runtime,
 * and searches the scene again once the holder is destroyed or the Runtime changes.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Act;
using NightFair.Engine;

namespace AdExtension;

/// <summary>
/// Plain numbers, not a full set of bit flags: TOP | BOTTOM equals ALL (1 | 2 = 3), but UP_BOTTOM
/// is 4 and shares no bit with TOP or BOTTOM.
/// </summary>
public enum AdBannerPoint { NONE = 0, TOP = 1, BOTTOM = 2, ALL = 3, UP_BOTTOM = 4 }

/// <summary>
/// The network numbers differ from enum to enum, so a value must not be cast across: Imobile is 2
/// here, 3 in AdRectangleType and 1 in AdMovieType.
/// </summary>
public enum AdBannerType { None = 0, Nend = 1, Imobile = 2, Zucks = 3, WebView = 4, Admob = 5, Fluct = 6, ImobileAdx = 7 }

public enum AdRectangleType { None = 0, Nend = 1, WebView = 2, Imobile = 3, Zucks = 4, Admob = 5, Five = 6, Fluct = 7, ADX = 8 }

public enum AdInsteType
{
    None = 0, Nend = 1, Imobile = 2, ImobileText = 3, GoodAd = 4, Zucks = 5, KilnAds = 6, Five = 7, Admob = 8,
    ImobileBig = 9, NendFull = 10, Fluct = 11, ImobileAdx = 12, NendInsteMovie = 13, Maio = 14, Viidle = 15,
}

public enum AdInsteShowTiming { BACKGROUND = 0, SELECT = 1 }

public enum AdMovieType { None = 0, Imobile = 1, Maio = 2, KilnAds = 3, Adfurikun = 4, Vungle = 5, Nend = 6, ImobileAdx = 7, Viidle = 8 }

/// <summary>
/// The default value 0 means LOAD_COMPLETE here but NOT_LOAD in MovieState, so an unset state reads
/// differently for the two kinds.
/// </summary>
public enum BannerState { LOAD_COMPLETE = 0, FAILD = 1, CLICK = 2, BACKED = 3, CLOSE = 4 }

public enum MovieState { NOT_LOAD = 0, LOAD_COMPLETE = 1, PLAY = 2, FINISH = 3, SKIP = 4, FAILD = 5, CLOSE = 6, LOG = 7 }

public delegate void BannerEvent(string bannertype, BannerState state);

public delegate void MovieEvent(string movietype, MovieState state, object log);

/// <summary>The advert library's logger: plain entries only while <see cref="isad"/> is on; warnings and errors always.</summary>
public static class AdDebug
{
    public const string Opening = "***********************Ad***********************";
    public const string Closing = "************************************************";

    public static bool isad;

    /// <summary>
    /// The frame lines go out at Debug level and only the text carries the given level, so one
    /// message makes three log entries. The engine's logger needs its full name because Log is a
    /// method of this class.
    /// </summary>
    static void Framed(LogLevel level, string text)
    {
        NightFair.Engine.Log.Debug(Opening);
        NightFair.Engine.Log.Write(level, text);
        NightFair.Engine.Log.Debug(Closing);
    }

    /// <summary>
    /// The text is parsed as a format string even with no arguments, so a literal brace must be
    /// doubled or string.Format throws. The invariant culture keeps numbers the same on every
    /// device.
    /// </summary>
    static string Format(string format, object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    public static void Log(object? message) { if (isad) Framed(LogLevel.Debug, message?.ToString() ?? ""); }
    public static void Log(object? message, EngineObject? context) => Log(message);
    /// <summary>
    /// The switch is tested before formatting, so a bad format string shows up only while isad is
    /// on. The warning and error forms format on every call.
    /// </summary>
    public static void LogFormat(string format, params object?[] args) { if (isad) Framed(LogLevel.Debug, Format(format, args)); }
    public static void LogFormat(EngineObject? context, string format, params object?[] args) => LogFormat(format, args);

    public static void LogWarning(object? message) => Framed(LogLevel.Warning, message?.ToString() ?? "");
    public static void LogWarning(object? message, EngineObject? context) => LogWarning(message);
    public static void LogWarningFormat(string format, params object?[] args) => Framed(LogLevel.Warning, Format(format, args));
    public static void LogWarningFormat(EngineObject? context, string format, params object?[] args) => LogWarningFormat(format, args);
    public static void LogError(object? message) => Framed(LogLevel.Error, message?.ToString() ?? "");
    public static void LogError(object? message, EngineObject? context) => LogError(message);
    public static void LogErrorFormat(string format, params object?[] args) => Framed(LogLevel.Error, Format(format, args));
    public static void LogErrorFormat(EngineObject? context, string format, params object?[] args) => LogErrorFormat(format, args);
    public static void LogException(Exception exception) => Framed(LogLevel.Error, exception.ToString());
    public static void LogException(Exception exception, EngineObject? context) => LogException(exception);

    /// <summary>
    /// Follows the development setting of the device and is independent of isad, which alone
    /// decides whether plain entries are written.
    /// </summary>
    public static bool IsEnable() => Device.IsDevelopment;
    public static void Break() { }
    public static void DrawLine(Vector3 start, Vector3 end) { }
    public static void DrawLine(Vector3 start, Vector3 end, Color color) { }
    public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration) { }
    public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration, bool depthTest) { }
}

public static class AdExtensions
{
    /// <summary>
    /// Null entries add nothing, but a null array throws. Numbers take the current culture here, so
    /// 1.5f may come out as "1,5".
    /// </summary>
    public static string StringBuild(params object?[] objects) => string.Concat(objects);

    /// <summary>Logs the caller's file name, the value and the caller's line.</summary>
    public static void MethodCall(string? value = null, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) =>
        AdDebug.Log(Path.GetFileName(file) + ":" + (value ?? "") + "(" + line.ToString(CultureInfo.InvariantCulture) + ")");

    /// <summary>
    /// True when at least one bit is shared, unlike Enum.HasFlag, which wants all of them: value 1
    /// with flag 3 gives true. A flag of 0 gives false.
    /// </summary>
    public static bool HasFlag<T>(T value, T flag) where T : struct, Enum =>
        (Convert.ToInt64(value, CultureInfo.InvariantCulture) & Convert.ToInt64(flag, CultureInfo.InvariantCulture)) != 0;

    public static bool HasFlag(int value, int flag) => (value & flag) != 0;

    /// <summary>"#RRGGBB" of the colour, each channel scaled by 255 and rounded down; alpha is left out.</summary>
    public static string ColorToUInt(Color colour) =>
        string.Format(CultureInfo.InvariantCulture, "#{0:X2}{1:X2}{2:X2}",
            (int)MathF.Floor(colour.r * 255f), (int)MathF.Floor(colour.g * 255f), (int)MathF.Floor(colour.b * 255f));

    /// <summary>
    /// Reads the code as 0xRRGGBB, ignores higher bits and sets alpha to 1. For example 0xFF8000
    /// gives red 1, green 128/255 (about 0.502) and blue 0.
    /// </summary>
    public static Color ColorCodeToColor(int code) =>
        new(((code >> 16) & 0xFF) / 255f, ((code >> 8) & 0xFF) / 255f, (code & 0xFF) / 255f, 1f);

    /// <summary>
    /// Case-sensitive, and stops at the first hit. An empty list gives false; an empty string in
    /// the list matches whatever the text is.
    /// </summary>
    public static bool MultipleContains(string text, params string[] str)
    {
        foreach (var s in str)
            if (text.Contains(s, StringComparison.Ordinal)) return true;
        return false;
    }

    public static void ExceptionCheck(Action action) => ExceptionCheck(action, null);

    /// <summary>Runs the action, then always the finishing action; an error of the action comes back wrapped, after the finish.</summary>
    public static void ExceptionCheck(Action action, Action? finallyaction)
    {
        Exception? first = null;
        try
        {
            action();
        }
        catch (Exception ex)
        {
            first = ex;
        }
        finally
        {
            // Runs before the wrapped error is thrown below. An exception from this action itself
            // leaves the method unwrapped and takes the place of the stored one.
            finallyaction?.Invoke();
        }
        if (first is not null) throw new AdException("Ad Exception", first);
    }

    /// <summary>
    /// Casing follows the current culture, and words written wholly in capitals are left as they
    /// are.
    /// </summary>
    public static string ToTitleCase(string text) => CultureInfo.CurrentCulture.TextInfo.ToTitleCase(text);

    static bool codePagesRegistered;

    /// <summary>
    /// The Japanese code pages are not built into .NET's default encodings, so the provider must be
    /// registered before GetEncoding or the lookup throws. The flag only spares repeated
    /// registration.
    /// </summary>
    static Encoding? CodePage(int codePage)
    {
        if (!codePagesRegistered)
        {
            Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
            codePagesRegistered = true;
        }
        return Encoding.GetEncoding(codePage);
    }

    /// <summary>Guesses the encoding of Japanese text; null for binary input or when the guess is a tie.</summary>
    public static Encoding? GetCode(byte[] bytes)
    {
        int len = bytes.Length;
        if (len == 0) return Encoding.ASCII;

        bool isBinary = false;
        // A control byte marks the input as binary, yet the scan goes on, because UTF-16 text also
        // holds such bytes. In 41 00 42 00 the zero is followed by 0x42, so the answer is
        // Encoding.Unicode; a leading FF FE does not prevent that.
        for (int i = 0; i < len; i++)
        {
            byte b = bytes[i];
            if (b <= 0x06 || b == 0x7F || b == 0xFF)
            {
                isBinary = true;
                if (b == 0x00 && i < len - 1 && bytes[i + 1] <= 0x7F) return Encoding.Unicode;
            }
        }
        if (isBinary) return null;

        // Without an escape byte or a byte of 0x80 and above, plain ASCII explains the whole input
        // and the tests below are not needed.
        bool notJapanese = true;
        foreach (var b in bytes)
        {
            if (b == 0x1B || b >= 0x80)
            {
                notJapanese = false;
                break;
            }
        }
        if (notJapanese) return Encoding.ASCII;

        // Looks for the escape sequences with which ISO-2022-JP switches character sets; the first
        // one found decides. The loop bound covers three bytes, and the longer sequences check
        // their own length before reading further.
        for (int i = 0; i < len - 2; i++)
        {
            if (bytes[i] != 0x1B) continue;
            byte b2 = bytes[i + 1], b3 = bytes[i + 2];
            if ((b2 == 0x24 && (b3 == 0x40 || b3 == 0x42)) || (b2 == 0x28 && (b3 == 0x42 || b3 == 0x49 || b3 == 0x4A)))
                return CodePage(50220);
            if (i < len - 3 && b2 == 0x24 && b3 == 0x28 && bytes[i + 3] == 0x44)
                return CodePage(50220);
            if (i < len - 5 && b2 == 0x26 && b3 == 0x40 && bytes[i + 3] == 0x1B && bytes[i + 4] == 0x24 && bytes[i + 5] == 0x42)
                return CodePage(50220);
        }

        // Each pass scores one encoding by the number of bytes that fit its multi-byte patterns,
        // skipping the trail bytes of a match so that none counts twice. Bytes rather than
        // characters are counted, which favours longer matches: E3 81 82 scores 2 for sjis, 0 for
        // euc and 3 for utf8, so UTF-8 wins.
        int sjis = 0, euc = 0, utf8 = 0;
        for (int i = 0; i < len - 1; i++)
        {
            byte b1 = bytes[i], b2 = bytes[i + 1];
            if (((b1 >= 0x81 && b1 <= 0x9F) || (b1 >= 0xE0 && b1 <= 0xFC)) && ((b2 >= 0x40 && b2 <= 0x7E) || (b2 >= 0x80 && b2 <= 0xFC)))
            {
                sjis += 2;
                i++;
            }
        }
        for (int i = 0; i < len - 1; i++)
        {
            byte b1 = bytes[i], b2 = bytes[i + 1];
            if ((b1 >= 0xA1 && b1 <= 0xFE && b2 >= 0xA1 && b2 <= 0xFE) || (b1 == 0x8E && b2 >= 0xA1 && b2 <= 0xDF))
            {
                euc += 2;
                i++;
            }
            else if (i < len - 2)
            {
                byte b3 = bytes[i + 2];
                if (b1 == 0x8F && b2 >= 0xA1 && b2 <= 0xFE && b3 >= 0xA1 && b3 <= 0xFE)
                {
                    euc += 3;
                    i += 2;
                }
            }
        }
        for (int i = 0; i < len - 1; i++)
        {
            byte b1 = bytes[i], b2 = bytes[i + 1];
            if (b1 >= 0xC0 && b1 <= 0xDF && b2 >= 0x80 && b2 <= 0xBF)
            {
                utf8 += 2;
                i++;
            }
            else if (i < len - 2)
            {
                byte b3 = bytes[i + 2];
                if (b1 >= 0xE0 && b1 <= 0xEF && b2 >= 0x80 && b2 <= 0xBF && b3 >= 0x80 && b3 <= 0xBF)
                {
                    utf8 += 3;
                    i += 2;
                }
            }
        }
        // A winner must beat both others. C3 A9 scores 2 for euc and 2 for utf8, so the result is
        // null, as it is when nothing matched and all three are 0.
        if (euc > sjis && euc > utf8) return CodePage(51932);
        if (sjis > euc && sjis > utf8) return CodePage(932);
        if (utf8 > euc && utf8 > sjis) return Encoding.UTF8;
        return null;
    }
}

/// <summary>
/// Base of the advert exceptions, so one handler for it covers the derived types too.
/// ExceptionCheck throws this base type itself, which a handler for AdInitException would not
/// catch.
/// </summary>
public class AdException : Exception
{
    public AdException() { }
    public AdException(string message) : base(message) { }
    public AdException(string message, Exception inner) : base(message, inner) { }

    /// <summary>
    /// Being marked obsolete itself lets this constructor call the equally obsolete base
    /// constructor without a warning.
    /// </summary>
    [Obsolete("Binary serialisation of exceptions is obsolete.", DiagnosticId = "SYSLIB0051")]
    protected AdException(System.Runtime.Serialization.SerializationInfo info, System.Runtime.Serialization.StreamingContext context)
        : base(info, context) { }
}

public class AdInitException : AdException
{
    public AdInitException(string message) : base(message) { }
    public AdInitException(string message, Exception inner) : base(message, inner) { }
}

public class AdShowException : AdException
{
    public AdShowException(string message) : base(message) { }
    public AdShowException(string message, Exception inner) : base(message, inner) { }
}

public class AdHideException : AdException
{
    public AdHideException(string message) : base(message) { }
    public AdHideException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>The advert library's component singleton base.</summary>
public class Singleton<T> : Behaviour where T : Component
{
    /// <summary>
    /// Static fields of a generic class exist once per type argument, so each T has its own holder.
    /// </summary>
    static T? instance;
    static Runtime? instanceRuntime;

    /// <summary>
    /// The Runtime comparison drops a holder left from an earlier Runtime, even if that object was
    /// not destroyed.
    /// </summary>
    static bool IsEmpty => EngineObject.IsNullOrDestroyed(instance) || instanceRuntime != Runtime.Current;

    /// <summary>
    /// Searches the scene only while no valid holder is known. When the search finds nothing it
    /// logs a warning and returns null, and the next read searches again, so callers must allow for
    /// null.
    /// </summary>
    public static T? Instance
    {
        get
        {
            if (!IsEmpty) return instance;
            instance = FindObjectOfType<T>();
            instanceRuntime = Runtime.Current;
            if (instance is null) NightFair.Engine.Log.Warning(typeof(T).FullName + " is nothing");
            return instance;
        }
    }

    /// <summary>
    /// Claims the empty place for this component, or confirms that it already holds it. Otherwise
    /// it destroys the whole game object, not just the component, and returns false, after which
    /// the caller should do no more set-up.
    /// </summary>
    protected bool CheckInstance()
    {
        if (IsEmpty)
        {
            // Gives null unless the class passes itself as T, and the place would then stay empty.
            instance = this as T;
            instanceRuntime = Runtime.Current;
            return true;
        }
        if (ReferenceEquals(instance, this)) return true;
        Destroy(gameObject);
        return false;
    }
}

/// <summary>Advert questions answered from the settings list.</summary>
public static class AdUtility
{
    /// <summary>
    /// Needs the exact text "adon"; other values count as off.
    /// </summary>
    public static bool IsAd => ActData.GetString("adenable") == "adon";

    public static int ActAdRate => ActData.GetInt("actadrate");

    /// <summary>
    /// A Japanese device language is enough by itself; for other languages the setting "worldisad"
    /// must be exactly "off".
    /// </summary>
    public static bool IsJapan => Device.SystemLanguage == SystemLanguage.Japanese || ActData.GetString("worldisad") == "off";
}

public class iOS_IDFA
{
}
