using System.Numerics;
using NightFair.Engine;
using NightFair.Engine.UI;
using NightFair.Game;

namespace NightFair.Game.Tests.Inputs;

/// <summary>
/// The keypad, the toggle row and the typed answer, each built as a panel of tappable keys whose
/// taps reach the component through the engine's pointer and the keys' triggers.
/// </summary>
public sealed class PuzzleInputTests : IDisposable
{
    readonly InputBench _b = new();

    public void Dispose() => _b.Dispose();

    sealed class Keypad
    {
        public Quest_Tenkey Pad = null!;
        public readonly List<GameObject> Slots = new();
        public int Clears, Ngs;
    }

    static SpriteController Pictures(GameObject go, string prefix, int count, bool shown)
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.spriteName = prefix + "0";
        r.enabled = shown;
        var sc = go.AddComponent<SpriteController>();
        sc.sprite.list = Enumerable.Range(0, count).Select(n => $"{prefix}{n}").ToList();
        sc.kiln_sprite = r;
        return sc;
    }

    Keypad BuildKeypad(string answer, int max, bool autocheck, bool withCheckAndReset = true)
    {
        var k = new Keypad();
        var root = _b.Group("Keypad");
        var pad = k.Pad = root.AddComponent<Quest_Tenkey>();
        pad.answer_text = answer;
        pad.input_max = max;
        pad.autocheck = autocheck;
        for (int d = 0; d < 10; d++)
        {
            int digit = d;
            var key = _b.AddKey($"Key{d}", new Vector3(80 + 60 * (d % 5) * 1.5f, 900 - 90 * (d / 5), 0), () => pad.TenkeyInput(digit), root);
            Pictures(key, "key", 2, shown: false);
            pad.input_obj.Add(key);
        }
        if (withCheckAndReset)
        {
            pad.btn_check = _b.AddKey("Check", new Vector3(200, 700, 0), () => pad.TenkeyInput(Quest_Tenkey.CheckCode), root);
            pad.btn_check.AddComponent<SpriteRenderer>().enabled = false;
            pad.btn_reset = _b.AddKey("Reset", new Vector3(400, 700, 0), () => pad.TenkeyInput(Quest_Tenkey.ResetCode), root);
            pad.btn_reset.AddComponent<SpriteRenderer>().enabled = false;
        }
        for (int i = 0; i < max; i++)
        {
            var slot = new GameObject($"Slot{i}");
            slot.transform.SetParent(root.transform, false);
            Pictures(slot, "digit", 10, shown: false);
            pad.display_num.Add(slot);
            k.Slots.Add(slot);
        }
        pad.clear.Add(() => k.Clears++);
        pad.ng.Add(() => k.Ngs++);
        return k;
    }

    void Press(string keys)
    {
        foreach (var c in keys)
        {
            _b.Tap(c switch { 'C' => "Check", 'R' => "Reset", _ => $"Key{c}" });
            _b.Step(8);
        }
    }

    // keys: digits, C check, R reset. Outcome read right after the last key (a wrong entry's display still up).
    [Theory]
    [InlineData("0042", 4, true, "0042", 1, 0, "0042", "input_clear")]
    [InlineData("1234", 4, true, "1243", 0, 1, "1243", "input_ng")]
    [InlineData("1234", 4, false, "1234", 0, 0, "1234", "")]
    [InlineData("1234", 4, false, "1234C", 1, 0, "1234", "input_clear")]
    [InlineData("1234", 4, false, "12C", 0, 1, "12", "input_ng")]
    [InlineData("12", 4, false, "12C", 1, 0, "12", "input_clear")]
    [InlineData("1234", 4, false, "12345C", 1, 0, "1234", "input_clear")]
    [InlineData("1234", 4, false, "12R1234C", 1, 0, "1234", "input_clear")]
    [InlineData("1234", 4, false, "1234CC", 1, 0, "1234", "input_clear")]
    [InlineData("1234", 4, false, "1234CRC", 1, 0, "", "")]
    public void Keypad_entries(string answer, int max, bool autocheck, string keys, int clears, int ngs, string text, string state)
    {
        var k = BuildKeypad(answer, max, autocheck);
        Press(keys);
        Assert.Equal((clears, ngs), (k.Clears, k.Ngs));
        Assert.Equal(text, k.Pad.input_text);
        Assert.Equal(text.Length, k.Pad.input_cnt);
        Assert.Equal(state, k.Pad.input_state);
    }

    [Fact]
    public void Keypad_shows_each_digit_in_its_slot_and_a_wrong_entry_for_one_second_with_every_key_held_down()
    {
        var k = BuildKeypad("1234", 4, autocheck: true);
        Press("97");
        Assert.Equal("digit9", k.Slots[0].GetComponent<SpriteRenderer>()!.spriteName);
        Assert.True(k.Slots[1].GetComponent<SpriteRenderer>()!.enabled);
        Assert.False(k.Slots[2].GetComponent<SpriteRenderer>()!.enabled);
        Press("55");
        Assert.Equal(1, k.Ngs);
        // The failure display: every key shows pressed and takes no tap.
        Assert.All(k.Pad.input_obj, key => Assert.True(key!.GetComponent<SpriteRenderer>()!.enabled));
        Assert.False(k.Pad.btn_check!.GetComponent<Collider>()!.enabled);
        Press("1C");
        Assert.Equal("9755", k.Pad.input_text);
        Assert.Equal(1, k.Ngs);

        _b.StepSeconds(Quest_Tenkey.NgSeconds);
        Assert.Equal(("", 0, ""), (k.Pad.input_text, k.Pad.input_cnt, k.Pad.input_state));
        Assert.All(k.Slots, s => Assert.False(s.GetComponent<SpriteRenderer>()!.enabled));
        Assert.All(k.Pad.input_obj, key => Assert.True(key!.GetComponent<Collider>()!.enabled));
        Press("1234");
        Assert.Equal(1, k.Clears);
    }

    [Fact]
    public void A_solved_keypad_takes_no_more_digits_and_never_pays_twice()
    {
        var k = BuildKeypad("7", 1, autocheck: true);
        Press("7");
        Assert.Equal(1, k.Clears);
        Assert.All(k.Pad.input_obj, key => Assert.False(key!.GetComponent<Collider>()!.enabled));
        // Check and reset keep working; the digit keys stay off.
        Assert.True(k.Pad.btn_check!.GetComponent<Collider>()!.enabled);
        Press("RC7C");
        Assert.Equal((1, 0), (k.Clears, k.Ngs));
        Assert.Equal("", k.Pad.input_text);
    }

    [Fact]
    public void Keypad_without_check_and_reset_keys_still_shows_a_wrong_entry()
    {
        var k = BuildKeypad("55", 2, autocheck: true, withCheckAndReset: false);
        Press("56");
        Assert.Equal(1, k.Ngs);
        _b.StepSeconds(1.05);
        Assert.Equal("", k.Pad.input_text);
    }

    [Fact]
    public void Key_press_feedback_holds_the_key_down_for_a_tenth_of_a_second()
    {
        var k = BuildKeypad("12", 2, autocheck: false);
        k.Pad.StartRoutine(k.Pad.TenkeyPush(3));
        _b.Step();
        Assert.Equal("key1", k.Pad.input_obj[3]!.GetComponent<SpriteRenderer>()!.spriteName);
        Assert.False(k.Pad.input_obj[0]!.GetComponent<Collider>()!.enabled);
        _b.StepSeconds(Quest_Tenkey.PushSeconds);
        Assert.Equal("key0", k.Pad.input_obj[3]!.GetComponent<SpriteRenderer>()!.spriteName);
        Assert.True(k.Pad.input_obj[0]!.GetComponent<Collider>()!.enabled);
    }

    // ---- toggle row ----

    sealed class Row
    {
        public Quest_ToggleObject Toggle = null!;
        public int Clears;
    }

    Row BuildRow(Quest_ToggleObject.Mode mode, string answer, int states = 3, int count = 3)
    {
        var row = new Row();
        var root = _b.Group("Row");
        var t = row.Toggle = root.AddComponent<Quest_ToggleObject>();
        t.mode = mode;
        t.answer_text = answer;
        t.input_max = states;
        for (int s = 0; s < states; s++)
        {
            t.change_color.Add(new Color(s / 10f, 0.5f, 1f, 1f));
            t.change_transform.Add(new Vector3(10 * s, 20 * s, 30 * s));
        }
        for (int i = 0; i < count; i++)
        {
            int index = i;
            var go = _b.AddKey($"Toggle{i}", new Vector3(120 + 150 * i, 800, 0), () => t.ToggleInput(index), root);
            Pictures(go, "lamp", states, shown: true);
            t.input_objs.Add(go);
        }
        t.btn_ok = _b.AddKey("Ok", new Vector3(200, 650, 0), () => t.ToggleInput(Quest_Tenkey.CheckCode), root);
        t.btn_reset = _b.AddKey("Clear", new Vector3(400, 650, 0), () => t.ToggleInput(Quest_Tenkey.ResetCode), root);
        t.clear.Add(() => row.Clears++);
        _b.Step();
        return row;
    }

    void TapRow(string keys)
    {
        // Positions would move the objects away from their taps: the row's keys are tapped where they began.
        foreach (var c in keys)
        {
            _b.TapAt(c switch { 'C' => new Vector2(200, 650), 'R' => new Vector2(400, 650), _ => new Vector2(120 + 150 * (c - '0'), 800) });
            _b.Step(2);
        }
    }

    [Theory]
    [InlineData("0", "1,0,0")]
    [InlineData("00", "2,0,0")]
    [InlineData("000", "0,0,0")]
    [InlineData("0000", "1,0,0")]
    [InlineData("0R0", "1,0,0")]
    [InlineData("0122", "1,1,2")]
    public void Toggle_row_steps_each_object_round_its_looks(string keys, string states)
    {
        var row = BuildRow(Quest_ToggleObject.Mode.Sprite, "999");
        TapRow(keys);
        Assert.Equal(states, string.Join(",", row.Toggle.input_num));
        for (int i = 0; i < 3; i++)
            Assert.Equal($"lamp{row.Toggle.input_num[i]}", row.Toggle.input_objs[i]!.GetComponent<SpriteRenderer>()!.spriteName);
    }

    [Theory]
    [InlineData("022C", "102", 1)]
    [InlineData("022CC", "102", 1)]
    [InlineData("02C", "102", 0)]
    [InlineData("C", "000", 1)]
    public void Toggle_row_check(string keys, string answer, int clears)
    {
        var row = BuildRow(Quest_ToggleObject.Mode.Sprite, answer);
        TapRow(keys);
        Assert.Equal(clears, row.Clears);
        Assert.Equal(clears == 1 ? Quest_Tenkey.StateClear : "", row.Toggle.input_state);
        // Solved: the objects take no more taps. Wrong: the states stay as they were.
        Assert.All(row.Toggle.input_objs, o => Assert.Equal(clears == 0, o!.GetComponent<Collider>()!.enabled));
        if (clears == 0) Assert.Equal("1,0,1", string.Join(",", row.Toggle.input_num));
    }

    [Fact]
    public void Toggle_row_shows_states_as_colour_position_or_rotation()
    {
        var colour = BuildRow(Quest_ToggleObject.Mode.Color, "000", count: 1);
        TapRow("00");
        Assert.Equal(colour.Toggle.change_color[2], colour.Toggle.input_objs[0]!.GetComponent<SpriteRenderer>()!.color);
        TapRow("R");
        Assert.Equal(colour.Toggle.change_color[0], colour.Toggle.input_objs[0]!.GetComponent<SpriteRenderer>()!.color);
        _b.Runtime.Find("Row")!.name = "Old";

        var rot = BuildRow(Quest_ToggleObject.Mode.Rotation, "000", count: 1);
        var turned = rot.Toggle.input_objs[0]!;
        rot.Toggle.ToggleInput(0);
        Assert.Equal(new Vector3(10, 20, 30), turned.transform.localEulerAngles);
        var pos = BuildRow(Quest_ToggleObject.Mode.Position, "000", count: 1);
        pos.Toggle.ToggleInput(0);
        Assert.Equal(new Vector3(10, 20, 30), pos.Toggle.input_objs[0]!.transform.localPosition);
        pos.Toggle.ToggleInput(Quest_Tenkey.ResetCode);
        Assert.Equal(Vector3.Zero, pos.Toggle.input_objs[0]!.transform.localPosition);
    }

    // ---- typed answers ----

    (Quest_Keyboard Board, List<string> Events) BuildKeyboard(params string[] answers)
    {
        var events = new List<string>();
        var root = _b.Add("Field", new Vector3(320, 900, 0), new Vector3(400, 60, 1));
        var label = root.AddComponent<Label>();
        var field = root.AddComponent<InputField>();
        field.label = label;
        var board = root.AddComponent<Quest_Keyboard>();
        board.answer_text.AddRange(answers);
        field.onChange.Add(board.TextInput);
        board.clear.Add(() => events.Add("clear"));
        board.ng.Add(() => events.Add("ng"));
        _b.AddKey("Enter", new Vector3(320, 750, 0), board.TextCheck);
        _b.Step();
        return (board, events);
    }

    void TypeInto(string text)
    {
        _b.Tap("Field");
        _b.Raw.PendingText = text;
        _b.Step();
    }

    [Theory]
    [InlineData("abc", "abc", "clear")]
    [InlineData("abc \u3000 ", "abc", "clear")]
    [InlineData(" abc", "abc", "ng")]
    [InlineData("ABC", "abc", "ng")]
    [InlineData("a b", "a b", "clear")]
    [InlineData("ふうりん\u3000\u3000", "ふうりん", "clear")]
    public void Typed_answer(string typed, string answer, string outcome)
    {
        var (board, events) = BuildKeyboard("other", answer);
        TypeInto(typed);
        _b.Tap("Enter");
        Assert.Equal([outcome], events);
        Assert.Equal(typed.TrimEnd(' ', '\u3000'), board.input_text);
    }

    [Fact]
    public void Typed_answer_with_a_line_feed_and_a_check_before_any_entry()
    {
        var (board, events) = BuildKeyboard("abc");
        _b.Tap("Enter");
        Assert.Empty(events);
        board.TextInput("abc\n \u3000\n");
        Assert.Equal("abc", board.input_text);
        board.TextInput(null);
        _b.Tap("Enter");
        Assert.Equal(["clear"], events);
    }
}
