/*
 * Turns a PixelImage into the bytes of a JPEG file, held in memory. Encode writes the headers and
 * tables, then walks the image in 8x8 squares, converts each to three colour planes and passes
 * them to Block, which transforms, quantises and Huffman-codes them through one shared BitWriter.
 * The decoder works from the tables in the header, so the arrays written there must be the ones
 * Block codes with. Static fields initialise in textual order, so the Huffman lookups must stay
 * below the lists they are built from.
 */
namespace NightFair.Engine;

/// <summary>
/// A small baseline JPEG writer (JFIF, YCbCr 4:4:4, the standard quantisation and Huffman
/// tables scaled by quality). Alpha is dropped.
/// </summary>
public static class Jpeg
{
    public const int DefaultQuality = 75;

    /// <summary>
    /// Maps a position in the zigzag scan to a row-by-row index (row * 8 + column): position 2
    /// gives 8, which is row 1, column 0. The quantiser tables in the header and the coefficients
    /// in Block both go through it, so the two orders agree.
    /// </summary>
    static readonly byte[] ZigZag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    ];

    /// <summary>
    /// Stored row by row, so Block can divide a coefficient by the entry at the same index; Encode
    /// reorders it only when writing the header.
    /// </summary>
    static readonly byte[] LumaQuant =
    [
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55, 14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92, 49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    ];

    static readonly byte[] ChromaQuant =
    [
        17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99, 24, 26, 56, 99, 99, 99, 99, 99, 47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
    ];

    /// <summary>
    /// Entry i counts the codes that are i + 1 bits long, so the counts must add up to the length
    /// of the matching value list: here 1 + 5 + 6 = 12, as in DcValues.
    /// </summary>
    static readonly byte[] DcLumaBits = [0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0];
    static readonly byte[] DcChromaBits = [0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0];
    static readonly byte[] DcValues = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11];

    static readonly byte[] AcLumaBits = [0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d];
    /// <summary>
    /// Symbols from shortest code to longest. The high four bits give the zeros skipped and the low
    /// four the bit length of the next coefficient, so 0x21 means two zeros, then a one-bit value.
    /// </summary>
    static readonly byte[] AcLumaValues =
    [
        0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07,
        0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08, 0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0,
        0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
        0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49,
        0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69,
        0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
        0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7,
        0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5,
        0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
        0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8,
        0xf9, 0xfa,
    ];

    static readonly byte[] AcChromaBits = [0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77];
    static readonly byte[] AcChromaValues =
    [
        0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71,
        0x13, 0x22, 0x32, 0x81, 0x08, 0x14, 0x42, 0x91, 0xa1, 0xb1, 0xc1, 0x09, 0x23, 0x33, 0x52, 0xf0,
        0x15, 0x62, 0x72, 0xd1, 0x0a, 0x16, 0x24, 0x34, 0xe1, 0x25, 0xf1, 0x17, 0x18, 0x19, 0x1a, 0x26,
        0x27, 0x28, 0x29, 0x2a, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48,
        0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68,
        0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87,
        0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5,
        0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3,
        0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda,
        0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8,
        0xf9, 0xfa,
    ];

    // cos((2x+1)uπ/16) scaled by C(u)/2, so a row pass is a plain 8x8 product.
    static readonly float[] Dct = BuildDct();

    /// <summary>
    /// Row u holds one frequency and column x one sample. With this scaling a flat block of value
    /// 100 gives a first coefficient of 800, eight times the sample, and the rest come out near
    /// zero.
    /// </summary>
    static float[] BuildDct()
    {
        var m = new float[64];
        for (int u = 0; u < 8; u++)
            for (int x = 0; x < 8; x++)
                m[u * 8 + x] = (float)((u == 0 ? Math.Sqrt(0.5) : 1.0) * 0.5 * Math.Cos((2 * x + 1) * u * Math.PI / 16));
        return m;
    }

    sealed class Huffman
    {
        public readonly ushort[] Code = new ushort[256];
        public readonly byte[] Size = new byte[256];

        /// <summary>
        /// Assigns codes by counting up within a length and shifting left for the next length. For
        /// DcLuma, symbol 0 gets 00, symbols 1 to 5 get 010 to 110, and symbol 6 gets 1110. The
        /// file carries just the counts and symbols, and a decoder rebuilds the codes by this same
        /// rule. A symbol missing from the list keeps size 0, for which BitWriter would write
        /// nothing.
        /// </summary>
        public Huffman(byte[] bits, byte[] values)
        {
            int code = 0, k = 0;
            for (int len = 1; len <= 16; len++)
            {
                for (int i = 0; i < bits[len - 1]; i++)
                {
                    Code[values[k]] = (ushort)code;
                    Size[values[k]] = (byte)len;
                    k++;
                    code++;
                }
                code <<= 1;
            }
        }
    }

    static readonly Huffman DcLuma = new(DcLumaBits, DcValues), DcChroma = new(DcChromaBits, DcValues);
    static readonly Huffman AcLuma = new(AcLumaBits, AcLumaValues), AcChroma = new(AcChromaBits, AcChromaValues);

    sealed class BitWriter
    {
        readonly Stream _s;
        uint _acc;
        int _n;

        public BitWriter(Stream s) { _s = s; }

        /// <summary>
        /// Sends the low size bits, highest first, and ignores the bits above them; Block relies on
        /// that for negative values. Fewer than eight bits remain pending between calls.
        /// </summary>
        public void Write(int code, int size)
        {
            for (int i = size - 1; i >= 0; i--)
            {
                _acc = (_acc << 1) | (uint)((code >> i) & 1);
                if (++_n == 8) Emit();
            }
        }

        void Emit()
        {
            byte b = (byte)_acc;
            _s.WriteByte(b);
            // A 0xFF inside the data would read as a marker.
            if (b == 0xFF) _s.WriteByte(0);
            _acc = 0;
            _n = 0;
        }

        /// <summary>
        /// Pads the last partial byte with ones. It must run after the last block and before the
        /// end marker, or the final bits are lost.
        /// </summary>
        public void Flush()
        {
            while (_n != 0) Write(1, 1);
        }
    }

    /// <summary>
    /// Quality 50 leaves the table as it is; 75 gives scale 50, so 16 becomes (800 + 50) / 100 = 8;
    /// 100 gives scale 0. The lower clamp then makes the entries 1, so Block never divides by zero,
    /// and the upper one keeps them within a byte.
    /// </summary>
    static byte[] ScaleQuant(byte[] basis, int quality)
    {
        quality = Math.Clamp(quality, 1, 100);
        int scale = quality < 50 ? 5000 / quality : 200 - quality * 2;
        var q = new byte[64];
        for (int i = 0; i < 64; i++) q[i] = (byte)Math.Clamp((basis[i] * scale + 50) / 100, 1, 255);
        return q;
    }

    /// <summary>Encodes the image; quality 1 (smallest) to 100 (best), 75 by default.</summary>
    public static byte[] Encode(PixelImage image, int quality = DefaultQuality)
    {
        int w = image.width, h = image.height;
        // The frame header stores each side in two bytes.
        if (w > 65535 || h > 65535) throw new ArgumentException("JPEG sides are at most 65535 pixels", nameof(image));
        var ql = ScaleQuant(LumaQuant, quality);
        var qc = ScaleQuant(ChromaQuant, quality);
        using var ms = new MemoryStream();
        ms.Write([0xFF, 0xD8]);
        ms.Write([0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0]);

        // One segment holds both tables: 132 = 2 length bytes + 2 * (1 id byte + 64 entries).
        ms.Write([0xFF, 0xDB, 0, 132, 0]);
        for (int i = 0; i < 64; i++) ms.WriteByte(ql[ZigZag[i]]);
        ms.WriteByte(1);
        for (int i = 0; i < 64; i++) ms.WriteByte(qc[ZigZag[i]]);

        // Each of the three components has an id, its sampling (0x11, not reduced) and its
        // quantiser table: 0 for the first, 1 for the other two. This must match the ql and qc
        // arguments passed to Block.
        ms.Write([0xFF, 0xC0, 0, 17, 8, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 3, 1, 0x11, 0, 2, 0x11, 1, 3, 0x11, 1]);

        // Four tables, each with 1 id byte and 16 counts, plus their symbols: 2 + 68 + 24 + 162 +
        // 162 = 418.
        int dhtLen = 2 + 4 * 17 + DcValues.Length * 2 + AcLumaValues.Length + AcChromaValues.Length;
        ms.Write([0xFF, 0xC4, (byte)(dhtLen >> 8), (byte)dhtLen]);
        WriteTable(ms, 0x00, DcLumaBits, DcValues);
        WriteTable(ms, 0x10, AcLumaBits, AcLumaValues);
        WriteTable(ms, 0x01, DcChromaBits, DcValues);
        WriteTable(ms, 0x11, AcChromaBits, AcChromaValues);

        // Component 1 uses Huffman tables 0, components 2 and 3 use tables 1, matching the ids
        // given to WriteTable and the Block calls below.
        ms.Write([0xFF, 0xDA, 0, 12, 3, 1, 0x00, 2, 0x11, 3, 0x11, 0, 63, 0]);

        var bits = new BitWriter(ms);
        var y = new float[64];
        var cb = new float[64];
        var cr = new float[64];
        var tmp = new float[64];
        var coef = new int[64];
        // The first coefficient is coded as a difference from the previous block of the same
        // component, so each component keeps its own running value, starting at 0.
        int dcY = 0, dcCb = 0, dcCr = 0;
        var px = image.rgba;
        for (int by = 0; by < h; by += 8)
        {
            for (int bx = 0; bx < w; bx += 8)
            {
                for (int yy = 0; yy < 8; yy++)
                {
                    int sy = Math.Min(by + yy, h - 1);
                    for (int xx = 0; xx < 8; xx++)
                    {
                        // Past the edge the last row and column repeat, which keeps the border clean.
                        int sx = Math.Min(bx + xx, w - 1);
                        int p = (sy * w + sx) * 4;
                        float r = px[p], g = px[p + 1], b = px[p + 2];
                        int i = yy * 8 + xx;
                        // Brightness is shifted by 128 to centre it on zero. The weights of cb and
                        // cr sum to zero, so they are centred already and grey gives about 0.
                        y[i] = 0.299f * r + 0.587f * g + 0.114f * b - 128f;
                        cb[i] = -0.168736f * r - 0.331264f * g + 0.5f * b;
                        cr[i] = 0.5f * r - 0.418688f * g - 0.081312f * b;
                    }
                }
                // The order of these three calls must follow the component order in the scan
                // header.
                dcY = Block(bits, y, tmp, coef, ql, dcY, DcLuma, AcLuma);
                dcCb = Block(bits, cb, tmp, coef, qc, dcCb, DcChroma, AcChroma);
                dcCr = Block(bits, cr, tmp, coef, qc, dcCr, DcChroma, AcChroma);
            }
        }
        bits.Flush();
        ms.Write([0xFF, 0xD9]);
        return ms.ToArray();
    }

    static void WriteTable(Stream s, byte classAndId, byte[] bits, byte[] values)
    {
        s.WriteByte(classAndId);
        s.Write(bits);
        s.Write(values);
    }

    /// <summary>
    /// Codes one 8x8 block and returns its quantised first coefficient, which the caller passes
    /// back as prevDc for the component's next block. tmp and coef are scratch space, fully
    /// overwritten in each call.
    /// </summary>
    static int Block(BitWriter bits, float[] data, float[] tmp, int[] coef, byte[] q, int prevDc, Huffman dc, Huffman ac)
    {
        // Rows, then columns.
        for (int y = 0; y < 8; y++)
            for (int u = 0; u < 8; u++)
            {
                float s = 0;
                for (int x = 0; x < 8; x++) s += Dct[u * 8 + x] * data[y * 8 + x];
                tmp[y * 8 + u] = s;
            }
        for (int u = 0; u < 8; u++)
            for (int v = 0; v < 8; v++)
            {
                float s = 0;
                for (int y = 0; y < 8; y++) s += Dct[v * 8 + y] * tmp[y * 8 + u];
                int natural = v * 8 + u;
                coef[natural] = (int)MathF.Round(s / q[natural]);
            }

        int dcVal = coef[0];
        int diff = dcVal - prevDc;
        int cat = Category(diff);
        bits.Write(dc.Code[cat], dc.Size[cat]);
        // A negative value is sent as value - 1 cut to cat bits, so its first bit is 0: with two
        // bits, 3 is sent as 11, -3 as 00 and -2 as 01.
        if (cat > 0) bits.Write(diff < 0 ? diff - 1 : diff, cat);

        int run = 0;
        for (int k = 1; k < 64; k++)
        {
            int v = coef[ZigZag[k]];
            if (v == 0) { run++; continue; }
            // A symbol has room for a run of at most 15, so 0xF0 stands for sixteen zeros: a run
            // of 20 becomes one 0xF0 and a run of 4.
            while (run > 15)
            {
                bits.Write(ac.Code[0xF0], ac.Size[0xF0]);
                run -= 16;
            }
            int c = Category(v);
            int sym = (run << 4) | c;
            bits.Write(ac.Code[sym], ac.Size[sym]);
            bits.Write(v < 0 ? v - 1 : v, c);
            run = 0;
        }
        // Symbol 0x00 ends the block early in place of the trailing zeros. If the last coefficient
        // is not zero, run is 0 and no end symbol is written.
        if (run > 0) bits.Write(ac.Code[0x00], ac.Size[0x00]);
        return dcVal;
    }

    /// <summary>
    /// Counts the bits needed for the magnitude: 0 gives 0, 1 gives 1, 5 gives 3 and -8 gives 4.
    /// </summary>
    static int Category(int v)
    {
        v = Math.Abs(v);
        int n = 0;
        while (v != 0) { n++; v >>= 1; }
        return n;
    }
}
