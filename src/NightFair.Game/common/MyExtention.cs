using System.Globalization;
using System.Numerics;
using NightFair.Engine;
using NightFair.Engine.Rendering;
using NightFair.Engine.UI;

namespace NightFair.Game.Common;

/// <summary>The game kit's extensions: lists, children, colours, switches, time and colour texts, 2D orientation.</summary>
public static class MyExtention
{
    const int FreezePositionY = 4;
    const int FreezeAll = 126;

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

    // Colour, alpha and scale ----------------------------------------------------------

    /// <summary>Alpha only; red, green and blue stay.</summary>
    public static void SetColor(this SpriteRenderer _this, float arg_alpha) => _this.color = _this.color.WithAlpha(arg_alpha);

    public static void SetColor(this Material _this, Color arg_color) => _this.color = arg_color;

    public static void SetColor(this Material _this, float arg_alpha) => _this.color = _this.color.WithAlpha(arg_alpha);

    public static void SetColor(this BaseSprite2D _this, Color arg_color) => _this.color = arg_color;

    public static void SetColor(this BaseSprite2D _this, float arg_alpha) => _this.color = _this.color.WithAlpha(arg_alpha);

    public static void SetColor(this BaseSprite2D _this, Color arg_color, float arg_alpha) => _this.color = arg_color.WithAlpha(arg_alpha);

    /// <summary>A copy would change nothing, so the caller's own colour is changed.</summary>
    public static void SetColor(this ref Color _this, Color arg_color) => _this = arg_color;

    public static void SetColor(this ref Color _this, float arg_alpha) => _this.a = arg_alpha;

    public static void SetX(this ref Vector3 _this, float x) => _this.X = x;

    public static void SetY(this ref Vector3 _this, float y) => _this.Y = y;

    /// <summary>(s, s, 1) to the transform's local scale, or to the sprite's own scale.</summary>
    public static void SetScale(this Sprite2D _this, float arg_scale, bool arg_transform) =>
        _this.SetScale(new Vector3(arg_scale, arg_scale, 1f), arg_transform);

    public static void SetScale(this Sprite2D _this, Vector3 arg_scale, bool arg_transform)
    {
        if (arg_transform) _this.transform.localScale = arg_scale;
        else _this.scale = arg_scale;
    }

    /// <summary>The same on the animator's sprite.</summary>
    public static void SetScale(this SpriteAnimator2D _this, float arg_scale, bool arg_transform) =>
        _this.SetScale(new Vector3(arg_scale, arg_scale, 1f), arg_transform);

    public static void SetScale(this SpriteAnimator2D _this, Vector3 arg_scale, bool arg_transform)
    {
        var sprite = _this.Sprite!;
        if (arg_transform) sprite.transform.localScale = arg_scale;
        else sprite.scale = arg_scale;
    }

    // Switches ---------------------------------------------------------------------

    /// <summary>The renderer, 3D collider and 2D collider of the object, each where present.</summary>
    public static void Enable(this GameObject _this) => SetParts(_this, true);

    public static void Disable(this GameObject _this) => SetParts(_this, false);

    public static void Enable(this Transform _this) => SetParts(_this.gameObject, true);

    public static void Disable(this Transform _this) => SetParts(_this.gameObject, false);

    static void SetParts(GameObject go, bool on)
    {
        var renderer = go.GetComponent<Renderer>();
        if (renderer) renderer!.enabled = on;
        go.transform.SetCollider(on);
    }

    /// <summary>White and the colliders on; grey and the colliders off.</summary>
    public static void Enable(this Sprite2D _this) => SetSprite(_this, true);

    public static void Disable(this Sprite2D _this) => SetSprite(_this, false);

    public static void Enable(this ClippedSprite2D _this) => SetSprite(_this, true);

    public static void Disable(this ClippedSprite2D _this) => SetSprite(_this, false);

    static void SetSprite(BaseSprite2D sprite, bool on)
    {
        sprite.color = on ? Color.white : new Color(0.5f, 0.5f, 0.5f, 1f);
        sprite.SetCollider(on);
    }

    /// <summary>The widget's own enabled state (only when it differs) and its colliders.</summary>
    public static void Enable(this SpriteWidget _this) => SetWidget(_this, true);

    public static void Disable(this SpriteWidget _this) => SetWidget(_this, false);

    static void SetWidget(SpriteWidget sprite, bool on)
    {
        if (sprite.enabled != on) sprite.enabled = on;
        sprite.SetCollider(on);
    }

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

    public static void SetActive(this SpriteRenderer _this, bool active) => _this.gameObject.SetActive(active);

    public static void SetActive(this Sprite2D _this, bool arg_flag) => _this.gameObject.SetActive(arg_flag);

    public static void SetActive(this SpriteAnimator2D _this, bool arg_flag) => _this.gameObject.SetActive(arg_flag);

    public static void CheckActive(this GameObject? _this, bool active)
    {
        if (_this) _this!.SetActive(active);
    }

    /// <summary>Plays the default animation when there is a player and it is not playing.</summary>
    public static void CheckPlay(this StateAnimator? _this)
    {
        if (_this && !_this!.isPlaying) _this.Play(_this.defaultState);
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

    /// <summary>The value's plain text form with an empty format, else the value in that numeric format.</summary>
    public static void SetTextFloat(this TextMesh2D _this, float value, string format) =>
        _this.text = format == "" ? value.ToString(CultureInfo.CurrentCulture) : value.ToString(format, CultureInfo.CurrentCulture);

    public static void SetTextInt(this TextMesh2D _this, int value, string format) =>
        _this.text = format == "" ? value.ToString(CultureInfo.CurrentCulture) : value.ToString(format, CultureInfo.CurrentCulture);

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

    /// <summary>A two-point line on the object (its line renderer, added when missing), one unit nearer the camera.</summary>
    public static void MyLineDrow(this GameObject _this, Vector3 start, Vector3 end)
    {
        var line = _this.GetComponent<LineRenderer>() ?? _this.AddComponent<LineRenderer>();
        var nearer = new Vector3(0, 0, -1);
        line.SetPosition(0, start + nearer);
        line.SetPosition(1, end + nearer);
    }

    /// <summary>Turns the side named by forward ((1, 0) right, (0, 1) up) to the target.</summary>
    public static void LookAt2D(this Transform self, Transform target, Vector2 forward) => self.LookAt2D(target.position, forward);

    public static void LookAt2D(this Transform self, Vector3 target, Vector2 forward)
    {
        var p = self.position;
        float angle = MathF.Atan2(target.Y - p.Y, target.X - p.X) * 57.29578f - forward.GetForwardDiffPoint();
        self.rotation = angle;
    }

    public static float GetForwardDiffPoint(this Vector2 forward) => forward == new Vector2(0, 1) ? 90f : 0f;

    /// <summary>
    /// Throws the object's rigid body: gravity on, everything frozen except what the flags name,
    /// moving along the direction and spinning about z. Nothing without a rigid body.
    /// </summary>
    public static void ZRoteBlowOff(this GameObject _this, Vector3 arg_dir, float arg_velocity, float arg_z_rote, int arg_flag)
    {
        var body = _this.GetComponent<Rigidbody>();
        if (!body) return;
        body!.useGravity = true;
        body.isKinematic = false;
        body.angularDrag = 0f;
        body.constraints = FreezeAll & ~arg_flag;
        var direction = arg_dir.Length() > 0.00001f ? Vector3.Normalize(arg_dir) : Vector3.Zero;
        body.velocity = direction * arg_velocity;
        body.angularVelocity = new Vector3(0, 0, arg_z_rote);
    }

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
