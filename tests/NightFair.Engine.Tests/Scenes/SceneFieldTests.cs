/*
 * Checks how values written in a scene file reach component fields, object properties and
 * transforms. Most tests go through LoadWith, which writes a fixed scene with one field filled in,
 * loads it and hands back the Probe on object "O". The table test turns the result into text with
 * Describe, so one list of strings can cover numbers, colours, vectors, lists and references
 * alike. Tests that need another layout write their own "Case" scene into the same scratch folder.
 */
using System.Collections;
using System.Globalization;
using NightFair.Engine;

namespace NightFair.Engine.Tests.Scenes;

public class SceneFieldTests : SceneTestBase
{
    readonly SceneFolder _folder = new();

    /// <summary>
    /// Host first, then the folder its scene came from.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        _folder.Dispose();
    }

    /// <summary>Loads a scene whose object "O" has a Probe with one field set, beside objects to refer to.</summary>
    Probe LoadWith(string field, string value)
    {
        // With $$ a single brace stays plain YAML and only double braces are filled in. The value
        // goes in as it stands, so quotes in a row belong to the YAML. Other and its inactive
        // Child are there as reference targets, and the line positions of this template are
        // counted on by the raw node test.
        _folder.Scene("Case", $$"""
            objects:
              - name: Other
                components:
                  - Probe: {}
                  - Receiver: {}
                children:
                  - name: Child
                    active: false
                    components:
                      - Probe: {}
              - name: O
                components:
                  - Probe:
                      {{field}}: {{value}}
            """);
        Host.AddScenes(new YamlSceneSource(_folder.Root));
        Host.Load("Case");
        return Get<Probe>("O");
    }

    /// <summary>
    /// Each row is a field, its YAML and the text Describe should give. 0x1F is read as
    /// hexadecimal, 1*16+15 = 31. The colour's last pair 80 is 128, and 128/255 gives the alpha
    /// 0.502; without that pair alpha is 1. A v3 given two numbers gets z = 0. Speed is written as
    /// 4 and must read back as 40, so it has to be set through the property's own code.
    /// </summary>
    public static TheoryData<string, string, string> Values => new()
    {
        { "intValue", "-42", "-42" },
        { "intValue", "0x1F", "31" },
        { "longValue", "9000000000", "9000000000" },
        { "byteValue", "255", "255" },
        { "floatValue", "1.5", "1.5" },
        { "floatValue", "3", "3" },
        { "doubleValue", "-2.25e2", "-225" },
        { "boolValue", "true", "True" },
        { "text", "hello there", "hello there" },
        { "text", "\"42\"", "42" },
        { "text", "''", "" },
        { "text", "~", "null" },
        { "mood", "Sleepy", "Sleepy" },
        { "sides", "[Left, Top]", "Left, Top" },
        { "colour", "\"#ff000080\"", "RGBA(1, 0, 0, 0.502)" },
        { "colour", "\"#00ff00\"", "RGBA(0, 1, 0, 1)" },
        { "v2", "[1, 2]", "<1, 2>" },
        { "v3", "[1, 2]", "<1, 2, 0>" },
        { "v3", "[1, 2, -3.5]", "<1, 2, -3.5>" },
        { "v4", "[1, 2, 3, 4]", "<1, 2, 3, 4>" },
        { "numbers", "[3, 1, 2]", "[3, 1, 2]" },
        { "words", "[a, \"b c\"]", "[a, b c]" },
        { "maybe", "~", "null" },
        { "maybe", "3", "3" },
        { "obj", "Other/Child", "Other/Child (GameObject)" },
        { "trans", "Other/Child", "Other/Child (Transform)" },
        { "probe", "Other", "Other (Probe)" },
        { "probe", "\"Other/Child:Probe\"", "Other/Child (Probe)" },
        { "receiver", "Other", "Other (Receiver)" },
        { "obj", "~", "null" },
        { "transforms", "[Other, Other/Child, O]", "[Other (Transform), Other/Child (Transform), O (Transform)]" },
        { "entry", "{key: door, value: 3}", "Entry { key = door, value = 3 }" },
        { "entries", "[{key: a}, {value: 2}]", "[Entry { key = a, value = 0 }, Entry { key = , value = 2 }]" },
        { "range", "{min: 1, max: 2.5}", "Range { min = 1, max = 2.5 }" },
        { "hidden", "12", "12" },
        { "Speed", "4", "40" },
        { "enabled", "false", "False" },
    };

    /// <summary>
    /// References come out with their path and type, so a row shows both which object was found and
    /// which part of it the field's type picked: "Other/Child" becomes a GameObject for obj and a
    /// Transform for trans. Child being inactive does not keep it from being found.
    /// </summary>
    [Theory]
    [MemberData(nameof(Values))]
    public void A_field_of_each_kind_takes_its_value(string field, string yaml, string expected)
    {
        var p = LoadWith(field, yaml);
        // GetField and GetProperty with just a name see public members, so the value of "hidden"
        // is read through the Hidden property. Other names are tried as a field first and then as
        // a property; a row with a misspelt name ends in a null reference at the last step.
        object? actual = field switch
        {
            "hidden" => p.Hidden,
            "enabled" => p.enabled,
            _ => typeof(Probe).GetField(field) is { } f ? f.GetValue(p) : typeof(Probe).GetProperty(field)!.GetValue(p),
        };
        Assert.Equal(expected, Describe(actual));
    }

    [Fact]
    public void Fields_left_out_keep_their_defaults()
    {
        // One unrelated field is set so that the Probe is still filled from the file. The 7 left
        // in maybe differs from the table row where "~" is written and gives null: leaving a key
        // out and writing null are two different things.
        var p = LoadWith("intValue", "1");
        Assert.Equal("default", p.text);
        Assert.Equal(Color.white, p.colour);
        Assert.Equal(7, p.maybe);
    }

    [Fact]
    public void A_scene_node_field_gets_its_part_of_the_file_with_lines()
    {
        // The value starts with a line break, so the map lands on the lines after "raw:". Its
        // indentation must stay deeper than that key, as the template does not indent inserted
        // lines.
        var p = LoadWith("raw", """

                        clips:
                          - { name: open, frames: [0, 1, 2] }
                          - { name: shut }
            """);
        var raw = p.raw!;
        Assert.True(raw.IsMap);
        var clips = raw["clips"]!;
        Assert.Equal(2, clips.Items.Count);
        Assert.Equal("shut", clips.Items[1]["name"]!.AsString());
        Assert.Equal(new[] { 0, 1, 2 }, clips.Items[0]["frames"]!.Items.Select(i => i.AsInt()));
        Assert.Equal(17, clips.Items[1].Line);
        Assert.EndsWith("Case.yaml", raw.File);
    }

    /// <summary>
    /// Both objects take their entry from one anchored YAML map, and each must end up with its own
    /// copy of the content.
    /// </summary>
    [Fact]
    public void An_anchored_value_can_be_used_again_by_alias()
    {
        _folder.Scene("Case", """
            objects:
              - name: A
                components:
                  - Probe: { entry: &door {key: door, value: 3} }
              - name: B
                components:
                  - Probe: { entry: *door }
            """);
        Host.AddScenes(new YamlSceneSource(_folder.Root));
        Host.Load("Case");
        Assert.Equal(Get<Probe>("A").entry, Get<Probe>("B").entry);
        // Equal but not the same object, so a change to A's entry at run time cannot show up in
        // B's.
        Assert.NotSame(Get<Probe>("A").entry, Get<Probe>("B").entry);
    }

    /// <summary>
    /// The scene has no components, so this covers the keys of the object itself, for a root and
    /// for an inactive child.
    /// </summary>
    [Fact]
    public void Object_keys_set_name_state_and_transform()
    {
        _folder.Scene("Case", """
            objects:
              - name: Box
                tag: Player
                layer: 5
                position: [10, 20, 3]
                scale: [2, 3]
                rotation: 45
                children:
                  - name: Inner
                    active: false
                    position: [1, 1]
                    scale: 0.5
            """);
        Host.AddScenes(new YamlSceneSource(_folder.Root));
        Host.Load("Case");
        var box = Host.Require("Box");
        Assert.Equal(("Player", 5), (box.tag, box.layer));
        Assert.Equal(new System.Numerics.Vector3(10, 20, 3), box.transform.localPosition);
        // The third axis that was left out is 1 for scale but 0 for position, as Inner's position
        // shows below. A zero here would flatten the object.
        Assert.Equal(new System.Numerics.Vector3(2, 3, 1), box.transform.localScale);
        Assert.Equal(45f, box.transform.localRotation);
        var inner = box.transform.Find("Inner")!;
        Assert.False(inner.gameObject.activeSelf);
        Assert.Equal(new System.Numerics.Vector3(1, 1, 0), inner.localPosition);
        // A single number for scale applies to all three axes, so 0.5 gives (0.5, 0.5, 0.5).
        Assert.Equal(new System.Numerics.Vector3(0.5f), inner.localScale);
    }

    /// <summary>
    /// The order of the arms matters. A string is also a sequence of characters, so it must be
    /// caught before IEnumerable or "42" would print as "[4, 2]". Vectors come before IFormattable
    /// so that their spacing is made uniform, with one space after each comma. Lists call Describe
    /// again for each item, which lets references inside a list print their path. The invariant
    /// culture keeps 1.5 from becoming "1,5" on some machines; a bool is not IFormattable and falls
    /// to the last arm.
    /// </summary>
    static string Describe(object? v) => v switch
    {
        null => "null",
        string s => s,
        GameObject go => $"{go.transform.GetPath()} (GameObject)",
        Component c => $"{c.transform.GetPath()} ({c.GetType().Name})",
        float f => f.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        System.Numerics.Vector2 or System.Numerics.Vector3 or System.Numerics.Vector4 => ((IFormattable)v).ToString("G", CultureInfo.InvariantCulture).Replace(" ", "").Replace(",", ", "),
        IEnumerable e => "[" + string.Join(", ", e.Cast<object?>().Select(Describe)) + "]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}
