using System.Collections;
using System.Globalization;
using System.Text;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game;

/// <summary>
/// The typewriter of the dialogue label: types a line character by character, honouring wait tags
/// and passing colour tags to the label whole, or shows it at once when the line is skipped.
/// </summary>
public class UI_Text : Behaviour
{
    public Label? text_labels;
    public float default_wait = 0.02f;
    public bool text_completed = true;

    public string text_gimmic { get; set; } = "";
    public TextEvent? now_event { get; set; }
    public Routine? scroll_routine { get; set; }

    // Each show takes a ticket; a show that finds a newer one has been superseded (skipped, or the next
    // line began) and must not write into the label any more.
    int _ticket;
    WaitForSeconds? _wait;

    /// <summary>Characters a dialogue line may have once built; the frame shows far fewer. Typing costs grow with it.</summary>
    public const int MaxLineChars = 2000;

    /// <summary>Characters of the player's name a line takes (the name field allows fewer).</summary>
    public const int MaxNameChars = 64;

    /// <summary>The line's text with the player's name and the markup rules put in.</summary>
    public string TextRebuild(TextParameter param, bool skip)
    {
        var text = Cut(param.text ?? "", param);
        text = text.Replace("#C", NameAsText(PlayerPrefs.GetString(Name_KeyBoard.NameKey, "")), StringComparison.Ordinal);
        text = Cut(text, param);
        var before = new List<string>();
        var after = new List<string>();
        foreach (var tag in param.tags)
        {
            var target = tag.target ?? "";
            var code = tag.tag_code ?? "";
            int slash = target.IndexOf('/');
            var word = slash < 0 ? target : target[..slash];
            var context = slash < 0 ? target : target[(slash + 1)..];
            if (!code.Contains('['))
            {
                text_gimmic = code;
                continue;
            }
            string marked;
            if (code.Contains("[w", StringComparison.Ordinal))
            {
                if (skip) continue;
                marked = code + word + "[/w]";
            }
            else marked = code + word + "[-]";
            before.Add(context);
            after.Add(word.Length == 0 ? context : context.Replace(word, marked, StringComparison.Ordinal));
        }
        for (int i = 0; i < before.Count; i++)
        {
            if (before[i].Length == 0) continue;
            // A rule whose mark holds its own word would double the line at every later rule of that word.
            var next = text.Replace(before[i], after[i], StringComparison.Ordinal);
            if (next.Length > MaxLineChars)
            {
                Log.Warning($"dialogue: the markup rules of line \"{Preview(param)}\" make it longer than {MaxLineChars} characters; the rules from the one on '{before[i]}' on are left out");
                break;
            }
            text = next;
        }
        return text;
    }

    static string Cut(string text, TextParameter param)
    {
        if (text.Length <= MaxLineChars) return text;
        Log.Warning($"dialogue: line \"{Preview(param)}\" has {text.Length} characters; only the first {MaxLineChars} are shown");
        return text[..MaxLineChars];
    }

    static string Preview(TextParameter param)
    {
        var t = param.text ?? "";
        return t.Length <= 24 ? t : t[..24] + "…";
    }

    /// <summary>
    /// The player's name as the line shows it: it is what they typed, never markup, so its square
    /// brackets become full-width ones that no colour or wait tag is made of.
    /// </summary>
    public static string NameAsText(string name)
    {
        if (name.Length > MaxNameChars) name = name[..MaxNameChars];
        return name.IndexOfAny(['[', ']']) < 0 ? name : name.Replace('[', '［').Replace(']', '］');
    }

    /// <summary>The display lines: the text cut at every line feed.</summary>
    public string[] TextLineSplit(string sprit_text) => (sprit_text ?? "").Split('\n');

    /// <summary>Types line <paramref name="text_num"/> of the event into the label; ends when the whole line stands.</summary>
    public IEnumerator TextScrollShow(Label label, TextEvent text_event, int text_num)
    {
        text_gimmic = "";
        var lines = TextLineSplit(TextRebuild(text_event.parameters[text_num], false));
        label.text = "";
        text_completed = false;
        StopScroll();
        int ticket = ++_ticket;
        for (int i = 0; i < lines.Length; i++)
        {
            scroll_routine = StartRoutine(TextScroll(label, lines[i]));
            yield return scroll_routine;
            if (ticket != _ticket) yield break;
            if (i < lines.Length - 1) label.text += "\n";
        }
        text_completed = true;
    }

    /// <summary>Shows the whole line at once: a running scroll stops, wait rules are dropped, colour kept.</summary>
    public void TextSkipShow(Label label, TextEvent text_event, int text_num)
    {
        text_gimmic = "";
        var text = TextRebuild(text_event.parameters[text_num], true);
        StopScroll();
        _ticket++;
        label.text = text;
        text_completed = true;
    }

    void StopScroll()
    {
        if (scroll_routine is { IsRunning: true }) StopRoutine(scroll_routine);
    }

    /// <summary>Types one display line. Wait tags change the pause per character and are not shown; other tags go in whole.</summary>
    public IEnumerator TextScroll(Label label, string scroll_text)
    {
        float wait = default_wait;
        for (int i = 0; i < scroll_text.Length && !text_completed; i++)
        {
            char c = scroll_text[i];
            if (c == '[')
            {
                int close = scroll_text.IndexOf(']', i + 1);
                if (close > i)
                {
                    var tag = scroll_text.Substring(i, close - i + 1);
                    i = close;
                    if (tag.Contains("[w", StringComparison.Ordinal)) wait = WaitOf(tag);
                    else if (tag.Contains("[/w", StringComparison.Ordinal)) wait = default_wait;
                    else label.text += tag;
                    continue;
                }
                // An unclosed "[" is an ordinary character.
            }
            label.text += c.ToString();
            yield return Wait(wait);
        }
    }

    static float WaitOf(string tag)
    {
        var digits = new StringBuilder(tag.Length);
        foreach (var ch in tag)
            if (char.IsAsciiDigit(ch) || ch == '.') digits.Append(ch);
        return float.TryParse(digits.ToString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var w) && w >= 0 ? w : 0f;
    }

    // Typing makes no garbage of its own per character beyond the label's text.
    WaitForSeconds Wait(float seconds)
    {
        if (_wait is null || _wait.Seconds != seconds) _wait = new WaitForSeconds(seconds);
        return _wait;
    }
}
