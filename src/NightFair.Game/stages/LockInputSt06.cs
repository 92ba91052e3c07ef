using NightFair.Engine;

namespace NightFair.Game;

/// <summary>The three-dial lock on the door of stage 06.</summary>
public class LockInputSt06 : DialLock
{
    public Manager06? mana;
    public List<Collider?> btncols = new();

    public LockInputSt06() : base(7, 3, 4) { }

    protected override void Awake() => GatherFromColliders(btncols);

    protected override void Solved() => mana?.LockAfter();
}
