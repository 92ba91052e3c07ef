/*
 * Plays the whole gimmicks page in a single test, by script lines alone, and then reads the state
 * that each gimmick was left in. The bench loads the page from GimmickGallery, so the object names
 * in the scripts and in Get must match those on that page.
 */
using NightFair.Engine;
using NightFair.Engine.UI;
using NightFair.Game;

namespace NightFair.Game.Tests.Inputs;

/// <summary>The gimmicks page played by a script of the desktop's forms, as a person at the window would.</summary>
public sealed class GimmickGalleryTests : IDisposable
{
    readonly InputBench _b = new(GimmickGallery.Source(), GimmickGallery.SceneName);

    public void Dispose() => _b.Dispose();

    /// <summary>
    /// Fails with the object's name both when the object is missing and when it lacks the
    /// component.
    /// </summary>
    T Get<T>(string name) where T : class => _b.Runtime.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException(name);

    [Fact]
    public void Every_gimmick_on_the_page_answers_its_desktop_form()
    {
        // The keypad is checked twice, with a wait between the entries. The wheel comes last with
        // a single frame after it, because its zoom is gone once the wheel's fingers lift.
        _b.Play("""
            tap-object Key1
            tap-object Key2
            tap-object KeyCheck
            wait 1.2
            tap-object Key0
            tap-object Key8
            tap-object Key1
            tap-object Key5
            tap-object KeyCheck
            tap-object Lantern0
            tap-object Lantern0
            tap-object Lantern1
            tap-object LanternCheck
            drag 60 539 300 539 12
            drag 420 545 580 540 12
            drag 60 321 180 321 8
            wheel 330 331 5
            frames 1
            """);
        Assert.Equal("input_clear", Get<Quest_Tenkey>("Keypad").input_state);
        Assert.Equal("input_clear", Get<Quest_ToggleObject>("Lanterns").input_state);
        Assert.Equal(300, _b.Runtime.Find("Balloon")!.transform.position.X, 1);
        Assert.InRange(Get<SpriteRenderer>("ScratchCard").color.a, 0.3f, 0.7f);
        Assert.Equal("→", Get<Label>("FlickArrow").text);
        Assert.Equal(0.5f, Get<Pinch>("PinchLantern").zoom_value, 3);

        // The two drum taps come 0.2 seconds apart, close enough to be taken as a double, and the
        // tally still counts both.
        _b.Play("""
            shake 3
            tap-object Drum
            wait 0.2
            tap-object Drum
            frames 1
            """);
        Assert.True(Get<Shake>("WindBell").shake_clear);
        Assert.Equal("ドドン！（ダブル）", Get<Label>("DrumSays").text);
        Assert.Equal("2 回", Get<Label>("DrumTally").text);
        _b.Play("tap-object TurnDial");
        Assert.Equal(-90f, _b.Runtime.Find("TurnDial")!.transform.localEulerAngles.Z);
    }
}
