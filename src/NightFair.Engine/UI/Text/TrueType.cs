/*
 * Reads the metrics of sfnt fonts and can write one face of a collection out as its own file.
 * TrueTypeMetrics.Read has SfntDirectory locate the tables, keeps hmtx and cmap in memory and
 * picks one character map; after that no file access is needed. AdvanceUnits then goes from
 * character to glyph through GlyphIndex and from glyph to width through LookupAdvance, caching the
 * result. ExtractFace uses the same directory reader but rebuilds the header, offsets and
 * checksums. Numbers in these files are big-endian, hence the explicit readers throughout.
 */
using System.Buffers.Binary;

namespace NightFair.Engine.UI;

/// <summary>
/// The few tables of a TrueType/OpenType face that layout needs: units per em, vertical metrics,
/// advance widths and the character map. Read once from the file; the outlines stay on disk.
/// </summary>
public sealed class TrueTypeMetrics
{
    byte[] _cmap = Array.Empty<byte>();
    byte[] _hmtx = Array.Empty<byte>();
    /// <summary>
    /// Byte offset of the chosen subtable within _cmap. It stays -1 when none is usable, and
    /// GlyphIndex then returns 0 for every character.
    /// </summary>
    int _cmapSub = -1;
    int _cmapFormat;
    /// <summary>
    /// Number of full four-byte entries (advance and side bearing) at the start of hmtx; later
    /// glyphs share the last advance.
    /// </summary>
    int _numHMetrics;
    // Advances of the basic plane in font units, filled on first use (0xFFFF = not looked up yet).
    readonly ushort[] _bmpAdvance = new ushort[65536];
    readonly Dictionary<int, ushort> _astralAdvance = new();

    public int UnitsPerEm { get; private set; } = 1000;
    /// <summary>hhea ascender and descender (descender negative), as a rasteriser places lines.</summary>
    public int Ascender { get; private set; }
    public int Descender { get; private set; }
    public int LineGap { get; private set; }
    /// <summary>OS/2 typographic ascender and descender when present, else the hhea ones.</summary>
    public int TypoAscender { get; private set; }
    public int TypoDescender { get; private set; }
    public int GlyphCount { get; private set; }

    /// <summary>
    /// Zero is a real width for some characters, so the cache needs another value to mark an empty
    /// slot.
    /// </summary>
    TrueTypeMetrics() => Array.Fill(_bmpAdvance, (ushort)0xFFFF);

    /// <summary>Reads a standalone .ttf/.otf, or face <paramref name="index"/> of a .ttc.</summary>
    /// <exception cref="InvalidDataException">Not a font this reader understands.</exception>
    public static TrueTypeMetrics Read(string path, int index = 0)
    {
        using var f = File.OpenRead(path);
        var dir = SfntDirectory.Read(f, index);
        var m = new TrueTypeMetrics();
        var head = dir.ReadTable(f, "head") ?? throw new InvalidDataException($"{path}: no head table");
        var hhea = dir.ReadTable(f, "hhea") ?? throw new InvalidDataException($"{path}: no hhea table");
        var maxp = dir.ReadTable(f, "maxp");
        m._hmtx = dir.ReadTable(f, "hmtx") ?? throw new InvalidDataException($"{path}: no hmtx table");
        m._cmap = dir.ReadTable(f, "cmap") ?? throw new InvalidDataException($"{path}: no cmap table");
        var os2 = dir.ReadTable(f, "OS/2");
        // The lower bound also covers a head table too short to hold the field, which reads as 0:
        // FontMetricsMeasure divides by this value.
        m.UnitsPerEm = Math.Max(16, (int)U16(head, 18));
        m.Ascender = I16(hhea, 4);
        m.Descender = I16(hhea, 6);
        m.LineGap = I16(hhea, 8);
        // At least 1, so that the last entry's index in LookupAdvance cannot be negative.
        m._numHMetrics = Math.Max(1, (int)U16(hhea, 34));
        m.GlyphCount = maxp is { Length: >= 6 } ? U16(maxp, 4) : m._numHMetrics;
        // The typographic pair ends at byte 72, so a shorter table cannot hold it. The pair is
        // used only when it spans a positive height, as 880 and -120 do with 1000.
        if (os2 is { Length: >= 72 } && I16(os2, 68) - I16(os2, 70) > 0)
        {
            m.TypoAscender = I16(os2, 68);
            m.TypoDescender = I16(os2, 70);
        }
        else
        {
            m.TypoAscender = m.Ascender;
            m.TypoDescender = m.Descender;
        }
        // Needs _cmap to be loaded already, and must run before any character is looked up.
        m.PickCmap();
        return m;
    }

