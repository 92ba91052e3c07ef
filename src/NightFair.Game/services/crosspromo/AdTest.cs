using System.Collections;
using Act;
using AdExtension;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace AdExtension;

/// <summary>The test screen of the cross-promotion cache: loads the settings, runs the refresh and shows its progress.</summary>
public class AdTest : Behaviour
{
    public Label? rate;

    /// <summary>The progress bar: its width follows the progress from 0 to 1.</summary>
    public Widget? progressbar;

    protected override void Start() => StartRoutine(Run());

    IEnumerator Run()
    {
        Show("Load XML...");
        yield return LoadXmlUtility.ILoad();
        Show("Load XML Finish");
        yield return null;
        StartRoutine(AdDataUtility.IDataDeserialize(1f));
        while (!AdDataUtility.IsDone)
        {
            Show(AdDataUtility.ProgressRate.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + "%");
            if (progressbar is not null)
            {
                var s = progressbar.transform.localScale;
                progressbar.transform.localScale = new System.Numerics.Vector3(Math.Clamp(AdDataUtility.Progress, 0f, 1f), s.Y, s.Z);
            }
            yield return null;
        }
        yield return null;
        yield return null;
        Show("Completed!");
    }

    void Show(string text)
    {
        if (rate is not null) rate.text = text;
    }
}
