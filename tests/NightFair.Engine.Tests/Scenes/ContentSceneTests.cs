/*
 * Scenes written in YAML are loaded through YamlSceneSource into a TestHost, both the game's own
 * content and a generated scene of 500 objects. The first test collects load errors over all the
 * content scenes and fails once at the end. The second loads the text from BigScene repeatedly,
 * then checks references and handlers and prints the timings.
 */
using System.Diagnostics;
using System.Text;
using NightFair.Engine;
using NightFair.Engine.Testing;
using Xunit.Abstractions;

namespace NightFair.Engine.Tests.Scenes;

public class ContentSceneTests
{
    readonly ITestOutputHelper _out;

    public ContentSceneTests(ITestOutputHelper output) => _out = output;

    /// <summary>Every game scene loads: a handler, object, type or field that does not resolve shows up here.</summary>
    [Fact]
    public void Every_content_scene_loads()
    {
        var content = SceneTestPaths.Content();
        // Without a scenes folder the test passes with a note in its output.
        if (!Directory.Exists(Path.Combine(content, "scenes")))
        {
            _out.WriteLine($"no scenes under {content} yet");
            return;
        }
        var names = new YamlSceneSource(content).SceneNames();
        var failures = new List<string>();
        foreach (var name in names)
        {
            // A new host per scene keeps one scene's objects, or a failed load, from affecting the
            // next.
            using var host = new TestHost();
            host.AddScenes(new YamlSceneSource(content));
            // Errors are gathered instead of thrown, so a single run names every scene that fails.
            try { host.Runtime.LoadSceneImmediate(name); }
            catch (Exception ex) { failures.Add($"{name}: {ex.Message}"); }
        }
        _out.WriteLine($"{names.Count} scenes checked");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// A scene of 500 objects with references and handlers between them loads whole; the load time is
    /// printed (the aim is well under 50 ms once warm), not asserted.
    /// </summary>
    [Fact]
    public void A_large_scene_loads_whole_and_its_timing_is_printed()
    {
        // Comes before loading, because the scene text names component types by their short names,
        // such as Probe.
        SceneTypes.Register(typeof(Probe).Assembly);
        using var folder = new SceneFolder();
        // 50 groups, each one parent and 9 items: 50 * (1 + 9) = 500 objects.
        folder.Scene("Big", BigScene(groups: 50, perGroup: 9));
        using var host = new TestHost();
        var source = new YamlSceneSource(folder.Root);
        host.AddScenes(source);

        var times = new List<double>();
        for (int i = 0; i < 12; i++)
        {
            var sw = Stopwatch.StartNew();
            host.Runtime.LoadSceneImmediate("Big");
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        host.Step();

        int objects = host.Runtime.AllObjects(true).Count();
        // After twelve loads the count is still that of one scene, so a load replaces the objects
        // of the one before.
        Assert.Equal(500, objects);
        // Items are numbered from 0 to 8, so Item8 is the last child of its group, and its
        // argument below is 8.
        var last = host.Runtime.AllObjects(true).Last(g => g.name == "Item8");
        var probe = last.GetComponent<Probe>()!;
        // The reference must lead to the very component on Item0 of the same group, not to one in
        // another group.
        Assert.Same(last.transform.parent!.Find("Item0")!.GetComponent<Probe>(), probe.probe);
        probe.onClick.Invoke();
        Assert.Equal(new[] { "Int:8" }, last.transform.parent!.GetComponent<Receiver>()!.Calls);

        // The first two loads are left out as warm-up. Of the ten left, index 5 is the upper of
        // the two middle values.
        var warm = times.Skip(2).Order().ToList();
        _out.WriteLine($"500-object scene: first load {times[0]:0.0} ms, warm median {warm[warm.Count / 2]:0.0} ms, best {warm[0]:0.0} ms");
    }

    /// <summary>
    /// Builds the scene text; the spaces inside the strings are YAML nesting and must stay aligned.
    /// For g = 3 and i = 2 the item refers to "Group3/Item0:Probe", and its click calls TakeInt
    /// with 2 on the Receiver of Group3. Doubled braces come out as single ones.
    /// </summary>
    static string BigScene(int groups, int perGroup)
    {
        var sb = new StringBuilder("objects:\n");
        for (int g = 0; g < groups; g++)
        {
            sb.Append($"  - name: Group{g}\n    position: [{g}, {g * 2}]\n    components:\n      - Receiver: {{}}\n    children:\n");
            for (int i = 0; i < perGroup; i++)
            {
                sb.Append($"      - name: Item{i}\n        position: [{i}, 0, 1]\n        scale: 1.5\n        components:\n");
                sb.Append($"          - Probe:\n              intValue: {i}\n              text: \"item {i}\"\n              colour: \"#336699\"\n");
                sb.Append($"              v3: [1, 2, 3]\n              probe: \"Group{g}/Item0:Probe\"\n              mood: Angry\n");
                sb.Append($"              onClick:\n                - {{ target: Group{g}, component: Receiver, method: TakeInt, arg: {i} }}\n");
            }
        }
        return sb.ToString();
    }
}
