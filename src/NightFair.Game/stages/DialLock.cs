using NightFair.Engine;
using NightFair.Game.Common;

namespace NightFair.Game;

/// <summary>
/// A row of dials inside a close-up. A tap turns one dial on by one picture, wrapping to the first
/// after the last; after every turn the whole row is compared with the answer. Once it matches, the
/// dials stop taking taps and the stage script is told, once.
/// </summary>
public abstract class DialLock : Behaviour
{
    /// <summary>Shown picture per dial; starts at 0, which is the picture the scene draws first.</summary>
    public List<int> pushes;
    public List<int> answers;
    /// <summary>The dial pictures, in dial order.</summary>
    public List<SpriteController?> sprites = new();
    /// <summary>The dial colliders, in dial order.</summary>
    public List<Collider?> cols = new();

    protected DialLock(params int[] answer)
    {
        answers = new List<int>(answer);
        pushes = new List<int>(new int[answer.Length]);
    }

    protected virtual string PressSound => "btn";

    /// <summary>Played as the lock gives way; null for none.</summary>
    protected virtual string? SuccessSound => null;

    /// <summary>Tells the stage script that the lock is open.</summary>
    protected abstract void Solved();

    /// <summary>Bound to the press on dial <paramref name="num"/>.</summary>
    public virtual void OnBtn(int num)
    {
        AudioToolkit.Play(PressSound);
        Turn(pushes, num, sprites[num]);
        BtnCheck();
    }

    public void BtnCheck()
    {
        if (!pushes.ListEqual(answers)) return;
        SetCollidersEnabled(cols, false);
        if (SuccessSound is { } s) AudioToolkit.Play(s);
        Solved();
    }

    /// <summary>Moves dial <paramref name="num"/> on by one and shows its picture.</summary>
    internal static void Turn(List<int> values, int num, SpriteController? dial)
    {
        int count = dial?.sprite.Count ?? 0;
        int v = values[num] + 1;
        if (v >= count) v = 0;
        values[num] = v;
        dial?.ChangeNum(v);
    }

    internal static void SetCollidersEnabled(IEnumerable<Collider?> colliders, bool on)
    {
        foreach (var c in colliders)
            if (c is not null) c.enabled = on;
    }

    /// <summary>The colliders given, and the picture on each collider's own object.</summary>
    protected void GatherFromColliders(List<Collider?> btncols)
    {
        cols = new List<Collider?>(btncols);
        sprites = btncols.Select(c => c?.GetComponent<SpriteController>()).ToList();
    }

    /// <summary>Each dial object's collider and picture.</summary>
    protected void GatherFromObjects(List<GameObject?> btns)
    {
        cols = btns.Select(b => b?.GetComponent<Collider>()).ToList();
        sprites = btns.Select(b => b?.GetComponent<SpriteController>()).ToList();
    }
}
