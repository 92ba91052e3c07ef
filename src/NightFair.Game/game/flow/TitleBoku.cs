using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game;

/// <summary>The title character: a tap makes it jump; the end of the jump lets it be tapped again.</summary>
public class TitleBoku : Behaviour
{
    public StateAnimator? boku;
    public bool isanima;

    public void OnBoku()
    {
        if (isanima || boku is null) return;
        SetCollider(false);
        boku.Play("jump");
        isanima = true;
    }

    /// <summary>Animation event at the end of "jump".</summary>
    public void BokuAnimaEnd()
    {
        boku?.Play("wait");
        SetCollider(true);
        isanima = false;
    }

    void SetCollider(bool on)
    {
        var c = boku ? boku!.GetComponent<Collider>() : null;
        if (c is not null) c.enabled = on;
    }
}
