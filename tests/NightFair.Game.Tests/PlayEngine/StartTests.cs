using NightFair.Engine;
using NightFair.Game;

namespace NightFair.Game.Tests.PlayEngine;

public class ColdStartTests
{
    static int Rows(PlayKit f, string table)
    {
        var db = new SQLite.SQLiteConnection(Path.Combine(f.Save, "nightfair.db"));
        try { return db.ExecuteScalar<int>($"SELECT count(*) FROM {table}"); }
        finally { db.Close(); }
    }

    [Fact]
    public void A_cold_start_seeds_the_database_from_the_bundle_and_a_second_start_runs_no_seeding()
    {
        using var f = new PlayKit(seeded: false);
        Assert.False(File.Exists(Path.Combine(f.Save, "nightfair.db")));

        f.SeededStart();
        Assert.Equal("YES", f.Prefs.GetString("CREATETABLE"));
        Assert.Equal("OFF", f.Prefs.GetString("MUTESETTING"));
        Assert.True(f.Prefs.SaveCount > 0);
        Assert.Equal(10, Rows(f, "SaveDataSource"));
        Assert.True(f.Host.LogCapture.Contains("CREATE TABLE"));
        Assert.Equal("ServerCheck", SceneManager.GetActiveScene().name);

        f.NewProcess();
        f.SeededStart();
        Assert.False(f.Host.LogCapture.Contains("CREATE TABLE"));
        Assert.False(f.Host.LogCapture.Contains("ViewCSV"));
        Assert.False(f.Host.LogCapture.Contains("DELETE FROM"));
        Assert.Equal(10, Rows(f, "SaveDataSource"));
        Assert.Equal("ServerCheck", SceneManager.GetActiveScene().name);
    }
}

public class NetworkGateTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_gate_goes_on_to_the_title_with_a_network_and_shows_its_notice_without_one(bool online)
    {
        using var f = new PlayKit(seeded: false, first: ClearTests.Destinations("Title"));
        Network.ForcedReachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        try
        {
            f.SeededStart();
            f.Host.Step(3);
            Assert.Equal(online, f.Host.Runtime.GetSceneByName("Title") is not null);
            Assert.Equal(!online, f.Active("NetworkNotice"));
            Assert.Equal("ServerCheck", SceneManager.GetActiveScene().name);
        }
        finally { Network.ForcedReachability = null; }
    }
}

public class StartUpStepsAheadTests
{
    // The window's set-up steps the start-up scenes before its first frame: a later start online
    // reaches the title there; offline, or seeding on the first start, it stops within its bound.
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_start_up_scenes_pass_on_before_the_first_frame_within_a_bound(bool seededBefore, bool online)
    {
        using var f = new PlayKit(seeded: seededBefore, first: ClearTests.Destinations("Title"));
        f.NewProcess();
        Network.ForcedReachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        try
        {
            var rt = f.Host.Runtime;
            rt.LoadSceneImmediate(NightFair.Desktop.Program.GameStartScene);
            NightFair.Desktop.Program.PassStartUpScenes(rt);
            Assert.True(rt.Clock.FrameCount <= NightFair.Desktop.Program.StartUpStepsAhead);
            if (seededBefore && online) Assert.NotNull(rt.GetSceneByName("Title"));
            if (!online) Assert.Null(rt.GetSceneByName("Title"));

            // What has not passed on goes on in the window's frames as before.
            f.Host.Step(30);
            Assert.Equal(online, rt.GetSceneByName("Title") is not null);
            Assert.Equal(!online, f.Active("NetworkNotice"));
        }
        finally { Network.ForcedReachability = null; }
    }
}

public class StartRoutineTests
{
    [Theory]
    [InlineData("Stage00", false)]
    [InlineData("Stage01", true)]
    public void Back_from_a_pause_the_sound_goes_on_except_in_the_test_stage(string scene, bool resumes)
    {
        // The shipped settings list, whose advert switch is on: only then does the stage pause its sound.
        using var temp = new TempFolder();
        var data = temp.Sub("data");
        Repo.CopyFolder(KitData.RepoSheets, data);
        Repo.CopyFolder(Repo.Folder("packaged"), Path.Combine(data, "packaged"));
        using var f = new PlayKit(data: data);
        Assert.True(AdExtension.AdUtility.IsAd);
        if (scene == "Stage00") f.Play<GameManager>(scene);
        else f.Play<Manager01>(scene);
        AudioToolkit.PlayMusic("bgm");
        f.Host.Step();
        var music = f.Audio.Voices.Last(v => v.Clip == "bgm" && !v.Stopped);

        f.Host.Runtime.SendPause(true);
        f.Host.Step();
        Assert.True(music.Paused);
        f.Host.Runtime.SendPause(false);
        f.Host.Step();
        Assert.Equal(resumes, !music.Paused);
    }

