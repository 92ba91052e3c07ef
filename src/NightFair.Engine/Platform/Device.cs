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

/// <summary>Facts about the device. On the desktop they come from the window and the settings.</summary>
public static class Device
{
    /// <summary>Screen size to report instead of the window's (a setting).</summary>
    public static int? ScreenWidthOverride { get; set; }
    public static int? ScreenHeightOverride { get; set; }

    public static int ScreenWidth => ScreenWidthOverride ?? EngineHost.Current?.Window.Width ?? (int)EngineHost.DesignWidth;
    public static int ScreenHeight => ScreenHeightOverride ?? EngineHost.Current?.Window.Height ?? (int)EngineHost.DesignHeight;

    /// <summary>A desktop window has no notch or rounded corners: the whole window is safe.</summary>
    public static ScreenArea SafeArea => new(0, 0, ScreenWidth, ScreenHeight);

    /// <summary>A culture name ("ja-JP", "zh-Hans") to report instead of the system's (a setting).</summary>
    public static string? LanguageOverride { get; set; }

    public static SystemLanguage SystemLanguage => LanguageOf(LanguageOverride ?? CultureInfo.CurrentUICulture.Name);

    public static DevicePlatform Platform { get; set; } = DevicePlatform.Desktop;

    /// <summary>The platform as a word: "desktop", "android" or "ios".</summary>
    public static string PlatformWord => Platform switch
    {
        DevicePlatform.Android => "android",
        DevicePlatform.IPhone => "ios",
        _ => "desktop",
    };

    /// <summary>Runs as in the authoring editor (a setting; false for the program).</summary>
    public static bool IsEditor { get; set; }

    /// <summary>A development build (a setting).</summary>
    public static bool IsDevelopment { get; set; }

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
        ScreenWidthOverride = ScreenHeightOverride = null;
        LanguageOverride = null;
        Platform = DevicePlatform.Desktop;
        IsEditor = IsDevelopment = false;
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
