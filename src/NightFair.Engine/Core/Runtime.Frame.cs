/*
 * Advances the world by one frame in a fixed order, calling component callbacks from the lists
 * that enabling a component fills. Each callback is guarded, so an exception is logged and the
 * rest of the frame goes on. Components and systems may change the world while it runs, so the
 * loops here work on batches, counts or indexes.
 */
namespace NightFair.Engine;

public sealed partial class Runtime
{
    /// <summary>
    /// One frame: posted work, fixed steps, Start, Update, routines and delayed calls, LateUpdate,
    /// end-of-frame routines, deferred destroys, then pending scene loads. The host reads input
    /// before and draws after.
    /// </summary>
    public void Step(double? realDelta = null)
    {
        int fixedSteps = realDelta is double d ? Clock.BeginFrame(d) : Clock.BeginFrame();

        Phase(FramePhase.EarlyUpdate);
        MainThread.Drain();

        for (int s = 0; s < fixedSteps; s++)
        {
            // Fixed steps come before this frame's starts, so a newly enabled component gets its
            // first FixedUpdate in a later frame.
            RunList(_fixedUpdaters, static c => c.FixedUpdate());
            Phase(FramePhase.FixedStep);
            Routines.StepFixed();
        }

        RunStarts();
        RunList(_updaters, static c => c.Update());
        Routines.StepFrame();
        Invokes.Step();
        Phase(FramePhase.PreLateUpdate);
        RunList(_lateUpdaters, static c => c.LateUpdate());
        Phase(FramePhase.PostLateUpdate);

        Routines.StepEndOfFrame();
        FlushDestroys();
        ProcessSceneRequests();
        // Clears destroys queued while scene requests were handled, before the PreRender phase.
        FlushDestroys();
        Phase(FramePhase.PreRender);
    }

    void Phase(FramePhase p)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            try { _systems[i].OnPhase(p); }
            catch (Exception ex) { Log.Exception(ex, $"{_systems[i].GetType().Name} in {p}"); }
        }
    }

    void RunStarts()
    {
        // Starts may enable more components; theirs run in the same pass.
        while (_startQueue.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            for (int i = 0; i < _startBatch.Count; i++)
            {
                var c = _startBatch[i];
                // Cleared before the checks, so a component skipped as inactive can be queued by
                // its next enable.
                c._startQueued = false;
                if (c._started || c.IsDestroyed) continue;
                if (!c.isActiveAndEnabled) continue; // queued again when it is enabled
                // Set before the call, so a Start that throws is not run again.
                c._started = true;
                try { c.Start(); }
                catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name}.Start on '{c.name}'"); }
            }
        }
        _startBatch.Clear();
    }

    void RunList(List<Component> list, Action<Component> call)
    {
        // The count is taken once: components added during the pass wait for the next one, and
        // dead entries are removed only after the loop.
        int n = list.Count;
        bool dead = false;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) { dead = true; continue; }
            if (!c._started || !c._enabledCalled) continue;
            try { call(c); }
            catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name} on '{c.name}'"); }
        }
        if (dead) list.RemoveAll(static c => c.IsDestroyed);
    }
}
