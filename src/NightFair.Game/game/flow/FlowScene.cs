using System.Collections;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game;

/// <summary>What the title, select, story and result scenes share when they leave.</summary>
public static class FlowScene
{
    /// <summary>Looping sounds that a scene starts beside its music and that must end with it.</summary>
    public static readonly string[] Ambience = { "bgm_insects" };

    /// <summary>The fade-out's length when the sound "up" cannot be played.</summary>
    public const float NoSoundFade = 1f;

    /// <summary>
    /// Stops the music, and the ambience beside it, with a fade. The audio toolkit's controller is
    /// kept across loads, so a loop that only the music's stop leaves going plays on in the next scene.
    /// </summary>
    public static void StopMusic(float fade)
    {
        AudioToolkit.StopMusic(fade);
        StopAmbience(fade);
    }

    /// <summary>Stops the ambience only, for a scene whose music goes on into the next one.</summary>
    public static void StopAmbience(float fade)
    {
        foreach (var name in Ambience) AudioToolkit.StopEvent(name, fade);
    }

    /// <summary>Plays "up" and gives the length of its clip, which the scene's fade-out takes.</summary>
    public static float PlayUp()
    {
        var h = AudioToolkit.Play("up");
        return h.IsValid && h.ClipLength > 0 ? h.ClipLength : NoSoundFade;
    }

    /// <summary>A single load of a stage scene (a name containing "Stage") or of one of the named scenes; false for any other name.</summary>
    public static bool LoadKnown(string scene_name, params string[] names)
    {
        if (scene_name.Contains("Stage", StringComparison.Ordinal) || names.Contains(scene_name, StringComparer.Ordinal))
        {
            SceneManager.LoadScene(scene_name);
            return true;
        }
        return false;
    }

    /// <summary>A slideshow's page turn: the button goes, the old page fades out and the new one in, then the button is back.</summary>
    public static IEnumerator TurnPage(GameObject? btn, TweenAlpha from, TweenAlpha to, Action turned)
    {
        SetActive(btn, false);
        from.PlayReverse();
        yield return new WaitForSeconds(2f);
        to.PlayForward();
        yield return new WaitForSeconds(2f);
        turned();
        SetActive(btn, true);
    }

    public static void SetActive(GameObject? go, bool on)
    {
        if (go) go!.SetActive(on);
    }
}
