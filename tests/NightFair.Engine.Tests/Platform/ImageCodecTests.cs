/*
 * Tests the PNG and JPEG codecs and the screen capture that feeds them. PNG is lossless, so its
 * tests compare exact pixels, and MakePng builds small files by hand in layouts and with damage
 * that the decoder must handle. JPEG loses detail, so its output goes through BaselineJpegReader,
 * a separate decoder below, and the mean error is held under a limit. That reader walks the
 * segments to collect its tables, then decodes the scan block by block into planes and turns those
 * into RGBA.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using NightFair.Engine.Testing;

namespace NightFair.Engine.Tests.Platform;

public class ImageCodecTests
{
    /// <summary>
    /// Fills all four channels, alpha included, with random bytes; the seed makes the picture
    /// repeatable.
    /// </summary>
    static PixelImage Noise(int w, int h, int seed)
    {
        var img = new PixelImage(w, h);
        new Random(seed).NextBytes(img.rgba);
        return img;
    }

    static PixelImage Gradient(int w, int h)
    {
        var img = new PixelImage(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int p = (y * w + x) * 4;
                // Max keeps a picture one pixel wide from dividing by zero. At w = 13 the last
                // column gives 12 * 255 / 12 = 255, so the ramp spans the whole range.
                img.rgba[p] = (byte)(x * 255 / Math.Max(1, w - 1));
                img.rgba[p + 1] = (byte)(y * 255 / Math.Max(1, h - 1));
                img.rgba[p + 2] = (byte)((x + y) * 127 / Math.Max(1, w + h - 2));
                img.rgba[p + 3] = 255;
            }
        return img;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 5)]
    [InlineData(17, 9)]
    [InlineData(64, 64)]
    public void Png_round_trips_every_pixel(int w, int h)
    {
        foreach (var img in new[] { Noise(w, h, w * 31 + h), Gradient(w, h) })
        {
            var back = Png.Decode(Png.Encode(img));
            Assert.Equal((w, h), (back.width, back.height));
            Assert.Equal(img.rgba, back.rgba);
        }
    }

    // A PNG in any layout, for the reader: raw scanlines, each with filter byte 0.
    static byte[] MakePng(int w, int h, byte colorType, byte depth, byte[] scanlines, byte[]? plte = null, byte[]? trns = null)
    {
        // Nothing here checks that the scanlines fit the size and layout, which lets the broken
        // cases below pass data that does not.
        using var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // IHDR is 13 bytes: width, height, depth and colour type, then compression, filter and
        // interlace methods, which stay 0.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = depth;
        ihdr[9] = colorType;
        Chunk(ms, "IHDR", ihdr);
        // The order matters: PNG wants the palette before tRNS, and both before the image data.
        if (plte is not null) Chunk(ms, "PLTE", plte);
        if (trns is not null) Chunk(ms, "tRNS", trns);
        using var z = new MemoryStream();
        // Disposing the zlib stream writes its tail, so this must happen before ToArray.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(scanlines);
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes one chunk: a big-endian data length, a four-letter type, the data and a checksum.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        var crc = new System.IO.Hashing.Crc32();
        // The checksum covers the type and the data but not the length, so it starts at byte 4 of
        // the head.
        crc.Append(head.AsSpan(4));
        crc.Append(data);
        var c = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc.GetCurrentHashAsUInt32());
        s.Write(c);
    }

    /// <summary>
    /// The first byte of each scanline is the filter. Small grey depths are stretched to 0..255:
    /// the 4-bit byte F8 holds 15 and 8, which become 15 * 17 = 255 and 8 * 17 = 136. 16-bit
    /// samples keep their high byte, so 1, 0xFF reads as 1. The palette byte 0001_0000 holds the
    /// indices 0 and 1, and tRNS gives alpha for each entry.
    /// </summary>
    public static TheoryData<string, byte[], byte[]> Layouts => new()
    {
        // 2x1 pixels each; expected RGBA of both.
        { "grey 1-bit", MakePng(2, 1, 0, 1, [0, 0b1000_0000]), [255, 255, 255, 255, 0, 0, 0, 255] },
        { "grey 4-bit", MakePng(2, 1, 0, 4, [0, 0xF8]), [255, 255, 255, 255, 136, 136, 136, 255] },
        { "grey 8-bit with a transparent value", MakePng(2, 1, 0, 8, [0, 7, 9], trns: [0, 7]), [7, 7, 7, 0, 9, 9, 9, 255] },
        { "grey+alpha 8-bit", MakePng(2, 1, 4, 8, [0, 10, 20, 30, 40]), [10, 10, 10, 20, 30, 30, 30, 40] },
        { "RGB 8-bit", MakePng(2, 1, 2, 8, [0, 1, 2, 3, 4, 5, 6]), [1, 2, 3, 255, 4, 5, 6, 255] },
        { "RGB 16-bit", MakePng(2, 1, 2, 16, [0, 1, 0xFF, 2, 0, 3, 0, 4, 0, 5, 0, 6, 0]), [1, 2, 3, 255, 4, 5, 6, 255] },
        { "RGBA 16-bit", MakePng(1, 1, 6, 16, [0, 9, 0, 8, 0, 7, 0, 6, 0]), [9, 8, 7, 6] },
        { "palette 2-bit with alpha", MakePng(2, 1, 3, 2, [0, 0b0001_0000], plte: [10, 11, 12, 20, 21, 22], trns: [255, 128]), [10, 11, 12, 255, 20, 21, 22, 128] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Png_reader_turns_every_layout_into_rgba(string what, byte[] png, byte[] expected)
    {
        var img = Png.Decode(png);
        Assert.True(expected.SequenceEqual(img.rgba), what);
    }

    public static TheoryData<string, byte[]> BrokenPngs()
    {
        var good = Png.Encode(Noise(8, 8, 1));
        var badCrc = (byte[])good.Clone();
        badCrc[20] ^= 1; // inside IHDR's data
        var huge = MakePng(1, 1, 6, 8, [0, 1, 2, 3, 4]);
        // The width sits at offset 16, after the 8-byte signature and the 8-byte chunk head. The
        // checksum is then repaired so that the size alone is at fault.
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 1 << 30);
        var hugeFixed = Rechecksum(huge);
        // A 4x4 RGBA picture needs 4 * (1 + 16) = 68 bytes of scanlines and gets 10.
        var shortData = MakePng(4, 4, 6, 8, new byte[10]);
        // PNG defines filters 0 to 4, so 9 is unknown.
        var badFilter = MakePng(1, 1, 0, 8, [9, 0]);
        // The palette has one colour, and the pixel asks for index 5.
        var badIndex = MakePng(1, 1, 3, 8, [0, 5], plte: [1, 2, 3]);
        // IEND takes 12 bytes, so cutting 20 from the end also removes the tail of the chunk
        // before it.
        return new()
        {
            { "empty", [] },
            { "not a png", "GIF89a........"u8.ToArray() },
            { "cut short", good[..(good.Length - 20)] },
            { "bad checksum", badCrc },
            { "forged size", hugeFixed },
            { "image data short", shortData },
            { "unknown filter", badFilter },
            { "palette index out of range", badIndex },
        };
    }

    static byte[] Rechecksum(byte[] png)
    {
        // Recompute IHDR's CRC after editing it, so only the size is wrong.
        var crc = new System.IO.Hashing.Crc32();
        // Type and data of IHDR are 4 + 13 = 17 bytes from offset 12, and the checksum follows at
        // 12 + 17 = 29. The array is changed in place and returned.
        crc.Append(png.AsSpan(12, 17));
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), crc.GetCurrentHashAsUInt32());
        return png;
    }

    [Theory]
    [MemberData(nameof(BrokenPngs))]
    public void A_damaged_png_raises_invalid_data_and_nothing_else(string what, byte[] png)
    {
        // Record.Exception gives null when nothing is thrown, so a decoder that quietly accepts
        // the file fails here just like one that throws another type.
        var ex = Record.Exception(() => Png.Decode(png));
        Assert.True(ex is InvalidDataException, $"{what}: {ex?.GetType().Name} {ex?.Message}");
    }

    [Fact]
    public void Jpeg_has_a_baseline_header_of_the_right_size()
    {
        var jpg = Jpeg.Encode(Gradient(13, 7));
        Assert.Equal(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0 }, jpg[..4]);
        // The name follows the start marker, the APP0 marker and a two-byte length, hence offset
        // 6.
        Assert.Equal("JFIF\0"u8.ToArray(), jpg[6..11]);
        Assert.Equal(new byte[] { 0xFF, 0xD9 }, jpg[^2..]);
        // FF C0 opens the baseline frame header. After the marker come a two-byte length and one
        // byte of precision, which puts the height at +5 and the width at +7.
        int sof = IndexOf(jpg, [0xFF, 0xC0]);
        Assert.True(sof > 0);
        Assert.Equal(7, BinaryPrimitives.ReadUInt16BigEndian(jpg.AsSpan(sof + 5)));
        Assert.Equal(13, BinaryPrimitives.ReadUInt16BigEndian(jpg.AsSpan(sof + 7)));
    }

    static int IndexOf(byte[] b, byte[] pat) => b.AsSpan().IndexOf(pat);

    /// <summary>
    /// The allowed error grows as quality drops. Sizes such as 13x7 and 1x1 do not fill whole 8x8
    /// blocks, so they also test the padding at the edges.
    /// </summary>
    [Theory]
    [InlineData(13, 7, 90, 4.0)]
    [InlineData(64, 48, 75, 6.0)]
    [InlineData(1, 1, 75, 6.0)]
    [InlineData(40, 24, 10, 20.0)]
    public void Jpeg_decodes_back_to_the_picture(int w, int h, int quality, double maxMeanError)
    {
        var img = Gradient(w, h);
        var back = BaselineJpegReader.Decode(Jpeg.Encode(img, quality));
        Assert.Equal((w, h), (back.width, back.height));
        // Mean absolute difference per colour channel; alpha is left out because JPEG does not
        // carry it.
        double err = 0;
        for (int i = 0; i < img.rgba.Length; i += 4)
            for (int c = 0; c < 3; c++) err += Math.Abs(img.rgba[i + c] - back.rgba[i + c]);
        err /= w * h * 3;
        Assert.True(err <= maxMeanError, $"mean error {err:0.00}");
    }

    [Fact]
    public void Noise_at_full_quality_stays_close_and_lower_quality_is_smaller()
    {
        // Noise is the hard case for JPEG, as it has no smooth areas to compress.
        var img = Noise(32, 32, 9);
        var best = Jpeg.Encode(img, 100);
        var small = Jpeg.Encode(img, 20);
        Assert.True(small.Length < best.Length);
        var back = BaselineJpegReader.Decode(best);
        double err = 0;
        for (int i = 0; i < img.rgba.Length; i += 4)
            for (int c = 0; c < 3; c++) err += Math.Abs(img.rgba[i + c] - back.rgba[i + c]);
        Assert.True(err / (32 * 32 * 3) < 8, $"mean error {err / (32 * 32 * 3):0.00}");
    }

    [Fact]
    public void A_screen_capture_without_a_renderer_is_the_window_size_and_encodes()
    {
        using var host = new TestHost(90, 160);
        var shot = ScreenCapture.CaptureScreen();
        Assert.Equal((90, 160), (shot.width, shot.height));
        // The PNG must return the capture exactly, while for the JPEG only the size is compared.
        Assert.Equal(shot.rgba, Png.Decode(ScreenCapture.EncodeToPNG(shot)).rgba);
        var jpg = BaselineJpegReader.Decode(ScreenCapture.EncodeToJPG(shot));
        Assert.Equal((90, 160), (jpg.width, jpg.height));
    }
}

/// <summary>
/// A minimal reader of baseline JPEG (one scan, 8-bit, any sampling of 1x1 per component), written
/// only to check that what the writer makes decodes as a standard file would.
/// </summary>
static class BaselineJpegReader
{
    sealed class Table
    {
        /// <summary>
        /// The key holds the length as well as the code, because 0 and 00 are different codes with
        /// the same value.
        /// </summary>
        public readonly Dictionary<(int len, int code), byte> Map = new();
    }

    /// <summary>
    /// Throws InvalidDataException for the JPEG features it turns down. The colour step at the end
    /// needs three components, in the order Y, Cb, Cr.
    /// </summary>
    public static PixelImage Decode(byte[] d)
    {
        var quant = new int[4][];
        var dc = new Table[4];
        var ac = new Table[4];
        int w = 0, h = 0;
        var comps = new List<(int id, int q, int dcT, int acT)>();
        int pos = 2;
        if (d[0] != 0xFF || d[1] != 0xD8) throw new InvalidDataException("no SOI");
        while (true)
        {
            if (d[pos] != 0xFF) throw new InvalidDataException("marker expected");
            int marker = d[pos + 1];
            // The length counts its own two bytes but not the marker, so the payload is len - 2
            // bytes and the next marker is at pos + 2 + len.
            int len = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(pos + 2));
            var seg = d.AsSpan(pos + 4, len - 2);
            if (marker == 0xDB)
            {
                // A segment may hold several tables of 65 bytes: one for precision and slot, then
                // 64 values.
                for (int i = 0; i < seg.Length; i += 65)
                {
                    if (seg[i] >> 4 != 0) throw new InvalidDataException("16-bit tables");
                    var q = new int[64];
                    // Values are stored in zigzag order and are put in row order here, to line up
                    // with coef later.
                    for (int k = 0; k < 64; k++) q[ZigZag[k]] = seg[i + 1 + k];
                    quant[seg[i] & 15] = q;
                }
            }
            else if (marker == 0xC0)
            {
                h = BinaryPrimitives.ReadUInt16BigEndian(seg[1..]);
                w = BinaryPrimitives.ReadUInt16BigEndian(seg[3..]);
                for (int c = 0; c < seg[5]; c++)
                {
                    if (seg[6 + c * 3 + 1] != 0x11) throw new InvalidDataException("only 1x1 sampling");
                    // The Huffman table numbers are not known yet; the scan header fills them in
                    // below.
                    comps.Add((seg[6 + c * 3], seg[6 + c * 3 + 2], 0, 0));
                }
            }
            else if (marker == 0xC4)
            {
                int i = 0;
                while (i < seg.Length)
                {
                    int tc = seg[i] >> 4, th = seg[i] & 15;
                    var t = new Table();
                    // Sixteen counts, one per code length, follow the table's first byte, and the
                    // symbols start after them.
                    int k = i + 17, code = 0;
                    for (int l = 1; l <= 16; l++)
                    {
                        // Codes of one length are consecutive, and moving to the next length
                        // appends a zero. With no 1-bit codes and two 2-bit codes, those are 00
                        // and 01; code is then 2, and shifting makes the first 3-bit code 100.
                        for (int n = 0; n < seg[i + l]; n++) t.Map[(l, code++)] = seg[k++];
                        code <<= 1;
                    }
                    (tc == 0 ? dc : ac)[th] = t;
                    i = k;
                }
            }
            else if (marker == 0xDA)
            {
                // Copied to an array because a lambda cannot capture a span.
                var sos = seg.ToArray();
                for (int c = 0; c < sos[0]; c++)
                {
                    int idx = comps.FindIndex(x => x.id == sos[1 + c * 2]);
                    comps[idx] = comps[idx] with { dcT = sos[2 + c * 2] >> 4, acT = sos[2 + c * 2] & 15 };
                }
                // The compressed bits begin right after this header, so the marker loop ends here.
                pos += 2 + len;
                break;
            }
            else if (marker is 0xC1 or 0xC2 or 0xC3) throw new InvalidDataException("not baseline");
            pos += 2 + len;
        }

        var bits = new BitReader(d, pos);
        // Rounds up to whole blocks: a width of 13 takes 2 blocks, or 16 samples per row.
        int bw = (w + 7) / 8, bh = (h + 7) / 8;
        var planes = comps.Select(_ => new float[bw * 8 * bh * 8]).ToArray();
        // The first coefficient of a block is stored as a difference from the previous block of
        // the same component, so these sums run through the whole scan.
        var pred = new int[comps.Count];
        var coef = new int[64];
        for (int by = 0; by < bh; by++)
            for (int bx = 0; bx < bw; bx++)
                for (int c = 0; c < comps.Count; c++)
                {
                    // Runs of zeros are skipped and not written, so values from the last block
                    // must be wiped first.
                    Array.Clear(coef);
                    int t = bits.Huff(dc[comps[c].dcT]);
                    pred[c] += t == 0 ? 0 : Extend(bits.Bits(t), t);
                    coef[0] = pred[c];
                    for (int k = 1; k < 64;)
                    {
                        int rs = bits.Huff(ac[comps[c].acT]);
                        // The high four bits count the zeros to skip, the low four give the size
                        // of the next value.
                        int r = rs >> 4, s = rs & 15;
                        if (s == 0)
                        {
                            // Size 0 has two meanings: with a run of 15 it stands for 16 zeros,
                            // otherwise the rest of the block is zero.
                            if (r == 15) { k += 16; continue; }
                            break;
                        }
                        k += r;
                        coef[ZigZag[k]] = Extend(bits.Bits(s), s);
                        k++;
                    }
                    var q = quant[comps[c].q];
                    for (int y = 0; y < 8; y++)
                        for (int x = 0; x < 8; x++)
                        {
                            // A direct inverse cosine transform, each sample summed over all 64
                            // coefficients. It is slow, but the test pictures are small.
                            double sum = 0;
                            for (int v = 0; v < 8; v++)
                                for (int u = 0; u < 8; u++)
                                {
                                    double cu = u == 0 ? Math.Sqrt(0.5) : 1, cv = v == 0 ? Math.Sqrt(0.5) : 1;
                                    sum += cu * cv * coef[v * 8 + u] * q[v * 8 + u]
                                        * Math.Cos((2 * x + 1) * u * Math.PI / 16) * Math.Cos((2 * y + 1) * v * Math.PI / 16);
                                }
                            planes[c][(by * 8 + y) * bw * 8 + bx * 8 + x] = (float)(sum / 4);
                        }
                }

        var img = new PixelImage(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Plane rows are bw * 8 samples long, not w, so the padding at the right is
                // stepped over.
                int i = y * bw * 8 + x;
                // JPEG stores samples shifted down by 128. Brightness gets that back, while the
                // colour parts stay centred on 0 as the formulas below need.
                double Y = planes[0][i] + 128, cb = planes[1][i], cr = planes[2][i];
                int p = (y * w + x) * 4;
                img.rgba[p] = Clamp(Y + 1.402 * cr);
                img.rgba[p + 1] = Clamp(Y - 0.344136 * cb - 0.714136 * cr);
                img.rgba[p + 2] = Clamp(Y + 1.772 * cb);
                img.rgba[p + 3] = 255;
            }
        return img;
    }

    /// <summary>
    /// Lossy values can land a little outside 0..255; casting them without the clamp would wrap
    /// around.
    /// </summary>
    static byte Clamp(double v) => (byte)Math.Clamp((int)Math.Round(v), 0, 255);

    /// <summary>
    /// Turns t raw bits into a signed value; t must be at least 1, which both callers ensure. With
    /// t = 3, 4 to 7 stay as they are and 0 to 3 become -7 to -4, so 2 gives 2 - 8 + 1 = -5.
    /// </summary>
    static int Extend(int v, int t) => v < 1 << (t - 1) ? v - (1 << t) + 1 : v;

    /// <summary>
    /// Maps a position in the stream to row * 8 + column: entry 2 is 8, the first column of the
    /// second row.
    /// </summary>
    static readonly int[] ZigZag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    ];

    sealed class BitReader
    {
        readonly byte[] _d;
        /// <summary>
        /// Starting at 8 means "byte used up", so the first call to Bit loads one.
        /// </summary>
        int _pos, _bit = 8;
        byte _cur;

        public BitReader(byte[] d, int pos) { _d = d; _pos = pos; }

        int Bit()
        {
            if (_bit == 8)
            {
                _cur = _d[_pos++];
                // In scan data an FF byte is followed by a stuffed 00, which is skipped. Anything
                // else there would be a marker.
                if (_cur == 0xFF)
                {
                    if (_d[_pos] != 0) throw new InvalidDataException("marker inside the scan");
                    _pos++;
                }
                _bit = 0;
            }
            // Bits are taken from the highest down.
            return (_cur >> (7 - _bit++)) & 1;
        }

        public int Bits(int n)
        {
            int v = 0;
            for (int i = 0; i < n; i++) v = (v << 1) | Bit();
            return v;
        }

        /// <summary>
        /// Adds one bit at a time until the code is in the table. No code is the start of a longer
        /// one, so the first match is the right one; 16 bits without a match is an error.
        /// </summary>
        public int Huff(Table t)
        {
            int code = 0;
            for (int len = 1; len <= 16; len++)
            {
                code = (code << 1) | Bit();
                if (t.Map.TryGetValue((len, code), out var sym)) return sym;
            }
            throw new InvalidDataException("bad Huffman code");
        }
    }
}
