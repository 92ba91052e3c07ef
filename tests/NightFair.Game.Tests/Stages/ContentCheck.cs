/*
 * Finds content errors by comparing the stage scripts' source text, the scene yaml, the loaded
 * scene, the art and sound files and the sheets with one another. Stage is the way in for one
 * stage: it loads the scene, pulls names and line numbers out of the text with regular
 * expressions, tests each against the scene or the disk, and ends with Steps for the puzzle steps.
 * SheetOrder checks the sheets across all stages, while MissingSprites and Tree also serve objects
 * outside stages. Because scripts are read as text, a use is seen only if it is written in a shape
 * that the patterns know.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using NightFair.Engine;
using NightFair.Engine.UI;
using NightFair.Game.Common;

namespace NightFair.Game.Tests.Stages;

/// <summary>
/// Checks a stage scene against what its script and bindings use: close-ups, items (picture, close-up,
/// description), sounds, sprites, dialogue lines, dials and the puzzle steps the script reports. The
/// script's uses are read from its source; the scene is loaded as the game loads it, so a copy of a
/// scene placed in front of the repository's is checked the same way. Returns one line per problem.
/// </summary>
static class ContentCheck
{
    public static readonly string Sources = Path.GetFullPath(Path.Combine(Repo.Content(), "..", "src", "NightFair.Game", "stages"));

    /// <summary>The stage's own script files: its manager and the gimmicks named after the stage.</summary>
    public static string Source(int stage)
    {
        // Stage 1 gives "01", so Manager01.cs and each file with "St01" in its name are taken. The
        // ordinal sort makes the joined text independent of the order in which the directory lists
        // its files.
        string two = stage.ToString("00", CultureInfo.InvariantCulture);
        var files = Directory.GetFiles(Sources, "*.cs")
            .Where(p => Path.GetFileName(p) == $"Manager{two}.cs" || Path.GetFileName(p).Contains("St" + two, StringComparison.Ordinal))
            .OrderBy(p => p, StringComparer.Ordinal);
        return string.Join("\n", files.Select(File.ReadAllText));
    }

    /// <summary>
    /// The pattern must have one capture group, as group 1 is what is returned, each value once.
    /// </summary>
    static IEnumerable<string> Literals(string source, string pattern) =>
        Regex.Matches(source, pattern).Select(m => m.Groups[1].Value).Distinct();

    static bool ArtExists(string sprite) =>
        File.Exists(Repo.Folder("art", sprite + ".svg")) || File.Exists(Repo.Folder("art", sprite + ".png"));

    /// <summary>The line numbers of one call argument: a literal, a ternary's two literals or a named constant.</summary>
    static IEnumerable<int> LineNumbers(string arg, string source)
    {
        arg = arg.Trim();
        // For "flag ? 3 : 7" the part up to the question mark is dropped and the split at the
        // colon leaves 3 and 7. A part that is neither plain digits nor a const int with a numeric
        // value in the source yields nothing, so that use goes unchecked.
        if (arg.Contains('?')) arg = arg[(arg.IndexOf('?') + 1)..];
        foreach (var part in arg.Split(':'))
        {
            var p = part.Trim();
            if (int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) yield return n;
            else if (Regex.Match(source, @"const int " + Regex.Escape(p) + @"\s*=\s*(\d+)") is { Success: true } c)
                yield return int.Parse(c.Groups[1].Value, CultureInfo.InvariantCulture);
        }
    }

    /// <summary>(event, line) pairs the script starts a talk at.</summary>
    static HashSet<(string ev, int line)> UsedLines(string source, string stageText, string itemText)
    {
        // A set, so a line that several calls start at is checked once.
        var used = new HashSet<(string, int)>();
        void Add(string ev, string arg) { foreach (var n in LineNumbers(arg, source)) used.Add((ev, n)); }

        var opening = Regex.Match(source, @"openingLine:\s*(\d+)");
        if (Regex.IsMatch(source, @":\s*base\(\d")) Add(stageText, opening.Success ? opening.Groups[1].Value : "0");
        // The argument ends at the first comma or closing bracket and may hold no bracket itself,
        // so a call nested in the argument is not matched.
        foreach (Match m in Regex.Matches(source, @"\bTalk\(([^,;()]+)[,)]")) Add(stageText, m.Groups[1].Value);
        foreach (Match m in Regex.Matches(source, @"\bTextShow\((StageText|ItemText|""[^""]+""),\s*([^,;]+),"))
            Add(m.Groups[1].Value switch { "StageText" => stageText, "ItemText" => itemText, var s => s.Trim('"') }, m.Groups[2].Value);
        foreach (Match m in Regex.Matches(source, @"\bGiveItem\(""[^""]+"",\s*(?:(StageText|ItemText),\s*)?([^,;()]+)\)"))
            Add(m.Groups[1].Value == "StageText" ? stageText : itemText, m.Groups[2].Value);
        return used;
    }

    /// <param name="front">A folder whose scenes/ stand in front of the repository's (a test's broken copy).</param>
    public static List<string> Stage(PlayKit f, int stage, string? front = null)
    {
        var problems = new List<string>();
        string scene = "Stage" + stage.ToString("00", CultureInfo.InvariantCulture);
        void Fail(string what) => problems.Add(scene + ": " + what);
        // The checks below all need the loaded scene, so a failed load is reported as the stage's
        // one problem and the rest is skipped.
        try { f.Host.Load(scene); }
        catch (Exception ex)
        {
            Fail("does not load: " + ex.Message);
            return problems;
        }
        var game = EngineObject.FindObjectOfType<GameManager>();
        if (game is null)
        {
            Fail("has no stage script");
            return problems;
        }
        var all = f.Host.Runtime.AllObjects(true).ToList();
        // Close-ups are the direct children of up_screen, matched by exact name. Item close-ups
        // are looked up in the same set.
        var closeUps = new HashSet<string>();
        var upRoot = game.up_screen.transform;
        for (int i = 0; i < upRoot.childCount; i++) closeUps.Add(upRoot.GetChild(i).gameObject.name);
        string source = Source(stage);
        // The yaml is read besides the loaded objects because the patterns look for binding
        // arguments in text. The kit must have been built with the same front folder, or text and
        // objects would come from different copies.
        string yaml = SceneText(front, scene);

        // Close-ups the script opens and the bindings name.
        var opened = Literals(source, @"UpscreenShow\(""([^""]+)""")
            .Concat(Literals(yaml, @"arg:\s*(Up_\w+)"))
            .Concat(Literals(source, @"now_up\s*==\s*""(Up_\w+)"""));
        foreach (var up in opened.Distinct())
            if (!closeUps.Contains(up)) Fail($"no close-up '{up}'");

        // Items: picture, close-up and description.
        var setting = game.item.item_setting;
        // Names ending in "_u" are left out only when they come from the script's literals; one
        // found in the yaml or the item setting is still checked. Without a setting no names are
        // added from it, and each item found elsewhere fails for its description.
        var items = Literals(source, @"""(item_[A-Za-z0-9_]+)""").Where(i => !i.EndsWith("_u", StringComparison.Ordinal))
            .Concat(Literals(yaml, @"arg:\s*(item_\w+)"))
            .Concat(setting is null ? Enumerable.Empty<string>() : setting.data.list.Select(d => d.sprite_name))
            .Distinct();
        foreach (var item in items)
        {
            if (setting is null || setting.TextOf(item).Length == 0) Fail($"item '{item}' has no description");
            if (!ArtExists(game.item.sprite_folder + item)) Fail($"item '{item}' has no picture");
            if (!closeUps.Contains(item)) Fail($"item '{item}' has no close-up");
        }

        // Sounds.
        var sounds = Literals(source, @"AudioToolkit\.\w+\(""([^""]+)""")
            .Concat(Literals(source, @"Sound\s*=>\s*""([^""]+)"""));
        foreach (var sound in sounds.Distinct())
            if (!File.Exists(Repo.Folder("sounds", sound + ".yaml"))) Fail($"no sound '{sound}'");

        foreach (var missing in MissingSprites(all)) Fail(missing);

        // Dials: more pictures than the answer's largest digit.
        foreach (var dial in all.SelectMany(go => go.GetComponents<DialLock>()))
        {
            // A difference in length is reported once, and the loop below then compares only the
            // pairs that both lists have.
            if (dial.sprites.Count != dial.answers.Count) Fail($"dial '{dial.gameObject.name}' has {dial.sprites.Count} dials for {dial.answers.Count} digits");
            for (int i = 0; i < Math.Min(dial.sprites.Count, dial.answers.Count); i++)
                if ((dial.sprites[i]?.sprite.Count ?? 0) <= dial.answers[i])
                    Fail($"dial {i} of '{dial.gameObject.name}' cannot show {dial.answers[i]}");
        }

        // Dialogue: each used line exists and its talk reaches an End line before the next used line.
        string digit = stage.ToString(CultureInfo.InvariantCulture);
        // The fixed 0 in front gives the two-digit form for stages 0 to 9. The item event can be
        // renamed by an itemText argument in the script; otherwise it follows the stage number.
        string stageText = "ステージ0" + digit + "セリフ";
        string itemText = Regex.Match(source, @"itemText:\s*""([^""]+)""") is { Success: true } it ? it.Groups[1].Value : "アイテムゲット時St0" + digit;
        // Event names must be unique within the scene, since ToDictionary throws on a repeated
        // key.
        var events = game.stage_text.ToDictionary(e => e.event_name, e => e.parameters);
        foreach (var group in UsedLines(source, stageText, itemText).GroupBy(u => u.ev))
        {
            if (!events.TryGetValue(group.Key, out var lines))
            {
                Fail($"no dialogue event '{group.Key}'");
                continue;
            }
            // Sorted, so that each talk can be bounded by the start of the one after it.
            var starts = group.Select(g => g.line).OrderBy(n => n).ToList();
            for (int k = 0; k < starts.Count; k++)
            {
                // With talks starting at 0 and 5, the first must meet an End line somewhere in 0
                // to 4, and the last may run to the end of the event. A start beyond the lines or
                // on an End line is reported by itself and the next start is tried.
                int at = starts[k], next = k + 1 < starts.Count ? starts[k + 1] : lines.Count;
                if (at >= lines.Count) { Fail($"'{group.Key}' has no line {at}"); continue; }
                if (lines[at].character == SelectCharacter.End) { Fail($"'{group.Key}' line {at} is an End line"); continue; }
                bool ends = false;
                for (int i = at; i < next && !ends; i++) ends = lines[i].character == SelectCharacter.End;
                if (!ends) Fail($"the talk at '{group.Key}' line {at} runs into line {next} without an End line");
            }
        }

        // The common tap handlers report some stages' steps too.
        var common = Directory.GetFiles(Path.Combine(Sources, "..", "game", "engine"), "GameManager*.cs").Select(File.ReadAllText);
        // Only the step check sees the common handlers' text. Steps picks out keys with this
        // stage's prefix, so steps of other stages in those files do not count here.
        problems.AddRange(Steps(stage, source + "\n" + string.Join("\n", common)));
        return problems;
    }

    /// <summary>Sprites that objects show, animate or switch between and that have no picture.</summary>
    public static IEnumerable<string> MissingSprites(IEnumerable<GameObject> objects)
    {
        foreach (var go in objects)
        {
            // Empty names and "white" need no file. Names are made distinct per object, so a
            // sprite missing from two objects is reported for both, which tells where each use is.
            var names = new List<string>();
            foreach (var w in go.GetComponents<SpriteWidget>()) names.Add(w.spriteName);
            foreach (var c in go.GetComponents<SpriteController>()) for (int i = 0; i < c.sprite.Count; i++) names.Add(c.sprite[i]);
            foreach (var a in go.GetComponents<StateAnimator>())
                foreach (var st in a.states) if (st.clip is { } clip) names.AddRange(clip.sprites);
            foreach (var n in names.Where(n => n.Length > 0 && n != "white").Distinct())
                if (!ArtExists(n)) yield return $"'{go.name}' shows a missing sprite '{n}'";
        }
    }

    /// <summary>An object and everything below it, inactive ones too.</summary>
    public static IEnumerable<GameObject> Tree(GameObject root)
    {
        // The parent comes before its children, and the objects are produced lazily as the caller
        // walks them.
        yield return root;
        for (int i = 0; i < root.transform.childCount; i++)
            foreach (var go in Tree(root.transform.GetChild(i).gameObject)) yield return go;
    }

    static string SceneText(string? front, string scene)
    {
        // The front folder wins, and a scene that it lacks is taken from the repository. With no
        // file in either place the text is empty, so the yaml patterns find nothing.
        foreach (var root in new[] { front, Repo.Content() })
        {
            if (root is null) continue;
            var path = Path.Combine(root, "scenes", scene + ".yaml");
            if (File.Exists(path)) return File.ReadAllText(path);
        }
        return "";
    }

    // Sheets ------------------------------------------------------------------------------------------

    static List<string[]> Sheet(string name) =>
        File.ReadAllLines(Repo.Folder("sheets", name + ".csv")).Where(l => l.Length > 0).Select(l => l.Split(',')).ToList();

    /// <summary>The stage's PROGRESS rows in file order: (key, hint number).</summary>
    public static List<(string key, int hint)> Progress(int stage) =>
        Sheet("PROGRESS").Skip(1)
            .Where(r => r.Length >= 7 && r[6] == stage.ToString(CultureInfo.InvariantCulture))
            .Select(r => (r[0], int.Parse(r[5], CultureInfo.InvariantCulture))).ToList();

    /// <summary>Every step the script reports has its rows and hint texts, and every row of the stage is reported.</summary>
    static IEnumerable<string> Steps(int stage, string source)
    {
        string two = stage.ToString("00", CultureInfo.InvariantCulture);
        // A quoted key with the stage's prefix counts as reported wherever it stands in the text,
        // whatever call it is in.
        var reported = Literals(source, @"""(St" + two + @"_\w+)""").ToHashSet();
        // Keyed by the second column, which must be unique below the first row, or ToDictionary
        // throws.
        var objects = Sheet("OBJECTDATA").Skip(1).Where(r => r.Length >= 2).ToDictionary(r => r[1], r => r);
        var progress = Progress(stage).ToDictionary(p => p.key, p => p.hint);
        var hints = Sheet("HINT");
        foreach (var key in reported.OrderBy(k => k, StringComparer.Ordinal))
        {
            if (!objects.TryGetValue(key, out var o)) yield return $"Stage{two}: step '{key}' has no OBJECTDATA row";
            else if (o.Length < 4 || o[3] != two) yield return $"Stage{two}: step '{key}' is in section '{(o.Length > 3 ? o[3] : "")}' of OBJECTDATA";
            // Without a PROGRESS row there is no hint number to follow, so the HINT checks are
            // skipped for this key.
            if (!progress.TryGetValue(key, out int hint)) { yield return $"Stage{two}: step '{key}' has no PROGRESS row"; continue; }
            // HINT keeps its first row, so a hint number is used directly as an index and 0 is no
            // step's row. The space after the key matters: without it "St01_a" would also accept
            // the row of "St01_ab".
            if (hint <= 0 || hint >= hints.Count || !hints[hint][0].StartsWith(key + " ", StringComparison.Ordinal))
                yield return $"Stage{two}: HINT row {hint} is not the row of '{key}'";
            else if (hints[hint].Length < 4 || hints[hint][1].Length == 0 || hints[hint][3].Length == 0)
                yield return $"Stage{two}: HINT row {hint} of '{key}' lacks its hint or answer text";
        }
        // The opposite direction: rows in PROGRESS that no literal in the scripts matches.
        foreach (var key in progress.Keys.Where(k => !reported.Contains(k)))
            yield return $"Stage{two}: the script never reports '{key}', so its hint would show for ever";
        foreach (var file in new[] { "hint01", "hint02", "answer" })
        {
            // For stage 1 the prefixes are "hint01_01＝", "hint02_01＝" and "answer_01＝". The line
            // must be longer than its prefix, so an entry with nothing after the sign counts as
            // missing.
            string prefix = (file == "answer" ? "answer_" : file + "_") + two + "＝";
            if (!File.ReadLines(Repo.Folder("hint", file + ".txt")).Any(l => l.StartsWith(prefix, StringComparison.Ordinal) && l.Length > prefix.Length))
                yield return $"Stage{two}: {file}.txt has no text for the stage";
        }
    }

    /// <summary>The sheets' rows stand in stage order and the hint numbers count up from 1 with the HINT rows.</summary>
    public static List<string> SheetOrder()
    {
        var problems = new List<string>();
        var rows = Sheet("PROGRESS").Skip(1).ToList();
        var hints = Sheet("HINT");
        // Starts below the lowest stage, so rows of stage 0 pass.
        int lastStage = -1;
        for (int i = 0; i < rows.Count; i++)
        {
            int hint = int.Parse(rows[i][5], CultureInfo.InvariantCulture), stage = int.Parse(rows[i][6], CultureInfo.InvariantCulture);
            if (hint != i + 1) problems.Add($"PROGRESS row of '{rows[i][0]}' has hint number {hint}, not {i + 1}");
            if (stage < lastStage) problems.Add($"PROGRESS row of '{rows[i][0]}' (stage {stage}) stands after stage {lastStage}");
            // Keeps the highest stage met so far. For stages 1, 3, 2, 2 both rows of stage 2 are
            // reported, since one misplaced row does not lower the mark.
            lastStage = Math.Max(lastStage, stage);
            if (i + 1 < hints.Count && !hints[i + 1][0].StartsWith(rows[i][0] + " ", StringComparison.Ordinal))
                problems.Add($"HINT row {i + 1} is '{hints[i + 1][0]}', not the row of '{rows[i][0]}'");
        }
        // The one extra row is HINT's row 0, which belongs to no step; step rows begin at 1.
        if (hints.Count != rows.Count + 1) problems.Add($"HINT has {hints.Count} rows for {rows.Count} steps and the all-solved row");
        return problems;
    }
}
