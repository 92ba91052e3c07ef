/*
 * Exercises the advert library's static helpers (encoding guess, colour conversion, guarded calls,
 * logging), its singleton base class and the density values of DeviceInfo. Helpers are called
 * directly and judged by their return value or by the entries collected in Logged; only the
 * singleton test needs a frame, run with Host.Step. AdDebug.isad is static and decides whether
 * plain entries are written, so the test that turns it on must turn it off again. The density
 * tests seed PlayerPrefs before they first read DeviceInfo, because that read prepares the values.
 */
using System.Text;
using AdExtension;
using NightFair.Engine;
using NightFair.Game.Services;

namespace NightFair.Game.Tests.Services;

/// <summary>The advert library's helpers and the display-density values.</summary>
public class AdLibraryTests : ServicesFixture
{
    static byte[] Hex(string hex) => Convert.FromHexString(hex);

    /// <summary>
    /// A null code page means that GetCode returned null, which ?. carries into the comparison:
    /// ff41 and c3a9 end that way, so a caller must be ready for no guess. Empty input still gets
    /// an answer, 20127, which is US-ASCII.
    /// </summary>
    [Theory]
    [InlineData("", 20127)]
    [InlineData("48656c6c6f", 20127)]
    [InlineData("0041", 1200)]
    [InlineData("ff41", null)]
    [InlineData("1b244230211b2842", 50220)]
    [InlineData("82a082a2", 932)]
    [InlineData("a4a2a4a4", 51932)]
    [InlineData("e697a5e69cace8aa9e", 65001)]
    [InlineData("c3a9", null)]
    public void The_encoding_guess_of_Japanese_text(string hex, int? codePage)
    {
        Assert.Equal(codePage, AdExtensions.GetCode(Hex(hex))?.CodePage);
    }

    /// <summary>
    /// Each channel is scaled by 255 and cut, not rounded: 0.5 gives 127.5, hence 127 or 7F, and
    /// 0.2 gives 51 or 33. The alpha of 0.1 passed below leaves no trace in the text.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, "#FF0000")]
    [InlineData(0.5f, 0.5f, 0.5f, "#7F7F7F")]
    [InlineData(0f, 1f, 0.2f, "#00FF33")]
    public void Colours_as_hash_and_six_hex_digits_rounded_down(float r, float g, float b, string text)
    {
        Assert.Equal(text, AdExtensions.ColorToUInt(new Color(r, g, b, 0.1f)));
    }

    [Fact]
    public void A_colour_code_reads_its_three_bytes_with_full_alpha()
    {
        Assert.Equal(new Color(0, 1, 0, 1), AdExtensions.ColorCodeToColor(0x00FF00));
        // The top byte AB is ignored and alpha is still 1. The literal exceeds int.MaxValue, so
        // the constant cast compiles only inside unchecked.
        Assert.Equal(new Color(1, 0, 0, 1), AdExtensions.ColorCodeToColor(unchecked((int)0xABFF0000)));
    }

    /// <summary>
    /// The finish action runs on both paths: the counter reaches 1 after the throwing call and 2
    /// after the quiet one. The caught error is kept as InnerException, the same object and not a
    /// copy.
    /// </summary>
    [Fact]
    public void ExceptionCheck_runs_the_finish_once_then_raises_the_wrapped_error()
    {
        int finished = 0;
        var first = new InvalidOperationException("boom");
        var ex = Assert.Throws<AdException>(() => AdExtensions.ExceptionCheck(() => throw first, () => finished++));
        Assert.Equal(("Ad Exception", 1), (ex.Message, finished));
        Assert.Same(first, ex.InnerException);

        AdExtensions.ExceptionCheck(() => { }, () => finished++);
        Assert.Equal(2, finished);
    }

    /// <summary>
    /// Nothing here sets AdDebug.isad, so the silence of the first two calls depends on it being
    /// off. A warning ignores that switch and brings its two Debug banner lines with it.
    /// </summary>
    [Fact]
    public void Plain_entries_are_silent_while_warnings_come_between_the_banner_lines()
    {
        AdDebug.Log("quiet");
        AdExtensions.MethodCall("quiet too");
        Assert.Empty(Logged.Entries);

        AdDebug.LogWarning("loud");
        Assert.Equal(new[] { (LogLevel.Debug, AdDebug.Opening), (LogLevel.Warning, "loud"), (LogLevel.Debug, AdDebug.Closing) },
            Logged.Entries.Select(e => (e.Level, e.Message)));
        Assert.Equal(48, AdDebug.Closing.Length);
    }

    [Fact]
    public void The_call_site_is_logged_with_its_file_and_line_when_entries_are_on()
    {
        AdDebug.isad = true;
        try
        {
            AdExtensions.MethodCall("here");
            // The prefix is this source file's own name, so renaming the file breaks the
            // assertion. The line number after the bracket is left unchecked.
            Assert.Contains(Logged.Messages, m => m.StartsWith("AdLibraryTests.cs:here(", StringComparison.Ordinal));
        }
        finally
        {
            AdDebug.isad = false;
        }
    }

