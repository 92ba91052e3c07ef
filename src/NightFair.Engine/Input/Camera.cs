using System.Numerics;

namespace NightFair.Engine;

public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>
/// An orthographic camera looking along +z. Screen space is the design area (640 × 1136, origin
/// bottom left); with the default size and a camera at the design centre, world and screen agree.
/// Cameras with a higher depth draw later and are asked first for hits.
/// </summary>
public sealed class Camera : Behaviour
{
    static readonly List<Camera> _all = new();

    public float depth;
    /// <summary>Half the view height in world units.</summary>
    public float orthographicSize = EngineHost.DesignHeight / 2f;
    public bool orthographic = true;
    /// <summary>Layers this camera draws and hits (bit per layer).</summary>
    public int cullingMask = -1;
    /// <summary>
    /// An overlay camera draws and hits only its own layers, above the scenes; the other cameras
    /// leave those layers to it, and a scene without cameras of its own is drawn as without any.
    /// </summary>
    public bool overlay;
    public Color backgroundColor = Color.black;
    public bool clearsBackground;
    /// <summary>
    /// The part of the screen this camera draws into, as fractions (x and y from the bottom left);
    /// the design area is fitted into it, uniformly and centred. The whole screen by default.
    /// </summary>
    public Backends.RectF rect = Viewport.FullRect;

    public static IReadOnlyList<Camera> allCameras => _all;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in _all) if (c.isActiveAndEnabled && c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    protected internal override void OnEnable()
    {
        _all.RemoveAll(static c => c.IsDestroyed);
        if (!_all.Contains(this)) _all.Add(this);
        _all.Sort(static (a, b) => b.depth.CompareTo(a.depth));
    }

    protected internal override void OnDisable() => _all.Remove(this);

    /// <summary>Cameras front first (highest depth), the order hits are looked up in.</summary>
    public static void GetCamerasFrontFirst(List<Camera> into)
    {
        into.Clear();
        foreach (var c in _all) if (c.isActiveAndEnabled) into.Add(c);
        into.Sort(static (a, b) => b.depth.CompareTo(a.depth));
    }

    /// <summary>The layers that overlay cameras among these claim.</summary>
    public static int OverlayMask(List<Camera> cameras)
    {
        int mask = 0;
        foreach (var c in cameras) if (c.overlay) mask |= c.cullingMask;
        return mask;
    }

    /// <summary>The layers this camera draws and hits, given the layers overlay cameras claim.</summary>
    public int EffectiveMask(int overlayMask) => overlay ? cullingMask : cullingMask & ~overlayMask;

    float UnitsPerScreenUnit => orthographicSize / (EngineHost.DesignHeight / 2f);

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var c = transform.position;
        float k = UnitsPerScreenUnit;
        return new Vector3(c.X + (screen.X - EngineHost.DesignWidth / 2f) * k,
                           c.Y + (screen.Y - EngineHost.DesignHeight / 2f) * k,
                           screen.Z == 0 ? c.Z : c.Z + screen.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector2 screen) => ScreenToWorldPoint(new Vector3(screen, 0));

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = transform.position;
        float k = UnitsPerScreenUnit;
        return new Vector3((world.X - c.X) / k + EngineHost.DesignWidth / 2f,
                           (world.Y - c.Y) / k + EngineHost.DesignHeight / 2f,
                           world.Z - c.Z);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var p = ScreenToWorldPoint(screen);
        return new Ray(new Vector3(p.X, p.Y, transform.position.Z), Vector3.UnitZ);
    }

    public bool Sees(GameObject go) => (cullingMask & (1 << go.layer)) != 0;

    protected internal override void OnDestroy() => _all.Remove(this);

    internal static void ResetAll() => _all.Clear();
}
