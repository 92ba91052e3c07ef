/*
 * Covers the settings list from its JSON file through its typed reads to the values overridden by
 * downloaded XML. Most tests write their own list into the private packaged folder and reload
 * ActData, since the list is held in memory between reads. The download tests also start a small
 * server with one fixed answer, point the base address at it and run the load routine until it
 * stops, then read the list again. Time stamps in the preferences control the once-a-minute check,
 * and the time-out is measured in game time, not real time.
 */
using System.Globalization;
using Act;
using AdExtension;
using NightFair.Engine;
using NightFair.Game.Services;

namespace NightFair.Game.Tests.Services;

/// <summary>The packaged settings list, its typed reads, and its override from the server's settings XML.</summary>
public class SettingsListTests : ServicesFixture
{
    /// <summary>
    /// Each entry stands for one rule of the override: "worldisad" is looked up under the game
    /// element, "locked" refuses loading, "phones" exists once per device type with the iOS entry
    /// first, "iosonly" has no entry for this phone, "absent" is missing from the served XML, and
    /// the key "None" is left alone.
    /// </summary>
    const string TestList = """
        { "datas": [
          { "key": "adenable", "value": "adon" },
          { "key": "actadrate", "value": "30" },
          { "key": "worldisad", "value": "on", "datatype": "GAME" },
          { "key": "locked", "value": "keep", "loadtype": "OFF" },
          { "key": "phones", "value": "ios value", "devicetype": "IOS" },
          { "key": "phones", "value": "android value", "devicetype": "ALL" },
          { "key": "iosonly", "value": "i", "devicetype": "IOS" },
          { "key": "absent", "value": "stay" },
          { "key": "None", "value": "n" }
        ] }
        """;

    /// <summary>
    /// The file must be written before the reload, because ActData goes on serving the list it has
    /// already read.
    /// </summary>
    void UseList(string json = TestList)
    {
        WritePackaged("Data/ActDataAsset.json", json);
        ActData.Reload();
    }

    /// <summary>
    /// Reads the entry itself and so bypasses the device choice made by GetString. That is how the
    /// tests see values that the typed reads pass over; it throws if no entry has both the key and
    /// the device type.
    /// </summary>
    string ValueOf(string key, DEVICE_TYPE type = DEVICE_TYPE.ALL) =>
        ActData.data!.datas.First(d => d.Key == key && d.DeviceType == type).Value;

    [Fact]
    public void The_shipped_list_turns_adverts_on()
    {
        Assert.True(AdUtility.IsAd);
        Assert.Equal(30, AdUtility.ActAdRate);
    }

    /// <summary>
    /// Text that does not convert gives false or 0 and no error. "1.5" is a valid float but not an
    /// integer, so GetInt gives 0 and does not cut it to 1.
    /// </summary>
    [Theory]
    [InlineData("TRUE", true, 0, 0f)]
    [InlineData("yes", false, 0, 0f)]
    [InlineData("12a", false, 0, 0f)]
    [InlineData("12", false, 12, 12f)]
    [InlineData("-3", false, -3, -3f)]
    [InlineData("1.5", false, 0, 1.5f)]
    [InlineData("1,5", false, 0, 0f)]
    public void Values_convert_the_same_way_whatever_the_device_culture(string value, bool b, int i, float f)
    {
        UseList($$"""{ "datas": [ { "key": "k", "value": "{{value}}" } ] }""");
        // A culture with a decimal comma must not change what the list means.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");

        // Under German rules "1,5" would parse as 1.5 and "1.5" as 15; the expected 0 and 1.5 hold
        // only if the reads ignore the current culture.
        Assert.Equal((b, i, f, value), (ActData.GetBool("k"), ActData.GetInt("k"), ActData.GetFloat("k"), ActData.GetString("k")));
    }

    [Fact]
    public void An_entry_for_the_other_phone_is_passed_over()
    {
        UseList();
        Assert.Equal("android value", ActData.GetString("phones"));
        Assert.True(ActData.HasKey("iosonly"));
        Assert.Null(ActData.GetString("iosonly"));
        // The default serves only a key that is missing from the list. "iosonly" is present,
        // though for the other phone, so the read gives null even with a default.
        Assert.Null(ActData.GetString("iosonly", "x"));
        Assert.Equal("x", ActData.GetString("nokey", "x"));
        Assert.Equal(0, ActData.GetInt("nokey"));
        Assert.Equal(7, ActData.GetInt("nokey", 7));
    }

