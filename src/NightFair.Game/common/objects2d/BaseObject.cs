/*
 * Gives pooled 2D components shared access to their own object and transform, which Awake reads
 * once and the placement methods and properties then use. The shorter SetTransForm overloads fill
 * in defaults and end in the four-argument one, so overriding that one changes them all. The
 * properties pass straight through to the cached references and keep no copy, so they need Awake
 * to have run.
 */
using System.Numerics;
using NightFair.Engine;

namespace NightFair.Game.Common;

/// <summary>
/// The base of the pooled 2D objects: its object and transform cached when the component is
/// created, with the positions it had then.
/// </summary>
public class BaseObject : Behaviour
{
    public GameObject CacheObject { get; set; } = null!;
    public Transform CacheTransform { get; set; } = null!;
    public Vector3 InitPosition { get; set; }
    public Vector3 InitLocalPosition { get; set; }

    /// <summary>
    /// A subclass that overrides this must call base.Awake before using the caches, or both stay
    /// null and the properties below throw.
    /// </summary>
    protected override void Awake()
    {
        CacheObject = gameObject;
        CacheTransform = transform;
        InitPosition = CacheTransform.position;
        InitLocalPosition = CacheTransform.localPosition;
    }

    public virtual void SetTransForm(Transform parent, Vector3 localpos) => SetTransForm(parent, localpos, Vector3.One, 0f);

    public virtual void SetTransForm(Transform parent, Vector3 localpos, Vector3 scale) => SetTransForm(parent, localpos, scale, 0f);

    public virtual void SetTransForm(Transform parent, Vector3 localpos, float rotation) => SetTransForm(parent, localpos, Vector3.One, rotation);

    /// <summary>Re-parents, then sets the local position, scale and rotation (degrees about z).</summary>
    public virtual void SetTransForm(Transform parent, Vector3 localpos, Vector3 scale, float rotation)
    {
        // The parent is set first because the local values that follow are measured against it.
        CacheTransform.parent = parent;
        CacheTransform.localPosition = localpos;
        CacheTransform.localScale = scale;
        CacheTransform.localRotation = rotation;
    }

    public bool Active => CacheObject.activeSelf;

    /// <summary>
    /// Reads the object's own switch, not its parents'. Under a switched-off parent this can be
    /// true while ObjectPool, which tests activeInHierarchy, takes the instance as free.
    /// </summary>
    public bool IsActive
    {
        get => CacheObject.activeSelf;
        set => CacheObject.SetActive(value);
    }

    public Transform? Parent
    {
        get => CacheTransform.parent;
        set => CacheTransform.parent = value;
    }

    public Vector3 Position
    {
        get => CacheTransform.position;
        set => CacheTransform.position = value;
    }

    public Vector3 LocalPosition
    {
        get => CacheTransform.localPosition;
        set => CacheTransform.localPosition = value;
    }

    public Vector3 LocalScale
    {
        get => CacheTransform.localScale;
        set => CacheTransform.localScale = value;
    }

    /// <summary>Degrees about z, the only rotation a flat scene has.</summary>
    public float LocalRotation
    {
        get => CacheTransform.localRotation;
        set => CacheTransform.localRotation = value;
    }

    public string Name
    {
        get => CacheObject.name;
        set => CacheObject.name = value;
    }

    public Vector3 ScreenPosition(Camera camera) => camera.WorldToScreenPoint(CacheTransform.position);
}
