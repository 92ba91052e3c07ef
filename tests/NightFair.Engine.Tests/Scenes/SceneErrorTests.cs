/*
 * Checks that a faulty scene or prefab makes the load throw a SceneLoadException that points at
 * the file and line at fault. Two theories draw on tables of small YAML texts, one with the fault
 * in the scene and one with it in a prefab that the scene includes. Each run writes its text into
 * a scratch folder, adds a YamlSceneSource over that folder to the host from SceneTestBase, loads
 * "Case" and compares the exception with its row. The files must be written before the load, and
 * expected lines count from 1 within the text that holds the fault.
 */
using NightFair.Engine;

namespace NightFair.Engine.Tests.Scenes;

public class SceneErrorTests : SceneTestBase
{
    /// <summary>
    /// xUnit builds a new instance of the class for each row, so every run has its own folder and
    /// can reuse the names "Case" and "Box".
    /// </summary>
    readonly SceneFolder _folder = new();

    /// <summary>
    /// The host is shut down first and the folder it loaded from goes after it; keep that order
    /// when adding more to clean up.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        _folder.Dispose();
    }

    // Line 1 of each case is "objects:"; every case puts the fault where its line number says.
    public static TheoryData<string, string, int, string> Cases => new()
    {
        {
            "missing handler", """
            objects:
              - name: A
                components:
                  - Receiver: {}
                  - Probe:
                      onClick:
                        - target: A
                          method: Pnig
            """, 8, "no handler 'Pnig' that takes no argument on 'A'"
        },
        {
            "handler with the wrong argument", """
            objects:
              - name: A
                components:
                  - Receiver: {}
                  - Probe:
                      onClick:
                        - { target: A, component: Receiver, method: TakeInt, arg: "x" }
            """, 7, "no handler 'TakeInt(string)' on Receiver of 'A': there is only TakeInt(Int32)"
        },
        {
            "missing handler target", """
            objects:
              - name: A
                components:
                  - Probe:
                      onClick:
                        - target: A/Nobody
                          method: Ping
            """, 6, "no object 'A/Nobody' in scene 'Case'"
        },
        {
            "component not on the target", """
            objects:
              - name: A
                components:
                  - Probe:
                      onClick:
                        - target: A
                          component: Receiver
                          method: Ping
            """, 7, "'A' has no Receiver"
        },
        {
            "handler on two components", """
            objects:
              - name: A
                components:
                  - Receiver: {}
                  - OtherReceiver: {}
                  - Probe:
                      onClick: [ { target: A, method: Ping } ]
            """, 7, "both Receiver and OtherReceiver of 'A' have 'Ping'; name the component"
        },
        {
            "unknown component type", """
            objects:
              - name: A
                components:
                  - Probe: {}
                  - Reciever: {}
            """, 5, "unknown component type 'Reciever'"
        },
        {
            "class name two types share", """
            objects:
              - name: A
                components:
                  - NightFair.Engine.Tests.Scenes.North.Twin: {}
                  - Twin: {}
            """, 5, "'Twin' is ambiguous (NightFair.Engine.Tests.Scenes.North.Twin, NightFair.Engine.Tests.Scenes.South.Twin); write the full name"
        },
        {
            "unknown type in a binding", """
            objects:
              - name: A
                components:
                  - Probe:
                      onClick: [ { target: A, component: Nope, method: Ping } ]
            """, 5, "unknown component type 'Nope'"
        },
        {
            "unknown field", """
            objects:
              - name: A
                components:
                  - Probe:
                      intValue: 1
                      intValeu: 2
            """, 6, "Probe has no field or property 'intValeu'"
        },
        {
            "private field without the attribute", """
            objects:
              - name: A
                components:
                  - Probe: { _speed: 2 }
            """, 4, "Probe has no field or property '_speed'"
        },
        {
            "read-only property", """
            objects:
              - name: A
                components:
                  - Probe: { Hidden: 2 }
            """, 4, "Probe has no field or property 'Hidden'"
        },
        {
            "wrong value", """
            objects:
              - name: A
                components:
                  - Probe:
                      intValue: lots
            """, 5, "expected a whole number, found 'lots'"
        },
        {
            "unquoted colour", """
            objects:
              - name: A
                components:
                  - Probe:
                      colour: #ff0000
            """, 5, "write it in quotes"
        },
        {
            "unknown enum name", """
            objects:
              - name: A
                components:
                  - Probe: { mood: Happy }
            """, 4, "'Happy' is not one of Mood: Calm, Angry, Sleepy"
        },
        {
            "missing reference", """
            objects:
              - name: A
                components:
                  - Probe:
                      obj: B
            """, 5, "no object 'B' in scene 'Case'"
        },
        {
            "reference of the wrong type", """
            objects:
              - name: A
                components:
                  - Probe: { receiver: A }
            """, 4, "'A' has no Receiver"
        },
        {
            "unknown object key", """
            objects:
              - name: A
                positon: [1, 2]
            """, 3, "unknown key 'positon' in an object"
        },
        {
            "missing prefab", """
            objects:
              - prefab: Nowhere
            """, 2, "no prefab 'Nowhere'"
        },
        {
            "override path not in the prefab", """
            objects:
              - prefab: Box
                set:
                  "Lid:Probe": { intValue: 1 }
            """, 4, "prefab 'Box' has no object 'Lid'"
        },
        {
            "out of range", """
            objects:
              - name: A
                components:
                  - Probe: { byteValue: 256 }
            """, 4, "256 is out of range for Byte"
        },
        {
            "a key twice", """
            objects:
              - name: A
                name: B
            """, 3, "key 'name' appears twice"
        },
        {
            "broken YAML", """
            objects:
              - name: A
                components: [ { Probe: {} }
            """, 4, ""
        },
    };

    /// <summary>
    /// The line is counted after the raw string has lost its indentation. For "unknown field" the
    /// text runs objects 1, name 2, components 3, Probe 4, intValue 5, intValeu 6, so 6 is
    /// expected: the line of the bad key, not of the component. "broken YAML" expects 4, one past
    /// its three lines of text, because the component list is still open when the text ends. A row
    /// edited by adding or removing a YAML line needs its number changed too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_scene_fails_to_load_naming_file_and_line(string what, string yaml, int line, string message)
    {
        // Written for all rows though just the override row includes it. Box has a root with a
        // Probe and no children, which is why the path "Lid:Probe" fails there on the object 'Lid'
        // before the component matters.
        _folder.Prefab("Box", "name: Box\ncomponents:\n  - Probe: {}\n");
        // Scene returns the path of the file it wrote, and the exception is held to that same path
        // below.
        var file = _folder.Scene("Case", yaml);
        Host.AddScenes(new YamlSceneSource(_folder.Root));
        // The load is made directly on the runtime, so the exception comes out of this very call
        // and Assert.Throws can catch it. Assert.Throws wants exactly this type; a YAML or
        // reflection exception that escaped unwrapped would fail the row.
        var ex = Assert.Throws<SceneLoadException>(() => Host.Runtime.LoadSceneImmediate("Case"));
        // Assert.True is used in place of Assert.Equal so that a failure can print the row's name
        // and the loader's own message, not just two numbers.
        Assert.True(line == ex.Line, $"{what}: line {ex.Line}, expected {line}: {ex.Message}");
        Assert.Equal(file, ex.File);
        // Message carries the "file:line:" prefix while Problem holds the wording looked for
        // below. Changing the prefix format breaks this check and the log check together.
        Assert.StartsWith($"{file}:{line}:", ex.Message);
        // Contains and not Equal, so a row may give just the telling part, as "write it in quotes"
        // does for the unquoted colour.
        Assert.Contains(message, ex.Problem);
        // A failed load must be logged as an error as well as thrown, with the same place in the
        // log text.
        Assert.True(Host.LogCapture.Contains($"{file}:{line}:", LogLevel.Error));
    }

    /// <summary>
    /// A row holds its name, the scene text, the Box text, the line within Box and the expected
    /// wording. In the self-including row the prefab line is 3 (name 1, children 2, prefab 3), and
    /// "Box &gt; Box" is the chain of includes that led back to it. In the last row the wording
    /// ends "in prefab 'Box'", which shows that a path written in a prefab is looked up among the
    /// prefab's objects and not in the scene around it.
    /// </summary>
    public static TheoryData<string, string, string, int, string> PrefabCases => new()
    {
        {
            "fault inside a prefab", "objects:\n  - prefab: Box\n",
            "name: Box\ncomponents:\n  - Probe: { nope: 1 }\n", 3, "Probe has no field or property 'nope'"
        },
        {
            "prefab including itself", "objects:\n  - prefab: Box\n",
            "name: Box\nchildren:\n  - prefab: Box\n", 3, "prefab 'Box' includes itself (Box > Box)"
        },
        {
            "path from the including scene", "objects:\n  - prefab: Box\n",
            "name: Box\ncomponents:\n  - Probe: { obj: Room }\n", 3, "no object 'Room' in prefab 'Box'"
        },
    };

    /// <summary>
    /// Same load as above, but the exception must name the prefab file although the scene is what
    /// was asked for. The scene text is valid YAML in all three rows, so a result naming Case.yaml
    /// would mean the place was lost on the way out of the include.
    /// </summary>
    [Theory]
    [MemberData(nameof(PrefabCases))]
    public void A_fault_in_a_prefab_names_the_prefab_file(string what, string scene, string prefab, int line, string message)
    {
        _folder.Scene("Case", scene);
        // The prefab's path is the one kept; the path returned for the scene is dropped because no
        // row expects it.
        var file = _folder.Prefab("Box", prefab);
        Host.AddScenes(new YamlSceneSource(_folder.Root));
        var ex = Assert.Throws<SceneLoadException>(() => Host.Runtime.LoadSceneImmediate("Case"));
        // File and line are checked as a pair, since a line number means nothing against the wrong
        // file.
        Assert.True(file == ex.File && line == ex.Line, $"{what}: {ex.Message}");
        Assert.Contains(message, ex.Problem);
    }
}
