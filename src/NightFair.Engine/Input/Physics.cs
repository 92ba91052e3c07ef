using System.Numerics;

namespace NightFair.Engine;

/// <summary>
/// Point queries against 2D colliders. Of several colliders under a point, the front-most wins:
/// the higher hit depth (a widget's drawing depth; 0 without one), then the smaller world z
/// (nearer the camera), then the one later in drawing order (later sibling, deeper child).
/// Only enabled colliders on active objects take part.
/// </summary>
public static class Physics2D
{
    internal static readonly List<Collider2D> _colliders = new(256);

    internal static void Register(Collider2D c) { if (!_colliders.Contains(c)) _colliders.Add(c); }
    internal static void Unregister(Collider2D c) => _colliders.Remove(c);
    internal static void ResetAll() => _colliders.Clear();

    public static IReadOnlyList<Collider2D> All => _colliders;

    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = -1)
    {
        Collider2D? best = null;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.isActiveAndEnabled || (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            if (!c.OverlapPoint(point) || !HitOrder.Accepts(c)) continue;
            if (best is null || HitOrder.InFront(c, best)) best = c;
        }
        return best;
    }

    /// <summary>Every collider under the point, front-most first.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = -1)
    {
        var hits = new List<Collider2D>();
        foreach (var c in _colliders)
            if (c.isActiveAndEnabled && (layerMask & (1 << c.gameObject.layer)) != 0 && c.OverlapPoint(point) && HitOrder.Accepts(c))
                hits.Add(c);
        hits.Sort(static (a, b) => a == b ? 0 : HitOrder.InFront(a, b) ? -1 : 1);
        return hits.ToArray();
    }
}

/// <summary>3D ray casts: the nearest collider along the ray, ties broken as for 2D hits.</summary>
public static class Physics
{
    internal static readonly List<Collider> _colliders = new(64);

    internal static void Register(Collider c) { if (!_colliders.Contains(c)) _colliders.Add(c); }
    internal static void Unregister(Collider c) => _colliders.Remove(c);
    internal static void ResetAll() => _colliders.Clear();

    public static IReadOnlyList<Collider> All => _colliders;

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        Collider? best = null;
        float bestD = float.PositiveInfinity;
        foreach (var c in _colliders)
        {
            if (!c.isActiveAndEnabled || (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            if (!c.Raycast(ray, out float d) || d > maxDistance || !HitOrder.Accepts(c)) continue;
            if (best is null || d < bestD - 1e-4f || (Math.Abs(d - bestD) <= 1e-4f && HitOrder.LaterInDrawOrder(c.transform, best.transform)))
            {
                best = c;
                bestD = d;
            }
        }
        if (best is null) return false;
        hit = new RaycastHit { collider = best, distance = bestD, point = ray.GetPoint(bestD) };
        return true;
    }
}

internal static class HitOrder
{
    public static int DepthOf(Component c)
    {
        foreach (var comp in c.gameObject._components)
            if (comp is IHitDepth d && !comp.IsDestroyed) return d.HitDepth;
        return 0;
    }

    /// <summary>False when a component of the collider's object says hits must pass through it.</summary>
    public static bool Accepts(Component c)
    {
        foreach (var comp in c.gameObject._components)
            if (comp is IHitDepth d && !comp.IsDestroyed && !d.AcceptsHits) return false;
        return true;
    }

    public static bool InFront(Collider2D a, Collider2D b)
    {
        int da = DepthOf(a), db = DepthOf(b);
        if (da != db) return da > db;
        float za = a.transform.position.Z, zb = b.transform.position.Z;
        if (Math.Abs(za - zb) > 1e-4f) return za < zb;
        return LaterInDrawOrder(a.transform, b.transform);
    }

    /// <summary>True when a is drawn after b: a later root or sibling, or a descendant of b.</summary>
    public static bool LaterInDrawOrder(Transform a, Transform b)
    {
        if (a == b) return false;
        if (a.IsChildOf(b)) return true;
        if (b.IsChildOf(a)) return false;
        var pa = PathOf(a);
        var pb = PathOf(b);
        int n = Math.Min(pa.Count, pb.Count);
        for (int i = 0; i < n; i++)
        {
            if (pa[i] == pb[i]) continue;
            if (i == 0)
            {
                var sa = pa[0].gameObject.scene;
                var sb = pb[0].gameObject.scene;
                if (sa != sb) return SceneIndex(sa) > SceneIndex(sb);
            }
            return pa[i].GetSiblingIndex() > pb[i].GetSiblingIndex();
        }
        return pa.Count > pb.Count;
    }

    static int SceneIndex(Scene? s)
    {
        if (s is null) return -1;
        if (s.IsPersistent) return int.MaxValue;
        var list = Runtime.Current.LoadedScenes;
        for (int i = 0; i < list.Count; i++) if (list[i] == s) return i;
        return -1;
    }

    static List<Transform> PathOf(Transform t)
    {
        var list = new List<Transform>();
        for (var x = t; x is not null; x = x.parent) list.Add(x);
        list.Reverse();
        return list;
    }
}
