using System.Diagnostics;
using System.Numerics;
using NightFair.Engine.Backends;

namespace NightFair.Engine.UI;

/// <summary>
/// Draws the frame: builds the draw list from the widget tree of every loaded scene (cameras by
/// depth, then panel depth, widget depth and hierarchy order), adds the immediate-mode pass on
/// top, and hands the list to a backend. Install one per host: <c>host.AddRenderer(new UiRenderer(backend))</c>.
/// </summary>
public sealed class UiRenderer : IFrameRenderer
{
    struct Item
    {
        public Widget Widget;
        public int PanelDepth, Depth, Order;
        public float Alpha, ParentAlpha;
        public int Clip;
        public int Layer;
    }

    sealed class ItemOrder : IComparer<Item>
    {
        public int Compare(Item a, Item b)
        {
            if (a.PanelDepth != b.PanelDepth) return a.PanelDepth.CompareTo(b.PanelDepth);
            if (a.Depth != b.Depth) return a.Depth.CompareTo(b.Depth);
            return a.Order.CompareTo(b.Order);
        }
    }

    static readonly ItemOrder Order = new();
    // Sorting a span with a cached delegate allocates nothing (a list sort with a comparer makes a delegate each time).
    static readonly Comparison<Item> OrderComparison = Order.Compare;

    readonly List<Item> _items = new(512);
    readonly List<RectF> _worldClips = new(8);
    readonly List<IOnGui> _gui = new(8);
    readonly List<Camera> _cameras = new(4);
    int[] _clipMap = new int[8];
    // How many cameras drew each item this frame: two scenes' cameras over one another would paint it twice.
    int[] _drawnBy = new int[512];
    readonly UiBatch _batch;
    readonly Stopwatch _sw = new();
    int _order;
    bool _keepTransparent;

    public UiRenderer(IRenderBackend backend)
    {
        Backend = backend;
        _batch = new UiBatch(DrawList);
        Current = this;
    }

    /// <summary>The renderer that drew last (the one installed).</summary>
    public static UiRenderer? Current { get; private set; }

    public IRenderBackend Backend { get; }
    public DrawList DrawList { get; } = new();
    /// <summary>The design area is painted in this colour before anything else; clear alpha paints nothing.</summary>
    public Color Background { get; set; } = Color.Hex("#1b1f4b");
    public bool ImmediateModeEnabled { get; set; } = true;

    /// <summary>How long the last frame took to build and to send, in milliseconds.</summary>
    public double LastBuildMs { get; private set; }
    public double LastSubmitMs { get; private set; }
    public int LastItemCount => _items.Count;
    public int LastCommandCount => DrawList.Count;
    /// <summary>Widgets the last frame drew more than once (through more than one camera).</summary>
    public int LastRepeatedWidgets { get; private set; }
    /// <summary>When the last frame was handed to the backend (a <see cref="Stopwatch"/> timestamp).</summary>
    public long LastRenderEnd { get; private set; }

