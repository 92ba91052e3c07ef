/*
 * Malformed or oversized YAML is fed both to SceneNode.Parse, which must throw with the right
 * line, and to SoundTable.ParseYaml, which must return null and log one error. Cases lists the
 * texts with their expected line and message, and Laughs builds nested aliases that grow tenfold
 * per level. The log sink is attached for each test and removed after it, so its entries belong to
 * that test.
 */
using System.Text;

namespace NightFair.Engine.Tests.Scenes;

/// <summary>Scene, prefab and sound-table files written to hurt: each is an error at its line, never a crash or a flood.</summary>
public class HostileYamlTests : IDisposable
{
    readonly CaptureLogSink _log = new();

    public HostileYamlTests() => Log.AddSink(_log);

    public void Dispose() => Log.RemoveSink(_log);

    static string Laughs(int levels)
    {
        var sb = new StringBuilder("l0: &l0 [x, x, x, x, x, x, x, x, x, x]\n");
        for (int i = 1; i <= levels; i++)
            sb.Append($"l{i}: &l{i} [").Append(string.Join(", ", Enumerable.Repeat($"*l{i - 1}", 10))).Append("]\n");
        return sb.ToString();
    }

    public static TheoryData<string, string, int, string> Cases => new()
    {
        { "an alias inside the node it names", "objects:\n  - &me\n    name: A\n    children: [*me]\n", 4, "alias '*me' is inside the node it names" },
        { "a list holding itself", "a: &x [1, [2, *x]]\n", 1, "alias '*x' is inside the node it names" },
        { "nesting ten thousand deep", "a: " + new string('[', 10_000) + new string(']', 10_000) + "\n", 1, "nested deeper than 100 levels" },
        { "maps nested deep", string.Concat(Enumerable.Range(0, 300).Select(i => new string(' ', i * 2) + "k:\n")), 101, "nested deeper than 100 levels" },
        { "aliases multiplying the document", Laughs(8), 6, "aliases repeat the document past 1000000 nodes" },
        { "an alias before its anchor", "a: *x\nb: &x 1\n", 1, "no anchor '&x' before this alias" },
        { "a syntax error", "a: [1, 2\nb: }\n", 1, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hostile_files_are_errors_at_their_line(string what, string yaml, int line, string problem)
    {
        // This text only labels the row in the test results.
        _ = what;
        var ex = Assert.Throws<SceneLoadException>(() => SceneNode.Parse(yaml, "hostile.yaml"));
        Assert.Equal(line, ex.Line);
        Assert.Contains(problem, ex.Problem);
        Assert.StartsWith("hostile.yaml:", ex.Message);

        // The sound table reads with the same reader: one error line, and the game plays on without it.
        Assert.Null(SoundTable.ParseYaml(yaml, "sounds.yaml"));
        // Exactly one error entry is allowed, so a bad file cannot fill the log.
        var logged = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error).Message;
        Assert.StartsWith($"audio: sounds.yaml line {line}: ", logged);
    }

    [Fact]
    public void Aliases_within_the_budget_still_share_their_node()
    {
        var doc = SceneNode.Parse(Laughs(4), "ok.yaml");
        // An alias gives the anchored node itself and not an equal copy; index 9 is the last of
        // the ten aliases to l3.
        Assert.Same(doc["l3"], doc["l4"]!.Items[9]);
        Assert.Equal(10, doc["l4"]!.Items.Count);
    }
}
