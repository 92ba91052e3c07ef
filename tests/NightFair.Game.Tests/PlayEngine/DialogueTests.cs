/*
 * Checks how a talk's lines are marked up, typed out, advanced and closed. TextRebuild is first
 * tested alone, for its rules and for its caps on huge input; then whole talks run in Stage00,
 * where a tap on the scene starts a talk, taps or keys complete and advance its lines, and the
 * back button ends it. The last class builds the backlog, the portraits and the typewriter from
 * bare GameObjects and scans the scene and prefab data. Simulated time moves when a test steps the
 * host, so typing can be followed frame by frame.
 */
using NightFair.Engine;
using NightFair.Engine.Testing;
using NightFair.Game;

namespace NightFair.Game.Tests.PlayEngine;

/// <summary>
/// Calls TextRebuild on a bare UI_Text with no scene loaded, so a failure here points at the markup
/// and not at the typing or the buttons.
/// </summary>
public class TextRebuildTests
{
    static TextTag Tag(string target, string code) => new() { target = target, tag_code = code };

    /// <summary>
    /// A target "apple/red apple" wraps "apple" only where it stands inside "red apple", and a
    /// context that is not in the line changes nothing. Colour codes close with [-] and wait codes
    /// with [/w]; skip drops the wait codes and keeps the colours. A code without brackets leaves
    /// the text alone and becomes the pending action word, the last matching rule winning.
    /// </summary>
    public static IEnumerable<object[]> Rules => new[]
    {
        // text, rules (target=code, separated by |), skip, result, pending action word
        new object[] { "a red apple and an apple", "apple/red apple=[ff0000]", false, "a red [ff0000]apple[-] and an apple", "" },
        new object[] { "a red apple and an apple", "apple=[ff0000]", false, "a red [ff0000]apple[-] and an [ff0000]apple[-]", "" },
        new object[] { "ゆらゆら……アヒル", "……=[w0.15]", false, "ゆらゆら[w0.15]……[/w]アヒル", "" },
        new object[] { "ゆらゆら……アヒル", "……=[w0.15]", true, "ゆらゆら……アヒル", "" },
        new object[] { "ゆらゆら……アヒル", "……=[w0.15]|アヒル=[ffb347]", true, "ゆらゆら……[ffb347]アヒル[-]", "" },
        new object[] { "道を見て", "道=look", false, "道を見て", "look" },
        new object[] { "道を見て", "道=look|見=peek", false, "道を見て", "peek" },
        new object[] { "#Cくん、こっち", "", false, "くん、こっち", "" },
        new object[] { "赤い提灯", "提灯/青い提灯=[ff0000]", false, "赤い提灯", "" },
        new object[] { "赤い提灯", "金魚/赤い提灯=[ff0000]", false, "赤い提灯", "" },
        // A later rule works on what the earlier ones made.
        new object[] { "夜の祭り", "祭り=[ffb347]|夜の[ffb347]祭り=[w0.1]", false, "[w0.1]夜の[ffb347]祭り[/w][-]", "" },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void TextRebuild_puts_the_player_name_and_the_markup_rules_in(string text, string rules, bool skip, string result, string gimmic)
    {
        using var host = new TestHost();
        // PlayerPrefs.Store is static, so a fresh store is put in to keep a name saved by another
        // test out. With no name saved, #C turns into nothing, as the "#Cくん" row expects.
        PlayerPrefs.Store = new MemoryPrefsStore();
        var ui = new GameObject("Text").AddComponent<UI_Text>();
        var line = new TextParameter { text = text };
        foreach (var r in rules.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            // The last equals sign divides target from code, so a target may contain one itself
            // but a code may not. A rule with no equals sign would give -1 and make the range
            // below throw.
            int eq = r.LastIndexOf('=');
            line.tags.Add(Tag(r[..eq], r[(eq + 1)..]));
        }
        // Must run before text_gimmic is read, since the call returns the marked-up text and
        // leaves the action word on the component.
        Assert.Equal(result, ui.TextRebuild(line, skip));
        Assert.Equal(gimmic, ui.text_gimmic);
    }

    [Fact]
    public void The_player_name_replaces_every_mark()
    {
        using var host = new TestHost();
        PlayerPrefs.Store = new MemoryPrefsStore();
        PlayerPrefs.SetString("キャラ名", "ハル");
        var ui = new GameObject("Text").AddComponent<UI_Text>();
        // Two marks in one line, so a replacement that stopped after the first would leave "#C！"
        // at the end.
        Assert.Equal("ハルくん、ハル！", ui.TextRebuild(new TextParameter { text = "#Cくん、#C！" }, false));
    }
}

/// <summary>
/// Holds TextRebuild to its limits on input far larger than real lines: the result stays within
/// MaxLineChars, a warning reaches the log and the memory spent stays small.
/// </summary>
public class DialogueLimitTests
{
    static TextTag Tag(string target, string code) => new() { target = target, tag_code = code };

