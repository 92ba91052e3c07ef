using NightFair.Engine;
using NightFair.Engine.Canvas;
using NightFair.Engine.UI;

namespace NightFair.Game.Common;

/// <summary>
/// Fades the alpha of a picture on its own object by <see cref="speed"/> every frame (not every
/// second). The colour is written before the step, so the completing step's alpha is never shown.
/// A fade-out takes precedence over a fade-in; a finished fade-out can destroy the object.
/// </summary>
public abstract class AlphaStepFader : Behaviour
{
    public bool isFadeOut;
    public bool isFadeIn;
    public bool isFinishDestroy;
    public float red;
    public float green;
    public float blue;
    public float alfa;
    public bool ismyFadeEnd;
    public float addTime;
    public int timeout = 3;
    public bool istimeoutFlg;
    public Action? onCompleteFadeIn;
    public Action? onCompleteFadeOut;
    /// <summary>Keep the end alpha, so a fade the other way goes on from there.</summary>
    public bool fadechain;
    public float speed = 0.01f;

    protected abstract Color TargetColor { get; set; }

    /// <summary>Prepares a fade-in from transparent; the caller then sets a direction.</summary>
    public void InitFade()
    {
        TargetColor = TargetColor.WithAlpha(0f);
        alfa = 0f;
        isFadeOut = false;
        isFadeIn = false;
        ismyFadeEnd = false;
        fadechain = false;
    }

    protected override void Start()
    {
        ismyFadeEnd = false;
        var c = TargetColor;
        red = c.r;
        green = c.g;
        blue = c.b;
        alfa = c.a;
    }

    protected override void Update()
    {
        if (!ismyFadeEnd)
        {
            TargetColor = new Color(red, green, blue, alfa);
            if (isFadeOut)
            {
                alfa -= speed;
                if (alfa <= 0f)
                {
                    if (!fadechain) alfa = 1f;
                    ismyFadeEnd = true;
                    onCompleteFadeOut?.Invoke();
                    if (isFinishDestroy) Destroy(gameObject);
                }
            }
            else if (isFadeIn)
            {
                alfa += speed;
                if (alfa >= 1f)
                {
                    if (!fadechain) alfa = 0f;
                    ismyFadeEnd = true;
                    onCompleteFadeIn?.Invoke();
                }
            }
            if (addTime >= timeout && !istimeoutFlg)
            {
                istimeoutFlg = true;
                addTime = 0f;
                Log.Debug("タイムアウト");
            }
        }
        addTime += Time.deltaTime;
    }
}

/// <summary>The per-frame alpha fader of a canvas image on the same object.</summary>
public class myFade : AlphaStepFader
{
    Image? image;

    Image Target => image ??= GetComponent<Image>()!;

    protected override Color TargetColor
    {
        get => Target.color;
        set => Target.color = value;
    }
}

/// <summary>The per-frame alpha fader of a sprite renderer on the same object (the start-up splash uses it).</summary>
public class myFadeSprite : AlphaStepFader
{
    SpriteRenderer? sprite;

    SpriteRenderer Target => sprite ??= GetComponent<SpriteRenderer>()!;

    protected override Color TargetColor
    {
        get => Target.color;
        set => Target.color = value;
    }
}

/// <summary>A handler for scene binding that does nothing.</summary>
public class FadeSample : Behaviour
{
    public void FadeScene() { }
}
