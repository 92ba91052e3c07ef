/*
 * Covers the JSON, Base64 and user id helpers, the rating prompt and the reader-writer lock
 * extensions. The JSON tests share Sample, whose members each stand for one serialiser case, and
 * Loop, which cannot be serialised once it points to itself. The rating tests set the Device
 * values first and then call Init, clearing Logged where messages from Init should not count. The
 * lock test reaches the three kinds of lock through Held and Perform, which pick the matching
 * property or extension method for a Mode.
 */
using NightFair.Engine;
using NightFair.Game.Common;
using Newtonsoft.Json;

namespace NightFair.Game.Tests.Common;

public class FrameworkUtilsTests : CommonFixture
{
    public class Sample
    {
        public int number = 1;
        public string? text;
        public DayOfWeek day = DayOfWeek.Tuesday;
        /// <summary>
        /// The comparer ignores case and is not part of the JSON. Finding "KEY" after reading "Key"
        /// therefore proves that this very dictionary was filled and not replaced by a new one.
        /// </summary>
        public readonly Dictionary<string, int> table = new(StringComparer.OrdinalIgnoreCase);
        public string Shown => "shown";
    }

    public class Loop
    {
        public Loop? self;
    }

    [Fact]
    public void Serialises_fields_then_properties_with_nulls_and_enum_numbers()
    {
        // Tuesday is written as its number, 2, and the null text is written out instead of being
        // left out.
        Assert.Equal("{\"number\":1,\"text\":null,\"day\":2,\"table\":{},\"Shown\":\"shown\"}",
            FrameworkUtils.JsonSerialize(new Sample(), false));
        Assert.Contains("\n", FrameworkUtils.JsonSerialize(new Sample(), true));
    }

    [Fact]
    public void Byte_order_marks_at_both_ends_are_removed_and_collections_are_filled_in_place()
    {
        // Besides the marks, the text holds a value for Shown, which has no setter, and a name the
        // class does not have; neither may raise an error.
        var s = FrameworkUtils.JsonDeserialize<Sample>("\uFEFF\uFEFF{\"number\":5,\"table\":{\"Key\":3},\"Shown\":\"x\",\"gone\":1}\uFEFF")!;

        Assert.Equal(5, s.number);
        Assert.Equal(3, s.table["KEY"]);
    }

    [Fact]
    public void Null_json_gives_null_and_malformed_json_or_a_missing_text_raises()
    {
        // The text null is valid JSON and gives a null object, while a null reference in place of
        // the text is an argument error.
        Assert.Null(FrameworkUtils.JsonDeserialize<Sample>("null"));
        Assert.ThrowsAny<JsonException>(() => FrameworkUtils.JsonDeserialize<Sample>("{\"number\":"));
        Assert.Throws<ArgumentNullException>(() => FrameworkUtils.JsonDeserialize<Sample>(null!));
    }

    [Fact]
    public void Base64_forms_round_trip_and_swallow_every_error()
    {
        var b = FrameworkUtils.JsonSerializeWithBase64(new Sample { number = 8, text = "夜" });
        Assert.Equal(8, FrameworkUtils.JsonDeserializeWithBase64<Sample>(b)!.number);
        Assert.Equal("夜", FrameworkUtils.JsonDeserializeWithBase64<Sample>("\uFEFF" + b)!.text);

        // On failure, reading gives null and writing gives an empty string, so callers of the
        // Base64 forms have to check the result. The plain form raises for the same loop.
        Assert.Null(FrameworkUtils.JsonDeserializeWithBase64<Sample>("not base64 at all"));
        var loop = new Loop();
        loop.self = loop;
        Assert.Equal("", FrameworkUtils.JsonSerializeWithBase64(loop));
        Assert.ThrowsAny<JsonException>(() => FrameworkUtils.JsonSerialize(loop, false));
    }

    [Fact]
    public void A_program_wide_default_setting_does_not_change_the_output()
    {
        // DefaultSettings is shared by the whole process, so it is put back in the finally block
        // even when the assertion fails; otherwise other tests would run with nulls left out.
        var saved = JsonConvert.DefaultSettings;
        JsonConvert.DefaultSettings = () => new JsonSerializerSettings { NullValueHandling = NullValueHandling.Ignore };
        try
        {
            Assert.Contains("\"text\":null", FrameworkUtils.JsonSerialize(new Sample(), false));
        }
        finally
        {
            JsonConvert.DefaultSettings = saved;
        }
    }

    [Theory]
    [InlineData(DevicePlatform.Desktop, "player")]
    [InlineData(DevicePlatform.Android, "android")]
    [InlineData(DevicePlatform.IPhone, "ios")]
    public void The_user_id_is_made_once_per_install_with_the_platform_word(DevicePlatform platform, string prefix)
    {
        Device.Platform = platform;

        var first = FrameworkUtils.GetRandomUserId();
        Assert.Matches("^" + prefix + "[0-9a-f]{32}$", first);
        Assert.Equal(first, FrameworkUtils.GetRandomUserId());
        Assert.Equal(first, PlayerPrefs.GetString("player-uuid"));
        // Storing the id is not enough; the preferences must also have been saved, or the next
        // start would make a new one.
        Assert.True(Prefs.SaveCount >= 1);

        // Removing the key stands for a new install: the next call finds nothing stored and makes
        // a different id with the same prefix.
        PlayerPrefs.DeleteKey("player-uuid");
        var second = FrameworkUtils.GetRandomUserId();
        Assert.NotEqual(first, second);
        Assert.StartsWith(prefix, second, StringComparison.Ordinal);
    }

