/*
 * Keeps the state of the running world and carries objects through awake, enable, disable and
 * destroy. Adding a component or activating a hierarchy leads to Awake, then OnEnable, which
 * queues Start and enters the component in the update lists the frame step reads. Destroy requests
 * are queued and flushed late in the frame, while immediate ones act at once. Instancing clones a
 * whole hierarchy with waking held back, redirects its inner references, and then wakes it.
 * Searches walk the loaded scenes first and the persistent scene last.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace NightFair.Engine;

/// <summary>
/// The running world: loaded scenes, object lifecycles, the frame step. There is one current
/// runtime; tests make a fresh one with <see cref="Reset"/>.
/// </summary>
public sealed partial class Runtime
{
    /// <summary>
    /// The frame callbacks a component type overrides, as bits: a type with Update and FixedUpdate
    /// gets 1 | 4 = 5.
    /// </summary>
    [Flags]
    enum Callbacks { None = 0, Update = 1, Late = 2, Fixed = 4 }

    /// <summary>
    /// Depends only on the type, so it is shared by successive runtimes and survives Reset.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Callbacks> _callbackCache = new();

    public static Runtime Current { get; private set; } = new(new Clock());

    readonly List<Scene> _loaded = new();
    readonly List<Component> _startQueue = new(64);
    readonly List<Component> _startBatch = new(64);
    readonly List<Component> _updaters = new(1024);
    readonly List<Component> _lateUpdaters = new(64);
    readonly List<Component> _fixedUpdaters = new(16);
    /// <summary>
    /// Components already entered in the update lists. A disabled component stays listed and is
    /// skipped by RunList, so enabling it again must not add a second entry.
    /// </summary>
    readonly HashSet<Component> _listed = new();
    readonly List<EngineObject> _destroyQueue = new(32);
    /// <summary>
    /// Delayed destroys with the clock time at which they fall due; FlushDestroys moves them to the
    /// destroy queue.
    /// </summary>
    readonly List<(EngineObject obj, double at)> _timedDestroys = new();
    readonly List<IFrameSystem> _systems = new();
    readonly List<ISceneSource> _sources = new();
    Scene? _active;

    Runtime(Clock clock)
    {
        Clock = clock;
        Routines = new RoutineScheduler(clock);
        Invokes = new InvokeQueue(clock);
        // The persistent scene is not added to the loaded list; SearchScenes appends it by itself.
        Persistent = new Scene("DontDestroyOnLoad") { isLoaded = true, IsPersistent = true };
    }

    /// <summary>Drops every object and scene and starts over with a new clock (tests, program start).</summary>
    public static Runtime Reset(IRealTimeSource? timeSource = null)
    {
        // Work held by the old scheduler, call queue and main thread is dropped first, so none of
        // it runs against the new world. The new clock is given to Time before the new runtime
        // becomes current.
        var old = Current;
        old.Routines.Clear();
        old.Invokes.Clear();
        MainThread.Clear();
        MainThread.BindToCurrentThread();
        Camera.ResetAll();
        Physics2D.ResetAll();
        Physics.ResetAll();
        var clock = new Clock(timeSource ?? new StopwatchTimeSource());
        Time.Clock = clock;
        Current = new Runtime(clock);
        return Current;
    }

    public Clock Clock { get; }
    public RoutineScheduler Routines { get; }
    internal InvokeQueue Invokes { get; }

    /// <summary>Holds objects kept across scene loads.</summary>
    public Scene Persistent { get; }

    /// <summary>The scene being built right now; new objects go into it and wait for its awake pass.</summary>
    internal Scene? BuildingScene { get; private set; }

    public bool IsQuitting { get; private set; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public Scene? ActiveScene => _active;

    internal Scene ActiveSceneOrDefault
    {
        get
        {
            // A scene under construction takes precedence, so objects created by its builder land
            // in it and not in the active scene.
            if (BuildingScene is not null) return BuildingScene;
            if (_active is null)
            {
                // Objects made before any scene was loaded need a home.
                _active = new Scene("Untitled") { isLoaded = true };
                _loaded.Add(_active);
            }
            return _active;
        }
    }

    public void AddSystem(IFrameSystem system)
    {
        // Adding the same system twice has no effect. The order of adding is the order in which
        // systems receive each phase.
        if (!_systems.Contains(system)) _systems.Add(system);
    }

    public void RemoveSystem(IFrameSystem system) => _systems.Remove(system);

    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        // With several matches, the system added first wins.
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public void AddSceneSource(ISceneSource source) => _sources.Add(source);

    public IReadOnlyList<ISceneSource> SceneSources => _sources;

    // Registration and lifecycle --------------------------------------------

    internal void Register(GameObject go)
    {
        // The flag makes OnComponentAdded leave the object's components alone until its hierarchy
        // is activated.
        if (BuildingScene is not null && go._scene == BuildingScene) go.DeferAwake = true;
    }

    internal void OnComponentAdded(Component c)
    {
        var go = c.gameObject;
        // Deferred objects, templates without a scene and inactive objects get no callbacks yet.
        // ActivateHierarchy gives them Awake and OnEnable later.
        if (go.DeferAwake || go.scene is null) return;
        if (!go.activeInHierarchy) return;
        CallAwake(c);
        // State is read again because Awake may have disabled or destroyed the component, or
        // switched its object off.
        if (c.enabled && !c.IsDestroyed && go.activeInHierarchy) CallEnable(c);
    }

    void CallAwake(Component c)
    {
        if (c._awoken || c is Transform) { c._awoken = true; return; }
        // Marked before the call, so Awake runs once even if it throws or leads back here.
        // Transforms are only marked and get no callback.
        c._awoken = true;
        try { c.Awake(); }
        catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name}.Awake on '{c.name}'"); }
    }

    internal void CallEnable(Component c)
    {
        if (c is Transform || c._enabledCalled || c.IsDestroyed) return;
        // This flag pairs OnEnable with OnDisable: each runs only when the other state was last
        // recorded. RunList also reads it to skip disabled components.
        c._enabledCalled = true;
        try { c.OnEnable(); }
        catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name}.OnEnable on '{c.name}'"); }
        // Start is queued rather than called, and only once at a time. RunStarts checks the
        // component again, so one disabled or destroyed in the meantime is passed over.
        if (!c._started && !c._startQueued)
        {
            c._startQueued = true;
            _startQueue.Add(c);
        }
        if (_listed.Add(c))
        {
            // Only overridden callbacks earn a place in a list, so components without an Update
            // cost nothing in the update pass.
            var cb = CallbacksOf(c.GetType());
            if ((cb & Callbacks.Update) != 0) _updaters.Add(c);
            if ((cb & Callbacks.Late) != 0) _lateUpdaters.Add(c);
            if ((cb & Callbacks.Fixed) != 0) _fixedUpdaters.Add(c);
        }
    }

    internal void CallDisable(Component c)
    {
        // The component keeps its place in the update lists; clearing the flag is enough to stop
        // its callbacks.
        if (c is Transform || !c._enabledCalled) return;
        c._enabledCalled = false;
        try { c.OnDisable(); }
        catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name}.OnDisable on '{c.name}'"); }
    }

    static Callbacks CallbacksOf(Type t) => _callbackCache.GetOrAdd(t, static type =>
    {
        var cb = Callbacks.None;
        if (Overrides(type, nameof(Component.Update))) cb |= Callbacks.Update;
        if (Overrides(type, nameof(Component.LateUpdate))) cb |= Callbacks.Late;
        if (Overrides(type, nameof(Component.FixedUpdate))) cb |= Callbacks.Fixed;
        return cb;
    });

    static bool Overrides(Type type, string method)
    {
        // Reflection finds the most derived parameterless method, so a declaring type other than
        // Component means some class below it supplies its own version.
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    /// <summary>Awake and enable everything in a hierarchy that just became active, parents first.</summary>
    internal void ActivateHierarchy(GameObject go)
    {
        // Only the object's own switch is tested here, so the caller must make sure its parents
        // are active. An inactive child ends the descent and keeps its whole branch asleep.
        if (!go.activeSelf || go.IsDestroyed) return;
        go.DeferAwake = false;
        var comps = go._components;
        // Indexing against the live count lets Awake or OnEnable add components during the loop.
        // Those already woken when added are not woken twice, because the calls check their flags.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            CallAwake(c);
            if (!go.activeInHierarchy) return; // Awake switched it off again
            if (c.enabled) CallEnable(c);
        }
        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++) ActivateHierarchy(children[i].gameObject);
    }

    /// <summary>Disable everything in a hierarchy that just became inactive; its routines end.</summary>
    internal void DeactivateHierarchy(GameObject go, bool root = true)
    {
        // The root may have just been switched off itself; below it, already inactive parts stay as they are.
        if (!root && !go.activeSelf) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._enabledCalled) CallDisable(c);
            // Routines stop for components that were disabled too. Delayed calls are left alone
            // here and are cancelled only on destruction.
            Routines.StopAll(c);
        }
        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++) DeactivateHierarchy(children[i].gameObject, false);
    }

    // Destroy -------------------------------------------------------------------

    internal void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (obj is Transform)
        {
            Log.Error("a transform cannot be destroyed on its own; destroy its object");
            return;
        }
        if (delay > 0)
        {
            // A delayed request does not mark the object as pending, so a later undelayed destroy
            // can still overtake it. The leftover entry does nothing once it falls due.
            _timedDestroys.Add((obj, Clock.Time + delay));
            return;
        }
        if (obj.IsDestroyPending) return;
        // The object stays usable until the flush; the pending flag keeps repeated requests from
        // queuing it twice.
        obj.IsDestroyPending = true;
        _destroyQueue.Add(obj);
    }

    internal void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyObjectNow(go); break;
            // A transform is also a component, so this case has to come before the general one.
            case Transform: Log.Error("a transform cannot be destroyed on its own"); break;
            case Component c: DestroyComponentNow(c); break;
        }
    }

    void DestroyObjectNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        // The order matters: OnDisable runs first, then OnDestroy for the whole hierarchy while
        // nothing in it is marked destroyed yet, so callbacks can still reach their parents,
        // children and siblings. Only then is the root detached and everything marked.
        if (go.activeInHierarchy) DeactivateHierarchy(go);
        CallDestroyRecursive(go);
        go.transform.DetachForDestroy();
        MarkDestroyedRecursive(go);
    }

    void CallDestroyRecursive(GameObject go)
    {
        // Works on copies, because OnDestroy may change the component or child lists.
        foreach (var c in go._components.ToArray())
        {
            Routines.StopAll(c);
            Invokes.Cancel(c, null);
            // OnDestroy is owed only to components whose Awake was called, so objects that were
            // never active go without it.
            if (c._awoken && c is not Transform && !c.IsDestroyed)
            {
                try { c.OnDestroy(); }
                catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name}.OnDestroy on '{c.name}'"); }
            }
        }
        foreach (var child in go.transform._children.ToArray()) CallDestroyRecursive(child.gameObject);
    }

    void MarkDestroyedRecursive(GameObject go)
    {
        go.IsDestroyed = true;
        foreach (var c in go._components)
        {
            c.IsDestroyed = true;
            // Entries in the update lists are not removed here; RunList sweeps them out when it
            // meets a destroyed component.
            _listed.Remove(c);
        }
        foreach (var child in go.transform._children) MarkDestroyedRecursive(child.gameObject);
    }

    void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c._enabledCalled) CallDisable(c);
        Routines.StopAll(c);
        Invokes.Cancel(c, null);
        if (c._awoken)
        {
            try { c.OnDestroy(); }
            catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name}.OnDestroy on '{c.name}'"); }
        }
        c.IsDestroyed = true;
        _listed.Remove(c);
        // Taken out of the object's own list last, after OnDisable and OnDestroy have run with the
        // component still attached.
        c.gameObject._components.Remove(c);
    }

    void FlushDestroys()
    {
        if (_timedDestroys.Count > 0)
        {
            // Runs backwards so that removing an entry does not shift those still to be visited.
            for (int i = _timedDestroys.Count - 1; i >= 0; i--)
            {
                var (obj, at) = _timedDestroys[i];
                // The small tolerance absorbs rounding in the time sums. A delay of 0.5 asked for
                // at time 2 falls due at 2.5, and a clock a hair below that still counts.
                if (Clock.Time + 1e-9 >= at)
                {
                    _timedDestroys.RemoveAt(i);
                    Destroy(obj, 0);
                }
            }
        }
        // OnDestroy may request more destroys, so batches are taken until the queue is empty and
        // they all finish in this flush.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) DestroyImmediate(o);
        }
    }

    internal void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null || go.IsDestroyed) return;
        // The whole tree moves, not just the given object: keeping a child also keeps its root and
        // everything under it.
        var root = go.transform.root.gameObject;
        if (root.scene == Persistent) return;
        root.scene?.RemoveRoot(root);
        Persistent.AddRoot(root);
        root.SetSceneRecursive(Persistent);
    }

    // Templates and instancing --------------------------------------------------

    /// <summary>Makes an object outside every scene: never awoken, never found, used only to instance from.</summary>
    public GameObject CreateTemplate(string name)
    {
        // With no scene and waking deferred, components added to the template get neither Awake
        // nor OnEnable.
        var go = new GameObject(name, null) { DeferAwake = true };
        return go;
    }

    internal T Instantiate<T>(T template, Transform? parent) where T : EngineObject
    {
        var sourceGo = template switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("only objects and components can be instanced", nameof(template)),
        };
        if (sourceGo.IsDestroyed) throw new InvalidOperationException($"cannot instance destroyed object '{sourceGo.name}'");
        // Maps each template part to its clone by identity. It drives the redirecting of
        // references and finds the component to return.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var scene = parent?.gameObject.scene ?? ActiveSceneOrDefault;
        var clone = CloneHierarchy(sourceGo, map, scene);
        clone.name = sourceGo.name + "(Clone)";
        // Runs only after the full hierarchy is cloned, so that a reference to a part cloned later
        // is also found in the map.
        foreach (var kv in map)
            if (kv.Value is Component cc && cc is not Transform) Remap(cc, map);
        if (parent is not null)
        {
            // The clone was created as a root of the scene and must leave the root list before it
            // gets a parent.
            scene.RemoveRoot(clone);
            clone.transform.SetParent(parent, false);
        }
        clone.transform.localPosition = sourceGo.transform.localPosition;
        // Inside a scene being built, the clone stays deferred for that scene's awake pass.
        // Elsewhere it is released and woken now, with its references already redirected, so Awake
        // sees its own parts.
        if (BuildingScene is null || scene != BuildingScene)
        {
            SetDeferRecursive(clone, false);
            if (clone.activeInHierarchy) ActivateHierarchy(clone);
        }
        // For a component template the caller gets the matching component on the clone, not the
        // clone object.
        return template is GameObject ? (T)(EngineObject)clone : (T)map[template];
    }

    static void SetDeferRecursive(GameObject go, bool value)
    {
        go.DeferAwake = value;
        foreach (var c in go.transform._children) SetDeferRecursive(c.gameObject, value);
    }

    GameObject CloneHierarchy(GameObject src, Dictionary<EngineObject, EngineObject> map, Scene scene)
    {
        // Deferred from the start, so nothing wakes while the copy is half built.
        var go = new GameObject(src.name, scene) { DeferAwake = true };
        go.tag = src.tag;
        go.layer = src.layer;
        go.SetActiveSelfSilently(src.activeSelf);
        map[src] = go;
        map[src.transform] = go.transform;
        go.transform.localPosition = src.transform.localPosition;
        go.transform.localScale = src.transform.localScale;
        go.transform.localEulerAngles = src.transform.localEulerAngles;
        foreach (var c in src._components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var copy = c.CloneForInstance();
            copy.Attach(go);
            // Added straight to the list, not through OnComponentAdded, which leaves waking to
            // Instantiate. The transform is skipped above because the new object already has one.
            go._components.Add(copy);
            map[c] = copy;
        }
        foreach (var child in src.transform._children)
        {
            var cc = CloneHierarchy(child.gameObject, map, scene);
            // Each cloned child also starts out as a scene root, so it is unlisted before being
            // attached to its cloned parent.
            scene.RemoveRoot(cc);
            cc.transform.SetParentForClone(go.transform);
        }
        return go;
    }

    static readonly ConcurrentDictionary<Type, FieldInfo[]> _fieldCache = new();

    static FieldInfo[] FieldsOf(Type t) => _fieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        // Walks up level by level because private base fields are not reported for a derived type.
        // It stops at Component, whose own fields are not remapped.
        for (var x = type; x is not null && x != typeof(Component) && x != typeof(object); x = x.BaseType)
            list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return list.ToArray();
    });

    /// <summary>References inside the template point at the clone's own parts; lists are copied, not shared.</summary>
    static void Remap(Component c, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            if (typeof(HandlerListBase).IsAssignableFrom(f.FieldType))
            {
                // Bound handlers must call the copy's own parts, and the copy must not share the list.
                if (f.GetValue(c) is HandlerListBase h)
                    f.SetValue(c, h.CloneRemapped(o => map.TryGetValue(o, out var mo) ? mo : o));
                continue;
            }
            // Readonly fields keep the value the clone received, except arrays and lists, which
            // would otherwise be shared with the template.
            if (f.IsInitOnly && !f.FieldType.IsArray && !IsList(f.FieldType)) continue;
            var v = f.GetValue(c);
            switch (v)
            {
                case null: break;
                case EngineObject eo:
                    // A reference to something outside the template is not in the map and stays as
                    // it is, so clones go on sharing it.
                    if (map.TryGetValue(eo, out var m)) f.SetValue(c, m);
                    break;
                case Array arr when f.FieldType.IsArray:
                    // Only the array itself is copied. Elements that are template parts are
                    // swapped for their clones, while other elements are carried over unchanged.
                    var copy = (Array)arr.Clone();
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is EngineObject e && map.TryGetValue(e, out var me)) copy.SetValue(me, i);
                    f.SetValue(c, copy);
                    break;
                case IList list when IsList(v.GetType()):
                    // A new list of the same element type is filled in order: a template child
                    // followed by an outside object becomes the cloned child followed by that same
                    // object.
                    var newList = (IList)Activator.CreateInstance(v.GetType())!;
                    foreach (var item in list)
                        newList.Add(item is EngineObject ie && map.TryGetValue(ie, out var mi) ? mi : item);
                    f.SetValue(c, newList);
                    break;
            }
        }
    }

    /// <summary>
    /// Accepts exactly List&lt;T&gt;; classes derived from it do not match.
    /// </summary>
    static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    // Finding -------------------------------------------------------------------

    /// <summary>Loaded scenes in search order: the scenes in load order, then the kept objects.</summary>
    IEnumerable<Scene> SearchScenes()
    {
        foreach (var s in _loaded) if (s.isLoaded) yield return s;
        yield return Persistent;
    }

    internal GameObject? Find(string name)
    {
        // A slash anywhere makes the name a path.
        if (name.Contains('/')) return FindByPath(name);
        foreach (var s in SearchScenes())
            foreach (var r in s._roots)
            {
                var hit = FindActive(r, name);
                if (hit is not null) return hit;
            }
        return null;
    }

    static GameObject? FindActive(GameObject go, string name)
    {
        // An inactive object hides its whole branch, so this finds only objects active in the
        // hierarchy, parents before children.
        if (!go.activeSelf || go.IsDestroyed) return null;
        if (go.name == name) return go;
        foreach (var c in go.transform._children)
        {
            var hit = FindActive(c.gameObject, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    internal GameObject? FindByPath(string path)
    {
        // A leading slash ties the path to scene roots. "/Fair/Booth" looks for Booth under a root
        // named Fair, while "Fair/Booth" may also start at any deeper object named Fair.
        bool anchored = path.StartsWith('/');
        var parts = path.Trim('/').Split('/');
        if (parts.Length == 0) return null;
        foreach (var s in SearchScenes())
            foreach (var r in s._roots)
            {
                if (r.IsDestroyed) continue;
                if (r.name == parts[0])
                {
                    var t = parts.Length == 1 ? r.transform : r.transform.Find(string.Join('/', parts, 1, parts.Length - 1));
                    // Inactive objects may be walked through, but a result counts only when it is
                    // active in the hierarchy; otherwise the search goes on.
                    if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
                }
                if (!anchored)
                {
                    var hit = FindPathBelow(r, parts);
                    if (hit is not null) return hit;
                }
            }
        return null;
    }

    static GameObject? FindPathBelow(GameObject go, string[] parts)
    {
        foreach (var c in go.transform._children)
        {
            if (c.gameObject.name == parts[0])
            {
                var t = parts.Length == 1 ? c : c.Find(string.Join('/', parts, 1, parts.Length - 1));
                if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            // Even when the child's name matched, the search continues below it, since the rest of
            // the path may fit a deeper object of the same name.
            var hit = FindPathBelow(c.gameObject, parts);
            if (hit is not null) return hit;
        }
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        // Objects in inactive branches are not considered, and the first match in scene order
        // wins.
        foreach (var go in AllObjects(false))
            if (go.tag == tag) return go;
        return null;
    }

    /// <summary>Every object of the loaded scenes, depth first, in scene order.</summary>
    public IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        foreach (var s in SearchScenes())
            foreach (var r in s._roots.ToArray())
                foreach (var go in Walk(r, includeInactive))
                    yield return go;
    }

    static IEnumerable<GameObject> Walk(GameObject go, bool includeInactive)
    {
        // Without includeInactive, an inactive object cuts off its children as well. Roots and
        // children are copied before they are walked, so a caller may reparent or destroy objects
        // between steps.
        if (go.IsDestroyed || (!includeInactive && !go.activeSelf)) yield break;
        yield return go;
        foreach (var c in go.transform._children.ToArray())
            foreach (var d in Walk(c.gameObject, includeInactive))
                yield return d;
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : Component
    {
        // Takes the first object, in scene order, on which GetComponent finds something.
        foreach (var go in AllObjects(includeInactive))
        {
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal Component? FindObjectOfType(Type type, bool includeInactive)
    {
        foreach (var go in AllObjects(includeInactive))
        {
            var c = go.GetComponent(type);
            if (c is not null) return c;
        }
        return null;
    }

    internal T[] FindObjectsOfType<T>(bool includeInactive) where T : Component
    {
        var list = new List<T>();
        // Reads the component lists directly, so an object with several matching components
        // contributes all of them.
        foreach (var go in AllObjects(includeInactive))
            foreach (var c in go._components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    // Application notices -------------------------------------------------------

    public void SendPause(bool paused) => Broadcast(c => c.OnApplicationPause(paused), "OnApplicationPause");
    public void SendFocus(bool focused) => Broadcast(c => c.OnApplicationFocus(focused), "OnApplicationFocus");

    /// <summary>Raised once after the components were told of the quit: engine services flush here.</summary>
    public event Action? Quitting;

    /// <summary>Tells every component the application is quitting. Sent once.</summary>
    public void SendQuit()
    {
        if (IsQuitting) return;
        // Set before the broadcast, so a handler that asks to quit again does not start a second
        // round.
        IsQuitting = true;
        Broadcast(c => c.OnApplicationQuit(), "OnApplicationQuit");
        if (Quitting is null) return;
        // Handlers are called one by one, because a plain event call would stop at the first one
        // that throws.
        foreach (var h in Quitting.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception ex) { Log.Exception(ex, "quit handler"); }
        }
    }

    void Broadcast(Action<Component> call, string what)
    {
        // Reaches only active objects, and both lists are copied so that callbacks may change the
        // world.
        foreach (var go in AllObjects(false).ToArray())
            foreach (var c in go._components.ToArray())
            {
                // Checked just before each call, so a component destroyed or disabled by an
                // earlier callback is left out.
                if (c is Transform || !c._awoken || c.IsDestroyed || !c.enabled) continue;
                try { call(c); }
                catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name}.{what} on '{c.name}'"); }
            }
    }
}
