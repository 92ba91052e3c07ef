namespace NightFair.Engine;

/// <summary>Points in the frame where engine systems (input, UI, audio, physics) do their work.</summary>
public enum FramePhase
{
    /// <summary>After input was read, before posted work and Update: pointer callbacks are dispatched here.</summary>
    EarlyUpdate,
    /// <summary>After each fixed step's FixedUpdate: overlap tracking.</summary>
    FixedStep,
    /// <summary>After Update and routines, before LateUpdate: tweens and animators advance.</summary>
    PreLateUpdate,
    /// <summary>After LateUpdate: layout.</summary>
    PostLateUpdate,
    /// <summary>After scene loads, last thing before drawing.</summary>
    PreRender,
}

public interface IFrameSystem
{
    void OnPhase(FramePhase phase);
}