    /// <summary>
    /// In the first row a rule turns each "a" into a tag holding another one, so "aa" has four
    /// after one rule and eight after two; uncapped, thirty rules would reach about two billion.
    /// The last row is 30,000 characters of marks, each asking for the whole name.
    /// </summary>
    public static TheoryData<string, string, string[], string> Hostile => new()
    {
        // what, the line, its rules (target=code), what the console says
        { "a rule whose mark holds its word, thirty times", "aa", Enumerable.Repeat("a=[a]", 30).ToArray(), "make it longer than 2000" },
        { "a 30 KB line", new string('祭', 30_000), Array.Empty<string>(), "has 30000 characters" },
        { "a line of thirty thousand names", string.Concat(Enumerable.Repeat("#C", 15_000)), Array.Empty<string>(), "only the first 2000" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_line_is_cut_to_its_cap_and_said_and_typing_it_stays_cheap(string what, string text, string[] rules, string said)
    {
        // The first column only labels the row in the test output; the discard marks it as used.
        _ = what;
        using var host = new TestHost();
        PlayerPrefs.Store = new MemoryPrefsStore();
        // A million characters take about 2 MB, so copying the uncapped name twice would already
        // use up the 4 MB allowed below.
        PlayerPrefs.SetString("キャラ名", new string('ハ', 1_000_000));
        var ui = new GameObject("Text").AddComponent<UI_Text>();
        var line = new TextParameter { text = text };
        foreach (var r in rules) line.tags.Add(Tag(r[..r.LastIndexOf('=')], r[(r.LastIndexOf('=') + 1)..]));

        // The counter covers the current thread alone, so tests running in parallel add nothing to
        // it. It is read right around the call, which keeps the cost of building the huge input
        // out of the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var built = ui.TextRebuild(line, false);
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.InRange(built.Length, 1, UI_Text.MaxLineChars);
        Assert.True(host.LogCapture.Contains(said, LogLevel.Warning), string.Join("\n", host.LogCapture.Messages));
        // Bounded by the caps, not by the input: a few copies of a capped line and the capped name.
        Assert.True(spent < 4_000_000, $"{spent} bytes allocated");
    }
}

/// <summary>
/// Plays whole talks in the loaded stage, where text, portraits, buttons, close-up stack and item
/// bar have to change together. text_pointer tells which line is up and text_completed whether it
/// is typed out.
/// </summary>
public class DialogueTests
{
    /// <summary>
    /// Gives the text as it stands on the label at this moment, markup included, so a half-typed
    /// line comes back half-typed.
    /// </summary>
    static string Label(GameManager game) => game.ui.text!.text_labels!.text;

    [Fact]
    public void A_talk_types_its_lines_a_tap_completes_one_the_next_advances_and_the_End_line_brings_the_back_button()
    {
        using var f = new PlayKit();
        var game = f.Play<GameManager>("Stage00");
        var text = game.ui.text!;

        f.Host.Tap("Sign");
        Assert.Equal("Up_Text", game.up_screen.now_up);
        Assert.True(f.Active("TextFrame") && f.Active("BtnTap"));
        Assert.False(f.Active("BtnBack"));
        Assert.True(f.Active("UpBlocker"));
        Assert.True(game.btn.item_limiter);
        Assert.False(text.text_completed);

        // Typed character by character; the colour tag goes in whole before its word.
        var seen = new List<string>();
        // Steps one frame per pass and keeps a text only if it differs from the last one, which
        // makes seen the ordered history of the label.
        while (!text.text_completed && seen.Count < 500)
        {
            f.Host.Step();
            if (seen.Count == 0 || seen[^1] != Label(game)) seen.Add(Label(game));
        }
        Assert.Equal("『[8fd3f0]アヒルすくい[-]　一回百円』\n張り紙に、そう書いてある。", Label(game));
        Assert.Contains("『[8fd3f0]ア", seen);
        // The first display line stands whole, then one line feed and the second is typed.
        Assert.Contains("『[8fd3f0]アヒルすくい[-]　一回百円』", seen);
        // The line feed arrives together with the first character of the second line; the entry
        // checked before it shows the first line complete with no feed after it.
        Assert.Contains("『[8fd3f0]アヒルすくい[-]　一回百円』\n張", seen);
        // A line shown in a few big pieces would also end in the right text; more than twenty
        // different states prove that it was typed gradually.
        Assert.True(seen.Count > 20);

        // Line 0 done: the next tap shows line 1.
        f.Host.Tap("BtnTap");
        Assert.Equal(1, game.text_pointer);
        Assert.False(text.text_completed);
        Assert.StartsWith("水", Label(game));

        // A tap while it types shows it whole at once: wait tags gone, colour kept, the pointer stays.
        f.Host.Tap("BtnTap");
        Assert.True(text.text_completed);
        Assert.Equal(1, game.text_pointer);
        Assert.Equal("水の上にうかんでるのは……\nゴムの[ffb347]アヒル[-]？", Label(game));
        // Line 2 is the End line: the back button replaces the tap button; the close-ups and items take taps again.
        Assert.True(f.Active("BtnBack"));
        Assert.False(f.Active("BtnTap"));
        Assert.False(f.Active("UpBlocker"));
        Assert.False(game.btn.item_limiter);
        // The boy speaks from the left: his portrait lit, his name on the plate.
        Assert.True(f.Active("CharaLeft"));
        Assert.Equal("portraits/boku_normal", game.ui.chara!.chara_left!.spriteName);
        Assert.Equal("ぼく", game.ui.chara!.name_labels!.text);

        // Half a second more must change nothing: a typing routine still running after the skip
        // would write over the finished line.
        f.Host.StepSeconds(0.5);
        Assert.Equal("水の上にうかんでるのは……\nゴムの[ffb347]アヒル[-]？", Label(game));

        f.Host.Tap("BtnBack");
        Assert.False(f.Active("TextFrame"));
        Assert.Equal("", game.up_screen.now_up);
        Assert.True(f.Active("MoveButtons"));
        // Closing resets the pointer and the current event, so a later talk does not start from
        // where this one stopped.
        Assert.Equal(0, game.text_pointer);
        Assert.Null(text.now_event);
    }

    [Fact]
    public void A_talk_closed_before_its_end_gives_the_item_bar_back()
    {
        using var f = new PlayKit();
        var game = f.Play<GameManager>("Stage00");
        game.ItemGet("item_a", false, false);
        f.Host.Tap("Sign");
        // While the limiter is on, the box tap below must leave the selection empty. The same tap
        // selects the item after the close, which shows that the limiter was the cause.
        Assert.True(game.btn.item_limiter);
        f.Host.Tap("ItemBox0");
        Assert.Equal("", game.item.item_state);

        // Closed mid-line, as the close button does while the frame shows.
        game.UpscreenClose(false);
        Assert.False(f.Active("TextFrame"));
        Assert.False(game.btn.item_limiter);
        f.Host.Step();
        f.Host.Tap("ItemBox0");
        Assert.Equal("item_a_use", game.item.item_state);
    }

    [Fact]
    public void A_wait_tag_slows_its_word_and_the_pause_returns_after_it()
    {
        using var f = new PlayKit();
        var game = f.Play<GameManager>("Stage00");
        f.Host.Tap("Sign");
        Assert.True(f.Host.StepUntil(() => game.ui.text!.text_completed, 5));
        f.Host.Tap("BtnTap");

        // Steps until the fragment is on the label and returns the clock time of that moment. If
        // it does not appear within 5 s, the test fails with the fragment as its message.
        double Until(string fragment)
        {
            Assert.True(f.Host.StepUntil(() => Label(game).Contains(fragment, StringComparison.Ordinal), 5), fragment);
            return f.Host.Runtime.Clock.Time;
        }
        // From "のは" to both dots is one normal pause and one slow one, 0.02 + 0.15 = 0.17 s. The
        // slow pause after the second dot then precedes the line feed and ゴ, and a normal pause
        // precedes ム. The upper bounds leave room for rounding up to whole frames.
        double t1 = Until("のは");
        double t2 = Until("……");
        double t3 = Until("\nゴ");
        double t4 = Until("ゴム");
        // A character waits 0.02 s (two frames) after it, a character of the slow word 0.15 s.
        Assert.True(t2 - t1 > 0.17 && t2 - t1 < 0.25, $"one normal and one slow pause took {t2 - t1:0.000} s");
        Assert.True(t3 - t2 > 0.14 && t3 - t2 < 0.21, $"the last slow pause took {t3 - t2:0.000} s");
        Assert.True(t4 - t3 > 0.02 && t4 - t3 < 0.05, $"the pause after it took {t4 - t3:0.000} s");
    }

    [Fact]
    public void Lines_of_two_speakers_keep_the_other_portrait_dimmed_and_a_skip_spends_the_action_word()
    {
        using var f = new PlayKit();
        var game = f.Play<GameManager>("Stage00");
        f.Host.Tap("ToRestArea");
        f.Host.StepSeconds(0.8);

        f.Host.Tap("YaoyaStall");
        // This talk starts at pointer 3 and not at 0, so the pointers below are places in a longer
        // list and not counts of lines shown.
        Assert.Equal(3, game.text_pointer);
        Assert.True(f.Active("CharaRight"));
        Assert.False(f.Active("CharaLeft"));
        Assert.Equal("八百屋さん", game.ui.chara!.name_labels!.text);
        // Taps come in pairs from here on: the first completes the line being typed, the second
        // moves to the next one.
        f.Host.Tap("BtnTap");
        f.Host.Tap("BtnTap");
        Assert.Equal(4, game.text_pointer);
        Assert.True(f.Active("CharaLeft") && f.Active("CharaRight"));
        Assert.Equal(1f, game.ui.chara!.chara_left!.color.a);
        Assert.Equal(0.5f, game.ui.chara!.chara_right!.color.a);

        f.Host.Tap("BtnTap");
        f.Host.Tap("BtnTap");
        Assert.Equal(5, game.text_pointer);
        // The action word is pending while its line types. The single tap below completes the line
        // and must clear the word as well, otherwise it would remain pending after the line is
        // done.
        Assert.Equal("look", game.ui.text!.text_gimmic);
        f.Host.Tap("BtnTap");
        Assert.True(game.ui.text!.text_completed);
        Assert.Equal("", game.ui.text!.text_gimmic);
        // The light has moved to the right-hand speaker: the left portrait drops from 1 to 0.5 and
        // the right one rises from 0.5 to 1.
        Assert.Equal(0.5f, game.ui.chara!.chara_left!.color.a);
        Assert.Equal(1f, game.ui.chara!.chara_right!.color.a);
        Assert.True(f.Active("BtnBack"));
    }

    [Fact]
    public void A_talk_started_on_a_bare_screen_gets_its_backdrop_and_ends_with_the_back_button()
    {
        using var f = new PlayKit();
        var game = f.Play<GameManager>("Stage00");
        // No close-up is open here, so the talk has to put up Up_Text itself; the back button then
        // leaves an empty stack and the move buttons.
        game.OnCommonSerif(8);
        Assert.Equal("Up_Text", game.up_screen.now_up);
        Assert.True(f.Active("ActionButtons") && f.Active("BtnTap"));
        Assert.True(f.Host.StepUntil(() => f.Active("BtnBack"), 5));
        f.Host.Tap("BtnBack");
        Assert.False(f.Active("TextFrame"));
        Assert.Equal("", game.up_screen.now_up);
        Assert.True(f.Active("MoveButtons"));
    }

    [Fact]
    public void A_talk_of_an_unknown_event_or_without_an_End_line_still_ends_with_the_back_button()
    {
        using var f = new PlayKit();
        var game = f.Play<GameManager>("Stage00");
        // TextShow is called directly below, so the test opens the backdrop itself. Without it
        // there would be no close-up for the back button to close.
        game.UpscreenShow("Up_Text", "upscreen", false);
        game.TextShow("ないセリフ", 0, true);
        // An unknown event is logged as an error with its name, yet the back button still appears
        // and the blocker goes, so the player is not stuck.
        Assert.True(f.Host.LogCapture.Contains("ないセリフ", LogLevel.Error));
        Assert.True(f.Active("BtnBack"));
        Assert.False(f.Active("UpBlocker"));
        f.Host.Tap("BtnBack");
        Assert.Equal("", game.up_screen.now_up);

        // An event made by hand with a single line and no End line after it. It is added to
        // stage_text so that TextShow can find it by name.
        var ev = new GameObject("Loose").AddComponent<TextEvent>();
        ev.event_name = "終わりのない話";
        ev.parameters.Add(new TextParameter { character = SelectCharacter.boku, text = "あれ？" });
        game.stage_text.Add(ev);
        game.UpscreenShow("Up_Text", "upscreen", false);
        game.TextShow("終わりのない話", -1, true);
        Assert.True(f.Host.StepUntil(() => game.ui.text!.text_completed, 5));
        Assert.True(f.Active("BtnBack"));
        Assert.Equal("あれ？", Label(game));
        f.Host.Tap("BtnBack");
        Assert.Equal("", game.up_screen.now_up);
        Assert.True(f.Active("MoveButtons"));
    }

    [Fact]
    public void A_talk_over_a_close_up_returns_to_it()
    {
        using var f = new PlayKit();
        var game = f.Play<GameManager>("Stage00");
        f.Host.Tap("Up_Tub");
        game.OnCommonSerifBack(14);
        // The talk has pushed its own view over the tub, so the tub is now the previous one and
        // back can return to it.
        Assert.Equal("Up_Tub", game.up_screen.prev_up);
        Assert.True(f.Host.StepUntil(() => f.Active("BtnBack"), 5));
        Assert.Contains("[ffe08a]きらっと[-]", Label(game));
        // One tap ends the talk and pops its view together; the tub stays open with a back button
        // of its own.
        f.Host.Tap("BtnBack");
        Assert.False(f.Active("TextFrame"));
        Assert.Equal("Up_Tub", game.up_screen.now_up);
        Assert.True(f.Active("BtnBack"));
    }

    [Fact]
    public void Space_and_Enter_press_the_tap_button_a_tap_on_the_frame_does_too_and_a_panel_over_them_keeps_them_off()
    {
        using var f = new PlayKit();
        var game = f.Play<GameManager>("Stage00");
        var text = game.ui.text!;
        f.Host.Tap("Sign");
        Assert.False(text.text_completed);

        // Space while it types shows the line whole; Enter goes on to the next.
        f.Host.PressKey(Key.Space);
        Assert.True(text.text_completed);
        Assert.Equal(0, game.text_pointer);
        f.Host.Step();
        f.Host.PressKey(Key.Enter);
        Assert.Equal(1, game.text_pointer);

        // A tap on the frame does what the tap button does.
        f.Host.Step();
        f.Host.Tap("SerifBg");
        Assert.True(text.text_completed);
        Assert.True(f.Active("BtnBack"));

        // The last line: the keys press the back button; the frame, which shows no tap button now, takes no tap.
        Assert.False(f.Host.Require("SerifBg").GetComponent<Collider2D>()!.enabled);
        f.Host.Step();
        f.Host.PressKey(Key.Enter);
        Assert.False(f.Active("TextFrame"));
        Assert.Equal("", game.up_screen.now_up);

        // With the hint panel open over the toolbar, the keys do nothing to the talk under it.
        f.Host.Tap("Sign");
        f.TapWhenReady("HintButton");
        Assert.True(game.ui.hint!.obj!.activeSelf);
        f.Host.PressKey(Key.Space);
        f.Host.PressKey(Key.Space);
        Assert.Equal(0, game.text_pointer);
        Assert.True(f.Active("BtnTap"));
    }

    /// <summary>
    /// Bounding rectangle of a widget in world space, taken from the smallest and largest corner
    /// values so that the order of the corners does not matter. World y grows upwards, so Y is the
    /// lower edge on the screen and Bottom the upper one. The object must have a Widget.
    /// </summary>
    static NightFair.Engine.Backends.RectF Drawn(GameObject go)
    {
        var c = go.GetComponent<NightFair.Engine.UI.Widget>()!.worldCorners;
        float x0 = c.Min(p => p.X), x1 = c.Max(p => p.X), y0 = c.Min(p => p.Y), y1 = c.Max(p => p.Y);
        return new NightFair.Engine.Backends.RectF(x0, y0, x1 - x0, y1 - y0);
    }

    [Fact]
    public void The_frame_lies_where_the_stages_have_it_in_story_scenes_too_and_the_boy_looks_out_of_its_left_column()
    {
        using var f = new PlayKit();
        var opening = f.Play<OpeningManager>("Openning");
        Assert.True(f.Host.StepUntil(() => f.Active("BtnTap"), 10), "the opening never began its talk");
        // Measured while the opening is still up, because the stage played next has a frame of the
        // same name.
        var story = Drawn(f.Host.Require("SerifBg"));

        var game = f.Play<GameManager>("Stage00");
        f.Host.Tap("Sign");
        f.Talk();
        Assert.True(f.Active("CharaLeft"), "the boy never spoke");
        var stage = Drawn(f.Host.Require("SerifBg"));
        // Height and vertical place must agree within one unit; x and width are not compared.
        Assert.True(Math.Abs(story.Y - stage.Y) < 1 && Math.Abs(story.Height - stage.Height) < 1, $"story frame {story}, stage frame {stage}");
        // Above the rail (220) and the tap button.
        Assert.True(stage.Y >= 224, $"the frame reaches down to {stage.Y}");

        // The portrait keeps to the frame's left column, its top at most a little over the frame's top edge.
        var boy = Drawn(f.Host.Require("CharaLeft"));
        // The column is the first 176 units from the frame's left edge, and the portrait may rise
        // at most 10 above the frame.
        Assert.True(boy.X >= stage.X && boy.Right <= stage.X + 176 && boy.Y >= stage.Y && boy.Bottom <= stage.Bottom + 10,
            $"the boy at {boy}, the frame at {stage}");
    }
}

/// <summary>The dialogue's parts on their own: the backlog's rows, the portrait slots, the typewriter's wait tags.</summary>
public class DialoguePartsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets a fresh host
    /// before it creates GameObjects, and Dispose ends it afterwards.
    /// </summary>
    readonly NightFair.Engine.Testing.TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Rows are the line feeds plus the wraps plus one. Forty characters wrap at the 16th and the
    /// 32nd and give 3 rows; a trailing line feed opens one more row, so "あ\nい\n" gives 3 too, and
    /// empty text still takes 1.
    /// </summary>
    public static TheoryData<string, int> BacklogTexts => new()
    {
        { "", 1 },
        // 400 wide at 24 + 1: 16 characters a row, and a row is full at its 16th.
        { new string('あ', 15), 1 },
        { new string('あ', 16), 2 },
        { new string('あ', 40), 3 },
        { "あ\nい\n", 3 },
        { new string('あ', 15) + "\nい", 2 },
    };

    [Theory]
    [MemberData(nameof(BacklogTexts))]
    public void The_backlog_label_grows_by_its_rows(string text, int rows)
    {
        var log = new GameObject("BackLog").AddComponent<UI_BackLog>();
        var label = new GameObject("Log").AddComponent<NightFair.Engine.UI.Label>();
        label.width = 400;
        label.fontSize = 24;
        label.spacingX = 1;
        label.spacingY = 6;
        log.label_log = label;
        label.text = text;
        log.ResizeHeight();
        // A row is the font size plus the vertical spacing, 24 + 6 = 30, so three rows make the
        // label 90 high.
        Assert.Equal(rows * 30f, label.height);
    }

    /// <summary>
    /// Builds a UI_Character with three hidden slots and two known speakers. The slots start
    /// inactive, so an active one proves that CharacterShow switched it on. The tags 4 and 5 are
    /// what the test passes to pick a speaker.
    /// </summary>
    UI_Character Portraits()
    {
        var chara = new GameObject("Chara").AddComponent<UI_Character>();
        NightFair.Engine.UI.SpriteWidget Slot(string name)
        {
            var w = new GameObject(name).AddComponent<NightFair.Engine.UI.SpriteWidget>();
            w.gameObject.SetActive(false);
            return w;
        }
        chara.chara_left = Slot("Left");
        chara.chara_right = Slot("Right");
        chara.chara_center = Slot("Center");
        chara.setting.Add(new Character { name = "ぼく", sprite = "portraits/boku_normal", tag = (SelectCharacter)4 });
        chara.setting.Add(new Character { name = "おじさん", sprite = "portraits/ojisan_normal", tag = (SelectCharacter)5 });
        return chara;
    }

    [Fact]
    public void The_centre_portrait_shows_only_in_a_free_slot_and_is_lit_the_others_dimmed()
    {
        var chara = Portraits();
        chara.CharacterShow((SelectCharacter)4, "Left");
        chara.CharacterShow((SelectCharacter)5, "Center");
        Assert.True(chara.chara_center!.gameObject.activeSelf);
        Assert.Equal("portraits/ojisan_normal", chara.chara_center.spriteName);
        // The newest speaker takes the light: the centre is at full alpha and the left portrait,
        // shown before it, drops to half.
        Assert.Equal((1f, 0.5f), (chara.chara_center.color.a, chara.chara_left!.color.a));

        // The centre is taken: another speaker there changes neither the picture nor the light.
        chara.CharacterSpot("Left");
        // Moves the light to the left first, so that the refused show below would be noticed if it
        // lit the centre again.
        chara.CharacterShow((SelectCharacter)4, "Center");
        Assert.Equal("portraits/ojisan_normal", chara.chara_center.spriteName);
        Assert.Equal((0.5f, 1f), (chara.chara_center.color.a, chara.chara_left.color.a));
    }

    /// <summary>
    /// The default pause is 0.5 s. A bare [w] must cancel it, or "あいう" would need a full second.
    /// With [w0.5] the second character comes after 0.5 s and "う" after a full second, so "あい"
    /// stands at 0.65 s.
    /// </summary>
    [Theory]
    [InlineData("[w]あいう[/w]え", 0.1, "あいう")]
    [InlineData("[w0.5]あい[/w]う", 0.6, "あい")]
    public void A_wait_tag_sets_its_pause_per_character_and_one_without_a_number_none(string line, double within, string typed)
    {
        var text = new GameObject("Text").AddComponent<UI_Text>();
        text.default_wait = 0.5f;
        text.text_completed = false;
        var label = new GameObject("Label").AddComponent<NightFair.Engine.UI.Label>();
        label.text = "";
        text.StartRoutine(text.TextScroll(label, line));
        // For the second row this stops at 0.4 s, before the first pause is over; the step after
        // the check goes 0.05 s beyond the given time to allow for whole frames.
        _host.StepSeconds(within - 0.2);
        Assert.DoesNotContain(typed, label.text);
        _host.StepSeconds(0.2 + 0.05);
        Assert.StartsWith(typed, label.text);
    }

    [Fact]
    public void Every_voice_nobody_sees_hides_the_portraits()
    {
        // A narrator's or an unseen voice's line that leaves the portraits (TextOnly, Multi_*) keeps the last
        // speaker standing beside it without a name, as if the boy said it.
        var wrong = new List<string>();
        // Reads the yaml files lying directly in the two folders, so a new scene or prefab there
        // is checked without a change to this test.
        var files = Directory.GetFiles(Repo.Folder("prefabs"), "*.yaml").Concat(Directory.GetFiles(Repo.Folder("scenes"), "*.yaml"));
        foreach (var file in files)
        {
            var yaml = new YamlDotNet.RepresentationModel.YamlStream();
            using (var reader = new StringReader(File.ReadAllText(file))) yaml.Load(reader);
            foreach (var doc in yaml.Documents)
                foreach (var node in doc.AllNodes.OfType<YamlDotNet.RepresentationModel.YamlMappingNode>())
                {
                    // Gives null when the key is missing or its value is not a plain scalar, so
                    // mappings that are not dialogue lines drop out at the next check.
                    string? Value(string key) =>
                        node.Children.TryGetValue(new YamlDotNet.RepresentationModel.YamlScalarNode(key), out var v) ? (v as YamlDotNet.RepresentationModel.YamlScalarNode)?.Value : null;
                    if (Value("character") is not ("System" or "Unknown")) continue;
                    // A line without a situation counts as Single_Left and passes, since the rule
                    // asks just for the Single_ prefix.
                    var situation = Value("situation") ?? "Single_Left";
                    if (!situation.StartsWith("Single_", StringComparison.Ordinal))
                        wrong.Add($"{Path.GetFileName(file)} line {node.Start.Line}: {Value("character")} with {situation}");
                }
        }
        // Fails after the whole scan, so one run lists every offending line with its file and
        // position.
        Assert.True(wrong.Count == 0, "use Single_Center for these: " + string.Join("; ", wrong));
    }
}
