using System.Numerics;
using System.Text;
using NightFair.Engine;

namespace NightFair.Game;

/// <summary>
/// A row of objects that each step through <see cref="input_max"/> looks on a tap; the check key
/// compares the row's states, written one after another, with the answer. Key codes: 100 check,
/// 101 reset, any other the index of the object to step on.
/// </summary>
public class Quest_ToggleObject : Behaviour
{
    public enum Mode { Sprite = 0, Color = 1, Position = 2, Rotation = 3 }

    public Mode mode;
    public List<GameObject?> input_objs = new();
    /// <summary>The panel's check key; the row leaves it to the scene.</summary>
    public GameObject? btn_ok;
    /// <summary>The panel's reset key; the row leaves it to the scene.</summary>
    public GameObject? btn_reset;
    public List<SpriteController?> change_sprt = new();
    /// <summary>Per state: the local position (Position) or the local Euler angles in degrees (Rotation).</summary>
    public List<Vector3> change_transform = new();
    /// <summary>Per state: the sprite colour (Color).</summary>
    public List<Color> change_color = new();
    public List<int> input_num { get; private set; } = new();
    public string answer_text = "";
    public string input_state { get; private set; } = "";
    /// <summary>Looks per object: states 0 to input_max - 1.</summary>
    public int input_max = 2;
    public HandlerList clear = new();

    bool _solved;
    readonly StringBuilder _joined = new();

    protected override void Start()
    {
        // The scene's own look is state 0; nothing is shown now.
        input_num = new List<int>(new int[input_objs.Count]);
    }

    /// <summary>Bound to every object and key with its code.</summary>
    public void ToggleInput(int num)
    {
        if (num == Quest_Tenkey.ResetCode) { TenkeyReset(); return; }
        if (num == Quest_Tenkey.CheckCode) { ToggleCheck(); return; }
        int t = input_num[num] + 1;
        if (t >= input_max) t = 0;
        input_num[num] = t;
        Show(num, t);
    }

    public void ToggleCheck()
    {
        // A solved row has paid out; checking it again gives nothing more.
        if (_solved) return;
        _joined.Clear();
        foreach (var n in input_num) _joined.Append(n);
        if (!_joined.Equals(answer_text.AsSpan())) return;
        _solved = true;
        input_state = Quest_Tenkey.StateClear;
        TenkeyClear();
    }

    public void TenkeyReset()
    {
        for (int i = 0; i < input_num.Count; i++)
        {
            input_num[i] = 0;
            Show(i, 0);
        }
    }

    public void TenkeyClear()
    {
        foreach (var o in input_objs)
            if (o is not null) Quest_Tenkey.SetCollider(o, false);
        clear.Invoke();
    }

    void Show(int index, int state)
    {
        var o = input_objs[index];
        if (o is null) return;
        switch (mode)
        {
            case Mode.Sprite:
                o.GetComponent<SpriteController>()?.ChangeNum(state);
                break;
            case Mode.Color:
                if (o.GetComponent<Engine.UI.Widget>() is { } w) w.color = change_color[state];
                break;
            case Mode.Position:
                o.transform.localPosition = change_transform[state];
                break;
            case Mode.Rotation:
                o.transform.localEulerAngles = change_transform[state];
                break;
        }
    }
}