    /// <summary>
    /// One case deletes the file and the other cuts the JSON off in the middle. Both must end like
    /// an empty list, where defaults apply and adverts count as off.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("{ \"datas\": [ { \"key\": ")]
    public void Without_a_readable_list_every_read_gives_the_empty_value_or_the_default(string file)
    {
        if (file == "missing") DeletePackaged("Data/ActDataAsset.json");
        else UseList(file);
        ActData.Reload();

        Assert.False(AdUtility.IsAd);
        Assert.Null(ActData.GetString("adenable"));
        Assert.Equal("on", ActData.GetString("adenable", "on"));
    }

    /// <summary>
    /// The comparison is exact, including case, so "ADON" does not turn adverts on.
    /// </summary>
    [Theory]
    [InlineData("adon", true)]
    [InlineData("ADON", false)]
    [InlineData("adoff", false)]
    public void Adverts_count_as_on_only_for_adon(string value, bool on)
    {
        UseList($$"""{ "datas": [ { "key": "adenable", "value": "{{value}}" } ] }""");
        Assert.Equal(on, AdUtility.IsAd);
    }

    /// <summary>
    /// Either condition is enough, so only a non-Japanese device with the switch on gives false.
    /// </summary>
    [Theory]
    [InlineData("ja-JP", "on", true)]
    [InlineData("ja-JP", "off", true)]
    [InlineData("en-US", "off", true)]
    [InlineData("en-US", "on", false)]
    public void IsJapan_holds_on_a_Japanese_device_or_when_the_world_switch_is_off(string language, string world, bool japan)
    {
        Device.LanguageOverride = language;
        UseList($$"""{ "datas": [ { "key": "worldisad", "value": "{{world}}" } ] }""");
        Assert.Equal(japan, AdUtility.IsJapan);
    }

    // The server -----------------------------------------------------------------------

    LocalServer Serve(string xml, int status = 200)
    {
        // Answers with the same status and body whatever is asked. The base address is set after
        // the server starts, as its port is known only then, and the caller disposes the server.
        var server = new LocalServer(_ => (status, xml));
        ServerExamination.BaseURL = server.Url("/morrick/");
        return server;
    }

    /// <summary>
    /// Returns only when the routine has stopped, whether it succeeded or not, so the caller can
    /// read the list straight away.
    /// </summary>
    void Download(bool ischeck = false)
    {
        var routine = RoutineHost().StartRoutine(LoadXmlUtility.ILoad(ischeck));
        Assert.True(StepUntilServed(() => !routine.IsRunning));
    }

    [Fact]
    public void The_downloaded_XML_overrides_the_entries_it_may()
    {
        UseList();
        using var server = Serve("""
            <settings>
              <adenable>adoff</adenable>
              <actadrate> 1 0	</actadrate>
              <locked>changed</locked>
              <iosonly>changed</iosonly>
              <None>changed</None>
              <phones>from server</phones>
              <game><worldisad>off</worldisad></game>
            </settings>
            """);

        Download();

        var request = Assert.Single(server.Requests);
        Assert.Equal(("GET", "/morrick/init_and.php?version=105"), (request.Method, request.Target));
        Assert.Equal("adoff", ActData.GetString("adenable"));
        // Blanks inside a value are removed, not just those around it: " 1 0" plus a tab becomes
        // "10", and "from server" below becomes "fromserver".
        Assert.Equal(10, ActData.GetInt("actadrate"));
        Assert.Equal("off", ActData.GetString("worldisad"));
        Assert.Equal("fromserver", ActData.GetString("phones"));
        // The XML has one phones element, and it changes only the entry meant for this device; the
        // iOS entry under the same key keeps its value.
        Assert.Equal("ios value", ValueOf("phones", DEVICE_TYPE.IOS));
        Assert.Equal("keep", ValueOf("locked"));
        Assert.Equal("i", ValueOf("iosonly", DEVICE_TYPE.IOS));
        Assert.Equal("n", ValueOf("None"));
        // An element the XML lacks keeps the packaged value, with a warning.
        Assert.Equal("stay", ActData.GetString("absent"));
        Assert.True(Logged.Contains("SetValue Err!!!\nsettings/absent Load Exception", LogLevel.Warning));
        Assert.False(AdUtility.IsAd);
    }

