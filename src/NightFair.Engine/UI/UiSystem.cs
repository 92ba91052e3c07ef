namespace NightFair.Engine.UI;

/// <summary>Something the UI advances once a frame: tweens, animators, particles, scroll views.</summary>
internal interface IUiAnimated
{
    /// <summary>Delta in scaled and in real seconds; each picks the clock it runs on.</summary>
    void Advance(float deltaTime, float unscaledDeltaTime);
}

/// <summary>
/// The UI's frame work on the engine clock: after Update and routines it advances every running
/// tween, animator and emitter; after LateUpdate it lays out text, anchors and colliders, parents
/// before children. It joins the current runtime by itself when the first widget or tween wakes.
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    static UiSystem? _current;
    static Runtime? _runtime;

    readonly List<IUiAnimated?> _animated = new(128);
    IUiAnimated?[] _pass = new IUiAnimated?[128];
    bool _holes;

    public static UiSystem Ensure()
    {
        var rt = Runtime.Current;
        if (_current is null || !ReferenceEquals(_runtime, rt))
        {
            _current = new UiSystem();
            _runtime = rt;
            rt.AddSystem(_current);
        }
        return _current;
    }

    public static UiSystem? Current => ReferenceEquals(_runtime, Runtime.Current) ? _current : null;

    public int AnimatedCount => _animated.Count;

    internal void Register(IUiAnimated a)
    {
        if (!_animated.Contains(a)) _animated.Add(a);
    }

    internal void Unregister(IUiAnimated a)
    {
        int i = _animated.IndexOf(a);
        if (i < 0) return;
        _animated[i] = null;
        _holes = true;
        for (int k = 0; k < _pass.Length; k++)
            if (ReferenceEquals(_pass[k], a)) { _pass[k] = null; break; }
    }

    public void OnPhase(FramePhase phase)
    {
        if (phase == FramePhase.PreLateUpdate) AdvanceAll();
        else if (phase == FramePhase.PostLateUpdate) LayoutAll();
    }

    void AdvanceAll()
    {
        Compact();
        int n = _animated.Count;
        if (_pass.Length < n) _pass = new IUiAnimated?[Math.Max(n, _pass.Length * 2)];
        for (int i = 0; i < n; i++) _pass[i] = _animated[i];
        float dt = Time.deltaTime, udt = Time.unscaledDeltaTime;
        for (int i = 0; i < n; i++)
        {
            var a = _pass[i];
            if (a is null) continue;
            try { a.Advance(dt, udt); }
            catch (Exception ex) { Log.Exception(ex, $"{a.GetType().Name} on '{(a as Component)?.name}'"); }
        }
        Array.Clear(_pass, 0, n);
        Compact();
    }

    void Compact()
    {
        if (!_holes) return;
        _animated.RemoveAll(static a => a is null);
        _holes = false;
    }

    /// <summary>Text layout, anchors and collider sizes for everything active, parents first.</summary>
    public static void LayoutAll()
    {
        var rt = Runtime.Current;
        var scenes = rt.LoadedScenes;
        for (int s = 0; s < scenes.Count; s++) LayoutScene(scenes[s]);
        LayoutScene(rt.Persistent);
    }

    static void LayoutScene(Scene scene)
    {
        if (!scene.isLoaded) return;
        var roots = scene._roots;
        for (int i = 0; i < roots.Count; i++) LayoutObject(roots[i]);
    }

    static void LayoutObject(GameObject go)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Widget w || !w.enabled || w.IsDestroyed) continue;
            try
            {
                w.UpdateGeometry();
                w.UpdateAnchors();
                w.SyncCollider();
            }
            catch (Exception ex) { Log.Exception(ex, $"layout of '{go.name}'"); }
        }
        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++) LayoutObject(children[i].gameObject);
    }
}

/// <summary>Alpha that an object passes on to the widgets below it.</summary>
internal static class UiWalker
{
    /// <summary>Panels and groups on the object.</summary>
    public static float GroupAlphaOf(GameObject go)
    {
        float a = 1f;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Panel p && p.enabled) a *= p.alpha;
            else if (c is CanvasGroup g && g.enabled) a *= g.alpha;
        }
        return a;
    }

    /// <summary>The first enabled widget's alpha on the object, times its panels and groups.</summary>
    public static float OwnAlphaOf(GameObject go)
    {
        float a = GroupAlphaOf(go);
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Widget w && w.enabled) { a *= w.color.a; break; }
        return a;
    }
}
