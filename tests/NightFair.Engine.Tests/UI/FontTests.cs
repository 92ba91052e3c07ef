/*
 * Builds small fonts in memory and uses them to test how FontLocator chooses a font file and how
 * text behaves when there is none. MiniFont.Build fills the tables, Sfnt packs them into one font
 * file, and Collection joins several such files into a TrueType collection. FontFallbackTests
 * writes the results under its own temp folder and feeds the locator scripted fontconfig answers,
 * so the outcome doesn't hang on the fonts installed on the machine. The last test swaps the
 * static FontLibrary.Locator and has to put it back.
 */
using System.Buffers.Binary;
using NightFair.Engine.UI;

namespace NightFair.Engine.Tests.UI;

/// <summary>Builds tiny TrueType files: every mapped character gets the same advance.</summary>
public static class MiniFont
{
    /// <summary>
    /// Glyph 0 is the missing glyph and the i-th character in sorted order gets glyph i + 1.
    /// Codepoints must be distinct and below 0xFFFF, because each is written as a 16-bit segment
    /// and 0xFFFF is taken by the closing one. Sorting matters: format 4 wants its segments in
    /// ascending order.
    /// </summary>
    public static byte[] Build(int unitsPerEm, int advance, params int[] codepoints)
    {
        var cps = codepoints.OrderBy(c => c).ToArray();
        int glyphs = cps.Length + 1;
        // Only the version, the magic number and the units per em at offset 18 are filled in; the
        // other head fields stay zero.
        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head, 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), (ushort)unitsPerEm);
        var hhea = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(hhea, 0x00010000);
        // Ascent is 88% and descent 12% of the em, by integer division: 880 and -120 for 1000
        // units, 1802 and -245 for 2048.
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), (short)(unitsPerEm * 88 / 100));
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), (short)-(unitsPerEm * 12 / 100));
        // The count of full metric records equals the glyph count, so hmtx needs no trailing list
        // of bare side bearings.
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), (ushort)glyphs);
        var maxp = new byte[6];
        // Version 0.5 is the six-byte form of maxp, which carries nothing but the glyph count.
        BinaryPrimitives.WriteUInt32BigEndian(maxp, 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), (ushort)glyphs);
        var hmtx = new byte[glyphs * 4];
        // The missing glyph gets half an em, which differs from the advances used below (500
        // against 600, 1024 against 2048), so a failed lookup shows up as a wrong width.
        for (int g = 0; g < glyphs; g++) BinaryPrimitives.WriteUInt16BigEndian(hmtx.AsSpan(g * 4), (ushort)(g == 0 ? unitsPerEm / 2 : advance));
        // cmap: one format-4 subtable, one segment per character and the closing 0xFFFF segment.
        int segs = cps.Length + 1;
        // 14 header bytes, four 2-byte values per segment and 2 bytes of padding: two characters
        // make 3 segments and 14 + 24 + 2 = 40 bytes.
        int sub = 14 + segs * 8 + 2;
        var cmap = new byte[4 + 8 + sub];
        // One encoding record, platform 3 encoding 1 (Windows, Unicode BMP), pointing at the
        // subtable at offset 12, right after the 4-byte header and this 8-byte record.
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), 1);
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);
        var s = cmap.AsSpan(12);
        BinaryPrimitives.WriteUInt16BigEndian(s, 4);
        BinaryPrimitives.WriteUInt16BigEndian(s[2..], (ushort)sub);
        BinaryPrimitives.WriteUInt16BigEndian(s[6..], (ushort)(segs * 2));
        // The extra 2 skips the reserved word between end and start codes. With 3 segments the
        // arrays begin at 14, 22, 28 and 34, and the last ends at 40, the subtable's length.
        int ends = 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, ranges = deltas + segs * 2;
        for (int i = 0; i < segs; i++)
        {
            int cp = i < cps.Length ? cps[i] : 0xFFFF;
            // A reader adds the delta to the character modulo 65536. For 'A' (65) as the first
            // character the delta is 65472, and 65 + 65472 wraps to glyph 1. The closing segment's
            // delta of 1 wraps 0xFFFF to glyph 0.
            int delta = i < cps.Length ? (i + 1 - cp) & 0xFFFF : 1;
            BinaryPrimitives.WriteUInt16BigEndian(s[(ends + i * 2)..], (ushort)cp);
            BinaryPrimitives.WriteUInt16BigEndian(s[(starts + i * 2)..], (ushort)cp);
            BinaryPrimitives.WriteUInt16BigEndian(s[(deltas + i * 2)..], (ushort)delta);
            // A zero range offset tells the reader to use the delta directly, without a glyph id
            // array.
            BinaryPrimitives.WriteUInt16BigEndian(s[(ranges + i * 2)..], 0);
        }
        // The tables are passed in ascending tag order, as an sfnt directory requires; Sfnt does
        // not sort them.
        return Sfnt(("cmap", cmap), ("head", head), ("hhea", hhea), ("hmtx", hmtx), ("maxp", maxp));
    }

    /// <summary>
    /// Lays out a 12-byte header, a 16-byte record per table, then the table data. Tags must have
    /// four ASCII characters. Checksums and the header's search fields stay zero.
    /// </summary>
    static byte[] Sfnt(params (string Tag, byte[] Data)[] tables)
    {
        int n = tables.Length;
        int at = 12 + n * 16;
        var offsets = new int[n];
        // Starts are rounded up to a multiple of 4, so 54 bytes of head take 56. The directory
        // still records the unpadded length.
        for (int i = 0; i < n; i++) { offsets[i] = at; at += (tables[i].Data.Length + 3) & ~3; }
        var o = new byte[at];
        BinaryPrimitives.WriteUInt32BigEndian(o, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(o.AsSpan(4), (ushort)n);
        for (int i = 0; i < n; i++)
        {
            var r = o.AsSpan(12 + i * 16);
            for (int k = 0; k < 4; k++) r[k] = (byte)tables[i].Tag[k];
            BinaryPrimitives.WriteUInt32BigEndian(r[8..], (uint)offsets[i]);
            BinaryPrimitives.WriteUInt32BigEndian(r[12..], (uint)tables[i].Data.Length);
            tables[i].Data.CopyTo(o, offsets[i]);
        }
        return o;
    }

    /// <summary>A collection of the given faces (the way system CJK fonts ship).</summary>
    public static byte[] Collection(params byte[][] faces)
    {
        // 12 header bytes and a 4-byte offset per face; with two faces the first one starts at 20.
        int header = 12 + faces.Length * 4;
        var offsets = new int[faces.Length];
        int at = header;
        for (int i = 0; i < faces.Length; i++) { offsets[i] = at; at += (faces[i].Length + 3) & ~3; }
        var o = new byte[at];
        // These four bytes are the ASCII tag "ttcf", which marks a collection.
        BinaryPrimitives.WriteUInt32BigEndian(o, 0x74746366);
        BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(8), (uint)faces.Length);
        for (int i = 0; i < faces.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(12 + i * 4), (uint)offsets[i]);
            faces[i].CopyTo(o, offsets[i]);
            // Table offsets in a collection count from the start of the file.
            int n = BinaryPrimitives.ReadUInt16BigEndian(o.AsSpan(offsets[i] + 4));
            for (int t = 0; t < n; t++)
            {
                var rec = o.AsSpan(offsets[i] + 12 + t * 16 + 8);
                // Sfnt wrote the offsets relative to its own file, so the face's position is
                // added. In a two-face collection, the first table of the first face moves from 12
                // + 5 * 16 = 92 to 112.
                BinaryPrimitives.WriteUInt32BigEndian(rec, BinaryPrimitives.ReadUInt32BigEndian(rec) + (uint)offsets[i]);
            }
        }
        return o;
    }
}

