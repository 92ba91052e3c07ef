namespace NightFair.Engine;

/// <summary>
/// Base of everything the runtime owns. A destroyed object stays reachable through old
/// references, and tests false through <c>if (obj)</c> or <see cref="IsDestroyed"/>.
/// </summary>
public abstract class EngineObject
{
    static int _nextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref _nextId);
    }

    public int InstanceId { get; private set; }

    internal void RenewInstanceId() => InstanceId = Interlocked.Increment(ref _nextId);

    public virtual string name { get; set; } = "";

    public bool IsDestroyed { get; internal set; }

    /// <summary>Set once Destroy was called; the object goes at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public int GetInstanceID() => InstanceId;

    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>True when the reference is null or points at a destroyed object.</summary>
    public static bool IsNullOrDestroyed(EngineObject? o) => o is null || o.IsDestroyed;

    public static void Destroy(EngineObject? obj, float delay = 0f) => Runtime.Current.Destroy(obj, delay);

    public static void DestroyImmediate(EngineObject? obj) => Runtime.Current.DestroyImmediate(obj);

    public static void DontDestroyOnLoad(EngineObject? obj) => Runtime.Current.DontDestroyOnLoad(obj);

    public static T Instantiate<T>(T template, Transform? parent = null) where T : EngineObject =>
        Runtime.Current.Instantiate(template, parent);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component =>
        Runtime.Current.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component =>
        Runtime.Current.FindObjectsOfType<T>(includeInactive);

    public static Component? FindObjectOfType(Type type, bool includeInactive = false) =>
        Runtime.Current.FindObjectOfType(type, includeInactive);

    public override string ToString() => $"{name} ({GetType().Name})";
}
