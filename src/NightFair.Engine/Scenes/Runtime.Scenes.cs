namespace NightFair.Engine;

public sealed partial class Runtime
{
    sealed class SceneRequest
    {
        public required string Name;
        public LoadSceneMode Mode;
        public bool Unload;
        public required AsyncOperation Op;
    }

    readonly List<SceneRequest> _requests = new();

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene?, Scene>? ActiveSceneChanged;

    /// <summary>
    /// A load of the scene is coming: a fade-out before it began (<see cref="PrepareScene"/>) or it was
    /// asked for. Renderers read its pictures ahead on this; it may come more than once.
    /// </summary>
    public event Action<string>? SceneComing;

    /// <summary>Says the scene will be loaded soon (call as the fade-out before it begins); unknown names are ignored.</summary>
    public void PrepareScene(string name)
    {
        if (HasScene(name)) RaiseComing(name);
    }

    void RaiseComing(string name)
    {
        try { SceneComing?.Invoke(name); }
        catch (Exception ex) { Log.Exception(ex, "scene coming handler"); }
    }

    /// <summary>A queued load that cannot happen: the scene's name and why. The caller's scene stays as it was.</summary>
    public event Action<string, string>? SceneLoadFailed;

    void ReportLoadFailure(string name, string reason)
    {
        try { SceneLoadFailed?.Invoke(name, reason); }
        catch (Exception ex) { Log.Exception(ex, "scene load failure handler"); }
    }

    public bool HasScene(string name)
    {
        foreach (var s in _sources) if (s.Contains(name)) return true;
        return false;
    }

    /// <summary>A prefab of the registered scene files as a template, or null when no source has it.</summary>
    public GameObject? FindTemplate(string prefabName)
    {
        foreach (var s in _sources)
            if (s is YamlSceneSource y && y.HasPrefab(prefabName)) return y.GetTemplate(prefabName);
        return null;
    }

    /// <summary>Queues a load; it happens at the end of this frame, after the frame's own work.</summary>
    public AsyncOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new AsyncOperation();
        if (!HasScene(name))
        {
            Log.Error($"scene '{name}' is not known");
            op.Fail($"scene '{name}' is not known");
            ReportLoadFailure(name, "not known");
            return op;
        }
        _requests.Add(new SceneRequest { Name = name, Mode = mode, Op = op });
        RaiseComing(name);
        return op;
    }

    /// <summary>Like <see cref="LoadScene"/>, but the caller may hold back activation through the operation.</summary>
    public AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadScene(name, mode);

    public AsyncOperation? UnloadSceneAsync(string name)
    {
        var scene = GetSceneByName(name);
        if (scene is null)
        {
            Log.Error($"scene '{name}' is not loaded");
            return null;
        }
        var op = new AsyncOperation();
        _requests.Add(new SceneRequest { Name = name, Unload = true, Op = op });
        return op;
    }

    /// <summary>Loads a scene now, in the middle of the caller's code (tests and start-up).</summary>
    public Scene LoadSceneImmediate(string name, LoadSceneMode mode = LoadSceneMode.Single) =>
        DoLoad(name, mode) ?? throw new InvalidOperationException($"scene '{name}' is not known");

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in _loaded) if (s.isLoaded && s.name == name) return s;
        return null;
    }

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.isLoaded || scene.IsPersistent) return false;
        var old = _active;
        _active = scene;
        if (old != scene) ActiveSceneChanged?.Invoke(old, scene);
        return true;
    }

    void ProcessSceneRequests()
    {
        if (_requests.Count == 0) return;
        var pending = _requests.ToArray();
        _requests.Clear();
        foreach (var r in pending)
        {
            if (r.Unload)
            {
                var s = GetSceneByName(r.Name);
                if (s is not null) UnloadNow(s);
                r.Op.Complete();
                continue;
            }
            if (!r.Op.allowSceneActivation)
            {
                r.Op.progress = 0.9f; // loaded and waiting to be let in
                _requests.Add(r);
                continue;
            }
            try
            {
                DoLoad(r.Name, r.Mode);
                r.Op.Complete();
            }
            catch (Exception ex)
            {
                // The load logged what failed; the frame loop and the other requests go on.
                r.Op.Fail(ex.Message);
                ReportLoadFailure(r.Name, ex.Message);
            }
        }
    }

    Scene? DoLoad(string name, LoadSceneMode mode)
    {
        ISceneSource? source = null;
        foreach (var s in _sources) if (s.Contains(name)) { source = s; break; }
        if (source is null)
        {
            Log.Error($"scene '{name}' is not known");
            return null;
        }
        if (mode == LoadSceneMode.Single)
            foreach (var old in _loaded.ToArray()) UnloadNow(old);

        var scene = new Scene(name) { isLoaded = true };
        _loaded.Add(scene);
        var previousBuild = BuildingScene;
        BuildingScene = scene;
        try
        {
            source.Build(name, scene);
        }
        catch (Exception ex)
        {
            BuildingScene = previousBuild;
            Log.Exception(ex, $"scene '{name}' failed to load");
            UnloadNow(scene);
            throw;
        }
        BuildingScene = previousBuild;

        // The new scene is active before any of its creation callbacks run.
        if (mode == LoadSceneMode.Single || _active is null || !_active.isLoaded) SetActiveScene(scene);
        if (mode == LoadSceneMode.Single) Clock.SceneLoadTime = Clock.Time;

        foreach (var root in scene._roots.ToArray())
        {
            SetDeferRecursive(root, false);
            if (root.activeInHierarchy) ActivateHierarchy(root);
        }
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    void UnloadNow(Scene scene)
    {
        if (!scene.isLoaded) return;
        foreach (var root in scene._roots.ToArray()) DestroyObjectNow(root);
        scene.ClearRoots();
        scene.isLoaded = false;
        _loaded.Remove(scene);
        if (_active == scene)
        {
            _active = null;
            foreach (var s in _loaded) if (s.isLoaded) { SetActiveScene(s); break; }
        }
        SceneUnloaded?.Invoke(scene);
    }
}

/// <summary>Scene loading in the shape game code expects.</summary>
public static class SceneManager
{
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Runtime.Current.LoadScene(name, mode);
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Runtime.Current.LoadSceneAsync(name, mode);
    public static AsyncOperation? UnloadSceneAsync(string name) => Runtime.Current.UnloadSceneAsync(name);
    /// <summary>The scene will be loaded soon: call as the fade-out before it begins, so its pictures are read meanwhile.</summary>
    public static void PrepareScene(string name) => Runtime.Current.PrepareScene(name);
    public static Scene GetActiveScene() => Runtime.Current.ActiveScene ?? Runtime.Current.ActiveSceneOrDefault;
    public static bool SetActiveScene(Scene scene) => Runtime.Current.SetActiveScene(scene);
    public static Scene? GetSceneByName(string name) => Runtime.Current.GetSceneByName(name);
    public static int sceneCount => Runtime.Current.LoadedScenes.Count;
    public static Scene GetSceneAt(int index) => Runtime.Current.LoadedScenes[index];

    public static event Action<Scene, LoadSceneMode> sceneLoaded
    {
        add => Runtime.Current.SceneLoaded += value;
        remove => Runtime.Current.SceneLoaded -= value;
    }

    public static event Action<Scene> sceneUnloaded
    {
        add => Runtime.Current.SceneUnloaded += value;
        remove => Runtime.Current.SceneUnloaded -= value;
    }
}