    public void Render(Viewport viewport)
    {
        _sw.Restart();
        Build(viewport);
        LastBuildMs = _sw.Elapsed.TotalMilliseconds;
        _sw.Restart();
        DrawList.Submit(Backend, viewport);
        LastSubmitMs = _sw.Elapsed.TotalMilliseconds;
        LastRenderEnd = Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// The pictures in view as the world stands, those still transparent included (they are about to
    /// fade in), each once and in drawing order, so they can be made ready before they are drawn. The
    /// immediate-mode pass is left out. Leaves the draw list empty.
    /// </summary>
    public void PicturesInView(Viewport vp, List<TextureInfo> into)
    {
        bool gui = ImmediateModeEnabled;
        int repeated = LastRepeatedWidgets;
        ImmediateModeEnabled = false;
        _batch.KeepTransparent = _keepTransparent = true;
        try { Build(vp); }
        finally
        {
            ImmediateModeEnabled = gui;
            LastRepeatedWidgets = repeated;
            _batch.KeepTransparent = _keepTransparent = false;
        }
        var commands = DrawList.Commands;
        for (int i = 0; i < commands.Count; i++)
            if (commands[i] is { Kind: DrawKind.Quad, Texture: { IsBuiltinWhite: false, Missing: false } t } && !into.Contains(t)) into.Add(t);
        DrawList.Clear();
    }

    /// <summary>Fills <see cref="DrawList"/> for the current state of the world.</summary>
    public void Build(Viewport vp)
    {
        DrawList.Clear();
        _items.Clear();
        _worldClips.Clear();
        _gui.Clear();
        _order = 0;
        _batch.Viewport = vp;

        if (Background.a > 0)
            DrawList.Add(new DrawCommand
            {
                Kind = DrawKind.Rect, Clip = -1, Tint = Background,
                Dest = new RectF(vp.OffsetX, vp.OffsetY, vp.DesignWidth * vp.Scale, vp.DesignHeight * vp.Scale),
            });

        var rt = Runtime.Current;
        var scenes = rt.LoadedScenes;
        for (int s = 0; s < scenes.Count; s++) CollectScene(scenes[s]);
        CollectScene(rt.Persistent);
        // Items come in hierarchy order, so most frames they are in drawing order already; the order is
        // total (Order is unique), so leaving a sorted list as it is gives what sorting it would.
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
        if (!InOrder(items)) items.Sort(OrderComparison);

        if (_drawnBy.Length < _items.Count) _drawnBy = new int[_items.Count * 2];
        Array.Clear(_drawnBy, 0, _items.Count);
        LastRepeatedWidgets = 0;
        Camera.GetCamerasFrontFirst(_cameras);
        int overlayMask = Camera.OverlayMask(_cameras);
        bool sceneCamera = false;
        foreach (var c in _cameras) sceneCamera |= !c.overlay;
        if (!sceneCamera) EmitFor(null, vp, ~overlayMask);
        for (int c = _cameras.Count - 1; c >= 0; c--) EmitFor(_cameras[c], vp, _cameras[c].EffectiveMask(overlayMask));

        if (ImmediateModeEnabled && _gui.Count > 0) Gui.RunPass(_gui, DrawList, vp);
    }

    static bool InOrder(ReadOnlySpan<Item> items)
    {
        for (int i = 1; i < items.Length; i++)
        {
            ref readonly var a = ref items[i - 1];
            ref readonly var b = ref items[i];
            if (a.PanelDepth != b.PanelDepth) { if (a.PanelDepth > b.PanelDepth) return false; }
            else if (a.Depth > b.Depth) return false;
        }
        return true;
    }

    void CollectScene(Scene scene)
    {
        if (!scene.isLoaded) return;
        var roots = scene._roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], 1f, 0, -1);
    }

    void Collect(GameObject go, float alpha, int panelDepth, int clip)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
        var comps = go._components;
        // Groups and panels on the object apply to its own widgets too.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Panel p && p.enabled)
            {
                alpha *= p.alpha;
                panelDepth = p.depth;
                if (p.clipping) clip = AddWorldClip(p, clip);
            }
            else if (c is CanvasGroup g && g.enabled) alpha *= g.alpha;
        }
        float childAlpha = alpha;
        bool first = true;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Widget w)
            {
                if (!w.enabled || w.IsDestroyed) continue;
                float a = alpha * w.color.a;
                if (first) { childAlpha = a; first = false; }
                if (a <= 0.0005f && w is not ParticleEmitter && !_keepTransparent) continue;
                _items.Add(new Item
                {
                    Widget = w, PanelDepth = panelDepth, Depth = w.depth, Order = _order++,
                    Alpha = a, ParentAlpha = alpha, Clip = clip, Layer = go.layer,
                });
            }
            else if (c is IOnGui gui && c.enabled && !c.IsDestroyed) _gui.Add(gui);
        }
        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].gameObject, childAlpha, panelDepth, clip);
    }

    int AddWorldClip(Panel p, int parentClip)
    {
        var r = p.clipRegion;
        var a = p.transform.TransformPoint(new Vector3(r.X, r.Y, 0));
        var b = p.transform.TransformPoint(new Vector3(r.Right, r.Bottom, 0));
        var world = new RectF(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
        if (parentClip >= 0) world = RectF.Intersect(world, _worldClips[parentClip]);
        _worldClips.Add(world);
        return _worldClips.Count - 1;
    }

    void EmitFor(Camera? cam, Viewport vp, int mask)
    {
        if (cam is not null) vp = vp.ForRect(cam.rect);
        _batch.SetCamera(cam, vp);
        if (cam is not null && cam.clearsBackground)
            DrawList.Add(new DrawCommand
            {
                Kind = DrawKind.Rect, Clip = -1, Tint = cam.backgroundColor,
                Dest = new RectF(vp.OffsetX, vp.OffsetY, vp.DesignWidth * vp.Scale, vp.DesignHeight * vp.Scale),
            });
        if (_clipMap.Length < _worldClips.Count) _clipMap = new int[_worldClips.Count * 2];
        for (int i = 0; i < _worldClips.Count; i++) _clipMap[i] = -1;
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if ((mask & (1 << it.Layer)) == 0) continue;
            if (_drawnBy[i]++ == 1) LastRepeatedWidgets++;
            int clip = -1;
            if (it.Clip >= 0)
            {
                if (_clipMap[it.Clip] < 0) _clipMap[it.Clip] = DrawList.AddClip(_batch.WorldToWindowRect(_worldClips[it.Clip]));
                clip = _clipMap[it.Clip];
            }
            try
            {
                _batch.BeginWidget(it.Widget, it.Alpha, it.ParentAlpha, clip);
                it.Widget.Fill(_batch);
            }
            catch (Exception ex) { Log.Exception(ex, $"drawing '{it.Widget.name}'"); }
        }
    }
}