    [Fact]
    public void Under_a_notch_the_top_bar_and_the_hint_panel_move_down_by_the_safe_area()
    {
        // A phone whose safe area starts 44.6 pixels down: the whole pixels count.
        using var f = new PlayKit();
        Device.SafeAreaOverride = new ScreenArea(0, 44.6f, 640, 1048);
        var game = f.Play<GameManager>("Stage00");
        var top = f.Any("TopBar").GetComponent<NightFair.Engine.UI.Widget>()!;
        // The hint panel's back and text box, as a scene that anchors them binds them; its start-up lays them out.
        var hint = game.ui.hint!;
        var back = new GameObject("RectongleBack").AddComponent<NightFair.Engine.UI.RectWidget>();
        var bg = new GameObject("HintBg").AddComponent<NightFair.Engine.UI.RectWidget>();
        hint.rectongle_back = back.gameObject;
        hint.hint_bg = bg.gameObject;
        hint.Init();
        // The start-up reads the hint files off the main thread first: a real-time bound, not frames.
        Assert.True(f.Host.StepUntilDone(() => bg.topAnchor.absolute != 0), "the hint panel's start-up never laid it out");
        // Top bar top and bottom, the hint panel's back top and bottom, its text box top and bottom.
        Assert.Equal(new[] { -74f, -166f, -44f, -544f, 443f, 55f }, new[] { top.topAnchor.absolute, top.bottomAnchor.absolute, back.topAnchor.absolute, back.bottomAnchor.absolute, bg.topAnchor.absolute, bg.bottomAnchor.absolute });
    }

    [Fact]
    public void The_stage_is_tap_locked_for_its_timed_start_then_taps_open_close_ups()
    {
        using var f = new PlayKit();
        var game = f.Load<GameManager>("Stage00");
        double loaded = f.Host.Runtime.Clock.Time;
        var fadeCollider = f.Any("Fade").GetComponent<Collider2D>()!;

        // From the first frame: the first screen, both blockers and the fade's collider, the tap routing off.
        Assert.Equal(0, GameEngine.stage_num);
        Assert.True(f.Active("Screen_00"));
        Assert.True(f.Active("ScreenBlocker") && f.Active("UpBlocker"));
        Assert.True(fadeCollider.enabled);
        Assert.True(game.gimmic_limiter);
        Assert.False(f.Active("TopBar"));

        f.Host.Tap("Up_Tub");
        Assert.Equal("", game.up_screen.now_up);

        // The toolbars fade in last, with their buttons locked: the menu button does nothing yet.
        Assert.True(f.Host.StepUntil(() => f.Active("TopBar"), 6));
        double barsAt = f.Host.Runtime.Clock.Time - loaded;
        Assert.True(barsAt > 3.9 && barsAt < 4.2, $"toolbars at {barsAt:0.000} s");
        Assert.False(fadeCollider.enabled);
        f.Host.Tap("MenuButton");
        Assert.False(f.Active("MenuPanel"));

        Assert.True(f.Host.StepUntil(() => !game.gimmic_limiter, 2));
        double released = f.Host.Runtime.Clock.Time - loaded;
        Assert.True(released > 4.45 && released < 4.65, $"taps released after {released:0.000} s");
        Assert.False(f.Active("ScreenBlocker") || f.Active("UpBlocker"));
        Assert.Equal(1f, f.Any("TopBar").GetComponent<NightFair.Engine.UI.Widget>()!.color.a, 3);
        Assert.Equal(0f, f.Any("Fade").GetComponent<NightFair.Engine.UI.Widget>()!.color.a, 3);
        // The stage's own start goes on after the base one: the move buttons come on.
        f.Host.Step();
        Assert.True(f.Active("MoveButtons"));
        // The test stage shows no move button itself: its arrow signs move.
        Assert.False(f.Active("BtnLeft") || f.Active("BtnRight") || f.Active("BtnCenter"));
        Assert.True(f.Host.LogCapture.Contains("バナー表示"));

        f.Host.Tap("Up_Tub");
        Assert.Equal("Up_Tub", game.up_screen.now_up);
        Assert.Equal(2, f.Plays("up"));
    }
}

