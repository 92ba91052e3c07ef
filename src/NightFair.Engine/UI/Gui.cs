using System.Numerics;
using NightFair.Engine.Backends;

namespace NightFair.Engine.UI;

/// <summary>A component that draws with <see cref="Gui"/> every frame, over the widgets.</summary>
public interface IOnGui
{
    void OnGUI();
}

/// <summary>
/// The immediate-mode pass: components that implement <see cref="IOnGui"/> call these while the
/// frame is drawn, after every widget. Rectangles are in design units from the top-left corner of
/// the screen, y down (the screen is <see cref="screenWidth"/> by <see cref="screenHeight"/>).
/// </summary>
public static class Gui
{
    public static readonly Color PanelColor = new(0x14 / 255f, 0x12 / 255f, 0x2b / 255f, 0.85f);
    public static readonly Color TextColor = Color.Hex("#fdf6e3");
    public static readonly Color Highlight = Color.Hex("#ffb347");

    /// <summary>Tints everything drawn after it (alpha included), until set again.</summary>
    public static Color color = Color.white;
    public static int fontSize = 20;
    public static string font = FontLibrary.Game;

    public static float screenWidth => EngineHost.DesignWidth;
    public static float screenHeight => EngineHost.DesignHeight;

    static DrawList? _list;
    static Viewport _vp;
    static object? _owner;
    static readonly Dictionary<(string, int), TextLayout> _layouts = new();
    static int _pressedHash;

    internal static void RunPass(List<IOnGui> callers, DrawList list, Viewport vp)
    {
        _list = list;
        _vp = vp;
        try
        {
            foreach (var c in callers)
            {
                color = Color.white;
                fontSize = 20;
                _owner = c;
                try { c.OnGUI(); }
                catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name}.OnGUI"); }
            }
        }
        finally
        {
            _list = null;
            _owner = null;
            if (Input.State.RawUp(0)) _pressedHash = 0;
        }
    }

    static RectF ToWindow(RectF r) => new(_vp.OffsetX + r.X * _vp.Scale, _vp.OffsetY + r.Y * _vp.Scale, r.Width * _vp.Scale, r.Height * _vp.Scale);

    static Color Tinted(Color c) => c * color;

    /// <summary>A texture stretched over the rectangle, tinted by <see cref="color"/>.</summary>
    public static void DrawTexture(RectF position, TextureInfo texture)
    {
        if (_list is null) return;
        var w = ToWindow(position);
        if (texture.IsBuiltinWhite)
            _list.Add(new DrawCommand { Kind = DrawKind.Rect, Dest = w, Tint = color, Clip = -1, Owner = _owner });
        else
            _list.Add(new DrawCommand
            {
                Kind = DrawKind.Quad, Texture = texture, Source = new RectF(0, 0, texture.Width, texture.Height),
                Dest = w, Tint = color, Clip = -1, Owner = _owner,
            });
    }

    public static void DrawTexture(RectF position, string textureName) => DrawTexture(position, TextureLibrary.Get(textureName));

    /// <summary>A panel with a title along its top.</summary>
    public static void Box(RectF position, string? text)
    {
        if (_list is null) return;
        var w = ToWindow(position);
        _list.Add(new DrawCommand { Kind = DrawKind.Rect, Dest = w, Radius = 8 * _vp.Scale, Tint = Tinted(PanelColor), Clip = -1, Owner = _owner });
        if (!string.IsNullOrEmpty(text))
            Text(new RectF(position.X, position.Y + 2, position.Width, fontSize * 1.4f), text, TextAlignment.UpperCenter, TextColor);
    }

    public static void Label(RectF position, string? text)
    {
        if (!string.IsNullOrEmpty(text)) Text(position, text, TextAlignment.UpperLeft, TextColor);
    }

    /// <summary>A button; true in the frame a press that began on it is released on it.</summary>
    public static bool Button(RectF position, string? text)
    {
        if (_list is null) return false;
        var m = Input.mousePosition;
        var p = new Vector2(m.X, screenHeight - m.Y);
        bool over = position.Contains(p);
        int hash = HashCode.Combine(position, text, _owner);
        // The raw buttons: an overlay that blocks the game's input still takes its own presses.
        var st = Input.State;
        if (over && st.RawDown(0)) _pressedHash = hash;
        bool held = _pressedHash == hash && st.RawHeld(0);
        bool clicked = _pressedHash == hash && over && st.RawUp(0);
        var fill = held && over ? Highlight : over ? new Color(0.36f, 0.30f, 0.55f, 0.95f) : new Color(0.24f, 0.20f, 0.42f, 0.95f);
        _list.Add(new DrawCommand { Kind = DrawKind.Rect, Dest = ToWindow(position), Radius = 6 * _vp.Scale, Tint = Tinted(fill), Clip = -1, Owner = _owner });
        if (!string.IsNullOrEmpty(text))
            Text(position, text, TextAlignment.MiddleCenter, held && over ? Color.Hex("#2b2233") : TextColor);
        return clicked;
    }

    static void Text(RectF position, string text, TextAlignment align, Color c)
    {
        var list = _list!;
        var face = FontLibrary.Get(font);
        if (!_layouts.TryGetValue((text, fontSize), out var layout))
        {
            if (_layouts.Count > 256) _layouts.Clear();
            layout = new TextLayout();
            layout.Build(text, face, fontSize, 0, 0, 0, 0, true, TextMeasure.Current);
            _layouts[(text, fontSize)] = layout;
            foreach (var g in layout.Glyphs) face.Use(g.Codepoint);
        }
        float s = _vp.Scale;
        float top = ((int)align / 3) switch
        {
            1 => position.Y + (position.Height - layout.Height) / 2f,
            2 => position.Bottom - layout.Height,
            _ => position.Y,
        };
        var tint = Tinted(c);
        var glyphs = layout.Glyphs;
        var span = list.ReserveGlyphs(glyphs.Count, out int start);
        int n = 0;
        // By index: a foreach over the read-only list would box its enumerator every frame.
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (TextLayout.IsSpace(g.Codepoint)) continue;
            float x = position.X + layout.LineOffset(g.Line, position.Width, align) + g.X;
            float y = top + g.Line * layout.LinePitch + layout.Ascent;
            span[n++] = new GlyphDraw
            {
                Codepoint = g.Codepoint, X = _vp.OffsetX + x * s, Y = _vp.OffsetY + y * s,
                Color = new Color(g.Color.r * tint.r, g.Color.g * tint.g, g.Color.b * tint.b, g.Color.a * tint.a),
            };
        }
        list.TrimGlyphs(start, n);
        if (n > 0)
            list.Add(new DrawCommand
            {
                Kind = DrawKind.Glyphs, Face = face, PixelSize = fontSize * s, GlyphStart = start, GlyphCount = n,
                Clip = -1, Owner = _owner, Text = text, Tint = Color.white,
            });
    }
}