    /// <summary>
    /// The first text lacks its closing tag and the second declares an external entity; both are
    /// refused whole, with a warning. The third is good XML under status 500, where the status
    /// alone rejects it, and null means that no warning is checked.
    /// </summary>
    [Theory]
    [InlineData("<settings><adenable>adoff</adenable>", 200, "LoadXML Err!!!")]
    [InlineData("""<!DOCTYPE settings [<!ENTITY x SYSTEM "file:///etc/hostname">]><settings><adenable>&x;</adenable></settings>""", 200, "LoadXML Err!!!")]
    [InlineData("<settings><adenable>adoff</adenable></settings>", 500, null)]
    public void A_bad_answer_keeps_the_packaged_values(string xml, int status, string? warning)
    {
        UseList();
        using var server = Serve(xml, status);

        Download();

        Assert.Equal("adon", ActData.GetString("adenable"));
        if (warning is not null) Assert.True(Logged.Contains(warning, LogLevel.Warning));
    }

    [Theory]
    [InlineData(200)]
    [InlineData(500)]
    public void The_once_a_minute_check_asks_the_server_once_within_the_minute_whatever_it_answered(int status)
    {
        UseList();
        using var server = Serve("<settings><adenable>adoff</adenable></settings>", status);

        Download(ischeck: true);
        Download(ischeck: true);

        // The stamp is stored after a failed answer as well, so a server answering 500 is not
        // asked again within the minute.
        Assert.Single(server.Requests);
        var stamp = PlayerPrefs.GetString(LoadXmlUtility.TimeKey, "");
        Assert.True(DateTime.TryParse(stamp, CultureInfo.InvariantCulture, DateTimeStyles.None, out _));
    }

    /// <summary>
    /// A stamp that does not parse counts as no stamp, so the check lets the download run.
    /// </summary>
    [Fact]
    public void A_stamp_that_cannot_be_read_does_not_stop_the_download()
    {
        UseList();
        PlayerPrefs.SetString(LoadXmlUtility.TimeKey, "not a date");
        using var server = Serve("<settings><adenable>adoff</adenable></settings>");

        Download(ischeck: true);

        Assert.Equal("adoff", ActData.GetString("adenable"));
    }

    [Fact]
    public void A_server_slower_than_10_seconds_of_game_time_times_out_and_changes_nothing()
    {
        UseList();
        var gate = new TaskCompletionSource();
        using var server = Serve("<settings><adenable>adoff</adenable></settings>");
        // The server holds its answer until the gate is set, which leaves the routine waiting for
        // as long as the test likes.
        server.Gate = gate.Task;
        int timeouts = 0;
        LoadXmlUtility.OnLoadTimeout += () => timeouts++;

        var routine = RoutineHost().StartRoutine(LoadXmlUtility.ILoad(false));
        // Game time is stepped without waiting for the network, so the request must have arrived
        // in real time before the clock moves.
        WaitReal(() => !server.Requests.IsEmpty, "the request");
        Host.StepSeconds(9.9);
        Assert.True(routine.IsRunning);
        // This brings the total to 10.1 s, just past the limit, where 9.9 s still left the routine
        // running. The gate opens only afterwards, so the answer comes too late to be used.
        Host.StepSeconds(0.2);
        Host.Step(3);
        gate.SetResult();

        Assert.False(routine.IsRunning);
        Assert.True(LoadXmlUtility.IsTimeout);
        Assert.Equal(1, timeouts);
        Assert.Equal("adon", ActData.GetString("adenable"));
    }

    [Fact]
    public void XML_text_loses_line_feeds_spaces_ideographic_spaces_and_tabs()
    {
        Assert.Equal("10", XML.Extensions.XMLExtension.XMLReplace(" 1\u3000\n0\t"));
    }
}
