/*
 * Checks where widgets, lines of text and glyphs end up, and how markup tags in a text are read.
 * Widget tests build their scene inside UiHost.Load and find the layout done when it returns; a
 * later change to a widget is laid out by the next Step. Text tests either build a TextLayout
 * directly or read the glyphs back from the draw list. Expected positions are plain arithmetic on
 * a 640 by 1136 screen, with y growing upwards for widgets, and on fixed glyph advances.
 */
using System.Numerics;
using NightFair.Engine.UI;

namespace NightFair.Engine.Tests.UI;

public class AnchorTests : IDisposable
{
    readonly UiHost _ui = new();
    public void Dispose() => _ui.Dispose();

    // Edges as (relative, absolute) pairs; NaN leaves an edge free. Expected: centre x, centre y, width, height.
    [Theory]
    [InlineData(0f, 10f, 0f, 20f, 1f, -10f, 1f, -20f, 320f, 568f, 620f, 1096f)] // stretched over the screen with margins
    [InlineData(0f, 0f, float.NaN, 0f, float.NaN, 0f, float.NaN, 0f, 50f, 0f, 100f, 40f)] // left edge only: size kept
    [InlineData(float.NaN, 0f, float.NaN, 0f, 1f, -20f, 1f, -30f, 570f, 1086f, 100f, 40f)] // top right corner
    [InlineData(0f, 0f, 1f, -92f, 1f, 0f, 1f, -30f, 320f, 1075f, 640f, 62f)] // a top bar: both vertical edges from the top
    [InlineData(0.5f, -50f, 0f, 0f, 0.5f, 50f, 0f, 80f, 320f, 40f, 100f, 80f)] // centred horizontally at the bottom
    public void Edges_follow_the_screen(float lr, float la, float br, float ba, float rr, float ra, float tr, float ta,
                                         float cx, float cy, float w, float h)
    {
        Widget? widget = null;
        _ui.Load(_ =>
        {
            widget = UiHost.Widget<RectWidget>("W", null, 0, 0, 100, 40);
            widget.anchorTarget = AnchorTarget.Screen;
            // An edge lies at relative * screen size + absolute. In the first case left is 10 and
            // right 640 - 10 = 630, so the centre is 320 and the width 620. With one edge set the
            // size stays: right at 620 and width 100 put the centre at 570. IsNaN is needed
            // because NaN equals nothing, itself included.
            if (!float.IsNaN(lr)) widget.leftAnchor = new EdgeAnchor(lr, la);
            if (!float.IsNaN(br)) widget.bottomAnchor = new EdgeAnchor(br, ba);
            if (!float.IsNaN(rr)) widget.rightAnchor = new EdgeAnchor(rr, ra);
            if (!float.IsNaN(tr)) widget.topAnchor = new EdgeAnchor(tr, ta);
        });
        var c = widget!.transform.position;
        Assert.Equal(cx, c.X, 3);
        Assert.Equal(cy, c.Y, 3);
        Assert.Equal(w, widget.width, 3);
        Assert.Equal(h, widget.height, 3);
    }

    [Fact]
    public void Anchors_to_a_parent_widget_follow_it_when_it_moves_and_resizes_and_size_the_collider()
    {
        RectWidget? parent = null, child = null;
        _ui.Load(_ =>
        {
            parent = UiHost.Widget<RectWidget>("Parent", null, 200, 300, 200, 100);
            child = UiHost.Widget<RectWidget>("Child", parent.transform, 0, 0, 10, 10);
            child.gameObject.AddComponent<BoxCollider2D>();
            child.SetAnchor(AnchorTarget.Parent, 8, 8, -8, -8);
        });
        // 8 is taken off at each edge: 200 - 16 by 100 - 16.
        Assert.Equal(new Vector2(184, 84), child!.size);
        parent!.width = 300;
        parent.transform.localPosition = new Vector3(400, 500, 0);
        // The new parent size and place reach the child and its collider in this step. The margins
        // are equal on opposite sides, so the child's centre stays on the parent's.
        _ui.Host.Step();
        Assert.Equal(new Vector2(284, 84), child.size);
        Assert.Equal(new Vector3(400, 500, 0), child.transform.position);
        Assert.Equal(new Vector2(284, 84), child.GetComponent<BoxCollider2D>()!.size);
    }

