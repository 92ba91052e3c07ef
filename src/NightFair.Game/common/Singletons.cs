using System.Reflection;
using NightFair.Engine;

namespace NightFair.Game.Common;

/// <summary>One-time set-up that <see cref="SingletonCreator"/> runs on an instance it made.</summary>
public interface ISingleton
{
    void OnSingletonInit();
}

/// <summary>
/// The game's component singleton. <see cref="Instance"/> returns the registered component,
/// else one found in the loaded scenes, else a new persistent object carrying one.
/// </summary>
public class Singleton<T> : Behaviour where T : Component
{
    static T? instance;
    // A slot filled under an earlier runtime (the runtime is restarted between tests) is empty now.
    static Runtime? instanceRuntime;

    public Singleton() { }

    static bool IsEmpty => EngineObject.IsNullOrDestroyed(instance) || instanceRuntime != Runtime.Current;

    static void Store(T value)
    {
        instance = value;
        instanceRuntime = Runtime.Current;
    }

    public static T Instance
    {
        get
        {
            if (!IsEmpty) return instance!;
            var found = EngineObject.FindObjectOfType<T>();
            if (found is not null)
            {
                Store(found);
                return found;
            }
            var go = new GameObject("__" + typeof(T).FullName);
            // Its Awake runs inside AddComponent; a subclass calling CheckInstance registers itself there.
            var created = (T)go.AddComponent(typeof(T));
            Store(created);
            EngineObject.DontDestroyOnLoad(go);
            return created;
        }
    }

    /// <summary>Called by a subclass when its component is created: true for the registered one; a duplicate destroys its object.</summary>
    protected bool CheckInstance()
    {
        if (IsEmpty)
        {
            if (this is T self)
            {
                Store(self);
                return true;
            }
        }
        if (!ReferenceEquals(Instance, this))
        {
            Destroy(gameObject);
            return false;
        }
        return true;
    }
}

/// <summary>
/// The publisher layer's component singleton: the cached component, else one found in the
/// loaded scenes, else a new persistent "[Singleton]" object whose component is set up once.
/// </summary>
public abstract class SingletonMono<T> : Behaviour, ISingleton where T : SingletonMono<T>
{
    static T? mInstance;
    static Runtime? mInstanceRuntime;

    protected SingletonMono() { }

    public static T Instance
    {
        get
        {
            if (EngineObject.IsNullOrDestroyed(mInstance) || mInstanceRuntime != Runtime.Current)
            {
                mInstance = SingletonCreator.CreateSingletonMono<T>();
                mInstanceRuntime = Runtime.Current;
            }
            return mInstance!;
        }
    }

    public virtual void OnSingletonInit() { }

    protected override void OnDestroy()
    {
        mInstance = null;
        mInstanceRuntime = null;
    }
}

public static class SingletonCreator
{
    /// <summary>Makes a T through its non-public parameterless constructor and runs its set-up.</summary>
    public static T CreateSingleton<T>() where T : class, ISingleton
    {
        var ctor = typeof(T).GetConstructors(BindingFlags.Instance | BindingFlags.NonPublic)
            .FirstOrDefault(c => c.GetParameters().Length == 0);
        if (ctor is null)
            throw new Exception("Non-public ctor() not found! in " + typeof(T).FullName);
        var created = (T)ctor.Invoke(null);
        created.OnSingletonInit();
        return created;
    }

    /// <summary>A T found in the loaded scenes as it is, else a new persistent one that is set up once.</summary>
    public static T CreateSingletonMono<T>() where T : Component
    {
        var found = EngineObject.FindObjectOfType<T>();
        if (found is not null) return found;
        var go = new GameObject("[Singleton]" + typeof(T).Name);
        EngineObject.DontDestroyOnLoad(go);
        var created = (T)go.AddComponent(typeof(T));
        (created as ISingleton)?.OnSingletonInit();
        return created;
    }
}
