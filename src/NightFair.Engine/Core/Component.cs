using System.Collections;

namespace NightFair.Engine;

/// <summary>
/// A part attached to a scene object. Callbacks come in the order the game code expects:
/// Awake and OnEnable when the object first becomes active (for a loaded scene, all of them
/// before any Start), Start before the first Update, OnDisable/OnEnable on activity changes,
/// OnDestroy at the end of the frame Destroy was called in.
/// </summary>
public abstract class Component : EngineObject
{
    GameObject? _gameObject;
    bool _enabled = true;

    internal bool _awoken;
    internal bool _started;
    internal bool _enabledCalled;
    internal bool _startQueued;
    internal List<Routine>? _routines;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;

    public override string name
    {
        get => _gameObject?.name ?? "";
        set { if (_gameObject is not null) _gameObject.name = value; }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    internal void Attach(GameObject go) => _gameObject = go;

    /// <summary>A field-for-field copy with fresh lifecycle state; references are remapped by the caller.</summary>
    internal Component CloneForInstance()
    {
        var c = (Component)MemberwiseClone();
        c.RenewInstanceId();
        c.IsDestroyed = false;
        c.IsDestroyPending = false;
        c._gameObject = null;
        c._awoken = c._started = c._enabledCalled = c._startQueued = false;
        c._routines = null;
        return c;
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => _enabled && _gameObject is not null && _gameObject.activeInHierarchy && !IsDestroyed;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (this is Transform || _gameObject is null || !_awoken) return;
            if (!_gameObject.activeInHierarchy) return;
            if (value) Runtime.Current.CallEnable(this);
            else Runtime.Current.CallDisable(this);
        }
    }

    // Callbacks. They are empty here; the runtime only calls Update-like ones that a type overrides.
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => gameObject.CompareTag(t);
    public void SendMessage(string methodName, object? arg = null) => gameObject.SendMessage(methodName, arg);

    // Routines --------------------------------------------------------------

    /// <summary>Starts a routine; its first step runs now, before this call returns.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Current.Routines.Start(this, routine, null);

    /// <summary>Starts a routine by method name (a method returning IEnumerator with no argument or one).</summary>
    public Routine StartRoutine(string methodName, object? arg = null)
    {
        var e = MethodCache.InvokeEnumerator(this, methodName, arg);
        if (e is null)
        {
            Log.Error($"routine '{methodName}' not found on {GetType().Name} of '{name}'");
            return Routine.Finished(this);
        }
        return Runtime.Current.Routines.Start(this, e, methodName);
    }

    public void StopRoutine(Routine? routine) => Runtime.Current.Routines.Stop(routine);

    public void StopRoutine(string methodName) => Runtime.Current.Routines.StopByName(this, methodName);

    public void StopAllRoutines() => Runtime.Current.Routines.StopAll(this);

    /// <summary>Calls a method of this component by name after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Current.Invokes.Add(this, methodName, delay, -1);

    public void InvokeRepeating(string methodName, float delay, float interval) =>
        Runtime.Current.Invokes.Add(this, methodName, delay, interval);

    public void CancelInvoke() => Runtime.Current.Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => Runtime.Current.Invokes.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => Runtime.Current.Invokes.IsPending(this, methodName);
}

/// <summary>The usual base of game scripts.</summary>
public abstract class Behaviour : Component
{
}
