using System.Globalization;

namespace NightFair.Engine;

public enum DevicePlatform { Desktop, Android, IPhone }

public enum SystemLanguage
{
    Unknown, English, Japanese, ChineseSimplified, ChineseTraditional, Korean, French, German, Spanish,
    Italian, Portuguese, Russian, Thai, Vietnamese, Indonesian, Dutch, Polish, Turkish, Arabic,
}

/// <summary>An area of the screen in pixels, origin bottom left.</summary>
public readonly record struct ScreenArea(float x, float y, float width, float height);

/// <summary>
/// Facts about the device. On the desktop they come from the window and the settings
/// ("screen_width", "screen_height", "language", "platform", "editor", "development");
/// a value set here directly takes precedence.
/// </summary>
public static class Device
{
    static int? _w, _h;
    static string? _language;
    static DevicePlatform? _platform;
    static bool? _editor, _development;

    static EngineSettings S => EngineSettings.Current;

    /// <summary>Screen size to report instead of the window's.</summary>
    public static int? ScreenWidthOverride
    {
        get => _w ?? (S.Get("screen_width") is not null ? S.GetInt("screen_width", 0) : null);
        set => _w = value;
    }

    public static int? ScreenHeightOverride
    {
        get => _h ?? (S.Get("screen_height") is not null ? S.GetInt("screen_height", 0) : null);
        set => _h = value;
    }

    public static int ScreenWidth => ScreenWidthOverride ?? EngineHost.Current?.Window.Width ?? (int)EngineHost.DesignWidth;
    public static int ScreenHeight => ScreenHeightOverride ?? EngineHost.Current?.Window.Height ?? (int)EngineHost.DesignHeight;

    /// <summary>A desktop window has no notch or rounded corners: the whole window is safe, unless a phone's area is given.</summary>
    public static ScreenArea SafeArea => SafeAreaOverride ?? new(0, 0, ScreenWidth, ScreenHeight);

    /// <summary>A phone's safe area to report instead (a notch, rounded corners), in screen pixels.</summary>
    public static ScreenArea? SafeAreaOverride { get; set; }

    /// <summary>A culture name ("ja-JP", "zh-Hans") to report instead of the system's.</summary>
    public static string? LanguageOverride
    {
        get => _language ?? S.Get("language");
        set => _language = value;
    }

    public static SystemLanguage SystemLanguage => LanguageOf(LanguageOverride ?? CultureInfo.CurrentUICulture.Name);

    public static DevicePlatform Platform
    {
        get => _platform ?? (S.Get("platform") is { } w && TryParsePlatform(w, out var p) ? p : DevicePlatform.Desktop);
        set => _platform = value;
    }

    /// <summary>The platform as a word: "desktop", "android" or "ios".</summary>
    public static string PlatformWord => Platform switch
    {
        DevicePlatform.Android => "android",
        DevicePlatform.IPhone => "ios",
        _ => "desktop",
    };

    /// <summary>Runs as in the authoring editor (false for the program).</summary>
    public static bool IsEditor
    {
        get => _editor ?? S.GetBool("editor", false);
        set => _editor = value;
    }

    /// <summary>A development build.</summary>
    public static bool IsDevelopment
    {
        get => _development ?? S.GetBool("development", false);
        set => _development = value;
    }

    /// <summary>Reads a platform word or name ("android", "ios", "desktop"); false when unknown.</summary>
    public static bool TryParsePlatform(string word, out DevicePlatform platform)
    {
        switch (word.Trim().ToLowerInvariant())
        {
            case "desktop" or "linux" or "pc": platform = DevicePlatform.Desktop; return true;
            case "android": platform = DevicePlatform.Android; return true;
            case "ios" or "iphone": platform = DevicePlatform.IPhone; return true;
            default: platform = DevicePlatform.Desktop; return false;
        }
    }

    public static void Reset()
    {
        _w = _h = null;
        SafeAreaOverride = null;
        _language = null;
        _platform = null;
        _editor = _development = null;
    }

    public static SystemLanguage LanguageOf(string? cultureName)
    {
        if (string.IsNullOrEmpty(cultureName)) return SystemLanguage.Unknown;
        var parts = cultureName.Replace('_', '-').Split('-', '.', '@');
        var lang = parts[0].ToLowerInvariant();
        if (lang == "zh")
        {
            foreach (var p in parts.Skip(1))
                switch (p.ToLowerInvariant())
                {
                    case "hant" or "tw" or "hk" or "mo": return SystemLanguage.ChineseTraditional;
                    case "hans" or "cn" or "sg": return SystemLanguage.ChineseSimplified;
                }
            return SystemLanguage.ChineseSimplified;
        }
        return lang switch
        {
            "en" => SystemLanguage.English,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "es" => SystemLanguage.Spanish,
            "it" => SystemLanguage.Italian,
            "pt" => SystemLanguage.Portuguese,
            "ru" => SystemLanguage.Russian,
            "th" => SystemLanguage.Thai,
            "vi" => SystemLanguage.Vietnamese,
            "id" => SystemLanguage.Indonesian,
            "nl" => SystemLanguage.Dutch,
            "pl" => SystemLanguage.Polish,
            "tr" => SystemLanguage.Turkish,
            "ar" => SystemLanguage.Arabic,
            _ => SystemLanguage.Unknown,
        };
    }
}
