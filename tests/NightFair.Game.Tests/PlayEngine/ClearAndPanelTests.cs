/*
 * Plays stage scenes on a test host and checks the stage clear, scene changes, panels and stage
 * numbering. Most tests build a PlayKit, load Stage00 through it, then tap objects or start
 * GameManager routines and step the host's clock until the expected state appears. Time is the
 * host's own, so the checked seconds are simulated. GameEngine.stage_num, DeviceInfo, Links and
 * the SafeFile fault hook are static, so tests that depend on them set or reset them.
 */
using NightFair.Engine;
using NightFair.Game;

namespace NightFair.Game.Tests.PlayEngine;

public class ClearTests
{
    /// <summary>Scenes the play scene may go to, each a plain marker object of its name.</summary>
    internal static CodeSceneSource Destinations(params string[] names)
    {
        var s = new CodeSceneSource();
        foreach (var n in names) s.Add(n, _ => new GameObject("Arrived" + n));
        return s;
    }

    /// <summary>
    /// Follows one clear from the closing of the close-up to the next scene. Times are measured
    /// from t0: the clear sound at about 1 s, the clear panel at 1.5 s and a clear button that
    /// takes presses at 3.5 s.
    /// </summary>
    [Fact]
    public void The_clear_saves_the_mark_durably_shows_its_panels_and_next_loads_the_next_stage()
    {
        using var f = new PlayKit(first: Destinations("Stage01", "Title"));
        f.StartServices();
        var game = f.Play<GameManager>("Stage00");
        f.Host.Tap("Up_Tub");
        // Taken before the clear, so the later comparison proves that the mark was saved and not
        // merely set in memory.
        int saves = f.Prefs.SaveCount;

        // As a stage script ends: everything closes, then the clear runs.
        game.UpscreenClose(true);
        double t0 = f.Host.Runtime.Clock.Time;
        game.StartRoutine(game.StageClear());
        Assert.True(f.Active("ScreenBlocker") && f.Active("UpBlocker"));
        Assert.False(f.Active("MoveButtons") || f.Active("ActionButtons"));
        Assert.True(f.Host.LogCapture.Contains("バナー非表示"));
        // Before the toolbars have faded, the menu, the hint and the items take no press.
        f.Host.Tap("MenuButton");
        f.Host.Tap("HintButton");
        f.Host.Tap("ItemBox0");
        Assert.False(f.Active("MenuPanel") || f.Active("HintPanel"));
        // An empty item_state means that the tap on the item box selected nothing.
        Assert.Equal("", game.item.item_state);

        Assert.True(f.Host.StepUntil(() => f.Plays("clear") == 1, 3));
        Assert.InRange(f.Host.Runtime.Clock.Time - t0, 0.98, 1.05);
        Assert.True(f.Host.StepUntil(() => f.Active("ClearPanel"), 3));
        Assert.InRange(f.Host.Runtime.Clock.Time - t0, 1.48, 1.55);
        Assert.Equal("Clear", f.Prefs.GetString("ClearStage0"));
        Assert.Equal(0, f.Prefs.GetInt("LastStage"));
        Assert.True(f.Prefs.SaveCount > saves, "the clear mark was not saved");
        Assert.True(f.Host.LogCapture.Contains("UnlockAchievement: ClearStage0"));
        Assert.Contains("broadcastCommand 1003 ClearStage0", NightFair.Standins.CoreUtilsStandin.Calls.Entries);
        Assert.Equal(0f, f.Any("TopBar").GetComponent<NightFair.Engine.UI.Widget>()!.color.a, 2);

        // The button becomes visible before its collider is enabled, so a player tapping early
        // cannot skip the panel. The two waits check these steps one after the other.
        var clearCollider = f.Any("ClearButton").GetComponent<Collider2D>()!;
        Assert.True(f.Host.StepUntil(() => f.Active("ClearButton"), 3));
        Assert.False(clearCollider.enabled);
        Assert.True(f.Host.StepUntil(() => clearCollider.enabled, 3));
        Assert.InRange(f.Host.Runtime.Clock.Time - t0, 3.48, 3.55);

        // Two presses within the 1.5 s make one step to the panel after the clear.
        f.Host.Tap("ClearButton");
        f.Host.Tap("ClearButton");
        // The limiter is set by the first press and holds until the joint panel opens, so the
        // second press is dropped. The single rectangle banner line in the log confirms that the
        // step ran once.
        Assert.True(game.btn.system_limiter);
        Assert.False(f.Active("JointPanel"));
        Assert.True(f.Host.StepUntil(() => f.Active("JointPanel"), 3));
        Assert.False(game.btn.system_limiter);
        Assert.Equal(1, f.Host.LogCapture.Count("レクタングルバナー表示"));

        // Next: one scene change; a later press of another scene button is ignored.
        f.Host.Tap("NextButton");
        // Calls the handler directly, so the collider of the fade cannot be what stops it; the
        // scene change already under way has to. ArrivedTitle must therefore never appear.
        game.btn.BtnTitle();
        Assert.True(f.Any("Fade").GetComponent<Collider2D>()!.enabled);
        Assert.True(f.Host.StepUntil(() => f.Host.Find("ArrivedStage01") is not null, 4));
        Assert.Null(f.Host.Find("ArrivedTitle"));
        Assert.True(f.Host.LogCapture.Contains("num10 == 0 num01 == 1"));
        Assert.True(InterstitialAsked(f));
    }

