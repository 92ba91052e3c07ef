/*
 * Holds an object's own state (active flag, component list, scene) and answers component lookups
 * from that list and from the transform tree. Whatever affects life cycle goes to Runtime.Current:
 * registration, awakening added components, activating or deactivating a hierarchy. A runtime must
 * therefore be current before an object is constructed. Active changes take one path: compare
 * activeInHierarchy before and after the change, and notify the runtime only when it differs.
 * While DeferAwake is set, that notice is held back.
 */
namespace NightFair.Engine;

/// <summary>A named scene object: a transform, a list of components, an active flag.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> _components = new();
    bool _activeSelf = true;
    internal Scene? _scene;
    /// <summary>The scene whose root list holds this object (null while it has a parent).</summary>
    internal Scene? _rootOf;

    public GameObject(string name = "GameObject") : this(name, Runtime.Current.ActiveSceneOrDefault) { }

    /// <summary>
    /// The transform is attached and listed before anything else, so it is the first component when
    /// the scene and runtime receive the object. DeferAwake is set before Register, so the runtime
    /// already sees the right value. A null scene leaves the object out of any root list.
    /// </summary>
    internal GameObject(string name, Scene? scene, bool deferAwake = false)
    {
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
        _scene = scene;
        scene?.AddRoot(this);
        DeferAwake = deferAwake;
        Runtime.Current.Register(this);
    }

    public Transform transform { get; }

    public string tag { get; set; } = "Untagged";

    public int layer { get; set; }

    public Scene? scene => _scene;

    /// <summary>While true (during a scene build) new components wait for the scene's own awake pass.</summary>
    internal bool DeferAwake { get; set; }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            // One inactive ancestor is enough: with root on, parent off and child on, the child
            // yields false at the second step.
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Must be read before the flag changes, or the comparison would find no difference and the
        // runtime would not be told.
        bool was = activeInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = activeInHierarchy;
        // Switching on a child under an inactive parent goes from false to false, so nothing is
        // sent; the child starts when the parent is activated.
        if (now == wasActive || DeferAwake) return;
        if (now) Runtime.Current.ActivateHierarchy(this);
        else Runtime.Current.DeactivateHierarchy(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        // Transform is refused because the constructor already made this object's transform.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.FullName} is not a component type", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        // The component gets its owner and its place in the list before the runtime hears of it,
        // so code run from that notice can already find it.
        c.Attach(this);
        _components.Add(c);
        Runtime.Current.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        // List order decides between several matches: the earliest added live one wins.
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Searches depth first, the object itself before its children, and an inactive child ends
        // only its own branch.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform._children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(this, list, includeInactive);
        return list.ToArray();
    }

    internal static void CollectInChildren<T>(GameObject go, List<T> list, bool includeInactive) where T : class
    {
        // Only the object's own flag is tested, which suffices below the starting object because
        // recursion stops at an inactive one; parents above the start are not consulted.
        if (!includeInactive && !go._activeSelf) return;
        foreach (var c in go._components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in go.transform._children)
            CollectInChildren(child.gameObject, list, includeInactive);
    }

    /// <summary>
    /// Starts at this object, not its parent, and ignores active flags.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Calls the named method (no argument or one) on every component that has it.</summary>
    public void SendMessage(string methodName, object? arg = null, bool requireReceiver = false)
    {
        bool any = false;
        // Iterates over a copy because a called method may add components, which would break
        // enumeration of the live list.
        foreach (var c in _components.ToArray())
            if (!c.IsDestroyed && MethodCache.TryInvoke(c, methodName, arg)) any = true;
        if (!any && requireReceiver)
            Log.Error($"SendMessage {methodName} has no receiver on '{name}'");
    }

    /// <summary>First active object with this name in any loaded scene.</summary>
    public static GameObject? Find(string name) => Runtime.Current.Find(name);

    /// <summary>Finds by "Root/Child/Grandchild"; a leading '/' anchors at a root.</summary>
    public static GameObject? FindByPath(string path) => Runtime.Current.FindByPath(path);

    public static GameObject? FindWithTag(string tag) => Runtime.Current.FindWithTag(tag);

    internal void SetSceneRecursive(Scene? s)
    {
        _scene = s;
        foreach (var c in transform._children) c.gameObject.SetSceneRecursive(s);
    }

    /// <summary>
    /// Sends no notice to the runtime, unlike SetActive.
    /// </summary>
    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;
}
