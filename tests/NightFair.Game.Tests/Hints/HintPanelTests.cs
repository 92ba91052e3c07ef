/*
 * Drives the hint panel by taps in a running play scene and checks both what is on show and what
 * is stored. The constructor writes the stage 99 scene, starts the services and loads Start; a
 * test then calls PlayStage to enter the stage and Open to bring up the panel. Anything that must
 * hold when the panel opens, such as a solved step or the advert settings, is set before Open.
 * Visibility is read by object path through Shown, and unlocks through the progress numbers in Db.
 */
using NightFair.Game.EscapeSystem;
using NightFair.Engine;
using NightFair.Engine.UI;
using NightFair.Game.Services;
using NightFair.Standins;
using NightFair.Game.Tests.PlayEngine;

namespace NightFair.Game.Tests.Hints;

/// <summary>
/// The hint panel in a stage scene of the test's own (stage 99: two steps with hint numbers 1 and
/// 2): the shared play-scene prefab with its panel bound to the hint panel's handlers.
/// </summary>
public class HintPanelTests : IDisposable
{
    /// <summary>
    /// Shown and FindByPath take full paths that start with this, while TapWhenReady takes the bare
    /// object name.
    /// </summary>
    const string P = "PlayScene/UI/Hint/HintPanel";

    /// <summary>
    /// The literal is joined straight onto the shared prefab's text. The closing quotes strip eight
    /// spaces, so its entries keep an indent of two, which must go on matching the list that the
    /// shared text ends in.
    /// </summary>
    public static readonly string Scene = TestStageFolder.PlaySceneWith("GameManager", 99) + """
          - name: Screens
            components:
              - Panel: { depth: 0 }
              - ScreenManager: { screen_set: ["Screens/Screen_00"], screen_name: [テスト], blocker: "PlayScene/Blockers/ScreenBlocker" }
            children:
              - name: Screen_00
                position: [320, 617, 0]
                components:
                  - RectWidget: { color: "#2e2a6b", width: 640, height: 794 }
          - name: UpScreen
            position: [320, 617, -20]
            components:
              - Panel: { depth: 10 }
              - UpscreenManager: { blocker: "PlayScene/Blockers/UpBlocker", allblocker: "PlayScene/UI/AllBlocker", limiter: "PlayScene/Blockers/Limiter" }
            children:
              - name: Up_Text
                position: [1000, 0]
        """;

    readonly PlayKit _f = new(seeded: false, data: KitData.Stage99, android: true);

