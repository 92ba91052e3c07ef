namespace NightFair.Game;

/// <summary>
/// Stage 04's script, takoyaki stall. For now it holds only what its speaker lock calls; the
/// stage's own script fills it in later.
/// </summary>
public class Manager04 : GameManager
{
    /// <summary>Called once by <see cref="SpeakerSt04"/> when the speaker lock opens.</summary>
    public virtual void SpeakerAfter() { }
}
