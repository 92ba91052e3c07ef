/*
 * Checks how YAML scenes place prefabs: overrides per copy, paths resolved inside each copy,
 * templates kept out of the scene, nested prefabs and the names a component type may go by. A test
 * registers a scene source, loads a scene by name through Host, then reads components with Get,
 * which takes a slash path. Sources have to be registered before the load. Tests that need their
 * own YAML write it to a SceneFolder, which is deleted when the test ends.
 */
using System.Numerics;
using NightFair.Engine;

namespace NightFair.Engine.Tests.Scenes;

public class ScenePrefabTests : SceneTestBase
{
    [Fact]
    public void An_included_prefab_takes_its_overrides_and_its_paths_stay_inside_each_copy()
    {
        UseFixtures();
        Host.Load("Room");
        var top = Get<Probe>("UI/TopBar");
        var bottom = Get<Probe>("UI/BottomBar");

        Assert.Equal(new Vector3(0, 1000, 0), top.transform.localPosition);
        Assert.Equal(new Vector3(0, 10, 0), bottom.transform.localPosition);
        Assert.True(top.gameObject.activeSelf);
        Assert.False(bottom.gameObject.activeSelf);
        // Different values for the same field show that an override belongs to one copy and does
        // not leak into the other.
        Assert.Equal((1, 2), (top.intValue, bottom.intValue));
        Assert.Equal(("Top menu", "menu"), (Get<Probe>("UI/TopBar/Menu").text, Get<Probe>("UI/BottomBar/Menu").text));

        // "Toolbar/Menu" in the prefab means each copy's own menu.
        Assert.Same(Get<Probe>("UI/TopBar/Menu"), top.probe);
        Assert.Same(Get<Probe>("UI/BottomBar/Menu"), bottom.probe);
        top.onClick.Invoke();
        // The handler is written once in the prefab, so a record in this list and none in the
        // other shows its target was resolved separately for each copy.
        Assert.Equal(new[] { "Text:from toolbar" }, Get<Receiver>("UI/TopBar/Menu").Calls);
        Assert.Empty(Get<Receiver>("UI/BottomBar/Menu").Calls);

        // The scene reaches into the copies by the names it gave them.
        var watcher = Get<Probe>("Watcher");
        Assert.Same(Get<Probe>("UI/TopBar/Menu").gameObject, watcher.obj);
        watcher.onClick.Invoke();
        Assert.Equal(new[] { "Ping" }, Get<Receiver>("UI/BottomBar/Menu").Calls);
    }

    [Fact]
    public void A_template_is_not_placed_and_its_instances_are_woken_with_their_own_handlers()
    {
        var source = UseFixtures();
        Host.Load("Mint");
        var spawner = Get<Spawner>("Mint");
        var template = spawner.template!;
        // The spawner's field holds the template, yet the scene cannot find it and its Awake has
        // not run.
        Assert.Null(Host.FindAny("Coin"));
        Assert.Null(template.scene);
        Assert.False(template.GetComponent<Coin>()!.Awoken);
        Assert.Same(template, source.GetTemplate("Coin"));
        Assert.Same(template.GetComponent<Receiver>(), spawner.templateReceiver);

        var copy = spawner.Spawn();
        Assert.Equal("Coin(Clone)", copy.name);
        Assert.Same(SceneManager.GetActiveScene(), copy.scene);
        // The one-argument Vector3 constructor fills all three axes, so this is a scale of (2, 2,
        // 2).
        Assert.Equal(new Vector3(2), copy.transform.localScale);
        Assert.NotNull(copy.transform.Find("Shine"));
        var coin = copy.GetComponent<Coin>()!;
        Assert.True(coin.Awoken);
        Assert.Equal(5, coin.value);

        // The event leads to Coin.Collect, which adds value to Collected: 0 + 5 = 5. The template
        // staying at 0 shows the copied handler calls the copy.
        coin.onCollect.Invoke();
        Assert.Equal(5, coin.Collected);
        Assert.Equal(0, template.GetComponent<Coin>()!.Collected);
        Assert.NotSame(template.GetComponent<Coin>()!.onCollect, coin.onCollect);

        var second = spawner.Spawn().GetComponent<Coin>()!;
        second.onCollect.Invoke();
        // If both copies shared a target, one invoke each would give 10 on one coin and 0 on the
        // other.
        Assert.Equal((5, 5), (coin.Collected, second.Collected));
    }

    [Fact]
    public void Code_may_take_a_template_without_any_scene()
    {
        var source = UseFixtures();
        var t = source.GetTemplate("Toolbar");
        Assert.Same(t.transform.Find("Menu")!.GetComponent<Probe>(), t.GetComponent<Probe>()!.probe);
        // An unknown template name throws instead of returning null.
        Assert.Throws<SceneLoadException>(() => source.GetTemplate("Nope"));
    }

    [Fact]
    public void A_prefab_may_include_another_and_names_nest()
    {
        using var folder = new SceneFolder();
        // ".:Probe" addresses the Probe on the included prefab's own root. "Panel/Bar/Menu" starts
        // at the prefab's root name and must still resolve once the scene renames that root to
        // Left or Right.
        folder.Prefab("Panel", """
            name: Panel
            children:
              - prefab: Toolbar
                name: Bar
                set:
                  ".:Probe": { text: "in a panel" }
            components:
              - Probe: { obj: Panel/Bar/Menu }
            """);
        folder.Scene("Case", "objects: [ { prefab: Panel, name: Left }, { prefab: Panel, name: Right } ]");
        // Two roots are needed: Panel and Case are in the temporary folder, while Toolbar comes
        // from the fixtures.
        Host.AddScenes(new YamlSceneSource(folder.Root, SceneTestPaths.Fixtures()));
        Host.Load("Case");
        Assert.Equal("in a panel", Get<Probe>("Right/Bar").text);
        Assert.Same(Get<Probe>("Right/Bar/Menu").gameObject, Get<Probe>("Right").obj);
        Assert.Same(Get<Probe>("Left/Bar/Menu"), Get<Probe>("Left/Bar").probe);
    }

    [Fact]
    public void Types_are_found_by_scene_name_class_name_and_full_name()
    {
        using var folder = new SceneFolder();
        // "Renamed" is the name given by the SceneType attribute, and the second component uses
        // its full name. The reference "A:Probe" uses the bare class name and points the probe at
        // itself.
        folder.Scene("Case", """
            objects:
              - name: A
                components:
                  - Renamed: { value: 1 }
                  - NightFair.Engine.Tests.Scenes.Probe: { probe: "A:Probe" }
            """);
        Host.AddScenes(new YamlSceneSource(folder.Root));
        Host.Load("Case");
        Assert.Equal(1, Get<RenamedComponent>("A").value);
        Assert.Same(Get<Probe>("A"), Get<Probe>("A").probe);
    }
}
