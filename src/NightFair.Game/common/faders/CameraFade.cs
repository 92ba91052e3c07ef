using System.Collections;
using NightFair.Engine;
using NightFair.Engine.Canvas;
using NightFair.Engine.UI;
using NightFair.Game.Common;

namespace MyFader;

/// <summary>
/// A process-wide fader on the canvas: a cover image whose material float "_Range" is 1 while the
/// screen is clear and 0 while it is covered. Fades and transitions run as routines on the fader;
/// a transition covers, optionally loads a scene, holds (while a typewriter "Now Loading" runs) and
/// uncovers. <see cref="IsFadeLock"/> lets another part of the game hold the cover.
/// </summary>
public class CameraFade : Singleton<CameraFade>
{
    public enum Mode { In = 0, Out = 1 }

    public enum LoadingTextShow { OFF = 0, ON = 1 }

    const float TypeStep = 0.01f;
    static readonly WaitForSeconds TypeWait = new(TypeStep);

    public float trans_interval = 1f;
    public LoadingTextShow isloadtext_show = LoadingTextShow.ON;
    public string loading_text = "Now Loading";
    public GameObject? body;
    public Label? loading_label;
    public Image? fadeimage;
    public float sprite_alpha;
    public bool ismaskupdate;

    static bool isActive;
    static bool isFadeLock;
    static bool isLoadingTextShow;

    /// <summary>A fade routine of this fader is running.</summary>
    public static bool IsActive { get => isActive; set => isActive = value; }

    /// <summary>While set, a fade-out waits before it starts and a transition holds covered.</summary>
    public static bool IsFadeLock { get => isFadeLock; set => isFadeLock = value; }

    /// <summary>A transition shows the typewriter text while covered.</summary>
    public static bool IsLoadingTextShow { get => isLoadingTextShow; set => isLoadingTextShow = value; }

    public bool IsLoadingTextActive
    {
        get => loading_label is not null && loading_label && loading_label.gameObject.activeSelf;
        set
        {
            if (loading_label is not null && loading_label) loading_label.gameObject.SetActive(value);
        }
    }

    public bool IsBodyActive
    {
        get => body is not null && body && body.activeSelf;
        set
        {
            if (body is not null && body) body.SetActive(value);
        }
    }

    /// <summary>How far the screen is covered, 0 to 1; setting it writes the mask.</summary>
    public float Alpha
    {
        get => sprite_alpha;
        set
        {
            sprite_alpha = value;
            UpdateMaskCutout(value);
        }
    }

    static float Now => Time.timeSinceLevelLoad;

    protected override void Awake()
    {
        if (!CheckInstance()) return;
        gameObject.name = "CameraFade";
        DontDestroyOnLoad(gameObject);
        if (IsBodyActive) _SetCameraActive(false);
        if (fadeimage is null && body is not null && body) fadeimage = body.GetComponentInChildren<Image>(includeInactive: true);
        IsLoadingTextShow = isloadtext_show == LoadingTextShow.ON;
    }

    /// <summary>Writes 1 - range into the cover's "_Range"; nothing without a cover image.</summary>
    public void UpdateMaskCutout(float range)
    {
        if (fadeimage is null || !fadeimage) return;
        fadeimage.material.SetFloat(Graphic.RangeProperty, 1f - range);
    }

    public static void SetCameraActive(bool isactive) => Instance._SetCameraActive(isactive);

    /// <summary>Covered or clear at once. Needs the loading label, whose text it empties.</summary>
    public void _SetCameraActive(bool isactive)
    {
        IsActive = isactive;
        IsBodyActive = isactive;
        loading_label!.text = "";
        Alpha = isactive ? 1f : 0f;
    }

    // Plain fades -------------------------------------------------------------------

    public static Routine StartFade(Mode mode, float interval) => Instance._Fade(mode, interval, null, null);

    public static Routine StartFade(Mode mode, float interval, string? scenename) => Instance._Fade(mode, interval, scenename, null);

    public static Routine StartFade(Mode mode, float interval, string? scenename, Action? action) =>
        Instance._Fade(mode, interval, scenename, action);

    public Routine _Fade(Mode mode, float interval, string? scenename, Action? action) =>
        StartRoutine(IFade(mode, interval, scenename, action));

    IEnumerator IFade(Mode mode, float interval, string? scenename, Action? action)
    {
        IsActive = true;
        IsBodyActive = true;
        float start = Now;
        float elapsed = 0f;
        float to = mode == Mode.In ? 1f : 0f;
        Alpha = mode == Mode.In ? 0f : 1f;
        if (mode == Mode.Out)
            while (IsFadeLock) yield return null;
        while (elapsed <= interval)
        {
            elapsed = Now - start;
            float t = Math.Clamp(elapsed / interval, 0f, 1f);
            // A share of what is left each frame: the curve eases out and still ends on the target.
            Alpha = sprite_alpha + (to - sprite_alpha) * t;
            if (loading_label is not null && loading_label) loading_label.color = loading_label.color.WithAlpha(sprite_alpha);
            yield return null;
        }
        action?.Invoke();
        if (!string.IsNullOrEmpty(scenename)) SceneManager.LoadScene(scenename);
        IsActive = false;
        IsBodyActive = false;
    }

