/*
 * Checks the pixel size that RaylibPictures picks when it makes a picture, through MadeSize. The
 * size follows two inputs: the shared WindowScale, and the largest scale reported for that picture
 * through DrawnAt. Each test therefore sets WindowScale first, asks for sizes after that, and puts
 * the old value back in a finally block.
 */
using NightFair.Desktop.Raylib;
using NightFair.Engine.UI;

namespace NightFair.Engine.Tests.Desktop;

/// <summary>Large pictures are made at the size the window draws them, and larger once drawn larger.</summary>
[Collection(nameof(PictureSizeTests))]
public class PictureSizeTests
{
    static int _id = 9800;
    /// <summary>
    /// The counter gives each picture its own id, so a scale recorded for one does not count for
    /// another.
    /// </summary>
    static TextureInfo Png(int w, int h) => new(_id++, "p" + _id, "/art/p.png", w, h, missing: false);

    /// <summary>
    /// The first row scales by 450 / 640 = 0.703125, and 1136 * 0.703125 = 798.75 is rounded to
    /// 799. The last four rows expect the picture's full size.
    /// </summary>
    public static TheoryData<string, int, int, float, int, int> Cases => new()
    {
        { "a screen in a window smaller than the design", 640, 1136, 450f / 640f, 450, 799 },
        { "a close-up", 600, 700, 0.5f, 300, 350 },
        { "a screen at about the design's size", 640, 1136, 0.96f, 640, 1136 },
        { "a window larger than the design", 640, 1136, 1.5f, 640, 1136 },
        { "an item, small on one side", 400, 700, 0.5f, 400, 700 },
        { "an icon", 64, 64, 0.5f, 64, 64 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_picture_is_made_no_larger_than_the_window_draws_it(string what, int w, int h, float windowScale, int madeW, int madeH)
    {
        _ = what;
        float before = RaylibPictures.WindowScale;
        try
        {
            RaylibPictures.WindowScale = windowScale;
            Assert.Equal((madeW, madeH), RaylibPictures.MadeSize(Png(w, h), w, h));
        }
        finally { RaylibPictures.WindowScale = before; }
    }

    [Fact]
    public void Once_drawn_larger_than_the_window_a_picture_is_made_at_that_size_from_then_on()
    {
        float before = RaylibPictures.WindowScale;
        try
        {
            RaylibPictures.WindowScale = 0.5f;
            var zoomed = Png(640, 1136);
            var other = Png(640, 1136);
            RaylibPictures.DrawnAt(zoomed, 0.8f);
            RaylibPictures.DrawnAt(zoomed, 0.6f); // a smaller draw later does not shrink it again
            // The larger draw counts: 640 * 0.8 = 512 and 1136 * 0.8 = 908.8, rounded to 909.
            Assert.Equal((512, 909), RaylibPictures.MadeSize(zoomed, 640, 1136));
            Assert.Equal((320, 568), RaylibPictures.MadeSize(other, 640, 1136));
            RaylibPictures.DrawnAt(other, 3f); // drawn magnified: its own size, no more
            Assert.Equal((640, 1136), RaylibPictures.MadeSize(other, 640, 1136));
        }
        finally { RaylibPictures.WindowScale = before; }
    }
}
