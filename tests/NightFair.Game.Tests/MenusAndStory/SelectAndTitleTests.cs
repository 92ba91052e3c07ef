/*
 * Drives the stage select and title scenes through a PlayKit and checks what a player would see,
 * hear and be able to tap. Tests set preference keys first, then load the scene through LoadSelect
 * or LoadTitle, which hand back its manager. From there they read the manager's objects directly,
 * or step the host's clock until a condition holds or a time limit in seconds runs out. Keys have
 * to be in place before the scene load whose marks they should change. Each test gets its own
 * PlayKit, which Dispose closes.
 */
using NightFair.Engine;
using NightFair.Engine.UI;
using NightFair.Standins;

namespace NightFair.Game.Tests.MenusAndStory;

public class SelectTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so keys written by one theory
    /// row don't reach the next through this field.
    /// </summary>
    readonly PlayKit _f = new(seeded: false, data: KitData.Stage99, android: true);

    public void Dispose() => _f.Dispose();

    SelectManager LoadSelect()
    {
        _f.Host.Load("Select");
        return _f.Component<SelectManager>();
    }

    /// <summary>
    /// Turns the zero-based arrays into stage numbers, so entry 0 is reported as stage 1. A stage
    /// counts as open only if its stagecols entry is enabled and its notopen object is hidden. A
    /// plaque with just one of the two changed is therefore reported as closed.
    /// </summary>
    static int[] Open(SelectManager s) => Enumerable.Range(1, 9).Where(n => s.stagecols[n - 1].enabled && !s.notopen[n - 1].activeSelf).ToArray();

    static int[] Cleared(SelectManager s) => Enumerable.Range(1, 9).Where(n => s.clears[n - 1].activeSelf).ToArray();

    /// <summary>
    /// There are four masks against nine stages, so this range stops at 4.
    /// </summary>
    static int[] Masks(SelectManager s) => Enumerable.Range(1, 4).Where(n => s.collections[n - 1].activeSelf).ToArray();

    /// <summary>
    /// Each row holds a reason, the keys to write, the stages expected open and the stages expected
    /// sealed. Stage 1 is open without a key, and ClearStageN opens stage N + 1. ClearStage3 alone
    /// thus gives open 1 and 4 with a seal on 3, while stage 3 itself stays closed. ClearStage9 has
    /// no following stage, so it adds a seal and opens nothing.
    /// </summary>
    public static TheoryData<string, string[], int[], int[]> Keys => new()
    {
        { "fresh install", Array.Empty<string>(), new[] { 1 }, Array.Empty<int>() },
        { "stages 1 to 8 cleared", Enumerable.Range(1, 8).Select(n => "ClearStage" + n).ToArray(), Enumerable.Range(1, 9).ToArray(), Enumerable.Range(1, 8).ToArray() },
        { "only stage 9 cleared", new[] { "ClearStage9" }, new[] { 1 }, new[] { 9 } },
        { "only stage 3 cleared", new[] { "ClearStage3" }, new[] { 1, 4 }, new[] { 3 } },
        { "only stage 5 cleared", new[] { "ClearStage5" }, new[] { 1, 6 }, new[] { 5 } },
        { "a zero-padded key is not a clear", new[] { "ClearStage03" }, new[] { 1 }, Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Plaques_open_by_the_clear_of_the_stage_before_them_and_cleared_stages_carry_their_seal(string why, string[] keys, int[] open, int[] cleared)
    {
        foreach (var k in keys) _f.Prefs.SetString(k, "Clear");
        var s = LoadSelect();
        // Both sequences rise from 1, so comparing them in order also catches a missing or an
        // extra stage.
        Assert.True(open.SequenceEqual(Open(s)), $"{why}: open {string.Join(",", Open(s))}");
        Assert.True(cleared.SequenceEqual(Cleared(s)), $"{why}: cleared {string.Join(",", Cleared(s))}");
        Assert.Empty(Masks(s));
        Assert.False(s.truemark!.activeSelf);
    }

    [Fact]
    public void The_masks_found_and_the_true_ending_show_their_marks()
    {
        // Masks 2 and 4 are set with a gap between them, which shows that a mark follows its own
        // key and not the number of masks found.
        _f.Prefs.SetString("男面02", "Get");
        _f.Prefs.SetString("男面04", "Get");
        _f.Prefs.SetString("トゥルーエンド", "True");
        var s = LoadSelect();
        Assert.Equal(new[] { 2, 4 }, Masks(s));
        Assert.True(s.truemark!.activeSelf);
        Assert.True(AudioToolkit.IsPlaying("bgm_sad"));
    }

    [Fact]
    public void From_the_title_stage_2_opens_once_stage_1_is_cleared_and_the_marks_follow_the_keys()
    {
        _f.ColdStart();
        _f.TapWhenReady("SelectButton");
        Assert.True(_f.Reach("Select"));
        Assert.Equal(new[] { 1 }, Open(_f.Component<SelectManager>()));
        Assert.False(_f.Hits("Stage02")); // closed: its lock takes nothing and the plaque no tap

        // These keys are written while the select is still on screen. The trip to the title and
        // back loads the scene again, and the marks are checked only after that.
        _f.Prefs.SetString("ClearStage1", "Clear");
        _f.Prefs.SetString("男面01", "Get");
        _f.TapWhenReady("HomeButton");
        Assert.True(_f.Host.StepUntil(() => _f.Loaded("Title"), 10));
        _f.TapWhenReady("SelectButton");
        Assert.True(_f.Reach("Select"));

        var s = _f.Component<SelectManager>();
        Assert.Equal(new[] { 1, 2 }, Open(s));
        Assert.Equal(new[] { 1 }, Cleared(s));
        Assert.Equal(new[] { 1 }, Masks(s));
        Assert.False(s.truemark!.activeSelf);

        _f.TapWhenReady("Stage02");
        Assert.True(_f.Reach("Stage02"));
    }

    [Fact]
    public void Only_the_first_press_moves_and_the_load_comes_after_the_fade_of_up_and_2_s()
    {
        _f.Prefs.SetString("ClearStage1", "Clear");
        var s = LoadSelect();
        // The plaque takes no taps right after the load, so the presses wait until it can be hit.
        Assert.True(_f.Host.StepUntil(() => _f.Hits("Stage01"), 5));
        // The three handlers are called back to back without a step between them, so the second
        // and third arrive before any fade or load can run. Stage 2 is open through the key above,
        // which leaves btn_limiter as the reason its press is dropped.
        s.OnStageBtn(_f.Any("Stage01"));
        s.OnStageBtn(_f.Any("Stage02"));
        s.OnHomeBtn();
        Assert.True(s.btn_limiter);
        double start = _f.Host.Runtime.Clock.Time;
        Assert.True(_f.Host.StepUntil(() => _f.ActiveScene != "Select", 10));
        Assert.Equal("Stage01", _f.ActiveScene);
        // The 0.5 s of "up" plus 2 s of waiting make 2.5 s. The margins allow for the load being
        // noticed only on a stepped frame.
        Assert.InRange(_f.Host.Runtime.Clock.Time - start, 2.5 - 0.05, 2.5 + 0.1); // "up" lasts 0.5 s here
        // A count of one shows that the two dropped presses were silent as well.
        Assert.Equal(1, _f.Plays("up"));
    }

    /// <summary>
    /// A null third value means that no scene file is written and the name alone has to fail. The
    /// other row writes text that breaks off in the middle of an object, so the scene exists but
    /// can't be parsed.
    /// </summary>
    public static TheoryData<string, string, string?> Unloadable => new()
    {
        { "a stage not built yet", "Stage12", null },
        { "a stage whose scene file is broken", "Stage02", "objects: [ {name: " },
    };

    [Theory]
    [MemberData(nameof(Unloadable))]
    public void A_plaque_whose_scene_cannot_be_loaded_says_so_and_leads_back_to_the_stage_select(string why, string scene, string? brokenFile)
    {
        if (brokenFile is not null) _f.WriteScene(scene, brokenFile);
        // The watcher has to be in place before the press, because the failed load happens during
        // the steps that follow it.
        SceneLoadNotice.Watch(_f.Host.Runtime);
        // The headless renderer keeps its draw commands, so the test can read the texts that were
        // drawn and not just the notice's own state.
        var renderer = new UiRenderer(new NightFair.Engine.Backends.HeadlessRenderBackend());
        _f.Host.Host.AddRenderer(renderer);
        _f.Prefs.SetString("ClearStage1", "Clear");
        var s = LoadSelect();
        Assert.True(_f.Host.StepUntil(() => _f.Hits("Stage01"), 5));
        // A bare object with the scene's name is enough here, since the handler takes its
        // destination from the object it is given.
        s.OnStageBtn(new GameObject(scene));
        Assert.True(_f.Host.StepUntil(() => EngineObject.FindObjectOfType<SceneLoadNotice>() is { isShown: true }, 10), $"{why}: no notice");
        // One more step draws a frame with the notice up, which fills the draw list read below.
        _f.Host.Step();

        var texts = renderer.DrawList.Commands.Where(c => c.Kind == NightFair.Engine.Backends.DrawKind.Glyphs).Select(c => c.Text).ToList();
        Assert.Contains(SceneLoadNotice.Heading, texts);
        Assert.Contains("ステージをえらぶ", texts);
        // The faded select underneath takes nothing; the notice's button leads back.
        Assert.True(Input.IsBlocked);
        var b = SceneLoadNotice.BackButton;
        // Taps the middle of the button. The button's y and the tap's y run in opposite
        // directions, so the centre is subtracted from the design height: y 100 and height 40 give
        // DesignHeight - 120.
        _f.Host.TapDesign(new System.Numerics.Vector2(b.X + b.Width / 2, EngineHost.DesignHeight - (b.Y + b.Height / 2)));
        Assert.True(_f.Host.StepUntil(() => _f.Loaded("Select") && _f.Hits("Stage01"), 10), $"{why}: not back at a working stage select");
        Assert.False(Input.IsBlocked);
        // The notice object still exists after the return and is merely hidden, so the lookup must
        // not give null.
        Assert.False(EngineObject.FindObjectOfType<SceneLoadNotice>()!.isShown);
        // A real tap that reaches stage 1 proves the reloaded select accepts presses again,
        // although the earlier press had used up the one it allows.
        _f.Host.Tap("Stage01");
        Assert.True(_f.Reach("Stage01"));
    }
}


/// <summary>
/// Covers the title's start sequence, its backgrounds and its buttons. The manager's block object
/// stays active until the opening fades are done, so tests that need a settled title or a working
/// button wait for it to go inactive first.
/// </summary>
public class TitleTests : IDisposable
{
    readonly PlayKit _f = new(seeded: false, data: KitData.Stage99, android: true);

    public void Dispose() => _f.Dispose();

    TitleManager LoadTitle()
    {
        _f.Host.Load("Title");
        return _f.Component<TitleManager>();
    }

    /// <summary>
    /// The columns are the reason, the keys, the one background expected, whether the haze shows,
    /// and the music. With both endings seen, the true ending's background and music win over the
    /// normal ending's.
    /// </summary>
    public static TheoryData<string, string[], string, bool, string> Endings => new()
    {
        { "no ending yet", Array.Empty<string>(), "TitleBack", true, "bgm" },
        { "the normal ending", new[] { "ノーマルエンド" }, "NormalBack", true, "bgm" },
        { "both endings", new[] { "ノーマルエンド", "トゥルーエンド" }, "TrueBack", false, "bgm_sad" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_background_haze_and_music_follow_the_endings_seen(string why, string[] keys, string back, bool haze, string music)
    {
        foreach (var k in keys) _f.Prefs.SetString(k, "True");
        var t = LoadTitle();
        Assert.True(_f.Host.StepUntil(() => !t.block!.activeSelf, 10), why);
        // Checks all three backgrounds, so one that was left on beneath the expected one fails
        // too.
        foreach (var name in new[] { "TitleBack", "NormalBack", "TrueBack" })
            Assert.Equal(name == back, _f.Any(name).activeSelf);
        Assert.Equal(haze, _f.Any("TitleMoya").activeSelf);
        Assert.True(AudioToolkit.IsPlaying(music), why);
        // The insect sounds belong to "bgm" and must be silent when "bgm_sad" plays.
        Assert.Equal(music == "bgm", AudioToolkit.IsPlaying("bgm_insects"));
    }

    [Fact]
    public void The_start_sends_callfcm_hides_the_channel_buttons_and_fades_in_before_the_buttons()
    {
        var t = LoadTitle();
        Assert.Contains("broadcastCommand 1010 callfcm", CoreUtilsStandin.Calls.Entries);
        Assert.False(t.Btn_achievement!.activeSelf);
        Assert.False(t.Btn_moment!.activeSelf);
        Assert.True(t.privacy!.activeSelf);
        Assert.True(t.block!.activeSelf);

        // At 3.5 s the music has started and the lettering is partly faded in, but the block is
        // still up. It has to go within 2 s more, so the buttons become free between 3.5 and 5.5 s
        // after this wait began.
        _f.Host.StepSeconds(3.5);
        Assert.False(AudioToolkit.IsPlaying("bgm_sad"));
        Assert.True(AudioToolkit.IsPlaying("bgm"));
        Assert.True(t.titles!.isPlaying && t.titles.tweenFactor > 0, $"the title lettering is not fading in ({t.titles.tweenFactor})");
        Assert.True(t.block.activeSelf);
        Assert.True(_f.Host.StepUntil(() => !t.block.activeSelf, 2));
    }

    [Fact]
    public void In_package_mode_a_later_launch_waits_for_the_package_panel_to_close()
    {
        // With this key present the launch doesn't count as the first one.
        _f.Prefs.SetString("初回起動", "起動");
        // Loads the scene without stepping, so ispackage can be set before the start sequence
        // moves on.
        _f.Host.Runtime.LoadSceneImmediate("Title");
        var t = _f.Component<TitleManager>();
        t.ispackage = true;
        // The usual start frees the buttons within 5.5 s, so a block that is still up after 6 s
        // shows the sequence is waiting for the panel.
        _f.Host.StepSeconds(6);
        Assert.True(t.block!.activeSelf);
        Assert.False(AudioToolkit.IsPlaying("bgm"));

        t.OnActPackageClose();
        Assert.Equal(1, _f.Plays("close"));
        // Closing the panel resumes the sequence in its usual order: the music first, and the
        // buttons only later.
        _f.Host.StepSeconds(0.6);
        Assert.True(AudioToolkit.IsPlaying("bgm"));
        Assert.True(t.block.activeSelf);
        Assert.True(_f.Host.StepUntil(() => !t.block.activeSelf, 3));
    }

    [Fact]
    public void The_privacy_and_age_buttons_open_the_page_and_the_notice()
    {
        var t = LoadTitle();
        Assert.True(_f.Host.StepUntil(() => !t.block!.activeSelf, 10));
        _f.TapWhenReady("BtnPP");
        Assert.Single(Links.Recorded);
        // The desktop's page is a placeholder address: the player is told instead of nothing happening.
        Assert.Equal(StandinHost.PlaceholderLinkNotice, StandinScreen.Current.ToastText);
        _f.TapWhenReady("Age");
        // The entry ends in a space because the command is sent with an empty argument.
        Assert.Contains("broadcastCommand 1001 ", CoreUtilsStandin.Calls.Entries);
    }

    [Fact]
    public void The_boy_jumps_once_per_tap_and_can_jump_again_after_landing()
    {
        var t = LoadTitle();
        Assert.True(_f.Host.StepUntil(() => !t.block!.activeSelf, 10));
        var boku = _f.Component<TitleBoku>();
        _f.TapWhenReady("Boku");
        Assert.True(boku.isanima);
        Assert.Equal("jump", boku.boku!.currentState);
        // The collider is off during the jump, so a tap can't hit the boy. The direct call below
        // goes past the collider and tests the handler's own check.
        Assert.False(boku.boku.GetComponent<Collider>()!.enabled);
        boku.OnBoku(); // ignored mid-jump
        Assert.Equal("jump", boku.boku.currentState);

        Assert.True(_f.Host.StepUntil(() => !boku.isanima, 2));
        Assert.Equal("wait", boku.boku.currentState);
        Assert.True(boku.boku.GetComponent<Collider>()!.enabled);
        _f.TapWhenReady("Boku");
        Assert.True(boku.isanima);
    }
}