    // Transitions -------------------------------------------------------------------

    public static Routine Trans(float interval) => Instance._Trans(interval, null, -1f, null);

    public static Routine Trans(float interval, string? scenename) => Instance._Trans(interval, scenename, -1f, null);

    public static Routine Trans(float interval, float wait) => Instance._Trans(interval, null, wait, null);

    public static Routine Trans(float interval, Action? action) => Instance._Trans(interval, null, -1f, action);

    public static Routine Trans(float interval, Action? action, float wait) => Instance._Trans(interval, null, wait, action);

    public static Routine Trans(float interval, float wait, Action? action) => Instance._Trans(interval, null, wait, action);

    public static Routine Trans(float interval, string? scenename, float wait) => Instance._Trans(interval, scenename, wait, null);

    public static Routine Trans(float interval, string? scenename, float wait, Action? action) =>
        Instance._Trans(interval, scenename, wait, action);

    public static Routine Trans(float interval, string? scenename, IEnumerator? ienumerator) =>
        Instance._Trans(interval, scenename, ienumerator);

    public static Routine Trans(float interval, IEnumerator? ienumerator) => Instance._Trans(interval, "", ienumerator);

    /// <summary>Cover, load, hold for the wait (below 0: <see cref="trans_interval"/>) and uncover.</summary>
    public Routine _Trans(float interval, string? scenename, float wait, Action? action) =>
        StartRoutine(ITrans(interval, scenename, wait, action));

    /// <summary>Cover, load, run the routine to its end and uncover, without a lock wait or hold.</summary>
    public Routine _Trans(float interval, string? scenename, IEnumerator? ienumerator) =>
        StartRoutine(ITransAround(interval, scenename, ienumerator));

    IEnumerator ITrans(float interval, string? scenename, float wait, Action? action)
    {
        yield return CoverIn(interval);
        Covered(scenename, action);
        while (IsFadeLock) yield return null;
        IsFadeLock = false;
        yield return new WaitForSeconds(wait >= 0f ? wait : trans_interval);
        yield return CoverOut(interval);
    }

    IEnumerator ITransAround(float interval, string? scenename, IEnumerator? ienumerator)
    {
        yield return CoverIn(interval);
        Covered(scenename, null);
        if (ienumerator is not null) yield return StartRoutine(ienumerator);
        yield return CoverOut(interval);
    }

    IEnumerator CoverIn(float interval)
    {
        IsActive = true;
        IsBodyActive = true;
        float start = Now;
        Alpha = 0f;
        float elapsed = 0f;
        while (elapsed <= interval)
        {
            elapsed = Now - start;
            Alpha = Math.Clamp(elapsed / interval, 0f, 1f);
            yield return null;
        }
    }

    void Covered(string? scenename, Action? action)
    {
        if (IsLoadingTextShow)
        {
            IsLoadingTextActive = true;
            StartRoutine(ILoadingText());
        }
        action?.Invoke();
        StartRoutine(IUpdateMaskCutout(1f));
        if (!string.IsNullOrEmpty(scenename)) SceneManager.LoadScene(scenename);
    }

    IEnumerator CoverOut(float interval)
    {
        if (IsLoadingTextShow) IsLoadingTextActive = false;
        ismaskupdate = false;
        // The scene clock may have restarted with a load: the uncover measures from here.
        float start = Now;
        float elapsed = 0f;
        while (elapsed <= interval)
        {
            elapsed = Now - start;
            Alpha = 1f - Math.Clamp(elapsed / interval, 0f, 1f);
            yield return null;
        }
        IsLoadingTextShow = true;
        IsActive = false;
        IsBodyActive = false;
    }

    /// <summary>Types the loading text a character each 0.01 s, lets it stand a while, and again, while the label is on.</summary>
    IEnumerator ILoadingText()
    {
        while (IsLoadingTextActive)
        {
            loading_label!.text = "";
            foreach (var c in loading_text)
            {
                loading_label.text = PublicMethod.StringBuild(loading_label.text, c);
                yield return TypeWait;
            }
            yield return new WaitForSeconds(trans_interval * (0.1f + 0.4f * CommonHost.RandomValue()));
        }
    }

    /// <summary>Keeps writing the mask with the range while <see cref="ismaskupdate"/> is set.</summary>
    IEnumerator IUpdateMaskCutout(float range)
    {
        ismaskupdate = true;
        while (ismaskupdate)
        {
            UpdateMaskCutout(range);
            yield return null;
        }
    }

    internal static void ResetStatics()
    {
        isActive = false;
        isFadeLock = false;
        isLoadingTextShow = false;
    }
}
