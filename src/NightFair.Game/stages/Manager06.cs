namespace NightFair.Game;

/// <summary>
/// Stage 06's script, taiko drum. For now it holds only what its door lock calls; the stage's own
/// script fills it in later.
/// </summary>
public class Manager06 : GameManager
{
    /// <summary>Called once by <see cref="LockInputSt06"/> when the door lock opens.</summary>
    public virtual void LockAfter() { }
}
