using System.Globalization;
using System.Numerics;
using NightFair.Engine;

namespace NightFair.Game.Common;

/// <summary>The game kit's extensions: lists, children, colours, switches, time and colour texts, 2D orientation.</summary>
public static class MyExtention
{
    const int FreezePositionY = 4;

    // Lists and children ---------------------------------------------------------

    /// <summary>
    /// Same length and equal text forms at every index. Two empty lists compare unequal.
    /// </summary>
    public static bool ListEqual<T>(this IList<T> _this, IList<T> compar)
    {
        bool result = _this.Count > 0;
        if (_this.Count != compar.Count) return false;
        for (int i = 0; i < _this.Count && i < compar.Count; i++)
        {
            if (!string.Equals(_this[i]!.ToString(), compar[i]!.ToString(), StringComparison.Ordinal))
                result = false;
        }
        return result;
    }

    /// <summary>One entry per direct child, active or not: its T, or null when it has none.</summary>
    public static List<T?> GetChildrenWithoutGrandchildren<T>(this Transform _this) where T : class
    {
        var list = new List<T?>(_this.childCount);
        foreach (var child in _this.Children) list.Add(child.gameObject.GetComponent<T>());
        return list;
    }

    /// <summary>Every T on the object and below it, sorted by object name (stable), without the transform itself.</summary>
    public static List<T> GetAllChildren<T>(this Transform _this, bool includeInactive) where T : Component
    {
        var found = _this.GetComponentsInChildren<T>(includeInactive);
        return found.OrderBy(c => c.gameObject.name, StringComparer.CurrentCulture)
            .Where(c => !ReferenceEquals(c, _this))
            .ToList();
    }

    /// <summary>Swaps two randomly drawn positions, count times.</summary>
    public static void RandomSort<T>(this List<T> _this, int count)
    {
        for (int k = 0; k < count; k++)
        {
            int i = CommonHost.RandomRange(0, _this.Count);
            int j = CommonHost.RandomRange(0, _this.Count);
            (_this[i], _this[j]) = (_this[j], _this[i]);
        }
    }

    // Switches ---------------------------------------------------------------------

    public static void Enable(this Collider2D? _this)
    {
        if (_this) _this!.enabled = true;
    }

    public static void Disable(this Collider2D? _this)
    {
        if (_this) _this!.enabled = false;
    }

    /// <summary>The 3D and 2D colliders of the component's object, where present.</summary>
    public static void SetCollider(this Component _this, bool isEnabled)
    {
        var collider = _this.GetComponent<Collider>();
        if (collider) collider!.enabled = isEnabled;
        var collider2D = _this.GetComponent<Collider2D>();
        if (collider2D) collider2D!.enabled = isEnabled;
    }

    public static void SetActive(this Transform _this, bool active) => _this.gameObject.SetActive(active);

    public static void CheckActive(this GameObject? _this, bool active)
    {
        if (_this) _this!.SetActive(active);
    }

    // Colour and time texts ------------------------------------------------------------

