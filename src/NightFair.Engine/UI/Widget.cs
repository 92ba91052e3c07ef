using System.Numerics;
using NightFair.Engine.Backends;

namespace NightFair.Engine.UI;

/// <summary>What an anchored edge follows.</summary>
public enum AnchorTarget
{
    None,
    /// <summary>The widget on the parent object (the screen when the parent has none).</summary>
    Parent,
    /// <summary>The area the widget's camera shows: the design screen.</summary>
    Screen,
    /// <summary>The widget in <see cref="Widget.anchorWidget"/>.</summary>
    Widget,
}

/// <summary>
/// One anchored edge: it sits at <see cref="relative"/> of the target's span along its axis
/// (0 the target's left or bottom, 1 its right or top) plus <see cref="absolute"/> units.
/// </summary>
public struct EdgeAnchor
{
    public bool active;
    public float relative;
    public float absolute;

    public EdgeAnchor(float relative, float absolute) { active = true; this.relative = relative; this.absolute = absolute; }

    public static readonly EdgeAnchor None = default;
}

/// <summary>
/// The base of everything the UI draws. A widget is a rectangle of <see cref="width"/> by
/// <see cref="height"/> design units around its object's position (placed by <see cref="pivot"/>),
/// with a colour whose alpha also fades every widget below it. Widgets are drawn in order of
/// camera depth, panel depth, <see cref="depth"/>, then hierarchy; a collider on the same object
/// takes hits by the same order. Switching the component off hides it.
/// </summary>
public class Widget : Behaviour, IHitDepth
{
    public Color color = Color.white;
    public int depth;
    /// <summary>Where the object's position lies in the rectangle: (0, 0) bottom left, (0.5, 0.5) centre.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    public float width = 100;
    public float height = 100;

    public AnchorTarget anchorTarget;
    public Widget? anchorWidget;
    public EdgeAnchor leftAnchor, rightAnchor, bottomAnchor, topAnchor;

    /// <summary>Keep a box collider on the same object the size of the widget.</summary>
    public bool autoResizeBoxCollider = true;

    internal Panel? _panelCache;

    public float alpha
    {
        get => color.a;
        set => color.a = value;
    }

    public Vector2 size
    {
        get => new(width, height);
        set { width = value.X; height = value.Y; }
    }

    public void SetDimensions(float w, float h) { width = w; height = h; }

    /// <summary>The rectangle in the object's own space (y up): X and Y are its lower-left corner.</summary>
    public RectF localRect => new(-pivot.X * width, -pivot.Y * height, width, height);

    public Vector2 localCenter => new((0.5f - pivot.X) * width, (0.5f - pivot.Y) * height);

