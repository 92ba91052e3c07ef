/*
 * Turns input state into pointer callbacks and collider overlaps into contact callbacks, in two
 * systems driven through OnPhase. In EarlyUpdate, PointerSystem picks the mouse or a touch, hit
 * tests its position, and compares with the state kept from the preceding call to tell press,
 * drag, release and hover apart. In FixedStep, ContactSystem collects the pairs whose bounds
 * overlap and compares them with the preceding step's pairs to tell enter, stay and exit apart.
 * Both depend on that carried state, so an extra or skipped call changes which notices go out. An
 * exception in a handler is logged and the remaining components are still served.
 */
using System.Numerics;

namespace NightFair.Engine;

/// <summary>
/// Sends pointer callbacks to the object under the primary pointer (the mouse, or the first
/// touch). Cameras are asked front first; each looks for a 2D collider on its layers, then casts
/// its 3D ray. Callbacks go to the components of the hit collider's own object.
/// </summary>
public sealed class PointerSystem : IFrameSystem
{
    readonly List<Camera> _cameras = new(4);
    /// <summary>
    /// Holds the object that took the press until release, so drag, exit and up go to it even when
    /// the pointer is over something else. Null when the press hit nothing or the object was
    /// destroyed meanwhile.
    /// </summary>
    GameObject? _pressed;
    /// <summary>
    /// The camera that found the pressed object. Drag, up and click carry it even if another camera
    /// is front-most under the pointer by then.
    /// </summary>
    Camera? _pressedCamera;
    GameObject? _hovered;
    /// <summary>
    /// Limits the exit notice to one per press. Coming back over the object does not clear it; the
    /// next press does.
    /// </summary>
    bool _exitedPressed;
    bool _wasHeld;
    Vector2 _last;

    public GameObject? Pressed => _pressed;

    /// <summary>The object a pointer at this design point would hit, and through which camera.</summary>
    public (GameObject? target, Camera? camera) HitTest(Vector2 screen)
    {
        Camera.GetCamerasFrontFirst(_cameras);
        if (_cameras.Count == 0)
        {
            // Without cameras the screen point itself serves as the world point.
            var c = Physics2D.OverlapPoint(screen);
            if (c is not null) return (c.gameObject, null);
            // The ray starts far back on the z axis and runs towards +Z, so the collider with the
            // smaller z is met first, in line with the 2D rule.
            if (Physics.Raycast(new Ray(new Vector3(screen, -1e6f), Vector3.UnitZ), out var h)) return (h.collider.gameObject, null);
            return (null, null);
        }
        int overlayMask = Camera.OverlayMask(_cameras);
        bool sceneCamera = false;
        foreach (var cam in _cameras)
        {
            // Noted before the rect test below can skip the camera: a scene camera that does not
            // cover this point must still suppress the cameraless fallback after the loop.
            sceneCamera |= !cam.overlay;
            int mask = cam.EffectiveMask(overlayMask);
            if (!CameraScreen(cam, screen, out var own)) continue;
            var w = cam.ScreenToWorldPoint(own);
            var c = Physics2D.OverlapPoint(new Vector2(w.X, w.Y), mask);
            // The first camera with a hit ends the search, and within one camera a 2D collider
            // wins over a 3D one whatever their depths.
            if (c is not null) return (c.gameObject, cam);
            if (Physics.Raycast(cam.ScreenPointToRay(own), out var h, float.PositiveInfinity, mask))
                return (h.collider.gameObject, cam);
        }
        if (!sceneCamera)
        {
            // Only overlays: the scene below is hit as if it had no camera.
            var c = Physics2D.OverlapPoint(screen, ~overlayMask);
            if (c is not null) return (c.gameObject, null);
            if (Physics.Raycast(new Ray(new Vector3(screen, -1e6f), Vector3.UnitZ), out var h, float.PositiveInfinity, ~overlayMask)) return (h.collider.gameObject, null);
        }
        return (null, null);
    }

