using System.Collections;
using System.Globalization;
using NightFair.Engine;

namespace NightFair.Game;

/// <summary>
/// A numeric keypad: digit keys fill a display slot by slot, the check key compares the entry with
/// the answer, the reset key empties it. A wrong entry shows every key pressed and disabled for a
/// second, then empties. Key codes: 100 check, 101 reset, any other the digit.
/// </summary>
public class Quest_Tenkey : Behaviour
{
    public const int CheckCode = 100;
    public const int ResetCode = 101;
    public const string StateClear = "input_clear";
    public const string StateNg = "input_ng";
    /// <summary>How long a wrong entry is shown, scaled seconds.</summary>
    public const float NgSeconds = 1f;
    /// <summary>How long a pressed key stays down.</summary>
    public const float PushSeconds = 0.1f;

    /// <summary>The digit keys; the key at index k enters the digit k.</summary>
    public List<GameObject?> input_obj = new();
    public GameObject? btn_check;
    public GameObject? btn_reset;
    /// <summary>The display slots, left to right; sprite number d shows the digit d.</summary>
    public List<GameObject?> display_num = new();
    public string input_text { get; set; } = "";
    public string answer_text = "";
    public int input_cnt { get; private set; }
    public int input_max = 4;
    public string input_state { get; private set; } = "";
    public bool autocheck;
    public HandlerList clear = new();
    public HandlerList ng = new();

    WaitForSeconds? _ngWait, _pushWait;
    bool _solved;

    /// <summary>Bound to every key with its code.</summary>
    public void TenkeyInput(int num)
    {
        if (num == ResetCode) { TenkeyReset(); return; }
        if (num == CheckCode) { StartRoutine(TenkeyCheck()); return; }
        if (input_cnt >= input_max) return;
        if (display_num.Count > 0 && input_cnt < display_num.Count && display_num[input_cnt] is { } slot)
        {
            slot.GetComponent<SpriteController>()?.ChangeNum(num);
            SetRenderer(slot, true);
        }
        input_cnt++;
        input_text += num.ToString(CultureInfo.InvariantCulture);
        if (autocheck && input_cnt == input_max) StartRoutine(TenkeyCheck());
    }

    public IEnumerator TenkeyCheck()
    {
        // Once solved the keypad has paid out: a second check must not give the prize again.
        if (_solved) yield break;
        if (input_text == answer_text)
        {
            _solved = true;
            input_state = StateClear;
            TenkeyClear();
            yield break;
        }
        input_state = StateNg;
        ng.Invoke();
        SetAllKeys(pressed: true);
        yield return _ngWait ??= new WaitForSeconds(NgSeconds);
        SetAllKeys(pressed: false);
        TenkeyReset();
    }

    public void TenkeyReset()
    {
        input_text = "";
        input_state = "";
        input_cnt = 0;
        foreach (var slot in display_num)
            if (slot is not null) SetRenderer(slot, false);
    }

    public void TenkeyClear()
    {
        foreach (var key in input_obj)
            if (key is not null) SetCollider(key, false);
        clear.Invoke();
    }

    /// <summary>The pressed look of key <paramref name="num"/> for a moment.</summary>
    public IEnumerator TenkeyPush(int num)
    {
        if (input_state == StateNg) yield break;
        if (num is ResetCode or CheckCode)
        {
            var key = num == ResetCode ? btn_reset : btn_check;
            if (key is null) yield break;
            SetRenderer(key, true);
            SetCollider(key, false);
            yield return _pushWait ??= new WaitForSeconds(PushSeconds);
            SetRenderer(key, false);
            SetCollider(key, true);
            yield break;
        }
        input_obj[num]?.GetComponent<SpriteController>()?.ChangeNum(1);
        foreach (var key in input_obj) if (key is not null) SetCollider(key, false);
        yield return _pushWait ??= new WaitForSeconds(PushSeconds);
        input_obj[num]?.GetComponent<SpriteController>()?.ChangeNum(0);
        foreach (var key in input_obj) if (key is not null) SetCollider(key, true);
    }

    void SetAllKeys(bool pressed)
    {
        foreach (var key in input_obj)
            if (key is not null) { SetRenderer(key, pressed); SetCollider(key, !pressed); }
        if (btn_check is not null) { SetRenderer(btn_check, pressed); SetCollider(btn_check, !pressed); }
        if (btn_reset is not null) { SetRenderer(btn_reset, pressed); SetCollider(btn_reset, !pressed); }
    }

    internal static void SetRenderer(GameObject go, bool on)
    {
        if (go.GetComponent<SpriteRenderer>() is { } r) r.enabled = on;
    }

    internal static void SetCollider(GameObject go, bool on)
    {
        if (go.GetComponent<Collider>() is { } c) c.enabled = on;
        if (go.GetComponent<Collider2D>() is { } c2) c2.enabled = on;
    }
}
