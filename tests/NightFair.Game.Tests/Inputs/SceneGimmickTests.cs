using System.Numerics;
using NightFair.Engine;
using NightFair.Engine.UI;
using NightFair.Game;

namespace NightFair.Game.Tests.Inputs;

/// <summary>Answer and name entry typed into a field, the shelves' doors, the tap sparks and the test handler.</summary>
public sealed class SceneGimmickTests : IDisposable
{
    readonly InputBench _b = new();

    public void Dispose() => _b.Dispose();

    (InputField Field, Label Label) AddField(Action<string> onChange, Action onCheck)
    {
        var go = _b.Add("Field", new Vector3(320, 900, 0), new Vector3(400, 60, 1));
        var label = go.AddComponent<Label>();
        var field = go.AddComponent<InputField>();
        field.label = label;
        field.onChange.Add(onChange);
        _b.AddKey("Ok", new Vector3(320, 750, 0), onCheck);
        _b.Step();
        return (field, label);
    }

    void Type(string text)
    {
        _b.Tap("Field");
        _b.Raw.PendingText = text;
        _b.Step();
    }

    [Theory]
    [InlineData(null, "faild")]
    [InlineData("ちょうちん", "clear")]
    [InlineData("ちょうちん\u3000\u3000", "clear")]
    [InlineData("ちょうちん \n", "clear")]
    [InlineData("\u3000ちょうちん", "faild")]
    [InlineData("チョウチン", "faild")]
    public void Answer_panel(string? typed, string outcome)
    {
        var events = new List<string>();
        var board = new GameObject("Panel").AddComponent<Gimmic_Keyboard>();
        board.answer_text.AddRange(["やぐら", "ちょうちん"]);
        board.clear.Add(() => events.Add("clear"));
        board.faild.Add(() => events.Add("faild"));
        var (field, label) = AddField(board.TextInput, board.TextCheck);
        board.input = field;
        board.input_label = label;
        if (typed is not null) Type(typed);
        _b.Tap("Ok");
        Assert.Equal([outcome], events);
        if (outcome == "faild")
            Assert.Equal(("", "", ""), (board.input_text, field.value, label.text));
        else Assert.Equal("ちょうちん", board.input_text);
    }

    [Theory]
    [InlineData(null, "名無し")]
    [InlineData("ユウタ", "ユウタ")]
    [InlineData("ユウタ\u3000", "ユウタ")]
    [InlineData("   ", "")]
    [InlineData(" ユウ タ", " ユウ タ")]
    public void Name_entry_stores_the_name_and_saves_it_at_once(string? typed, string stored)
    {
        int oks = 0;
        var entry = new GameObject("NameEntry").AddComponent<Name_KeyBoard>();
        entry.Ok.Add(() => oks++);
        AddField(entry.TextInput, entry.TextCheck);
        if (typed is not null) Type(typed);
        int saves = _b.Prefs.SaveCount;
        _b.Tap("Ok");
        Assert.Equal(1, oks);
        Assert.Equal(stored, PlayerPrefs.GetString(Name_KeyBoard.NameKey, "?"));
        Assert.Equal(saves + 1, _b.Prefs.SaveCount);
    }

    [Theory]
    [InlineData("ユウタ", "ユウタ")]
    [InlineData("[ff0000]ユウタ[-]", "［ff0000］ユウタ［-］")]
    [InlineData("[w9]ミカ[/w]", "［w9］ミカ［/w］")]
    [InlineData("ミカ]", "ミカ］")]
    public void The_name_shows_in_dialogue_as_typed_and_never_as_tags(string name, string shown)
    {
        PlayerPrefs.SetString(Name_KeyBoard.NameKey, name);
        var typer = new GameObject("Typer").AddComponent<UI_Text>();
        var line = new TextParameter { text = "#Cさん、[ffb347]こんばんは[-]" };
        foreach (var skip in new[] { false, true })
        {
            var text = typer.TextRebuild(line, skip);
            Assert.Equal($"{shown}さん、[ffb347]こんばんは[-]", text);
            // The line's own colour stays the only tag.
            Assert.Equal(1, Markup.Parse(text).Count(t => t.Kind == MarkupKind.PushColor));
            Assert.Equal($"{shown}さん、こんばんは", Markup.Strip(text));
        }
    }

