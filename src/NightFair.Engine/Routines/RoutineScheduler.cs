using System.Collections;

namespace NightFair.Engine;

/// <summary>Runs the routines of all components. Steps are taken in the frame phases the runtime calls.</summary>
public sealed class RoutineScheduler
{
    readonly List<Routine> _running = new(256);
    // Each wait list has a spare that a pass runs from, so passes make no garbage.
    List<Routine> _endOfFrame = new(16);
    List<Routine> _endOfFrameBatch = new(16);
    List<Routine> _fixed = new(16);
    List<Routine> _fixedBatch = new(16);
    readonly Clock _clock;
    long _phaseFrame = -1;

    internal RoutineScheduler(Clock clock) { _clock = clock; }

    public int Count => _running.Count;

    internal Routine Start(Component owner, IEnumerator enumerator, string? methodName)
    {
        var r = new Routine(owner, methodName);
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            Log.Warning($"routine {methodName ?? enumerator.GetType().Name} not started: '{owner.name}' is inactive");
            r.IsRunning = false;
            return r;
        }
        r.Stack.Push(enumerator);
        (owner._routines ??= new List<Routine>(2)).Add(r);
        _running.Add(r);
        // The first step runs synchronously, inside the caller's call.
        Advance(r);
        return r;
    }

    internal void Stop(Routine? r)
    {
        if (r is null || !r.IsRunning) return;
        r.WasStopped = true;
        Finish(r);
    }

    internal void StopByName(Component owner, string methodName)
    {
        if (owner._routines is null) return;
        foreach (var r in owner._routines.ToArray())
            if (r.MethodName == methodName) Stop(r);
    }

    internal void StopAll(Component owner)
    {
        if (owner._routines is null || owner._routines.Count == 0) return;
        foreach (var r in owner._routines.ToArray()) Stop(r);
    }

    void Finish(Routine r)
    {
        r.IsRunning = false;
        r.Stack.Clear();
        r.WaitOn = null;
        r.Owner._routines?.Remove(r);
    }

    /// <summary>The per-frame step after Update: frame waits, timed waits, conditions, other routines.</summary>
    internal void StepFrame()
    {
        _phaseFrame = _clock.FrameCount;
        // Index loop: routines started during this pass are appended and checked too,
        // but a fresh NextFrame wait names a later frame so it is not taken twice.
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (!r.IsRunning) continue;
            if (IsReady(r)) Advance(r);
        }
        Compact();
    }

    internal void StepEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        var batch = _endOfFrame;
        (_endOfFrame, _endOfFrameBatch) = (_endOfFrameBatch, batch);
        for (int i = 0; i < batch.Count; i++)
        {
            var r = batch[i];
            if (r.IsRunning && r.Kind == Routine.WaitKind.EndOfFrame) Advance(r);
        }
        batch.Clear();
        Compact();
    }

    internal void StepFixed()
    {
        if (_fixed.Count == 0) return;
        var batch = _fixed;
        (_fixed, _fixedBatch) = (_fixedBatch, batch);
        for (int i = 0; i < batch.Count; i++)
        {
            var r = batch[i];
            if (r.IsRunning && r.Kind == Routine.WaitKind.FixedStep) Advance(r);
        }
        batch.Clear();
    }

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.IsRunning) _running[w++] = r;
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }

    bool IsReady(Routine r)
    {
        // Every wait lasts at least until the next frame, so a zero wait never spins within one.
        if (_clock.FrameCount < r.WakeFrame) return false;
        switch (r.Kind)
        {
            case Routine.WaitKind.None: return true;
            case Routine.WaitKind.NextFrame: return _clock.FrameCount >= r.WakeFrame;
            case Routine.WaitKind.ScaledTime: return _clock.Time >= r.WakeAt - 1e-9;
            case Routine.WaitKind.RealTime: return _clock.UnscaledTime >= r.WakeAt - 1e-9;
            case Routine.WaitKind.Until: return Eval(r, (Func<bool>)r.WaitOn!, true);
            case Routine.WaitKind.While: return !Eval(r, (Func<bool>)r.WaitOn!, false);
            case Routine.WaitKind.Custom: return !((CustomWait)r.WaitOn!).keepWaiting;
            case Routine.WaitKind.Routine: return !((Routine)r.WaitOn!).IsRunning;
            case Routine.WaitKind.Async: return ((AsyncOperation)r.WaitOn!).isDone;
            default: return false; // end of frame and fixed waits are taken in their own phases
        }
    }

    bool Eval(Routine r, Func<bool> f, bool onError)
    {
        try { return f(); }
        catch (Exception ex)
        {
            Log.Exception(ex, $"wait condition of routine on '{r.Owner.name}'");
            return onError;
        }
    }

    void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            if (r.Stack.Count == 0) { Finish(r); return; }
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"routine {r.MethodName ?? top.GetType().Name} on '{r.Owner.name}'");
                Finish(r);
                return;
            }
            if (!r.IsRunning) return; // stopped from inside its own step
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { Finish(r); return; }
                continue; // the parent resumes in the same step, as a nested call would
            }
            if (SetWait(r, top.Current)) return;
        }
    }

    /// <summary>Sets what the routine waits on; false when it should go on at once (a nested routine was pushed).</summary>
    bool SetWait(Routine r, object? y)
    {
        r.WaitOn = null;
        r.WakeFrame = _clock.FrameCount + 1;
        switch (y)
        {
            case null:
                r.Kind = Routine.WaitKind.NextFrame;
                return true;
            case WaitForSeconds w:
                r.Kind = Routine.WaitKind.ScaledTime;
                r.WakeAt = _clock.Time + w.Seconds;
                return true;
            case WaitForSecondsRealtime w:
                r.Kind = Routine.WaitKind.RealTime;
                r.WakeAt = _clock.UnscaledTime + w.Seconds;
                return true;
            case WaitForEndOfFrame:
                r.Kind = Routine.WaitKind.EndOfFrame;
                _endOfFrame.Add(r);
                return true;
            case WaitForFixedUpdate:
                r.Kind = Routine.WaitKind.FixedStep;
                _fixed.Add(r);
                return true;
            case WaitUntil u:
                r.Kind = Routine.WaitKind.Until;
                r.WaitOn = u.Predicate;
                return true;
            case WaitWhile w:
                r.Kind = Routine.WaitKind.While;
                r.WaitOn = w.Predicate;
                return true;
            case CustomWait c:
                r.Kind = Routine.WaitKind.Custom;
                r.WaitOn = c;
                return true;
            case Routine other:
                r.Kind = Routine.WaitKind.Routine;
                r.WaitOn = other;
                return true;
            case AsyncOperation op:
                r.Kind = Routine.WaitKind.Async;
                r.WaitOn = op;
                return true;
            case IEnumerator nested:
                r.Stack.Push(nested);
                return false;
            default:
                // Any other value counts as one frame, as integers and the like do.
                r.Kind = Routine.WaitKind.NextFrame;
                return true;
        }
    }

    internal void Clear()
    {
        foreach (var r in _running) { r.IsRunning = false; r.Stack.Clear(); }
        _running.Clear();
        _endOfFrame.Clear();
        _endOfFrameBatch.Clear();
        _fixed.Clear();
        _fixedBatch.Clear();
    }
}
