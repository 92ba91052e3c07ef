/*
 * Checks the handler lists that connect an event on one component to methods on other objects.
 * SceneHandlerTests writes bindings as YAML, loads them onto the Probe of "O", invokes the list
 * and reads what the Receiver on "Other" recorded in its Calls. HandlerListTests builds lists and
 * bindings in code and covers order, changes during a run, allocation and the errors for a binding
 * that does not fit. Nothing should be recorded until Invoke is called.
 */
using NightFair.Engine;

namespace NightFair.Engine.Tests.Scenes;

public class SceneHandlerTests : SceneTestBase
{
    readonly SceneFolder _folder = new();

    /// <summary>
    /// The host goes before the folder, as the base class owns the host.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Writes the bindings in flow style on the field's own line, loads the scene and returns the
    /// Probe that holds the list. Other comes with both a Probe and a Receiver, so a binding that
    /// names no component has to be resolved by its method; Child has no components of its own.
    /// </summary>
    Probe LoadWith(string field, string bindings)
    {
        _folder.Scene("Case", $$"""
            objects:
              - name: Other
                components:
                  - Probe: {}
                  - Receiver: {}
                children:
                  - name: Child
              - name: O
                components:
                  - Probe:
                      {{field}}: {{bindings}}
            """);
        Host.AddScenes(new YamlSceneSource(_folder.Root));
        Host.Load("Case");
        return Get<Probe>("O");
    }

    /// <summary>
    /// A binding and the one call the Receiver should record. The first three rows reach the same
    /// method with the component named by key, left out, or joined to the path with a colon. The
    /// parameter's type decides how arg is read: 2 given to TakeFloat arrives as a float, and
    /// {object: O} given to TakeProbe arrives as the Probe found on O.
    /// </summary>
    public static TheoryData<string, string> Bindings => new()
    {
        { "{target: Other, component: Receiver, method: Ping}", "Ping" },
        { "{target: Other, method: Ping}", "Ping" },
        { "{target: \"Other:Receiver\", method: Ping}", "Ping" },
        { "{target: Other, method: TakeInt, arg: 3}", "Int:3" },
        { "{target: Other, method: TakeFloat, arg: 2}", "Float:2" },
        { "{target: Other, method: TakeFloat, arg: 1.25}", "Float:1.25" },
        { "{target: Other, method: TakeBool, arg: true}", "Bool:True" },
        { "{target: Other, method: TakeText, arg: \"3\"}", "Text:3" },
        { "{target: Other, method: TakeText, arg: plain words}", "Text:plain words" },
        { "{target: Other, method: TakeObject, arg: {object: Other/Child}}", "Object:Child" },
        { "{target: Other, method: TakeProbe, arg: {object: \"Other:Probe\"}}", "Probe:Other" },
        { "{target: Other, method: TakeProbe, arg: {object: O}}", "Probe:O" },
        { "{target: Other, method: TakeTransform, arg: {object: Other/Child}}", "Transform:Child" },
        { "{target: Other, method: Counted}", "Counted" },
        { "{target: Other, method: Private}", "Private" },
    };

    [Theory]
    [MemberData(nameof(Bindings))]
    public void A_binding_calls_its_method_with_its_argument(string binding, string expected)
    {
        var p = LoadWith("onClick", $"[{binding}]");
        var r = Get<Receiver>("Other");
        // Loading must only bind; a method called during the load would already show here.
        Assert.Empty(r.Calls);
        p.onClick.Invoke();
        Assert.Equal(new[] { expected }, r.Calls);
    }

    [Fact]
    public void A_binding_on_an_object_itself_calls_the_object()
    {
        // No component is named and SetActive belongs to the object itself, so the GameObject has
        // to be among the places searched for the method.
        var p = LoadWith("onClick", "[{target: Other/Child, method: SetActive, arg: false}]");
        var child = Host.Require("Child");
        p.onClick.Invoke();
        Assert.False(child.activeSelf);
    }

    [Fact]
    public void A_read_only_handler_list_is_filled_in_place()
    {
        var p = LoadWith("onDone", "[{target: Other, method: Ping}, {target: Other, method: TakeInt, arg: 1}]");
        p.onDone.Invoke();
        // Both entries run, in the order they stand in the file.
        Assert.Equal(new[] { "Ping", "Int:1" }, Get<Receiver>("Other").Calls);
    }

