using System.Collections;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace com.velmor.tnaddiction;

/// <summary>
/// The remaining-time banner: one line "title : description". Animated, it fades in, stays 10 s
/// and fades out; a tap hides it. While transparent it lets taps through.
/// </summary>
public sealed class PopCountTimeTipView : Behaviour, IPointerClickHandler
{
    public const float StaySeconds = 10f;

    public Label? m_title;
    CanvasGroup? m_CanvasGroup;
    TweenRunner<FloatTween>? m_TweenRunner;

    public CanvasGroup? CanvasGroup => m_CanvasGroup ??= GetComponent<CanvasGroup>();

    protected override void Awake()
    {
        m_TweenRunner ??= new TweenRunner<FloatTween>();
        m_TweenRunner.Init(MGKRoot.GetInstance());
        OnCanvasAlpha_Changed(0);
    }

    public void updatePopupTip(string v, string showDesc)
    {
        var joined = v + " : " + showDesc;
        string text;
        try
        {
            text = string.Format(System.Globalization.CultureInfo.InvariantCulture, joined, Array.Empty<object>());
        }
        catch (FormatException)
        {
            // A lone brace or a numbered placeholder: shown as it came.
            text = joined;
        }
        if (m_title is not null) m_title.text = text;
    }

    public string Text => m_title?.text ?? "";

    public bool isShowing() => gameObject.activeSelf;

    public void popupTipAnimate()
    {
        OnCanvasAlpha_Changed(0);
        gameObject.SetActive(true);
        FadeInAsync(() =>
        {
            gameObject.SetActive(true);
            if (CanvasGroup is { } g) g.interactable = true;
            MGKRoot.GetInstance().StartRoutine(Fader());
        });
    }

    public void OnPointerClick(PointerEvent e) => gameObject.SetActive(false);

    IEnumerator Fader()
    {
        yield return Wait(StaySeconds);
        if (this is null || IsDestroyed) yield break;
        FadeOutAsync(null);
    }

    static IEnumerator Wait(float s)
    {
        yield return new WaitForSecondsRealtime(s);
    }

    public void FadeInAsync(Action? completion)
    {
        gameObject.SetActive(true);
        CanvasFade.To(m_TweenRunner, CanvasGroup, CanvasGroup?.alpha ?? 0, 1, OnCanvasAlpha_Changed, completion);
    }

    /// <summary>From the alpha it has now (a dialog starts its fade-out at 1).</summary>
    public void FadeOutAsync(Action? completion)
    {
        if (CanvasGroup is { } g) g.interactable = false;
        gameObject.SetActive(true);
        CanvasFade.To(m_TweenRunner, CanvasGroup, CanvasGroup?.alpha ?? 0, 0, OnCanvasAlpha_Changed, completion);
    }

    public void OnCanvasAlpha_Changed(float a)
    {
        if (CanvasGroup is not { } g) return;
        g.alpha = a;
        // Invisible, it must not swallow taps meant for the game.
        g.blocksRaycasts = a > 0.001f;
    }
}
