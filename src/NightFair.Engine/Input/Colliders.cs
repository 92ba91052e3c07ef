using System.Numerics;

namespace NightFair.Engine;

/// <summary>
/// A component that can say how far in front it is drawn (a UI widget's depth). Colliders on an
/// object with one use it to decide which of two overlapping colliders takes a hit.
/// </summary>
public interface IHitDepth
{
    int HitDepth { get; }

    /// <summary>False while the object must let hits through to what lies behind (a UI group that does not block input).</summary>
    bool AcceptsHits => true;
}

public abstract class Collider2D : Behaviour
{
    public Vector2 offset;
    public bool isTrigger;

    public Vector2 Center
    {
        get
        {
            var p = transform.TransformPoint(new Vector3(offset, 0));
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>True when the world point lies inside.</summary>
    public abstract bool OverlapPoint(Vector2 world);

    /// <summary>World-space bounds (min, max), used for overlap tracking.</summary>
    public abstract (Vector2 min, Vector2 max) Bounds { get; }

    protected internal override void OnEnable() => Physics2D.Register(this);
    protected internal override void OnDisable() => Physics2D.Unregister(this);
    protected internal override void OnDestroy() => Physics2D.Unregister(this);
}

/// <summary>An axis-aligned box in the object's space (rotation turns the test point back).</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = new(100, 100);

    public override bool OverlapPoint(Vector2 world)
    {
        var local = transform.InverseTransformPoint(new Vector3(world, 0));
        return Math.Abs(local.X - offset.X) <= size.X / 2f && Math.Abs(local.Y - offset.Y) <= size.Y / 2f;
    }

    public override (Vector2 min, Vector2 max) Bounds
    {
        get
        {
            var s = transform.lossyScale;
            var c = Center;
            var h = new Vector2(Math.Abs(size.X * s.X) / 2f, Math.Abs(size.Y * s.Y) / 2f);
            return (c - h, c + h);
        }
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 50;

    public override bool OverlapPoint(Vector2 world)
    {
        var local = transform.InverseTransformPoint(new Vector3(world, 0));
        return Vector2.DistanceSquared(new Vector2(local.X, local.Y), offset) <= radius * radius;
    }

    public override (Vector2 min, Vector2 max) Bounds
    {
        get
        {
            var s = transform.lossyScale;
            float r = radius * Math.Max(Math.Abs(s.X), Math.Abs(s.Y));
            var c = Center;
            return (c - new Vector2(r), c + new Vector2(r));
        }
    }
}

/// <summary>A 3D box, axis aligned in world space after scale (the scene camera's ray only looks straight ahead).</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
    public abstract bool Raycast(Ray ray, out float distance);
    public abstract (Vector3 min, Vector3 max) Bounds { get; }

    protected internal override void OnEnable() => Physics.Register(this);
    protected internal override void OnDisable() => Physics.Unregister(this);
    protected internal override void OnDestroy() => Physics.Unregister(this);
}

public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = new(100, 100, 1);

    public override (Vector3 min, Vector3 max) Bounds
    {
        get
        {
            var s = transform.lossyScale;
            var c = transform.TransformPoint(center);
            var h = new Vector3(Math.Abs(size.X * s.X), Math.Abs(size.Y * s.Y), Math.Abs(size.Z * s.Z)) / 2f;
            return (c - h, c + h);
        }
    }

    public override bool Raycast(Ray ray, out float distance)
    {
        var (min, max) = Bounds;
        // Slab test.
        float tmin = 0, tmax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? ray.origin.X : axis == 1 ? ray.origin.Y : ray.origin.Z;
            float d = axis == 0 ? ray.direction.X : axis == 1 ? ray.direction.Y : ray.direction.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (Math.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) { distance = 0; return false; }
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = Math.Max(tmin, t1);
            tmax = Math.Min(tmax, t2);
            if (tmin > tmax) { distance = 0; return false; }
        }
        distance = tmin;
        return true;
    }
}

public struct RaycastHit
{
    public Collider collider;
    public float distance;
    public Vector3 point;
    public Transform transform => collider.transform;
}

/// <summary>Marks an object as a moving body, so its colliders' overlaps raise contact notices.</summary>
public sealed class Rigidbody2D : Behaviour
{
    public Vector2 velocity;
    public float gravityScale = 1f;
    public bool isKinematic;
}

public sealed class Rigidbody : Behaviour
{
    public Vector3 velocity;
    public Vector3 angularVelocity;
    public bool useGravity = true;
    public bool isKinematic;
    public float angularDrag = 0.05f;
    /// <summary>Freeze flags: position x 2, y 4, z 8; rotation x 16, y 32, z 64.</summary>
    public int constraints;
}
