using System.Diagnostics;
using NightFair.Engine;
using NightFair.Engine.Backends;
using NightFair.Engine.UI;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace NightFair.Desktop.Raylib;

/// <summary>
/// Glyph atlases: one per face and drawn pixel size. An atlas starts from the characters the face
/// has been asked for (see <see cref="FontFace.Use(string)"/>) and takes new ones as texts bring
/// them: only the new characters are rasterised and uploaded, so a line costs what it adds. The
/// font file is read once per face.
/// </summary>
public sealed unsafe class RaylibFonts : IDisposable
{
    public const int Padding = GlyphAtlasBuilder.Padding;

    /// <summary>One baked size of one face.</summary>
    public sealed class Atlas
    {
        public Texture2D Texture;
        public GlyphAtlasBuilder Builder = null!;
        /// <summary>How many of the face's used characters (in the order they came) this atlas has taken.</summary>
        public int FaceTaken;
        public int FaceVersion;
        public Dictionary<int, int> Index => Builder.Index;
        public float Ascent => Builder.Ascent;
    }

    readonly Dictionary<(FontFace, int), Atlas> _atlases = new();
    readonly Dictionary<FontFace, FontFile?> _files = new();
    readonly List<int> _adding = new(64);

    public int AtlasCount => _atlases.Count;
    /// <summary>Glyphs rasterised since the start, over every atlas.</summary>
    public long GlyphsRasterised { get; private set; }

    /// <summary>The atlas for a face at a pixel size (em), with every character of the run in it; null when the face has no file.</summary>
    public Atlas? Get(FontFace face, float pixelSize, ReadOnlySpan<GlyphDraw> run)
    {
        if (face.Missing) return null;
        int px = Math.Clamp((int)MathF.Round(pixelSize), 4, 256);
        if (_atlases.TryGetValue((face, px), out var a) && a.FaceVersion == face.Version) return a;
        foreach (var g in run) face.Use(g.Codepoint);
        if (a is null)
        {
            var data = FileOf(face);
            if (data is null || face.Metrics is null) return null;
            a = new Atlas { Builder = new GlyphAtlasBuilder(data, face.Metrics, px) };
            _atlases[(face, px)] = a;
        }
        _adding.Clear();
        a.FaceTaken = face.UsedSince(a.FaceTaken, _adding);
        a.FaceVersion = face.Version;
        if (_adding.Count > 0) Extend(face, px, a);
        return a;
    }

    void Extend(FontFace face, int px, Atlas a)
    {
        var sw = Stopwatch.StartNew();
        var b = a.Builder;
        int before = b.Count, height = b.Height;
        int made = b.Add(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_adding));
        GlyphsRasterised += made;
        if (a.Texture.Id == 0 || b.Height != height)
        {
            // First upload, or the atlas grew: the batch may still refer to the old texture.
            if (a.Texture.Id != 0) { Rlgl.DrawRenderBatchActive(); Rl.UnloadTexture(a.Texture); }
            fixed (byte* p = b.Pixels)
            {
                var image = new Image { Data = p, Width = b.Width, Height = b.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                a.Texture = Rl.LoadTextureFromImage(image);
            }
            // Glyphs are drawn texel for texel at whole pixels, so nearest sampling gives bilinear's
            // pixels; it is how raylib samples its own font, which a software GL has compiled already.
            Rl.SetTextureFilter(a.Texture, TextureFilter.Point);
        }
        else if (b.Count > before)
        {
            // Only the rows the new glyphs went into; glyphs already batched keep their pixels.
            var (y0, y1) = b.RowsOf(before, b.Count);
            if (y1 > y0)
                fixed (byte* p = b.Pixels)
                Rl.UpdateTextureRec(a.Texture, new Rectangle(0, y0, b.Width, y1 - y0), p + (long)y0 * b.Width * 2);
        }
        Log.Debug($"font atlas {face.Name} {px}px: {made} new glyphs ({b.Count} in all, {b.Width}x{b.Height}), {sw.Elapsed.TotalMilliseconds:0.0} ms");
    }

    /// <summary>The font files' pages leave this process (after a scene change: its new characters are in the atlases).</summary>
    public void ReleasePages()
    {
        foreach (var f in _files.Values) f?.ReleasePages();
    }

