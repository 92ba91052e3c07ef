/*
 * Plays gestures into an InputBench frame by frame and checks the components that read them:
 * Swipe, Pinch, Shake and the two toggle rotations. Input comes in three ways: fingers placed with
 * Fingers and taken off with Lift, mouse drags and taps, and script lines passed to Play. Swipe,
 * Pinch and Shake sit on objects without a collider and follow the input as a whole, while the
 * toggles are tapped on their own collider. Pinch drops zoom_value to 0 once the fingers lift, so
 * a test either reads it while they are down or works from the gaps that Pinch keeps.
 */
using System.Numerics;
using NightFair.Desktop;
using NightFair.Engine;
using NightFair.Engine.UI;
using NightFair.Game;

namespace NightFair.Game.Tests.Inputs;

/// <summary>
/// Flicks, pinches, shakes and tap turns, by fingers, by the mouse and by the desktop's forms of
/// them (wheel, Ctrl+drag, arrow keys), and by the input-script lines that play those forms.
/// </summary>
public sealed class GestureTests : IDisposable
{
    readonly InputBench _b = new();

    public void Dispose() => _b.Dispose();

    static void Near(float expected, float actual, float within = 1e-3f) => InputBench.Near(expected, actual, within);

    (Swipe Swipe, List<string> Fired) AddSwipe()
    {
        // Each handler adds its direction, so the list shows the order and the number of flicks,
        // and an empty join means that none fired.
        var fired = new List<string>();
        var s = new GameObject("Flick").AddComponent<Swipe>();
        s.swipe_up.Add(() => fired.Add("up"));
        s.swipe_down.Add(() => fired.Add("down"));
        s.swipe_left.Add(() => fired.Add("left"));
        s.swipe_right.Add(() => fired.Add("right"));
        return (s, fired);
    }

    [Theory]
    [InlineData(30f, -30f, "")]
    [InlineData(10f, -40f, "down")]
    [InlineData(-10f, 40f, "up")]
    [InlineData(120f, 20f, "right")]
    [InlineData(-120f, -20f, "left")]
    [InlineData(0f, 0f, "")]
    public void Flick_over_the_touch_area_by_finger_and_by_mouse(float dx, float dy, string expected)
    {
        // The longer side names the direction: (10, -40) is down and (120, 20) is right. The even
        // diagonal (30, -30) fires nothing.
        var (_, fired) = AddSwipe();
        var from = new Vector2(320, 300);
        // A finger: down, moved, lifted.
        _b.Fingers(from);
        _b.Fingers(from + new Vector2(dx, dy) / 2);
        _b.Fingers(from + new Vector2(dx, dy));
        _b.Lift();
        Assert.Equal(expected, string.Join(",", fired));
        // Emptied so that the mouse has to produce the flick by itself and the finger's result
        // cannot pass for it.
        fired.Clear();
        // The mouse stands in for the finger.
        _b.Drag(from, from + new Vector2(dx, dy), 3);
        Assert.Equal(expected, string.Join(",", fired));
    }

    [Fact]
    public void A_lifted_flick_never_fires_again_on_a_later_touch()
    {
        var (s, fired) = AddSwipe();
        _b.Drag(new Vector2(320, 300), new Vector2(320, 400), 3);
        Assert.Equal(["up"], fired);
        // A tap on the area, and a finger that starts above it and slides in.
        _b.TapAt(new Vector2(320, 300));
        // This drag ends on the touch area but was pressed at 900, above it, so it must not count
        // as a flick.
        _b.Drag(new Vector2(320, 900), new Vector2(320, 300), 3);
        Assert.Equal(["up"], fired);
        Assert.False(s.cont_flg);
    }