    /// <summary>Six upper-case hex digits of red, green and blue (clamped, rounded half to even); no "#".</summary>
    public static string ToColorCode(this Color aColor)
    {
        static int Channel(float v) => (int)Math.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);
        int code = (1 << 24) + Channel(aColor.r) * 65536 + Channel(aColor.g) * 256 + Channel(aColor.b);
        return Slice(code.ToString("X", CultureInfo.InvariantCulture), 1);
    }

    /// <summary>"#" and the floored red, green and blue times 255 as two hex digits each (not clamped).</summary>
    public static string ColorToUInt(this Color _this)
    {
        static string Channel(float v) => ((int)MathF.Floor(v * 255f)).ToString("X2", CultureInfo.InvariantCulture);
        return "#" + Channel(_this.r) + Channel(_this.g) + Channel(_this.b);
    }

    public static Color UIntToColor(this uint _this) => new(
        ((_this >> 16) & 0xFF) * 0.003921569f,
        ((_this >> 8) & 0xFF) * 0.003921569f,
        (_this & 0xFF) * 0.003921569f,
        1f);

    /// <summary>Seconds as hours:minutes:seconds; the seconds keep their fraction until the format rounds them.</summary>
    public static string CountToTime(this decimal _this)
    {
        decimal hours = Math.Floor(_this / 3600m);
        decimal minutes = Math.Floor((_this - hours * 3600m) / 60m);
        decimal seconds = _this % 60m;
        return string.Format(CultureInfo.CurrentCulture, "{0:00}:{1:00}:{2:00}", hours, minutes, seconds);
    }

    public static string CountToTime(this double _this)
    {
        double hours = Math.Floor(_this / 3600.0);
        double minutes = Math.Floor((_this - hours * 3600.0) / 60.0);
        double seconds = _this % 60.0;
        return string.Format(CultureInfo.CurrentCulture, "{0:00}:{1:00}:{2:00}", hours, minutes, seconds);
    }

    /// <summary>Seconds as minutes:seconds, both rounded down; minutes are not wrapped.</summary>
    public static string CountToMinutesTime(this double _this)
    {
        double minutes = Math.Floor(_this / 60.0);
        double seconds = Math.Floor(_this % 60.0);
        return string.Format(CultureInfo.CurrentCulture, "{0:00}:{1:00}", minutes, seconds);
    }

    // Texts -------------------------------------------------------------------------------

    public static string Join(this List<int> list) => string.Concat(list);

    public static string Join(this List<string> list) => string.Concat(list);

    public static bool MultipleContains(this string _this, params string[] str)
    {
        foreach (var s in str)
            if (_this.Contains(s, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The length-1 characters from num on: the text without its first character for num 1.</summary>
    public static string Slice(this string aString, int num) => aString.Substring(num, aString.Length - 1);

    public static string XMLReplace(this string text) =>
        text.Replace("\n", "", StringComparison.Ordinal)
            .Replace(" ", "", StringComparison.Ordinal)
            .Replace("\u3000", "", StringComparison.Ordinal)
            .Replace("\t", "", StringComparison.Ordinal);

    public static void XMLParamDebug(string variable, object? obj) { }

    /// <summary>
    /// True when the two values share any set bit. The framework's own instance method of the same
    /// name wins in extension syntax, so call this one as MyExtention.HasFlag(a, b).
    /// </summary>
    public static bool HasFlag(this Enum _this, Enum arg_flag) =>
        (Convert.ToInt64(_this, CultureInfo.InvariantCulture) & Convert.ToInt64(arg_flag, CultureInfo.InvariantCulture)) != 0;

    public static bool HasFlag(this int _this, int flag) => (_this & flag) != 0;

    /// <summary>Whether the angle lies within range of criteria, the bounds clamped to 0..180.</summary>
    public static bool RotationRange(this float _this, float criteria, float range)
    {
        float low = Math.Clamp(criteria - range, 0f, 180f);
        float high = Math.Clamp(criteria + range, 0f, 180f);
        return low <= _this && _this <= high;
    }

    // Space and motion ----------------------------------------------------------------------

    public static Vector3 ScreenPos(this Transform _this, Camera camera) => camera.WorldToScreenPoint(_this.position);

    public static Vector2 Vec2(this Vector3 _this) => new(_this.X, _this.Y);

    /// <summary>Turns the side named by forward ((1, 0) right, (0, 1) up) to the target.</summary>
    public static void LookAt2D(this Transform self, Transform target, Vector2 forward) => self.LookAt2D(target.position, forward);

    public static void LookAt2D(this Transform self, Vector3 target, Vector2 forward)
    {
        var p = self.position;
        float angle = MathF.Atan2(target.Y - p.Y, target.X - p.X) * 57.29578f - forward.GetForwardDiffPoint();
        self.rotation = angle;
    }

    public static float GetForwardDiffPoint(this Vector2 forward) => forward == new Vector2(0, 1) ? 90f : 0f;

    /// <summary>Gravity on or off; the flags and the y position freeze are cleared when on, set when off.</summary>
    public static void SetGravity(this Rigidbody _this, bool active, int flags)
    {
        _this.useGravity = active;
        int m = flags | FreezePositionY;
        if (active) _this.constraints &= ~m;
        else _this.constraints |= m;
    }
}

/// <summary>Extensions on any value through its text form.</summary>
public static class CSObjectExtension
{
    public static bool IsMatch(this object self, string pattern) =>
        System.Text.RegularExpressions.Regex.IsMatch(self.ToString()!, pattern);

    public static bool IsMatch(this object self, string pattern, System.Text.RegularExpressions.RegexOptions options) =>
        System.Text.RegularExpressions.Regex.IsMatch(self.ToString()!, pattern, options);

    /// <summary>The text form as UTF-16 big-endian, without a byte-order mark.</summary>
    public static byte[] ToByte(this object self) => System.Text.Encoding.BigEndianUnicode.GetBytes(self.ToString()!);

    /// <summary>Four hex digits per character (its two big-endian bytes).</summary>
    public static string ToHex(this string self)
    {
        var sb = new System.Text.StringBuilder(self.Length * 4);
        foreach (var b in self.ToByte()) sb.Append(b.ToString("X2", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    public static string ToHex(this char self) => self.ToString().ToHex();

    /// <summary>The hex form read as a 32-bit integer; -1 (logged) when it does not fit or is empty.</summary>
    public static int ToHexInt(this string self)
    {
        try
        {
            var hex = self.ToHex();
            if (hex.Length == 0) throw new FormatException("no digits to read");
            return Convert.ToInt32(hex, 16);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "ToHexInt");
            return -1;
        }
    }

    public static int ToHexInt(this char self) => self.ToString().ToHexInt();
}
