/*
 * Keeps a tree of transforms and converts points between local and world space. World values are
 * not cached: position, rotation, eulerAngles and lossyScale are worked out on every read by
 * walking the _parent links, so a change to an ancestor shows at once. ApplyLocal and UnapplyLocal
 * are one level's step and its inverse; the point methods chain them up or down the tree.
 * SetParent keeps the two-way links (_parent here, _children there, or the scene's root list) in
 * step, and those walks end only because it refuses cycles.
 */
using System.Numerics;

namespace NightFair.Engine;

/// <summary>
/// Position in the hierarchy and in space. Rotation is mainly about the view axis (z); a turn
/// about x or y tips a flat picture out of the screen, which an orthographic view shows as the
/// picture folding to cos(angle) of its height or width (and mirrored past 90 degrees). z is
/// depth and simply adds up through the hierarchy.
/// </summary>
public sealed class Transform : Component
{
    /// <summary>
    /// Order matters: it is the sibling order that GetSiblingIndex reports and the order in which
    /// Find and FindDeep try names.
    /// </summary>
    internal readonly List<Transform> _children = new();
    Transform? _parent;
    Vector3 _localPosition;
    Vector3 _localScale = Vector3.One;
    float _localRotation;
    // Turns about the local x and y axes, degrees: applied before the z turn.
    float _tiltX, _tiltY;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int childCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// This is the live list, not a copy, so reparenting or reordering a child inside a foreach
    /// over it makes the loop throw on its next step.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Vector3 localScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Rotation about z, in degrees.</summary>
    public float localRotation
    {
        get => _localRotation;
        set => _localRotation = value;
    }

    public Vector3 localEulerAngles
    {
        get => new(_tiltX, _tiltY, _localRotation);
        set
        {
            _tiltX = Wrap(value.X);
            _tiltY = Wrap(value.Y);
            // Unlike the tilts, z is stored unwrapped: 720 reads back as 720.
            _localRotation = value.Z;
        }
    }

    /// <summary>Turns about the object's own axis: x or y tips it, z turns it in the screen.</summary>
    public void Rotate(Vector3 axis, float degrees)
    {
        // The axis must equal a unit vector exactly; (0, 0, -1) or (0, 0, 2) ends in the
        // exception.
        if (axis == Vector3.UnitX) _tiltX = Wrap(_tiltX + degrees);
        else if (axis == Vector3.UnitY) _tiltY = Wrap(_tiltY + degrees);
        else if (axis == Vector3.UnitZ) _localRotation += degrees;
        else throw new ArgumentException("only turns about the x, y or z axis are drawn", nameof(axis));
    }

    // Angles kept in 0..360 as they are read back.
    static float Wrap(float degrees)
    {
        // A NaN or infinite angle would spread into every point computed from it, so it becomes 0.
        if (!float.IsFinite(degrees)) return 0;
        float d = degrees % 360f;
        // C#'s remainder keeps the sign of the dividend: -30 stays -30 and is lifted to 330, while
        // 750 gives 30.
        return d < 0 ? d + 360f : d;
    }

    public float rotation
    {
        // Plain sum of the z angles up to the root, not wrapped; tilts and mirrored (negative)
        // scales do not enter into it.
        get => _parent is null ? _localRotation : _parent.rotation + _localRotation;
        set => _localRotation = _parent is null ? value : value - _parent.rotation;
    }

    public Vector3 eulerAngles
    {
        get
        {
            float x = _tiltX, y = _tiltY;
            for (var p = _parent; p is not null; p = p._parent) { x += p._tiltX; y += p._tiltY; }
            return new Vector3(Wrap(x), Wrap(y), rotation);
        }
        set
        {
            // Takes the ancestors' tilts off so that the getter's sum returns the value asked for:
            // under a parent tilted 30, asking for 20 stores -10 as 350, and 350 + 30 wraps back
            // to 20.
            float x = value.X, y = value.Y;
            for (var p = _parent; p is not null; p = p._parent) { x -= p._tiltX; y -= p._tiltY; }
            _tiltX = Wrap(x);
            _tiltY = Wrap(y);
            rotation = value.Z;
        }
    }

