using System.Numerics;
using NightFair.Engine.Backends;
using NightFair.Engine.Rendering;
using NightFair.Engine.UI;

namespace NightFair.Engine;

/// <summary>
/// Sorting layers by name, back to front. A renderer on a later layer is drawn over one on an
/// earlier layer; within a layer the order decides. Unknown names count as "Default".
/// </summary>
public static class SortingLayers
{
    public const string Default = "Default";
    // Each layer spans this much widget depth, so orders from -499 to 499 stay inside their layer.
    public const int DepthPerLayer = 1000;

    static string[] _names = { Default };

    public static IReadOnlyList<string> Names => _names;

    /// <summary>Sets the layers, back to front; "Default" is added first when missing.</summary>
    public static void Define(params string[] names)
    {
        var list = new List<string>();
        if (Array.IndexOf(names, Default) < 0) list.Add(Default);
        foreach (var n in names)
            if (!list.Contains(n)) list.Add(n);
        _names = list.ToArray();
    }

    public static int IndexOf(string? name)
    {
        int i = name is null ? -1 : Array.IndexOf(_names, name);
        return i >= 0 ? i : Array.IndexOf(_names, Default);
    }

    /// <summary>Back to the single "Default" layer.</summary>
    public static void Reset() => _names = new[] { Default };
}

/// <summary>
/// Something drawn in the scene rather than laid out as UI. Renderers go through the UI's draw list
/// like every widget; their sorting layer and order set the widget depth they are drawn at.
/// </summary>
public abstract class Renderer : Widget
{
    string _sortingLayerName = SortingLayers.Default;
    int _sortingOrder;

    protected Renderer()
    {
        autoResizeBoxCollider = false;
    }

    public Material? material;

    public string sortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            _sortingLayerName = value;
            ApplySorting();
        }
    }

    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            ApplySorting();
        }
    }

    void ApplySorting() =>
        depth = SortingLayers.IndexOf(_sortingLayerName) * SortingLayers.DepthPerLayer
                + Math.Clamp(_sortingOrder, -SortingLayers.DepthPerLayer / 2 + 1, SortingLayers.DepthPerLayer / 2 - 1);
}

/// <summary>The texture of a picture name, looked up again only when the name changes (a lookup builds paths).</summary>
internal struct PictureCache
{
    string? _for;
    TextureInfo? _texture;

    public TextureInfo? Get(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (!ReferenceEquals(_for, name))
        {
            _texture = TextureLibrary.Get(name);
            _for = name;
        }
        return _texture;
    }
}

/// <summary>A picture (one pixel per unit) centred on its object, tinted by its colour.</summary>
public class SpriteRenderer : Renderer
{
    public string spriteName = "";
    PictureCache _picture;

    public Sprite? sprite
    {
        get => string.IsNullOrEmpty(spriteName) ? null : Sprite.Get(spriteName);
        set => spriteName = value?.name ?? "";
    }

    internal override void UpdateGeometry()
    {
        var tex = _picture.Get(spriteName);
        if (tex is null) return;
        width = tex.Width;
        height = tex.Height;
    }

    internal override void Fill(UiBatch b)
    {
        var tex = _picture.Get(spriteName);
        if (tex is null) return;
        var r = new RectF(-pivot.X * tex.Width, -pivot.Y * tex.Height, tex.Width, tex.Height);
        b.Quad(tex, new RectF(0, 0, tex.Width, tex.Height), r, b.WidgetColor);
    }
}

/// <summary>
/// A polyline through its positions (world space, or the object's space without
/// <see cref="useWorldSpace"/>), its width and colour running from start to end.
/// </summary>
public class LineRenderer : Renderer
{
    readonly List<Vector3> _positions = new() { Vector3.Zero, Vector3.Zero };

    public float startWidth = 1f;
    public float endWidth = 1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    public bool useWorldSpace = true;

    public int positionCount
    {
        get => _positions.Count;
        set
        {
            value = Math.Max(0, value);
            while (_positions.Count > value) _positions.RemoveAt(_positions.Count - 1);
            while (_positions.Count < value) _positions.Add(Vector3.Zero);
        }
    }

    /// <summary>Sets one position; an index outside 0..positionCount-1 fails.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_positions.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"line '{name}' has {_positions.Count} positions, not {index + 1}");
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPositions(Vector3[] positions)
    {
        _positions.Clear();
        _positions.AddRange(positions);
    }

    Vector3 World(int i) => useWorldSpace ? _positions[i] : transform.TransformPoint(_positions[i]);

    internal override void Fill(UiBatch b)
    {
        int n = _positions.Count;
        if (n < 2) return;
        for (int i = 0; i < n - 1; i++)
        {
            var a = World(i);
            var e = World(i + 1);
            float f = (i + 0.5f) / (n - 1);
            float w = startWidth + (endWidth - startWidth) * f;
            if (w <= 0) continue;
            var tint = b.Tint(Color.LerpUnclamped(startColor, endColor, f) * color);
            // Squares along the segment: the draw list has no rotated plain quads.
            var from = new Vector2(a.X, a.Y);
            var to = new Vector2(e.X, e.Y);
            float length = Vector2.Distance(from, to);
            int steps = Math.Max(1, (int)MathF.Ceiling(length / Math.Max(w, 1f)));
            for (int s = 0; s <= steps; s++)
                b.RectWorld(Vector2.Lerp(from, to, s / (float)steps), w, w, 0, tint);
        }
    }
}
