/*
 * Pins down how the singleton bases hand out, create and replace their instance. Small probe types
 * record what the base does to them, and each test reads those records after asking for Instance.
 * The component tests load scenes through the fixture and step the host where a destruction has to
 * take effect. The plain singletons live outside scenes in static state, so a test that counts
 * constructions must first drop the old instance and reset the counters.
 */
using NightFair.Engine;
using NightFair.Game.Common;

namespace NightFair.Game.Tests.Common;

public class SceneKeeper : Singleton<SceneKeeper>
{
}

public class CheckedKeeper : Singleton<CheckedKeeper>
{
    /// <summary>
    /// Stays null until Awake has run, so a missing call can be told apart from a refused
    /// registration, which gives false.
    /// </summary>
    public bool? registered;

    protected internal override void Awake() => registered = CheckInstance();
}

public class MonoProbe : SingletonMono<MonoProbe>
{
    /// <summary>
    /// Counted per instance, so a replacement component starts again from zero.
    /// </summary>
    public int inits;

    public override void OnSingletonInit() => inits++;
}

/// <summary>
/// The private constructor keeps callers out, so the generic base has to reach it by reflection.
/// </summary>
public sealed class RacedPlain : com.velmor.tessarons.Singleton<RacedPlain>
{
    /// <summary>
    /// Static, because a surplus instance made by a losing thread might not be handed to the test,
    /// yet must still be counted.
    /// </summary>
    public static int constructed;
    public static int initialised;

    RacedPlain()
    {
        // If locking failed, two threads could be in here together, and a plain increment might
        // lose the very count that shows it.
        Interlocked.Increment(ref constructed);
        // Widen the window in which a second thread could get past an unlocked check.
        Thread.Sleep(20);
    }

    public override void OnSingletonInit() => Interlocked.Increment(ref initialised);
}

public sealed class PublicCtorPlain : com.velmor.tessarons.Singleton<PublicCtorPlain>
{
    public PublicCtorPlain() { }
}

public class SingletonTests : CommonFixture
{
    [Fact]
    public void Game_singleton_without_a_scene_component_makes_one_persistent_object_named_after_the_full_type()
    {
        LoadScene("A", _ => new GameObject("Floor"));
        var first = SceneKeeper.Instance;

        Assert.Equal("__NightFair.Game.Tests.Common.SceneKeeper", first.gameObject.name);
        Assert.Same(Runtime.Persistent, first.gameObject.scene);
        Assert.Same(first, SceneKeeper.Instance);

        LoadScene("B", _ => new GameObject("Other"));
        // An engine object converts to true while it is alive, so this checks that the object
        // outlived scene A.
        Assert.True(first);
        Assert.Same(first, SceneKeeper.Instance);
        Assert.Single(Runtime.AllObjects(true), g => g.name.StartsWith("__", StringComparison.Ordinal));
    }

    [Fact]
    public void Game_singleton_found_in_the_scene_is_returned_as_it_is_and_replaced_after_its_scene_goes()
    {
        LoadScene("A", _ => new GameObject("Placed").AddComponent<SceneKeeper>());
        var placed = SceneKeeper.Instance;

        Assert.Equal("Placed", placed.gameObject.name);
        Assert.NotSame(Runtime.Persistent, placed.gameObject.scene);

        LoadScene("B", _ => new GameObject("Other"));
        // The reference is still not null in C#, but it converts to false because its object went
        // with scene A.
        Assert.False(placed);
        var made = SceneKeeper.Instance;
        Assert.NotSame(placed, made);
        Assert.Same(Runtime.Persistent, made.gameObject.scene);
    }

    [Fact]
    public void CheckInstance_registers_the_first_component_and_a_duplicate_destroys_its_own_object()
    {
        LoadScene("A", _ =>
        {
            new GameObject("First").AddComponent<CheckedKeeper>();
            new GameObject("Second").AddComponent<CheckedKeeper>();
        });

        var first = Host.FindAny("First")!.GetComponent<CheckedKeeper>()!;
        Assert.True(first.registered);
        Assert.Null(Host.FindAny("Second"));
        Assert.Same(first, CheckedKeeper.Instance);
    }

    [Fact]
    public void Created_game_singleton_that_checks_itself_in_awake_is_registered_once()
    {
        var made = CheckedKeeper.Instance;

        Assert.True(made.registered);
        Assert.Same(made, CheckedKeeper.Instance);
        // A wrongly requested destruction would take effect during this step, so the check for a
        // live object comes after it.
        Host.Step();
        Assert.True(made);
    }

    [Fact]
    public void Publisher_singleton_placed_in_a_scene_is_returned_without_its_set_up()
    {
        LoadScene("A", _ => new GameObject("Placed").AddComponent<MonoProbe>());

        var probe = MonoProbe.Instance;

        Assert.Equal("Placed", probe.gameObject.name);
        // Zero shows that OnSingletonInit is not run for a component found in the scene, whereas a
        // created one gets one call.
        Assert.Equal(0, probe.inits);
    }

    [Fact]
    public void Publisher_singleton_is_created_once_and_a_new_one_follows_a_destroyed_one()
    {
        var probe = MonoProbe.Instance;

        Assert.Equal("[Singleton]MonoProbe", probe.gameObject.name);
        Assert.Same(Runtime.Persistent, probe.gameObject.scene);
        Assert.Equal(1, probe.inits);
        Assert.Same(probe, MonoProbe.Instance);

        EngineObject.Destroy(probe.gameObject);
        // Destroy is deferred, so the step has to come before Instance is asked for again.
        Host.Step();
        var next = MonoProbe.Instance;

        Assert.NotSame(probe, next);
        Assert.True(next);
        Assert.Equal(1, next.inits);
    }

    [Fact]
    public void Plain_singleton_raced_by_two_threads_is_made_and_set_up_once()
    {
        // Drops an instance left by another test so that the race starts with none. The counters
        // are reset afterwards because this line may itself construct one.
        RacedPlain.Instance.Dispose();
        RacedPlain.constructed = 0;
        RacedPlain.initialised = 0;
        // Holds both threads until each is ready, so that they ask for Instance at nearly the same
        // moment.
        var start = new Barrier(2);
        var got = new RacedPlain?[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            got[i] = RacedPlain.Instance;
        })).ToArray();

        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.NotNull(got[0]);
        Assert.Same(got[0], got[1]);
        Assert.Equal(1, RacedPlain.constructed);
        Assert.Equal(1, RacedPlain.initialised);
    }

    [Fact]
    public void Plain_singleton_after_dispose_is_made_anew()
    {
        var first = RacedPlain.Instance;
        first.Dispose();

        Assert.NotSame(first, RacedPlain.Instance);
    }

    [Fact]
    public void Plain_singleton_with_only_a_public_constructor_fails_with_the_type_name()
    {
        var ex = Assert.Throws<Exception>(() => PublicCtorPlain.Instance);
        Assert.Equal("Non-public ctor() not found! in NightFair.Game.Tests.Common.PublicCtorPlain", ex.Message);
    }
}
