/*
 * Checks what renderers and canvas graphics put into the UI's draw list. The constructor registers
 * a UiRenderer with a headless backend on the host, so a test builds its objects, steps a frame
 * and then reads the commands. Commands are matched to objects through their Owner, and their
 * rectangles are in window coordinates, where y runs down.
 */
using System.Numerics;
using NightFair.Engine;
using NightFair.Engine.Backends;
using NightFair.Engine.Canvas;
using NightFair.Engine.UI;

namespace NightFair.Game.Tests.Common;

/// <summary>What the faders and effects draw with: renderers and canvas graphics in the UI's draw list.</summary>
public class Rendering2DTests : CommonFixture
{
    readonly UiRenderer _renderer = new(new HeadlessRenderBackend());

    public Rendering2DTests()
    {
        _renderer.Background = Color.clear;
        Host.Host.AddRenderer(_renderer);
    }

    /// <summary>
    /// The query is lazy and reads the list when enumerated, so call it after the step whose
    /// drawing is wanted.
    /// </summary>
    IEnumerable<DrawCommand> DrawnBy(object owner) => _renderer.DrawList.Commands.Where(c => c.Owner == owner);

    [Fact]
    public void Sprite_renderers_draw_in_sorting_layer_then_order()
    {
        SortingLayers.Define("Back", "Front");
        SpriteRenderer front = null!, back = null!, later = null!;
        LoadScene("A", _ =>
        {
            front = new GameObject("Front").AddComponent<SpriteRenderer>();
            front.spriteName = "none/front";
            front.sortingLayerName = "Front";
            front.transform.position = new Vector3(320, 568, 0);
            back = new GameObject("Back").AddComponent<SpriteRenderer>();
            back.spriteName = "none/back";
            back.sortingOrder = 400;
            later = new GameObject("Later").AddComponent<SpriteRenderer>();
            later.spriteName = "none/later";
            later.sortingLayerName = "Front";
            later.sortingOrder = -3;
        });
        Host.Step();

        var order = _renderer.DrawList.Commands.Select(c => c.Owner).OfType<SpriteRenderer>().ToList();
        // The layer outranks the order: back comes first despite its 400. Within Front, -3 puts
        // later ahead of front, whose order is left unset.
        Assert.Equal(new[] { back, later, front }, order);
        // A missing picture draws its placeholder at its size, one pixel a unit, centred on the object.
        var quad = DrawnBy(front).Single();
        Assert.Equal(TextureLibrary.PlaceholderSize, quad.Dest.Width, 2);
        // The y of 568 is half the window height of 1136, so it is the same measured from the top
        // or the bottom.
        Assert.Equal((320f, 568f), (quad.Dest.X + quad.Dest.Width / 2, quad.Dest.Y + quad.Dest.Height / 2));
    }

    [Fact]
    public void A_canvas_graphic_shows_what_its_cut_out_range_leaves()
    {
        Image cover = null!;
        LoadScene("A", _ =>
        {
            cover = new GameObject("Cover").AddComponent<Image>();
            cover.color = new Color(0f, 0f, 0f, 0.8f);
        });

        Host.Step();
        Assert.Equal(0.8f, DrawnBy(cover).Single().Tint.a, 4);

        cover.material.SetFloat(Graphic.RangeProperty, 0.25f);
        Host.Step();
        // The range is the share cut away: 0.8 * (1 - 0.25) = 0.6.
        Assert.Equal(0.6f, DrawnBy(cover).Single().Tint.a, 4);

        cover.material.SetFloat(Graphic.RangeProperty, 1f);
        Host.Step();
        // With everything cut away no command is issued at all, rather than one with zero alpha.
        Assert.Empty(DrawnBy(cover));
    }

    [Fact]
    public void A_line_is_drawn_from_its_first_to_its_last_position()
    {
        LineRenderer line = null!;
        LoadScene("A", _ =>
        {
            line = new GameObject("Line").AddComponent<LineRenderer>();
            line.startWidth = line.endWidth = 4f;
        });
        line.SetPosition(0, new Vector3(100, 100, 0));
        line.SetPosition(1, new Vector3(140, 130, 0));
        Host.Step();

        var parts = DrawnBy(line).ToList();
        // The line is laid out as a row of small quads, so its ends are read from the first and
        // last of them.
        Assert.True(parts.Count > 2);
        var first = parts[0].Dest;
        var last = parts[^1].Dest;
        // Window y runs down: design y 100 is 1036 from the top.
        Assert.Equal((100f, 1036f), (first.X + first.Width / 2, first.Y + first.Height / 2));
        // Design y 130 is 1136 - 130 = 1006 from the top.
        Assert.Equal((140f, 1006f), (last.X + last.Width / 2, last.Y + last.Height / 2));
        Assert.All(parts, p => Assert.Equal(4f, p.Dest.Width, 3));
    }
}
