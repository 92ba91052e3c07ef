/*
 * Tests that the glyph atlas rasterises only characters it doesn't hold yet, keeps placed glyphs
 * intact when it grows, and gives the same pixels after the font file's pages are released. A last
 * test covers the running list of characters a face was asked for. The tests share the "game" face
 * from FontLibrary, and the two that rasterise return early if it has no font file.
 */
using NightFair.Desktop.Raylib;
using NightFair.Engine.UI;

namespace NightFair.Engine.Tests.UI;

public class GlyphAtlasTests
{
    [Fact]
    public void A_line_in_fresh_characters_rasterises_only_the_characters_it_adds()
    {
        var face = FontLibrary.Get("game");
        if (face.Missing) return; // no font on this machine: nothing to rasterise
        using var file = FontFile.Open(face.Path!)!;
        var atlas = new GlyphAtlasBuilder(file, face.Metrics!, 28);

        // Goes by runes, not chars, so a character stored as a surrogate pair counts as one code
        // point.
        static int[] Cps(string s) => s.EnumerateRunes().Select(r => r.Value).ToArray();
        // 32 to 126, the printable ASCII characters.
        Assert.Equal(95, atlas.Add(Enumerable.Range(32, 95).ToArray()));
        // A first line, then lines that bring a few new characters each among ones already there.
        Assert.Equal(5, atlas.Add(Cps("夏祭りの夜")));
        int before = atlas.Rasterised;
        // 夏, の and 夜 are already there; only に, 花 and 火 are new.
        Assert.Equal(3, atlas.Add(Cps("夏の夜に花火")));
        Assert.Equal(0, atlas.Add(Cps("花火の夜")));
        Assert.Equal(before + 3, atlas.Rasterised);
        // Equal totals mean that no glyph was rasterised twice.
        Assert.Equal(atlas.Rasterised, atlas.Count);

        // Glyphs already placed keep their place (and their pixels) when the atlas grows.
        var natsu = atlas[atlas.Index['夏']].Rec;
        int height = atlas.Height;
        // Takes up to 600 ideographs that the font has, enough to force the atlas to grow taller.
        var many = Enumerable.Range(0x4E00, 3000).Where(face.Metrics!.HasGlyph).Take(600).ToArray();
        atlas.Add(many);
        Assert.True(atlas.Height > height);
        Assert.Equal(natsu, atlas[atlas.Index['夏']].Rec);
        Assert.All(atlas.Index.Keys, cp => Assert.True(atlas[atlas.Index[cp]].Rec.Y + atlas[atlas.Index[cp]].Rec.Height <= atlas.Height));
        // A pixel takes two bytes and the second is read as its coverage. Counting pixels above
        // half coverage proves that the ink was carried over, not just the rectangle.
        int inked = 0;
        for (int y = (int)natsu.Y; y < natsu.Y + natsu.Height; y++)
            for (int x = (int)natsu.X; x < natsu.X + natsu.Width; x++)
                if (atlas.Pixels[(y * atlas.Width + x) * 2 + 1] > 128) inked++;
        Assert.True(inked > 20, "the character's ink is still in the grown atlas");
    }

    [Fact]
    public void A_font_file_whose_pages_were_let_go_still_reads_the_same_glyphs()
    {
        var face = FontLibrary.Get("game");
        if (face.Missing) return;
        using var file = FontFile.Open(face.Path!)!;
        int[] cps = "夏祭りの夜ABC".EnumerateRunes().Select(r => r.Value).ToArray();
        var before = new GlyphAtlasBuilder(file, face.Metrics!, 28);
        before.Add(cps);
        file.ReleasePages();
        // A second builder starts empty, so it has to read the outlines again after the release.
        var after = new GlyphAtlasBuilder(file, face.Metrics!, 28);
        Assert.Equal(cps.Length, after.Add(cps));
        Assert.Equal(before.Pixels, after.Pixels);
    }

    [Fact]
    public void A_face_hands_out_the_characters_it_was_asked_for_in_the_order_they_came()
    {
        var face = FontLibrary.Get("game");
        var got = new List<int>();
        // The face is shared and may already hold characters, so the test takes its current
        // position first and later asks only for what came after it.
        int taken = face.UsedSince(0, got);
        // Private-use characters: no other test asks the shared face for them.
        face.Use("\uE101\uE102" + (char)0x1F);
        // U+E102 is asked for again but is expected once in the list: a repeat adds no entry.
        face.Use("\uE102\uE103");
        got.Clear();
        int now = face.UsedSince(taken, got);
        // Filtered to this test's own characters, since others may have been added to the shared
        // face.
        Assert.Equal(new[] { 0xE101, 0xE102, 0xE103 }, got.Where(c => c is >= 0xE101 and <= 0xE103));
        got.Clear();
        Assert.Equal(now, face.UsedSince(now, got));
        Assert.Empty(got);
    }
}
