using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game;

/// <summary>
/// The ramune staff's answer panel: the text typed into its field is compared with two lists of
/// accepted answers, all set in the scene. The first list whose text matches fires its event; when
/// none does, the wrong-answer event fires and the label shows <see cref="init_text"/>, while the
/// typed text stays. Trailing line breaks and spaces (also ideographic ones) never count.
/// </summary>
public class Gimmic_Keyboard_St07 : Behaviour
{
    public Label? input_label;
    public string input_text = "";
    public string init_text = "";
    public List<string> answer_textA = new();
    public List<string> answer_textB = new();
    public HandlerList clearA = new();
    public HandlerList clearB = new();
    public HandlerList faild = new();

    static readonly char[] Trailing = { '\n', ' ', '\u3000' };

    public void InitInput()
    {
        if (input_label is not null) input_label.text = "";
    }

    /// <summary>Bound to the panel's text field: every new value of it.</summary>
    public void TextInput(string? text)
    {
        if (text is null) return;
        input_text = Trim(text);
    }

    /// <summary>Bound to the panel's check button (and to Enter in its field).</summary>
    public void TextCheck()
    {
        // A check ends the typing, so the field does not put its text back over the label afterwards.
        InputField.selection?.Deselect();
        input_text = Trim(input_text ?? "");
        if (clearA.Count > 0 && answer_textA.Contains(input_text, StringComparer.Ordinal))
        {
            clearA.Invoke();
            return;
        }
        if (clearB.Count > 0 && answer_textB.Contains(input_text, StringComparer.Ordinal))
        {
            clearB.Invoke();
            return;
        }
        if (faild.Count == 0) return;
        faild.Invoke();
        if (input_label is not null) input_label.text = init_text;
    }

    static string Trim(string text) => text.TrimEnd(Trailing);
}
