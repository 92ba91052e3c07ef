/*
 * Checks the engine's Device facts, such as language, screen size and platform word, and the
 * desktop behaviour of WebView. The tests set static overrides or a mode, then read the derived
 * value or collect the events. Because those settings are static, Dispose puts both classes back
 * to their defaults after every case, then releases the host whose 720 by 1280 window the screen
 * test expects.
 */
using NightFair.Engine.Testing;

namespace NightFair.Engine.Tests.Platform;

public class DeviceAndWebViewTests : IDisposable
{
    readonly TestHost _host = new(720, 1280);

    public void Dispose()
    {
        Device.Reset();
        WebView.ResetMode();
        _host.Dispose();
    }

    /// <summary>
    /// Both separators, - and _, are accepted, and an encoding suffix such as .UTF-8 is ignored.
    /// For Chinese a script part settles the matter, so zh-Hans-HK is simplified; CN and TW decide
    /// when there is none, and bare zh counts as simplified.
    /// </summary>
    [Theory]
    [InlineData("ja-JP", SystemLanguage.Japanese)]
    [InlineData("ja_JP.UTF-8", SystemLanguage.Japanese)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.ChineseSimplified)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData("xx-YY", SystemLanguage.Unknown)]
    public void System_language_is_read_from_a_culture_name(string culture, SystemLanguage expected)
    {
        Device.LanguageOverride = culture;
        Assert.Equal(expected, Device.SystemLanguage);
    }

    [Fact]
    public void Screen_facts_follow_the_window_unless_a_setting_says_otherwise()
    {
        Assert.Equal((720, 1280), (Device.ScreenWidth, Device.ScreenHeight));
        Assert.Equal(new ScreenArea(0, 0, 720, 1280), Device.SafeArea);
        Device.ScreenWidthOverride = 1080;
        Device.ScreenHeightOverride = 1920;
        // The safe area follows the overridden size, not the window.
        Assert.Equal(new ScreenArea(0, 0, 1080, 1920), Device.SafeArea);
        Assert.Equal("desktop", Device.PlatformWord);
        Assert.True(Device.TryParsePlatform("Android", out var p));
        Device.Platform = p;
        Assert.Equal("android", Device.PlatformWord);
    }

    /// <summary>
    /// The expected text is the events in order, joined with a bar. The javascript: address gets an
    /// error even in the mode that reports pages as loaded.
    /// </summary>
    [Theory]
    [InlineData(WebViewDesktopMode.ReportLoaded, "https://example.com/banner", "started https://example.com/banner|finished 200")]
    [InlineData(WebViewDesktopMode.ReportError, "https://example.com/banner", "started https://example.com/banner|error -2")]
    [InlineData(WebViewDesktopMode.Silent, "https://example.com/banner", "")]
    [InlineData(WebViewDesktopMode.ReportLoaded, "javascript:alert(1)", "error -10")]
    public void The_web_view_reports_on_the_main_thread_per_its_setting(WebViewDesktopMode mode, string url, string expected)
    {
        WebView.DesktopMode = mode;
        var got = new List<string>();
        var v = new WebView();
        v.Started += u => got.Add("started " + u);
        v.Finished += (code, _) => got.Add("finished " + code);
        v.Error += (code, _) => got.Add("error " + code);
        v.Load(url);
        // Load must not raise events from inside the call; they come with the next host step.
        Assert.Empty(got);
        _host.Step();
        Assert.Equal(expected, string.Join('|', got));
    }

    [Fact]
    public void The_web_view_closes_only_when_its_page_may_close()
    {
        // ShouldClose is asked on each request, so changing the answer lets the same view close
        // later.
        var v = new WebView { ShouldClose = () => false };
        Assert.False(v.RequestClose());
        Assert.False(v.isClosed);
        v.ShouldClose = () => true;
        Assert.True(v.RequestClose());
        Assert.True(v.isClosed);
    }
}