    // A camera that draws into part of the screen sees the point through its own letterbox; a
    // point outside that part is not its to hit.
    static bool CameraScreen(Camera cam, Vector2 screen, out Vector2 own)
    {
        own = screen;
        if (cam.rect == Viewport.FullRect) return true;
        var vp = Input.State.Viewport;
        var camVp = vp.ForRect(cam.rect);
        // Window coordinates are the common ground between the full viewport and the camera's own,
        // so the point goes design to window to the camera's design space.
        var window = vp.DesignToWindow(screen);
        own = camVp.WindowToDesign(window);
        return camVp.ContainsWindowPoint(window);
    }

    public void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.EarlyUpdate) return;
        var st = Input.State;
        bool held = st.Held(0);
        Vector2 pos = st.Mouse;
        int id = PointerEvent.MouseId;
        // Touches the desktop makes up for a gesture (a wheel pinch) are no pointer.
        if (!held && st.FirstRealTouch() is int ti)
        {
            var t = st.Touches[ti];
            pos = t.position;
            id = t.fingerId;
            // A touch that has just ended still supplies position and id, so the up event is
            // reported where the finger lifted and not at the mouse.
            held = t.phase is not (TouchPhase.Ended or TouchPhase.Canceled);
        }
        // Edges come from comparing two calls: held values of false, true, true, false give down
        // on the second and up on the fourth.
        bool down = held && !_wasHeld;
        bool up = !held && _wasHeld;
        _wasHeld = held;
        var delta = pos - _last;
        _last = pos;

        // Dropped before any dispatch, so an object destroyed while pressed gets neither up nor
        // click.
        if (_pressed is not null && _pressed.IsDestroyed) _pressed = null;
        if (_hovered is not null && _hovered.IsDestroyed) _hovered = null;

        var (target, cam) = HitTest(pos);

        if (down)
        {
            // Stored even when null: a press on empty space then sends nothing for the rest of the
            // hold, whatever the pointer moves over.
            _pressed = target;
            _pressedCamera = cam;
            _exitedPressed = false;
            // Sends a zero delta because a new finger may land far from the last known position.
            if (target is not null) Send<IPointerDownHandler>(target, new PointerEvent(pos, Vector2.Zero, id, cam), static (h, e) => h.OnPointerDown(e));
        }
        else if (held && _pressed is not null)
        {
            if (delta != Vector2.Zero)
                Send<IPointerDragHandler>(_pressed, new PointerEvent(pos, delta, id, _pressedCamera), static (h, e) => h.OnPointerDrag(e));
            // Tested even when the pointer is still, since the object may have moved away from
            // under it.
            if (target != _pressed && !_exitedPressed)
            {
                _exitedPressed = true;
                Send<IPointerExitHandler>(_pressed, new PointerEvent(pos, delta, id, _pressedCamera), static (h, e) => h.OnPointerExit(e));
            }
        }
        else if (up && _pressed is not null)
        {
            var p = _pressed;
            // Cleared before the callbacks, so Pressed already reads null inside up and click
            // handlers.
            _pressed = null;
            Send<IPointerUpHandler>(p, new PointerEvent(pos, delta, id, _pressedCamera), static (h, e) => h.OnPointerUp(e));
            // The up handler may have destroyed the object, hence the second check before click.
            if (target == p && !p.IsDestroyed)
                Send<IPointerClickHandler>(p, new PointerEvent(pos, delta, id, _pressedCamera), static (h, e) => h.OnPointerClick(e));
        }

        // Only the mouse hovers: a lifted finger leaves nothing under it.
        if (!held && id == PointerEvent.MouseId && target != _hovered)
        {
            // Hover stays frozen while the button is held and catches up on the release call,
            // after up and click.
            if (_hovered is not null) Send<IPointerExitHandler>(_hovered, new PointerEvent(pos, delta, id, cam), static (h, e) => h.OnPointerExit(e));
            _hovered = target;
            if (target is not null) Send<IPointerEnterHandler>(target, new PointerEvent(pos, delta, id, cam), static (h, e) => h.OnPointerEnter(e));
        }
    }

    static void Send<T>(GameObject go, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        var comps = go._components;
        // Count is read afresh on every pass, so a callback may add components during the loop.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is T h && c.isActiveAndEnabled)
            {
                try { call(h, e); }
                catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name} pointer callback on '{go.name}'"); }
            }
        }
    }
}

