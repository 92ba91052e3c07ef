/*
 * Tests how Gimmic_Keyboard_St07 judges an answer, on panels built apart from the scene, and then
 * plays stage 07 for its bell, bottle and typing rules. ScenePanel starts the stage to reach the
 * real panel, whose answer lists PanelProbe copies. Check passes a text through TextInput and
 * TextCheck, and the probe's counters tell which event list fired. The two played tests use the
 * steps of Stage07Route, which have to follow the player's position from one to the next.
 */
using NightFair.Engine;
using NightFair.Engine.UI;
using NightFair.Game;

namespace NightFair.Game.Tests.Stages;

/// <summary>Stage 07's answer panel as a table, and the stage's rules that the play-through passes by.</summary>
public class Stage07BehaviourTests
{
    /// <summary>A panel with the stage's own answer lists (read from the scene) and counting events.</summary>
    sealed class PanelProbe
    {
        public readonly Gimmic_Keyboard_St07 Panel;
        public readonly Label Label;
        public int A, B, Failed;

        public PanelProbe(Gimmic_Keyboard_St07 scene, bool withA = true, bool withB = true)
        {
            var go = new GameObject("Probe panel");
            Label = go.AddComponent<Label>();
            Label.text = "typed";
            Panel = go.AddComponent<Gimmic_Keyboard_St07>();
            Panel.input_label = Label;
            Panel.init_text = scene.init_text;
            // Copied lists let a test add answers to one probe without changing the scene's panel
            // or the probes made from it later.
            Panel.answer_textA = new List<string>(scene.answer_textA);
            Panel.answer_textB = new List<string>(scene.answer_textB);
            if (withA) Panel.clearA.Add(() => A++);
            if (withB) Panel.clearB.Add(() => B++);
            Panel.faild.Add(() => Failed++);
        }

        public string Check(string typed)
        {
            Panel.TextInput(typed);
            Panel.TextCheck();
            // The counters are not set back, so a probe gives a clear result for one Check only.
            // If both A and B fired this would still say "A", so a test that must rule that out
            // compares the counters themselves.
            return A > 0 ? "A" : B > 0 ? "B" : Failed > 0 ? "wrong" : "none";
        }
    }

    static Gimmic_Keyboard_St07 ScenePanel(PlayKit f)
    {
        f.Play<Manager07>("Stage07");
        return Stage07Route.Panel();
    }

    [Fact]
    public void Every_accepted_answer_of_the_scene_is_right_in_each_whitespace_form_and_fires_its_own_list()
    {
        using var f = new PlayKit();
        var scene = ScenePanel(f);
        // What a player plausibly types for the marble: kana, kanji and the spellings around them.
        foreach (var must in new[] { "ビー玉", "びーだま", "ビーだま", "ビーダマ", "びー玉", "ガラス玉", "がらすだま" })
            Assert.True(scene.answer_textA.Contains(must) || scene.answer_textB.Contains(must), $"'{must}' is not accepted");
        var tails = new[] { "", " ", "\u3000", "\n", " \u3000\n\n", "\u3000\u3000" };
        foreach (var (list, expected) in new[] { (scene.answer_textA, "A"), (scene.answer_textB, "B") })
            foreach (var answer in list)
                foreach (var tail in tails)
                {
                    var probe = new PanelProbe(scene);
                    Assert.True(expected == probe.Check(answer + tail), $"'{answer}' + {tail.Length} trailing blanks did not fire clear{expected}");
                    // The stored text has lost its tail, and the label still reads "typed", as a
                    // right answer does not reset it.
                    Assert.Equal(answer, probe.Panel.input_text);
                    Assert.Equal("typed", probe.Label.text);
                }
    }

    [Theory]
    [InlineData(" ビー玉", "wrong")]        // a leading space stays and does not match
    [InlineData("\u3000ビー玉", "wrong")]
    [InlineData("ビー 玉", "wrong")]
    [InlineData("ビー玉\t", "wrong")]       // only line feeds and (ideographic) spaces are trimmed
    [InlineData("mArble", "wrong")]         // exact and case-sensitive
    [InlineData("ラムネ", "wrong")]
    [InlineData("", "wrong")]
    [InlineData("   ", "wrong")]
    public void Other_texts_are_wrong_keep_what_was_typed_and_reset_the_label(string typed, string expected)
    {
        using var f = new PlayKit();
        var probe = new PanelProbe(ScenePanel(f));
        Assert.Equal(expected, probe.Check(typed));
        Assert.Equal(1, probe.Failed);
        // Only the end is trimmed: " ビー玉" keeps its leading space, "ビー玉\t" keeps its tab, and "
        // " is stored as an empty text, which counts as a wrong answer.
        Assert.Equal(typed.TrimEnd('\n', ' ', '\u3000'), probe.Panel.input_text);
        Assert.Equal(probe.Panel.init_text, probe.Label.text);
    }