    [Fact]
    public void Loft_shelf_doors_open_and_close_one_at_a_time()
    {
        var shelf = new GameObject("Loft").AddComponent<LoftShelf>();
        shelf.shelftopopen = new GameObject("TopOpen");
        shelf.shelfleftopen = new GameObject("LeftOpen");
        shelf.shelfrightopen = new GameObject("RightOpen");
        _b.AddKey("LeftDoor", new Vector3(200, 800, 0), shelf.OnLeftShelf);
        _b.AddKey("TopDoor", new Vector3(400, 800, 0), shelf.OnTopShelf);
        shelf.LoftShelfInit();
        Assert.False(shelf.shelftopopen.activeSelf || shelf.shelfleftopen.activeSelf || shelf.shelfrightopen.activeSelf);

        _b.Tap("LeftDoor");
        Assert.True(shelf.isleft && shelf.shelfleftopen.activeSelf);
        _b.Tap("TopDoor");
        _b.Tap("LeftDoor");
        Assert.Equal((true, false, false), (shelf.istop, shelf.isleft, shelf.isright));
        Assert.Equal((true, false, false), (shelf.shelftopopen.activeSelf, shelf.shelfleftopen.activeSelf, shelf.shelfrightopen.activeSelf));
        Assert.Equal(3, _b.Plays(LoftShelf.Sound));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Cupboard_doors_always_show_one_look(bool withBottom)
    {
        var shelf = new GameObject("Cupboard").AddComponent<Scr01Shelf>();
        shelf.topdoor = new GameObject("TopClosed");
        shelf.topopen = new GameObject("TopOpen");
        if (withBottom)
        {
            shelf.btmdoor = new GameObject("BottomClosed");
            shelf.btmopen = new GameObject("BottomOpen");
            _b.AddKey("Bottom", new Vector3(320, 650, 0), shelf.OnBtmShelfDoor);
        }
        _b.AddKey("Top", new Vector3(320, 850, 0), shelf.OnTopShelfDoor);
        shelf.topopen.SetActive(true);
        shelf.Scr01ShelfInit();
        Assert.Equal((true, false), (shelf.topdoor.activeSelf, shelf.topopen.activeSelf));

        _b.Tap("Top");
        Assert.Equal((true, false, true), (shelf.istop, shelf.topdoor.activeSelf, shelf.topopen.activeSelf));
        if (withBottom)
        {
            _b.Tap("Bottom");
            _b.Tap("Bottom");
            Assert.Equal((false, true, false), (shelf.isbtm, shelf.btmdoor!.activeSelf, shelf.btmopen!.activeSelf));
        }
        Assert.Equal(withBottom ? 3 : 1, _b.Plays(Scr01Shelf.Sound));
    }

    [Fact]
    public void Tap_sparks_follow_the_pointer_burst_on_a_press_and_trail_while_held()
    {
        var follower = new GameObject("Sparks");
        var burst = new GameObject("Burst");
        burst.transform.SetParent(follower.transform, false);
        var tap = burst.AddComponent<ParticleEmitter>();
        tap.rate = 0;
        var trail = new GameObject("Trail");
        trail.transform.SetParent(follower.transform, false);
        var drag = trail.AddComponent<ParticleEmitter>();
        drag.playOnEnable = true;
        var fx = new GameObject("TapEffect").AddComponent<TapEffect>();
        fx.obj = follower;
        fx.tapEffect = tap;
        fx.drugEffect = drag;
        fx.emit = 12;
        _b.Step();
        Assert.False(drag.isPlaying);

        _b.Press(new Vector2(100, 200));
        Assert.Equal(12, tap.particleCount);
        Assert.True(drag.isPlaying);
        _b.MoveTo(new Vector2(400, 900));
        // The main camera stands at z -10: ten units in front of it is z 0.
        Assert.Equal(new Vector3(400, 900, 0), follower.transform.position);
        _b.Release();
        Assert.False(drag.isPlaying);
    }

    [Fact]
    public void Test_handler_only_writes_its_line()
    {
        new GameObject("Probe").AddComponent<TestGimmic>().TapEvent();
        Assert.Contains(_b.Logged.Entries, e => e.Message == "Chhhhhhhhhhhhhhhhhhhhhhhhhhhh");
    }
}
