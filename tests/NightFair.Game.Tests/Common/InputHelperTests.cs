/*
 * Covers ObjectLiner, which moves an object to a target over time, and RepeatButton, which repeats
 * a press while it is held. Liner and Repeater build the object switched off, set its fields and
 * hand it back with a Counter bound to the event of interest. The tests then step frames, 60 to
 * the second, and compare positions and counts at chosen frames.
 */
using System.Numerics;
using NightFair.Engine;
using NightFair.Engine.UI;
using NightFair.Game.Common;

namespace NightFair.Game.Tests.Common;

/// <summary>
/// Gives the events something to call. It is bound by method name, and its count shows how often an
/// event ran.
/// </summary>
public class Counter : Behaviour
{
    public int count;

    public void Count() => count++;
}

public class InputHelperTests : CommonFixture
{
    // ObjectLiner ---------------------------------------------------------------------

    (ObjectLiner liner, Transform target, Counter arrivals) Liner(float time, ObjectLiner.AnimationTyoe type = ObjectLiner.AnimationTyoe.Constant, AnimationCurve? curve = null)
    {
        LoadScene("A", _ => new GameObject("Target").transform.position = new Vector3(300, 100, 0));
        var target = Host.Require("Target").transform;
        var go = new GameObject("Mover");
        // The object stays off while components are added and fields set, so that ObjectLiner
        // first wakes with its time, type and target in place. The tests switch it on themselves.
        go.SetActive(false);
        var arrivals = go.AddComponent<Counter>();
        var events = go.AddComponent<AddEventDelegate>();
        events._event.AddBinding(HandlerBinding.Create(arrivals, nameof(Counter.Count)));
        var liner = go.AddComponent<ObjectLiner>();
        liner.time = time;
        liner.type = type;
        liner.target_obj = target;
        if (curve is not null) liner.curve = curve;
        return (liner, target, arrivals);
    }

    [Fact]
    public void A_glide_without_time_jumps_to_the_target_runs_no_event_and_switches_itself_off()
    {
        var (liner, target, arrivals) = Liner(0f);

        liner.gameObject.SetActive(true);
        Host.Step(3);

        Assert.Equal(target.position, liner.transform.position);
        Assert.False(liner.enabled);
        Assert.Equal(0, arrivals.count);
    }

    [Fact]
    public void A_two_second_glide_follows_a_straight_line_arrives_after_two_seconds_runs_the_events_once_and_stops()
    {
        var (liner, target, arrivals) = Liner(2f);

        liner.gameObject.SetActive(true);
        // Nobody assigned completed_event; the component found the event list on its own object
        // when it was switched on.
        Assert.Same(arrivals.GetComponent<AddEventDelegate>(), liner.completed_event);
        Assert.Equal(Vector3.Zero, liner.start);
        // 60 frames are one of the two seconds, so the object is halfway to (300, 100), at (150,
        // 50).
        Host.Step(60);
        var half = liner.transform.position;
        Assert.Equal(150f, half.X, 1);
        Assert.Equal(50f, half.Y, 1);

        // 118 frames in all is just short of the 120 that make two seconds, and the next three
        // steps pass it, which leaves room for rounding on either side.
        Host.Step(58);
        Assert.True(liner.enabled);
        Assert.Equal(0, arrivals.count);
        Host.Step(3);
        Assert.False(liner.enabled);
        Assert.Equal(1, arrivals.count);
        Assert.Equal(target.position, liner.transform.position);

        Host.Step(30);
        Assert.Equal(1, arrivals.count);
    }

    [Fact]
    public void Switching_a_glide_on_again_starts_from_where_the_object_is_and_follows_a_moving_target()
    {
        var (liner, target, _) = Liner(1f);
        liner.gameObject.SetActive(true);
        // 70 frames are more than the one second needed, so the first glide is over and has
        // switched itself off.
        Host.Step(70);

        target.position = new Vector3(300, 300, 0);
        liner.enabled = true;
        Assert.Equal(new Vector3(300, 100, 0), liner.start);
        Host.Step(30);
        // The start stays fixed while the target is read anew each frame. X therefore jumps from
        // 300 to 300 + 200 * 31 / 60, about 403.3, as if the target had been there from the
        // beginning.
        target.position = new Vector3(500, 300, 0);
        Host.Step();

        // 31 of 60 frames on the way from (300, 100) to a target now at (500, 300).
        Assert.Equal(300f + 200f * 31 / 60f, liner.transform.position.X, 1);
        Assert.Equal(100f + 200f * 31 / 60f, liner.transform.position.Y, 1);
    }

