namespace NightFair.Game;

/// <summary>
/// Stage 08's script, fireworks. For now it holds only what its door lock calls; the stage's own
/// script fills it in later.
/// </summary>
public class Manager08 : GameManager
{
    /// <summary>Called once by <see cref="InputSt08"/> when the door lock opens.</summary>
    public virtual void TenkeyAfter() { }
}
