/*
 * Checks which images RaylibRenderBackend.SolidColour reports as one plain colour. Each case fills
 * a block of unmanaged memory with a colour, may alter one pixel, and wraps the block in a Raylib
 * Image. A null result means the picture is not treated as solid.
 */
using System.Runtime.InteropServices;
using NightFair.Desktop.Raylib;
using Raylib_cs;

namespace NightFair.Engine.Tests.Desktop;

/// <summary>A small picture of one colour is drawn as a filled rectangle; anything else stays a texture.</summary>
public class SolidPictureTests
{
    /// <summary>
    /// The number after the format is the index of the pixel to alter, or -1 for none.
    /// </summary>
    public static TheoryData<string, int, int, PixelFormat, int, bool> Cases => new()
    {
        { "one colour, the fade's black", 32, 32, PixelFormat.UncompressedR8G8B8A8, -1, true },
        { "one pixel", 1, 1, PixelFormat.UncompressedR8G8B8A8, -1, true },
        { "the last pixel differs", 32, 32, PixelFormat.UncompressedR8G8B8A8, 32 * 32 - 1, false },
        { "the first pixel differs", 8, 8, PixelFormat.UncompressedR8G8B8A8, 0, false },
        { "larger than a small picture", 65, 64, PixelFormat.UncompressedR8G8B8A8, -1, false },
        { "not four bytes a pixel", 16, 16, PixelFormat.UncompressedGrayAlpha, -1, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public unsafe void Only_a_small_picture_of_one_colour_is_drawn_as_a_rectangle(string what, int w, int h, PixelFormat format, int odd, bool solid)
    {
        _ = what;
        // Four bytes a pixel are allocated whatever the format says. Unmanaged memory does not
        // move, so the Image can hold a plain pointer until it is freed below.
        var px = (uint*)NativeMemory.Alloc((nuint)(w * h), 4);
        try
        {
            // Bytes R, G, B, A in memory.
            new Span<uint>(px, w * h).Fill(0xC0302010);
            // Differs from the fill by one in the red byte only.
            if (odd >= 0) px[odd] = 0xC0302011;
            var image = new Image { Data = px, Width = w, Height = h, Mipmaps = 1, Format = format };
            var colour = RaylibRenderBackend.SolidColour(image);
            Assert.Equal(solid, colour is not null);
            if (colour is Raylib_cs.Color c) Assert.Equal((0x10, 0x20, 0x30, 0xC0), (c.R, c.G, c.B, c.A));
        }
        finally { NativeMemory.Free(px); }
    }
}
