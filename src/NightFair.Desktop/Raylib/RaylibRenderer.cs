using System.Numerics;
using NightFair.Engine;
using NightFair.Engine.Backends;
using NightFair.Engine.UI;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using EColor = NightFair.Engine.Color;
using RColor = Raylib_cs.Color;

namespace NightFair.Desktop.Raylib;

/// <summary>
/// Textures by <see cref="TextureInfo.Id"/>: loaded on first use, freed a few frames after a scene
/// goes when nothing has drawn them since, and within a scene when they have not been drawn for
/// <see cref="IdleFrames"/> (a place or close-up left behind), so memory follows what is on screen
/// rather than everything seen. Loading and freeing are handed in (a window does them; tests count).
/// </summary>
public sealed class TextureCache<T>
{
    /// <summary>Drawn frames after a scene goes before the sweep: the next scene has drawn by then.</summary>
    public const int SweepDelay = 3;

    /// <summary>Drawn frames a texture may go undrawn before it is freed (10 s at 60 fps); drawn again, it is made again.</summary>
    public const int IdleFrames = 600;

    readonly Func<TextureInfo, T?> _load;
    readonly Action<T> _free;
    T[] _items = new T[64];
    byte[] _state = new byte[64]; // 0 not loaded, 1 loaded, 2 failed
    int[] _lastUsed = new int[64];
    int _frame, _sweepFrom, _sweepAt;

    public TextureCache(Func<TextureInfo, T?> load, Action<T> free)
    {
        _load = load;
        _free = free;
    }

    public int Loaded { get; private set; }

    /// <summary>Counts a drawn frame; runs a sweep that is due. True when a sweep ran.</summary>
    public bool BeginFrame()
    {
        _frame++;
        if ((_frame & 63) == 0 && _frame > IdleFrames) FreeUndrawnSince(_frame - IdleFrames);
        if (_sweepAt <= 0 || _frame < _sweepAt) return false;
        Sweep();
        return true;
    }

    /// <summary>A scene went: free, a little later, what has not been drawn since.</summary>
    public void SceneGone()
    {
        _sweepFrom = _frame + 1;
        _sweepAt = _frame + SweepDelay;
        FirstFrameDue = true;
    }

    /// <summary>A scene went and no frame has been drawn since.</summary>
    public bool FirstFrameDue { get; private set; }

    /// <summary>The frame about to be drawn draws this picture (its texture counts as drawn now).</summary>
    public void Touch(TextureInfo t)
    {
        if (t.Id < _items.Length && _state[t.Id] == 1) _lastUsed[t.Id] = _frame + 1;
    }

    /// <summary>
    /// The first frame after a scene went, before it makes its textures (its pictures <see cref="Touch"/>ed):
    /// what no frame has drawn since is freed now, so the old scene's textures and the new one's are
    /// not held together. The later sweep frees what the next frames do not draw either.
    /// </summary>
    public void FreeBeforeFirstFrame()
    {
        FirstFrameDue = false;
        FreeUndrawnSince(_sweepFrom);
    }

    /// <summary>The loaded texture, loading it now if needed; false when it cannot be loaded.</summary>
    public bool TryGet(TextureInfo t, out T value)
    {
        int id = t.Id;
        if (id >= _items.Length)
        {
            int n = Math.Max(id + 1, _items.Length * 2);
            Array.Resize(ref _items, n);
            Array.Resize(ref _state, n);
            Array.Resize(ref _lastUsed, n);
        }
        _lastUsed[id] = _frame;
        switch (_state[id])
        {
            case 1: value = _items[id]; return true;
            case 2: value = default!; return false;
        }
        var loaded = _load(t);
        if (loaded is null)
        {
            _state[id] = 2;
            value = default!;
            return false;
        }
        _items[id] = loaded;
        _state[id] = 1;
        Loaded++;
        value = loaded;
        return true;
    }

