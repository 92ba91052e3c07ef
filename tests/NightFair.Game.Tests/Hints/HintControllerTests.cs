/*
 * Checks how HintController picks the hint of a stage's first unsolved step, unlocks hints and
 * answers, and switches its two tabs. The constructor writes the hint sheet into a bundle and
 * seeds objects and steps in a database; Make or Started then adds a controller tied to that
 * database. Tests move the game on with Report and read the controller's lists, flags and log
 * lines. The stage in play, the data path and the audio engine are process-wide, so Dispose puts
 * them back after each test.
 */
using NightFair.Engine;
using NightFair.Engine.Backends;
using NightFair.Engine.UI;
using NightFair.Game;
using NightFair.Game.Tests.Data;

namespace NightFair.Game.Tests.Hints;

public class HintControllerTests : IDisposable
{
    // Row r holds the texts of hint number r: progress note, hint, answer key, answer text.
    const string HintSheet =
        "全解決,もう謎はありません,NONE,答えはありません\n" +
        "鍵を探す,床を見て,KEY,鍵は床の下\n" +
        "箱を開ける,箱の形,BOX,箱は右\n" +
        "箱を使う,使い道,,\n" +
        "扉,扉の色,DOOR,扉は青\n" +
        ",ヒントだけ\n";

    readonly DatabaseFixture _db = new();
    readonly TempFolder _temp = new();
    readonly RecordingAudioBackend _backend = new();

    public HintControllerTests()
    {
        AudioEngine.Install(_backend);
        AppPaths.DataPath = _temp.Sub("data");
        // The bundle has to be on disk before a controller runs past its first half second, when
        // it reads the sheet.
        Bundle.Write(Path.Combine(AppPaths.DataPath, "myresources"), Bundle.Text("HINT.csv", HintSheet));
        _db.CreateTables();
        foreach (var o in new[] { "St01_Key", "St01_Box", "St01_Lamp", "St01_Gate", "St02_Door" }) _db.AddObject(o);
        // The arguments are object, state, hint number and stage. The box's numbers run 4 then 3,
        // so a hint number is not the step's position; 5 is the sheet's last row and the gate's 9
        // has no row at all.
        _db.AddStep("St01_Key", "AVAILABLE", 1, 1);
        _db.AddStep("St01_Box", "OPEN", 4, 1);
        _db.AddStep("St01_Box", "USED", 3, 1);
        _db.AddStep("St01_Lamp", "ON", 5, 1);
        _db.AddStep("St01_Gate", "OPEN", 9, 1);
        _db.AddStep("St02_Door", "OPEN", 2, 2);
    }

