/*
 * Feeds generated text to the parsers of scenes, sounds, dialogue, sheets, hints, settings and
 * play scripts, and fails on an undocumented exception or on too much allocation. Each test hands
 * Fuzz a count, a maker of inputs, an action to try and a byte allowance. The makers use Pieces,
 * which strings fragments together, or Mutate, which edits a text from a corpus. An exception the
 * action does not catch ends the test at that input, so the catch clauses state which errors a
 * parser may raise. Inputs are drawn in sequence from one generator, so adding or removing a draw
 * changes the inputs after it.
 */
using System.Text;
using NightFair.Desktop.Scripting;
using NightFair.Engine;
using NightFair.Engine.Testing;
using NightFair.Game.EscapeSystem;

namespace NightFair.Game.Tests.Saves;

/// <summary>
/// The readers of the game's text files fed mutated real files and random text, with a fixed seed and
/// a fixed number of inputs each: they raise only their documented error and spend memory in proportion to their input.
/// </summary>
public class FuzzTests : IDisposable
{
    const int Seed = 2121;

    /// <summary>
    /// xUnit builds a new instance for every test, so the sink is registered before a test and
    /// taken out by Dispose after it.
    /// </summary>
    readonly CaptureLogSink _quiet = new();

    public FuzzTests()
    {
        // The readers log what they refuse; thousands of lines would only slow the run.
        Log.AddSink(_quiet);
    }

    public void Dispose() => Log.RemoveSink(_quiet);

    /// <summary>
    /// Fragments that mean something in YAML, such as anchors, aliases, lone brackets and quotes,
    /// block scalars and a merge key; joined at random they give broken nesting and dangling
    /// references.
    /// </summary>
    static readonly string[] YamlBits =
    {
        "&a ", "*a", "&b [", "*b", "[", "]", "{", "}", ": ", "- ", "\n", "\n  ", "  ", "'", "\"", "#", "!!str ", "|\n  ", ">-\n  ",
        "? ", ",", "~", "null", "0x7fffffff", "1e400", "\t", "%YAML 1.2\n", "---\n", "...\n", "\\", "\u3000", "🎆", "\r\n", "<<: *a\n",
    };

    static readonly string[] TextBits =
    {
        "#C", "[", "]", "[w0.1]", "[/w]", "[-]", "[ffb347]", "/", "\n", "0x0A", "＝", "//", ",", "\"", "\"\"", "\r\n", " ", "　", "提灯", "a", "é",
        "\0", "\uFFFF", "\uD800", "=", "#", "tap", "wait", "screenshot ", "drag ", "key Alt+", "1e309", "-0", "NaN", "999999999999",
    };

    /// <summary>
    /// Runs <paramref name="one"/> on a fixed number of generated inputs; each input's allocation is checked.
    /// A count, not a time budget: every run and every machine tries the same inputs.
    /// </summary>
    static void Fuzz(int inputs, Func<Random, string> make, Action<string> one, Func<string, long> allowedBytes)
    {
        var rng = new Random(Seed);
        for (int runs = 0; runs < inputs; runs++)
        {
            var input = make(rng);
            // Counting starts after make has run, so building the input is not charged to the
            // reader. It covers the current thread alone, so the action must do its work there to
            // be measured.
            long before = GC.GetAllocatedBytesForCurrentThread();
            one(input);
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(spent <= allowedBytes(input), $"{spent} bytes for an input of {input.Length} characters: {Preview(input)}");
        }
    }

    static string Preview(string s) => s.Length <= 200 ? s : s[..200] + "…";

    static string Pieces(Random rng, string[] bits, int most)
    {
        var sb = new StringBuilder();
        // The upper bound is exclusive, so there are 0 to most - 1 fragments and the empty text is
        // among the inputs.
        int n = rng.Next(most);
        for (int i = 0; i < n; i++) sb.Append(bits[rng.Next(bits.Length)]);
        return sb.ToString();
    }

    // A real file with a few cuts, repeats and pieces put in.
    static string Mutate(Random rng, string[] corpus, string[] bits)
    {
        var s = corpus[rng.Next(corpus.Length)];
        // One to five edits; a cut that leaves nothing ends the loop early.
        for (int m = rng.Next(1, 6); m > 0 && s.Length > 0; m--)
        {
            int at = rng.Next(s.Length);
            // The cases insert a fragment, cut, repeat a stretch, or insert one character below
            // U+3000. The repeat puts a copy in front of the original: "abcd" at 1 with length 2
            // becomes "abcbcd". Math.Min keeps a cut or repeat near the end inside the string.
            s = rng.Next(4) switch
            {
                0 => s[..at] + bits[rng.Next(bits.Length)] + s[at..],
                1 => s[..at] + s[Math.Min(s.Length, at + rng.Next(1, 40))..],
                2 => s[..at] + s.Substring(at, Math.Min(s.Length - at, rng.Next(1, 200))) + s[at..],
                _ => s[..at] + (char)rng.Next(0, 0x3000) + s[at..],
            };
        }
        return s;
    }