    public bool Failed(TextureInfo t) => t.Id < _state.Length && _state[t.Id] == 2;

    /// <summary>Whether the texture is loaded. Other threads may ask: they may see an answer a frame old.</summary>
    public bool IsLoaded(TextureInfo t)
    {
        var state = Volatile.Read(ref _state);
        return t.Id < state.Length && state[t.Id] == 1;
    }

    /// <summary>Frees the texture of this picture id now, if it is loaded.</summary>
    public void Free(int id)
    {
        if (id >= _items.Length || _state[id] != 1) return;
        _free(_items[id]);
        _items[id] = default!;
        _state[id] = 0;
        Loaded--;
    }

    void Sweep()
    {
        _sweepAt = 0;
        FirstFrameDue = false;
        FreeUndrawnSince(_sweepFrom);
    }

    void FreeUndrawnSince(int frame)
    {
        for (int i = 0; i < _items.Length; i++)
            if (_state[i] == 1 && _lastUsed[i] < frame) Free(i);
    }

    public void Clear()
    {
        for (int i = 0; i < _items.Length; i++)
            if (_state[i] == 1) _free(_items[i]);
        Array.Clear(_items);
        Array.Clear(_state);
        Loaded = 0;
    }
}

/// <summary>
/// The pictures' decoder of the window: PNG files to CPU images on worker threads (Raylib's image
/// loading is plain CPU work, safe off the GL thread). One for the process, so start-up can decode
/// the first scenes' pictures while the window opens, before the renderer exists.
/// </summary>
public static class RaylibPictures
{
    static PictureDecoder<Image>? _decoder;
    static YamlSceneSource? _scenes;

    public static PictureDecoder<Image> Decoder
    {
        get
        {
            if (_decoder is { } d) return d;
            var made = new PictureDecoder<Image>(Decode, Rl.UnloadImage, Scan, giveBack: NativeHeap.GiveBack);
            return Interlocked.CompareExchange(ref _decoder, made, null) ?? made;
        }
    }

    /// <summary>Decodes the named scenes' pictures ahead (from any thread), as their files name them.</summary>
    public static void Ahead(YamlSceneSource scenes, params string[] names)
    {
        Volatile.Write(ref _scenes, scenes);
        foreach (var name in names) Decoder.WantScene(name);
    }

    /// <summary>Pictures this large in both sides (screens, close-ups) are made at the window's size.</summary>
    public const int LargeFrom = 512;

    static float _windowScale = 1f;
    // By picture id; sized for the game's pictures, so a frame that finds one drawn larger allocates nothing.
    static float[] _drawnAt = new float[1024];

    /// <summary>Window pixels a design unit (a picture pixel drawn at its own size), at most 1.</summary>
    public static float WindowScale
    {
        get => Volatile.Read(ref _windowScale);
        set => Volatile.Write(ref _windowScale, Math.Clamp(value, 0.05f, 1f));
    }

    /// <summary>
    /// The size a picture is made at: a large one no larger than the window draws it (a window smaller
    /// than the design holds a screen in half the memory, and it is shrunk well once instead of
    /// sampled down every frame), unless it has been drawn larger than that (<see cref="DrawnAt"/>).
    /// </summary>
    public static (int Width, int Height) MadeSize(TextureInfo t, int width, int height)
    {
        if (width < LargeFrom || height < LargeFrom) return (width, height);
        var drawn = Volatile.Read(ref _drawnAt);
        float scale = Math.Max(WindowScale, t.Id < drawn.Length ? drawn[t.Id] : 0f);
        if (scale >= 0.95f) return (width, height);
        return (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));
    }

    /// <summary>The picture was drawn at this many window pixels a picture pixel: it is made at least that large from now on.</summary>
    public static void DrawnAt(TextureInfo t, float scale)
    {
        lock (_gate)
        {
            if (t.Id >= _drawnAt.Length)
            {
                var grown = new float[Math.Max(t.Id + 1, _drawnAt.Length * 2)];
                _drawnAt.CopyTo(grown, 0);
                Volatile.Write(ref _drawnAt, grown);
            }
            _drawnAt[t.Id] = Math.Max(_drawnAt[t.Id], Math.Min(1f, scale));
        }
    }

    static readonly object _gate = new();

    static unsafe bool Decode(TextureInfo t, out Image image)
    {
        image = Rl.LoadImage(t.Path);
        if (image.Data == null) return false;
        var (w, h) = MadeSize(t, image.Width, image.Height);
        if (w != image.Width || h != image.Height) Rl.ImageResize(ref image, w, h);
        return image.Data != null;
    }

    static IEnumerable<TextureInfo> Scan(string scene) =>
        Volatile.Read(ref _scenes) is { } s ? s.PictureNames(scene).Select(TextureLibrary.Get) : Array.Empty<TextureInfo>();
}

