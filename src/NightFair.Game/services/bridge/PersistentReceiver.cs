using NightFair.Engine;

namespace NightFair.Game.Services;

/// <summary>
/// A component that lives once per run on its own persistent object, where the phone's notices
/// for it arrive. A waking component registers itself, or destroys its object when another is
/// registered; an enabled one registers itself when none is; a destroyed registered one is forgotten.
/// </summary>
public abstract class PersistentReceiver<T> : Behaviour where T : PersistentReceiver<T>, new()
{
    static T? s_instance;
    static Runtime? s_runtime;

    protected static bool HasInstance => !IsNullOrDestroyed(s_instance) && s_runtime == Runtime.Current;

    /// <summary>The registered component, or a new one on a new object of that name.</summary>
    protected static T GetOrCreate(string objectName)
    {
        if (HasInstance) return s_instance!;
        // Its Awake registers it.
        return new GameObject(objectName).AddComponent<T>();
    }

    protected override void Awake()
    {
        if (HasInstance && s_instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Register();
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnEnable()
    {
        if (!HasInstance) Register();
    }

    protected override void OnDestroy()
    {
        if (s_instance != this) return;
        s_instance = null;
        s_runtime = null;
    }

    void Register()
    {
        s_instance = (T)this;
        s_runtime = Runtime.Current;
        OnRegistered();
    }

    /// <summary>Runs when the component becomes the registered one: the place to accept the phone's notices.</summary>
    protected virtual void OnRegistered() { }
}
