using System.Diagnostics;
using NightFair.Engine;
using NightFair.Engine.Backends;
using NightFair.Engine.UI;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace NightFair.Desktop.Raylib;

/// <summary>
/// Glyph atlases: one per face and drawn pixel size, baked from the characters the face has been
/// asked for (see <see cref="FontFace.Use(string)"/>), and baked again with the new ones when a
/// text brings characters the atlas lacks. The font file is read once per face.
/// </summary>
public sealed unsafe class RaylibFonts : IDisposable
{
    public const int Padding = 2;

    /// <summary>One baked size of one face.</summary>
    public sealed class Atlas
    {
        public Texture2D Texture;
        public readonly Dictionary<int, int> Index = new();
        public Rectangle[] Recs = Array.Empty<Rectangle>();
        public int[] OffsetX = Array.Empty<int>();
        public int[] OffsetY = Array.Empty<int>();
        /// <summary>Pixels from the top of a baked line to its baseline.</summary>
        public float Ascent;
        public int BakeSize;
        public int FaceVersion;
        public double LastBakeMs;
    }

    readonly Dictionary<(FontFace, int), Atlas> _atlases = new();
    readonly Dictionary<FontFace, byte[]?> _files = new();

    public int AtlasCount => _atlases.Count;
    public double LastBakeMs { get; private set; }

    /// <summary>The atlas for a face at a pixel size (em), with every character of the run in it; null when the face has no file.</summary>
    public Atlas? Get(FontFace face, float pixelSize, ReadOnlySpan<GlyphDraw> run)
    {
        if (face.Missing) return null;
        int px = Math.Clamp((int)MathF.Round(pixelSize), 4, 256);
        if (_atlases.TryGetValue((face, px), out var a))
        {
            if (a.FaceVersion == face.Version) return a;
            bool complete = true;
            foreach (var g in run)
                if (!a.Index.ContainsKey(g.Codepoint)) { complete = false; break; }
            if (complete) return a;
            // New characters: bake again with everything the face has been asked for.
            Rlgl.DrawRenderBatchActive();
            Rl.UnloadTexture(a.Texture);
            _atlases.Remove((face, px));
        }
        foreach (var g in run) face.Use(g.Codepoint);
        a = Bake(face, px);
        if (a is not null) _atlases[(face, px)] = a;
        return a;
    }

    byte[]? FileOf(FontFace face)
    {
        if (_files.TryGetValue(face, out var b)) return b;
        try { b = File.ReadAllBytes(face.Path!); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"font file {face.Path} cannot be read: {ex.Message}");
            b = null;
        }
        _files[face] = b;
        return b;
    }

    Atlas? Bake(FontFace face, int emPx)
    {
        var data = FileOf(face);
        var m = face.Metrics;
        if (data is null || m is null) return null;
        int version = face.Version;
        var codepoints = face.UsedCodepoints();
        var sw = Stopwatch.StartNew();
        var baked = BakeImage(data, m, emPx, codepoints);
        if (baked is null) return null;
        var (image, atlas) = baked.Value;
        atlas.Texture = Rl.LoadTextureFromImage(image);
        Rl.UnloadImage(image);
        Rl.SetTextureFilter(atlas.Texture, TextureFilter.Bilinear);
        atlas.FaceVersion = version;
        atlas.LastBakeMs = LastBakeMs = sw.Elapsed.TotalMilliseconds;
        Log.Debug($"font atlas {face.Name} {emPx}px: {codepoints.Length} glyphs, {atlas.Texture.Width}x{atlas.Texture.Height}, {LastBakeMs:0.0} ms");
        return atlas;
    }

    /// <summary>
    /// The CPU half of a bake (rasterise and pack, no window needed): the atlas image and the
    /// glyph places. The caller uploads and unloads the image.
    /// </summary>
    public static (Image Image, Atlas Atlas)? BakeImage(byte[] fontFile, TrueTypeMetrics m, int emPx, int[] codepoints)
    {
        // The rasteriser sizes fonts by ascender-to-descender height; layout sizes them by the em.
        float lineUnits = m.Ascender - m.Descender;
        int bakeSize = Math.Max(4, (int)MathF.Round(emPx * lineUnits / m.UnitsPerEm));
        GlyphInfo* glyphs;
        fixed (byte* d = fontFile)
        fixed (int* cps = codepoints)
            glyphs = Rl.LoadFontData(d, fontFile.Length, bakeSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null)
        {
            Log.Error("font atlas: the font file could not be rasterised");
            return null;
        }
        Rectangle* recs = null;
        var image = Rl.GenImageFontAtlas(glyphs, &recs, codepoints.Length, bakeSize, Padding, 1);
        var a = new Atlas
        {
            BakeSize = bakeSize,
            Recs = new Rectangle[codepoints.Length],
            OffsetX = new int[codepoints.Length],
            OffsetY = new int[codepoints.Length],
            Ascent = m.Ascender * bakeSize / lineUnits,
        };
        for (int i = 0; i < codepoints.Length; i++)
        {
            a.Index[glyphs[i].Value] = i;
            a.Recs[i] = recs[i];
            a.OffsetX[i] = glyphs[i].OffsetX;
            a.OffsetY[i] = glyphs[i].OffsetY;
        }
        Rl.UnloadFontData(glyphs, codepoints.Length);
        Rl.MemFree(recs);
        return (image, a);
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values) Rl.UnloadTexture(a.Texture);
        _atlases.Clear();
        _files.Clear();
    }
}
