using com.velmor.tnaddiction;
using NightFair.Engine;
using NightFair.Game.Common;
using NightFair.Game.Services;
using NightFair.Standins;

namespace NightFair.Game.Tests.Services;

/// <summary>The publisher bootstrap: start-up order, the delayed banner, the launch count and the kit entry.</summary>
public sealed class PravikRecTests : ServicesFixture, IDisposable
{
    // The object as the first scene carries it.
    const string BootstrapYaml = """
        objects:
          - name: PravikRec
            components:
              - PravikRec: { LogON: LOG }
        """;

    public PravikRecTests()
    {
        OnAndroid();
        // Static in the rating prompt: an earlier desktop or editor start leaves it set.
        TessaronsAppRate.isPCEditor = false;
    }

    /// <summary>
    /// Implementing the interface again sends the test runner's call here first. The last line then
    /// reaches the inherited Dispose, because an explicit implementation cannot be called by its
    /// simple name, so there is no recursion.
    /// </summary>
    void IDisposable.Dispose()
    {
        // A start with LogON false leaves the log switched off, which would hide the lines that
        // later tests look for.
        Log.Enabled = true;
        MinorGuardKit.Reset();
        TessaronsAppRate.isPCEditor = false;
        Dispose();
    }

    PravikRec StartGame(bool logOn = true)
    {
        var root = Path.Combine(Root, "yaml");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        // Replace is case-sensitive, so it fills in the value LOG and leaves the key LogON alone.
        File.WriteAllText(Path.Combine(root, "scenes", "Start.yaml"), BootstrapYaml.Replace("LOG", logOn ? "true" : "false"));
        Host.AddScenes(new YamlSceneSource(root));
        Host.Load("Start");
        return Assert.IsType<PravikRec>(PravikRec.Instance);
    }

    /// <summary>What an earlier run left in the typed preferences file.</summary>
    static void Stored(string key, int value)
    {
        XPlayerPrefs.SetInt(key, value);
        XPlayerPrefs.Save();
        // Unloading drops the values from memory, so the start-up has to read them from the saved
        // file as a new run would.
        XPlayerPrefs.Unload();
    }

    /// <summary>
    /// The default of -1 tells a missing entry from a stored 0.
    /// </summary>
    static int StoredCount() => XPlayerPrefs.GetInt(PravikRec.AppStartTimesKey, -1);

    int Prompts() => Logged.Count("Show RateApp");

    static string[] AdCalls() => AdBridgeStandin.Calls.Entries.ToArray();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Start_up_brings_the_services_up_and_shows_the_banner_8_seconds_later(bool adsRemoved)
    {
        if (adsRemoved) Stored(GameAdManager.AdRemoveKey, 1);

        var rec = StartGame();

        Assert.True(TessaronsTrackerMgr.Instance.isInit);
        Assert.NotNull(XPlayerPrefs.Model);
        Assert.NotNull(EngineObject.FindObjectOfType<TNAppState>());
        Assert.True(GameAdManager.Instance.isInit);
        Assert.True(NativeMessages.Accepts(rec.gameObject, "fcm"));

        // 7.9 and then 8.1 seconds in total enclose the 8 second delay from both sides.
        Host.StepSeconds(7.9);
        Assert.DoesNotContain("showBannerAd", AdCalls());
        Host.StepSeconds(0.2);

        if (adsRemoved)
        {
            Assert.True(GameAdManager.Instance.isAdRemoved);
            // With ads removed the manager still reports isInit, but no TessaronsAdMgr exists and
            // the bridge receives no call at all.
            Assert.Null(EngineObject.FindObjectOfType<TessaronsAdMgr>());
            Assert.Empty(AdCalls());
        }
        else
        {
            Assert.Equal(new[] { "initialize", "setBannerLayoutGravity 80", "showBannerAd" }, AdCalls());
        }
    }

    /// <summary>
    /// The columns are count before, online, count after and prompted. 5 to 6 and 6 to 7 prompt,
    /// while their neighbours 4 to 5 and 7 to 8 do not; 99 to 100 is the last step, and 100 stays.
    /// </summary>
    public static TheoryData<int, bool, int, bool> LaunchRows => new()
    {
        { 0, true, 1, false },
        { 4, true, 5, false },
        { 5, true, 6, true },
        { 6, true, 7, true },
        { 7, true, 8, false },
        { 99, true, 100, false },
        { 100, true, 100, false },
        // Offline at start: nothing is counted, and not later either.
        { 5, false, 5, false },
    };

    [Theory]
    [MemberData(nameof(LaunchRows))]
    public void The_launch_is_counted_2_seconds_after_start_when_online(int before, bool online, int after, bool prompted)
    {
        Stored(PravikRec.AppStartTimesKey, before);
        if (!online) Network.ForcedReachability = NetworkReachability.NotReachable;

        StartGame();
        Host.StepSeconds(1.9);
        Assert.Equal(before, StoredCount());
        Host.StepSeconds(0.2);
        if (!online)
        {
            Network.ForcedReachability = null;
            Host.StepSeconds(5);
        }

        Assert.Equal(after, StoredCount());
        Assert.Equal(prompted ? 1 : 0, Prompts());
        Assert.Equal(online, Logged.Contains("app start times" + after));
    }