    /// <summary>
    /// Product of the scales per axis, without rotation or tilt, so under a turned parent it is not
    /// the exact size along the world axes.
    /// </summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 position
    {
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        // The parent's inverse turns the world point into this object's local offset; on an axis
        // where an ancestor's scale is 0 the offset becomes 0.
        set => _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>Maps a point in this transform's local space to world space.</summary>
    public Vector3 TransformPoint(Vector3 p)
    {
        var t = this;
        while (t is not null)
        {
            p = t.ApplyLocal(p);
            t = t._parent!;
        }
        return p;
    }

    /// <summary>Maps three points to world space in one walk up the parents (what three <see cref="TransformPoint"/> calls give).</summary>
    internal void TransformPoints(ref Vector3 a, ref Vector3 b, ref Vector3 c)
    {
        for (var t = this; t is not null; t = t._parent!)
        {
            a = t.ApplyLocal(a);
            b = t.ApplyLocal(b);
            c = t.ApplyLocal(c);
        }
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Recursion undoes the root's step first and this transform's last, the reverse of the
        // walk in TransformPoint.
        if (_parent is not null) world = _parent.InverseTransformPoint(world);
        return UnapplyLocal(world);
    }

    Vector3 ApplyLocal(Vector3 p)
    {
        // The order is scale, tilt, z turn, then offset, and UnapplyLocal must mirror any change
        // to it. A y tilt of 60 halves x (cos 60 = 0.5); one of 120 gives -0.5, which mirrors it.
        float x = p.X * _localScale.X, y = p.Y * _localScale.Y;
        if (_tiltY != 0) x *= MathF.Cos(_tiltY * (MathF.PI / 180f));
        if (_tiltX != 0) y *= MathF.Cos(_tiltX * (MathF.PI / 180f));
        if (_localRotation != 0)
        {
            float rad = _localRotation * (MathF.PI / 180f);
            float c = MathF.Cos(rad), s = MathF.Sin(rad);
            (x, y) = (x * c - y * s, x * s + y * c);
        }
        return new Vector3(x + _localPosition.X, y + _localPosition.Y, p.Z * _localScale.Z + _localPosition.Z);
    }

    Vector3 UnapplyLocal(Vector3 p)
    {
        float x = p.X - _localPosition.X, y = p.Y - _localPosition.Y;
        if (_localRotation != 0)
        {
            float rad = -_localRotation * (MathF.PI / 180f);
            float c = MathF.Cos(rad), s = MathF.Sin(rad);
            (x, y) = (x * c - y * s, x * s + y * c);
        }
        // A zero scale has flattened the axis and cannot be undone, so the result there is 0
        // instead of infinity or NaN.
        static float Div(float v, float d) => d == 0 ? 0 : v / d;
        float sx = _localScale.X, sy = _localScale.Y;
        if (_tiltY != 0) sx *= MathF.Cos(_tiltY * (MathF.PI / 180f));
        if (_tiltX != 0) sy *= MathF.Cos(_tiltX * (MathF.PI / 180f));
        return new Vector3(Div(x, sx), Div(y, sy), Div(p.Z - _localPosition.Z, _localScale.Z));
    }

    public void Translate(Vector3 delta) => _localPosition += delta;

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // Checked before anything is changed, so a refused call leaves the tree as it was. The
        // walk starts at newParent itself, which also rejects parenting to oneself.
        for (var p = newParent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant");
        // World values, active state and scene must be read while the old links still stand, since
        // all of them can change with the parent.
        var world = position;
        var worldRot = rotation;
        bool wasActive = gameObject.activeInHierarchy;
        var oldScene = gameObject.scene;
        if (_parent is not null) _parent._children.Remove(this);
        else oldScene?.RemoveRoot(gameObject);
        _parent = newParent;
        if (newParent is not null)
        {
            newParent._children.Add(this);
            gameObject.SetSceneRecursive(newParent.gameObject.scene);
        }
        else
        {
            (oldScene ?? Runtime.Current.ActiveSceneOrDefault).AddRoot(gameObject);
        }
        if (worldPositionStays)
        {
            // Only position and z rotation are restored; local scale and tilts stay, so under a
            // parent scaled by 2 the object doubles in size. Example: world x 300 under an
            // unturned parent at x 100 with scale 2 gives local x 100.
            position = world;
            rotation = worldRot;
        }
        gameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    public int GetSiblingIndex()
    {
        if (_parent is not null) return _parent._children.IndexOf(this);
        return gameObject.scene?.RootIndexOf(gameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { gameObject.scene?.MoveRoot(gameObject, index); return; }
        var list = _parent._children;
        list.Remove(this);
        // The clamp sees the list after the removal, so Count means the end: with three children,
        // index 2 or int.MaxValue both put this one last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a '/'-separated path of child names, inactive ones included.</summary>
    public Transform? Find(string path)
    {
        // Empty parts are skipped, so "" returns this transform and "/a//b" equals "a/b". There is
        // no backtracking: if the first child "a" lacks "b", a second "a" is not tried.
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t._children)
                if (c.gameObject.name == part && !c.IsDestroyed) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform? FindDeep(string childName)
    {
        // A child's whole subtree is searched before its next sibling, so a deep match under the
        // first child wins over a direct second child.
        foreach (var c in _children)
        {
            if (c.gameObject.name == childName && !c.IsDestroyed) return c;
            var d = c.FindDeep(childName);
            if (d is not null) return d;
        }
        return null;
    }

    /// <summary>
    /// True for the transform itself as well as for its ancestors.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public string GetPath()
    {
        var names = new Stack<string>();
        // The stack reverses the upward walk, so the joined path starts at the root's name.
        for (var t = this; t is not null; t = t._parent) names.Push(t.gameObject.name);
        return string.Join('/', names);
    }

    /// <summary>
    /// Links only: local values are kept, and no old parent, scene list or active state is updated,
    /// so the transform must not be listed elsewhere yet.
    /// </summary>
    internal void SetParentForClone(Transform p)
    {
        _parent = p;
        p._children.Add(this);
    }

    /// <summary>
    /// Unlinks upwards only; the children keep their links to this transform.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (_parent is not null) _parent._children.Remove(this);
        else gameObject.scene?.RemoveRoot(gameObject);
        _parent = null;
    }
}