    [Fact]
    public void A_flick_that_slides_off_the_area_ends_there_and_two_fingers_are_no_flick()
    {
        var (s, fired) = AddSwipe();
        // A board over the upper half: another collider, so the finger is seen leaving the area.
        _b.Add("Board", new Vector3(320, 852, 5), new Vector3(640, 568, 1));
        // The board covers y from 568 up, and the finger moves 100 a step, so it meets the board
        // at 600. The flick fires there, and the later moves and the lift add no second one.
        _b.Drag(new Vector2(100, 300), new Vector2(100, 900), 6);
        Assert.Equal(["up"], fired);
        _b.Fingers(new Vector2(100, 300), new Vector2(500, 300));
        // The first finger goes 200 to the right, more than enough for a flick by one finger, but
        // the second one on the screen rules it out.
        _b.Fingers(new Vector2(300, 300), new Vector2(500, 300));
        _b.Lift();
        Assert.Equal(["up"], fired);
        s.Reset();
        Assert.Equal((Vector2.Zero, Vector2.Zero, Vector2.Zero), (s.start_pos, s.direction_pos, s.end_pos));
    }

    Pinch AddPinch() => new GameObject("Zoom").AddComponent<Pinch>();

    [Theory]
    [InlineData(100f, 400f, 0.6f)]
    [InlineData(100f, 700f, 1f)]
    [InlineData(400f, 100f, -0.6f)]
    [InlineData(600f, 50f, -1f)]
    [InlineData(300f, 300f, 0f)]
    public void Pinch_by_two_fingers_measured_from_where_they_went_down(float fromGap, float toGap, float zoom)
    {
        var p = AddPinch();
        var c = new Vector2(320, 700);
        for (int i = 0; i <= 4; i++)
        {
            // Round 0 puts the fingers down at fromGap and the other four widen or narrow it
            // evenly about the centre. Zoom is the change of gap over 500, held within -1 and 1:
            // 100 to 400 gives 0.6, and 100 to 700 would give 1.2 and stops at 1.
            float half = (fromGap + (toGap - fromGap) * i / 4f) / 2f;
            _b.Fingers(c + new Vector2(half, 0), c - new Vector2(half, 0));
        }
        Near(zoom, p.zoom_value);
        // The starting gap is kept for the whole pinch, so zoom is not measured from frame to
        // frame.
        Near(fromGap, p.backdist, 0.01f);
        _b.Lift();
        Assert.Equal(0f, p.zoom_value);
    }

    [Fact]
    public void Pinch_only_counts_frames_where_both_fingers_moved()
    {
        var p = AddPinch();
        _b.Fingers(new Vector2(100, 700), new Vector2(200, 700));
        // Only the second finger moves, so the frame is passed over although the gap grows from
        // 100 to 200 and more. When both move next, the gap of 450 is still compared with the
        // first 100: 350 / 500 = 0.7.
        _b.Fingers(new Vector2(100, 700), new Vector2(450, 700));
        Assert.Equal(0f, p.zoom_value);
        _b.Fingers(new Vector2(50, 700), new Vector2(500, 700));
        Near(0.7f, p.zoom_value);
    }