    [Fact]
    public void Screen_anchors_go_through_the_widgets_camera()
    {
        Widget? w = null;
        _ui.Load(_ =>
        {
            var cam = new GameObject("Cam");
            cam.transform.position = new Vector3(1000, 1000, -10);
            cam.AddComponent<Camera>();
            w = UiHost.Widget<RectWidget>("W", null, 0, 0, 50, 50);
            w.anchorTarget = AnchorTarget.Screen;
            w.leftAnchor = new EdgeAnchor(0, 0);
            // Only two edges are set, so the 50 by 50 size is kept and the centre lies 25 in from
            // the corner: 680 + 25 and 432 + 25. The camera's z of -10 does not carry over to the
            // widget.
            w.bottomAnchor = new EdgeAnchor(0, 0);
        });
        // The camera shows 680..1320 by 432..1568; the widget sits in its bottom-left corner.
        Assert.Equal(new Vector3(705, 457, 0), w!.transform.position);
    }
}

public class LabelLayoutTests : IDisposable
{
    readonly UiHost _ui = new();
    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Lays out one text without a scene. A width of 0 means no wrapping and maxLines 0 no limit on
    /// lines.
    /// </summary>
    static TextLayout Lay(string text, float width, float size = 20, int maxLines = 0, float spacingX = 0)
    {
        var l = new TextLayout();
        l.Build(text, FontLibrary.Get("game"), size, spacingX, 4, width, maxLines, true, new FixedAdvanceMeasure());
        return l;
    }

    /// <summary>
    /// Rebuilds each line from its glyphs, so markup tags, which have none, drop out.
    /// ConvertFromUtf32 also copes with codepoints that need two chars.
    /// </summary>
    static string[] Lines(TextLayout l) => Enumerable.Range(0, l.LineCount)
        .Select(i => string.Concat(l.Glyphs.Where(g => g.Line == i).Select(g => char.ConvertFromUtf32(g.Codepoint)))).ToArray();

    // Fixed advances: CJK 20, others 10 at size 20.
    [Theory]
    [InlineData("あいうえおかきくけこ", 100f, "あいうえお|かきくけこ")]
    [InlineData("one two three", 75f, "one two|three")]
    [InlineData("あいうえ。か", 100f, "あいうえ。|か")] // a full stop at the edge stays on its line
    [InlineData("あいうえお。か", 100f, "あいうえ|お。か")] // ... and takes the character before it down
    [InlineData("「あいうえ", 80f, "「あいう|え")]
    [InlineData("ab\ncd", 0f, "ab|cd")]
    [InlineData("[ff0000]あい[-]うえ", 40f, "あい|うえ")] // markup takes no room
    [InlineData("supercalifragilistic", 50f, "super|calif|ragil|istic")] // a word longer than the line is cut
    public void Wraps_lines(string text, float width, string expected)
    {
        // TrimEnd allows for a space left at the end of a wrapped line. At width 75, "one two"
        // takes 70 and fits, while "three" would need 50 more. At width 100, five CJK characters
        // fill a line; a full stop that comes sixth may not begin the next one, so the fifth goes
        // down with it.
        Assert.Equal(expected.Split('|'), Lines(Lay(text, width)).Select(s => s.TrimEnd()).ToArray());
    }

    [Fact]
    public void Growing_label_takes_the_height_of_its_lines_and_a_clamped_one_cuts_them()
    {
        Label? grow = null, clamp = null;
        _ui.Load(_ =>
        {
            // Width 100 holds five characters of 20, so the 15 make three lines. The starting
            // height of 10 is overridden.
            grow = UiHost.Widget<Label>("Grow", null, 100, 500, 100, 10);
            grow.fontSize = 20; grow.spacingY = 4; grow.overflow = LabelOverflow.ResizeHeight;
            grow.text = "あいうえおかきくけこさしすせそ";
            // A height of 44 is exactly two lines of 20 with one gap of 4, so the third line is
            // cut.
            clamp = UiHost.Widget<Label>("Clamp", null, 300, 500, 100, 44);
            clamp.fontSize = 20; clamp.spacingY = 4;
            clamp.text = grow.text;
        });
        // The gap counts between lines only, not after the last one: 68 in all.
        Assert.Equal(3 * 20 + 2 * 4, grow!.height);
        Assert.Equal(3, grow.lineCount);
        Assert.Equal(2, clamp!.lineCount);
        Assert.True(clamp.layout.Truncated);
        // The height must shrink as well as grow: two characters need one line of 20.
        grow.text = "あい";
        _ui.Host.Step();
        Assert.Equal(20, grow.height);
    }

