namespace NightFair.Game;

/// <summary>How typed answers are compared: trailing line feeds, spaces and ideographic spaces do not count.</summary>
public static class AnswerText
{
    public const string TrailingBlanks = "\n \u3000";

    /// <summary>The text without its trailing blanks, in any number and mix; leading and inner blanks stay.</summary>
    public static string TrimBlanks(string text) => text.TrimEnd('\n', ' ', '\u3000');

    /// <summary>The first answer the entry equals exactly (case and all), or -1.</summary>
    public static int Match(string entry, IReadOnlyList<string>? answers)
    {
        if (answers is null) return -1;
        for (int i = 0; i < answers.Count; i++)
            if (string.Equals(entry, answers[i], StringComparison.Ordinal)) return i;
        return -1;
    }
}
