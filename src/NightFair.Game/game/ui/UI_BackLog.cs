using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game;

/// <summary>The backlog panel: shows and hides, and keeps its label as tall as its text.</summary>
public class UI_BackLog : Behaviour
{
    public GameObject? obj;
    public Label? label_log;
    public GameObject? close;
    public string beforeText = "";

    public void BackLogActive(bool enable) => obj?.SetActive(enable);

    protected override void Update()
    {
        if (label_log is null) return;
        var text = label_log.text ?? "";
        if (string.Equals(text, beforeText, StringComparison.Ordinal)) return;
        ResizeHeight();
        beforeText = text;
    }

    /// <summary>Rows of the text at the label's width (a line feed or a full row starts a new one) times the line pitch.</summary>
    public void ResizeHeight()
    {
        if (label_log is null) return;
        int divisor = label_log.fontSize + (int)label_log.spacingX;
        int perRow = divisor == 0 ? 0 : (int)label_log.width / divisor;
        int rows = 1, run = 0;
        foreach (var c in label_log.text ?? "")
        {
            if (c == '\n') { rows++; run = 0; }
            else if (run + 1 >= perRow) { rows++; run = 0; }
            else run++;
        }
        label_log.height = rows * (label_log.fontSize + label_log.spacingY);
    }
}
