using System.Globalization;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace Quillet;

/// <summary>The bar's slider: its value, 0 to 1. The widget toolkit has no slider to draw it with yet.</summary>
public sealed class ProgressSlider
{
    public float value;
}

/// <summary>The parts both progress bars share: the slider, the two labels and the total.</summary>
public abstract class ProgressBarBase : Behaviour
{
    public ProgressSlider m_ProgressBar = new();
    public Label? m_SizeLabel;
    public Label? m_PercentLabel;
    public float m_CountMax;

    public void Init(float _CountMax)
    {
        m_CountMax = _CountMax;
        m_ProgressBar.value = 0f;
        ProgressText.InitLabels(m_SizeLabel, m_PercentLabel, m_CountMax);
    }
}

/// <summary>Progress of a download or load: a slider, a size label and a percent label.</summary>
public class UIProgressBar : ProgressBarBase
{

    public void CountUp(float _CountNum)
    {
        m_ProgressBar.value = _CountNum / m_CountMax;
        if (BaseConstant.PROGBAR_SIZE_USE)
        {
            float div = ProgressText.Divisor();
            ProgressText.Set(m_SizeLabel, ProgressText.Number(_CountNum / div) + "/" + ProgressText.Number(m_CountMax / div) + " " + BaseConstant.PROGBAR_SIZE_UNIT);
        }
        if (BaseConstant.PROGBAR_PERCENT_USE) ProgressText.Set(m_PercentLabel, ProgressText.Percent(_CountNum, m_CountMax));
    }

    /// <summary>Shows the whole size and 100%; the slider stays where the last count put it.</summary>
    public void Complete()
    {
        if (BaseConstant.PROGBAR_SIZE_USE)
        {
            var total = ProgressText.Number(m_CountMax / ProgressText.Divisor());
            ProgressText.Set(m_SizeLabel, total + "/" + total + " " + BaseConstant.PROGBAR_SIZE_UNIT);
        }
        if (BaseConstant.PROGBAR_PERCENT_USE) ProgressText.Set(m_PercentLabel, "100%");
    }
}

/// <summary>The same bar counting whole numbers; it has no completion step.</summary>
public class UIProgressBarLegacy : ProgressBarBase
{
    public void CountUp(int _CountNum)
    {
        m_ProgressBar.value = _CountNum / m_CountMax;
        if (BaseConstant.PROGBAR_SIZE_USE)
        {
            float div = ProgressText.Divisor();
            string count = div == 1f ? _CountNum.ToString(CultureInfo.InvariantCulture) : ProgressText.Number(_CountNum / div);
            ProgressText.Set(m_SizeLabel, count + "/" + ProgressText.Number(m_CountMax / div) + " " + BaseConstant.PROGBAR_SIZE_UNIT);
        }
        if (BaseConstant.PROGBAR_PERCENT_USE) ProgressText.Set(m_PercentLabel, ProgressText.Percent(_CountNum, m_CountMax));
    }
}

static class ProgressText
{
    public static string Number(float f) => f.ToString(CultureInfo.InvariantCulture);

    /// <summary>What the configured unit divides byte counts by.</summary>
    public static float Divisor() => BaseConstant.PROGBAR_SIZE_UNIT.ToUpperInvariant() switch
    {
        "KB" => 1024f,
        "MB" => 1024f * 1024f,
        _ => 1f,
    };

    public static string Percent(float count, float max) =>
        (count / max * 100f).ToString(BaseConstant.PROGBAR_PERCENT_DOT, CultureInfo.InvariantCulture) + "%";

    public static void Set(Label? label, string text)
    {
        if (label) label!.text = text;
    }

    static void Show(Label? label, bool on)
    {
        if (label) label!.gameObject.SetActive(on);
    }

    public static void InitLabels(Label? size, Label? percent, float max)
    {
        Show(size, BaseConstant.PROGBAR_SIZE_USE);
        if (BaseConstant.PROGBAR_SIZE_USE) Set(size, "0/" + Number(max) + " " + BaseConstant.PROGBAR_SIZE_UNIT);
        Show(percent, BaseConstant.PROGBAR_PERCENT_USE);
        if (BaseConstant.PROGBAR_PERCENT_USE)
            Set(percent, BaseConstant.PROGBAR_PERCENT_DOT switch { "F0" => "0%", "F2" => "0.00%", _ => "0.0%" });
    }
}