    [Theory]
    [InlineData(1, 0.1f)]
    [InlineData(4, 0.4f)]
    [InlineData(-3, -0.3f)]
    [InlineData(15, 1f)]
    public void Wheel_is_a_pinch_about_the_pointer(int notches, float zoom)
    {
        var p = AddPinch();
        // Each notch is worth 0.1 of zoom, so 15 notches reach the limit of 1. The script stops
        // one frame later, while the wheel's fingers are still down.
        _b.Play($"wheel 320 700 {notches}\nframes 1");
        Near(zoom, p.zoom_value);
        // A wheel pinch taps nothing, and its fingers lift a moment after the wheel stops.
        Assert.Null(_b.Host.Pointer.Pressed);
        _b.Step(DesktopGestures.WheelLiftFrames + 2);
        Assert.Equal(0f, p.zoom_value);
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void Wheel_and_ctrl_drag_pinch_the_same_in_any_window_size()
    {
        // The bench made with the test class gives way to one with a window size of its own.
        // Dispose runs again after the test, so InputBench.Dispose has to bear a second call.
        _b.Dispose();
        using var small = new InputBench(null, InputBench.SceneName, 450, 800);
        var p = new GameObject("Zoom").AddComponent<Pinch>();
        small.Play("wheel 320 700 5\nframes 1");
        Near(0.5f, p.zoom_value);
        small.Step(DesktopGestures.WheelLiftFrames + 2);
        small.Play("ctrl-drag 320 700 370 700 5");
        // The drag is 50, so the gap is 200 + 2 x 50 = 300, the same as it would be in the default
        // window.
        Near(300, p.newdist, 0.5f);
    }

    [Theory]
    [InlineData(60f, 0.24f)]
    [InlineData(-50f, -0.2f)]
    public void Ctrl_drag_is_a_pinch_mirrored_about_the_press_and_presses_nothing(float dx, float zoom)
    {
        var p = AddPinch();
        var presses = 0;
        // A key right under the press point, so that a press leaking through the gesture would be
        // counted.
        _b.AddKey("Lantern", new Vector3(320, 700, 0), () => presses++);
        _b.Play($"ctrl-drag 320 700 {320 + dx} 700 6\n");
        // The gap is 200 and grows by twice the drag; measured on the last move, before the lift.
        Assert.Equal(0f, p.zoom_value);
        Near(200 + 2 * dx, p.newdist, 0.5f);
        // The lift has already cleared zoom_value, so the zoom is worked out again from the gaps
        // left behind: a drag of 60 gives 120 / 500 = 0.24.
        Near(zoom, -(p.backdist - p.newdist) / p.zoom_speed);
        Assert.Equal(0, presses);
    }

    [Fact]
    public void Script_pinch_plays_two_real_fingers()
    {
        var p = AddPinch();
        _b.Play("pinch 320 700 100 400 6");
        Near(400, p.newdist, 0.5f);
        Assert.Equal(0f, p.zoom_value);
    }

    Shake AddShake(float sensitivity, int max, List<int> fired)
    {
        var s = new GameObject("Bell").AddComponent<Shake>();
        s.sensitivity = sensitivity;
        s.shake_max = max;
        // Stores the count at the moment of firing, so the list tells both how often the event
        // came and at which count.
        s.shake_event.Add(() => fired.Add(s.shake_cnt));
        return s;
    }

    [Theory]
    [InlineData(new[] { 1.5f, -1.5f, 1.5f, -1.5f, 1.5f, -1.5f }, 1f, 3, 1, 3)]
    [InlineData(new[] { 1.5f, -1.5f, 1.5f, -1.5f }, 1f, 3, 0, 2)]
    [InlineData(new[] { -1.5f, -1.5f, 1.5f, 0.5f, -1.5f }, 1f, 1, 1, 1)]  // a swing must start to the right
    [InlineData(new[] { 1f, -1f, 1f, -1f }, 1f, 1, 0, 0)]                // at the sensitivity is not past it
    [InlineData(new[] { 1.5f, -1.5f, 1.5f, -1.5f, 1.5f, -1.5f, 1.5f, -1.5f }, 1f, 3, 1, 3)]
    public void Shake_counts_right_then_left_swings_past_the_sensitivity(float[] readings, float sensitivity, int max, int fires, int count)
    {
        var fired = new List<int>();
        var s = AddShake(sensitivity, max, fired);
        foreach (var x in readings)
        {
            _b.Raw.Acceleration = new Vector3(x, 0, -0.5f);
            // One reading a frame. In the third row the two leading left readings count for
            // nothing, and the weak 0.5 between right and left does not break the swing, so the
            // count is 1. In the last row a fourth swing comes after the event, and the count
            // stays at 3.
            _b.Step();
        }
        Assert.Equal(fires, fired.Count);
        Assert.Equal(count, s.shake_cnt);
        Assert.Equal(fires == 1, s.shake_clear);
        Assert.Equal(readings[^1], s.katamuki_x);
    }

    [Fact]
    public void Shaking_by_the_arrow_keys_and_tilting_by_holding_one()
    {
        var fired = new List<int>();
        var s = AddShake(1.2f, 3, fired);
        _b.Play("shake 2");
        Assert.Equal(2, s.shake_cnt);
        Assert.Empty(fired);
        // The count carries over from the two shakes above, so the first of these three reaches
        // the limit and fires. The other two add no second event.
        _b.Play("shake 3");
        Assert.Equal([3], fired);

        // Held, the jolt of the press dies away and the tilt stays.
        _b.Raw.KeysHeld.Add(Key.Left);
        _b.Step();
        // Right after the key goes down the jolt is added to the tilt. Thirty frames later only
        // TiltG is left, and letting go returns the reading to rest within one step.
        Assert.True(Input.acceleration.X < -DesktopGestures.JoltG);
        _b.Step(30);
        Near(-DesktopGestures.TiltG, Input.acceleration.X, 0.01f);
        Assert.True(Input.acceleration.Z < -0.5f);
        _b.Raw.KeysHeld.Remove(Key.Left);
        _b.Step();
        Assert.Equal(new Vector3(0, 0, -1), Input.acceleration);
        _b.Play("tilt up 0.5");
        _b.Step(30);
        Assert.Equal(new Vector3(0, 0, -1), Input.acceleration);
    }

    [Fact]
    public void Toggle_rotation_steps_round_on_taps()
    {
        var dial = _b.Add("Dial", new Vector3(320, 800, 0), new Vector3(100, 100, 1));
        var t = dial.AddComponent<ToggleRotation>();
        t.change_rotation.AddRange([Vector3.Zero, new Vector3(0, 0, 90), new Vector3(0, 0, 180)]);
        dial.AddComponent<EventTrigger>().onClick.Add(t.Change_Rotation);
        var seen = new List<float>();
        // The dial starts at step 0, so the first tap goes to step 1. Four taps over three steps
        // wrap past the end and stop at index 1.
        for (int i = 0; i < 4; i++)
        {
            _b.Tap("Dial");
            seen.Add(dial.transform.localEulerAngles.Z);
        }
        Assert.Equal([90f, 180f, 0f, 90f], seen);
        Assert.Equal(1, t.roll_state);
    }

    [Fact]
    public void Animated_toggle_rotation_takes_no_tap_while_it_turns()
    {
        var dial = _b.Add("Dial", new Vector3(320, 800, 0), new Vector3(100, 100, 1));
        var tween = dial.AddComponent<TweenRotation>();
        tween.duration = 0.5f;
        // Left off so that the dial does not turn before its first tap.
        tween.enabled = false;
        var t = dial.AddComponent<ToggleRotation_Anime>();
        t.target_object = dial;
        t.change_rotation.AddRange([Vector3.Zero, new Vector3(0, 0, 90), new Vector3(0, 0, 180)]);
        dial.AddComponent<EventTrigger>().onClick.Add(t.Change_Rotation);

        _b.Tap("Dial");
        Assert.False(dial.GetComponent<Collider>()!.enabled);
        // The collider is off during the turn, so this tap does not reach the dial and roll_state
        // stays at 1.
        _b.Tap("Dial");
        Assert.Equal(1, t.roll_state);
        _b.StepSeconds(0.5);
        Assert.True(dial.GetComponent<Collider>()!.enabled);
        Near(90, dial.transform.localEulerAngles.Z);
        _b.Tap("Dial");
        // Longer than the 0.5 second turn, so the collider is back on and the next tap counts.
        _b.StepSeconds(0.6);
        _b.Tap("Dial");
        // From the last step it turns back to the first, from wherever it stands.
        Assert.Equal((0, 2), (t.roll_state, t.pre_roll_state));
        _b.StepSeconds(0.6);
        Near(0, dial.transform.localEulerAngles.Z);
    }
}