    /// <summary>
    /// An entry without arg whose method takes a bool receives the value given to Invoke, so
    /// TakeBool records True and then False. TakeInt keeps its fixed 4 in both rounds and Ping
    /// takes nothing, which makes three calls per Invoke and six in all.
    /// </summary>
    [Fact]
    public void A_value_list_passes_its_value_to_a_method_that_takes_it_and_keeps_fixed_arguments()
    {
        var p = LoadWith("onToggle", "[{target: Other, method: TakeBool}, {target: Other, method: TakeInt, arg: 4}, {target: Other, method: Ping}]");
        p.onToggle.Invoke(true);
        p.onToggle.Invoke(false);
        Assert.Equal(new[] { "Bool:True", "Int:4", "Ping", "Bool:False", "Int:4", "Ping" }, Get<Receiver>("Other").Calls);
    }

    [Fact]
    public void Bound_entries_run_before_added_ones_and_a_thrower_does_not_stop_the_rest()
    {
        var p = LoadWith("onClick", "[{target: Other, method: Boom}, {target: Other, method: Ping}]");
        var r = Get<Receiver>("Other");
        // Added after the load, yet the point is the place in the run: entries from the file come
        // first and those added in code follow.
        p.onClick.Add(() => r.Calls.Add("added"));
        p.onClick.Invoke();
        // Boom throws before Ping has run, and both later entries still appear. The exception does
        // not reach the caller of Invoke; it shows in the log, with the component, method and
        // object that threw and the exception's own text.
        Assert.Equal(new[] { "Ping", "added" }, r.Calls);
        Assert.True(Host.LogCapture.Contains("Receiver.Boom on 'Other'", LogLevel.Error));
        Assert.True(Host.LogCapture.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void An_entry_bound_to_a_destroyed_component_is_skipped()
    {
        var p = LoadWith("onClick", "[{target: Other, method: Ping}, {target: Other/Child, method: SetActive, arg: false}]");
        var r = Get<Receiver>("Other");
        EngineObject.Destroy(r);
        // The step lets the destruction go through before the list is invoked.
        Host.Step();
        p.onClick.Invoke();
        // The C# object behind r still exists after Destroy, so its Calls can be read to show that
        // Ping was not run on it.
        Assert.Empty(r.Calls);
        // The second binding still works, which shows that the dead entry was passed over and the
        // run went on. Child is inactive by now, so it is looked up with FindAny.
        Assert.False(Host.FindAny("Child")!.activeSelf);
        // Passing over a dead target is normal and must not be logged as an error.
        Assert.False(Host.LogCapture.Contains("handler", LogLevel.Error));
    }

    [Fact]
    public void One_shot_entries_run_once()
    {
        var p = LoadWith("onClick", "[{target: Other, method: Ping, oneShot: true}, {target: Other, method: TakeInt, arg: 1}]");
        p.onClick.Invoke();
        p.onClick.Invoke();
        Assert.Equal(new[] { "Ping", "Int:1", "Int:1" }, Get<Receiver>("Other").Calls);
        // The one-shot entry leaves the list after its run, so Count drops from 2 to 1; it is not
        // merely skipped the second time.
        Assert.Equal(1, p.onClick.Count);
    }

    [Fact]
    public void The_bindings_say_what_they_resolved_to()
    {
        var p = LoadWith("onClick", "[{target: Other, method: TakeProbe, arg: {object: O}}]");
        var b = Assert.Single(p.onClick.Bindings);
        Assert.Same(Get<Receiver>("Other"), b.Target);
        Assert.Equal(nameof(Receiver.TakeProbe), b.Method.Name);
        Assert.Equal(HandlerArgKind.Object, b.ArgKind);
        // The file says just "O", but the resolved argument is O's Probe and not its GameObject,
        // because TakeProbe's parameter type has been applied already. The lookup is therefore
        // done before any Invoke.
        Assert.Same(p, b.Argument);
    }
}

public class HandlerListTests : IDisposable
{
    /// <summary>
    /// Gives the tests that create GameObjects a running engine without any scene file.
    /// </summary>
    readonly Testing.TestHost _host = new();
    readonly List<string> _calls = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Code_can_add_remove_and_clear_handlers_in_order()
    {
        var list = new HandlerList();
        Action a = () => _calls.Add("a"), b = () => _calls.Add("b");
        list.Add(a);
        list.Add(b);
        // The same action may be in the list twice and then runs twice.
        list.Add(a);
        Assert.Equal(3, list.Count);
        list.Invoke();
        Assert.True(list.Remove(a));
        // A new lambda equals no entry, so Remove reports false and leaves the list as it was.
        Assert.False(list.Remove(() => { }));
        list.Invoke();
        list.Clear();
        list.Invoke();
        // The first run gives a, b, a. Remove takes out the first a and leaves the other, so the
        // second run gives b, a; after Clear the third adds nothing.
        Assert.Equal(new[] { "a", "b", "a", "b", "a" }, _calls);
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void Changes_made_while_the_list_runs_count_from_the_next_invoke()
    {
        var list = new HandlerList();
        Action? self = null;
        // The variable is set to null first because the lambda has to refer to itself in order to
        // remove itself.
        self = () => { _calls.Add("self"); list.Remove(self!); list.Add(() => _calls.Add("late")); };
        list.Add(self);
        list.Add(() => _calls.Add("second"));
        list.Invoke();
        list.Invoke();
        // In the first run removing "self" does not make the list skip "second", and "late" waits
        // although it was added before the run ended. The second run then has "second" and "late"
        // only.
        Assert.Equal(new[] { "self", "second", "second", "late" }, _calls);
    }

    /// <summary>
    /// Covers a binding with a fixed argument, one with none, one that takes the event's value, and
    /// plain delegates. Measured on the current thread, so work on other threads does not count.
    /// </summary>
    [Fact]
    public void Invoking_a_list_does_not_allocate()
    {
        var target = new GameObject("T").AddComponent<Receiver>();
        var list = new HandlerList();
        list.AddBinding(HandlerBinding.Create(target, nameof(Receiver.Tick), HandlerArgKind.Int, 2));
        list.AddBinding(HandlerBinding.Create(target, nameof(Receiver.Tock)));
        int n = 0;
        list.Add(() => n++);
        var typed = new HandlerList<bool>();
        // eventValueType tells Create that a bool will come with each Invoke, so a method with a
        // bool parameter fits although no fixed argument is given.
        typed.AddBinding(HandlerBinding.Create(target, nameof(Receiver.TickIf), eventValueType: typeof(bool)));
        typed.Add(v => n++);
        // Warm-up outside the measurement, so that one-time costs of the first calls are already
        // paid.
        for (int i = 0; i < 1000; i++) { list.Invoke(); typed.Invoke(true); }
        // A real allocation shows in every round; the runtime's own (tiered compilation) only in some.
        long plain = long.MaxValue, valued = long.MaxValue;
        for (int round = 0; round < 10; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) list.Invoke();
            long mid = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) typed.Invoke(true);
            // The smallest of ten rounds is kept: a list that allocates on each call can never
            // reach 0, while a round disturbed by the runtime is outweighed by a quiet one.
            plain = Math.Min(plain, mid - before);
            valued = Math.Min(valued, GC.GetAllocatedBytesForCurrentThread() - mid);
        }
        Assert.Equal((0L, 0L), (plain, valued));
        // Proves the lists really ran: 1000 warm-up calls on each of two lists make 2000, and 10
        // rounds of 100 calls on each make another 2000.
        Assert.Equal(2000 + 2000, n);
    }

    /// <summary>
    /// The message states what was looked for and what exists under that name. An int argument is
    /// reported as "(int) or (float)" because it would fit either parameter, just as a whole number
    /// in a scene file may be passed to TakeFloat.
    /// </summary>
    [Theory]
    [InlineData("Nope", HandlerArgKind.None, null, "no handler 'Nope()' on Receiver of 'T': there is no such method")]
    [InlineData("TakeInt", HandlerArgKind.None, null, "there is only TakeInt(Int32)")]
    [InlineData("TakeInt", HandlerArgKind.Text, "x", "no handler 'TakeInt(string)'")]
    [InlineData("Ping", HandlerArgKind.Int, 3, "no handler 'Ping(int) or (float)'")]
    [InlineData("Awake", HandlerArgKind.None, null, "there is no such method")]
    public void A_binding_that_does_not_fit_says_what_there_is(string method, HandlerArgKind kind, object? arg, string message)
    {
        var target = new GameObject("T").AddComponent<Receiver>();
        // The mismatch is found when the binding is created, so a bad one never gets as far as a
        // list.
        var ex = Assert.Throws<ArgumentException>(() => HandlerBinding.Create(target, method, kind, arg));
        Assert.Contains(message, ex.Message);
    }
}
