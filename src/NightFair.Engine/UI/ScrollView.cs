using System.Numerics;
using NightFair.Engine.Backends;

namespace NightFair.Engine.UI;

public enum ScrollMovement { Vertical, Horizontal, Free }

/// <summary>
/// A clipped view over a larger content: dragging (on the view's own collider, or on any child
/// with a <see cref="ScrollDrag"/>) moves <see cref="content"/>; it coasts after a flick and
/// springs back so the content never leaves a gap at an edge. The mouse wheel scrolls too. The
/// view's area is the clip region of the panel on its object, which clips what lies outside.
/// </summary>
public sealed class ScrollView : Behaviour, IUiAnimated, IPointerDownHandler, IPointerDragHandler, IPointerUpHandler
{
    public Transform? content;
    public ScrollMovement movement = ScrollMovement.Vertical;
    /// <summary>How quickly a flick slows down (per second).</summary>
    public float momentumDamping = 6f;
    /// <summary>Units scrolled per wheel notch.</summary>
    public float wheelStep = 60f;
    public bool restrictWithinBounds = true;

    Vector2 _velocity;
    bool _dragging;
    readonly Vector3[] _corners = new Vector3[4];

    public bool isDragging => _dragging;

    Panel? ViewPanel => GetComponent<Panel>();

    Transform? Content => content ?? (transform.childCount > 0 ? transform.GetChild(0) : null);

    protected internal override void OnEnable() => UiSystem.Ensure().Register(this);
    protected internal override void OnDisable()
    {
        _dragging = false;
        UiSystem.Current?.Unregister(this);
    }

    /// <summary>The view's area in its own space (y up).</summary>
    public RectF viewRect
    {
        get
        {
            var p = ViewPanel;
            if (p is not null) return p.clipRegion;
            var w = GetComponent<Widget>();
            return w?.localRect ?? new RectF(-320, -568, 640, 1136);
        }
    }

    /// <summary>The union of the content's widgets, in the view's space.</summary>
    public RectF contentBounds
    {
        get
        {
            var c = Content;
            if (c is null) return default;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            Accumulate(c, ref x0, ref y0, ref x1, ref y1);
            if (x0 > x1) return default;
            return new RectF(x0, y0, x1 - x0, y1 - y0);
        }
    }

    void Accumulate(Transform t, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        if (!t.gameObject.activeSelf) return;
        foreach (var comp in t.gameObject._components)
            if (comp is Widget w && w.enabled)
            {
                w.GetWorldCorners(_corners);
                foreach (var wc in _corners)
                {
                    var l = transform.InverseTransformPoint(wc);
                    x0 = Math.Min(x0, l.X); x1 = Math.Max(x1, l.X);
                    y0 = Math.Min(y0, l.Y); y1 = Math.Max(y1, l.Y);
                }
            }
        for (int i = 0; i < t.childCount; i++) Accumulate(t.GetChild(i), ref x0, ref y0, ref x1, ref y1);
    }

    public void OnPointerDown(PointerEvent e) => Press(true);
    public void OnPointerUp(PointerEvent e) => Press(false);
    public void OnPointerDrag(PointerEvent e) => Drag(e.Delta);

    public void Press(bool down)
    {
        _dragging = down;
        if (down) _velocity = Vector2.Zero;
    }

    /// <summary>Moves the content by a pointer movement in screen units.</summary>
    public void Drag(Vector2 screenDelta)
    {
        var d = Constrain(ToLocal(screenDelta));
        if (restrictWithinBounds)
        {
            // Past an edge the content follows the finger at half speed.
            var over = Overshoot();
            if (over.X != 0 && MathF.Sign(d.X) != MathF.Sign(over.X)) d.X *= 0.5f;
            if (over.Y != 0 && MathF.Sign(d.Y) != MathF.Sign(over.Y)) d.Y *= 0.5f;
        }
        MoveContent(d);
        float dt = Math.Max(Time.unscaledDeltaTime, 1f / 240f);
        _velocity = Vector2.Lerp(_velocity, d / dt, 0.5f);
    }

