using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Web;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game.Common;

/// <summary>The game kit's static utilities: text building, a stopwatch, routines, choices, formats and encodings.</summary>
public static class PublicMethod
{
    static DateTime starttime = DateTime.MinValue;

    static PublicMethod()
    {
        // ISO-2022-JP, EUC-JP and Shift_JIS come from the code-page provider.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
    }

    /// <summary>The text forms of the values in order; null values add nothing.</summary>
    public static string StringBuild(params object?[] param)
    {
        var sb = new StringBuilder();
        foreach (var p in param)
            if (p is not null) sb.Append(p);
        return sb.ToString();
    }

    public static void TimerStart([CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
    {
        starttime = DateTime.Now;
        Log.Debug(StringBuild(file, "->(", line, ")", " PublicMethod:TimerStart"));
    }

    public static void TimerStop([CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
    {
        double seconds = (DateTime.Now - starttime).TotalSeconds;
        Log.Debug(StringBuild(file, "->(", line, ")", " TimerStop--> :", seconds));
    }

    /// <summary>
    /// Fades the sprite's alpha in or out over the interval on the scene clock, then switches its
    /// object off (in both directions). The first frame shows the start alpha, the last the end alpha.
    /// </summary>
    public static IEnumerator AlphaLerp(SpriteRenderer? sprite, float interval, bool addalpha)
    {
        if (!sprite) yield break;
        float starttime = Time.timeSinceLevelLoad;
        float diff = Time.timeSinceLevelLoad - starttime;
        float min = addalpha ? 0f : 1f, max = addalpha ? 1f : 0f;
        sprite!.gameObject.SetActive(true);
        sprite.SetColor(0f);
        while (diff <= interval)
        {
            diff = Time.timeSinceLevelLoad - starttime;
            sprite.SetColor(min + (max - min) * Math.Clamp(diff / interval, 0f, 1f));
            yield return null;
        }
        sprite.gameObject.SetActive(false);
    }

    /// <summary>The same for a sprite widget.</summary>
    public static IEnumerator AlphaLerp(SpriteWidget? sprite, float interval, bool addalpha)
    {
        if (!sprite) yield break;
        float starttime = Time.timeSinceLevelLoad;
        float diff = Time.timeSinceLevelLoad - starttime;
        float min = addalpha ? 0f : 1f, max = addalpha ? 1f : 0f;
        var widget = sprite!;
        widget.SetActive(true);
        widget.SetColor(0f);
        while (diff <= interval)
        {
            diff = Time.timeSinceLevelLoad - starttime;
            widget.SetColor(min + (max - min) * Math.Clamp(diff / interval, 0f, 1f));
            yield return null;
        }
        widget.SetActive(false);
    }

    /// <summary>Runs the actions one per frame.</summary>
    public static IEnumerator PseudoTask(params Action[] arg_action)
    {
        foreach (var action in arg_action)
        {
            action();
            yield return null;
        }
    }

    /// <summary>Runs the action after a wait in scaled game time.</summary>
    public static IEnumerator WaitMethod(float arg_wait_time, Action? arg_action)
    {
        yield return new WaitForSeconds(arg_wait_time);
        arg_action?.Invoke();
    }

    /// <summary>A copy of the template whose name has the first "(Clone)" removed.</summary>
    public static GameObject InstanceMake(GameObject arg_obj)
    {
        var copy = EngineObject.Instantiate(arg_obj);
        copy.name = StripClone(copy.name);
        return copy;
    }

    public static GameObject InstanceMake(GameObject arg_obj, Vector3 arg_pos)
    {
        var copy = EngineObject.Instantiate(arg_obj);
        copy.transform.position = arg_pos;
        copy.transform.rotation = 0f;
        copy.name = StripClone(copy.name);
        return copy;
    }

    static string StripClone(string name)
    {
        const string Clone = "(Clone)";
        int at = name.IndexOf(Clone, StringComparison.Ordinal);
        return at < 0 ? name : name.Remove(at, Clone.Length);
    }

    public static T? FindGetComponent<T>(string arg_name) where T : class =>
        GameObject.Find(arg_name)?.GetComponent<T>();

    /// <summary>A weighted random index; -1 for no weights.</summary>
    public static int Choose(float[] probs)
    {
        float total = 0;
        foreach (var p in probs) total += p;
        float point = total * CommonHost.RandomValue();
        for (int i = 0; i < probs.Length; i++)
        {
            if (point < probs[i]) return i;
            point -= probs[i];
        }
        return probs.Length - 1;
    }

    static readonly (decimal Low, decimal High, decimal Divisor, string Unit)[] Units =
    {
        (10_000m, 10_000_000m, 10_000m, " 万"),
        (1e8m, 1e11m, 1e8m, " 億"),
        (1e12m, 1e15m, 1e12m, " 兆"),
        (1e16m, 1e19m, 1e16m, " 京"),
        (1e20m, 1e23m, 1e20m, " 垓"),
    };

    /// <summary>The value with a Japanese large-number unit; "" between the ranges and above them.</summary>
    public static string UnitConvert(decimal value)
    {
        foreach (var (low, high, divisor, unit) in Units)
            if (value >= low && value <= high)
                return (value / divisor).ToString("#,##0.0", CultureInfo.CurrentCulture) + unit;
        if (value < 10_000m) return value.ToString("#,##0", CultureInfo.CurrentCulture);
        return "";
    }

    /// <summary>The text encoding the bytes are most likely in, or null when they are not text or cannot be placed.</summary>
    public static Encoding? GetCode(byte[] bytes)
    {
        int n = bytes.Length;
        if (n == 0) return Encoding.ASCII;

        bool binary = false;
        bool escapeOrHigh = false;
        for (int i = 0; i < n; i++)
        {
            byte b = bytes[i];
            if (b <= 0x06 || b == 0x7F || b == 0xFF)
            {
                binary = true;
                if (b == 0x00 && i < n - 1 && bytes[i + 1] <= 0x7F)
                    return Encoding.Unicode;
            }
            if (b == 0x1B || b >= 0x80) escapeOrHigh = true;
        }
        if (binary) return null;
        if (!escapeOrHigh) return Encoding.ASCII;

        for (int j = 0; j < n - 2; j++)
        {
            if (bytes[j] != 0x1B) continue;
            byte b1 = bytes[j + 1], b2 = bytes[j + 2];
            if ((b1 == 0x24 && (b2 == 0x40 || b2 == 0x42)) || (b1 == 0x28 && (b2 == 0x4A || b2 == 0x49 || b2 == 0x42)))
                return Encoding.GetEncoding(50220);
            if (j < n - 3 && b1 == 0x24 && b2 == 0x28 && bytes[j + 3] == 0x44)
                return Encoding.GetEncoding(50220);
            if (j < n - 5 && b1 == 0x26 && b2 == 0x40 && bytes[j + 3] == 0x1B && bytes[j + 4] == 0x24 && bytes[j + 5] == 0x42)
                return Encoding.GetEncoding(50220);
        }

        int sjis = 0, euc = 0, utf8 = 0;
        for (int i = 0; i < n - 1;)
        {
            byte b1 = bytes[i], b2 = bytes[i + 1];
            if (((b1 >= 0x81 && b1 <= 0x9F) || (b1 >= 0xE0 && b1 <= 0xFC)) && ((b2 >= 0x40 && b2 <= 0x7E) || (b2 >= 0x80 && b2 <= 0xFC)))
            {
                sjis += 2;
                i += 2;
            }
            else i++;
        }
        for (int i = 0; i < n - 1;)
        {
            byte b1 = bytes[i], b2 = bytes[i + 1];
            if ((b1 >= 0xA1 && b1 <= 0xFE && b2 >= 0xA1 && b2 <= 0xFE) || (b1 == 0x8E && b2 >= 0xA1 && b2 <= 0xDF))
            {
                euc += 2;
                i += 2;
            }
            else if (i < n - 2 && b1 == 0x8F && b2 >= 0xA1 && b2 <= 0xFE && bytes[i + 2] >= 0xA1 && bytes[i + 2] <= 0xFE)
            {
                euc += 3;
                i += 3;
            }
            else i++;
        }
        for (int i = 0; i < n - 1;)
        {
            byte b1 = bytes[i], b2 = bytes[i + 1];
            if (b1 >= 0xC0 && b1 <= 0xDF && b2 >= 0x80 && b2 <= 0xBF)
            {
                utf8 += 2;
                i += 2;
            }
            else if (i < n - 2 && b1 >= 0xE0 && b1 <= 0xEF && b2 >= 0x80 && b2 <= 0xBF && bytes[i + 2] >= 0x80 && bytes[i + 2] <= 0xBF)
            {
                utf8 += 3;
                i += 3;
            }
            else i++;
        }

        if (euc > sjis && euc > utf8) return Encoding.GetEncoding(51932);
        if (sjis > euc && sjis > utf8) return Encoding.GetEncoding(932);
        if (utf8 > euc && utf8 > sjis) return Encoding.UTF8;
        return null;
    }

    /// <summary>The text through 7-bit ASCII into the encoding and back; characters outside ASCII become "?".</summary>
    public static string ConvertEncoding(string arg_str, Encoding arg_enco)
    {
        var ascii = Encoding.ASCII.GetBytes(arg_str);
        var converted = Encoding.Convert(Encoding.ASCII, arg_enco, ascii);
        return arg_enco.GetString(converted);
    }

    /// <summary>Form-style URL escaping with a space as "%20".</summary>
    public static string MyEscapeURL(string url) => HttpUtility.UrlEncode(url, Encoding.UTF8).Replace("+", "%20");

    /// <summary>The object's renderer and 3D collider on or off, where present; the object itself stays as it is.</summary>
    public static void SetActive(GameObject arg_obj, bool arg_active_flag)
    {
        var renderer = arg_obj.GetComponent<Renderer>();
        if (renderer) renderer!.enabled = arg_active_flag;
        var collider = arg_obj.GetComponent<Collider>();
        if (collider) collider!.enabled = arg_active_flag;
    }

    public static bool Comparison(int arg_reference_value, int arg_comparison_value) => arg_reference_value < arg_comparison_value;

    public static float DegToRad(float arg_degree) => arg_degree / 180f * 3.1415927f;

    public static float RadToDeg(float arg_radian) => arg_radian * 180f / 3.1415927f;

    public static float Rad2Deg(float rad)
    {
        float r = rad + 0.5f;
        if (r < 0) r += 0.5f;
        return Math.Clamp(r * 57.29578f * 3.1415927f, 0f, 180f);
    }

    public static Vector3 Acceleration()
    {
        float x = Input.acceleration.X;
        float y = Input.acceleration.Y;
        float z = Input.acceleration.Z;
        return new Vector3(Rad2Deg(x), Rad2Deg(y), Rad2Deg(z));
    }

    /// <summary>The range attribute of a public property; an unknown property name fails with an argument error.</summary>
    public static MyRangeAttribute? GetMyRange(Type arg_type, string arg_variable_name)
    {
        var property = arg_type.GetProperty(arg_variable_name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static);
        return Attribute.GetCustomAttribute(property!, typeof(MyRangeAttribute)) as MyRangeAttribute;
    }

    /// <summary>The first character upper-cased, followed by the text with every occurrence of that character removed.</summary>
    public static string InitialsUpper(string arg_str)
    {
        var first = arg_str[0];
        return char.ToUpper(first, CultureInfo.CurrentCulture) + arg_str.Replace(first.ToString(), "", StringComparison.Ordinal);
    }
}