    public void Dispose()
    {
        // These statics outlive the test; left alone, the next one would begin with this stage
        // number, audio backend and data folder.
        GameEngine.ResetStatics();
        AudioEngine.Shutdown();
        AppPaths.Reset();
        _db.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Leaves the clock where it is, so a test can look at the controller before the sheet is read;
    /// Started goes past that point.
    /// </summary>
    HintController Make(int stage = 1)
    {
        // As in a stage scene, whose engine sets the process-wide number from the scene's name.
        GameEngine.stage_num = stage;
        var hc = new GameObject("HintController").AddComponent<HintController>();
        hc.stagenum = stage;
        hc.querymanager = _db.Query;
        return hc;
    }

    HintController Started(int stage = 1)
    {
        var hc = Make(stage);
        // 0.6 seconds is just past the half second the controller waits before it reads the sheet.
        _db.Host.StepSeconds(0.6);
        return hc;
    }

    void Report(string step)
    {
        // "!name=state" sets the state without marking a step, as a stage may do out of order.
        bool raw = step.StartsWith('!');
        // "!St01_Key=AVAILABLE" gives the name St01_Key and the state AVAILABLE; the mark is
        // trimmed here, after raw has been taken from it.
        var (name, state) = (step.TrimStart('!').Split('=')[0], step.Split('=')[1]);
        if (raw) _db.Db.Execute("UPDATE ObjectDataSource SET stat = ? WHERE name = ?", state, name);
        else _db.Query.UpdObjectData(name, state);
    }

    /// <summary>
    /// Traced for the third case: with the key taken and the box open, the first unsolved step is
    /// the box's USED, hint 3, and row 3 has a hint and a note but blank answer columns. Hint 9
    /// lies past rows 0 to 5, so its hint is null and the rest blank. With all five steps done the
    /// number is 0, and row 0 holds the closing texts.
    /// </summary>
    public static IEnumerable<object[]> StepCases => new[]
    {
        // steps reported, hint number, hint text, answer key, answer text, progress note ("" none)
        new object[] { "", 1, "床を見て", "KEY", "鍵は床の下", "鍵を探す" },
        new object[] { "!St01_Key=AVAILABLE", 4, "扉の色", "DOOR", "扉は青", "扉" },
        new object[] { "St01_Key=AVAILABLE St01_Box=OPEN", 3, "使い道", "", "", "箱を使う" },
        new object[] { "St01_Key=AVAILABLE St01_Box=OPEN St01_Box=USED", 5, "ヒントだけ", "", "", "" },
        new object[] { "St01_Key=AVAILABLE St01_Box=OPEN St01_Box=USED St01_Lamp=ON", 9, null!, "", "", "" },
        new object[] { "St01_Key=AVAILABLE St01_Box=OPEN St01_Box=USED St01_Lamp=ON St01_Gate=OPEN", 0, "もう謎はありません", "NONE", "答えはありません", "全解決" },
    };

    [Theory]
    [MemberData(nameof(StepCases))]
    public void The_hint_of_the_first_unsolved_step_is_its_hint_numbers_row(
        string steps, int hintNo, string? hint, string answerKey, string answerText, string note)
    {
        foreach (var s in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Report(s);
        var hc = Started();
        Assert.Equal(hintNo, hc.hint_no);
        // A null or blank expectation means an empty list, not a list holding an empty string.
        Assert.Equal(hint is null ? Array.Empty<string>() : new[] { hint }, hc.hintlist);
        Assert.Equal(answerKey == "" ? Array.Empty<string>() : new[] { answerKey }, hc.answerlist);
        Assert.Equal(answerText == "" ? Array.Empty<string>() : new[] { answerText }, hc.answertxtlist);
        Assert.Equal(note == "" ? Array.Empty<string>() : new[] { note }, hc.progresslist);
        Assert.Equal(9, hc.isHint);
        Assert.Equal(9, hc.isAnswer);
        Assert.True(hc.issyokaise);
    }

    [Fact]
    public void The_sheet_is_read_half_a_second_after_the_start_and_the_step_is_asked_afresh_each_time()
    {
        var hc = Make();
        // 0.4 seconds stops short of the half second; the 0.2 added below crosses it.
        _db.Host.StepSeconds(0.4);
        Assert.Empty(hc.res);
        Assert.False(_db.Host.LogCapture.Contains("ヒント読み込み開始"));
        Assert.True(hc.isnowshow_hint);
        Assert.True(hc.isPrepareWait);

        _db.Host.StepSeconds(0.2);
        Assert.Equal(6, hc.res.Count);
        Assert.True(_db.Host.LogCapture.Contains("ローカルから読み込み"));
        Assert.True(_db.Host.LogCapture.Contains("isPrepareWait === True"));
        Assert.Equal(2, _db.Host.LogCapture.Count("hint0 === 床を見て")); // once on reading, once in the wait

        Report("St01_Key=AVAILABLE");
        Assert.Equal(new[] { "床を見て" }, hc.hintlist); // kept until the panel opens again
        // Stands for the panel opening again: the lists are rebuilt from the first unsolved step,
        // now the box with hint 4.
        hc.CsVHintLoadedMake();
        Assert.Equal(new[] { "扉の色" }, hc.hintlist);
        Assert.Equal(4, hc.hint_no);
    }

    [Fact]
    public void Without_the_content_bundle_the_texts_stay_empty()
    {
        // The constructor has already written the bundle, so it is deleted before the controller
        // starts. The hint number comes from the database and is still 1.
        File.Delete(Path.Combine(AppPaths.DataPath, "myresources"));
        var hc = Started();
        Assert.Empty(hc.res);
        Assert.Empty(hc.hintlist);
        Assert.Equal(1, hc.hint_no);
        Assert.False(hc.isHintsee());
    }

    [Fact]
    public void A_hint_unlock_marks_every_step_sharing_the_hint_number_and_the_next_one_opens_seen()
    {
        _db.AddStep("St02_Door", "USED", 4, 2); // stage 2 shares hint 4 with the box
        Report("St01_Key=AVAILABLE");
        var hc = Started();
        Assert.False(hc.isHintsee());
        // With this flag set Rewardok unlocks the hint; without it, the answer.
        hc.isHintReward = true;
        hc.Rewardok();
        Assert.True(_db.Host.LogCapture.Contains("Reward Sucess"));
        Assert.True(hc.isHintsee());
        Assert.False(hc.isAnswersee());
        Assert.Equal(1, hc.isHint);

        var stage2 = Started(2);
        // Moves stage 2 from hint 2 to hint 4, which the unlock in stage 1 has already marked as
        // seen.
        Report("St02_Door=OPEN");
        stage2.CsVHintLoadedMake();
        Assert.Equal(4, stage2.hint_no);
        Assert.True(stage2.isHintsee());
    }

    [Fact]
    public void The_hint_1_check_and_its_unlock_follow_the_stage_in_play_the_other_queries_the_scenes_number()
    {
        // Stage 2's door shares hint 4; the scene's field says stage 1, the stage in play is 2.
        _db.AddStep("St02_Door", "USED", 4, 2);
        Report("St02_Door=OPEN");
        var hc = Started(1);
        // Changed after Started, which sets both numbers to 1, so that the stage in play and the
        // scene's field differ.
        GameEngine.stage_num = 2;
        _db.Query.UpdProgressHint(4);
        Assert.True(hc.isHintsee());
        // isHintsee also refreshes hint_no, here from stage 2; isAnswersee below sets it back to 1
        // from the scene's own stage.
        Assert.Equal(4, hc.hint_no);
        Assert.False(hc.isAnswersee());
        Assert.Equal(1, hc.hint_no);

        hc.isHintReward = true;
        hc.Rewardok();
        // The unlock marks the scene's step (hint 1); the refresh after it reads the stage in play again.
        Assert.Equal(1, _db.Query.GetProgressHint(1));
        Assert.Equal(1, hc.hint_no);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Any_other_unlock_marks_the_answer(bool textVariant)
    {
        var hc = Started();
        // isHintReward stays false in both cases, so the answer is marked either way; the text
        // variant adds a log line and its flag is cleared.
        hc.isTextKotaeReward = textVariant;
        hc.Rewardok();
        Assert.True(hc.isAnswersee());
        Assert.False(hc.isHintsee());
        Assert.False(hc.isTextKotaeReward);
        Assert.Equal(textVariant, _db.Host.LogCapture.Contains("ppppppp"));
    }

    [Fact]
    public void The_error_window_opens_on_a_failed_video_and_closes_with_the_keyboard_sound()
    {
        // Without this bundle there would be no clip for the close button to play.
        Bundle.Write(Path.Combine(AppPaths.DataPath, "se"), ("keyboard1.wav", TestWav.Silent(0.3)));
        var hc = Started();
        hc.HintErrWindow = new GameObject("HintErrWindow");
        hc.HintErrWindow.SetActive(false);
        hc.Rewardng();
        Assert.True(hc.HintErrWindow.activeSelf);
        hc.HintErrWindowClose();
        Assert.False(hc.HintErrWindow.activeSelf);
        // The clip is loaded outside the virtual clock, so the wait is bounded by real time.
        Assert.True(_db.Host.StepUntilDone(() => _backend.Voices.Any(v => v.Clip == "keyboard1")));
        Assert.Single(_backend.Voices);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_tabs_show_the_unlock_offer_until_the_part_is_seen(bool seen)
    {
        var hc = Started();
        GameObject Obj(string name) => new(name);
        Button Tab(string name)
        {
            var go = Obj(name);
            // The tab's picture is read back from this widget by Images.
            go.AddComponent<SpriteWidget>();
            return go.AddComponent<Button>();
        }
        hc.KotaeTabBtn = Tab("KotaeTab");
        hc.HintTabBtn = Tab("HintTab");
        hc.box = Obj("box");
        hc.box_kotae = Obj("box_kotae");
        hc.Front = Obj("Front");
        hc.AnswerView = Obj("AnswerView");
        var answerText = Obj("kotae_text");
        answerText.transform.SetParent(hc.AnswerView.transform, false);
        hc.KotaeTabSprites = new[] { Sprite.Get("tab_on"), Sprite.Get("tab_off") };
        var kotaeTab = hc.KotaeTabBtn.gameObject;
        var hintTab = hc.HintTabBtn.gameObject;
        string Images() => hintTab.GetComponent<SpriteWidget>()!.spriteName + " " + kotaeTab.GetComponent<SpriteWidget>()!.spriteName;
        // All start hidden, so whatever is active later was switched on by the controller.
        foreach (var go in new[] { kotaeTab, hintTab, hc.box, hc.box_kotae, hc.Front, hc.AnswerView, answerText }) go.SetActive(false);
        if (seen)
        {
            // 1 is the hint number of the key step, which is stage 1's first unsolved one.
            _db.Query.UpdProgressHint(1);
            _db.Query.UpdProgressAnswer(1);
        }

        hc.push_Hint_tabbtn();
        Assert.True(kotaeTab.activeSelf && hintTab.activeSelf && hc.Front.activeSelf);
        // On the hint tab the offer box depends on seen, while Front shows either way; on the
        // answer tab Front follows seen as well.
        Assert.Equal(!seen, hc.box.activeSelf);
        Assert.False(hc.box_kotae.activeSelf || hc.AnswerView.activeSelf || answerText.activeSelf);
        Assert.Equal("tab_on tab_off", Images());
        Assert.True(hc.isnowshow_hint);

        hc.push_Kotae_tabbtn();
        Assert.Equal("tab_off tab_on", Images());
        Assert.Equal(seen, hc.Front.activeSelf);
        Assert.Equal(seen, hc.AnswerView.activeSelf && answerText.activeSelf);
        Assert.Equal(!seen, hc.box_kotae.activeSelf);
        Assert.False(hc.isnowshow_hint);
    }
}