    void PickCmap()
    {
        int n = U16(_cmap, 2);
        int best = -1, bestScore = -1;
        for (int i = 0; i < n; i++)
        {
            // Encoding records are eight bytes each and follow a four-byte header: platform,
            // encoding, then the subtable's offset from the start of cmap.
            int rec = 4 + i * 8;
            if (rec + 8 > _cmap.Length) break;
            int platform = U16(_cmap, rec), encoding = U16(_cmap, rec + 2);
            int off = (int)U32(_cmap, rec + 4);
            if (off + 2 > _cmap.Length) continue;
            int format = U16(_cmap, off);
            // Full Unicode (format 12) beats the basic plane (format 4).
            int score = format == 12 && (platform == 3 && encoding == 10 || platform == 0) ? 3
                      : format == 4 && (platform == 3 && encoding == 1 || platform == 0) ? 2
                      : -1;
            // Unsupported subtables score -1 and never pass this test. Among equal scores the
            // first one wins, and the format is stored along with the offset because GlyphIndex
            // chooses its parser by it.
            if (score > bestScore) { bestScore = score; best = off; _cmapFormat = format; }
        }
        _cmapSub = best;
    }

    /// <summary>The glyph for a character, 0 (the missing glyph) when the face has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (_cmapSub < 0) return 0;
        var c = _cmap;
        int s = _cmapSub;
        if (_cmapFormat == 4)
        {
            if (codepoint > 0xFFFF) return 0;
            int segX2 = U16(c, s + 6);
            // Format 4 holds four parallel arrays of segX2 bytes, with two bytes of padding after
            // the first. For four segments segX2 is 8, so they begin at 14, 24, 32 and 40 bytes
            // into the subtable.
            int ends = s + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            int lo = 0, hi = segX2 / 2 - 1;
            // Binary search over segments sorted by end code. A character that falls in a gap
            // between segments ends the loop and has no glyph.
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                int end = U16(c, ends + mid * 2);
                if (codepoint > end) { lo = mid + 1; continue; }
                int start = U16(c, starts + mid * 2);
                if (codepoint < start) { hi = mid - 1; continue; }
                int delta = I16(c, deltas + mid * 2);
                int rangeAt = ranges + mid * 2;
                int range = U16(c, rangeAt);
                // Without a range offset the glyph is the character plus delta, modulo 65536:
                // character 65 with delta -29 gives glyph 36.
                if (range == 0) return (codepoint + delta) & 0xFFFF;
                // The range offset counts from its own position in the file, so rangeAt is part of
                // the sum; each character in the segment then takes two bytes.
                int at = rangeAt + range + (codepoint - start) * 2;
                if (at + 2 > c.Length) return 0;
                int g = U16(c, at);
                // An entry of 0 means no glyph and must not have delta added, or it would turn
                // into some unrelated glyph.
                return g == 0 ? 0 : (g + delta) & 0xFFFF;
            }
            return 0;
        }
        if (_cmapFormat == 12)
        {
            // Format 12 has sorted groups of twelve bytes from offset 16: first character, last
            // character, and the glyph of the first. Glyphs run on in step, so in a group starting
            // at 0x20000 with glyph 500, character 0x20005 is glyph 505.
            int groups = (int)U32(c, s + 12);
            int lo = 0, hi = groups - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                int g = s + 16 + mid * 12;
                uint start = U32(c, g), end = U32(c, g + 4);
                if ((uint)codepoint < start) hi = mid - 1;
                else if ((uint)codepoint > end) lo = mid + 1;
                else return (int)(U32(c, g + 8) + ((uint)codepoint - start));
            }
        }
        return 0;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Advance width in font units.</summary>
    public int AdvanceUnits(int codepoint)
    {
        // The unsigned cast sends negative values to the dictionary path instead of indexing the
        // array with them.
        if ((uint)codepoint < 65536)
        {
            ushort a = _bmpAdvance[codepoint];
            if (a != 0xFFFF) return a;
            // The result never exceeds 0xFFFE, so the cast loses nothing and a stored width cannot
            // be mistaken for an empty slot.
            a = (ushort)LookupAdvance(codepoint);
            _bmpAdvance[codepoint] = a;
            return a;
        }
        if (_astralAdvance.TryGetValue(codepoint, out var v)) return v;
        v = (ushort)LookupAdvance(codepoint);
        _astralAdvance[codepoint] = v;
        return v;
    }

    int LookupAdvance(int codepoint)
    {
        int g = GlyphIndex(codepoint);
        // With three entries, glyph 10 uses entry 2, at byte 8. Fixed-width fonts rely on this to
        // store their shared advance once.
        int i = Math.Min(g, _numHMetrics - 1);
        int at = i * 4;
        // When hmtx ends before the entry, half an em stands in for the width.
        return at + 2 <= _hmtx.Length ? Math.Min((int)U16(_hmtx, at), 0xFFFE) : UnitsPerEm / 2;
    }

    /// <summary>
    /// These three readers return 0 for a field that runs past the end of the table, so a short
    /// table gives zeros instead of an exception.
    /// </summary>
    internal static ushort U16(byte[] b, int at) => at + 2 <= b.Length ? BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at)) : (ushort)0;
    internal static short I16(byte[] b, int at) => at + 2 <= b.Length ? BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(at)) : (short)0;
    internal static uint U32(byte[] b, int at) => at + 4 <= b.Length ? BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at)) : 0;
}

