/*
 * Runs the content check over the repository's stages, other scenes and prefabs, then shows on a
 * damaged copy of one scene that the check really reports faults. The first test gathers every
 * problem before it asserts, so a single run lists them all. The second writes its copy to a
 * temporary folder that stands before the repository's content, and expects one particular message
 * for each planted fault.
 */
using NightFair.Engine;

namespace NightFair.Game.Tests.Stages;

/// <summary>The content check over every scene and prefab, and over a deliberately broken copy of a scene.</summary>
public class ContentCheckTests
{
    [Fact]
    public void Every_stage_has_what_its_script_and_bindings_use_and_every_scene_and_prefab_its_pictures()
    {
        using var f = new PlayKit();
        var problems = new List<string>();
        for (int stage = 0; stage <= 9; stage++) problems.AddRange(ContentCheck.Stage(f, stage));
        problems.AddRange(ContentCheck.SheetOrder());

        // Stage scenes have been through ContentCheck.Stage above; the others are checked only for
        // loading and for their pictures.
        foreach (var scene in new YamlSceneSource(Repo.Content()).SceneNames().Where(n => !n.StartsWith("Stage", StringComparison.Ordinal)))
        {
            try
            {
                f.Host.Load(scene);
                problems.AddRange(ContentCheck.MissingSprites(f.Host.Runtime.AllObjects(true)).Select(p => scene + ": " + p));
            }
            catch (Exception ex) { problems.Add($"{scene} does not load: {ex.Message}"); }
        }
        foreach (var file in Directory.GetFiles(Repo.Folder("prefabs"), "*.yaml"))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            // An exception becomes one more problem line, so a prefab that cannot be built does
            // not hide the state of those after it.
            try
            {
                var template = f.Host.Runtime.FindTemplate(name);
                if (template is null) problems.Add($"prefab {name} is not found");
                else problems.AddRange(ContentCheck.MissingSprites(ContentCheck.Tree(template)).Select(p => name + ": " + p));
            }
            catch (Exception ex) { problems.Add($"prefab {name} does not build: {ex.Message}"); }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void A_broken_copy_of_stage_01_is_caught()
    {
        // The random part keeps runs that overlap from sharing, and deleting, one another's
        // folder.
        string front = Path.Combine(Path.GetTempPath(), "nf-broken-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Path.Combine(front, "scenes"));
        try
        {
            var yaml = File.ReadAllText(Repo.Folder("scenes", "Stage01.yaml"));
            // A close-up the binding opens renamed, a picture that is not there, the item and item-line prefabs of another stage.
            string broken = yaml
                .Replace("arg: Up_IceBox }", "arg: Up_IceBux }", StringComparison.Ordinal)
                .Replace("spriteName: stages/st01/icebox,", "spriteName: stages/st01/icebox_gone,", StringComparison.Ordinal)
                .Replace("{ prefab: ItemsStage01 }", "{ prefab: ItemsStage02 }", StringComparison.Ordinal)
                .Replace("{ prefab: TextItemsSt01 }", "{ prefab: TextItemsSt02 }", StringComparison.Ordinal);
            // Shows that at least one replacement matched the yaml. Whether each of them did is
            // settled by the four messages expected below.
            Assert.NotEqual(yaml, broken);
            File.WriteAllText(Path.Combine(front, "scenes", "Stage01.yaml"), broken);

            List<string> problems;
            // The front folder is given twice: to the kit, which loads the objects from it, and to
            // the check, which reads the yaml text from it.
            using (var f = new PlayKit(first: new YamlSceneSource(front, Repo.Content()))) problems = ContentCheck.Stage(f, 1, front);
            Assert.Contains("Stage01: no close-up 'Up_IceBux'", problems);
            Assert.Contains("Stage01: 'IceBox' shows a missing sprite 'stages/st01/icebox_gone'", problems);
            // Follows from the swapped ItemsStage prefab: the script still uses the handle, but
            // the other stage's item setting does not describe it. The missing event below comes
            // from the swapped text prefab in the same way.
            Assert.Contains("Stage01: item 'item_handle' has no description", problems);
            Assert.Contains("Stage01: no dialogue event 'アイテムゲット時St01'", problems);

            // The repository's own copy passes.
            using (var g = new PlayKit()) Assert.Empty(ContentCheck.Stage(g, 1));
        }
        finally { Directory.Delete(front, true); }
    }
}
