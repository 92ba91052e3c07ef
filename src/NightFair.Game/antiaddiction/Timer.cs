/*
 * Runs timed callbacks from a per-frame loop. Register is the only way to make a timer: it finds
 * or creates the shared TimerManager and queues the timer, which joins the running list at the
 * manager's next update. Each frame the manager updates its timers and then removes those that are
 * done. A timer's progress rests on a start time, which pausing shifts, and on two nullable
 * elapsed times, whose presence marks a pause or a cancel.
 */
using NightFair.Engine;

namespace com.velmor.tnaddiction.utils;

/// <summary>
/// A frame-driven timer: an update action every interval of frame time, a completion after its
/// duration, looped or not, on real or scaled time. A manager object updates every timer once
/// a frame.
/// </summary>
public sealed class Timer
{
    public float interval;
    public float duration;
    public bool isLooped;
    public bool isCompleted;
    public bool usesRealTime;
    public GameObject? bindedSceneObject;
    public bool IsBinded;

    static TimerManager? _manager;

    readonly Action? _onComplete;
    readonly Action<float>? _onUpdate;
    /// <summary>
    /// Moves forward during a pause and at each loop, so the present time minus this gives the
    /// running time without the pauses.
    /// </summary>
    float _startTime;
    float _lastUpdateTime;
    float? _timeElapsedBeforeCancel;
    float? _timeElapsedBeforePause;
    readonly Component? _autoDestroyOwner;
    /// <summary>
    /// Records that an owner was given, so a timer registered without one is not taken for one
    /// whose owner is gone.
    /// </summary>
    readonly bool _hasAutoDestroyOwner;
    /// <summary>
    /// Time left until the next update call. It starts at the full interval, so the first call
    /// waits that long.
    /// </summary>
    float cur_interval;

    Timer(float duration, Action? onComplete, Action<float>? onUpdate, float interval, bool isLooped, bool usesRealTime, Component? autoDestroyOwner)
    {
        this.duration = duration;
        _onComplete = onComplete;
        _onUpdate = onUpdate;
        this.interval = interval;
        this.isLooped = isLooped;
        this.usesRealTime = usesRealTime;
        _autoDestroyOwner = autoDestroyOwner;
        _hasAutoDestroyOwner = autoDestroyOwner is not null;
        _startTime = _lastUpdateTime = GetWorldTime();
        cur_interval = interval;
    }

    public static Timer Register(float duration, Action? onComplete, Action<float>? onUpdate = null, float interval = 0, bool isLooped = false,
        bool useRealTime = false, Component? autoDestroyOwner = null)
    {
        // A destroyed manager can still be a non-null reference, so both tests are needed.
        if (_manager is null || _manager.IsDestroyed)
        {
            _manager = EngineObject.FindObjectOfType<TimerManager>();
            if (_manager is null)
            {
                var go = new GameObject("TimerManager");
                EngineObject.DontDestroyOnLoad(go);
                _manager = go.AddComponent<TimerManager>();
            }
        }
        Log.Debug("Timer: Register timer");
        var t = new Timer(duration, onComplete, onUpdate, interval, isLooped, useRealTime, autoDestroyOwner);
        _manager.RegisterTimer(t);
        return t;
    }

    internal static void Forget() => _manager = null;

    public static void Cancel(Timer? timer) => timer?.Cancel();
    public static void Pause(Timer? timer) => timer?.Pause();
    public static void Resume(Timer? timer) => timer?.Resume();
    public static void CancelAllRegisteredTimers() => _manager?.CancelAllTimers();
    public static void PauseAllRegisteredTimers() => _manager?.PauseAllTimers();
    public static void ResumeAllRegisteredTimers() => _manager?.ResumeAllTimers();

    public bool isPaused => _timeElapsedBeforePause.HasValue;
    public bool isCancelled => _timeElapsedBeforeCancel.HasValue;
    /// <summary>
    /// Checked each frame through isDone, unlike the bound scene object, which is looked at only
    /// when a scene unloads.
    /// </summary>
    public bool isOwnerDestroyed => _hasAutoDestroyOwner && (_autoDestroyOwner is null || _autoDestroyOwner.IsDestroyed);
    public bool isDone => isCompleted || isCancelled || isOwnerDestroyed;
    public bool IsSceneObjectAlive => bindedSceneObject is not null && !bindedSceneObject.IsDestroyed;

    public void Cancel()
    {
        if (isDone) return;
        _timeElapsedBeforeCancel = GetTimeElapsed();
        // Cleared so that a cancelled timer does not also read as paused.
        _timeElapsedBeforePause = null;
    }

    public void Pause()
    {
        if (isPaused || isDone) return;
        _timeElapsedBeforePause = GetTimeElapsed();
    }

    public void Resume()
    {
        if (!isPaused || isDone) return;
        _timeElapsedBeforePause = null;
    }