public class FontFallbackTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("nf-fonts-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Answers through the given function, null meaning no match, and keeps the patterns in the
    /// order they were asked so that tests can inspect them.
    /// </summary>
    sealed class FakeFontConfig(Func<string, (string, int)?> answer) : IFontConfig
    {
        public readonly List<string> Asked = new();
        public (string File, int Index)? Match(string pattern) { Asked.Add(pattern); return answer(pattern); }
    }

    string Write(string rel, byte[] data)
    {
        var p = Path.Combine(_dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, data);
        return p;
    }

    /// <summary>
    /// Both faces map 'A', but only the Japanese one has U+3042. They differ in units per em as
    /// well, so a test can tell which face was read.
    /// </summary>
    static readonly byte[] Latin = MiniFont.Build(1000, 600, 'A', 'B');
    static readonly byte[] Japanese = MiniFont.Build(2048, 2048, 'A', 0x3042);

    /// <summary>
    /// Gives a new locator per call but the same cache folder, so a test can see what a second
    /// locator does with files left by the first.
    /// </summary>
    FontLocator Locator(IFontConfig? fc) => new() { FontConfig = fc, CacheFolder = Path.Combine(_dir, "cache") };

    [Fact]
    public void A_face_inside_a_system_collection_is_written_out_as_its_own_file_once()
    {
        var ttc = Write("sys/NotoSansCJK-Regular.ttc", MiniFont.Collection(Latin, Japanese));
        // Index 1 is the second face of the collection, the Japanese one; the index also ends up
        // in the extracted file's name.
        var fc = new FakeFontConfig(_ => (ttc, 1));
        var src = Locator(fc).Locate(new FontLocator.Request("NotoSansJP", false));

        Assert.NotNull(src);
        Assert.Equal(FontOrigin.FontConfig, src!.Origin);
        Assert.Equal((ttc, 1), (src.OriginalPath, src.OriginalIndex));
        Assert.Equal(Path.Combine(_dir, "cache", "NotoSansCJK-Regular-1.ttf"), src.Path);
        Assert.False(SfntDirectory.IsCollection(src.Path));
        var m = TrueTypeMetrics.Read(src.Path);
        Assert.Equal(2048, m.UnitsPerEm);
        Assert.True(m.HasGlyph(0x3042));
        Assert.Equal(2048, m.AdvanceUnits(0x3042));
        Assert.StartsWith("Noto Sans CJK JP", fc.Asked[0]);

        // An unchanged write time after the second lookup shows that the extracted file was reused
        // rather than written again.
        var written = File.GetLastWriteTimeUtc(src.Path);
        var again = Locator(fc).Locate(new FontLocator.Request("NotoSansJP", false));
        Assert.Equal(src.Path, again!.Path);
        Assert.Equal(written, File.GetLastWriteTimeUtc(src.Path));
    }

    [Fact]
    public void A_match_without_the_familys_characters_gives_way_to_a_later_one_that_has_them()
    {
        var latin = Write("sys/Latin.ttf", Latin);
        var jp = Write("sys/Japanese.ttf", Japanese);
        // Patterns get the Latin file until one starts with ":lang=ja", so the locator must turn
        // down a readable font that lacks Japanese characters and go on asking.
        var fc = new FakeFontConfig(p => p.StartsWith(":lang=ja") ? (jp, 0) : (latin, 0));
        var src = Locator(fc).Locate(new FontLocator.Request("NotoSansJP", true));
        Assert.Equal(jp, src!.Path);
        Assert.Contains("weight=bold", fc.Asked[0]);

        // When nothing has them, the first readable match still serves for Latin text.
        var latinOnly = Locator(new FakeFontConfig(_ => (latin, 0))).Locate(new FontLocator.Request("NotoSansSC", false));
        Assert.Equal(latin, latinOnly!.Path);
    }

    [Theory]
    [InlineData(true, true, FontOrigin.DataFolder)]
    [InlineData(false, true, FontOrigin.NodeModules)]
    [InlineData(false, false, FontOrigin.FontConfig)]
    public void Data_folder_comes_before_the_npm_package_which_comes_before_fontconfig(bool inData, bool inNodeModules, FontOrigin expected)
    {
        // Fontconfig can answer in all three cases, so the expected origin proves precedence and
        // not mere availability.
        var l = Locator(new FakeFontConfig(_ => (Write("sys/Japanese.ttf", Japanese), 0)));
        l.DataFolder = Path.Combine(_dir, "data");
        l.NodeModulesRoots.Add(Path.Combine(_dir, "node_modules"));
        if (inData) Write("data/fonts/NotoSansJP_400Regular.ttf", Japanese);
        if (inNodeModules) Write("node_modules/@expo-google-fonts/noto-sans-jp/400Regular/NotoSansJP_400Regular.ttf", Japanese);
        Assert.Equal(expected, l.Locate(new FontLocator.Request("NotoSansJP", false))!.Origin);
    }

    /// <summary>
    /// The answer is a path line followed by a face index line; when the index is absent, as in the
    /// third case, it counts as 0.
    /// </summary>
    [Theory]
    [InlineData("/usr/share/fonts/NotoSansCJK.ttc\n2\n", "/usr/share/fonts/NotoSansCJK.ttc", 2)]
    [InlineData("/usr/share/fonts/DejaVuSans.ttf\n0", "/usr/share/fonts/DejaVuSans.ttf", 0)]
    [InlineData("/x.ttf\n", "/x.ttf", 0)]
    public void Reads_fc_match_answers(string output, string file, int index) =>
        Assert.Equal((file, index), FontLocator.ParseFcMatch(output));

    [Fact]
    public void Without_any_font_text_still_lays_out_and_the_face_is_reported_missing()
    {
        var capture = new CaptureLogSink();
        Log.AddSink(capture);
        // The locator is static and outlives this test, so it is saved here and restored in the
        // finally block. Reset follows both swaps so that faces resolved under the previous
        // locator are not kept.
        var before = FontLibrary.Locator;
        try
        {
            FontLibrary.Locator = () => Locator(new FakeFontConfig(_ => null));
            FontLibrary.Reset();
            var face = FontLibrary.Get("kit");
            Assert.True(face.Missing);
            Assert.True(capture.Contains("font 'kit' is missing"));
            var l = new TextLayout();
            l.Build("实名", face, 20, 0, 0, 0, 0, true, new FontMetricsMeasure());
            // Two characters at size 20 measure 40, one full em each, even though no font supplies
            // their advances.
            Assert.Equal(40, l.Width);
        }
        finally
        {
            FontLibrary.Locator = before;
            FontLibrary.Reset();
            Log.RemoveSink(capture);
        }
    }
}