    /// <summary>Scrolls by an amount in the view's units (positive y shows what lies further down).</summary>
    public void Scroll(Vector2 delta)
    {
        MoveContent(Constrain(delta));
        if (restrictWithinBounds) MoveContent(Overshoot());
    }

    /// <summary>Back to the start: the content's top (and left) edge on the view's.</summary>
    public void ResetPosition()
    {
        _velocity = Vector2.Zero;
        var v = viewRect;
        var c = contentBounds;
        if (c.Width == 0 && c.Height == 0) return;
        var d = Vector2.Zero;
        if (movement != ScrollMovement.Horizontal) d.Y = v.Bottom - c.Bottom;
        if (movement != ScrollMovement.Vertical) d.X = v.X - c.X;
        MoveContent(d);
    }

    Vector2 ToLocal(Vector2 screenDelta)
    {
        var s = transform.lossyScale;
        return new Vector2(s.X == 0 ? 0 : screenDelta.X / s.X, s.Y == 0 ? 0 : screenDelta.Y / s.Y);
    }

    Vector2 Constrain(Vector2 d) => movement switch
    {
        ScrollMovement.Vertical => new Vector2(0, d.Y),
        ScrollMovement.Horizontal => new Vector2(d.X, 0),
        _ => d,
    };

    void MoveContent(Vector2 d)
    {
        var c = Content;
        if (c is null || d == Vector2.Zero) return;
        c.localPosition += new Vector3(d, 0);
    }

    /// <summary>How far the content must move to leave no gap at an edge (0 when it does not).</summary>
    Vector2 Overshoot()
    {
        var v = viewRect;
        var c = contentBounds;
        var o = Vector2.Zero;
        if (movement != ScrollMovement.Horizontal)
        {
            if (c.Height <= v.Height) o.Y = v.Bottom - c.Bottom;          // short content sits at the top
            else if (c.Bottom < v.Bottom) o.Y = v.Bottom - c.Bottom;      // gap above
            else if (c.Y > v.Y) o.Y = v.Y - c.Y;                          // gap below
        }
        if (movement != ScrollMovement.Vertical)
        {
            if (c.Width <= v.Width) o.X = v.X - c.X;
            else if (c.X > v.X) o.X = v.X - c.X;
            else if (c.Right < v.Right) o.X = v.Right - c.Right;
        }
        return o;
    }

    void IUiAnimated.Advance(float dt, float udt)
    {
        var wheel = Input.mouseScrollDelta;
        if (wheel.Y != 0 && IsPointerOver()) Scroll(new Vector2(0, -wheel.Y * wheelStep));
        if (_dragging) return;
        if (_velocity.LengthSquared() > 1f)
        {
            MoveContent(Constrain(_velocity * udt));
            _velocity *= MathF.Exp(-momentumDamping * udt);
        }
        else _velocity = Vector2.Zero;
        if (!restrictWithinBounds) return;
        var over = Overshoot();
        if (over == Vector2.Zero) return;
        _velocity = Vector2.Zero;
        // Spring back: most of the way within a few frames, exactly at the end.
        var step = over * Math.Min(1f, 12f * udt);
        if (over.LengthSquared() < 0.25f) step = over;
        MoveContent(step);
    }

    bool IsPointerOver()
    {
        var cam = UiCameras.For(gameObject);
        var screen = Input.mousePosition;
        var world = cam is null ? new Vector3(screen, 0) : cam.ScreenToWorldPoint(screen);
        var l = transform.InverseTransformPoint(world);
        var v = viewRect;
        return l.X >= v.X && l.X <= v.Right && l.Y >= v.Y && l.Y <= v.Bottom;
    }
}

/// <summary>Lets a child with a collider (a label in the view, an item) drag the scroll view above it.</summary>
public sealed class ScrollDrag : Behaviour, IPointerDownHandler, IPointerDragHandler, IPointerUpHandler
{
    public ScrollView? scrollView;

    ScrollView? View => scrollView is not null && !scrollView.IsDestroyed ? scrollView : scrollView = GetComponentInParent<ScrollView>();

    public void OnPointerDown(PointerEvent e) => View?.Press(true);
    public void OnPointerUp(PointerEvent e) => View?.Press(false);
    public void OnPointerDrag(PointerEvent e) => View?.Drag(e.Delta);
}