    static string[] Corpus(string folder, string pattern) =>
        Directory.GetFiles(Repo.Folder(folder), pattern).Select(File.ReadAllText).ToArray();

    [Fact]
    public void The_yaml_readers_raise_only_their_scene_error_and_stay_in_proportion()
    {
        var corpus = Corpus("scenes", "*.yaml").Concat(Corpus("prefabs", "*.yaml")).Concat(Corpus("sounds", "*.yaml")).ToArray();
        Fuzz(3000,
            rng => rng.Next(3) == 0 ? Pieces(rng, YamlBits, 400) : Mutate(rng, corpus, YamlBits),
            input =>
            {
                try { SceneNode.Parse(input, "fuzz.yaml"); }
                catch (SceneLoadException ex) { Assert.StartsWith("fuzz.yaml:", ex.Message); }
                // This call stands outside the try, so unlike the scene parser it has to accept
                // every input without raising anything.
                SoundTable.ParseYaml(input, "fuzz.yaml");
            },
            input => 64L * input.Length + 8_000_000);
    }

    [Fact]
    public void The_dialogue_tag_parser_with_the_player_name_never_fails_and_keeps_to_its_cap()
    {
        using var host = new TestHost();
        PlayerPrefs.Store = new MemoryPrefsStore();
        var ui = new GameObject("Text").AddComponent<UI_Text>();
        Fuzz(25000,
            rng =>
            {
                // Set inside the maker, so storing the name is not measured. One time in eight it
                // is a run of up to 99,999 characters, and since that length is not part of
                // input.Length the allowance does not grow with it.
                PlayerPrefs.SetString("キャラ名", rng.Next(8) == 0 ? new string('名', rng.Next(100_000)) : Pieces(rng, TextBits, 8));
                return Pieces(rng, TextBits, rng.Next(4) == 0 ? 3000 : 60);
            },
            input =>
            {
                // Seeded with the input's length, so inputs of equal length get the same tags and
                // these draws do not shift the outer sequence.
                var rng = new Random(input.Length);
                var line = new TextParameter { text = input };
                for (int i = rng.Next(40); i > 0; i--)
                {
                    var word = Pieces(rng, TextBits, 3);
                    line.tags.Add(new TextTag { target = rng.Next(3) == 0 ? word + "/" + Pieces(rng, TextBits, 4) : word, tag_code = Pieces(rng, TextBits, 3) + word });
                }
                foreach (bool skip in new[] { false, true })
                    Assert.True(ui.TextRebuild(line, skip).Length <= UI_Text.MaxLineChars);
                ui.TextLineSplit(input);
            },
            input => 600L * UI_Text.MaxLineChars + 40L * input.Length + 2_000_000);
    }

    [Fact]
    public void The_sheet_and_hint_readers_take_any_text()
    {
        var sheets = Corpus("sheets", "*.csv");
        var hints = Corpus("hint", "*.txt");
        var corpus = sheets.Concat(hints).ToArray();
        using var host = new TestHost();
        var dl = new GameObject("Hints").AddComponent<HintTextDL>();
        dl.splittags.Add("\n");
        var csv = new CSVReader();
        Fuzz(20000,
            rng => rng.Next(3) == 0 ? Pieces(rng, TextBits, 600) : Mutate(rng, corpus, TextBits),
            input =>
            {
                var rows = csv.ParseCSV(input);
                // A text of n characters holds at most n separators and so n + 1 cells: ",," gives
                // three.
                Assert.True(rows.Sum(r => r.Count) <= input.Length + 1);
                // One component serves all inputs, so its list is emptied first; otherwise entries
                // from earlier inputs would pile up.
                dl.datas.Clear();
                dl.DataDeserialize(input);
                HttpCsvLoader.SplitLines(input);
            },
            input => 200L * input.Length + 1_000_000);
    }

    [Fact]
    public void The_settings_and_script_parsers_raise_only_their_format_errors()
    {
        var dir = Directory.CreateTempSubdirectory("nf-fuzz-").FullName;
        try
        {
            var scripts = Directory.GetFiles(Path.Combine(Repo.Content(), "..", "scripts", "play"), "*.txt").Select(File.ReadAllText).ToArray();
            string[] settings = { "log_level = debug\npersistent_folder = ./p\ncache_folder = ~/c\nreachability = wifi\nwindow_size = 450x800\nfullscreen = false\n# note\n" };
            var path = Path.Combine(dir, "fuzz.settings");
            Fuzz(3000,
                rng => rng.Next(2) == 0 ? Mutate(rng, scripts, TextBits) : Mutate(rng, settings, TextBits),
                input =>
                {
                    try { InputScript.Parse(input, "fuzz.txt"); }
                    catch (ScriptFormatException) { }
                    // LoadFile takes a path, so every input overwrites the same file. Encoding
                    // turns a lone surrogate into U+FFFD, so here the settings reader gets that
                    // character where the script parser got the raw one.
                    File.WriteAllBytes(path, Encoding.UTF8.GetBytes(input));
                    try { new EngineSettings().LoadFile(path); }
                    catch (FormatException) { }
                },
                input => 100L * input.Length + 2_000_000);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
