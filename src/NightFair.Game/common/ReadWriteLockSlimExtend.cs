/*
 * Wraps the enter and exit calls of ReaderWriterLockSlim around a delegate, in a void and a
 * value-returning form for each of its three modes. The lock is entered before the try, so a
 * failed enter does not lead to an exit of a lock that is not held. The finally releases it even
 * when the delegate throws, and the exception goes on to the caller.
 */
namespace NightFair.Game.Common;

/// <summary>Runs an action inside a reader-writer lock, held for exactly the action's duration.</summary>
public static class ReadWriteLockSlimExtend
{
    public static void PerformUsingReadLock(this ReaderWriterLockSlim rwLock, Action action)
    {
        rwLock.EnterReadLock();
        try { action(); }
        finally { rwLock.ExitReadLock(); }
    }

    public static T PerformUsingReadLock<T>(this ReaderWriterLockSlim rwLock, Func<T> action)
    {
        rwLock.EnterReadLock();
        try { return action(); }
        finally { rwLock.ExitReadLock(); }
    }

    public static void PerformUsingWriteLock(this ReaderWriterLockSlim rwLock, Action action)
    {
        rwLock.EnterWriteLock();
        try { action(); }
        finally { rwLock.ExitWriteLock(); }
    }

    public static T PerformUsingWriteLock<T>(this ReaderWriterLockSlim rwLock, Func<T> action)
    {
        rwLock.EnterWriteLock();
        try { return action(); }
        finally { rwLock.ExitWriteLock(); }
    }

    /// <summary>
    /// Plain readers may run alongside, but one thread at a time holds this mode. The action may
    /// call PerformUsingWriteLock on the same lock; under a plain read lock that call throws
    /// LockRecursionException.
    /// </summary>
    public static void PerformUsingUpgradeableReadLock(this ReaderWriterLockSlim rwLock, Action action)
    {
        rwLock.EnterUpgradeableReadLock();
        try { action(); }
        finally { rwLock.ExitUpgradeableReadLock(); }
    }

    public static T PerformUsingUpgradeableReadLock<T>(this ReaderWriterLockSlim rwLock, Func<T> action)
    {
        rwLock.EnterUpgradeableReadLock();
        try { return action(); }
        finally { rwLock.ExitUpgradeableReadLock(); }
    }
}
