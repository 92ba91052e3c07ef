/*
 * Checks the components that answer a held pointer: Drug, UI_Drug, DrugObjectRotation, DrugRoll,
 * Scrub and SpriteDrug. Each test puts an object with a collider on an InputBench, adds the
 * component under test, and plays a press and moves through the bench so that the events arrive by
 * way of the collider. Where a result depends on the number of drag events, the step count given
 * to Drag is part of the expected value. DrugRoll's axis turns and Scrub also need the pointer
 * over something tagged as touch area, which is why their objects sit low on the bench and carry
 * the tag.
 */
using System.Numerics;
using NightFair.Engine;
using NightFair.Engine.UI;
using NightFair.Game;

namespace NightFair.Game.Tests.Inputs;

/// <summary>Dragging, rolling, rubbing and scrolling, by mouse drags on the objects' own colliders.</summary>
public sealed class DragInputTests : IDisposable
{
    readonly InputBench _b = new();

    public void Dispose() => _b.Dispose();

    static void Near(float expected, float actual, float within = 1e-3f) => InputBench.Near(expected, actual, within);

    /// <summary>
    /// The bounds are filled in either way and only limit_on decides whether they count: x from 0
    /// to 100, y from 600 to 1000, z from -1 to 1.
    /// </summary>
    Drug AddDrug(Vector3 at, bool limited)
    {
        var go = _b.Add("Block", at, new Vector3(40, 40, 1));
        var d = go.AddComponent<Drug>();
        d.limit_on = limited;
        d.limit_min = new Vector3(0, 600, -1);
        d.limit_max = new Vector3(100, 1000, 1);
        return d;
    }

    [Fact]
    public void Drug_follows_the_pointer_from_where_it_was_held()
    {
        var d = AddDrug(new Vector3(300, 800, 0), limited: false);
        // The press lands 10 right of and 10 below the origin, and that offset is kept: the
        // pointer ends at (410, 690), the object at (400, 700).
        _b.Drag(new Vector2(310, 790), new Vector2(410, 690), 5);
        Assert.Equal(new Vector3(400, 700, 0), d.transform.position);
    }

    // One drag event: the pointer moves once while held. x starts near or past the upper bound 100.
    [Theory]
    [InlineData(100.005f, -30f, 70.005f)] // within the tolerance: follows
    [InlineData(100.02f, -30f, 100f)]     // past it: does not follow, only pulled back
    [InlineData(50f, 80f, 100f)]          // follows, then clamped
    [InlineData(50f, -80f, 0f)]
    [InlineData(-0.009f, 20f, 19.991f)]
    public void Drug_within_bounds_and_the_clamp_tolerance(float startX, float dx, float endX)
    {
        var d = AddDrug(new Vector3(startX, 800, 0), limited: true);
        _b.Press(new Vector2(startX, 800));
        // One move only, so the row's own start x is what gets compared with the bound. From
        // 100.005 the block still follows by -30 to 70.005; from 100.02 it ignores the move and is
        // set to 100.
        _b.MoveTo(new Vector2(startX + dx, 850));
        Near(endX, d.transform.localPosition.X);
        // y is within its bounds and follows either way.
        Near(850, d.transform.localPosition.Y);
        _b.Release();
    }

    [Fact]
    public void UI_Drug_puts_its_origin_on_the_pointer_within_2d_bounds_and_keeps_z_at_0()
    {
        var go = _b.Add("Slider", new Vector3(320, 800, 0), new Vector3(60, 60, 1));
        var d = go.AddComponent<UI_Drug>();
        // Grabbed off centre by (10, -10), yet it ends exactly where the pointer does: unlike
        // Drug, no offset is kept.
        _b.Drag(new Vector2(330, 790), new Vector2(200, 900), 3);
        Assert.Equal(new Vector3(200, 900, 0), go.transform.position);

        d.limit_on = true;
        d.limit_min = new Vector2(150, 850);
        d.limit_max = new Vector2(250, 950);
        // The press must start at (200, 900), where the first drag left the object. The pointer
        // then goes past both upper bounds, and each axis is clamped by itself to 250 and 950.
        _b.Drag(new Vector2(200, 900), new Vector2(600, 1000), 1);
        Assert.Equal(new Vector3(250, 950, 0), go.transform.position);
    }