    /// <summary>Corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = localRect;
        corners[0] = transform.TransformPoint(new Vector3(r.X, r.Y, 0));
        corners[1] = transform.TransformPoint(new Vector3(r.X, r.Y + r.Height, 0));
        corners[2] = transform.TransformPoint(new Vector3(r.X + r.Width, r.Y + r.Height, 0));
        corners[3] = transform.TransformPoint(new Vector3(r.X + r.Width, r.Y, 0));
    }

    public Vector3[] worldCorners
    {
        get
        {
            var c = new Vector3[4];
            GetWorldCorners(c);
            return c;
        }
    }

    /// <summary>Alpha as drawn: its own times that of every widget, panel and group above it.</summary>
    public float finalAlpha
    {
        get
        {
            float a = color.a * UiWalker.GroupAlphaOf(gameObject);
            for (var t = transform.parent; t is not null; t = t.parent)
                a *= UiWalker.OwnAlphaOf(t.gameObject);
            return a;
        }
    }

    /// <summary>Enabled, on an active object, and not faded out.</summary>
    public bool isVisible => isActiveAndEnabled && finalAlpha > 0.001f;

    /// <summary>The panel that draws it: the nearest one on this object or above.</summary>
    public Panel? panel => Panel.Find(transform);

    // Drawing order and hits ----------------------------------------------------

    public virtual int HitDepth
    {
        get
        {
            int pd = panel?.depth ?? 0;
            return Math.Clamp(pd, -2000, 2000) * 100_000 + Math.Clamp(depth, -99_999, 99_999);
        }
    }

    /// <summary>Hits pass through while a group above it does not block input.</summary>
    public bool AcceptsHits => CanvasGroup.BlocksAt(transform);

    // Anchors -----------------------------------------------------------------

    public bool isAnchored => anchorTarget != AnchorTarget.None &&
        (leftAnchor.active || rightAnchor.active || bottomAnchor.active || topAnchor.active);

    /// <summary>Anchors every edge to the target with these offsets, stretched (left and bottom at 0, right and top at 1).</summary>
    public void SetAnchor(AnchorTarget target, float left, float bottom, float right, float top)
    {
        anchorTarget = target;
        leftAnchor = new EdgeAnchor(0, left);
        bottomAnchor = new EdgeAnchor(0, bottom);
        rightAnchor = new EdgeAnchor(1, right);
        topAnchor = new EdgeAnchor(1, top);
        UpdateAnchors();
    }

    public void SetAnchor(Widget target, float left, float bottom, float right, float top)
    {
        anchorWidget = target;
        SetAnchor(AnchorTarget.Widget, left, bottom, right, top);
    }

    /// <summary>Places and sizes the widget from its anchors now (the UI does it every frame after LateUpdate).</summary>
    public void UpdateAnchors()
    {
        if (!isAnchored) return;
        if (!TargetRect(out float x0, out float y0, out float x1, out float y1)) return;
        var p = transform.localPosition;
        var s = transform.localScale;
        float sx = s.X == 0 ? 1 : s.X, sy = s.Y == 0 ? 1 : s.Y;
        if (leftAnchor.active || rightAnchor.active)
        {
            float l = x0 + leftAnchor.relative * (x1 - x0) + leftAnchor.absolute;
            float r = x0 + rightAnchor.relative * (x1 - x0) + rightAnchor.absolute;
            if (leftAnchor.active && rightAnchor.active)
            {
                width = Math.Max(0, (r - l) / sx);
                p.X = l + pivot.X * width * sx;
            }
            else if (leftAnchor.active) p.X = l + pivot.X * width * sx;
            else p.X = r - (1 - pivot.X) * width * sx;
        }
        if (bottomAnchor.active || topAnchor.active)
        {
            float b = y0 + bottomAnchor.relative * (y1 - y0) + bottomAnchor.absolute;
            float t = y0 + topAnchor.relative * (y1 - y0) + topAnchor.absolute;
            if (bottomAnchor.active && topAnchor.active)
            {
                height = Math.Max(0, (t - b) / sy);
                p.Y = b + pivot.Y * height * sy;
            }
            else if (bottomAnchor.active) p.Y = b + pivot.Y * height * sy;
            else p.Y = t - (1 - pivot.Y) * height * sy;
        }
        transform.localPosition = p;
    }

    /// <summary>The anchor target's rectangle in the parent's space (where localPosition lives).</summary>
    bool TargetRect(out float x0, out float y0, out float x1, out float y1)
    {
        x0 = y0 = x1 = y1 = 0;
        var parent = transform.parent;
        Widget? w = anchorTarget switch
        {
            AnchorTarget.Widget => anchorWidget,
            AnchorTarget.Parent => parent is null ? null : parent.gameObject.GetComponent<Widget>(),
            _ => null,
        };
        if (anchorTarget == AnchorTarget.Widget && (w is null || w.IsDestroyed)) return false;
        if (w is not null && anchorTarget == AnchorTarget.Parent)
        {
            var r = w.localRect;
            x0 = r.X; y0 = r.Y; x1 = r.X + r.Width; y1 = r.Y + r.Height;
            return true;
        }
        Vector3 a, b;
        if (w is not null)
        {
            var r = w.localRect;
            a = w.transform.TransformPoint(new Vector3(r.X, r.Y, 0));
            b = w.transform.TransformPoint(new Vector3(r.X + r.Width, r.Y + r.Height, 0));
        }
        else
        {
            var cam = UiCameras.For(gameObject);
            if (cam is null)
            {
                a = Vector3.Zero;
                b = new Vector3(EngineHost.DesignWidth, EngineHost.DesignHeight, 0);
            }
            else
            {
                a = cam.ScreenToWorldPoint(new Vector2(0, 0));
                b = cam.ScreenToWorldPoint(new Vector2(EngineHost.DesignWidth, EngineHost.DesignHeight));
            }
        }
        if (parent is not null)
        {
            a = parent.InverseTransformPoint(a);
            b = parent.InverseTransformPoint(b);
        }
        x0 = Math.Min(a.X, b.X); x1 = Math.Max(a.X, b.X);
        y0 = Math.Min(a.Y, b.Y); y1 = Math.Max(a.Y, b.Y);
        return true;
    }

    // Collider ----------------------------------------------------------------

    /// <summary>Sizes the box collider on this object to the widget.</summary>
    public void ResizeCollider()
    {
        var box = gameObject.GetComponent<BoxCollider2D>();
        if (box is null) return;
        box.size = new Vector2(width, height);
        box.offset = localCenter;
    }

    internal void SyncCollider()
    {
        if (!autoResizeBoxCollider) return;
        var comps = gameObject._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is BoxCollider2D box)
            {
                var sz = new Vector2(width, height);
                if (box.size != sz) box.size = sz;
                var off = localCenter;
                if (box.offset != off) box.offset = off;
                return;
            }
    }

    // Lifecycle ---------------------------------------------------------------

    protected internal override void OnEnable()
    {
        UiSystem.Ensure();
        UpdateAnchors();
        SyncCollider();
    }

    /// <summary>Adds this widget's drawing. Called once per camera that shows it, in drawing order.</summary>
    internal virtual void Fill(UiBatch batch) { }

    /// <summary>Work before drawing: text layout, sprite size (runs after LateUpdate).</summary>
    internal virtual void UpdateGeometry() { }

    /// <summary>Starts a fade to an alpha over a duration; the tween is on the widget's own object.</summary>
    public TweenAlpha FadeTo(float targetAlpha, float duration) => TweenAlpha.Begin(gameObject, duration, targetAlpha);
}

/// <summary>Which camera shows a widget: the front-most one whose culling mask holds its layer.</summary>
public static class UiCameras
{
    static readonly List<Camera> _cams = new(4);

    public static Camera? For(GameObject go)
    {
        Camera.GetCamerasFrontFirst(_cams);
        foreach (var c in _cams) if (c.Sees(go)) return c;
        return null;
    }
}
