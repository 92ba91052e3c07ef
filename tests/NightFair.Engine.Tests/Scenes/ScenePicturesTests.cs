/*
 * Checks that a scene's picture names can be read from its files without loading it, and that the
 * runtime announces a coming scene at the right moments. The constructor builds a data folder on
 * disk with art, prefabs and scenes, and points the global engine settings at it. One test asks a
 * YamlSceneSource for names; the other listens to the runtime's events while scenes are prepared
 * and loaded. Dispose must put the settings back, as they are shared with other tests.
 */
using NightFair.Engine.Testing;

namespace NightFair.Engine.Tests.Scenes;

/// <summary>What a scene's files say about its pictures ahead of its load, and when a load is said to be coming.</summary>
public class ScenePicturesTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the settings from before
    /// they are replaced.
    /// </summary>
    readonly EngineSettings _saved = EngineSettings.Current;
    readonly string _root = Path.Combine(Path.GetTempPath(), "nf-pictures-" + Guid.NewGuid().ToString("N"));

    public ScenePicturesTests()
    {
        var s = new EngineSettings();
        s.Set("data_folder", _root);
        EngineSettings.Current = s;
        foreach (var name in new[] { "ui/bar", "ui/menu", "stages/bg", "stages/closeup", "stages/dial_0", "stages/dial_1", "stages/shared" })
        {
            var file = Path.Combine(_root, "art", name + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // Just the first four bytes of the PNG signature: the files have to exist under the
            // right name but cannot be decoded as pictures.
            File.WriteAllBytes(file, new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' });
        }
        // Lies beside the art folder, so "../outside" names a file that exists and must be left
        // out for where it is, not for being missing.
        File.WriteAllBytes(Path.Combine(_root, "outside.png"), new byte[] { 0x89 });
        // The prefab includes itself, which a reader that followed includes without keeping track
        // would never finish.
        Write("prefabs/Bar.yaml", """
            name: Bar
            components:
              - SpriteWidget: { spriteName: ui/bar }
            children:
              - name: Menu
                components: [ { SpriteWidget: { spriteName: ui/menu } } ]
              - { prefab: Bar }
            """);
        // stages/shared is used under the inactive Closeups and again under the active Later, so
        // its place in the result shows which use decides. Notes mixes strings that merely look
        // like picture names with a missing picture and a path out of the folder.
        Write("scenes/Stage.yaml", """
            objects:
              - name: Closeups
                active: false
                children:
                  - name: Lid
                    components:
                      - SpriteWidget: { spriteName: stages/closeup }
                      - Dial: { sprite: { list: [stages/dial_0, stages/dial_1] } }
                  - { name: Again, components: [ { SpriteWidget: { spriteName: stages/shared } } ] }
              - name: Screen
                components:
                  - SpriteWidget: { spriteName: stages/bg, width: 640, height: 1136 }
                  - Notes: { path: "Screen/Child", target: "Closeups/Lid:Dial", missing: stages/not_there, escape: ../outside, said: "a stages/bg line" }
              - name: Later
                children:
                  - { name: Shared, components: [ { SpriteWidget: { spriteName: stages/shared } } ] }
              - prefab: Bar
                active: false
                set: { ".:SpriteWidget": { spriteName: ui/menu } }
            """);
        // Cut off in the middle of a map, after a picture name that does exist.
        Write("scenes/Broken.yaml", "objects: [ { name: A, components: [ { SpriteWidget: { spriteName: ui/bar ");
        Write("scenes/Plain.yaml", "objects: [ { name: A } ]");
        Write("scenes/Next.yaml", "objects: [ { name: B } ]");
    }

    void Write(string rel, string text)
    {
        var file = Path.Combine(_root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    public void Dispose()
    {
        // The settings are restored before the delete, so a folder that cannot be deleted does not
        // leave them pointing at it.
        EngineSettings.Current = _saved;
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void A_scenes_pictures_are_those_its_files_name_with_what_starts_active_first()
    {
        // bg and shared come first because Screen and Later start active. Then follow the closeup
        // and the two dials under Closeups, and last the bar and menu of the inactive Bar. Each
        // name appears once, shared in its active place and ui/menu despite the override naming it
        // again.
        var source = new YamlSceneSource(_root);
        // Prefabs are followed once (the one that includes itself too); lists and nested values count;
        // object paths, component references, plain text, missing files and paths out of the art folder do not.
        Assert.Equal(new[] { "stages/bg", "stages/shared", "stages/closeup", "stages/dial_0", "stages/dial_1", "ui/bar", "ui/menu" },
            source.PictureNames("Stage"));
        Assert.Empty(source.PictureNames("Plain"));
        // A broken file, an unknown scene and a name with a path in it give an empty list, not an
        // exception: asking ahead must not fail where the load itself would report the fault.
        Assert.Empty(source.PictureNames("Broken"));
        Assert.Empty(source.PictureNames("Nowhere"));
        Assert.Empty(source.PictureNames("../scenes/Stage"));
    }

    [Fact]
    public void A_load_is_said_to_be_coming_when_announced_or_asked_for_but_not_when_made_at_once()
    {
        using var host = new TestHost();
        host.AddScenes(new YamlSceneSource(_root));
        var said = new List<string>();
        host.Runtime.SceneComing += name => said.Add("coming " + name);
        host.Runtime.SceneUnloaded += scene => said.Add("gone " + scene.name);
        // Made at once, so there is no time ahead of it to announce.
        host.Load("Plain");
        Assert.Empty(said);

        said.Clear();
        host.Runtime.PrepareScene("Stage");
        // An unknown scene is not announced, and preparing it does not throw.
        host.Runtime.PrepareScene("Nowhere");
        Assert.Equal(new[] { "coming Stage" }, said);

        said.Clear();
        // LoadScene only asks: the announcement comes within the call, while the old scene is
        // unloaded in the next step. That gap is what a listener has for getting ready.
        SceneManager.LoadScene("Next");
        Assert.Equal(new[] { "coming Next" }, said);
        host.Step();
        Assert.Equal(new[] { "coming Next", "gone Plain" }, said);
    }
}