    /// <summary>
    /// Recording the achievement may fail without holding up the clear: the panel and its button
    /// still come, the failure is logged as an error, and the file keeps its old line and gains no
    /// new one.
    /// </summary>
    [Fact]
    public void An_unreadable_achievements_file_does_not_stop_the_clear_and_is_left_as_it_is()
    {
        using var f = new PlayKit(first: Destinations("Stage01", "Title"));
        var game = f.Play<GameManager>("Stage00");
        var file = NightFair.Standins.AchievementStore.FilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "TrueEnd=1\n");
        var full = Path.GetFullPath(file);
        // The hook compares strings, so it needs the full path. Other files stay readable, and the
        // finally block removes the static hook for later tests.
        SafeFile.ReadFault = p => p == full ? new IOException("Input/output error") : null;
        try
        {
            game.UpscreenClose(true);
            game.StartRoutine(game.StageClear());
            Assert.True(f.Host.StepUntil(() => f.Active("ClearPanel"), 3));
            Assert.True(f.Host.StepUntil(() => f.Active("ClearButton"), 4));
        }
        finally
        {
            SafeFile.ReadFault = null;
        }
        Assert.True(f.Host.LogCapture.Contains("'ClearStage0' is not recorded", LogLevel.Error));
        Assert.Equal("TrueEnd=1\n", File.ReadAllText(file));
    }

    /// <summary>The started advert manager was asked to show an interstitial.</summary>
    static bool InterstitialAsked(PlayKit f) => f.Host.LogCapture.Contains("[GameAdManager]Show Interstitial ad");

    /// <summary>
    /// Retry loads the current stage and Next the one after it, while other moves are taken as the
    /// scene name itself. The review depends on the stage being loaded, not the one being left:
    /// Next from 2 and Retry on 3 both load Stage03 and ask, while Next from 3 loads Stage04 and
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(0, "Retry", "Stage00", false)]
    [InlineData(1, "Next", "Stage02", false)]
    [InlineData(2, "Next", "Stage03", true)]
    [InlineData(3, "Retry", "Stage03", true)]
    [InlineData(3, "Next", "Stage04", false)]
    [InlineData(8, "Next", "Stage09", false)]
    [InlineData(0, "Title", "Title", false)]
    [InlineData(0, "Select", "Select", false)]
    [InlineData(0, "TrueEnd", "TrueEnd", false)]
    public void A_scene_change_loads_its_scene_and_stage_3_asks_for_a_review_first(int stage, string move, string scene, bool review)
    {
        using var f = new PlayKit(first: Destinations("Stage02", "Stage03", "Stage04", "Stage09", "Title", "Select", "TrueEnd"));
        f.StartServices();
        // Links are only recorded, so the review request can be counted without opening anything.
        // The switch is static and is reset in the finally block.
        Links.RecordOnly = true;
        try
        {
            var game = f.Play<GameManager>("Stage00");
            // Overrides the number that loading Stage00 has set, so a single scene can stand for
            // each stage in the table.
            GameEngine.stage_num = stage;
            game.StartRoutine(game.SceneMove(move));
            // The sound fades, the screen goes black over a second after a second, then the load.
            f.Host.StepSeconds(1.9);
            Assert.Equal("Stage00", SceneManager.GetActiveScene().name);
            // On failure the message lists the logged warnings and errors, which tell why a scene
            // did not load.
            Assert.True(f.Host.StepUntil(() => SceneManager.GetActiveScene().name == scene, 1),
                string.Join(" / ", f.Host.LogCapture.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message)));
            Assert.Equal(review, Links.Recorded.Count > 0);
            // An interstitial is requested for Next alone, not for a retry or a return to a menu.
            Assert.Equal(move == "Next", InterstitialAsked(f));
        }
        finally { Links.Reset(); }
    }

    /// <summary>
    /// The fade runs before the scene is looked up, so a wrong name ends with Fade fully opaque and
    /// Stage00 still active.
    /// </summary>
    [Fact]
    public void An_unknown_scene_name_leaves_the_screen_black_and_loads_nothing()
    {
        using var f = new PlayKit();
        var game = f.Play<GameManager>("Stage00");
        game.StartRoutine(game.SceneMove("Nowhere"));
        f.Host.StepSeconds(3);
        Assert.Equal("Stage00", SceneManager.GetActiveScene().name);
        Assert.Equal(1f, f.Any("Fade").GetComponent<NightFair.Engine.UI.Widget>()!.color.a, 2);
    }
}

