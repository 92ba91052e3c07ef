using NightFair.Engine;

namespace NightFair.Game;

/// <summary>The four-dial lock on the bucket lid of stage 03.</summary>
public class InputSt03 : DialLock
{
    public Manager03? mana;
    public List<Collider?> btncols = new();

    public InputSt03() : base(2, 5, 4, 6) { }

    protected override string? SuccessSound => "open";

    protected override void Awake() => GatherFromColliders(btncols);

    protected override void Solved() => mana?.TenkeyAfter();
}
