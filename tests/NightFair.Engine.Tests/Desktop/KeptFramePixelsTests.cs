/*
 * Compares pairs of draw commands through RaylibRenderBackend.SamePixels, the check for whether a
 * drawn frame can be kept. Quad and Rect build commands from the few values under test and fix the
 * rest; the table is run both ways round, and a separate test varies clip, kind, owner and text. A
 * wrong true would leave a stale frame on screen, while a needless false only costs a redraw.
 */
using NightFair.Desktop.Raylib;
using NightFair.Engine.Backends;
using NightFair.Engine.UI;

namespace NightFair.Engine.Tests.Desktop;

/// <summary>
/// The window keeps a frame while the commands put the same pixels on screen: a quad placed on
/// whole pixels may move by less than one that rounds alike, a tint by less than a step of 255;
/// anything that changes a pixel makes the frame drawn anew.
/// </summary>
public class KeptFramePixelsTests
{
    static readonly TextureInfo Picture = TextureLibrary.Get("flow/title/back");

    /// <summary>
    /// Without tex the quad shows Picture, so the whole-pixel rule applies; the white texture has
    /// to be asked for, as it is drawn unrounded.
    /// </summary>
    static DrawCommand Quad(float x, float y, float w = 100, float h = 50, float rotation = 0, float alpha = 1f, TextureInfo? tex = null) => new()
    {
        Kind = DrawKind.Quad, Texture = tex ?? Picture, Source = new RectF(0, 0, 64, 64), Dest = new RectF(x, y, w, h),
        Rotation = rotation, Tint = new Color(1, 1, 1, alpha), Clip = -1,
    };

    static DrawCommand Rect(float x, float alpha = 1f) => new()
    {
        Kind = DrawKind.Rect, Dest = new RectF(x, 10, 80, 20), Tint = new Color(0.2f, 0.3f, 0.4f, alpha), Clip = -1,
    };

    /// <summary>
    /// Worked numbers: x 10.1 and 10.3 both round to 10, but 10.4 and 10.6 to 10 and 11. Alpha
    /// 0.5500 and 0.5505 are 140.25 and 140.38 of 255, the same step, while 0.556 is 141.78.
    /// </summary>
    public static TheoryData<string, DrawCommand, DrawCommand, bool> Cases => new()
    {
        { "quad moved within its rounded pixel", Quad(10.1f, 20.2f), Quad(10.3f, 20.4f), true },
        { "quad moved onto the next pixel", Quad(10.4f, 20f), Quad(10.6f, 20f), false },
        { "quad grown by a pixel", Quad(10f, 20f, h: 50.2f), Quad(10f, 20f, h: 50.7f), false },
        { "turned quad moved a little", Quad(10.1f, 20f, rotation: 15), Quad(10.2f, 20f, rotation: 15), false },
        { "quad turned", Quad(10f, 20f), Quad(10f, 20f, rotation: 1), false },
        { "alpha within one step of 255", Quad(10f, 20f, alpha: 0.5500f), Quad(10f, 20f, alpha: 0.5505f), true },
        { "alpha a step on", Quad(10f, 20f, alpha: 0.550f), Quad(10f, 20f, alpha: 0.556f), false },
        { "another picture", Quad(10f, 20f), Quad(10f, 20f, tex: TextureLibrary.Get("flow/title/moya")), false },
        { "white quad moved a fraction (drawn unrounded)", Quad(10.1f, 20f, tex: TextureLibrary.White), Quad(10.2f, 20f, tex: TextureLibrary.White), false },
        { "rect moved a fraction (drawn unrounded)", Rect(10.1f), Rect(10.2f), false },
        { "rect alpha within a step", Rect(10f, 0.8500f), Rect(10f, 0.8505f), true },
        { "rect alpha a step on", Rect(10f, 0.85f), Rect(10f, 0.86f), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Commands_count_the_same_only_when_their_pixels_are(string what, DrawCommand now, DrawCommand then, bool same)
    {
        // Asked both ways round, since the answer must not depend on which command is the older.
        Assert.True(same == RaylibRenderBackend.SamePixels(now, then), what);
        Assert.True(same == RaylibRenderBackend.SamePixels(then, now), what);
    }

    [Fact]
    public void A_command_in_another_clip_or_of_another_kind_is_not_the_same()
    {
        // Each copy changes only the named fields. Owner and Text play no part in a quad's pixels,
        // so a difference there must not force a redraw.
        var q = Quad(10, 20);
        Assert.False(RaylibRenderBackend.SamePixels(q, q with { Clip = 0 }));
        Assert.False(RaylibRenderBackend.SamePixels(q, q with { Kind = DrawKind.Rect }));
        Assert.True(RaylibRenderBackend.SamePixels(q, q with { Owner = new object(), Text = "who asked" }));
    }
}