    [Fact]
    public void Alignment_places_each_line_in_the_rectangle()
    {
        Label? l = null;
        _ui.Load(_ =>
        {
            l = UiHost.Widget<Label>("L", null, 320, 568, 200, 100);
            l.fontSize = 20; l.text = "ab\nabcd"; l.alignment = TextAlignment.MiddleRight;
        });
        _ui.Host.Step();
        // Single expects the label's text in one draw command. The line break has no glyph, so
        // g[0] begins the first line and g[2] the second.
        var glyphs = _ui.Renderer.DrawList.Commands.Single(c => c.Owner == l);
        var g = _ui.Renderer.DrawList.GlyphsOf(glyphs).ToArray();
        // Right edge at 420; "ab" is 20 wide, "abcd" 40; the two lines (40 high) are centred on 568.
        Assert.Equal(400, g[0].X, 3);
        Assert.Equal(380, g[2].X, 3);
        // The draw list measures y down from the top of the screen, hence the flip: the text block
        // starts at 1136 - 588 = 548. Glyph Y lies 0.88 of the font size below the top of its
        // line, giving 565.6 and 585.6.
        float top = 1136 - (568 + 20f);
        Assert.Equal(top + 20 * 0.88f, g[0].Y, 3);
        Assert.Equal(top + 20 + 20 * 0.88f, g[2].Y, 3);
    }

    [Fact]
    public void Text_that_has_not_changed_is_not_laid_out_again()
    {
        Label? l = null;
        _ui.Load(_ => { l = UiHost.Widget<Label>("L", null, 320, 568, 200, 100); l.text = "提灯"; });
        var before = l!.layout;
        _ui.Host.Step(3);
        // Counted for this thread only, so work on other threads does not disturb the zero. The
        // steps before it let the label settle first.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) l.ProcessText();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - allocated);
        Assert.Same(before, l.layout);
    }
}

public class MarkupTests
{
    // Tokens written as K(ind):payload; T text, C colour, P pop, W wait with seconds, E wait end.
    [Theory]
    [InlineData("plain", "T:plain")]
    [InlineData("a [ff8800]red[-] b", "T:a |C:ff8800ff|T:red|P|T: b")]
    [InlineData("[ff880080]half", "C:ff880080|T:half")]
    [InlineData("[w0.5]slow[/w]", "W:0.5|T:slow|E")]
    [InlineData("[w]none", "W:0|T:none")]
    [InlineData("[w=0.25]x", "W:0.25|T:x")]
    [InlineData("[world] [b]", "T:[world] [b]")] // other brackets are text
    [InlineData("open [ff0000 no close", "T:open [ff0000 no close")]
    [InlineData("a[ff0000\n]b", "T:a[ff0000\n]b")] // a tag does not span lines
    [InlineData("[ff0000][00ff00]x[-][-]", "C:ff0000ff|C:00ff00ff|T:x|P|P")]
    public void Parses_colour_and_wait_tags(string text, string expected)
    {
        // Text tokens are cut from the source by Start and Length, so wrong offsets fail here too.
        // The invariant culture keeps the point in 0.5 on machines that write a comma.
        var tokens = Markup.Parse(text).Select(t => t.Kind switch
        {
            MarkupKind.Text => "T:" + text.Substring(t.Start, t.Length),
            MarkupKind.PushColor => "C:" + Hex(t.Color),
            MarkupKind.PopColor => "P",
            MarkupKind.WaitStart => "W:" + t.Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => "E",
        });
        Assert.Equal(expected, string.Join("|", tokens));
    }

    /// <summary>
    /// Rounds before the cast, which alone would cut a channel a hair under its whole value down by
    /// one.
    /// </summary>
    static string Hex(Color c) => $"{(int)MathF.Round(c.r * 255):x2}{(int)MathF.Round(c.g * 255):x2}{(int)MathF.Round(c.b * 255):x2}{(int)MathF.Round(c.a * 255):x2}";

    [Theory]
    [InlineData("a [ff8800]red[-] [w0.1]b[/w]", "a red b")]
    [InlineData("[x] [ff0000", "[x] [ff0000")]
    public void Strip_leaves_what_is_shown(string text, string shown) => Assert.Equal(shown, Markup.Strip(text));

    [Fact]
    public void Colours_reach_the_glyphs_they_cover()
    {
        var l = new TextLayout();
        l.Build("a[ff0000]b[00ff00]c[-]d[-]e", FontLibrary.Get("game"), 20, 0, 0, 0, 0, true, new FixedAdvanceMeasure());
        var colors = l.Glyphs.Select(g => (g.Color.r, g.Color.g)).ToArray();
        // Colours nest like a stack: the first [-] brings red back for "d", the second the
        // starting colour for "e".
        Assert.Equal(new[] { (1f, 1f), (1f, 0f), (0f, 1f), (1f, 0f), (1f, 1f) }, colors);
    }
}