    /// <summary>
    /// 0110 and 0100 have bit 0100 in common; 0110 and 1001 have none. The int and AdBannerPoint
    /// forms must agree.
    /// </summary>
    [Theory]
    [InlineData(0b0110, 0b0100, true)]
    [InlineData(0b0110, 0b1001, false)]
    public void HasFlag_means_one_shared_bit(int value, int flag, bool shared)
    {
        Assert.Equal(shared, AdExtensions.HasFlag(value, flag));
        Assert.Equal(shared, AdExtensions.HasFlag((AdBannerPoint)value, (AdBannerPoint)flag));
    }

    /// <summary>
    /// Reading Instance too early gives null with a warning, and that null is not final: the
    /// component added later is found. The duplicate is gone after one frame, when its gameObject
    /// converts to false.
    /// </summary>
    [Fact]
    public void The_library_singleton_registers_the_first_and_a_duplicate_removes_itself()
    {
        Assert.Null(AdExtension.Singleton<LibraryThing>.Instance);
        Assert.True(Logged.Contains(typeof(LibraryThing).FullName + " is nothing", LogLevel.Warning));
        var first = new GameObject("a").AddComponent<LibraryThing>();
        var second = new GameObject("b").AddComponent<LibraryThing>();
        Host.Step();
        Assert.True(first.registered);
        Assert.False(second.gameObject);
        Assert.Same(first, LibraryThing.Instance);
    }

    public sealed class LibraryThing : AdExtension.Singleton<LibraryThing>
    {
        public bool registered;
        /// <summary>
        /// CheckInstance returns true for the component that becomes the instance, and the field
        /// keeps that answer for the test.
        /// </summary>
        protected internal override void Awake() => registered = CheckInstance();
    }

    // Display density ------------------------------------------------------------------

    [Fact]
    public void Preparation_sets_and_stores_the_fixed_ratios_whatever_was_stored_before()
    {
        PlayerPrefs.SetFloat(DeviceInfo.DpiRatioKey, 3f);
        PlayerPrefs.SetFloat(DeviceInfo.WebDpiRatioKey, 3f);
        PlayerPrefs.SetString(DeviceInfo.IsTabletKey, "true");
        PlayerPrefs.SetInt(DeviceInfo.DpiKey, 320);

        // No set-up call is needed, as reading DeviceInfo prepares it. The stored 320 survives,
        // while the ratios of 3 and the tablet flag are overwritten.
        Assert.Equal((320, 0.5f, 2f, false), (DeviceInfo.Dpi, DeviceInfo.DpiRatio, DeviceInfo.WebDpiRatio, DeviceInfo.IsTablet));
        Assert.Equal((0.5f, 2f, "false"), (PlayerPrefs.GetFloat(DeviceInfo.DpiRatioKey), PlayerPrefs.GetFloat(DeviceInfo.WebDpiRatioKey), PlayerPrefs.GetString(DeviceInfo.IsTabletKey)));
        Assert.Equal("iPhone4S", DeviceInfo.GetiPhoneType);
        // Several properties have been read by now, yet the line appears once, so preparation does
        // not repeat.
        Assert.Single(Logged.Messages, m => m == "Dpi->320/DpiRatio->0.5/WebDpiRatio->2");
    }

    [Fact]
    public void Without_a_stored_density_Dpi_stays_0()
    {
        Assert.Equal(0, DeviceInfo.Dpi);
        Assert.Contains("Dpi->0/DpiRatio->0.5/WebDpiRatio->2", Logged.Messages);
    }

    /// <summary>
    /// The web ratio is dpi/160 and the other its inverse cut to three decimals: 240 gives 1.5 and
    /// 0.666. The exception is 213, which counts as 160. Floats are compared exactly, so 0.667
    /// would fail.
    /// </summary>
    [Theory]
    [InlineData(120, 1.333f, 0.75f)]
    [InlineData(160, 1f, 1f)]
    [InlineData(213, 1f, 1f)]
    [InlineData(240, 0.666f, 1.5f)]
    [InlineData(320, 0.5f, 2f)]
    [InlineData(480, 0.333f, 3f)]
    [InlineData(640, 0.25f, 4f)]
    public void Android_densities_give_their_ratios(int dpi, float ratio, float web)
    {
        DeviceInfo.GetAndroidRatio(dpi);
        Assert.Equal((ratio, web), (DeviceInfo.DpiRatio, DeviceInfo.WebDpiRatio));
    }

    /// <summary>
    /// An identifier without an entry, even an iPad's or an empty one, falls back to the same
    /// unknown-iPhone name.
    /// </summary>
    [Theory]
    [InlineData("iPhone4,1", "iPhone4S")]
    [InlineData("iPhone7,1", "iPhone6 Plus")]
    [InlineData("iPad2,3", "iPad2")]
    [InlineData("iPad2,2", "iPhone4(Unknown)")]
    [InlineData("iPad6,8", "iPad Pro")]
    [InlineData("", "iPhone4(Unknown)")]
    public void Hardware_identifiers_give_model_names(string id, string model)
    {
        Assert.Equal(model, DeviceInfo.AppleDeviceType(id));
    }

    [Fact]
    public void Banner_hooks_only_log()
    {
        var banner = AdBanner.Instance;
        banner.RectBannerShow();
        banner.BannerHide();
        banner.RectBannerHide();
        banner.BannerShow();
        // Four hook calls leave five lines: the first comes from the banner's own set-up, the rest
        // follow the call order.
        Assert.Equal(new[] { "バナー初期化", "レクタングルバナー表示", "バナー非表示", "レクタングルバナー非表示", "バナー表示" }, Logged.Messages);
    }
}
