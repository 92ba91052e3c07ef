/*
 * Checks which object a point, ray or pointer reaches, and which notices it then gets. Each test
 * describes a scene in code, hands it to a TestHost and loads it, and only then queries physics or
 * plays taps and drags. Box builds the usual target, a square collider with a Clicks component
 * that writes pointer events to one shared journal. The last test does the same for trigger
 * notices, with Body keeping its own list.
 */
using System.Numerics;
using NightFair.Engine;
using NightFair.Engine.Testing;

namespace NightFair.Engine.Tests.Input;

public class HitTests : IDisposable
{
    readonly TestHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Lets a test give an object a hit depth, which is compared before z.
    /// </summary>
    public class Depth : Behaviour, IHitDepth
    {
        public int depth;
        public int HitDepth => depth;
    }

    public class Clicks : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerDragHandler, IPointerExitHandler
    {
        /// <summary>
        /// Static, so all boxes write to one list in the order of events. It also outlives a test,
        /// so tests that read it clear it first.
        /// </summary>
        public static readonly List<string> Journal = new();
        public void OnPointerDown(PointerEvent e) => Journal.Add(name + ".down");
        public void OnPointerUp(PointerEvent e) => Journal.Add(name + ".up");
        public void OnPointerClick(PointerEvent e) => Journal.Add(name + ".click");
        public void OnPointerDrag(PointerEvent e) => Journal.Add(name + ".drag");
        public void OnPointerExit(PointerEvent e) => Journal.Add(name + ".exit");
    }

    /// <summary>
    /// Builds a square target centred on x and y. The position is set after the parent, so it is a
    /// world position even for a child. Depth is only added when it is not 0, so default boxes also
    /// cover objects without an IHitDepth.
    /// </summary>
    static GameObject Box(string name, float x, float y, float z = 0, int depth = 0, int layer = 0, Transform? parent = null, float size = 100)
    {
        var go = new GameObject(name) { layer = layer };
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.position = new Vector3(x, y, z);
        go.AddComponent<BoxCollider2D>().size = new Vector2(size, size);
        if (depth != 0) go.AddComponent<Depth>().depth = depth;
        go.AddComponent<Clicks>();
        return go;
    }

    // Two overlapping boxes at the same spot; which one takes the point.
    public static IEnumerable<object[]> Priority => new[]
    {
        new object[] { "depth beats z", new Action(() => { Box("a", 320, 568, z: -5, depth: 1); Box("b", 320, 568, z: -9, depth: 2); }), "b" },
        new object[] { "nearer z at equal depth", new Action(() => { Box("a", 320, 568, z: -5); Box("b", 320, 568, z: 3); }), "a" },
        new object[] { "later sibling at equal z", new Action(() => { Box("a", 320, 568); Box("b", 320, 568); }), "b" },
        new object[] { "child over parent", new Action(() => { var p = Box("a", 320, 568); Box("b", 320, 568, parent: p.transform); }), "b" },
        new object[] { "disabled collider skipped", new Action(() => { Box("a", 320, 568); Box("b", 320, 568).GetComponent<BoxCollider2D>()!.enabled = false; }), "a" },
        new object[] { "inactive object skipped", new Action(() => { Box("a", 320, 568); Box("b", 320, 568).SetActive(false); }), "a" },
        new object[] { "outside misses", new Action(() => { Box("a", 100, 100); }), null! },
    };

    /// <summary>
    /// Each row carries an action, so its boxes are created while the scene loads, not when xUnit
    /// lists the rows. A smaller z is nearer: -5 wins over 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Priority))]
    public void Point_query_returns_the_front_most_collider(string why, Action build, string? expected)
    {
        _host.AddScenes(new CodeSceneSource().Add("S", _ => build()));
        _host.Load("S");
        // A miss gives null, which matches the null expected by the "outside misses" row.
        Assert.True(expected == Physics2D.OverlapPoint(new Vector2(320, 568))?.name, why);
    }

    [Fact]
    public void Front_camera_is_asked_first_and_sees_only_its_layers()
    {
        _host.AddScenes(new CodeSceneSource().Add("S", _ =>
        {
            var ui = new GameObject("UICamera");
            var uc = ui.AddComponent<Camera>();
            // The UI camera has the higher depth, so it is asked first. Its mask holds only layer
            // 5, and the scene camera's mask holds every layer but that one.
            uc.depth = 10;
            uc.cullingMask = 1 << 5;
            ui.transform.position = new Vector3(320, 568, -100);
            var scene = new GameObject("Main") { tag = "MainCamera" };
            var sc = scene.AddComponent<Camera>();
            sc.cullingMask = ~(1 << 5);
            // The scene camera looks at a world that is offset from the design area.
            scene.transform.position = new Vector3(1320, 568, -100);
            // The scene camera sits 1000 to the right of the design centre, so design point (320,
            // 568) is world (1320, 568) for it. Button and stall thus lie under the same point,
            // each seen by one camera.
            Box("button", 320, 568, layer: 5);
            Box("stall", 1320, 568);
            Box("far", 1320, 900);
        }));
        _host.Load("S");
        Assert.Equal("button", _host.Host.Pointer.HitTest(new Vector2(320, 568)).target?.name);
        // The UI camera finds nothing here, so the question passes on to the scene camera.
        Assert.Equal("far", _host.Host.Pointer.HitTest(new Vector2(320, 900)).target?.name);
        _host.Find("button")!.SetActive(false);
        Assert.Equal("stall", _host.Host.Pointer.HitTest(new Vector2(320, 568)).target?.name);
    }