    [Fact]
    public void A_text_in_both_lists_fires_only_the_first_and_a_list_without_its_event_is_passed_over()
    {
        using var f = new PlayKit();
        var scene = ScenePanel(f);
        var both = new PanelProbe(scene);
        // The text is now in both lists. List A is tried first and ends the check, so B's counter
        // stays at 0.
        both.Panel.answer_textB.Add("ビー玉");
        Assert.Equal("A", both.Check("ビー玉"));
        Assert.Equal((1, 0, 0), (both.A, both.B, both.Failed));

        // With clearA empty, the match in list A is skipped and the same text is found again in
        // list B.
        var noA = new PanelProbe(scene, withA: false);
        noA.Panel.answer_textB.Add("ビー玉");
        Assert.Equal("B", noA.Check("ビー玉"));
        var none = new PanelProbe(scene, withA: false, withB: false);
        // An accepted text ends as a wrong answer when neither list has an event to fire.
        Assert.Equal("wrong", none.Check("ビー玉"));

        // Without a wrong-answer event nothing fires and the label keeps its text.
        var quiet = new PanelProbe(scene);
        quiet.Panel.faild.Clear();
        Assert.Equal("none", quiet.Check("ちがう"));
        Assert.Equal("typed", quiet.Label.text);

        // A null from the field changes nothing.
        quiet.Panel.TextInput("ビー玉");
        quiet.Panel.TextInput(null);
        Assert.Equal("ビー玉", quiet.Panel.input_text);
        quiet.Panel.InitInput();
        Assert.Equal("", quiet.Label.text);
    }

    [Fact]
    public void The_bell_never_counts_once_the_hidden_mask_is_stored_and_the_bottle_only_opens_when_empty()
    {
        using var f = new PlayKit();
        // Stored before the stage starts, as if the mask had been found in an earlier play.
        PlayerPrefs.SetString("男面04", "Get");
        var game = Stage07Route.Start(f);
        Stage07Route.ToDoor(f);
        // Three rings bring out the mask when it is not yet stored; the fourth shows that the
        // count does not merely start late.
        for (int i = 0; i < 4; i++) Stage07Route.Ring(f);
        Assert.Equal(4, f.Plays("bell"));
        Assert.Equal(0, game.bellcnt);
        Assert.False(game.iscolle04);
        Assert.Equal("Up_Door", game.up_screen.now_up);
        f.BackToScreen();

        // The full bottle, seen from the bar, does not open; the woman is asked only once.
        f.Move("BtnCenter", 1);
        f.Move("ToMaskStall", 4);
        f.Move("ToExit", 6);
        Stage07Route.WinRamune(f);
        Stage07Route.ToExit(f);
        f.Select("item_ramune");
        f.Tap("ItemBox0");
        Assert.Equal("item_ramune", game.up_screen.now_up);
        f.TapPath("UpScreen/item_ramune/Bottle");
        // Two seconds leave time for an opening to show itself; the bottle must still be held with
        // its cap on.
        f.Host.StepSeconds(2);
        Assert.True(f.Holds("item_ramune") && game.up_ramunecap!.activeSelf);
        f.BackToScreen();
        // Drink ends with the bottle's close-up up, which has to be closed before the woman can be
        // tapped again.
        Stage07Route.Drink(f);
        f.BackToScreen();
        f.Tap("Woman");
        f.TalkBack();
        // Her second talk adds no count, no drinking sound and no second report.
        Assert.Equal(0, game.ramunegirlcnt);
        Assert.Equal(1, f.Plays("drink"));
        Assert.Equal(1, f.Reports("St07_RamuneWoman"));
    }

    [Fact]
    public void Enter_in_the_field_answers_like_the_button_and_the_staffs_talk_starts_at_its_first_line()
    {
        using var f = new PlayKit();
        var game = Stage07Route.Start(f);
        Stage07Route.AskStaff(f);
        f.Host.Tap("Field");
        f.Host.Step();
        // The trailing ideographic space is trimmed before the comparison, and Enter checks the
        // answer without the button being tapped.
        f.Host.Type("びーだま\u3000");
        f.Host.PressKey(Key.Enter);
        Assert.False(f.Active("AnswerPanel"));
        Assert.True(game.isinput);
        Assert.Equal(26, game.text_pointer);
        // The field must let go of the keyboard once the panel has closed.
        Assert.Null(InputField.selection);
        f.TalkBack();
        Assert.True(f.Holds("item_ramune"));
    }
}