    [Fact]
    public void DrugObjectRotation_turns_its_target_by_the_pointer_axes()
    {
        var handle = _b.Add("Globe", new Vector3(320, 800, 0), new Vector3(200, 200, 1));
        var target = new GameObject("Picture");
        var r = handle.AddComponent<DrugObjectRotation>();
        r.drag_target = target;
        r.speed = 0.5f;
        // The move is 60 right and 40 up. The axes cross over: y = 40 times speed 0.5 turns the
        // target 20 about X, and x = -60 times 0.5 turns it -30 about Y, read as 330.
        _b.Drag(new Vector2(320, 800), new Vector2(380, 840), 4);
        // x gathers minus the sideways move, y the upward one.
        var e = target.transform.localEulerAngles;
        Near(20f, e.X);
        Near(360f - 30f, e.Y);
        Assert.Equal(0f, e.Z);
        Assert.Equal((-60f, 40f), (r.x, r.y));
    }

    [Theory]
    [InlineData(DrugRoll.Coordinate.X, 10f, 0f, 2f, 30f, 0f)]   // two drag events: (5 + 10) x 2
    [InlineData(DrugRoll.Coordinate.Y, 0f, 10f, 1f, 0f, 15f)]
    [InlineData(DrugRoll.Coordinate.None, 10f, 10f, 1f, 0f, 0f)]
    public void DrugRoll_turns_the_roll_object_while_over_the_touch_area(DrugRoll.Coordinate axis, float dx, float dy, float speed, float ex, float ey)
    {
        // The handle is the nearest collider under the pointer, so it marks the touch area itself.
        var handle = _b.Add("Wheel", new Vector3(320, 300, 0), new Vector3(100, 100, 1));
        handle.tag = InputRay.TouchTag;
        var wheel = new GameObject("Rim");
        var roll = handle.AddComponent<DrugRoll>();
        roll.roll_obj = wheel;
        roll.Select_Axis = axis;
        roll.move_speed = speed;
        // Each drag event adds the whole distance from the press, not the distance since the last
        // event, so the two steps of a 10 unit drag add 5 and then 10. Changing the step count
        // changes the expected angle.
        _b.Drag(new Vector2(320, 300), new Vector2(320 + dx, 300 + dy), 2);
        var e = wheel.transform.localEulerAngles;
        Near(ex, e.X);
        Near(ey, e.Y);
        // With no axis chosen the drag itself turns nothing, and what remains is the one turn made
        // by the press.
        Near(axis == DrugRoll.Coordinate.None ? DrugRoll.PressTurn : 0f, e.Z);
    }

    [Fact]
    public void DrugRoll_does_nothing_off_the_touch_area_and_each_press_without_an_axis_tips_30_degrees()
    {
        var handle = _b.Add("Wheel", new Vector3(320, 800, 0), new Vector3(100, 100, 1));
        var wheel = new GameObject("Rim");
        var roll = handle.AddComponent<DrugRoll>();
        roll.roll_obj = wheel;
        roll.Select_Axis = DrugRoll.Coordinate.X;
        // This handle is untagged and lies above the touch area, so an axis roll ignores the drag.
        // The press turn below has no such condition: two taps at the same place give twice -30.
        _b.Drag(new Vector2(320, 800), new Vector2(360, 800), 4);
        Assert.Equal(Vector3.Zero, wheel.transform.localEulerAngles);

        roll.Select_Axis = DrugRoll.Coordinate.None;
        _b.Tap("Wheel");
        _b.Tap("Wheel");
        Near(-60f, wheel.transform.eulerAngles.Z);
    }

