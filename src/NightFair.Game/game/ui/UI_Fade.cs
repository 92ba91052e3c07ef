using System.Collections;
using NightFair.Engine;

namespace NightFair.Game;

/// <summary>
/// The full-screen fade panel. Its collider swallows every tap from the start of a fade; a fade-in
/// lets taps through again at its end, a fade-out keeps them swallowed.
/// </summary>
public class UI_Fade : Behaviour
{
    public GameObject? obj;

    public ImageFade? i_fade { get; set; }
    public Collider2D? col2d { get; set; }

    public void Init()
    {
        if (obj is null) return;
        obj.SetActive(true);
        i_fade = obj.GetComponent<ImageFade>();
        col2d = obj.GetComponent<Collider2D>();
    }

    public void Init(float alpha)
    {
        Init();
        if (i_fade is null) return;
        i_fade.color = i_fade.color.WithAlpha(alpha);
    }

    public IEnumerator FadeIn(float time)
    {
        SetCollider(true);
        if (i_fade is not null) yield return i_fade.FadeStart(time);
        else yield return new WaitForSeconds(time);
        SetCollider(false);
    }

    public IEnumerator FadeOut(float time)
    {
        SetCollider(true);
        if (i_fade is not null) yield return i_fade.FadeReverse(time);
        else yield return new WaitForSeconds(time);
    }

    public void FadeReset() => i_fade?.FadeReset();

    void SetCollider(bool on)
    {
        if (col2d is not null) col2d.enabled = on;
    }
}
