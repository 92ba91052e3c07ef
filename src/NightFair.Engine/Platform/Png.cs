/*
 * Holds images as RGBA bytes and converts them to and from PNG files in memory. Encode filters
 * each row, compresses the rows into one stream and wraps it in checksummed chunks. Decode goes
 * the other way: it checks and collects the chunks, inflates the joined image data, then undoes
 * the filter and widens the samples row by row. Both directions share Paeth and the PngCrc
 * checksum, so a change to either affects reading and writing alike. Rows must be handled from the
 * top down, because a filter may refer to the row above.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace NightFair.Engine;

/// <summary>An image as 8-bit RGBA pixels, the top row first.</summary>
public sealed class PixelImage
{
    /// <summary>
    /// A given array is kept, not copied, so later changes to it show in the image. Without one the
    /// pixels start as zeros, which is transparent black. The length is thus width * height * 4 in
    /// either case, which the encoders rely on when indexing. A size whose byte count does not fit
    /// an int raises OverflowException from the checked product.
    /// </summary>
    public PixelImage(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an image needs at least one pixel");
        if (rgba is not null && rgba.Length != checked(width * height * 4))
            throw new ArgumentException($"{width}x{height} RGBA needs {width * height * 4} bytes, not {rgba.Length}", nameof(rgba));
        this.width = width;
        this.height = height;
        this.rgba = rgba ?? new byte[checked(width * height * 4)];
    }

    public int width { get; }
    public int height { get; }
    public byte[] rgba { get; }
}

/// <summary>PNG files: writes 8-bit RGBA, reads the usual non-interlaced kinds into RGBA.</summary>
public static class Png
{
    static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Pixels the reader accepts at most, so a forged header cannot make it allocate gigabytes.</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    public static byte[] Encode(PixelImage image)
    {
        int w = image.width, h = image.height, stride = w * 4;
        using var ms = new MemoryStream();
        ms.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], h);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        // Compression method, filter method and interlacing; Decode accepts just these zeros.
        ihdr[10] = ihdr[11] = ihdr[12] = 0;
        WriteChunk(ms, "IHDR"u8, ihdr);

        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, since that writes out its last
        // bytes; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var px = image.rgba;
            var best = new byte[stride];
            var trial = new byte[stride];
            for (int y = 0; y < h; y++)
            {
                var row = px.AsSpan(y * stride, stride);
                // The top row has no row above, and Filter takes the empty span as zeros.
                var prev = y > 0 ? px.AsSpan((y - 1) * stride, stride) : default;
                // The filter with the smallest sum of signed bytes compresses best in practice.
                long bestScore = long.MaxValue;
                byte bestType = 0;
                for (byte f = 0; f <= 4; f++)
                {
                    // With zeros above, filter 2 gives the same bytes as 0, and filter 4 the same
                    // as 1, so nothing is lost by skipping them.
                    if (y == 0 && f is 2 or 4) continue;
                    long score = Filter(f, row, prev, trial);
                    // A tie keeps the lower filter number. Swapping the buffers saves a copy: best
                    // holds the winning row and trial is free to be overwritten. Filter 0 beats
                    // the starting score, so best is filled for every row.
                    if (score < bestScore)
                    {
                        bestScore = score;
                        bestType = f;
                        (best, trial) = (trial, best);
                    }
                }
                z.WriteByte(bestType);
                z.Write(best);
            }
        }
        // GetBuffer may be longer than what was written, hence the cut to raw.Length.
        WriteChunk(ms, "IDAT"u8, raw.GetBuffer().AsSpan(0, (int)raw.Length));
        WriteChunk(ms, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    /// <summary>
    /// Stores each byte minus its prediction, modulo 256, and returns the sum of the distances from
    /// zero. With filter 1, a 10 whose left neighbour is 12 becomes 254, which counts as -2 and
    /// adds 2 to the score. The neighbours a (left), b (above) and c (above left) come from the
    /// unfiltered rows, four bytes apart so that like channels are compared.
    /// </summary>
    static long Filter(byte type, ReadOnlySpan<byte> row, ReadOnlySpan<byte> prev, Span<byte> output)
    {
        long score = 0;
        for (int i = 0; i < row.Length; i++)
        {
            int a = i >= 4 ? row[i - 4] : 0;
            int b = prev.IsEmpty ? 0 : prev[i];
            int c = i >= 4 && !prev.IsEmpty ? prev[i - 4] : 0;
            int v = type switch
            {
                0 => row[i],
                1 => row[i] - a,
                2 => row[i] - b,
                3 => row[i] - ((a + b) >> 1),
                _ => row[i] - Paeth(a, b, c),
            };
            var bv = (byte)v;
            output[i] = bv;
            int sv = (sbyte)bv;
            score += sv < 0 ? -sv : sv;
        }
        return score;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c: for 10, 20 and 10 that is 20, so b. Ties go to a,
    /// then b; changing that order would make the reader restore different bytes from those the
    /// writer started with.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The length covers the data alone, while the checksum covers type and data. The four-byte
    /// buffer is used for both numbers.
    /// </summary>
    static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(type);
        s.Write(data);
        uint crc = PngCrc.Update(PngCrc.Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    /// <summary>Reads a PNG into RGBA. A damaged or unsupported file raises <see cref="InvalidDataException"/>.</summary>
    public static PixelImage Decode(ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int pos = 8;
        int w = 0, h = 0, depth = 0, colorType = -1;
        byte[]? palette = null, trns = null;
        using var idat = new MemoryStream();
        bool ended = false;
        while (!ended)
        {
            // Twelve bytes is the smallest chunk: length, type and checksum around no data.
            if (pos + 12 > png.Length) throw new InvalidDataException("PNG ends inside a chunk");
            int len = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            // The sum is done in long, so a huge length cannot wrap round and pass. After this
            // check the slices below, and the advance of pos, stay within the input.
            if (len < 0 || pos + 12L + len > png.Length) throw new InvalidDataException("PNG chunk length out of range");
            var type = png.Slice(pos + 4, 4);
            var data = png.Slice(pos + 8, len);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + len)..]);
            uint crc = PngCrc.Update(PngCrc.Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
            if (crc != stored) throw new InvalidDataException($"PNG chunk {System.Text.Encoding.ASCII.GetString(type)} has a bad checksum");
            pos += 12 + len;
            // colorType stays -1 until a header has been read, so it also serves as the "no header
            // yet" flag.
            if (colorType < 0 && !type.SequenceEqual("IHDR"u8)) throw new InvalidDataException("PNG does not start with IHDR");
            // IDAT chunks are joined in file order, as they carry one compressed stream cut into
            // pieces. A chunk of another type matches no branch and is skipped once its checksum
            // has passed.
            if (type.SequenceEqual("IHDR"u8))
            {
                if (len != 13) throw new InvalidDataException("bad IHDR");
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                depth = data[8];
                colorType = data[9];
                // Multiplied as long, so two large sides cannot overflow to a small product.
                if (w <= 0 || h <= 0 || (long)w * h > MaxPixels) throw new InvalidDataException($"PNG size {w}x{h} out of range");
                if (data[10] != 0 || data[11] != 0) throw new InvalidDataException("unknown PNG compression or filter method");
                if (data[12] != 0) throw new InvalidDataException("interlaced PNG is not supported");
                bool ok = colorType switch
                {
                    0 => depth is 1 or 2 or 4 or 8 or 16,
                    3 => depth is 1 or 2 or 4 or 8,
                    2 or 4 or 6 => depth is 8 or 16,
                    _ => false,
                };
                if (!ok) throw new InvalidDataException($"PNG colour type {colorType} with depth {depth} is not valid");
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) trns = data.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (type.SequenceEqual("IEND"u8)) ended = true;
        }
        if (colorType == 3 && (palette is null || palette.Length % 3 != 0)) throw new InvalidDataException("PNG palette missing");

        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * depth;
        // Rows are padded to whole bytes: 10 pixels of 1 bit take (10 + 7) / 8 = 2 bytes.
        int rowBytes = (int)(((long)w * bitsPerPixel + 7) / 8);
        // The distance in bytes to the left neighbour used by the filters: 6 for 16-bit RGB, and 1
        // where several pixels share a byte.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // The extra byte in each row is its filter type.
        long total = (long)(rowBytes + 1) * h;
        if (total > int.MaxValue) throw new InvalidDataException("PNG too large");
        var raw = new byte[total];
        // Writing left the position at the end, so it must go back before decompressing.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            // Read may return less than was asked for, so it repeats until the rows are full. Zero
            // before that means the data ran out; data beyond the expected size is not read.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("PNG image data is short");
                read += n;
            }
        }

        var img = new PixelImage(w, h);
        var outPx = img.rgba;
        // Starts as zeros, which is what the filters expect above the top row.
        var prev = new byte[rowBytes];
        var cur = new byte[rowBytes];
        for (int y = 0; y < h; y++)
        {
            int off = y * (rowBytes + 1);
            byte f = raw[off];
            raw.AsSpan(off + 1, rowBytes).CopyTo(cur);
            // Needs prev to hold the finished row above, so the buffers are swapped after each
            // row; the copy before this call overwrites cur completely.
            Unfilter(f, cur, prev, bpp);
            ExpandRow(cur, outPx.AsSpan(y * w * 4, w * 4), w, colorType, depth, palette, trns);
            (prev, cur) = (cur, prev);
        }
        return img;
    }

    /// <summary>
    /// Restores the row in place, from left to right, so the byte at i - bpp is already final when
    /// it is used. The additions wrap modulo 256, undoing the subtraction in the writer. For filter
    /// 1 the first bpp bytes have no left neighbour and stay as they are.
    /// </summary>
    static void Unfilter(byte type, Span<byte> cur, ReadOnlySpan<byte> prev, int bpp)
    {
        switch (type)
        {
            case 0: return;
            case 1: for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp]; return;
            case 2: for (int i = 0; i < cur.Length; i++) cur[i] += prev[i]; return;
            case 3:
                for (int i = 0; i < cur.Length; i++)
                    cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                return;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                    cur[i] += (byte)Paeth(i >= bpp ? cur[i - bpp] : 0, prev[i], i >= bpp ? prev[i - bpp] : 0);
                return;
            default: throw new InvalidDataException($"unknown PNG filter {type}");
        }
    }

    static void ExpandRow(ReadOnlySpan<byte> row, Span<byte> o, int w, int colorType, int depth, byte[]? palette, byte[]? trns)
    {
        // Bytes per sample. Samples of 16 bits are big-endian, so reading the first byte of each
        // keeps the high half and drops the low one.
        int step = depth == 16 ? 2 : 1;
        for (int x = 0; x < w; x++)
        {
            byte r, g, b, a = 255;
            switch (colorType)
            {
                case 0:
                {
                    int v = Sample(row, x, depth);
                    r = g = b = Scale(v, depth);
                    // Compares the sample as stored, not as scaled: at depth 2 white is 3 here,
                    // although it is written out as 255.
                    if (trns is { Length: >= 2 } && v == BinaryPrimitives.ReadUInt16BigEndian(trns)) a = 0;
                    break;
                }
                case 3:
                {
                    int i = Sample(row, x, depth);
                    // The last of the entry's three bytes must exist: with a 6-byte palette, index
                    // 1 reaches byte 5 and passes, while index 2 would need byte 8 and is refused.
                    if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException("PNG palette index out of range");
                    r = palette[i * 3]; g = palette[i * 3 + 1]; b = palette[i * 3 + 2];
                    // The alpha list may be shorter than the palette; entries beyond its end stay
                    // opaque.
                    if (trns is not null && i < trns.Length) a = trns[i];
                    break;
                }
                case 2:
                {
                    int p = x * 3 * step;
                    r = row[p]; g = row[p + step]; b = row[p + 2 * step];
                    if (trns is { Length: >= 6 })
                    {
                        // The match uses the full 16 bits, so colours that differ just in their
                        // low bytes are not made transparent by mistake.
                        int rr = depth == 16 ? BinaryPrimitives.ReadUInt16BigEndian(row[p..]) : row[p];
                        int gg = depth == 16 ? BinaryPrimitives.ReadUInt16BigEndian(row[(p + 2)..]) : row[p + 1];
                        int bb = depth == 16 ? BinaryPrimitives.ReadUInt16BigEndian(row[(p + 4)..]) : row[p + 2];
                        if (rr == BinaryPrimitives.ReadUInt16BigEndian(trns) && gg == BinaryPrimitives.ReadUInt16BigEndian(trns[2..])
                            && bb == BinaryPrimitives.ReadUInt16BigEndian(trns[4..])) a = 0;
                    }
                    break;
                }
                case 4:
                {
                    int p = x * 2 * step;
                    r = g = b = row[p];
                    a = row[p + step];
                    break;
                }
                default:
                {
                    int p = x * 4 * step;
                    r = row[p]; g = row[p + step]; b = row[p + 2 * step]; a = row[p + 3 * step];
                    break;
                }
            }
            o[x * 4] = r; o[x * 4 + 1] = g; o[x * 4 + 2] = b; o[x * 4 + 3] = a;
        }
    }

    /// <summary>
    /// Pixels smaller than a byte are packed from the high bits down. At depth 2, x = 5 starts at
    /// bit 10, which is byte 1 with a shift of 8 - 2 - 2 = 4, masked with 3.
    /// </summary>
    static int Sample(ReadOnlySpan<byte> row, int x, int depth)
    {
        switch (depth)
        {
            case 8: return row[x];
            case 16: return BinaryPrimitives.ReadUInt16BigEndian(row[(x * 2)..]);
            default:
                int bit = x * depth;
                int shift = 8 - depth - (bit & 7);
                return (row[bit >> 3] >> shift) & ((1 << depth) - 1);
        }
    }

    /// <summary>
    /// The factors stretch the largest sample to 255: 1 * 255, 3 * 85 and 15 * 17. Depth 16 keeps
    /// the high byte.
    /// </summary>
    static byte Scale(int v, int depth) => depth switch
    {
        1 => (byte)(v * 255),
        2 => (byte)(v * 85),
        4 => (byte)(v * 17),
        8 => (byte)v,
        _ => (byte)(v >> 8),
    };
}

/// <summary>The CRC-32 of PNG and zip (reflected 0xEDB88320).</summary>
internal static class PngCrc
{
    static readonly uint[] Table = Build();

    /// <summary>
    /// Entry n is the result of putting the byte n through eight single-bit steps, so Update needs
    /// one lookup per byte.
    /// </summary>
    static uint[] Build()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Leaves the starting value and the final inversion to the caller. That lets calls be chained,
    /// as for a chunk's type and then its data, with the same result as one call over the joined
    /// bytes.
    /// </summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