public class PanelTests
{
    /// <summary>
    /// ScreenBlocker shields the screen and UpBlocker the close-up above it. The menu raises both.
    /// Closing it lowers UpBlocker, but ScreenBlocker may go down only when no close-up is open, or
    /// taps would reach the screen behind the close-up.
    /// </summary>
    [Fact]
    public void The_menu_blocks_the_world_and_its_close_keeps_the_screen_blocked_under_an_open_close_up()
    {
        using var f = new PlayKit();
        var game = f.Play<GameManager>("Stage00");
        f.Host.Tap("MenuButton");
        Assert.True(f.Active("MenuPanel"));
        Assert.True(f.Active("ScreenBlocker") && f.Active("UpBlocker"));
        // The menu's backdrop swallows taps on the toolbar.
        f.Host.Tap("HintButton");
        Assert.False(f.Active("HintPanel"));
        f.Host.Tap("ResumeButton");
        Assert.False(f.Active("MenuPanel"));
        Assert.False(f.Active("ScreenBlocker") || f.Active("UpBlocker"));

        f.Host.Tap("Up_Tub");
        f.Host.Tap("MenuButton");
        f.Host.Tap("ResumeButton");
        Assert.True(f.Active("ScreenBlocker"));
        Assert.False(f.Active("UpBlocker"));
    }

    public static TheoryData<string> DisplayInfoSteps => new() { "menu", "hint menu", "backlog", "stage clear", "toolbar fade-out", "toolbar fade-in" };

    [Theory]
    [MemberData(nameof(DisplayInfoSteps))]
    public void The_panel_clear_and_toolbar_steps_prepare_the_display_info_once(string step)
    {
        using var f = new PlayKit();
        var game = f.Play<GameManager>("Stage00");
        // As in a process where no such step has run yet.
        NightFair.Game.Services.DeviceInfo.Reset();
        // The saved ratio is removed too, so the 0.5 read below must have been written by the step
        // under test.
        f.Prefs.DeleteKey(NightFair.Game.Services.DeviceInfo.DpiRatioKey);
        // Loading the stage may already have logged such lines, so the test counts from here and
        // not from zero.
        int before = f.Host.LogCapture.Count("Dpi->");
        switch (step)
        {
            case "menu": game.MenuShow(); break;
            case "hint menu": game.HintMenuShow(); break;
            case "backlog": game.BackLogShow(); break;
            case "stage clear": game.StartRoutine(game.StageClear()); break;
            case "toolbar fade-out": game.StartRoutine(game.ToolbarFadeOut(0.5f)); break;
            // The toolbar fade-in is the default case, so a step name added to the table without a
            // case of its own would run the fade-in unnoticed.
            default: game.StartRoutine(game.ToolbarFadeIn(0.5f)); break;
        }
        f.Host.Step();
        Assert.Equal(before + 1, f.Host.LogCapture.Count("Dpi->0/DpiRatio->0.5/WebDpiRatio->2"));
        Assert.Equal(0.5f, PlayerPrefs.GetFloat(NightFair.Game.Services.DeviceInfo.DpiRatioKey, 0f));
        // A second panel step in the same process must not prepare the info again, so the count
        // stays at one more than before.
        game.MenuClose();
        game.MenuShow();
        f.Host.Step();
        Assert.Equal(before + 1, f.Host.LogCapture.Count("Dpi->"));
    }

