/*
 * Holds the base class that the scene tests share and the tests for loading, unloading and finding
 * scenes. SceneTestBase starts a host, makes the test components known to scene files and empties
 * the Probe's journal; the tests then load fixture scenes and judge the result by which objects
 * exist and what order of events the journal recorded. The journal is static and outlives a test,
 * so it has to be emptied before its entries can be compared.
 */
using NightFair.Engine;
using NightFair.Engine.Testing;

namespace NightFair.Engine.Tests.Scenes;

/// <summary>A fresh host with the fixture scenes; the test assembly's components are known to scene files.</summary>
public abstract class SceneTestBase : IDisposable
{
    protected readonly TestHost Host = new();

    /// <summary>
    /// Runs before each test, since xUnit makes a new instance every time; the host field has been
    /// initialised by then.
    /// </summary>
    protected SceneTestBase()
    {
        // Lets scene files name the component types of this assembly, Probe among them.
        SceneTypes.Register(typeof(Probe).Assembly);
        Probe.Journal.Clear();
    }

    /// <summary>
    /// Virtual so that a derived class can release its own folder once the host is gone.
    /// </summary>
    public virtual void Dispose() => Host.Dispose();

    protected YamlSceneSource UseFixtures()
    {
        var source = new YamlSceneSource(SceneTestPaths.Fixtures());
        Host.AddScenes(source);
        return source;
    }

    /// <summary>
    /// Finds an object by its full path, inactive ones included, and returns its component. It
    /// throws with the path in the message when the object or the component is missing, so a test
    /// stops there and not at a later null. If two objects share a path the first one found is
    /// taken.
    /// </summary>
    protected T Get<T>(string path) where T : Component =>
        (Host.Runtime.AllObjects(true).FirstOrDefault(g => g.transform.GetPath() == path)
         ?? throw new InvalidOperationException($"no object at '{path}'")).GetComponent<T>()
        ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}");
}

public class SceneLoadingTests : SceneTestBase
{
    [Fact]
    public void Single_load_destroys_the_old_scene_and_additive_keeps_it()
    {
        UseFixtures();
        Host.Load("Hall");
        var lamp = Get<Probe>("Lamp");
        Host.Load("Garden", LoadSceneMode.Additive);
        // The object itself is used as a condition: true while it is alive and false once
        // destroyed. The C# reference stays non-null either way, so a null check would not tell
        // the two apart.
        Assert.True(lamp);
        Assert.NotNull(Host.Find("Tree"));
        // Adding a scene does not change which one is active.
        Assert.Equal("Hall", SceneManager.GetActiveScene().name);

        // A single load clears out both scenes, even the one with the same name; the new Lamp is a
        // different object from the old.
        Host.Load("Hall");
        Assert.False(lamp);
        Assert.Contains("Lamp.OnDestroy", Probe.Journal);
        Assert.Contains("Tree.OnDestroy", Probe.Journal);
        Assert.Null(Host.Find("Tree"));
        Assert.NotSame(lamp, Get<Probe>("Lamp"));
        Assert.Equal(new[] { "Hall" }, Host.Runtime.LoadedScenes.Select(s => s.name));
    }

    [Fact]
    public void Async_load_holds_at_ninety_percent_until_activation_is_allowed()
    {
        UseFixtures();
        Host.Load("Hall");
        var op = SceneManager.LoadSceneAsync("Garden");
        // Switched off before the first step, or the load could finish before the test holds it.
        op.allowSceneActivation = false;
        Host.Step(3);
        Assert.False(op.isDone);
        // Loading stops at 0.9 while activation is held back. The old scene stays whole and
        // nothing of the new one can be found yet.
        Assert.Equal(0.9f, op.progress);
        Assert.NotNull(Host.Find("Lamp"));
        Assert.Null(Host.Find("Tree"));

        op.allowSceneActivation = true;
        Host.Step();
        Assert.True(op.isDone);
        Assert.Null(Host.Find("Lamp"));
        Assert.NotNull(Host.Find("Tree"));
    }