    /// <summary>
    /// The scene has to be written before a test loads it by name, and ServerCheck has to be loaded
    /// before Db is of use, so the wait here comes ahead of every test body.
    /// </summary>
    public HintPanelTests()
    {
        _f.WriteScene("Stage99", Scene);
        _f.StartServices();
        _f.Host.Load("Start");
        Assert.True(_f.Host.StepUntil(() => _f.Loaded("ServerCheck"), 20), "the database was never made");
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looked up afresh on each use, so it is to be read only once the stage is loaded.
    /// </summary>
    UI_Hint Panel => _f.Component<GameEngine>().ui.hint!;

    QueryManager Db => _f.Component<GameManager>().querymanager;

    /// <summary>The stage with its taps released and the hint files read (their read finishes off the main thread).</summary>
    UI_Hint PlayStage()
    {
        _f.Host.Load("Stage99");
        var game = _f.Component<GameManager>();
        Assert.True(_f.Host.StepUntil(() => !game.gimmic_limiter, 10), "the stage never released its taps");
        // The wait for the files goes by real time, because stepping frames quickly does not give
        // the reading thread the time it needs.
        var files = _f.Component<HintTextDL>();
        Assert.True(StepUntilReal(() => files.datas.Count >= 30), "the hint files were never read");
        _f.Host.Step(2);
        return Panel;
    }

    /// <summary>
    /// Steps one frame and sleeps a millisecond per round, for up to 15 seconds of wall clock. The
    /// condition is tested first, so one that already holds returns true without a step; running
    /// out of time returns false for the caller to assert on.
    /// </summary>
    bool StepUntilReal(Func<bool> condition)
    {
        var end = DateTime.UtcNow.AddSeconds(15);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            _f.Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// False when the path finds nothing as well as when the object or one of its parents is
    /// inactive, so a False check alone does not prove that the object exists.
    /// </summary>
    bool Shown(string path) => _f.Host.Runtime.FindByPath(path) is { activeInHierarchy: true };

    void Open() => _f.TapWhenReady("HintButton");

    [Fact]
    public void The_panel_shows_the_first_unsolved_steps_hint_after_a_rewarded_video_and_keeps_it_seen()
    {
        var hint = PlayStage();
        // Before the first opening the labels hold the hint files' texts; this stage has none of its own.
        Assert.Equal(HintTextDL.None, hint.hint01_label!.text);

        Open();
        Assert.True(Shown(P));
        Assert.Equal("かき氷の機械を、よく見てみよう。", hint.hint01_label.text);
        Assert.True(Shown(P + "/Hint01On/Hint01Ad"));
        Assert.False(Shown(P + "/Hint01On/Hint01Label"));
        Assert.False(Shown(P + "/AnswerBg"));
        // A stored 1 means unlocked. Before the video only the absence of 1 is checked, not which
        // value stands there instead.
        Assert.NotEqual(1, Db.GetProgressHint(1));

        _f.TapWhenReady("Hint01Yes");
        Assert.True(_f.Host.StepUntil(() => Shown(P + "/Hint01On/Hint01Label"), 10), "the video never unlocked the hint");
        Assert.Contains("showVideoAd", string.Join("\n", AdBridgeStandin.Calls.Entries));
        Assert.Equal(1, Db.GetProgressHint(1));
        // The answer's record is something other than 1, so unlocking the hint has not unlocked
        // the answer with it.
        Assert.Equal(9, Db.GetProgressAnswer(1));
        Assert.False(Shown(P + "/Hint01On/Hint01Ad"));
        Assert.True(Shown(P + "/AnswerBg"));

        // Closed and opened again: still unlocked, straight away.
        _f.TapWhenReady("CloseButton");
        Assert.False(Shown(P));
        Open();
        Assert.True(Shown(P + "/Hint01On/Hint01Label"));
        Assert.False(Shown(P + "/Hint01On/Hint01Ad"));
    }

    [Fact]
    public void A_solved_step_moves_the_panel_on_to_the_next_steps_hint_and_the_answer_unlocks_on_its_own()
    {
        var hint = PlayStage();
        // Solving the first step before opening makes the panel choose the second, so the progress
        // calls below use hint number 2 where the test above used 1.
        Db.UpdObjectData("St99_IceMachine", "OPEN");
        Open();
        Assert.Equal("シロップは三本ある。", hint.hint01_label!.text);
        Assert.True(Shown(P + "/Hint01On/Hint01Ad"));

        _f.TapWhenReady("TabAnswer");
        Assert.True(Shown(P + "/AnswerOn/AnswerAd"));
        Assert.False(Shown(P + "/AnswerOn/AnswerObj"));
        _f.TapWhenReady("AnswerYes");
        // The answer shows as soon as the video has unlocked it, without another tap on its tab.
        Assert.True(_f.Host.StepUntil(() => Shown(P + "/AnswerOn/AnswerObj/AnswerLabel"), 10), "the unlocked answer stayed hidden");
        Assert.Equal(1, Db.GetProgressAnswer(2));
        Assert.NotEqual(1, Db.GetProgressHint(2));
        Assert.Equal("赤、青、緑の順にならべよう。", hint.answer_label!.text);
        Assert.False(Shown(P + "/AnswerOn/AnswerAd"));
    }

    [Fact]
    public void Hint_2_stays_locked_in_every_stage()
    {
        PlayStage();
        Open();
        _f.TapWhenReady("TabHint02");
        Assert.True(Shown(P + "/Hint02On/Hint02Ad"));
        Assert.False(Shown(P + "/Hint02On/Hint02Label"));
        Assert.False(Shown(P + "/Hint01On"));
    }

    [Fact]
    public void With_no_video_the_notice_shows_nothing_is_stored_and_a_video_is_asked_for()
    {
        _f.Settings.Set(AdBridgeStandin.VideoOutcomeKey, "no_fill");
        PlayStage();
        Open();
        _f.TapWhenReady("Hint01Yes");
        Assert.True(_f.Host.StepUntil(() => Shown(P + "/AdNG"), 10), "no notice");
        Assert.True(_f.Host.LogCapture.Contains("広告なし"));
        Assert.NotEqual(1, Db.GetProgressHint(1));
        Assert.True(Shown(P + "/Hint01On/Hint01Ad"));
    }

    [Fact]
    public void With_adverts_removed_the_unlock_needs_no_video()
    {
        GameAdManager.Instance.SetAdRemove(true);
        PlayStage();
        Open();
        _f.TapWhenReady("Hint01Yes");
        // A few frames are enough here, as there is no video to wait for.
        _f.Host.Step(3);
        Assert.Equal(1, Db.GetProgressHint(1));
        Assert.DoesNotContain("showVideoAd", string.Join("\n", AdBridgeStandin.Calls.Entries));
    }

    [Fact]
    public void The_panels_own_close_releases_the_tap_blockers_the_opening_switched_on()
    {
        var hint = PlayStage();
        Open();
        Assert.True(_f.Any("ScreenBlocker").activeSelf);

        // Calls the handler directly instead of tapping CloseButton, so the blockers and the
        // single cancel sound are down to this method alone.
        hint.OnHintClose();
        Assert.False(Shown(P));
        Assert.False(_f.Any("ScreenBlocker").activeSelf);
        Assert.False(_f.Any("UpBlocker").activeSelf);
        Assert.Equal(1, _f.Plays("cancel"));
    }

    [Fact]
    public void The_lit_tab_follows_the_tab_on_show_and_the_seen_mark_of_hint_1_sits_on_its_tab()
    {
        PlayStage();
        Open();
        string[] tabs = { "Hint01On", "Hint02On", "AnswerOn" };
        // Joins the names of all tabs whose TabLit is on show, so equality with one name also
        // proves that the other two are dark.
        string Lit() => string.Join(",", tabs.Where(t => Shown($"{P}/{t}/TabLit")));
        Assert.Equal("Hint01On", Lit());
        // Each tab lights up over its own button, and only it.
        foreach (var (tab, content) in new[] { ("TabAnswer", "AnswerOn"), ("TabHint02", "Hint02On"), ("TabHint01", "Hint01On") })
        {
            _f.TapWhenReady(tab);
            Assert.Equal(content, Lit());
            Assert.Equal(_f.Host.Runtime.FindByPath($"{P}/{tab}")!.transform.position,
                _f.Host.Runtime.FindByPath($"{P}/{content}/TabLit")!.transform.position);
        }

        // The loop above ends on TabHint01, which leaves the first hint's unlock button on show
        // for this tap.
        _f.TapWhenReady("Hint01Yes");
        Assert.True(_f.Host.StepUntil(() => Shown(P + "/AnswerBg"), 10));
        var mark = _f.Host.Runtime.FindByPath(P + "/AnswerBg")!.transform.position;
        var hint1 = _f.Host.Runtime.FindByPath(P + "/TabHint01")!.transform.position;
        // The mark need not be centred on the tab: its centre may lie up to 84 units to the side
        // and 60 up or down.
        Assert.True(Math.Abs(mark.X - hint1.X) < 84 && Math.Abs(mark.Y - hint1.Y) < 60, $"the seen mark at {mark} is not on the hint 1 tab at {hint1}");
    }
}