    FontFile? FileOf(FontFace face)
    {
        if (_files.TryGetValue(face, out var b)) return b;
        b = FontFile.Open(face.Path!);
        _files[face] = b;
        return b;
    }

    /// <summary>Rasterises and packs a whole set at once (no window needed); the caller unloads the image.</summary>
    public static (Image Image, GlyphAtlasBuilder Atlas)? BakeImage(FontFile fontFile, TrueTypeMetrics m, int emPx, int[] codepoints)
    {
        var b = new GlyphAtlasBuilder(fontFile, m, emPx);
        if (b.Add(codepoints) == 0 && codepoints.Length > 0) return null;
        var image = Rl.GenImageColor(b.Width, b.Height, new Raylib_cs.Color(0, 0, 0, 0));
        Rl.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
        fixed (byte* p = b.Pixels) Buffer.MemoryCopy(p, image.Data, b.Pixels.Length, b.Pixels.Length);
        return (image, b);
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values) if (a.Texture.Id != 0) Rl.UnloadTexture(a.Texture);
        _atlases.Clear();
        foreach (var f in _files.Values) f?.Dispose();
        _files.Clear();
    }
}

/// <summary>
/// A font file mapped into memory rather than read whole: the rasteriser reads only the tables and
/// glyphs it needs, and the pages stay the system's file cache, not the program's heap.
/// </summary>
public sealed unsafe class FontFile : IDisposable
{
    readonly System.IO.MemoryMappedFiles.MemoryMappedFile _map;
    readonly System.IO.MemoryMappedFiles.MemoryMappedViewAccessor _view;
    bool _disposed;

    FontFile(System.IO.MemoryMappedFiles.MemoryMappedFile map, System.IO.MemoryMappedFiles.MemoryMappedViewAccessor view, int length)
    {
        _map = map;
        _view = view;
        Length = length;
        byte* p = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
        Data = p + view.PointerOffset;
    }

    public byte* Data { get; }
    public int Length { get; }

    /// <summary>The mapped file; null (said in one line) when it cannot be read or is empty or huge.</summary>
    public static FontFile? Open(string path)
    {
        try
        {
            long length = new FileInfo(path).Length;
            if (length <= 0 || length > int.MaxValue)
            {
                Log.Error($"font file {path} cannot be used: {(length <= 0 ? "it is empty" : "it is too large")}");
                return null;
            }
            var map = System.IO.MemoryMappedFiles.MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, System.IO.MemoryMappedFiles.MemoryMappedFileAccess.Read);
            var view = map.CreateViewAccessor(0, length, System.IO.MemoryMappedFiles.MemoryMappedFileAccess.Read);
            return new FontFile(map, view, (int)length);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"font file {path} cannot be read: {ex.Message}");
            return null;
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "madvise")]
    static extern int MAdvise(byte* start, nuint length, int advice);
    const int DontNeed = 4;
    static bool _noAdvice;

    /// <summary>
    /// Drops the pages read so far from this process's memory: a glyph once in an atlas is not read
    /// again, and a page needed later comes back from the system's file cache.
    /// </summary>
    public void ReleasePages()
    {
        if (_disposed || _noAdvice || !OperatingSystem.IsLinux()) return;
        try { MAdvise(Data, (nuint)Length, DontNeed); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { _noAdvice = true; }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _map.Dispose();
    }
}

/// <summary>
/// The CPU half of a glyph atlas: rasterises characters and packs them in shelves into a
/// grey-and-alpha picture that grows downwards as it fills. No window needed.
/// </summary>
public sealed unsafe class GlyphAtlasBuilder
{
    public const int Padding = 2;
    const int MaxHeight = 8192;

    public struct Glyph
    {
        public Rectangle Rec;
        public int OffsetX, OffsetY;
    }

    readonly FontFile _file;
    int _x, _y, _rowHeight;
    Glyph[] _glyphs = new Glyph[128];
    bool _full;

