/*
 * Checks when scene loads and unloads take effect, which scene is active afterwards, and how
 * failures are reported. The constructor registers three small scenes and one whose builder
 * throws, then logs the load and unload events. Requests made through SceneManager are carried out
 * while the host steps a frame, so tests look at the objects before and after a step.
 */
using System.Collections;
using NightFair.Engine;
using NightFair.Engine.Testing;

namespace NightFair.Engine.Tests.Core;

public class SceneLoadTests : IDisposable
{
    readonly TestHost _host = new();
    readonly List<string> _events = new();

    /// <summary>
    /// Captures the active scene's name during Awake, which shows that the switch to the new scene
    /// comes before its objects wake.
    /// </summary>
    public class ActiveSceneProbe : Behaviour
    {
        public static string SeenInAwake = "";
        protected internal override void Awake() => SeenInAwake = SceneManager.GetActiveScene().name;
    }

    public SceneLoadTests()
    {
        _host.AddScenes(new CodeSceneSource()
            .Add("A", _ => new GameObject("InA"))
            .Add("B", _ => new GameObject("InB").AddComponent<ActiveSceneProbe>())
            .Add("C", _ => new GameObject("InC"))
            .Add("Broken", _ => throw new InvalidOperationException("bad scene file")));
        _host.Runtime.SceneLoaded += (s, m) => _events.Add($"loaded {s.name} {m}");
        _host.Runtime.SceneUnloaded += s => _events.Add($"unloaded {s.name}");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Single_replaces_and_additive_keeps()
    {
        _host.Load("A");
        _host.Load("C", LoadSceneMode.Additive);
        Assert.NotNull(_host.Find("InA"));
        Assert.NotNull(_host.Find("InC"));
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        _host.Load("B");
        Assert.Null(_host.Find("InA"));
        Assert.Null(_host.Find("InC"));
        Assert.Equal("B", ActiveSceneProbe.SeenInAwake);
        // An additive load leaves A active and unloads nothing. The single load then unloads both
        // scenes, in the order they were loaded, before it reports B as loaded.
        Assert.Equal(new[] { "loaded A Single", "loaded C Additive", "unloaded A", "unloaded C", "loaded B Single" }, _events);
    }

    [Fact]
    public void Load_requests_wait_for_the_end_of_the_frame()
    {
        _host.Load("A");
        SceneManager.LoadScene("C");
        // The request is only queued, so the old scene stays usable for the rest of the frame.
        Assert.NotNull(_host.Find("InA"));
        _host.Step();
        Assert.Null(_host.Find("InA"));
        Assert.NotNull(_host.Find("InC"));
    }

    [Fact]
    public void Async_load_holds_at_ninety_percent_until_activation_is_allowed()
    {
        _host.Load("A");
        var op = SceneManager.LoadSceneAsync("B");
        // Must be set before the first step, because an async load can finish within a single
        // step. While held, progress stays at 0.9 and the old scene remains loaded.
        op.allowSceneActivation = false;
        _host.Step(5);
        Assert.False(op.isDone);
        Assert.Equal(0.9f, op.progress);
        Assert.NotNull(_host.Find("InA"));
        op.allowSceneActivation = true;
        _host.Step();
        Assert.True(op.isDone);
        Assert.NotNull(_host.Find("InB"));
    }

    [Fact]
    public void Unload_by_name_removes_only_that_scene()
    {
        _host.Load("A");
        _host.Load("C", LoadSceneMode.Additive);
        var op = SceneManager.UnloadSceneAsync("A")!;
        _host.Step();
        Assert.True(op.isDone);
        Assert.Null(_host.Find("InA"));
        Assert.NotNull(_host.Find("InC"));
        // Unloading the active scene passes that role to the one still loaded. A second unload of
        // A finds nothing and returns null.
        Assert.Equal("C", SceneManager.GetActiveScene().name);
        Assert.Null(SceneManager.UnloadSceneAsync("A"));
    }

    [Fact]
    public void Unknown_scene_is_an_error_not_a_crash()
    {
        _host.Load("A");
        SceneManager.LoadScene("Nope");
        _host.Step();
        // A load by name replaces the current scene by default, but an unknown name must leave
        // that scene in place and only log an error.
        Assert.NotNull(_host.Find("InA"));
        Assert.True(_host.LogCapture.Contains("'Nope'", LogLevel.Error));
    }

    [Fact]
    public void A_scene_that_fails_to_build_fails_its_operation_and_the_frame_goes_on()
    {
        _host.Load("A");
        // The broken load is queued first, to show that its exception does not stop the next one
        // in the same step. It ends as done with an error text, and no scene is left registered
        // under its name.
        var bad = SceneManager.LoadSceneAsync("Broken", LoadSceneMode.Additive);
        var good = SceneManager.LoadSceneAsync("C", LoadSceneMode.Additive);
        _host.Step();
        Assert.True(bad.isDone);
        Assert.Contains("bad scene file", bad.error);
        Assert.True(good.isDone);
        Assert.Null(good.error);
        Assert.NotNull(_host.Find("InC"));
        Assert.Null(SceneManager.GetSceneByName("Broken"));
    }
}
