namespace NightFair.Engine;

/// <summary>A loaded scene: a name and its ordered root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> _roots = new();
    static int _nextHandle;

    internal Scene(string name, string path = "")
    {
        this.name = name;
        this.path = path;
        handle = Interlocked.Increment(ref _nextHandle);
    }

    public string name { get; }
    public string path { get; }
    public int handle { get; }
    public bool isLoaded { get; internal set; }
    public bool IsPersistent { get; internal set; }
    public int rootCount => _roots.Count;

    public GameObject[] GetRootGameObjects() => _roots.Where(r => !r.IsDestroyed).ToArray();

    internal IReadOnlyList<GameObject> Roots => _roots;

    // The object remembers whose root list holds it, so adding needs no search; removal looks from
    // the end, where an object just made (and now given its parent) sits: a scene build stays linear.
    internal void AddRoot(GameObject go)
    {
        if (go._rootOf != this)
        {
            go._rootOf?.RemoveRoot(go);
            _roots.Add(go);
            go._rootOf = this;
        }
        go._scene = this;
    }

    internal void RemoveRoot(GameObject go)
    {
        if (go._rootOf != this) return;
        int i = _roots.LastIndexOf(go);
        if (i >= 0) _roots.RemoveAt(i);
        go._rootOf = null;
    }

    /// <summary>Empties the root list (the objects are destroyed).</summary>
    internal void ClearRoots()
    {
        foreach (var r in _roots) if (r._rootOf == this) r._rootOf = null;
        _roots.Clear();
    }

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => name;
}

public enum LoadSceneMode { Single, Additive }

/// <summary>Builds a scene's objects by name. Scene files and code-defined scenes both come through this.</summary>
public interface ISceneSource
{
    bool Contains(string sceneName);

    /// <summary>Creates the scene's objects. They are awoken by the runtime after the whole build.</summary>
    void Build(string sceneName, Scene scene);
}

/// <summary>Scenes built by code, for tests and the program's own fallback scene.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);

    public CodeSceneSource Add(string sceneName, Action<Scene> build)
    {
        _builders[sceneName] = build;
        return this;
    }

    public bool Contains(string sceneName) => _builders.ContainsKey(sceneName);

    public void Build(string sceneName, Scene scene) => _builders[sceneName](scene);
}
