namespace NightFair.Game;

/// <summary>
/// Stage 03's script, goldfish and balloon stalls. For now it holds only what its bucket-lid lock
/// calls; the stage's own script fills it in later.
/// </summary>
public class Manager03 : GameManager
{
    /// <summary>Called once by <see cref="InputSt03"/> when the lid lock opens.</summary>
    public virtual void TenkeyAfter() { }
}
