using System.Globalization;

namespace NightFair.ContentBuild.Audio;

/// <summary>A note from a note string, in steps from the start of the string.</summary>
internal sealed class SeqNote
{
    public int Step;
    public int Steps = 1;
    public string Key = "";      // scale degree as text, or kit key
    public double Velocity = 0.8;
}

/// <summary>
/// Note strings: whitespace-separated tokens, one step each.
/// A token is a scale degree ("1".."5", "6" an octave up, "0" or "-2" below), a kit key, several joined by "+"
/// for a chord, with "!" for an accent or "?" for a soft note; "-" holds the previous note a step longer;
/// "." is a rest; "|" marks a bar line and is checked; "#" starts a comment to the end of the line.
/// </summary>
internal static class Sequencer
{
    public const double Accent = 1.0, Normal = 0.8, Soft = 0.5;

    public sealed class NoteStringException(int line, string message) : Exception(message)
    {
        public int LineOffset { get; } = line;
    }

    public static List<SeqNote> Parse(string text, double stepBeats, int beatsPerBar, ICollection<string>? kitKeys,
        out int totalSteps)
    {
        var notes = new List<SeqNote>();
        var last = new List<SeqNote>();
        int step = 0;
        string[] lines = text.Replace("\r", "").Split('\n');
        for (int li = 0; li < lines.Length; li++)
        {
            string line = lines[li];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            foreach (string raw in line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
            {
                switch (raw)
                {
                    case "|":
                        double beats = step * stepBeats;
                        double barPos = beats % beatsPerBar;
                        if (Math.Abs(barPos) > 1e-6 && Math.Abs(barPos - beatsPerBar) > 1e-6)
                            throw new NoteStringException(li,
                                $"bar line after {beats.ToString(CultureInfo.InvariantCulture)} beats is not on a bar of {beatsPerBar}");
                        continue;
                    case ".":
                        last.Clear();
                        step++;
                        continue;
                    case "-":
                        if (last.Count == 0) throw new NoteStringException(li, "'-' with no note to hold");
                        foreach (var n in last) n.Steps++;
                        step++;
                        continue;
                }
                string tok = raw;
                double vel = Normal;
                if (tok.EndsWith('!')) { vel = Accent; tok = tok[..^1]; }
                else if (tok.EndsWith('?')) { vel = Soft; tok = tok[..^1]; }
                last.Clear();
                foreach (string part in tok.Split('+'))
                {
                    if (kitKeys is not null)
                    {
                        if (!kitKeys.Contains(part))
                            throw new NoteStringException(li, $"'{part}' is not a key of the kit ({string.Join(", ", kitKeys)})");
                    }
                    else if (!int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                    {
                        throw new NoteStringException(li, $"'{raw}' is not a scale degree, '.', '-' or '|'");
                    }
                    var n = new SeqNote { Step = step, Key = part, Velocity = vel };
                    notes.Add(n);
                    last.Add(n);
                }
                step++;
            }
        }
        totalSteps = step;
        return notes;
    }
}