/// <summary>
/// What a widget draws with: maps its local rectangles to window pixels through its transform,
/// its camera and the letterbox, and appends commands to the frame's list.
/// </summary>
public sealed class UiBatch
{
    readonly DrawList _list;
    // World to window: wx = _wo.X + _wk * x, wy = _wo.Y - _wk * y.
    Vector2 _wo;
    float _wk;
    // Local to window for the current widget.
    Vector2 _o, _u, _v;
    RectF _window;

    internal UiBatch(DrawList list) => _list = list;

    /// <summary>Quads of no alpha are listed too (to learn what is in view, not to draw).</summary>
    internal bool KeepTransparent { get; set; }

    internal Viewport Viewport { get; set; }
    public Widget Widget { get; private set; } = null!;
    /// <summary>The widget's alpha with everything above it.</summary>
    public float Alpha { get; private set; }
    /// <summary>What the widgets, panels and groups above it (and on its object) leave of alpha.</summary>
    public float ParentAlpha { get; private set; }
    public int Clip { get; private set; }
    /// <summary>Window pixels per local unit along x and y.</summary>
    public float ScaleX => _u.Length();
    public float ScaleY => _v.Length();
    public DrawList List => _list;

    internal void SetCamera(Camera? cam, Viewport vp)
    {
        Viewport = vp;
        float s = vp.Scale;
        float k = 1f;
        Vector2 c = new(EngineHost.DesignWidth / 2f, EngineHost.DesignHeight / 2f);
        if (cam is not null)
        {
            k = cam.orthographicSize / (EngineHost.DesignHeight / 2f);
            if (k <= 0) k = 1;
            var p = cam.transform.position;
            c = new Vector2(p.X, p.Y);
        }
        _wk = s / k;
        // screen = (world - c) / k + design / 2; window = offset + (screen.x, H - screen.y) * s
        _wo = new Vector2(vp.OffsetX + s * (EngineHost.DesignWidth / 2f) - _wk * c.X,
                          vp.OffsetY + s * (EngineHost.DesignHeight - EngineHost.DesignHeight / 2f) + _wk * c.Y);
        _window = new RectF(0, 0, vp.WindowWidth, vp.WindowHeight);
    }

    internal void BeginWidget(Widget w, float alpha, float parentAlpha, int clip)
    {
        Widget = w;
        Alpha = alpha;
        ParentAlpha = parentAlpha;
        Clip = clip;
        Vector3 o = Vector3.Zero, x = Vector3.UnitX, y = Vector3.UnitY;
        w.transform.TransformPoints(ref o, ref x, ref y);
        _o = WorldToWindow(new Vector2(o.X, o.Y));
        _u = new Vector2(_wk * (x.X - o.X), -_wk * (x.Y - o.Y));
        _v = new Vector2(_wk * (y.X - o.X), -_wk * (y.Y - o.Y));
    }

    public Vector2 WorldToWindow(Vector2 world) => new(_wo.X + _wk * world.X, _wo.Y - _wk * world.Y);

    public Vector2 LocalToWindow(float x, float y) => _o + _u * x + _v * y;