    [Fact]
    public void Ray_takes_the_nearest_3d_collider()
    {
        _host.AddScenes(new CodeSceneSource().Add("S", _ =>
        {
            // The boxes are 5 deep, so a ray coming from z = -100 meets the front one at 7.5 and
            // the back one at 47.5.
            foreach (var (n, z) in new[] { ("back", 50f), ("front", 10f) })
            {
                var go = new GameObject(n);
                go.transform.position = new Vector3(320, 568, z);
                go.AddComponent<BoxCollider>().size = new Vector3(100, 100, 5);
            }
        }));
        _host.Load("S");
        Assert.True(Physics.Raycast(new Ray(new Vector3(320, 568, -100), Vector3.UnitZ), out var hit));
        Assert.Equal("front", hit.collider.name);
        // Both boxes span x from 270 to 370, so a ray at 500 passes them.
        Assert.False(Physics.Raycast(new Ray(new Vector3(500, 568, -100), Vector3.UnitZ), out _));
    }

    [Fact]
    public void Tap_sends_down_up_click_and_a_blocker_swallows_it()
    {
        Clicks.Journal.Clear();
        _host.AddScenes(new CodeSceneSource().Add("S", _ => { Box("button", 320, 568); }));
        _host.Load("S");
        _host.Tap("button");
        Assert.Equal(new[] { "button.down", "button.up", "button.click" }, Clicks.Journal);

        Clicks.Journal.Clear();
        // Its z of -1 puts it in front of the button and its size covers the whole design area. It
        // has no pointer handler, and the tap must still stop there instead of falling through to
        // the button.
        var blocker = new GameObject("blocker");
        blocker.transform.position = new Vector3(320, 568, -1);
        blocker.AddComponent<BoxCollider2D>().size = new Vector2(640, 1136);
        _host.Tap("button");
        // The pointer was resting on the button, so it is told the pointer left; nothing else.
        Assert.Equal(new[] { "button.exit" }, Clicks.Journal);
    }

    [Fact]
    public void Dragging_off_an_object_reports_drag_and_exit_but_no_click()
    {
        Clicks.Journal.Clear();
        _host.AddScenes(new CodeSceneSource().Add("S", _ => { Box("knob", 320, 568); }));
        _host.Load("S");
        var vp = _host.Host.Viewport;
        // The knob spans x from 270 to 370, so a drag that ends at 600 leaves it. Drag takes
        // window coordinates, hence the conversion.
        _host.Drag(vp.DesignToWindow(new Vector2(320, 568)), vp.DesignToWindow(new Vector2(600, 568)), frames: 4);
        Assert.Equal("knob.down", Clicks.Journal[0]);
        Assert.Contains("knob.drag", Clicks.Journal);
        Assert.Single(Clicks.Journal, "knob.exit");
        // The release goes to the object that was pressed, although the pointer is no longer over
        // it.
        Assert.Equal("knob.up", Clicks.Journal[^1]);
        Assert.DoesNotContain("knob.click", Clicks.Journal);
    }

    /// <summary>
    /// Keeps its list per instance, unlike Clicks, so nothing has to be cleared between tests.
    /// </summary>
    public class Body : Behaviour, ITriggerHandler2D
    {
        public readonly List<string> Seen = new();
        public void OnTriggerEnter2D(Collider2D other) => Seen.Add("enter:" + other.name);
        public void OnTriggerExit2D(Collider2D other) => Seen.Add("exit:" + other.name);
    }

    [Fact]
    public void Trigger_notices_follow_overlap_in_the_fixed_step()
    {
        _host.AddScenes(new CodeSceneSource().Add("S", _ =>
        {
            var ball = new GameObject("ball");
            ball.AddComponent<Rigidbody2D>();
            ball.AddComponent<CircleCollider2D>().radius = 10;
            ball.AddComponent<Body>();
            var zone = new GameObject("zone");
            zone.transform.position = new Vector3(100, 0, 0);
            var z = zone.AddComponent<BoxCollider2D>();
            z.size = new Vector2(50, 50);
            z.isTrigger = true;
        }));
        _host.Load("S");
        var ball = _host.Find("ball")!;
        var body = ball.GetComponent<Body>()!;
        // The ball reaches x = 10 and the zone starts at 75, so nothing overlaps after loading.
        Assert.Empty(body.Seen);
        ball.transform.position = new Vector3(100, 0, 0);
        // Steps must run while the ball is inside the zone. Moving it straight on to 300 would
        // leave no overlap for a fixed step to notice.
        _host.Step(2);
        ball.transform.position = new Vector3(300, 0, 0);
        _host.Step(2);
        Assert.Equal(new[] { "enter:zone", "exit:zone" }, body.Seen);
    }
}
