using NightFair.Engine;

namespace NightFair.Game;

/// <summary>The three-dial lock on the box behind the door of stage 09.</summary>
public class InputSt09 : DialLock
{
    public Manager09? mana;
    public List<GameObject?> btns = new();

    public InputSt09() : base(0, 3, 9) { }

    protected override void Awake() => GatherFromObjects(btns);

    protected override void Solved() => mana?.InputAfter();
}
