using System.Collections;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace com.velmor.tnaddiction;

/// <summary>
/// The base of every kit dialog: hidden when created, fades in and out over 0.2 s of real time
/// by its canvas group, dismissed at most once.
/// </summary>
public class BaseDialog : Behaviour
{
    public const float FadeSeconds = 0.2f;

    public GameObject? modelWaitPanel;
    CanvasGroup? m_CanvasGroup;
    protected TweenRunner<FloatTween>? m_TweenRunner;

    public CanvasGroup? CanvasGroup => m_CanvasGroup ??= GetComponent<CanvasGroup>();

    public bool IsDismissing { get; private set; }

    protected override void Awake() => OnCreated();

    /// <summary>Runs when the dialog's object is made: the fade runner on the kit's root, alpha 0.</summary>
    protected virtual void OnCreated()
    {
        m_TweenRunner ??= new TweenRunner<FloatTween>();
        m_TweenRunner.Init(MGKRoot.GetInstance());
        if (CanvasGroup is { } g) g.alpha = 0;
    }

    public virtual void show()
    {
        gameObject.SetActive(true);
        transform.SetAsLastSibling();
        MGKRoot.BringToFront(this);
        FadeInAsync(() =>
        {
            if (CanvasGroup is { } g)
            {
                g.interactable = true;
                g.alpha = 1;
            }
        });
        MGKRoot.UpdateLayers();
    }

    public void dismiss(bool withAnimation)
    {
        if (IsDismissing) return;
        Log.Debug("dismiss:" + gameObject.name + "withAnimation:" + (withAnimation ? "True" : "False"));
        IsDismissing = true;
        if (CanvasGroup is { } g) g.interactable = false;
        if (withAnimation)
        {
            FadeOutAsync(() =>
            {
                Destroy(gameObject);
                MGKRoot.UpdateLayers();
            });
            return;
        }
        Destroy(gameObject);
        MGKRoot.UpdateLayers();
    }

    public void FadeInAsync(Action? completion)
    {
        gameObject.SetActive(true);
        CanvasFade.To(m_TweenRunner, CanvasGroup, CanvasGroup?.alpha ?? 0, 1, OnCanvasAlpha_Changed, completion);
    }

    /// <summary>Always from fully shown, whatever the alpha now.</summary>
    public void FadeOutAsync(Action? completion)
    {
        gameObject.SetActive(true);
        CanvasFade.To(m_TweenRunner, CanvasGroup, 1, 0, OnCanvasAlpha_Changed, completion);
    }

    public void OnCanvasAlpha_Changed(float a)
    {
        if (CanvasGroup is { } g) g.alpha = a;
    }

    /// <summary>A wait of real time, on the dialog's own frame loop.</summary>
    protected static IEnumerator Wait(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
    }
}

/// <summary>The kit's fades of a canvas group over 0.2 s of real time.</summary>
public static class CanvasFade
{
    /// <summary>
    /// Nothing without a group; at the target already, the completion at once and the running
    /// tween stopped; otherwise a tween from <paramref name="from"/> to the target.
    /// </summary>
    public static void To(TweenRunner<FloatTween>? runner, CanvasGroup? group, float from, float target, Action<float> changed, Action? completion)
    {
        if (group is null) return;
        if (group.alpha == target)
        {
            completion?.Invoke();
            runner?.StopTween();
            return;
        }
        var tween = new FloatTween { startValue = from, targetValue = target, duration = BaseDialog.FadeSeconds, ignoreTimeScale = true };
        tween.AddOnChangedCallback(changed);
        runner?.StartTween(tween, completion);
    }
}

/// <summary>A button's caption.</summary>
public sealed class UIMarker : Behaviour
{
    public Label? m_Labeltext;

    public void setText(string t)
    {
        if (m_Labeltext is not null) m_Labeltext.text = t;
    }
}

/// <summary>Turns a tap on its view into an action that code sets.</summary>
public sealed class ViewClickListener : Behaviour, IPointerClickHandler
{
    public Action? OnViewClicked;

    public void FireClick() => OnViewClicked?.Invoke();

    public void OnPointerClick(PointerEvent e)
    {
        if (CanvasGroup.InteractableAt(transform)) FireClick();
    }
}

public interface IBackPressListener
{
    void onBack();
}

public sealed class BackPressListener(Action? onBack) : IBackPressListener
{
    readonly Action? m_onBack = onBack;

    public void onBack() => m_onBack?.Invoke();
}

public interface ITweenValue
{
    void TweenValue(float floatPercentage);
    bool ignoreTimeScale { get; }
    float duration { get; }
    bool ValidTarget();
}

/// <summary>The listeners a tween tells its values.</summary>
public abstract class TweenEvent<T>
{
    Action<T>? _listeners;
    public void AddListener(Action<T> a) => _listeners += a;
    public void Invoke(T v) => _listeners?.Invoke(v);
}

