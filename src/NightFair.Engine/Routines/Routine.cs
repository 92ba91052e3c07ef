using System.Collections;

namespace NightFair.Engine;

/// <summary>Handle of a running routine. Another routine may wait on it; it resumes when this one ends or is stopped.</summary>
public sealed class Routine
{
    internal enum WaitKind : byte { None, NextFrame, ScaledTime, RealTime, EndOfFrame, FixedStep, Until, While, Custom, Routine, Async }

    internal readonly Stack<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    internal double WakeAt;
    internal long WakeFrame;
    internal object? WaitOn;

    internal Routine(Component owner, string? methodName)
    {
        Owner = owner;
        MethodName = methodName;
    }

    public Component Owner { get; }
    public string? MethodName { get; }
    public bool IsRunning { get; internal set; } = true;
    public bool WasStopped { get; internal set; }

    internal static Routine Finished(Component owner) => new(owner, null) { IsRunning = false };
}