    [Fact]
    public void Launches_are_counted_up_to_100_and_the_prompt_comes_on_the_6th_and_7th()
    {
        var rec = StartGame();
        Host.StepSeconds(2.1);
        var promptedOn = new List<int>();
        // StartGame itself is launch 1; the loop stands for the later ones by running TryRateStars
        // again in the same run.
        if (Prompts() > 0) promptedOn.Add(1);

        for (int launch = 2; launch <= 105; launch++)
        {
            int before = Prompts();
            rec.StartRoutine(rec.TryRateStars());
            Host.StepSeconds(2.1);
            if (Prompts() > before) promptedOn.Add(launch);
            // The loop goes five launches past the cap, so launch 101 and those after it must
            // still store 100.
            Assert.Equal(Math.Min(launch, 100), StoredCount());
        }

        Assert.Equal(new[] { 6, 7 }, promptedOn);
        Assert.Equal(100, PravikRec.app_start_times);
    }

    /// <summary>
    /// From 4, the start counts 5 without a prompt and the command counts 6 with one. From 5, the
    /// counts are 6 and 7, and both prompt.
    /// </summary>
    [Theory]
    [InlineData(4, 6, 1)]
    [InlineData(5, 7, 2)]
    public void Callfcm_with_the_kit_switched_off_counts_the_launch_a_second_time(int before, int after, int prompts)
    {
        Stored(PravikRec.AppStartTimesKey, before);
        StartGame();

        // The title's command; the phone answers with "fcm" on the bootstrap's object.
        TNCoreUtils.BroadcastCommand(1010, "callfcm");
        Host.StepSeconds(3);

        Assert.Equal(after, StoredCount());
        Assert.Equal(prompts, Prompts());
    }

    [Fact]
    public void The_kit_quit_request_ends_the_game_and_its_results_are_ignored()
    {
        int closes = 0;
        // Replaces the quit request with a counter, so the test can see it without the process
        // ending.
        StandinHost.QuitRequest = () => closes++;
        var rec = StartGame();
        // Drops the calls made during start-up, so the list holds only what the two kit callbacks
        // cause.
        CoreUtilsStandin.Calls.Clear();

        rec.onMinorGuardResult(1030, "time limit");
        Assert.Empty(CoreUtilsStandin.Calls.Entries);
        rec.onQuitGameProcess();

        Assert.Equal(new[] { "execApplicationQuit" }, CoreUtilsStandin.Calls.Entries);
        Assert.Equal(1, closes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LogON_switches_the_log_at_the_end_of_creation(bool logOn)
    {
        StartGame(logOn);
        Host.StepSeconds(2.1);

        Assert.Equal(logOn, Log.Enabled);
        Assert.True(Logged.Contains("GameAdManager init")); // written before the switch
        // Counting goes on when the log is off: only the line is missing, and the stored count is
        // still 1.
        Assert.Equal(logOn, Logged.Contains("app start times1"));
        Assert.Equal(1, StoredCount());
    }

    [Fact]
    public void One_bootstrap_per_run_kept_across_scene_loads()
    {
        // Asking for the instance before any scene holds one gives null and writes an error
        // instead of creating one.
        Assert.Null(PravikRec.Instance);
        Assert.True(Logged.Contains("PravikRecis nothing", LogLevel.Error));

        var rec = StartGame();
        Host.Load("Start"); // its scene again: the newcomer goes
        Host.StepSeconds(2.1);

        Assert.Same(rec, PravikRec.Instance);
        Assert.Same(rec, Assert.Single(EngineObject.FindObjectsOfType<PravikRec>()));
        // A second bootstrap that got as far as its own start-up would raise this count to 2 and
        // repeat the ad manager's line.
        Assert.Equal(1, StoredCount());
        Assert.Equal(1, Logged.Count("GameAdManager init"));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void The_refocus_line_is_written_once_at_the_second_return_and_never_in_the_editor(bool editor, int lines)
    {
        Device.IsEditor = editor;
        var rec = StartGame();
        var seen = new List<int>();
        for (int i = 1; i <= 3; i++)
        {
            // One round is a trip to the background and back, and it raises count by one.
            Host.Runtime.SendPause(true);
            Host.Runtime.SendFocus(true);
            Host.Runtime.SendPause(false);
            seen.Add(Logged.Entries.Count(e => e.Message == "OnGameRefocused"));
        }

        Assert.Equal(3, rec.count);
        // The totals are cumulative: the line comes in round 2, and round 3 adds no other.
        Assert.Equal(editor ? new[] { 0, 0, 0 } : new[] { 0, 1, 1 }, seen);
        Assert.Equal(lines, Logged.Entries.Count(e => e.Message == "OnGameRefocused"));
        Assert.Equal(!editor, rec.isShownAd);
    }
}