/// <summary>
/// Overlap tracking in the fixed step: pairs of colliders where at least one object has a body
/// get enter, stay and exit notices; with a trigger among the two they are trigger notices.
/// </summary>
public sealed class ContactSystem : IFrameSystem
{
    /// <summary>
    /// Pairs of this step and the preceding one, by Key. The two dictionaries swap roles each step,
    /// which reuses their storage.
    /// </summary>
    Dictionary<long, (Collider2D a, Collider2D b)> _now2 = new(), _before2 = new();
    Dictionary<long, (Collider a, Collider b)> _now3 = new(), _before3 = new();
    readonly List<Collider2D> _bodies2 = new();
    readonly List<Collider> _bodies3 = new();

    /// <summary>
    /// The smaller id goes in the high half, so order does not matter: Key(7, 3) and Key(3, 7) both
    /// give 3 above 7. The uint cast keeps a negative id from spreading its sign bits over the high
    /// half.
    /// </summary>
    static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    public void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.FixedStep) return;
        Step2D();
        Step3D();
    }

    void Step2D()
    {
        (_now2, _before2) = (_before2, _now2);
        // After the swap this holds the pairs from two steps back, which must go before
        // collecting.
        _now2.Clear();
        var all = Physics2D._colliders;
        _bodies2.Clear();
        foreach (var c in all)
            if (c.isActiveAndEnabled && c.GetComponentInParent<Rigidbody2D>() is not null) _bodies2.Add(c);
        foreach (var a in _bodies2)
        {
            var (amin, amax) = a.Bounds;
            foreach (var b in all)
            {
                // Colliders under the same body do not touch each other. One without a body yields
                // null, which differs from a's body, so it stays in.
                if (a == b || !b.isActiveAndEnabled || a.GetComponentInParent<Rigidbody2D>() == b.GetComponentInParent<Rigidbody2D>()) continue;
                var (bmin, bmax) = b.Bounds;
                // The test compares bounds, not exact shapes. Edges that just meet count: a box
                // ending at X = 2 overlaps one starting at X = 2.
                if (amax.X < bmin.X || bmax.X < amin.X || amax.Y < bmin.Y || bmax.Y < amin.Y) continue;
                long k = Key(a.InstanceId, b.InstanceId);
                // Two colliders that both have bodies come up twice, as (a, b) and (b, a); the
                // shared key keeps the first.
                if (!_now2.ContainsKey(k)) _now2[k] = (a, b);
            }
        }
        // Notices wait until collecting is done, because a handler that registers or removes a
        // collider would break the loops over the live list.
        foreach (var (k, pair) in _now2)
            Notify2D(pair.a, pair.b, _before2.ContainsKey(k) ? 1 : 0);
        // A pair also ends when a collider is disabled. If one was destroyed, neither side is
        // told.
        foreach (var (k, pair) in _before2)
            if (!_now2.ContainsKey(k) && !pair.a.IsDestroyed && !pair.b.IsDestroyed) Notify2D(pair.a, pair.b, 2);
    }

    /// <summary>
    /// Stage 0 is enter, 1 is stay, 2 is exit. Both sides are told, and one trigger makes it a
    /// trigger notice for both.
    /// </summary>
    static void Notify2D(Collider2D a, Collider2D b, int stage)
    {
        bool trigger = a.isTrigger || b.isTrigger;
        Deliver2D(a, b, trigger, stage);
        Deliver2D(b, a, trigger, stage);
    }

    static void Deliver2D(Collider2D self, Collider2D other, bool trigger, int stage)
    {
        var comps = self.gameObject._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Applies to exit too: when a pair ends because one object was deactivated, its own
            // components hear nothing while the other side is still told.
            if (!c.isActiveAndEnabled) continue;
            try
            {
                if (trigger && c is ITriggerHandler2D t)
                {
                    if (stage == 0) t.OnTriggerEnter2D(other); else if (stage == 1) t.OnTriggerStay2D(other); else t.OnTriggerExit2D(other);
                }
                else if (!trigger && c is ICollisionHandler2D h)
                {
                    // The other collider goes first, so the handler's gameObject and transform
                    // refer to what was touched.
                    var col = new Collision2D(other, self);
                    if (stage == 0) h.OnCollisionEnter2D(col); else if (stage == 1) h.OnCollisionStay2D(col); else h.OnCollisionExit2D(col);
                }
            }
            catch (Exception ex) { Log.Exception(ex, $"contact notice on '{self.name}'"); }
        }
    }

    /// <summary>
    /// Runs the same steps as Step2D on the 3D colliders and Rigidbody, with its own pair stores,
    /// so 2D and 3D colliders do not meet.
    /// </summary>
    void Step3D()
    {
        (_now3, _before3) = (_before3, _now3);
        _now3.Clear();
        var all = Physics._colliders;
        _bodies3.Clear();
        foreach (var c in all)
            if (c.isActiveAndEnabled && c.GetComponentInParent<Rigidbody>() is not null) _bodies3.Add(c);
        foreach (var a in _bodies3)
        {
            var (amin, amax) = a.Bounds;
            foreach (var b in all)
            {
                if (a == b || !b.isActiveAndEnabled || a.GetComponentInParent<Rigidbody>() == b.GetComponentInParent<Rigidbody>()) continue;
                var (bmin, bmax) = b.Bounds;
                // Bounds must overlap on all three axes; a gap on one, such as Z ranges 0 to 1 and
                // 2 to 3, rules the pair out.
                if (amax.X < bmin.X || bmax.X < amin.X || amax.Y < bmin.Y || bmax.Y < amin.Y || amax.Z < bmin.Z || bmax.Z < amin.Z) continue;
                long k = Key(a.InstanceId, b.InstanceId);
                if (!_now3.ContainsKey(k)) _now3[k] = (a, b);
            }
        }
        foreach (var (k, pair) in _now3)
            Notify3D(pair.a, pair.b, _before3.ContainsKey(k) ? 1 : 0);
        // Runs after enter and stay, so a handler sees new contacts before the ended ones.
        foreach (var (k, pair) in _before3)
            if (!_now3.ContainsKey(k) && !pair.a.IsDestroyed && !pair.b.IsDestroyed) Notify3D(pair.a, pair.b, 2);
    }

    static void Notify3D(Collider a, Collider b, int stage)
    {
        bool trigger = a.isTrigger || b.isTrigger;
        Deliver3D(a, b, trigger, stage);
        Deliver3D(b, a, trigger, stage);
    }

    static void Deliver3D(Collider self, Collider other, bool trigger, int stage)
    {
        var comps = self.gameObject._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.isActiveAndEnabled) continue;
            try
            {
                if (trigger && c is ITriggerHandler t)
                {
                    if (stage == 0) t.OnTriggerEnter(other); else if (stage == 1) t.OnTriggerStay(other); else t.OnTriggerExit(other);
                }
                else if (!trigger && c is ICollisionHandler h)
                {
                    var col = new Collision(other, self);
                    if (stage == 0) h.OnCollisionEnter(col); else if (stage == 1) h.OnCollisionStay(col); else h.OnCollisionExit(col);
                }
            }
            catch (Exception ex) { Log.Exception(ex, $"contact notice on '{self.name}'"); }
        }
    }
}
