using System.Collections;
using NightFair.Engine;
using NightFair.Engine.Canvas;
using NightFair.Engine.Rendering;
using NightFair.Engine.UI;

namespace NightFair.Game.Common;

/// <summary>Something whose cover a <see cref="Fade"/> drives: a cut-out range from 0 (clear) to 1 (covered).</summary>
public interface IFade
{
    void UpdateMaskCutout(float range);

    float Range { get; }
}

/// <summary>
/// Animates the cut-out range of the <see cref="IFade"/> on its own object at one full unit per
/// <c>time</c> seconds of the scene clock, whatever the range starts at. Steps at the end of the frame.
/// </summary>
public class Fade : Behaviour
{
    IFade? fade;
    /// <summary>The range shown when the scene starts; kept up to date by the fades.</summary>
    public float cutoutRange;

    static float Now => Time.timeSinceLevelLoad;

    protected override void Start()
    {
        fade = GetComponent<IFade>();
        fade!.UpdateMaskCutout(cutoutRange);
    }

    public Routine FadeIn(float time, Action? action)
    {
        StopAllRoutines();
        return StartRoutine(FadeinRoutine(time, action));
    }

    public Routine FadeIn(float time) => FadeIn(time, null);

    public Routine FadeOut(float time, Action? action)
    {
        StopAllRoutines();
        return StartRoutine(FadeoutRoutine(time, action));
    }

    public Routine FadeOut(float time) => FadeOut(time, null);

    IEnumerator FadeinRoutine(float time, Action? action)
    {
        float end = Now + time * (1f - cutoutRange);
        while (Now <= end)
        {
            cutoutRange = 1f - (end - Now) / time;
            fade!.UpdateMaskCutout(cutoutRange);
            yield return WaitForEndOfFrame.Instance;
        }
        cutoutRange = 1f;
        fade!.UpdateMaskCutout(1f);
        action?.Invoke();
    }

    IEnumerator FadeoutRoutine(float time, Action? action)
    {
        float end = Now + time * cutoutRange;
        while (Now <= end)
        {
            cutoutRange = (end - Now) / time;
            fade!.UpdateMaskCutout(cutoutRange);
            yield return WaitForEndOfFrame.Instance;
        }
        cutoutRange = 0f;
        fade!.UpdateMaskCutout(0f);
        action?.Invoke();
    }
}

/// <summary>
/// A canvas graphic with a mask texture whose material cuts it by "_Range" (written as 1 - range);
/// at range 0 it is switched off and draws nothing.
/// </summary>
public class FadeImage : Graphic, IFade
{
    public const string MaskTextureProperty = "_MaskTex";

    public Texture? maskTexture;

    public float Range { get; set; }

    public void UpdateMaskCutout(float range)
    {
        enabled = true;
        material.SetFloat(RangeProperty, 1f - range);
        if (range == 0f) enabled = false;
    }

    public void UpdateMaskTexture(Texture? texture)
    {
        material.SetTexture(MaskTextureProperty, texture);
        material.SetColor(Material.ColorProperty, color);
    }
}

/// <summary>
/// Renders its texture through a material whose "_Range" is the range itself into a render
/// texture, and refreshes the mask on its object.
/// </summary>
public class FadeUI : Behaviour, IFade
{
    public float Range { get; set; }
    public Material? mat;
    public RenderTexture? rt;
    public Texture? texture;

    public void UpdateMaskCutout(float range)
    {
        mat!.SetFloat(Graphic.RangeProperty, range);
        Graphics.Blit(texture, rt!, mat);
        var mask = GetComponent<Mask>()!;
        mask.enabled = false;
        mask.enabled = true;
    }
}