/// <summary>The table directory of one face of an sfnt file (a .ttf, .otf, or a face inside a .ttc).</summary>
public sealed class SfntDirectory
{
    /// <summary>
    /// Offset counts from the start of the file, also for a face inside a collection, so ReadTable
    /// can use it without adding the face's own position.
    /// </summary>
    public readonly record struct Table(string Tag, uint Checksum, uint Offset, uint Length);

    public uint Version { get; private init; }
    public IReadOnlyList<Table> Tables { get; private init; } = Array.Empty<Table>();
    /// <summary>How many faces the file holds (1 for a plain font file).</summary>
    public int FaceCount { get; private init; } = 1;

    const uint TtcTag = 0x74746366; // "ttcf"

    public static bool IsCollection(string path)
    {
        using var f = File.OpenRead(path);
        Span<byte> b = stackalloc byte[4];
        return f.Read(b) == 4 && BinaryPrimitives.ReadUInt32BigEndian(b) == TtcTag;
    }

    public static SfntDirectory Read(Stream f, int index)
    {
        // Twelve bytes cover either kind of header: a collection has its face count at byte 8,
        // while a single font is read again below as a directory.
        var head = ReadAt(f, 0, 12);
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(head);
        uint dirOffset = 0;
        int faces = 1;
        if (tag == TtcTag)
        {
            faces = (int)BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(8));
            if (index < 0 || index >= faces) throw new InvalidDataException($"face {index} is not in a collection of {faces}");
            // The directory offsets follow the collection header, four bytes per face, so face 2
            // has its entry at byte 20.
            var off = ReadAt(f, 12 + index * 4, 4);
            dirOffset = BinaryPrimitives.ReadUInt32BigEndian(off);
        }
        else if (index != 0) throw new InvalidDataException($"face {index} asked of a single-face font");
        var dir = ReadAt(f, dirOffset, 12);
        uint version = BinaryPrimitives.ReadUInt32BigEndian(dir);
        if (version != 0x00010000 && version != 0x4F54544F /* OTTO */ && version != 0x74727565 /* true */)
            throw new InvalidDataException("not a TrueType or OpenType font");
        int n = BinaryPrimitives.ReadUInt16BigEndian(dir.AsSpan(4));
        var recs = ReadAt(f, dirOffset + 12, n * 16);
        var tables = new Table[n];
        for (int i = 0; i < n; i++)
        {
            var r = recs.AsSpan(i * 16);
            string t = new(new[] { (char)r[0], (char)r[1], (char)r[2], (char)r[3] });
            tables[i] = new Table(t, BinaryPrimitives.ReadUInt32BigEndian(r[4..]), BinaryPrimitives.ReadUInt32BigEndian(r[8..]), BinaryPrimitives.ReadUInt32BigEndian(r[12..]));
        }
        return new SfntDirectory { Version = version, Tables = tables, FaceCount = faces };
    }

    /// <summary>
    /// Returns null when the face has no such table, leaving the caller to decide whether it is
    /// required.
    /// </summary>
    public byte[]? ReadTable(Stream f, string tag)
    {
        foreach (var t in Tables)
            if (t.Tag == tag) return ReadAt(f, t.Offset, (int)t.Length);
        return null;
    }

    static byte[] ReadAt(Stream f, long offset, int length)
    {
        // Checked before the buffer is allocated, so a damaged length cannot ask for a huge array.
        // A table length above the int range turns negative in the callers' casts and is refused
        // here too.
        if (offset < 0 || length < 0 || offset + length > f.Length) throw new InvalidDataException("font file is cut short");
        var b = new byte[length];
        f.Position = offset;
        f.ReadExactly(b);
        return b;
    }

    /// <summary>
    /// Writes face <paramref name="index"/> of a collection as a standalone font file (rasterisers
    /// that cannot open collections need one). Written to a temporary name and renamed.
    /// </summary>
    public static void ExtractFace(string collectionPath, int index, string outputPath)
    {
        using var src = File.OpenRead(collectionPath);
        var dir = Read(src, index);
        // The format wants directory records in ascending tag order, since readers may search them
        // by halves; the table data is written in the same order.
        var tables = dir.Tables.OrderBy(t => t.Tag, StringComparer.Ordinal).ToArray();
        int n = tables.Length;
        int headerSize = 12 + 16 * n;
        var datas = new byte[n][];
        long total = headerSize;
        for (int i = 0; i < n; i++)
        {
            datas[i] = ReadAt(src, tables[i].Offset, (int)tables[i].Length);
            // Tables start on four-byte boundaries, so each length is rounded up: 10 bytes take
            // 12.
            total += (datas[i].Length + 3) & ~3;
        }
        var outBytes = new byte[total];
        var o = outBytes.AsSpan();
        BinaryPrimitives.WriteUInt32BigEndian(o, dir.Version);
        BinaryPrimitives.WriteUInt16BigEndian(o[4..], (ushort)n);
        int pow = 1, log = 0;
        // Finds the largest power of two not above n for the header's search fields. Ten tables
        // give pow 8 and log 3, so the fields become 128, 3 and 32.
        while (pow * 2 <= n) { pow *= 2; log++; }
        BinaryPrimitives.WriteUInt16BigEndian(o[6..], (ushort)(pow * 16));
        BinaryPrimitives.WriteUInt16BigEndian(o[8..], (ushort)log);
        BinaryPrimitives.WriteUInt16BigEndian(o[10..], (ushort)(n * 16 - pow * 16));
        int at = headerSize;
        int headAt = -1;
        for (int i = 0; i < n; i++)
        {
            var d = datas[i];
            if (tables[i].Tag == "head" && d.Length >= 12)
            {
                // Has to happen before the checksum and the copy below, because both the table's
                // sum and the whole file's sum are defined with this field at zero.
                Array.Clear(d, 8, 4); // checkSumAdjustment, filled in below
                headAt = at;
            }
            var rec = o[(12 + i * 16)..];
            for (int k = 0; k < 4; k++) rec[k] = (byte)tables[i].Tag[k];
            BinaryPrimitives.WriteUInt32BigEndian(rec[4..], Checksum(d));
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)d.Length);
            d.CopyTo(o[at..]);
            // The skipped padding bytes are already zero in the new array, which agrees with how
            // Checksum pads a table's tail.
            at += (d.Length + 3) & ~3;
        }
        // Runs last, since the sum covers every byte written above. Storing the difference makes
        // the finished file add up to 0xB1B0AFBA, with the subtraction wrapping at 32 bits.
        if (headAt >= 0)
            BinaryPrimitives.WriteUInt32BigEndian(o[(headAt + 8)..], unchecked(0xB1B0AFBA - Checksum(outBytes)));
        var dirName = Path.GetDirectoryName(Path.GetFullPath(outputPath))!;
        Directory.CreateDirectory(dirName);
        // The temporary file sits beside the target, so the move is a rename within one folder and
        // no half-written font appears under the final name. The process id keeps two processes
        // from writing to the same temporary file.
        var tmp = outputPath + $".{Environment.ProcessId}.tmp";
        File.WriteAllBytes(tmp, outBytes);
        File.Move(tmp, outputPath, overwrite: true);
    }

    /// <summary>
    /// Adds the data up as big-endian 32-bit words, wrapping on overflow. A tail of one to three
    /// bytes is padded with zeros on the right, so 01 02 03 counts as 0x01020300.
    /// </summary>
    static uint Checksum(byte[] d)
    {
        uint sum = 0;
        int i = 0;
        for (; i + 4 <= d.Length; i += 4) sum = unchecked(sum + BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(i)));
        if (i < d.Length)
        {
            Span<byte> last = stackalloc byte[4];
            last.Clear();
            d.AsSpan(i).CopyTo(last);
            sum = unchecked(sum + BinaryPrimitives.ReadUInt32BigEndian(last));
        }
        return sum;
    }
}
