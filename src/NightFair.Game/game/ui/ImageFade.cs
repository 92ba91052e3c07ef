using System.Collections;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game;

/// <summary>
/// Fades the colour of the picture on its object between two colours with the toolkit's colour tween.
/// The target is the object's sprite renderer, else its texture widget (a region of a picture, as an
/// atlas sprite is), else its sprite widget.
/// </summary>
public class ImageFade : Behaviour
{
    public SpriteRenderer? vesk_sprite;
    public TextureWidget? lattice_sprite;
    public SpriteWidget? lattice_2dsprite;
    public TweenColor? tween;
    public Color start_color = Color.white;
    public Color end_color = Color.white;

    protected override void Awake()
    {
        tween = GetComponent<TweenColor>();
        if (tween is null)
        {
            tween = gameObject.AddComponent<TweenColor>();
            // A tween plays as soon as it is switched on; this one waits for a fade.
            tween.enabled = false;
        }
        vesk_sprite = GetComponent<SpriteRenderer>();
        if (vesk_sprite is null) lattice_sprite = GetComponent<TextureWidget>();
        if (vesk_sprite is null && lattice_sprite is null) lattice_2dsprite = GetComponent<SpriteWidget>();
    }

    public Color color
    {
        get
        {
            if (vesk_sprite is not null) return vesk_sprite.color;
            if (lattice_2dsprite is not null) return lattice_2dsprite.color;
            if (lattice_sprite is not null) return lattice_sprite.color;
            return Color.white;
        }
        set
        {
            if (vesk_sprite is not null) vesk_sprite.color = value;
            else if (lattice_2dsprite is not null) lattice_2dsprite.color = value;
            else if (lattice_sprite is not null) lattice_sprite.color = value;
        }
    }

    /// <summary>From <see cref="start_color"/> to <see cref="end_color"/> over <paramref name="time"/> seconds.</summary>
    public IEnumerator FadeStart(float time)
    {
        SetFadeTween(start_color, end_color, time);
        Play();
        yield return new WaitForSeconds(time);
    }

    /// <summary>From <see cref="end_color"/> back to <see cref="start_color"/> over <paramref name="time"/> seconds.</summary>
    public IEnumerator FadeReverse(float time)
    {
        SetFadeTween(end_color, start_color, time);
        Play();
        yield return new WaitForSeconds(time);
    }

    void Play()
    {
        if (tween is null) return;
        tween.PlayForward();
        tween.ResetToBeginning();
    }

    public void FadeReset()
    {
        if (GetComponent<SpriteRenderer>() is not null) { if (vesk_sprite is not null) vesk_sprite.color = Color.white; }
        else if (GetComponent<TextureWidget>() is not null) { if (lattice_sprite is not null) lattice_sprite.color = Color.white; }
        else if (GetComponent<SpriteWidget>() is not null) { if (lattice_2dsprite is not null) lattice_2dsprite.color = Color.white; }
    }

    public void SetFadeTween(Color from, Color to, float duration)
    {
        if (tween is null) return;
        tween.from = from;
        tween.to = to;
        tween.duration = duration;
    }
}