    public void BindSceneObject(GameObject obj)
    {
        bindedSceneObject = obj;
        IsBinded = true;
    }

    public float GetTimeElapsed()
    {
        // Past the fire time the result is exactly the duration, so a late frame never reports
        // more than that.
        if (isCompleted || GetWorldTime() >= GetFireTime()) return duration;
        return _timeElapsedBeforeCancel ?? _timeElapsedBeforePause ?? GetWorldTime() - _startTime;
    }

    public float GetTimeRemaining() => duration - GetTimeElapsed();
    /// <summary>
    /// Needs a duration other than 0, since 0 / 0 gives NaN.
    /// </summary>
    public float GetRatioComplete() => GetTimeElapsed() / duration;
    public float GetRatioRemaining() => GetTimeRemaining() / duration;

    float GetWorldTime() => usesRealTime ? Time.realtimeSinceStartup : Time.time;
    float GetFireTime() => _startTime + duration;
    float GetTimeDelta() => GetWorldTime() - _lastUpdateTime;

    internal void Update()
    {
        if (isDone) return;
        if (isPaused)
        {
            // Shifting the start by each paused frame keeps the elapsed time still. With a start
            // at 100 and a pause at 104, the start has moved to 103 by time 107, so the timer
            // resumes with 4 seconds elapsed.
            _startTime += GetTimeDelta();
            _lastUpdateTime = GetWorldTime();
            return;
        }
        _lastUpdateTime = GetWorldTime();
        // With an interval of 1 and frames of 0.25 seconds, four frames bring the counter to 0 and
        // the fifth makes the call. An interval of 0 calls on each frame. The counter restarts at
        // the full interval, so any overshoot is dropped.
        if (_onUpdate is not null && cur_interval <= 0)
        {
            cur_interval = interval;
            _onUpdate(GetTimeElapsed());
        }
        // Comes after the update call, so in the last frame the update action sees the full
        // duration before completion runs. A looped timer restarts from the present time without
        // making up for lateness, and is never marked completed: it ends by Cancel or with its
        // owner.
        if (GetWorldTime() >= GetFireTime())
        {
            _onComplete?.Invoke();
            if (isLooped) _startTime = GetWorldTime();
            else isCompleted = true;
        }
        // Uses unscaled frame time whichever clock the timer's duration runs on.
        cur_interval -= Time.unscaledDeltaTime;
    }

    /// <summary>Updates every timer once a frame; drops finished ones, and on a scene unload those bound to gone objects.</summary>
    public sealed class TimerManager : Behaviour
    {
        List<Timer> _timers = new();
        readonly List<Timer> _timersToAdd = new();

        /// <summary>
        /// Queued and not added directly, so a callback can register a timer while UpdateAllTimers
        /// is walking the list.
        /// </summary>
        public void RegisterTimer(Timer timer) => _timersToAdd.Add(timer);

        protected override void Awake() => Runtime.Current.SceneUnloaded += MemCleanup;

        /// <summary>
        /// Without this the runtime's event would keep a reference to the destroyed manager and go
        /// on calling it.
        /// </summary>
        protected override void OnDestroy() => Runtime.Current.SceneUnloaded -= MemCleanup;

        protected override void Update() => UpdateAllTimers();

        public void UpdateAllTimers()
        {
            if (_timersToAdd.Count > 0)
            {
                _timers.AddRange(_timersToAdd);
                _timersToAdd.Clear();
            }
            // The field and its count are read again at each step, so when a callback runs
            // CancelAllTimers, which puts in an empty list, the loop simply ends.
            for (int i = 0; i < _timers.Count; i++)
            {
                // Caught for each timer, so one failing callback does not keep the others from
                // updating.
                try { _timers[i].Update(); }
                catch (Exception ex) { Log.Exception(ex, "Timer"); }
            }
            _timers.RemoveAll(static t => t.isDone);
        }

        public void MemCleanup(Scene scene)
        {
            var kept = new List<Timer>(_timers.Count);
            foreach (var t in _timers)
            {
                if (t.isDone) continue;
                if (t.IsBinded && !t.IsSceneObjectAlive)
                {
                    // Marked as cancelled before it is dropped, so code that still holds the timer
                    // sees isDone.
                    t.Cancel();
                    continue;
                }
                kept.Add(t);
            }
            _timers = kept;
        }

        public void CancelAllTimers()
        {
            // Marks the running timers for whoever still holds them; queued ones are dropped
            // before their first update.
            foreach (var t in _timers) t.Cancel();
            _timers = new List<Timer>();
            _timersToAdd.Clear();
        }

        public void PauseAllTimers()
        {
            foreach (var t in _timers) t.Pause();
        }

        public void ResumeAllTimers()
        {
            foreach (var t in _timers) t.Resume();
        }
    }
}
