using System.Collections;
using System.Globalization;
using NightFair.Engine;
using NightFair.Game.Services;

namespace NightFair.Game;

// The timed sequences that open and end a play scene: scene fades, the stage clear, the panel after
// it, and the scene change.
public partial class GameEngine
{
    static readonly Color Black = new(0, 0, 0, 1);
    static readonly Color Clear = new(0, 0, 0, 0);

    static readonly string[] ExactScenes = { "Title", "Select", "Result", "Ending", "NormalEnd", "TrueEnd" };

    /// <summary>Waits 1 s with taps swallowed, then fades the scene in from black over <paramref name="time"/> seconds.</summary>
    public IEnumerator MainFadeIn(float time)
    {
        var fade = ui?.fade;
        if (stage_num != -1 && fade is not null) fade.gameObject.SetActive(true);
        if (fade?.col2d is not null) fade.col2d.enabled = true;
        yield return new WaitForSeconds(1f);
        if (fade is null) yield break;
        if (fade.i_fade is not null)
        {
            fade.i_fade.start_color = Black;
            fade.i_fade.end_color = Clear;
        }
        yield return fade.FadeIn(time);
    }

    /// <summary>Waits 1 s with taps swallowed, then fades to black; the panel ends opaque.</summary>
    public IEnumerator MainFadeOut(float time)
    {
        var fade = ui?.fade;
        if (stage_num != -1 && fade is not null) fade.gameObject.SetActive(true);
        if (fade?.col2d is not null) fade.col2d.enabled = true;
        yield return new WaitForSeconds(1f);
        if (fade is null) yield break;
        if (fade.i_fade is not null)
        {
            fade.i_fade.start_color = Clear;
            fade.i_fade.end_color = Black;
        }
        yield return fade.FadeIn(time);
    }

    public void MainFadeReset() => ui?.fade?.FadeReset();

    /// <summary>The clear: taps blocked, buttons and music gone, the toolbars fade out, the clear is stored and the clear panel shows.</summary>
    public IEnumerator StageClear()
    {
        var topFade = ui?.tool?.top.obj?.GetComponent<ImageFade>();
        var bottomFade = ui?.tool?.bottom.obj?.GetComponent<ImageFade>();
        DeviceInfo.Prepare();
        // The menu, hint and items go with the toolbars, not only once they have faded.
        if (btn is not null) btn.sequence_limiter = true;
        ScreenActive(false);
        SetActive(ui?.tool?.move.obj, false);
        SetActive(ui?.tool?.action.obj, false);
        AdBanner.Instance.BannerHide();
        AudioToolkit.StopMusic(1f);
        yield return new WaitForSeconds(1f);
        AudioToolkit.Play("clear");
        if (topFade is not null && topFade.isActiveAndEnabled) topFade.StartRoutine(topFade.FadeReverse(0.5f));
        if (bottomFade is not null && bottomFade.isActiveAndEnabled) bottomFade.StartRoutine(bottomFade.FadeReverse(0.5f));
        yield return new WaitForSeconds(0.5f);
        if (clear is not null)
        {
            clear.StartRoutine(clear.ServerSend());
            clear.StageSave();
        }
        if (ui?.clear is not null) yield return ui.clear.ClearShow(stage_num);
    }

    /// <summary>From the clear panel to the panel with the next-stage buttons.</summary>
    public IEnumerator ShowJoint()
    {
        if (ui?.clear is not null) yield return ui.clear.IClearHide(stage_num);
        if (btn is not null) btn.system_limiter = false;
        SetActive(ui?.joint?.obj, true);
        AdBanner.Instance.RectBannerShow();
    }

    /// <summary>Leaves the scene: sound fades out, the screen fades to black, then the named scene (or the next or same stage) loads.</summary>
    public IEnumerator SceneMove(string scene_name)
    {
        AudioToolkit.StopEvent("bgm_insects", 2f);
        AudioToolkit.StopMusic(2f);
        // The next scene's pictures are read while the screen fades.
        SceneManager.PrepareScene(scene_name switch { "Retry" => StageScene(stage_num), "Next" => StageScene(stage_num + 1), _ => scene_name });
        yield return MainFadeOut(stage_num == -1 ? 2f : 1f);
        if (scene_name.Contains("Stage", StringComparison.Ordinal) || Array.IndexOf(ExactScenes, scene_name) >= 0)
            SceneManager.LoadScene(scene_name);
        else if (scene_name == "Retry")
            Next_Retry("retry");
        else if (scene_name == "Next")
        {
            Next_Retry("next");
            GameAdManager.Instance.ShowInterstitial();
        }
        else Log.Error($"SceneMove: no scene for '{scene_name}'");
    }

    /// <summary>Loads the next stage ("next") or this one again ("retry"); stage 3 first opens the store's review page.</summary>
    public void Next_Retry(string mode)
    {
        int n = mode switch { "next" => stage_num + 1, "retry" => stage_num, _ => 0 };
        int tens = n / 10 % 10, ones = n % 10;
        if (tens == 0 && ones == 3) ReviewManager.Instance?.RequestReview();
        var t = tens.ToString(CultureInfo.InvariantCulture);
        var o = ones.ToString(CultureInfo.InvariantCulture);
        Log.Debug("num10 == " + t + " num01 == " + o);
        SceneManager.LoadScene(StageScene(n));
    }

    /// <summary>The scene of stage n: "Stage" and its last two digits.</summary>
    public static string StageScene(int n) =>
        "Stage" + (n / 10 % 10).ToString(CultureInfo.InvariantCulture) + (n % 10).ToString(CultureInfo.InvariantCulture);
}