    // Rating prompt ---------------------------------------------------------------------

    [Fact]
    public void Rating_prompt_on_an_android_device_only_warns()
    {
        Device.Platform = DevicePlatform.Android;
        TessaronsAppRate.Init();
        Logged.Clear();

        TessaronsAppRate.ShowRateApp();

        var entry = Assert.Single(Logged.Entries);
        // The expected entry takes its frame from the actual one, so level and text are compared
        // and the frame is left open.
        Assert.Equal(new LogEntry(LogLevel.Warning, "Show RateApp", entry.Frame), entry);
    }

    /// <summary>
    /// The editor flag outweighs the platform: Android and iPhone count as the desktop while it is
    /// set.
    /// </summary>
    [Theory]
    [InlineData(DevicePlatform.Desktop, false)]
    [InlineData(DevicePlatform.Android, true)]
    [InlineData(DevicePlatform.IPhone, true)]
    public void Rating_prompt_on_the_desktop_or_in_the_editor_only_logs(DevicePlatform platform, bool editor)
    {
        Device.Platform = platform;
        Device.IsEditor = editor;
        TessaronsAppRate.Init();
        Logged.Clear();

        TessaronsAppRate.ShowRateApp();

        Assert.True(TessaronsAppRate.isPCEditor);
        Assert.Equal(new[] { "AppGoesToBackground" }, Logged.Messages);
    }

    [Fact]
    public void Rating_prompt_on_an_ios_device_is_silent()
    {
        Device.Platform = DevicePlatform.IPhone;
        TessaronsAppRate.Init();

        TessaronsAppRate.ShowRateApp();
        TessaronsAppRate.AppGoesToBackground(true);

        // Logged is not cleared after Init here, so the empty list covers Init as well as the two
        // calls.
        Assert.False(TessaronsAppRate.isPCEditor);
        Assert.Empty(Logged.Entries);
    }

    [Fact]
    public void Rating_component_in_a_scene_keeps_its_pause_and_focus_bookkeeping()
    {
        TessaronsAppRate.Init();
        LoadScene("A", _ => new GameObject("Rate").AddComponent<TessaronsAppRate>());
        var rate = Host.Require("Rate").GetComponent<TessaronsAppRate>()!;

        // The flags carry over from call to call. SendPause(false) sets isPause, SendFocus(false)
        // sets isFocus, and SendFocus(true) finds both set, reports going to the background and
        // clears them. The order of the three calls therefore matters.
        Runtime.SendPause(false);
        Assert.Equal(new[] { "OnApplicationPause  False  False", "AppGoesToBackground" }, Logged.Messages);
        Assert.True(rate.isPause);

        Logged.Clear();
        Runtime.SendFocus(false);
        Assert.Equal(new[] { "OnApplicationFocus  True  False" }, Logged.Messages);
        Assert.True(rate.isFocus);

        Logged.Clear();
        Runtime.SendFocus(true);
        Assert.Equal(new[] { "OnApplicationFocus  True  True", "AppGoesToBackground" }, Logged.Messages);
        Assert.False(rate.isPause);
        Assert.False(rate.isFocus);
    }

    // Reader-writer lock helpers --------------------------------------------------------------

    public enum Mode { Read, Write, Upgradeable }

    /// <summary>
    /// These properties answer for the calling thread only, so the check has to run on the thread
    /// that took the lock.
    /// </summary>
    static bool Held(ReaderWriterLockSlim l, Mode m) => m switch
    {
        Mode.Read => l.IsReadLockHeld,
        Mode.Write => l.IsWriteLockHeld,
        _ => l.IsUpgradeableReadLockHeld,
    };

    static T Perform<T>(ReaderWriterLockSlim l, Mode m, Func<T> f) => m switch
    {
        Mode.Read => l.PerformUsingReadLock(f),
        Mode.Write => l.PerformUsingWriteLock(f),
        _ => l.PerformUsingUpgradeableReadLock(f),
    };

    static void Perform(ReaderWriterLockSlim l, Mode m, Action a)
    {
        switch (m)
        {
            case Mode.Read: l.PerformUsingReadLock(a); break;
            case Mode.Write: l.PerformUsingWriteLock(a); break;
            default: l.PerformUsingUpgradeableReadLock(a); break;
        }
    }

    [Theory]
    [InlineData(Mode.Read)]
    [InlineData(Mode.Write)]
    [InlineData(Mode.Upgradeable)]
    public void Lock_helpers_hold_the_lock_for_the_action_only_also_when_it_throws(Mode mode)
    {
        using var rw = new ReaderWriterLockSlim();

        Assert.True(Perform(rw, mode, () => Held(rw, mode)));
        Assert.False(Held(rw, mode));
        // The cast picks the Action overload. The first assertion goes through the form that
        // returns a value, so both forms are used for each mode.
        Assert.Throws<InvalidOperationException>(() => Perform(rw, mode, (Action)(() => throw new InvalidOperationException())));
        Assert.False(Held(rw, mode));
    }
}
