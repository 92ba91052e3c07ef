/*
 * Checks when components get their callbacks as objects are loaded, activated, destroyed, kept
 * across loads and cloned. A test registers a scene as a delegate, loads it through the host, and
 * then steps frames by hand. Recorder components write into one static journal, which the tests
 * compare entry by entry, so order matters as much as content. Loading also runs a frame, so tests
 * interested in later events clear the journal after the load.
 */
using NightFair.Engine;
using NightFair.Engine.Testing;

namespace NightFair.Engine.Tests.Core;

public class LifecycleTests : IDisposable
{
    readonly TestHost _host = new();

    /// <summary>
    /// xUnit makes a new instance for each test, but the static journal outlives it. Without this
    /// clear, entries from an earlier test would break the exact comparisons.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// B is a child of A, while Off is a separate inactive root. Off gets its Recorder while still
    /// active, yet a load journals nothing for it, so waking has to wait until this builder has
    /// returned.
    /// </summary>
    static void TwoObjectScene(Scene s)
    {
        var a = new GameObject("A");
        a.AddComponent<Recorder>();
        var b = new GameObject("B");
        b.transform.SetParent(a.transform);
        b.AddComponent<Recorder>();
        var off = new GameObject("Off");
        off.AddComponent<Recorder>();
        off.SetActive(false);
    }

    [Fact]
    public void Scene_load_wakes_every_object_before_any_start_and_skips_inactive_ones()
    {
        _host.AddScenes(new CodeSceneSource().Add("S", TwoObjectScene));
        _host.Load("S");
        // Awake and OnEnable come as a pair per object, parent before child. Start, Update and
        // LateUpdate are separate passes over the objects, so B is awake before A.Start runs.
        Assert.Equal(new[]
        {
            "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable",
            "A.Start", "B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate",
        }, Recorder.Journal);
    }

    [Fact]
    public void Activation_changes_call_enable_and_disable_and_late_awake()
    {
        _host.AddScenes(new CodeSceneSource().Add("S", TwoObjectScene));
        _host.Load("S");
        Recorder.Journal.Clear();
        // GameObject.Find gives null for an inactive object, as the Hidden case below shows, so
        // Off is fetched with FindAny.
        var off = _host.FindAny("Off")!;
        off.SetActive(true);
        // SetActive runs Awake and OnEnable inside the call, whereas Start is left for the next
        // frame.
        Assert.Equal(new[] { "Off.Awake", "Off.OnEnable" }, Recorder.Journal);
        Recorder.Journal.Clear();
        // Switching off the parent also disables B, whose own active flag is not touched here.
        _host.Find("A")!.SetActive(false);
        Assert.Equal(new[] { "A.OnDisable", "B.OnDisable" }, Recorder.Journal);
        Recorder.Journal.Clear();
        _host.Step();
        // Only the newly woken object runs; Start comes before its first Update.
        Assert.Equal(new[] { "Off.Start", "Off.Update", "Off.LateUpdate" }, Recorder.Journal);
    }