    [Fact]
    public void Unload_by_name_takes_only_that_scene_away()
    {
        UseFixtures();
        Host.Load("Hall");
        Host.Load("Garden", LoadSceneMode.Additive);
        var op = SceneManager.UnloadSceneAsync("Hall")!;
        Host.Step();
        Assert.True(op.isDone);
        Assert.Null(Host.Find("Lamp"));
        Assert.NotNull(Host.Find("Tree"));
        // The active scene was the one unloaded, so the remaining scene takes over.
        Assert.Equal("Garden", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Fields_are_set_and_the_scene_is_active_before_awake_and_every_awake_comes_before_any_start()
    {
        UseFixtures();
        // Hall is loaded first so that a wrong order would show: if Room became active only after
        // Awake, SceneAtAwake would read "Hall".
        Host.Load("Hall");
        Probe.Journal.Clear();
        Host.Load("Room");
        var top = Get<Probe>("UI/TopBar");
        Assert.Equal("Room", top.SceneAtAwake);
        // The value from the file was already in the field when Awake ran.
        Assert.Equal(1, top.IntAtAwake);
        var woken = Probe.Journal.Where(j => j.EndsWith(".Awake") || j.EndsWith(".Start")).ToList();
        // All three Awake calls come before the first Start, and both groups keep the same object
        // order.
        Assert.Equal(new[] { "TopBar.Awake", "Menu.Awake", "Watcher.Awake", "TopBar.Start", "Menu.Start", "Watcher.Start" }, woken);
    }

    [Fact]
    public void An_inactive_object_keeps_its_values_and_wakes_when_switched_on()
    {
        UseFixtures();
        Host.Load("Hall");
        var dark = Get<Probe>("Dark");
        Assert.DoesNotContain("Dark.Awake", Probe.Journal);
        // The fields are filled although Awake has not run.
        Assert.Equal("kept", dark.text);

        dark.gameObject.SetActive(true);
        // Checked before the step, so Awake must run within SetActive; Start may wait for the next
        // step.
        Assert.Equal(9, dark.IntAtAwake);
        Host.Step();
        Assert.Equal(new[] { "Dark.Awake", "Dark.Start" }, Probe.Journal.Where(j => j.StartsWith("Dark.")));
    }

    [Fact]
    public void A_scene_file_that_fails_leaves_no_objects_behind_and_the_old_scene_loaded()
    {
        UseFixtures();
        using var folder = new SceneFolder();
        // Half is valid and comes before Bad, so it would be the one left behind if a failed load
        // were not undone.
        folder.Scene("Broken", """
            objects:
              - name: Half
                components:
                  - Probe: { intValue: 1 }
              - name: Bad
                components:
                  - Probe: { nope: 1 }
            """);
        Host.AddScenes(new YamlSceneSource(folder.Root));
        Host.Load("Hall");
        Host.Runtime.LoadSceneImmediate("Garden", LoadSceneMode.Additive);
        Assert.Throws<SceneLoadException>(() => Host.Runtime.LoadSceneImmediate("Broken", LoadSceneMode.Additive));
        // Inactive objects are searched as well, so a leftover that was never switched on would be
        // found.
        Assert.DoesNotContain(Host.Runtime.AllObjects(true), g => g.name is "Half" or "Bad");
        Assert.DoesNotContain("Half.Awake", Probe.Journal);
        Assert.Equal(new[] { "Hall", "Garden" }, Host.Runtime.LoadedScenes.Select(s => s.name));
    }

    /// <summary>
    /// "../scenes/Hall" would lead back to a real scene file, yet it is refused: a name must not
    /// step out of the scenes folder, even on a path that returns to it.
    /// </summary>
    [Theory]
    [InlineData("Hall", true)]
    [InlineData("Nope", false)]
    [InlineData("../scenes/Hall", false)]
    [InlineData("", false)]
    public void Names_map_to_files_in_the_scenes_folder_only(string name, bool known)
    {
        var source = new YamlSceneSource(SceneTestPaths.Fixtures());
        Assert.Equal(known, source.Contains(name));
    }

    [Fact]
    public void The_first_folder_that_has_a_scene_wins()
    {
        using var over = new SceneFolder();
        over.Scene("Garden", "objects: [ { name: Hedge } ]");
        // Folders are searched in the order given, so the Garden with the Hedge hides the
        // fixture's Garden with the Tree.
        var source = new YamlSceneSource(over.Root, SceneTestPaths.Fixtures());
        Host.AddScenes(source);
        Host.Load("Garden");
        Assert.NotNull(Host.Find("Hedge"));
        Assert.Null(Host.Find("Tree"));
        Assert.Contains("Hall", source.SceneNames());
        // Garden exists in both folders but is listed once, while Hall from the second folder is
        // still listed.
        Assert.Single(source.SceneNames(), "Garden");
    }
}