    /// <summary>
    /// The hint panel raises only ScreenBlocker, unlike the menu. Both panels have a CloseButton,
    /// so the taps name the parent as well. The backlog opens on top of the menu, and closing it
    /// leaves the menu open.
    /// </summary>
    [Fact]
    public void The_hint_and_backlog_panels_open_and_close()
    {
        using var f = new PlayKit();
        var game = f.Play<GameManager>("Stage00");
        f.Host.Tap("HintButton");
        Assert.True(f.Active("HintPanel"));
        Assert.True(f.Active("ScreenBlocker"));
        Assert.False(f.Active("UpBlocker"));
        f.Host.Tap("HintPanel/CloseButton");
        Assert.False(f.Active("HintPanel"));
        Assert.False(f.Active("ScreenBlocker"));

        f.Host.Tap("MenuButton");
        f.Host.Tap("BackLogButton");
        Assert.True(f.Active("BackLogPanel"));
        f.Host.Tap("BackLogPanel/CloseButton");
        Assert.False(f.Active("BackLogPanel"));
        Assert.True(f.Active("MenuPanel"));
    }

    /// <summary>
    /// Opens a close-up inside a close-up, Up_Tub and then Up_TubTag, and calls the back handler
    /// twice without a step between. If both calls counted, the view would leave Up_Tub as well.
    /// </summary>
    [Fact]
    public void Two_back_presses_in_one_frame_step_back_once()
    {
        using var f = new PlayKit();
        var game = f.Play<GameManager>("Stage00");
        f.Host.Tap("Up_Tub");
        f.Host.StepSeconds(0.1);
        f.Host.Tap("Up_TubTag");
        game.btn.BtnBack();
        game.btn.BtnBack();
        Assert.Equal("Up_Tub", game.up_screen.now_up);
        // The move buttons play their sound even when the press is ignored.
        int moves = f.Plays("move");
        game.btn.BtnMoveLeft();
        game.btn.BtnMoveLeft();
        Assert.Equal(moves + 2, f.Plays("move"));
    }
}

public class StageNumberTests
{
    /// <summary>
    /// The two digits after Stage become the number, so Stage04 gives 4, and other scene names give
    /// -1. That differs from the 0 after a reset, which shows that the engine really set it. In
    /// Title the number is set but the parts do not start.
    /// </summary>
    [Theory]
    [InlineData("Stage00", 0, true)]
    [InlineData("Stage04", 4, true)]
    [InlineData("Stage09", 9, true)]
    [InlineData("Openning", -1, true)]
    [InlineData("NormalEnd", -1, true)]
    [InlineData("TrueEnd", -1, true)]
    [InlineData("Title", -1, false)]
    public void The_scene_name_sets_the_stage_number_and_whether_the_parts_start(string sceneName, int stage, bool started)
    {
        using var host = new NightFair.Engine.Testing.TestHost();
        GameEngine.ResetStatics();
        Assert.Equal(0, GameEngine.stage_num);
        GameObject? screen0 = null;
        host.AddScenes(new CodeSceneSource().Add(sceneName, _ =>
        {
            screen0 = new GameObject("Screen_00");
            var screens = new GameObject("Screens").AddComponent<ScreenManager>();
            screens.screen_set.Add(screen0);
            new GameObject("Engine").AddComponent<GameEngine>().screen = screens;
        }));
        host.Runtime.LoadSceneImmediate(sceneName);
        Assert.Equal(stage, GameEngine.stage_num);
        // The screen is created active and gets switched off when the parts start, so its state
        // tells whether they did.
        Assert.Equal(!started, screen0!.activeSelf);

        // The number stays for the scenes after it that have no engine.
        host.AddScenes(new CodeSceneSource().Add("Select", _ => new GameObject("List")));
        host.Runtime.LoadSceneImmediate("Select");
        Assert.Equal(stage, GameEngine.stage_num);
        // Puts the static number back so that the next test does not inherit it.
        GameEngine.ResetStatics();
    }
}