    [Fact]
    public void A_curve_glide_stays_on_the_segment_and_holds_on_the_target_while_the_curve_is_past_1()
    {
        // The curve rises to 1.6 at a quarter of the way and falls to -0.4 at three quarters, so
        // it leaves the range 0 to 1 on both sides.
        var overshoot = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.25f, 1.6f), new Keyframe(0.75f, -0.4f), new Keyframe(1, 1));
        var (liner, target, arrivals) = Liner(1f, ObjectLiner.AnimationTyoe.Curve, overshoot);
        liner.gameObject.SetActive(true);

        var xs = new List<float>();
        for (int i = 0; i < 62; i++)
        {
            Host.Step();
            xs.Add(liner.transform.position.X);
        }

        Assert.All(xs, x => Assert.InRange(x, 0f, 300f));
        // Index 14 is frame 15, or 0.25 s, where 1.6 is held at 1; index 44 is frame 45, or 0.75
        // s, where -0.4 is held at 0. Touching the target early does not count as arriving, so the
        // event still runs once.
        Assert.Equal(300f, xs[14]);
        Assert.Equal(0f, xs[44]);
        Assert.Equal(300f, xs[^1]);
        Assert.Equal(1, arrivals.count);
    }

    // RepeatButton ----------------------------------------------------------------------

    (RepeatButton button, Counter presses, GameObject lockObject) Repeater(bool withLock, bool lockOn)
    {
        LoadScene("A", _ => new GameObject("Lock"));
        var lockObject = Host.Require("Lock");
        lockObject.SetActive(lockOn);
        var go = new GameObject("Repeat");
        go.SetActive(false);
        // Must match the point where Hold and the repeat test put the pointer, or the press would
        // miss the collider.
        go.transform.position = new Vector3(320, 568, 0);
        go.AddComponent<BoxCollider2D>();
        var presses = go.AddComponent<Counter>();
        var trigger = go.AddComponent<EventTrigger>();
        trigger.onPress.AddBinding(HandlerBinding.Create(presses, nameof(Counter.Count)));
        var button = go.AddComponent<RepeatButton>();
        if (withLock) button.lock_button = lockObject;
        go.SetActive(true);
        return (button, presses, lockObject);
    }

    void Hold(int frames)
    {
        Host.Pointer.MousePosition = Host.Host.Viewport.DesignToWindow(new Vector2(320, 568));
        Host.Pointer.MouseHeld[0] = true;
        Host.Step(frames);
        Host.Pointer.MouseHeld[0] = false;
        // The release is noticed in a frame of its own, so one more step is needed after letting
        // go.
        Host.Step();
    }

    /// <summary>
    /// A missing lock object counts the same as one that is switched on: IsLockButtonActive is
    /// true, and only the first press gets through.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Without_a_lock_object_or_with_one_switched_on_a_held_button_does_not_repeat(bool withLock, bool lockOn)
    {
        var (button, presses, _) = Repeater(withLock, lockOn);
        Assert.Same(button.GetComponent<EventTrigger>(), button.event_action);

        Hold(60);

        Assert.Equal(1, presses.count);
        Assert.True(button.IsLockButtonActive);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void With_the_lock_object_off_a_held_button_repeats_its_press_on_real_time_whatever_the_time_scale(float timeScale)
    {
        var (button, presses, _) = Repeater(withLock: true, lockOn: false);
        // 0.26 s is 15.6 frames: repeats fall on frames 16, 32 and 48 of the hold, off any rounding edge.
        button.interval = 0.26f;
        Time.timeScale = timeScale;
        Assert.False(button.IsLockButtonActive);

        Host.Pointer.MousePosition = Host.Host.Viewport.DesignToWindow(new Vector2(320, 568));
        Host.Pointer.MouseHeld[0] = true;
        // This frame delivers the press itself, and the frames of the hold are counted from the
        // one after it.
        Host.Step();
        Assert.True(button.mIsPressed);
        Assert.Equal(1, presses.count);
        var counts = new List<int>();
        for (int i = 0; i < 50; i++)
        {
            Host.Step();
            counts.Add(presses.count);
        }
        Host.Pointer.MouseHeld[0] = false;
        Host.Step();
        Assert.False(button.mIsPressed);
        Host.Step(60);

        // counts[i] is after frame i + 1 of the hold.
        Assert.Equal(1, counts[14]);
        Assert.Equal(2, counts[15]);
        Assert.Equal(2, counts[30]);
        Assert.Equal(3, counts[31]);
        // Each wait starts anew at the frame of the last repeat: 32 + 15.6 gives frame 48.
        // Counting from the press, 3 * 0.26 s would already be reached in frame 47.
        Assert.Equal(3, counts[46]);
        Assert.Equal(4, counts[47]);
        Assert.Equal(4, counts[^1]);
        Assert.Equal(4, presses.count);
    }
}