/// <summary>A float from a start to a target value, told to its listeners.</summary>
public struct FloatTween : ITweenValue
{
    public sealed class FloatTweenCallback : TweenEvent<float>;

    FloatTweenCallback? m_Target;
    float m_StartValue, m_TargetValue, m_Duration;
    bool m_IgnoreTimeScale;

    public float startValue { readonly get => m_StartValue; set => m_StartValue = value; }
    public float targetValue { readonly get => m_TargetValue; set => m_TargetValue = value; }
    public float duration { readonly get => m_Duration; set => m_Duration = value; }
    public bool ignoreTimeScale { readonly get => m_IgnoreTimeScale; set => m_IgnoreTimeScale = value; }

    public void AddOnChangedCallback(Action<float> callback)
    {
        m_Target ??= new FloatTweenCallback();
        m_Target.AddListener(callback);
    }

    public readonly float GetDuration() => m_Duration;
    public readonly bool GetIgnoreTimescale() => m_IgnoreTimeScale;
    public readonly bool ValidTarget() => m_Target is not null;

    public readonly void TweenValue(float floatPercentage)
    {
        if (m_Target is null) return;
        float c = Math.Clamp(floatPercentage, 0f, 1f);
        m_Target.Invoke(m_StartValue + (m_TargetValue - m_StartValue) * c);
    }
}

/// <summary>A colour from a start to a target, by all channels, the colour only or the alpha only.</summary>
public struct ColorTween : ITweenValue
{
    public enum ColorTweenMode { All = 0, RGB = 1, Alpha = 2 }

    public sealed class ColorTweenCallback : TweenEvent<Color>;

    ColorTweenCallback? m_Target;
    Color m_StartColor, m_TargetColor;
    ColorTweenMode m_TweenMode;
    float m_Duration;
    bool m_IgnoreTimeScale;

    public Color startColor { readonly get => m_StartColor; set => m_StartColor = value; }
    public Color targetColor { readonly get => m_TargetColor; set => m_TargetColor = value; }
    public ColorTweenMode tweenMode { readonly get => m_TweenMode; set => m_TweenMode = value; }
    public float duration { readonly get => m_Duration; set => m_Duration = value; }
    public bool ignoreTimeScale { readonly get => m_IgnoreTimeScale; set => m_IgnoreTimeScale = value; }

    public void AddOnChangedCallback(Action<Color> callback)
    {
        m_Target ??= new ColorTweenCallback();
        m_Target.AddListener(callback);
    }

    public readonly float GetDuration() => m_Duration;
    public readonly bool GetIgnoreTimescale() => m_IgnoreTimeScale;
    public readonly bool ValidTarget() => m_Target is not null;

    public readonly void TweenValue(float floatPercentage)
    {
        if (m_Target is null) return;
        float c = Math.Clamp(floatPercentage, 0f, 1f);
        var to = Color.Lerp(m_StartColor, m_TargetColor, c);
        if (m_TweenMode == ColorTweenMode.Alpha) to = new Color(m_StartColor.r, m_StartColor.g, m_StartColor.b, to.a);
        else if (m_TweenMode == ColorTweenMode.RGB) to.a = m_StartColor.a;
        m_Target.Invoke(to);
    }
}

/// <summary>Runs one tween at a time on a host's frame loop; starting one stops the one before.</summary>
public sealed class TweenRunner<T> where T : struct, ITweenValue
{
    Behaviour? m_RoutineHost;
    Routine? m_Tween;

    public void Init(Behaviour routineHost) => m_RoutineHost = routineHost;

    public void StartTween(T info, Action? completion)
    {
        if (m_RoutineHost is null || m_RoutineHost.IsDestroyed)
        {
            Log.Warning("TweenRunner: no routine host; Init may not have been called");
            return;
        }
        StopTween();
        if (m_RoutineHost.gameObject.activeInHierarchy)
        {
            m_Tween = m_RoutineHost.StartRoutine(Start(info, completion));
            return;
        }
        info.TweenValue(1);
        completion?.Invoke();
    }

    public void StopTween()
    {
        if (m_Tween is null) return;
        if (m_RoutineHost is not null && !m_RoutineHost.IsDestroyed) m_RoutineHost.StopRoutine(m_Tween);
        m_Tween = null;
    }

    static IEnumerator Start(T tweenInfo, Action? completion)
    {
        if (!tweenInfo.ValidTarget()) yield break;
        float elapsed = 0;
        while (elapsed < tweenInfo.duration)
        {
            elapsed += tweenInfo.ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
            tweenInfo.TweenValue(Math.Clamp(elapsed / tweenInfo.duration, 0f, 1f));
            yield return null;
        }
        tweenInfo.TweenValue(1);
        completion?.Invoke();
    }
}
