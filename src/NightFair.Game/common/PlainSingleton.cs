using NightFair.Game.Common;

namespace com.velmor.tessarons;

/// <summary>
/// The publisher layer's plain-object singleton. The first access creates the instance under
/// the type's own lock; a subclass keeps its parameterless constructor non-public.
/// </summary>
public abstract class Singleton<T> : ISingleton where T : Singleton<T>
{
    static T? mInstance;
    static readonly object mLock = new();

    protected Singleton() { }

    public static T Instance
    {
        get
        {
            T? result;
            lock (mLock)
            {
                mInstance ??= SingletonCreator.CreateSingleton<T>();
                result = mInstance;
            }
            return result;
        }
    }

    /// <summary>Forgets the instance; the next access makes a new one.</summary>
    public void Dispose()
    {
        mInstance = null;
    }

    public virtual void OnSingletonInit() { }
}