    public GlyphAtlasBuilder(FontFile fontFile, TrueTypeMetrics m, int emPx)
    {
        _file = fontFile;
        // The rasteriser sizes fonts by ascender-to-descender height; layout sizes them by the em.
        float lineUnits = m.Ascender - m.Descender;
        BakeSize = Math.Max(4, (int)MathF.Round(emPx * lineUnits / m.UnitsPerEm));
        Ascent = m.Ascender * BakeSize / lineUnits;
        int cell = BakeSize + 2 * Padding;
        Width = (int)Math.Min(2048, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(cell * 16)));
        Height = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(cell * 4));
        Pixels = new byte[Width * Height * 2];
        for (int i = 0; i < Pixels.Length; i += 2) Pixels[i] = 255;
    }

    public int BakeSize { get; }
    /// <summary>Pixels from the top of a baked line to its baseline.</summary>
    public float Ascent { get; }
    public int Width { get; }
    public int Height { get; private set; }
    /// <summary>Grey and alpha, two bytes a pixel, rows from the top.</summary>
    public byte[] Pixels { get; private set; }
    public int Count { get; private set; }
    public readonly Dictionary<int, int> Index = new();
    public ref readonly Glyph this[int i] => ref _glyphs[i];
    /// <summary>Glyphs rasterised by this atlas since it was made.</summary>
    public int Rasterised { get; private set; }

    /// <summary>Rasterises and places the characters not yet in the atlas; returns how many were rasterised.</summary>
    public int Add(ReadOnlySpan<int> codepoints)
    {
        if (_full) return 0;
        var fresh = new List<int>(codepoints.Length);
        foreach (int cp in codepoints)
            if (!Index.ContainsKey(cp) && !fresh.Contains(cp)) fresh.Add(cp);
        if (fresh.Count == 0) return 0;
        var cps = fresh.ToArray();
        GlyphInfo* info;
        fixed (int* c = cps)
            info = Rl.LoadFontData(_file.Data, _file.Length, BakeSize, c, cps.Length, FontType.Default);
        if (info == null)
        {
            Log.Error("font atlas: the font file could not be rasterised");
            _full = true;
            return 0;
        }
        Rasterised += cps.Length;
        for (int i = 0; i < cps.Length && !_full; i++) Place(info[i]);
        Rl.UnloadFontData(info, cps.Length);
        return cps.Length;
    }

    void Place(in GlyphInfo g)
    {
        var img = g.Image;
        int w = img.Width, h = img.Height;
        int cw = w + 2 * Padding, ch = h + 2 * Padding;
        if (cw > Width) { Index[g.Value] = Store(g, new Rectangle(0, 0, 0, 0)); return; }
        if (_x + cw > Width) { _x = 0; _y += _rowHeight; _rowHeight = 0; }
        while (_y + ch > Height)
        {
            if (Height >= MaxHeight)
            {
                Log.Warning($"font atlas at {BakeSize}px is full ({Count} glyphs); further characters are not drawn");
                _full = true;
                return;
            }
            var grown = new byte[Pixels.Length * 2];
            Buffer.BlockCopy(Pixels, 0, grown, 0, Pixels.Length);
            for (int i = Pixels.Length; i < grown.Length; i += 2) grown[i] = 255;
            Pixels = grown;
            Height *= 2;
        }
        int x0 = _x + Padding, y0 = _y + Padding;
        // The rasteriser gives one grey byte a pixel; the atlas keeps white with that as alpha.
        var src = (byte*)img.Data;
        if (src != null && img.Format == PixelFormat.UncompressedGrayscale)
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    Pixels[((y0 + y) * Width + x0 + x) * 2 + 1] = src[y * w + x];
        _x += cw;
        _rowHeight = Math.Max(_rowHeight, ch);
        Index[g.Value] = Store(g, new Rectangle(x0, y0, w, h));
    }

    int Store(in GlyphInfo g, Rectangle rec)
    {
        if (Count == _glyphs.Length) Array.Resize(ref _glyphs, Count * 2);
        _glyphs[Count] = new Glyph { Rec = rec, OffsetX = g.OffsetX, OffsetY = g.OffsetY };
        return Count++;
    }

    /// <summary>The pixel rows (top inclusive, bottom exclusive) the glyphs from..to-1 lie in.</summary>
    public (int Top, int Bottom) RowsOf(int from, int to)
    {
        int top = Height, bottom = 0;
        for (int i = from; i < to; i++)
        {
            var r = _glyphs[i].Rec;
            if (r.Width <= 0) continue;
            top = Math.Min(top, (int)r.Y - Padding);
            bottom = Math.Max(bottom, (int)(r.Y + r.Height) + Padding);
        }
        return top >= bottom ? (0, 0) : (Math.Max(0, top), Math.Min(Height, bottom));
    }
}
