/*
 * Gives labels, sprites and textures short setters that write straight through to the widget and
 * keep no state. The SetText overloads differ only in number type and use the current culture, so
 * separators follow the user's region. SetColor with a colour replaces it whole, while a number
 * alone changes only the alpha. SetActive switches the game object that owns the widget.
 */
using System.Globalization;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game.Common;

/// <summary>Setters on the widget toolkit's labels, sprites and textures: numbers as text, colour, alpha, on and off.</summary>
public static class LatticeExtention
{
    /// <summary>The plain text form when the format is empty or missing, else the value in that numeric format.</summary>
    public static void SetText(this Label _this, int value, string? format = null) =>
        _this.text = string.IsNullOrEmpty(format) ? value.ToString(CultureInfo.CurrentCulture) : value.ToString(format, CultureInfo.CurrentCulture);

    /// <summary>
    /// 1234.5 with "N2" gives "1,234.50" in US English and "1.234,50" in German. Integer-only
    /// formats such as "D3" throw here and in the float overload, but work for int.
    /// </summary>
    public static void SetText(this Label _this, decimal value, string? format = null) =>
        _this.text = string.IsNullOrEmpty(format) ? value.ToString(CultureInfo.CurrentCulture) : value.ToString(format, CultureInfo.CurrentCulture);

    public static void SetText(this Label _this, float value, string? format = null) =>
        _this.text = string.IsNullOrEmpty(format) ? value.ToString(CultureInfo.CurrentCulture) : value.ToString(format, CultureInfo.CurrentCulture);

    public static void SetActive(this TextureWidget _this, bool active) => _this.gameObject.SetActive(active);

    public static void SetColor(this TextureWidget _this, Color arg_color) => _this.color = arg_color;

    /// <summary>
    /// Color is a value type, so the changed copy has to be assigned back to the widget.
    /// </summary>
    public static void SetColor(this TextureWidget _this, float arg_alpha) => _this.color = _this.color.WithAlpha(arg_alpha);

    public static void SetColor(this SpriteWidget _this, Color arg_color) => _this.color = arg_color;

    public static void SetColor(this SpriteWidget _this, float arg_alpha) => _this.color = _this.color.WithAlpha(arg_alpha);

    /// <summary>
    /// The separate alpha replaces the one held in arg_color.
    /// </summary>
    public static void SetColor(this SpriteWidget _this, Color arg_color, float arg_alpha) => _this.color = arg_color.WithAlpha(arg_alpha);

    public static void SetColor(this Label _this, Color arg_color) => _this.color = arg_color;

    public static void SetColor(this Label _this, float arg_alpha) => _this.color = _this.color.WithAlpha(arg_alpha);

    public static void SetColor(this Label _this, Color arg_color, float arg_alpha) => _this.color = arg_color.WithAlpha(arg_alpha);

    public static void SetActive(this SpriteWidget _this, bool arg_flag) => _this.gameObject.SetActive(arg_flag);

    public static void SetActive(this Label _this, bool arg_flag) => _this.gameObject.SetActive(arg_flag);
}