    [Fact]
    public void Component_added_later_gets_start_before_its_first_update()
    {
        _host.AddScenes(new CodeSceneSource().Add("S", _ => new GameObject("Host")));
        _host.Load("S");
        var r = _host.Find("Host")!.AddComponent<Recorder>();
        Assert.Equal(new[] { "Host.Awake", "Host.OnEnable" }, Recorder.Journal);
        // Disabling before the first step holds Start back without losing it. It runs once the
        // component is enabled again, and Awake is not repeated.
        r.enabled = false;
        _host.Step();
        Assert.Equal(new[] { "Host.Awake", "Host.OnEnable", "Host.OnDisable" }, Recorder.Journal);
        r.enabled = true;
        _host.Step();
        // Skips the three entries already checked above.
        Assert.Equal(new[] { "Host.OnEnable", "Host.Start", "Host.Update", "Host.LateUpdate" }, Recorder.Journal.Skip(3));
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_references_see_it()
    {
        _host.AddScenes(new CodeSceneSource().Add("S", TwoObjectScene));
        _host.Load("S");
        var a = _host.Find("A")!;
        var b = _host.Find("B")!;
        Recorder.Journal.Clear();
        EngineObject.Destroy(a);
        Assert.True(a); // still alive until the frame ends
        Assert.Same(a, _host.Find("A"));
        Assert.Empty(Recorder.Journal);
        _host.Step();
        // The C# reference is still non-null here. The conversion to bool reports the destroyed
        // state, and IsDestroyed stays readable.
        Assert.False(a);
        Assert.False(b);
        Assert.True(a.IsDestroyed);
        Assert.Null(_host.Find("A"));
        Assert.Null(_host.Find("B"));
        // The doomed objects still get a full Update and LateUpdate in their last frame. Then
        // OnDisable goes through the hierarchy before the first OnDestroy.
        Assert.Equal(new[] { "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate", "A.OnDisable", "B.OnDisable", "A.OnDestroy", "B.OnDestroy" }, Recorder.Journal);
    }

    [Fact]
    public void Delayed_destroy_waits_scaled_time()
    {
        _host.AddScenes(new CodeSceneSource().Add("S", TwoObjectScene));
        _host.Load("S");
        var a = _host.Find("A")!;
        EngineObject.Destroy(a, 0.5f);
        // 0.45 s is short of the 0.5 s delay and 0.45 + 0.1 = 0.55 s is past it, so the test does
        // not depend on the exact frame.
        _host.StepSeconds(0.45);
        Assert.True(a);
        _host.StepSeconds(0.1);
        Assert.False(a);
    }

    [Fact]
    public void Kept_objects_survive_a_single_load_and_others_do_not()
    {
        _host.AddScenes(new CodeSceneSource().Add("S", TwoObjectScene).Add("T", _ => new GameObject("T1")));
        _host.Load("S");
        var a = _host.Find("A")!;
        // Marking the root keeps its child B as well. Off is a root of its own and goes with scene
        // S.
        EngineObject.DontDestroyOnLoad(a);
        var off = _host.FindAny("Off")!;
        _host.Load("T");
        Assert.True(a);
        Assert.False(off);
        Assert.NotNull(_host.Find("B"));
        Assert.NotNull(_host.Find("T1"));
        Assert.Equal("T", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Instancing_clones_the_hierarchy_and_remaps_inner_references()
    {
        _host.AddScenes(new CodeSceneSource().Add("S", _ => { }));
        _host.Load("S");
        var template = _host.Runtime.CreateTemplate("Card");
        var child = new GameObject("Face");
        child.transform.SetParent(template.transform);
        var holder = template.AddComponent<Holder>();
        holder.Target = child;
        holder.Items.Add(child);
        Assert.Empty(Recorder.Journal);
        var clone = EngineObject.Instantiate(template);
        Assert.Equal("Card(Clone)", clone.name);
        var ch = clone.GetComponent<Holder>()!;
        // A reference into the copied hierarchy must point at the clone's own child, and the list
        // must be a new one with its elements redirected too. Otherwise a change made through the
        // clone would reach the template.
        Assert.NotSame(child, ch.Target);
        Assert.Same(clone.transform.Find("Face")!.gameObject, ch.Target);
        Assert.NotSame(holder.Items, ch.Items);
        Assert.Same(ch.Target, ch.Items[0]);
        Assert.NotEqual(holder.GetInstanceID(), ch.GetInstanceID());
        Assert.True(ch.Woke);
        Assert.False(holder.Woke);
        Assert.Null(_host.Find("Card"));
        Assert.NotNull(_host.Find("Card(Clone)"));
    }

    /// <summary>
    /// Holds the same child directly and inside a list, so both kinds of reference are tested. Woke
    /// shows that Awake ran on the clone but not on the template.
    /// </summary>
    public class Holder : Behaviour
    {
        public GameObject? Target;
        public List<GameObject> Items = new();
        public bool Woke;
        protected internal override void Awake() => Woke = true;
    }

    /// <summary>
    /// A leading slash ties the path to a root, so "/Mid/Leaf" fails because Mid lies under Root.
    /// Without the slash a path may begin at any depth, as "Mid/Leaf" does.
    /// </summary>
    [Theory]
    [InlineData("Root/Mid/Leaf", "Leaf")]
    [InlineData("Mid/Leaf", "Leaf")]
    [InlineData("/Mid/Leaf", null)]
    [InlineData("Leaf", "Leaf")]
    [InlineData("Root/Nope", null)]
    [InlineData("Hidden", null)]
    public void Find_by_name_and_path(string query, string? expected)
    {
        _host.AddScenes(new CodeSceneSource().Add("S", _ =>
        {
            var root = new GameObject("Root");
            var mid = new GameObject("Mid");
            mid.transform.SetParent(root.transform);
            new GameObject("Leaf").transform.SetParent(mid.transform);
            var hidden = new GameObject("Hidden");
            hidden.SetActive(false);
        }));
        _host.Load("S");
        Assert.Equal(expected, GameObject.Find(query)?.name);
    }

    [Fact]
    public void Pause_and_quit_reach_enabled_components()
    {
        _host.AddScenes(new CodeSceneSource().Add("S", TwoObjectScene));
        _host.Load("S");
        Recorder.Journal.Clear();
        _host.Runtime.SendPause(true);
        _host.Runtime.SendQuit();
        // The second call is deliberate: the journal must still hold a single Quit per component.
        _host.Runtime.SendQuit();
        Assert.Equal(new[] { "A.Pause:True", "B.Pause:True", "A.Quit", "B.Quit" }, Recorder.Journal);
    }
}