    (Scrub Scrub, SpriteRenderer Own, SpriteRenderer Dummy) AddScrub()
    {
        var go = _b.Add("Frost", new Vector3(320, 300, 0), new Vector3(400, 300, 1));
        go.tag = InputRay.TouchTag;
        var own = go.AddComponent<SpriteRenderer>();
        var dummy = new GameObject("FrostEdge").AddComponent<SpriteRenderer>();
        var s = go.AddComponent<Scrub>();
        // Renderers listed in dummys fade along with the object's own, so the tests read both.
        s.dummys.Add(dummy);
        return (s, own, dummy);
    }

    // One drag event of the given stroke from the press.
    [Theory]
    [InlineData(40f, 40f, 1f)]
    [InlineData(50f, -50f, 1f)]
    [InlineData(-100f, 0f, 0.95f)]
    [InlineData(0f, 100f, 0.95f)]
    [InlineData(60f, 120f, 0.97f)]  // x decides once it is past 50
    [InlineData(10f, -51f, 0.9745f)]
    public void Scrub_fades_by_the_deciding_side_of_the_stroke(float dx, float dy, float alpha)
    {
        var (_, own, dummy) = AddScrub();
        _b.Press(new Vector2(320, 300));
        // The fade is 0.0005 for each unit of the deciding side, whatever its sign: 100 takes 0.05
        // and leaves 0.95, 51 takes 0.0255 and leaves 0.9745. A stroke of (60, 120) loses only
        // 0.03, by its x. With both sides at 50 or less nothing fades.
        _b.MoveTo(new Vector2(320 + dx, 300 + dy));
        Near(alpha, own.color.a, 1e-4f);
        Near(alpha, dummy.color.a, 1e-4f);
        Assert.Equal((1f, 1f, 1f), (own.color.r, own.color.g, own.color.b));
    }

    [Fact]
    public void Scrub_keeps_fading_with_every_drag_event_and_not_off_the_touch_area()
    {
        var (_, own, _) = AddScrub();
        _b.Press(new Vector2(320, 300));
        _b.MoveTo(new Vector2(220, 300));
        // One unit back still leaves the pointer 99 from the press, and it is that distance which
        // counts. The new fade multiplies the alpha already reached, so 0.95 becomes about 0.903.
        _b.MoveTo(new Vector2(221, 300));
        Near(0.95f * (1 - 99 * Scrub.Factor), own.color.a, 1e-4f);
        // Off every touch area (the frost is tagged so, the bench's upper half is not).
        _b.MoveTo(new Vector2(320, 900));
        Near(0.95f * (1 - 99 * Scrub.Factor), own.color.a, 1e-4f);
        _b.Release();
    }

    [Theory]
    [InlineData(0.5f, 1100f, 100f, 0.2f)]   // down by 1000: 0.5 + 0.7 = 1.2, shown as 0.2
    [InlineData(0f, 100f, 200f, 0.93f)]      // up by 100: -0.07 wraps to 0.93
    [InlineData(0.25f, 600f, 600f, 0.25f)]
    public void SpriteDrug_scrolls_its_texture_0_0007_a_unit_wrapping(float start, float fromY, float toY, float expected)
    {
        var go = _b.Add("Scroll", new Vector3(320, 600, 0), new Vector3(300, 1136, 1));
        var tex = go.AddComponent<TextureWidget>();
        tex.mainTextureOffset = new Vector2(0, start);
        go.AddComponent<SpriteDrug>();
        // The seven moves have to add up to the full distance, so the result depends only on the
        // ends of the drag. The collider is tall enough to hold every row's starting point.
        _b.Drag(new Vector2(320, fromY), new Vector2(320, toY), 7);
        Near(expected, tex.mainTextureOffset.Y, 2e-4f);
        Assert.Equal(0f, tex.mainTextureOffset.X);
    }
}
