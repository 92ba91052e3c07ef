using System.Numerics;
using NightFair.Engine;
using NightFair.Game;

namespace NightFair.Game.Tests.Inputs;

/// <summary>The touch trigger by mouse and by finger, and the contact trigger fed by a dragged body.</summary>
public sealed class TriggerTests : IDisposable
{
    readonly InputBench _b = new();

    public void Dispose() => _b.Dispose();

    sealed class Counts
    {
        public int Press, Release, Hold, Exit, Dub;
        public override string ToString() => $"press {Press} release {Release} hold {Hold} exit {Exit} dub {Dub}";
    }

    (KilnEventTrigger Trigger, Counts Counts) AddTrigger(string name = "Bell")
    {
        var go = _b.Add(name, new Vector3(320, 800, 0), new Vector3(120, 120, 1));
        var t = go.AddComponent<KilnEventTrigger>();
        var c = new Counts();
        t.On_Press.Add(() => c.Press++);
        t.On_Release.Add(() => c.Release++);
        t.On_Hold.Add(() => c.Hold++);
        t.On_Exit.Add(() => c.Exit++);
        t.On_DubClick.Add(() => c.Dub++);
        return (t, c);
    }

    static readonly Vector2 On = new(320, 800);
    static readonly Vector2 Off = new(320, 300);

    void Tap(bool finger)
    {
        if (finger) { _b.Fingers(On); _b.Lift(); }
        else _b.TapAt(On);
    }

    [Theory]
    [InlineData(false, 0.3, 1)]
    [InlineData(true, 0.3, 1)]
    [InlineData(false, 0.6, 0)]
    [InlineData(true, 0.6, 0)]
    [InlineData(false, 0.45, 1)]
    public void Two_taps_within_the_window_are_a_double_tap(bool finger, double apart, int dubs)
    {
        var (_, c) = AddTrigger();
        Tap(finger);
        // From one release to the next: the second tap's own press frame counts too.
        _b.StepSeconds(apart - InputBench.FrameTime);
        Tap(finger);
        _b.Step();
        Assert.Equal((1 + 1, 2, dubs), (c.Press, c.Release, c.Dub));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Holding_fires_press_once_and_hold_every_frame(bool finger)
    {
        var (t, c) = AddTrigger();
        if (finger) _b.Fingers(On); else _b.Press(On);
        for (int i = 0; i < 9; i++) if (finger) _b.Fingers(On); else _b.MoveTo(On);
        Assert.Equal(1, c.Press);
        Assert.Equal(10, c.Hold);
        Assert.True(t.state_flg);
        if (finger) _b.Lift(); else _b.Release();
        Assert.Equal((1, 10), (c.Release, c.Hold));
    }

    [Fact]
    public void A_mouse_press_that_slides_off_exits_clears_the_double_tap_and_its_release_fires_nothing()
    {
        var (t, c) = AddTrigger();
        _b.TapAt(On);
        Assert.Equal(1, t.dub_tap);
        _b.Press(On);
        _b.MoveTo(Off);
        Assert.Equal(1, c.Exit);
        Assert.Equal((0, 0f, false), (t.dub_tap, t.dub_temp, t.state_flg));
        _b.Release();
        _b.Step(2);
        Assert.Equal((2, 1, 0), (c.Press, c.Release, c.Dub));
    }

    [Fact]
    public void A_finger_away_from_the_object_exits_on_every_frame()
    {
        var (_, c) = AddTrigger();
        _b.Fingers(Off);
        _b.Fingers(Off);
        _b.Fingers(Off);
        Assert.Equal(3, c.Exit);
        Assert.Equal(0, c.Press);
    }

    [Fact]
    public void One_press_reaches_one_path_only()
    {
        var (_, c) = AddTrigger();
        // A finger: the pointer passes it on too, but the trigger takes it from its touch scan alone.
        _b.Fingers(On);
        Assert.Equal(1, c.Press);
        _b.Lift();
        Assert.Equal(1, c.Release);
        _b.StepSeconds(1);
        // The mouse: the pointer's callbacks, no touch at all.
        _b.TapAt(On);
        Assert.Equal((2, 2), (c.Press, c.Release));
        Assert.Equal(0, c.Dub);
    }

    [Fact]
    public void With_two_fingers_the_release_waits_for_the_last_of_them()
    {
        var (_, c) = AddTrigger();
        var near = On + new Vector2(30, 0);
        _b.Fingers(On, near);
        Assert.Equal(1, c.Press);
        _b.Raw.Touches.RemoveAt(0);
        _b.Step();
        Assert.Equal(0, c.Release);
        _b.Lift();
        Assert.Equal(1, c.Release);
    }

    // A body dragged by the mouse into a sensor listing targets by name.
    (KilnPhysicsTrigger Trigger, List<string> Events) Sensor(string bodyName, bool trigger, params string[] targets)
    {
        var sensor = _b.Add("Basket", new Vector3(500, 800, 0), new Vector3(80, 80, 80));
        sensor.GetComponent<BoxCollider>()!.isTrigger = trigger;
        var t = sensor.AddComponent<KilnPhysicsTrigger>();
        foreach (var name in targets) t.target.Add(new GameObject(name));
        var events = new List<string>();
        t.Enter_Event.Add(() => events.Add("enter " + t.object_name));
        t.Stay_Event.Add(() => events.Add("stay"));
        t.Exit_Event.Add(() => events.Add("exit " + t.object_name));
        var body = _b.Add(bodyName, new Vector3(200, 800, 0), new Vector3(40, 40, 40));
        body.AddComponent<Rigidbody>();
        body.AddComponent<Drug>();
        return (t, events);
    }

    void DragBodyInAndOut(string bodyName)
    {
        _b.Press(new Vector2(200, 800));
        _b.MoveTo(new Vector2(500, 800));
        _b.Step(3);
        _b.MoveTo(new Vector2(200, 800));
        _b.Release();
        _b.Step(2);
    }

    [Theory]
    [InlineData("Apple", false, new[] { "Pear", "Apple" }, "enter Apple|stay|exit Apple")]
    [InlineData("Apple", true, new[] { "Pear", "Apple" }, "enter Apple|stay|exit Apple")]
    [InlineData("Plum", false, new[] { "Pear", "Apple" }, "")]
    [InlineData("Pear", true, new[] { "Pear", "Pear" }, "enter Pear|enter Pear|stay|stay|exit Pear|exit Pear")]
    public void Contacts_with_named_targets(string body, bool trigger, string[] targets, string expected)
    {
        var (t, events) = Sensor(body, trigger, targets);
        DragBodyInAndOut(body);
        // Stays repeat every physics step; only the order of the kinds counts.
        Assert.Equal(expected, string.Join("|", Collapse(events, targets.Length == 2 && targets[0] == targets[1] ? 2 : 1)));
        Assert.Equal(expected.Length == 0 ? "" : body, t.object_name);
    }

    // Runs of "stay" cut to at most n.
    static IEnumerable<string> Collapse(List<string> events, int n)
    {
        int run = 0;
        foreach (var e in events)
        {
            run = e == "stay" ? run + 1 : 0;
            if (run <= n) yield return e;
        }
    }
}