/// <summary>
/// Draws the UI's draw list with Raylib, inside the window's BeginDrawing/EndDrawing. Textures are
/// made from their PNG at first use (decoded ahead by <see cref="RaylibPictures"/> when a scene
/// named them) and freed after a scene change that left them unused; a missing one is drawn as a
/// magenta and dark checker. Text goes through <see cref="RaylibFonts"/>. A frame whose draw list
/// has stayed the same a while is kept (copied off the window), and while the list stays so it is
/// shown again with one copy instead of drawn anew. A steady frame allocates nothing.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend, IPreparesFrame, IFrameKeeper, IDisposable
{
    const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000;

    [System.Runtime.InteropServices.DllImport(Rl.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int mask);

    readonly TextureCache<Texture2D?> _textures;
    readonly PictureDecoder<Image> _decoder;
    readonly List<TextureInfo> _inView = new();
    readonly List<int> _gone = new();
    readonly List<TextureInfo> _missing = new();
    // Scenes whose load was announced and has not happened yet.
    readonly HashSet<string> _announced = new(StringComparer.Ordinal);
    // One-colour pictures (the fade's black), by texture id: drawn as filled rectangles, the same
    // pixels; a software GL then compiles no sampling code for such a picture's size and format.
    readonly Dictionary<int, RColor> _solid = new();
    // Textures made smaller than their picture, by id: the share of its pixels they keep (1 for the rest).
    float[] _madeAt = new float[64];
    readonly List<TextureInfo> _remake = new(16);
    readonly Func<Image, Texture2D?> _upload;
    int _loading;
    TextureInfo? _loadingInfo;
    Texture2D _checker;
    bool _clipOn;
    RenderTexture2D _kept;
    bool _hasKept;

    public RaylibRenderBackend()
    {
        _upload = Upload;
        _textures = new TextureCache<Texture2D?>(Load, t =>
        {
            // The batch may still hold quads of it.
            Rlgl.DrawRenderBatchActive();
            Rl.UnloadTexture(t!.Value);
        });
        _decoder = RaylibPictures.Decoder;
        _decoder.Held = _textures.IsLoaded;
    }

    public RaylibFonts Fonts { get; } = new();
    public int DrawCalls { get; private set; }
    public int LoadedTextures => _textures.Loaded;
    public PictureDecoder<Image> Decoder => _decoder;

    /// <summary>Main-thread time spent making textures (waiting for, decoding and uploading pictures), in all.</summary>
    public double TextureMs { get; private set; }

    /// <summary>Call when a scene is unloaded: its pictures go unless the scenes left draw them.</summary>
    public void SceneGone() => _textures.SceneGone();

    /// <summary>
    /// Decodes each scene's pictures ahead: those its files name from when its load is coming, and
    /// first of all those its first frame draws once it is loaded. When a scene goes, what was decoded
    /// for it is freed, and so are at once the textures it named that no scene left or coming names
    /// (before the next scene's are made, so the two sets are not held together).
    /// </summary>
    public void Follow(EngineHost host, UiRenderer ui, YamlSceneSource scenes)
    {
        RaylibPictures.Ahead(scenes);
        var rt = host.Runtime;
        rt.SceneComing += name =>
        {
            _announced.Add(name);
            _decoder.WantScene(name);
        };
        rt.SceneLoaded += (scene, _) =>
        {
            _announced.Remove(scene.name);
            _inView.Clear();
            ui.PicturesInView(host.Viewport, _inView);
            _decoder.SceneLoaded(scene.name, _inView);
        };
        rt.SceneUnloaded += scene =>
        {
            // A scene loaded again keeps its pictures; the later sweep frees what it no longer draws.
            _gone.Clear();
            if (!_announced.Contains(scene.name) && _decoder.NamedOnlyBy(scene.name, _gone))
                foreach (int id in _gone) _textures.Free(id);
            _decoder.SceneGone(scene.name);
        };
    }

    /// <summary>
    /// Hands every picture of the frame not yet a texture to the decoder at once, so its workers decode
    /// them beside this thread, which takes them in drawing order. A steady frame finds none. The first
    /// frame after a scene went first frees the textures it does not draw.
    /// </summary>
    public void Prepare(DrawList list)
    {
        _missing.Clear();
        var commands = list.Commands;
        if (_textures.FirstFrameDue)
        {
            for (int i = 0; i < commands.Count; i++)
                if (commands[i].Texture is { IsBuiltinWhite: false, Missing: false } drawn) _textures.Touch(drawn);
            _textures.FreeBeforeFirstFrame();
            // What the scene that went built and the new one's load read are garbage now: collected
            // before the new pictures are made, they are not held together either.
            NativeHeap.CollectManaged();
        }
        for (int i = 0; i < commands.Count; i++)
            if (commands[i] is { Kind: DrawKind.Quad, Texture: { IsBuiltinWhite: false, Missing: false } t }
                && !_textures.IsLoaded(t) && !_textures.Failed(t) && !_missing.Contains(t))
                _missing.Add(t);
        // One alone is decoded here as fast as anywhere.
        if (_missing.Count > 1) _decoder.WantNow(_missing);
    }

    public void Begin(Viewport viewport)
    {
        RaylibPictures.WindowScale = viewport.Scale;
        FrameStarted();
    }

    /// <summary>A frame is on its way to the screen, drawn or kept.</summary>
    void FrameStarted()
    {
        DrawCalls = 0;
        if (_remake.Count > 0)
        {
            foreach (var t in _remake) { _textures.Free(t.Id); _madeAt[t.Id] = 1f; }
            _remake.Clear();
        }
        _decoder.FrameDrawn();
        if (_textures.BeginFrame())
        {
            // Again after the new scene's first frames (its starts read music and sounds).
            Fonts.ReleasePages();
            NativeHeap.CollectManaged();
            NativeHeap.GiveBack();
        }
    }

    public void End()
    {
        if (_clipOn) { Rl.EndScissorMode(); _clipOn = false; }
        // Hand the batch to the GPU now, so the frame's drawing cost is counted where it is made.
        Rlgl.DrawRenderBatchActive();
    }

    static RColor ToRl(EColor c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    Texture2D Checker()
    {
        if (_checker.Id != 0) return _checker;
        var img = Rl.GenImageChecked(64, 64, 8, 8, new RColor(255, 0, 255, 255), new RColor(40, 20, 50, 255));
        _checker = Rl.LoadTextureFromImage(img);
        Rl.UnloadImage(img);
        return _checker;
    }

    Texture2D TextureOf(TextureInfo t)
    {
        if (t.Missing) return Checker();
        return _textures.TryGet(t, out var tex) ? tex!.Value : Checker();
    }

    Texture2D? Load(TextureInfo t)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        _loading = t.Id;
        _loadingInfo = t;
        var tex = _decoder.MakeTexture(t, _upload);
        TextureMs += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return tex;
    }

    Texture2D? Upload(Image image)
    {
        var tex = Rl.LoadTextureFromImage(image);
        if (tex.Id == 0) return null;
        if (SolidColour(image) is RColor c) _solid[_loading] = c;
        else _solid.Remove(_loading);
        if (_loading >= _madeAt.Length) Array.Resize(ref _madeAt, Math.Max(_loading + 1, _madeAt.Length * 2));
        _madeAt[_loading] = 1f;
        if (_loadingInfo is { } info && image.Width < info.Width && image.Height < info.Height)
        {
            // Drawn by the picture's own size: source rectangles stay in its pixels.
            _madeAt[_loading] = image.Width / (float)info.Width;
            tex.Width = info.Width;
            tex.Height = info.Height;
        }
        Rl.SetTextureFilter(tex, TextureFilter.Bilinear);
        // Offsets past the edge repeat the picture (scrolling textures).
        Rl.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    /// <summary>The colour of a small picture whose every pixel is the same; null for any other.</summary>
    internal static unsafe RColor? SolidColour(in Image image)
    {
        int n = image.Width * image.Height;
        if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Mipmaps != 1 || n <= 0 || n > 64 * 64 || image.Data == null) return null;
        var px = new ReadOnlySpan<uint>(image.Data, n);
        uint first = px[0];
        foreach (uint p in px)
            if (p != first) return null;
        var b = (byte*)image.Data;
        return new RColor(b[0], b[1], b[2], b[3]);
    }

    public void DrawQuad(TextureInfo texture, RectF source, RectF dest, float rotation, EColor tint)
    {
        DrawCalls++;
        if (texture.IsBuiltinWhite)
        {
            DrawRect(dest, 0, tint);
            return;
        }
        var tex = TextureOf(texture);
        if (_solid.Count > 0 && !texture.Missing && _solid.TryGetValue(texture.Id, out var solid) && !_textures.Failed(texture))
        {
            var r = Placement(dest, rotation);
            var t = ToRl(tint);
            Rl.DrawRectanglePro(r, new Vector2(r.Width / 2f, r.Height / 2f), rotation,
                new RColor(solid.R * t.R / 255, solid.G * t.G / 255, solid.B * t.B / 255, solid.A * t.A / 255));
            return;
        }
        var src = texture.Missing || _textures.Failed(texture)
            ? new Rectangle(0, 0, tex.Width, tex.Height)
            : new Rectangle(source.X, source.Y, source.Width, source.Height);
        var at = Placement(dest, rotation);
        if (texture.Id < _madeAt.Length && _madeAt[texture.Id] is > 0f and < 1f && src.Width != 0)
        {
            // Drawn larger than it was made (a zoom, a larger window): made again at that size.
            float drawn = at.Width / MathF.Abs(src.Width);
            if (drawn > _madeAt[texture.Id] * 1.1f && !_remake.Contains(texture))
            {
                RaylibPictures.DrawnAt(texture, drawn);
                _remake.Add(texture);
            }
        }
        Rl.DrawTexturePro(tex, src, at, new Vector2(at.Width / 2f, at.Height / 2f), rotation, ToRl(tint));
    }

    /// <summary>Where a quad goes: its centre and size, on whole pixels when it is not turned.</summary>
    static Rectangle Placement(RectF dest, float rotation)
    {
        float w = dest.Width, h = dest.Height;
        float cx = dest.X + w / 2f, cy = dest.Y + h / 2f;
        if (rotation == 0)
        {
            // Whole pixels keep unscaled art sharp.
            float x0 = MathF.Round(dest.X), y0 = MathF.Round(dest.Y);
            w = MathF.Round(dest.X + w) - x0;
            h = MathF.Round(dest.Y + h) - y0;
            cx = x0 + w / 2f;
            cy = y0 + h / 2f;
        }
        return new Rectangle(cx, cy, w, h);
    }

    /// <summary>Commands that differ only by what this backend rounds away (a quad's fraction of a pixel, a
    /// tint's fraction of a step) put the same pixels on screen; an animated picture is kept while it does.</summary>
    public bool SameOnScreen(in DrawCommand now, in DrawCommand then) => SamePixels(now, then);

    /// <inheritdoc cref="SameOnScreen"/>
    public static bool SamePixels(in DrawCommand now, in DrawCommand then)
    {
        if (now.Kind != then.Kind || now.Clip != then.Clip) return false;
        switch (now.Kind)
        {
            case DrawKind.Quad:
                if (!ReferenceEquals(now.Texture, then.Texture) || now.Source != then.Source || now.Rotation != then.Rotation ||
                    !SameRl(now.Tint, then.Tint)) return false;
                if (now.Texture!.IsBuiltinWhite) return now.Dest == then.Dest;
                Rectangle a = Placement(now.Dest, now.Rotation), b = Placement(then.Dest, then.Rotation);
                return a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;
            case DrawKind.Rect:
                return now.Dest == then.Dest && now.Radius == then.Radius && SameRl(now.Tint, then.Tint);
            default:
                return ReferenceEquals(now.Face, then.Face) && now.PixelSize == then.PixelSize &&
                       now.GlyphStart == then.GlyphStart && now.GlyphCount == then.GlyphCount;
        }
    }

    static bool SameRl(EColor a, EColor b)
    {
        RColor x = ToRl(a), y = ToRl(b);
        return x.R == y.R && x.G == y.G && x.B == y.B && x.A == y.A;
    }

    public void DrawRect(RectF dest, float radius, EColor color)
    {
        DrawCalls++;
        var r = new Rectangle(dest.X, dest.Y, dest.Width, dest.Height);
        float min = MathF.Min(dest.Width, dest.Height);
        if (radius <= 0.5f || min <= 1f) Rl.DrawRectangleRec(r, ToRl(color));
        else
        {
            float roundness = Math.Clamp(2f * radius / min, 0f, 1f);
            int segments = Math.Clamp((int)(radius / 2f), 4, 16);
            Rl.DrawRectangleRounded(r, roundness, segments, ToRl(color));
        }
    }

    public void DrawGlyphs(FontFace face, float pixelSize, ReadOnlySpan<GlyphDraw> glyphs)
    {
        if (glyphs.Length == 0) return;
        DrawCalls++;
        var atlas = Fonts.Get(face, pixelSize, glyphs);
        if (atlas is null)
        {
            // No font file: a checker box where each character would be.
            var chk = Checker();
            float bw = pixelSize * 0.6f, bh = pixelSize * 0.7f;
            foreach (var g in glyphs)
                Rl.DrawTexturePro(chk, new Rectangle(0, 0, 16, 16), new Rectangle(g.X, g.Y - bh, bw, bh), Vector2.Zero, 0, ToRl(g.Color));
            return;
        }
        float top = -atlas.Ascent;
        var tex = atlas.Texture;
        const int p = RaylibFonts.Padding;
        foreach (var g in glyphs)
        {
            if (!atlas.Index.TryGetValue(g.Codepoint, out int i)) continue;
            ref readonly var glyph = ref atlas.Builder[i];
            var rec = glyph.Rec;
            if (rec.Width <= 0 || rec.Height <= 0) continue;
            float x = MathF.Round(g.X) + glyph.OffsetX - p;
            float y = MathF.Round(g.Y + top) + glyph.OffsetY - p;
            Rl.DrawTexturePro(tex, new Rectangle(rec.X - p, rec.Y - p, rec.Width + 2 * p, rec.Height + 2 * p),
                new Rectangle(x, y, rec.Width + 2 * p, rec.Height + 2 * p), Vector2.Zero, 0, ToRl(g.Color));
        }
    }

    /// <summary>Frames shown from the kept copy since the start.</summary>
    public long KeptFramesShown { get; private set; }

    public bool ShowKept(DrawList list, Viewport viewport)
    {
        if (!_hasKept || !CanKeep(viewport)) return false;
        FrameStarted();
        // The pictures are on screen still: they count as drawn, so no sweep frees them.
        var commands = list.Commands;
        for (int i = 0; i < commands.Count; i++)
            if (commands[i].Texture is { Missing: false, IsBuiltinWhite: false } t) _textures.TryGet(t, out _);
        // A straight copy: blending off, one texel to a pixel. The render texture's rows run bottom up.
        // Whatever is batched before it (the boot renderer's backdrop) goes in the same flush unblended:
        // the copy covers it whole.
        Rlgl.DisableColorBlend();
        int w = _kept.Texture.Width, h = _kept.Texture.Height;
        Rl.DrawTexturePro(_kept.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), Vector2.Zero, 0, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        DrawCalls = 1;
        KeptFramesShown++;
        return true;
    }

    public void FrameDrawn(bool keep, Viewport viewport)
    {
        _hasKept = false;
        if (!keep || !CanKeep(viewport)) return;
        int w = (int)viewport.WindowWidth, h = (int)viewport.WindowHeight;
        if (_kept.Id == 0 || _kept.Texture.Width != w || _kept.Texture.Height != h)
        {
            if (_kept.Id != 0) Rl.UnloadRenderTexture(_kept);
            _kept = Rl.LoadRenderTexture(w, h);
            if (_kept.Id == 0) return;
            Rl.SetTextureFilter(_kept.Texture, TextureFilter.Point);
        }
        // The window's picture so far (End flushed it) into the render texture, pixel for pixel.
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, _kept.Id);
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, (int)ColorBufferBit);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        _hasKept = true;
    }

    /// <summary>Only the list is compared: what is drawn outside it (the boot screen) must not be on screen, and
    /// the window must be as large as the viewport says.</summary>
    static bool CanKeep(Viewport viewport) =>
        Boot.BootScreen.Shown is null && viewport.WindowWidth >= 1 && viewport.WindowHeight >= 1 &&
        (int)viewport.WindowWidth == Rl.GetScreenWidth() && (int)viewport.WindowHeight == Rl.GetScreenHeight();

    public void SetClip(RectF? clip)
    {
        if (_clipOn) { Rl.EndScissorMode(); _clipOn = false; }
        if (clip is not RectF c) return;
        int x = (int)MathF.Floor(c.X), y = (int)MathF.Floor(c.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(c.Right) - x), h = Math.Max(0, (int)MathF.Ceiling(c.Bottom) - y);
        Rl.BeginScissorMode(x, y, w, h);
        _clipOn = true;
    }

    public void Dispose()
    {
        if (_kept.Id != 0) Rl.UnloadRenderTexture(_kept);
        _kept = default;
        _hasKept = false;
        Fonts.Dispose();
        _textures.Clear();
        if (_checker.Id != 0) Rl.UnloadTexture(_checker);
        _checker = default;
    }
}

/// <summary>
/// Hands freed memory back to the system. Decoding a picture takes a few megabytes from the C heap,
/// which keeps them after the free; after a scene change they would stay resident for good.
/// </summary>
static class NativeHeap
{
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    static bool _missing;

    /// <summary>
    /// After a scene change, on the main thread (it stops every thread for some milliseconds): the
    /// managed heap keeps what the old scene built and read (a music clip's bytes are megabytes) until
    /// a full collection, and its large budgets mean one may not come for many scenes.
    /// </summary>
    public static void CollectManaged() =>
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);

    public static void GiveBack()
    {
        if (_missing || !OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { _missing = true; }
    }
}

/// <summary>The window's clipboard for text fields (Ctrl+V).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string? GetText() => Rl.GetClipboardText_();
    public void SetText(string text) => Rl.SetClipboardText(text);
}
