using System.Diagnostics;

namespace NightFair.Engine;

/// <summary>Source of real time. The desktop uses the stopwatch; tests drive a manual one.</summary>
public interface IRealTimeSource
{
    double Now { get; }
}

public sealed class StopwatchTimeSource : IRealTimeSource
{
    readonly Stopwatch _sw = Stopwatch.StartNew();
    public double Now => _sw.Elapsed.TotalSeconds;
}

public sealed class ManualTimeSource : IRealTimeSource
{
    public double Now { get; set; }
    public void Advance(double seconds) => Now += seconds;
}

/// <summary>
/// The one virtual clock: scaled and real time, the time scale, frame deltas and the fixed step.
/// A frame begins with <see cref="BeginFrame"/>; everything read during the frame is stable.
/// </summary>
public sealed class Clock
{
    public const double FixedStep = 1.0 / 60.0;
    // Long hitches (a debugger, a slow load) must not make the game jump seconds ahead.
    public const double MaxDelta = 1.0 / 3.0;

    IRealTimeSource _source;
    double _lastReal;
    double _fixedAccumulator;

    public Clock(IRealTimeSource? source = null)
    {
        _source = source ?? new StopwatchTimeSource();
        _lastReal = _source.Now;
    }

    public IRealTimeSource Source
    {
        get => _source;
        set { _source = value; _lastReal = value.Now; }
    }

    public double TimeScale { get; set; } = 1.0;
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public double DeltaTime { get; private set; }
    public double UnscaledDeltaTime { get; private set; }
    public double FixedTime { get; private set; }
    public long FrameCount { get; private set; }
    public double SceneLoadTime { get; internal set; }
    /// <summary>Real seconds since the clock started, read live (not frame-stable).</summary>
    public double RealtimeSinceStartup => _source.Now;

    /// <summary>Starts a frame with the real time elapsed since the last one. Returns the number of fixed steps due.</summary>
    public int BeginFrame()
    {
        double now = _source.Now;
        double raw = Math.Clamp(now - _lastReal, 0, MaxDelta);
        _lastReal = now;
        return Advance(raw);
    }

    /// <summary>Starts a frame with a given real delta, for hosts that step a fixed amount.</summary>
    public int BeginFrame(double realDelta)
    {
        _lastReal = _source.Now;
        return Advance(Math.Clamp(realDelta, 0, MaxDelta));
    }

    int Advance(double raw)
    {
        FrameCount++;
        UnscaledDeltaTime = raw;
        UnscaledTime += raw;
        DeltaTime = raw * TimeScale;
        Time += DeltaTime;
        _fixedAccumulator += DeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= FixedStep - 1e-9 && steps < 8)
        {
            _fixedAccumulator -= FixedStep;
            FixedTime += FixedStep;
            steps++;
        }
        if (steps == 8) _fixedAccumulator = 0;
        return steps;
    }

    /// <summary>The real time since the last frame is not counted: the next frame starts from now.</summary>
    public void SkipElapsed() => _lastReal = _source.Now;

    public void Reset()
    {
        Time = UnscaledTime = DeltaTime = UnscaledDeltaTime = FixedTime = SceneLoadTime = 0;
        FrameCount = 0;
        TimeScale = 1;
        _fixedAccumulator = 0;
        _lastReal = _source.Now;
    }
}

/// <summary>Static view of the running clock, in the shape game code expects.</summary>
public static class Time
{
    internal static Clock Clock = new();

    public static float deltaTime => (float)Clock.DeltaTime;
    public static float unscaledDeltaTime => (float)Clock.UnscaledDeltaTime;
    public static float time => (float)Clock.Time;
    public static float unscaledTime => (float)Clock.UnscaledTime;
    public static float fixedDeltaTime => (float)Clock.FixedStep;
    public static float realtimeSinceStartup => (float)Clock.RealtimeSinceStartup;
    public static float timeSinceLevelLoad => (float)(Clock.Time - Clock.SceneLoadTime);
    public static float timeScale
    {
        get => (float)Clock.TimeScale;
        set => Clock.TimeScale = Math.Max(0, value);
    }
    public static int frameCount => (int)Clock.FrameCount;
    public static long FrameCount => Clock.FrameCount;
}
