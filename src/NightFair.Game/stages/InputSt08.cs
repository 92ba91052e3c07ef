using NightFair.Engine;

namespace NightFair.Game;

/// <summary>The five-dial lock on the door of stage 08.</summary>
public class InputSt08 : DialLock
{
    public Manager08? mana;
    public List<GameObject?> btns = new();

    public InputSt08() : base(9, 3, 3, 1, 3) { }

    protected override void Awake() => GatherFromObjects(btns);

    protected override void Solved() => mana?.TenkeyAfter();
}
