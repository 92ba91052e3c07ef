/*
 * Turns a CSV text into rows of fields in one pass over its characters, switching between a quoted
 * and an unquoted mode. A comma ends a field and CR, LF or CRLF ends a row, but only outside
 * quotes. White space after a row's end is skipped, so blank lines between rows give none.
 */
using System.Text;

namespace NightFair.Game;

/// <summary>Reads quoted CSV: quotes protect commas and line breaks, doubled quotes stand for one.</summary>
public class CSVReader
{
    public enum ParsingMode { None = 0, OutQuote = 1, InQuote = 2 }

    public List<List<string>> ParseCSV(string src)
    {
        var rows = new List<List<string>>();
        var row = new List<string>();
        var field = new StringBuilder();
        var mode = ParsingMode.OutQuote;
        // Set after a row ends and cleared by the next character that is not white space; it
        // starts false, so leading blanks in the first row are kept.
        bool skip = false;
        // A row counts once it has a completed field or any text.
        bool rowHasText = false;

        void EndField()
        {
            row.Add(field.ToString());
            field.Clear();
            rowHasText = true;
        }

        void EndRow()
        {
            EndField();
            rows.Add(row);
            row = new List<string>();
            rowHasText = false;
        }

        for (int i = 0; i < src.Length; i++)
        {
            char c = src[i];
            char n = i + 1 < src.Length ? src[i + 1] : '\0';
            if (skip && IsWhite(c)) continue;
            if (mode == ParsingMode.InQuote)
            {
                skip = false;
                if (c == '"')
                {
                    if (n == '"') { field.Append('"'); i++; rowHasText = true; }
                    else mode = ParsingMode.OutQuote;
                }
                else { field.Append(c); rowHasText = true; }
                continue;
            }
            if (c == '"') { mode = ParsingMode.InQuote; skip = false; rowHasText = true; continue; }
            if (c == ',') { EndField(); skip = false; continue; }
            if (c == '\r' && n == '\n') { EndRow(); i++; skip = true; continue; }
            if (c == '\r' || c == '\n') { EndRow(); skip = true; continue; }
            field.Append(c);
            rowHasText = true;
            skip = false;
        }
        // The last row may lack a line break: "a," ends as two fields, "a" and an empty one, while
        // "a\n" adds no further row.
        if (rowHasText || field.Length > 0) EndRow();
        return rows;
    }

    // The regular-expression class \s.
    static bool IsWhite(char c) => char.IsWhiteSpace(c);
}
