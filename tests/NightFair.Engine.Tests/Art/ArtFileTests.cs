/*
 * Reads the art folder of the source tree straight from disk and fails with the picture's name
 * when a file breaks a rule. ArtDir finds the folder, and AllArt turns it into a table from
 * picture name to pixel size, which the tests on buttons, portraits and READMEs query. The
 * plain-SVG test walks the files itself because it needs their whole content. OwnReadme splits the
 * pictures between the two README tests, so each picture is checked against one README. Nothing is
 * cached: each test reads the disk afresh.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace NightFair.Engine.Tests.Art;

/// <summary>
/// Checks on the hand-written SVG art under content/art: every file is a plain SVG the rasteriser can take
/// (whole-pixel size, no text, no filters, no outside images), buttons come in normal and pressed pairs of one
/// size and are large enough to tap, every speaker has its portraits, and the README lists every file with its size.
/// </summary>
public class ArtFileTests
{
    static readonly XNamespace Svg = "http://www.w3.org/2000/svg";

    // The glow and outline filters the art uses; the rasteriser draws these exactly.
    static readonly HashSet<string> RenderedFilterPrimitives =
        ["feGaussianBlur", "feFlood", "feComposite", "feMerge", "feMergeNode", "feMorphology", "feOffset", "feColorMatrix"];

    /// <summary>
    /// The name prefixes of the portrait files; a speaker added here needs at least two portraits
    /// before the tests pass.
    /// </summary>
    static readonly string[] Speakers = ["boku", "mama", "mamafuton", "yamato", "sakana", "yaoya", "kusuri", "fukubiki"];

    /// <summary>
    /// The compiler fills in the path of this source file, and the search climbs from there to the
    /// folder holding the solution file. The working directory plays no part, but the sources must
    /// still be where they were built.
    /// </summary>
    static string ArtDir([CallerFilePath] string here = "")
    {
        for (var d = new DirectoryInfo(Path.GetDirectoryName(here)!); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "NightFair.sln"))) return Path.Combine(d.FullName, "content", "art");
        throw new DirectoryNotFoundException("repository root not found");
    }

    /// <summary>Every SVG by its picture name ("ui/btn_back"), with its pixel size.</summary>
    static Dictionary<string, (int W, int H)> AllArt()
    {
        string art = ArtDir();
        var result = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(art, "*.svg", SearchOption.AllDirectories))
        {
            // Names use forward slashes on every system and lose the four characters of ".svg", so
            // ui\btn_back.svg becomes ui/btn_back.
            string name = Path.GetRelativePath(art, file).Replace('\\', '/');
            name = name[..^4];
            var root = XDocument.Load(file).Root!;
            result[name] = (Size(root, "width", name), Size(root, "height", name));
        }
        return result;
    }

    /// <summary>
    /// A failed check throws, so one picture with a bad size fails every test that calls AllArt.
    /// </summary>
    static int Size(XElement root, string attribute, string name)
    {
        string? text = root.Attribute(attribute)?.Value;
        Assert.False(text is null, $"{name}: the svg element has no {attribute}");
        // NumberStyles.None takes digits only: "96" passes, while "96px", "96.0" and "+96" fail.
        // "0" parses but is stopped by the test for more than zero.
        Assert.True(int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value > 0,
            $"{name}: {attribute} \"{text}\" is not a whole number of pixels");
        return value;
    }

    [Fact]
    public void Every_file_is_a_plain_svg_without_text_filters_or_outside_images()
    {
        string art = ArtDir();
        var files = Directory.GetFiles(art, "*.svg", SearchOption.AllDirectories);
        // Without this an empty folder would pass, since the loop would have nothing to check.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            string name = Path.GetRelativePath(art, file);
            var doc = XDocument.Load(file);
            // The name is compared with its namespace, so a root svg element without the SVG xmlns
            // fails too.
            Assert.Equal(Svg + "svg", doc.Root!.Name);
            Assert.NotNull(doc.Root.Attribute("viewBox"));
            foreach (var e in doc.Descendants())
            {
                Assert.False(e.Name == Svg + "text", $"{name}: <text> needs a font; draw shapes instead");
                // Filter primitives are known by their "fe" prefix, so feGaussianBlur passes and
                // feTurbulence fails. A new primitive has to be added to RenderedFilterPrimitives
                // first.
                if (e.Name.Namespace == Svg && e.Name.LocalName.StartsWith("fe", StringComparison.Ordinal))
                    Assert.True(RenderedFilterPrimitives.Contains(e.Name.LocalName), $"{name}: filter primitive {e.Name.LocalName} is not one the rasteriser draws the same everywhere");
                Assert.False(e.Name == Svg + "image", $"{name}: no embedded or outside images");
                // Catches elements that drawing programs add for themselves; attributes from other
                // namespaces are not looked at.
                Assert.False(e.Name.Namespace != Svg, $"{name}: element {e.Name} is outside the SVG namespace");
            }
            // Every local reference points at an element of the same file.
            var ids = doc.Descendants().Select(e => (string?)e.Attribute("id")).Where(i => i is not null).ToHashSet();
            // The raw text is searched, so references inside style text are found as well as those
            // in plain attributes.
            string text = File.ReadAllText(file);
            foreach (Match m in Regex.Matches(text, @"url\(#([^)]+)\)|href=""#([^""]+)"""))
            {
                // url(#glow) fills the first group and href="#glow" the second; either way the id
                // is glow.
                string id = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value;
                Assert.True(ids.Contains(id), $"{name}: reference to a missing element #{id}");
            }
        }
    }

    [Fact]
    public void Buttons_come_in_normal_and_pressed_pairs_of_one_size_large_enough_to_tap()
    {
        var art = AllArt();
        var buttons = art.Keys.Where(n => n.StartsWith("ui/btn_", StringComparison.Ordinal) && !n.EndsWith("_pressed", StringComparison.Ordinal)).ToList();
        // The loop below sees only buttons that exist, so a button missing together with its
        // pressed state has to be caught here.
        foreach (var required in new[] { "left", "right", "center", "tap", "back", "close", "menu", "hint", "wide" })
            Assert.Contains("ui/btn_" + required, buttons);
        foreach (var b in buttons)
        {
            Assert.True(art.ContainsKey(b + "_pressed"), $"{b} has no pressed state");
            Assert.Equal(art[b], art[b + "_pressed"]);
            Assert.True(art[b].W >= 64 && art[b].H >= 64, $"{b} is {art[b].W} x {art[b].H}, smaller than 64 x 64");
        }
        // The reverse check covers all art, not just buttons: any picture ending in _pressed needs
        // its normal state.
        foreach (var n in art.Keys.Where(n => n.EndsWith("_pressed", StringComparison.Ordinal)))
            Assert.True(art.ContainsKey(n[..^"_pressed".Length]), $"{n} has no normal state");
        // The lookup throws when a box is missing, so these pictures are required as well as
        // measured.
        foreach (var box in new[] { "ui/item_box", "ui/item_box_selected", "ui/item_select" })
            Assert.True(art[box].W >= 96 && art[box].H >= 96, $"{box} is smaller than 96 x 96");
        Assert.Equal((640, 96), art["ui/bar_top"]);
        Assert.Equal(640, art["ui/bar_bottom"].W);
    }

    [Fact]
    public void Every_speaker_has_a_normal_portrait_and_another_expression_all_of_one_size()
    {
        var art = AllArt();
        foreach (var speaker in Speakers)
        {
            // The underscore after the speaker keeps mama from claiming the portraits of
            // mamafuton. Names with a further underscore, such as mama_normal_2, are not counted
            // as expressions.
            var faces = art.Keys.Where(n => n.StartsWith($"portraits/{speaker}_", StringComparison.Ordinal)
                                            && !n[$"portraits/{speaker}_".Length..].Contains('_')).ToList();
            Assert.Contains($"portraits/{speaker}_normal", faces);
            Assert.True(faces.Count >= 2, $"{speaker} has only {faces.Count} expression(s)");
        }
        // Goes by folder rather than by speaker, so portraits of someone not in Speakers must have
        // this size too.
        foreach (var p in art.Where(kv => kv.Key.StartsWith("portraits/", StringComparison.Ordinal)))
            Assert.Equal((360, 480), p.Value);
    }

    /// <summary>Folders of art that keep their own README (the stage and story art) list their files there.</summary>
    static string? OwnReadme(string name)
    {
        // For a picture directly under the art folder this is the picture's own name; no README is
        // found there, so it belongs to the main one.
        string top = name.Split('/')[0];
        string path = Path.Combine(ArtDir(), top, "README.md");
        return File.Exists(path) ? path : null;
    }

    [Fact]
    public void Folders_with_their_own_readme_list_every_file_in_it()
    {
        foreach (var group in AllArt().Keys.Where(n => OwnReadme(n) is not null).GroupBy(OwnReadme))
        {
            string readme = File.ReadAllText(group.Key!);
            foreach (var name in group)
            {
                // Drops the first folder only: stage/a/b becomes a/b. The README may use this
                // short form or the full name.
                string inFolder = name[(name.IndexOf('/') + 1)..];
                Assert.True(readme.Contains(inFolder, StringComparison.Ordinal) || readme.Contains(name, StringComparison.Ordinal),
                    $"{Path.GetRelativePath(ArtDir(), group.Key!)} does not list {name}");
            }
        }
    }

    [Fact]
    public void The_readme_lists_every_file_with_its_size()
    {
        var art = AllArt().Where(kv => OwnReadme(kv.Key) is null).ToDictionary(kv => kv.Key, kv => kv.Value);
        string readme = File.ReadAllText(Path.Combine(ArtDir(), "README.md"));
        // A row with ui/bar_top in backquotes and 640 × 96 gives that name and the pair (640, 96).
        // The sign must be ×; a row written with the letter x is not read, and its picture is
        // reported as unlisted. A name listed twice makes ToDictionary throw.
        var rows = Regex.Matches(readme, @"^\| `([^`]+)` \| (\d+) × (\d+) \|", RegexOptions.Multiline)
            .ToDictionary(m => m.Groups[1].Value, m => (int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)));
        foreach (var (name, size) in art)
        {
            Assert.True(rows.ContainsKey(name), $"README does not list {name}");
            Assert.Equal(size, rows[name]);
        }
        // Pictures in folders with their own README were filtered out above, so a row for one of
        // them here fails as well.
        foreach (var name in rows.Keys)
            Assert.True(art.ContainsKey(name), $"README lists {name}, which does not exist");
    }
}
