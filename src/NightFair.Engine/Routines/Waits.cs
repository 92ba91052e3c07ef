namespace NightFair.Engine;

/// <summary>Resumes after the given scaled seconds.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Resumes after the given real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Resumes at the end of the current frame, after late update.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resumes on the first routine step in which the condition holds.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> predicate) { Predicate = predicate; }
    public Func<bool> Predicate { get; }
}

/// <summary>Resumes on the first routine step in which the condition no longer holds.</summary>
public sealed class WaitWhile
{
    public WaitWhile(Func<bool> predicate) { Predicate = predicate; }
    public Func<bool> Predicate { get; }
}

/// <summary>A wait whose own code says when it is over.</summary>
public abstract class CustomWait
{
    public abstract bool keepWaiting { get; }
}

/// <summary>Something that finishes later (a scene load, a web request, a bundle load).</summary>
public class AsyncOperation
{
    Action<AsyncOperation>? _completed;

    public bool isDone { get; private set; }
    /// <summary>Why the operation failed; null when it did not.</summary>
    public string? error { get; private set; }
    public float progress { get; set; }
    public bool allowSceneActivation { get; set; } = true;
    public int priority { get; set; }

    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Ends the operation as failed: it is done, so waiters go on, and says why.</summary>
    public void Fail(string why)
    {
        error ??= why;
        Complete();
    }

    public void Complete()
    {
        if (isDone) return;
        progress = 1f;
        isDone = true;
        var c = _completed;
        _completed = null;
        c?.Invoke(this);
    }
}