    internal RectF WorldToWindowRect(RectF world)
    {
        var a = WorldToWindow(new Vector2(world.X, world.Y));
        var b = WorldToWindow(new Vector2(world.Right, world.Bottom));
        return new RectF(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
    }

    /// <summary>A colour as drawn under this widget's parents: RGB kept, alpha faded by them.</summary>
    public Color Tint(Color c) => new(c.r, c.g, c.b, c.a * ParentAlpha);

    /// <summary>The widget's own colour as drawn.</summary>
    public Color WidgetColor => Tint(Widget.color);

    bool Culled(Vector2 center, float halfW, float halfH)
    {
        float r = MathF.Max(halfW, halfH) * 1.4143f;
        var area = Clip >= 0 ? _list.Clips[Clip] : _window;
        return center.X + r < area.X || center.X - r > area.Right || center.Y + r < area.Y || center.Y - r > area.Bottom;
    }

    /// <summary>A textured quad over a local rectangle (y up, X/Y its lower-left corner).</summary>
    public void Quad(TextureInfo tex, RectF source, RectF local, Color tint)
    {
        var center = LocalToWindow(local.X + local.Width / 2f, local.Y + local.Height / 2f);
        float w = _u.Length() * local.Width, h = _v.Length() * local.Height;
        if (w <= 0.01f || h <= 0.01f || tint.a <= 0.0005f && !KeepTransparent) return;
        if (Culled(center, w / 2f, h / 2f)) return;
        float det = _u.X * _v.Y - _u.Y * _v.X;
        var u = _u;
        // A normal mapping flips y (local up is window down), so its determinant is negative. A positive
        // one is a mirrored widget: draw the picture mirrored left to right, turned by the mirrored x axis.
        if (det > 0)
        {
            source = new RectF(source.X + source.Width, source.Y, -source.Width, source.Height);
            u = -u;
        }
        float rot = MathF.Atan2(u.Y, u.X) * (180f / MathF.PI);
        _list.Add(new DrawCommand
        {
            Kind = DrawKind.Quad, Texture = tex, Source = source, Rotation = MathF.Abs(rot) < 0.01f ? 0 : rot,
            Dest = new RectF(center.X - w / 2f, center.Y - h / 2f, w, h), Tint = tint, Clip = Clip, Owner = Widget,
        });
    }

    /// <summary>A quad placed in world space (particles that stay behind their emitter).</summary>
    public void QuadWorld(TextureInfo tex, RectF source, Vector2 worldCenter, float worldW, float worldH, float rotation, Color tint)
    {
        var c = WorldToWindow(worldCenter);
        float w = worldW * _wk, h = worldH * _wk;
        if (w <= 0.01f || h <= 0.01f || tint.a <= 0.0005f && !KeepTransparent || Culled(c, w / 2f, h / 2f)) return;
        _list.Add(new DrawCommand
        {
            Kind = DrawKind.Quad, Texture = tex, Source = source, Rotation = -rotation,
            Dest = new RectF(c.X - w / 2f, c.Y - h / 2f, w, h), Tint = tint, Clip = Clip, Owner = Widget,
        });
    }

    /// <summary>A filled, optionally rounded, rectangle centred on a world point.</summary>
    public void RectWorld(Vector2 worldCenter, float worldW, float worldH, float worldRadius, Color tint)
    {
        var c = WorldToWindow(worldCenter);
        float w = worldW * _wk, h = worldH * _wk;
        if (w <= 0.01f || h <= 0.01f || tint.a <= 0.0005f || Culled(c, w / 2f, h / 2f)) return;
        _list.Add(new DrawCommand
        {
            Kind = DrawKind.Rect, Dest = new RectF(c.X - w / 2f, c.Y - h / 2f, w, h), Radius = worldRadius * _wk,
            Tint = tint, Clip = Clip, Owner = Widget,
        });
    }

    /// <summary>A filled, optionally rounded, rectangle over a local rectangle (drawn unrotated).</summary>
    public void Rect(RectF local, float radius, Color tint)
    {
        if (tint.a <= 0.0005f) return;
        var a = LocalToWindow(local.X, local.Y);
        var b = LocalToWindow(local.Right, local.Bottom);
        var r = new RectF(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
        if (r.Width <= 0.01f || r.Height <= 0.01f) return;
        if (Culled(r.Center, r.Width / 2f, r.Height / 2f)) return;
        _list.Add(new DrawCommand
        {
            Kind = DrawKind.Rect, Dest = r, Radius = radius * MathF.Min(_u.Length(), _v.Length()), Tint = tint, Clip = Clip, Owner = Widget,
        });
    }

    /// <summary>Room for a run of glyphs; fill it, then call <see cref="EndGlyphs"/> with the count used.</summary>
    public Span<GlyphDraw> BeginGlyphs(int count, out int start) => _list.ReserveGlyphs(count, out start);

    public void EndGlyphs(FontFace face, float pixelSize, int start, int used, string? text)
    {
        _list.TrimGlyphs(start, used);
        if (used == 0) return;
        _list.Add(new DrawCommand
        {
            Kind = DrawKind.Glyphs, Face = face, PixelSize = pixelSize, GlyphStart = start, GlyphCount = used,
            Clip = Clip, Owner = Widget, Text = text, Tint = Color.white,
        });
    }
}
