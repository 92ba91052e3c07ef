using System.Collections.Concurrent;

namespace NightFair.Engine;

/// <summary>Work posted from other threads runs on the main thread at the start of the next frame.</summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> _queue = new();
    static int _mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    internal static void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    public static int Pending => _queue.Count;

    internal static void Drain()
    {
        // Only what was queued before the drain started: work that posts more waits a frame.
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception ex) { Log.Exception(ex, "posted action"); }
        }
    }

    internal static void Clear()
    {
        while (_queue.TryDequeue(out _)) { }
    }
}
