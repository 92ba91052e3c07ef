using NightFair.Engine;

namespace NightFair.Game;

/// <summary>A typed answer checked against a list of accepted ones; the scene hands it the text and asks for the check.</summary>
public class Quest_Keyboard : Behaviour
{
    /// <summary>The last entry, trailing blanks removed; null until the first entry.</summary>
    public string? input_text;
    public List<string> answer_text = new();
    public HandlerList clear = new();
    public HandlerList ng = new();

    /// <summary>Bound to the text field: keeps the entry (an absent text changes nothing).</summary>
    public void TextInput(string? text)
    {
        if (text is null) return;
        input_text = AnswerText.TrimBlanks(text);
    }

    /// <summary>Bound to the check key: <see cref="clear"/> on the first equal answer, else <see cref="ng"/>; nothing before any entry.</summary>
    public void TextCheck()
    {
        if (input_text is null) return;
        input_text = AnswerText.TrimBlanks(input_text);
        if (AnswerText.Match(input_text, answer_text) >= 0) clear.Invoke();
        else ng.Invoke();
    }
}
