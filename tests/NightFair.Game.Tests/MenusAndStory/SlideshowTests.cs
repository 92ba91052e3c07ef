/*
 * Tests the three slideshow controllers, Openning, NormalEnd and TrueEnd, in small scenes made
 * from code. Load builds a scene with a controller and its parts, and Press calls the controller's
 * handler and measures on the host's clock how long the show takes to accept the next press or to
 * change scene. The preference store is static and shared by the process, so the constructor
 * installs a fresh one and Dispose replaces it again.
 */
using NightFair.Engine;
using NightFair.Engine.Testing;
using NightFair.Engine.UI;

namespace NightFair.Game.Tests.MenusAndStory;

/// <summary>The picture slideshows and the small ending scenes, in scenes built here.</summary>
public class SlideshowTests : IDisposable
{
    readonly TestHost _host = new();
    readonly MemoryPrefsStore _prefs = new();

    public SlideshowTests()
    {
        PlayerPrefs.Store = _prefs;
        var next = new CodeSceneSource();
        // The scenes the shows lead to hold just a marker object. Arrival is judged by the active
        // scene's name, so nothing more is needed.
        foreach (var name in new[] { "Stage01", "Title", "Result" }) next.Add(name, _ => new GameObject(name + "Marker"));
        _host.AddScenes(next);
    }

    public void Dispose()
    {
        _host.Dispose();
        PlayerPrefs.Store = new MemoryPrefsStore();
        Links.Reset();
    }

    /// <summary>
    /// Builds a picture whose alpha tween is switched off and set by hand: factor 1 starts it
    /// visible and 0 starts it hidden. Any later change of the factor therefore comes from the
    /// controller under test.
    /// </summary>
    static TweenAlpha Frame(string name, Transform parent, float factor)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<SpriteWidget>();
        var t = go.AddComponent<TweenAlpha>();
        t.from = 0;
        t.to = 1;
        t.duration = 2;
        t.enabled = false;
        t.tweenFactor = factor;
        return t;
    }

    /// <summary>A slideshow scene: the controller on "Show", its frames, a cover fade and a hidden button.</summary>
    T Load<T>(int frames, bool firstShown = false, bool withArt = false) where T : Behaviour, new()
    {
        T? show = null;
        // The callback runs when the scene is loaded, not here, so show stays null until the Load
        // call below. The scene name carries the type, for example "ShowNormalEnd".
        _host.AddScenes(new CodeSceneSource().Add("Show" + typeof(T).Name, _ =>
        {
            var root = new GameObject("Show");
            var fade = Frame("Cover", root.transform, 0);
            var list = Enumerable.Range(0, frames).Select(i => Frame("Frame" + i, root.transform, firstShown && i == 0 ? 1 : 0)).ToList();
            var btn = new GameObject("Next");
            btn.SetActive(false);
            show = root.AddComponent<T>();
            switch (show)
            {
                case Openning o: o.frames = list; o.fade = fade; o.btn = btn; break;
                case NormalEnd n: n.frames = list; n.fade = fade; n.btn = btn; break;
                // Without withArt the artwork stays null, so only a test that asks for it gets
                // one.
                case TrueEnd t: t.frames = list; t.fade = fade; t.btn = btn; t.art = withArt ? Frame("Art", root.transform, 0) : null; break;
            }
        }));
        _host.Load("Show" + typeof(T).Name);
        return show!;
    }

    /// <summary>
    /// Find passes over inactive objects, so this is true only while the button is visible.
    /// </summary>
    bool Btn => _host.Find("Next") is not null;

    /// <summary>Seconds until the button comes back (or the next scene is there).</summary>
    double Press(Action press, Func<bool>? until = null)
    {
        // The button has to vanish within the press itself, before any step. A press that leaves
        // the scene passes its own condition, as the button doesn't come back there.
        double start = _host.Runtime.Clock.Time;
        press();
        Assert.False(Btn);
        Assert.True(_host.StepUntil(until ?? (() => Btn), 20));
        return _host.Runtime.Clock.Time - start;
    }

    bool In(string scene) => SceneManager.GetActiveScene().name == scene;

    [Fact]
    public void The_opening_slideshow_shows_its_button_after_5_2_s_and_leaves_for_stage_1_4_s_after_the_third_press()
    {
        var show = Load<Openning>(2, firstShown: true);
        Assert.True(show.fade!.isPlaying);
        // The button is absent at 5.1 s and present by 5.3 s, which brackets the 5.2 s.
        _host.StepSeconds(5.1);
        Assert.False(Btn);
        Assert.True(_host.StepUntil(() => Btn, 0.2));

        Assert.InRange(Press(show.OnTapBtn), 3.99, 4.1);
        Assert.Equal(1, show.opcnt);
        // The first frame started at 1, so 0 here together with 1 on the second shows a full
        // change of pages.
        Assert.Equal(0f, show.frames[0].tweenFactor);
        Assert.Equal(1f, show.frames[1].tweenFactor);
        Assert.InRange(Press(show.OnTapBtn), 3.99, 4.1); // the second page change alters nothing on screen
        Assert.Equal(2, show.opcnt);
        Assert.Equal(1f, show.frames[1].tweenFactor);
        Assert.InRange(Press(show.OnTapBtn, () => In("Stage01")), 3.99, 4.1);
    }

    [Fact]
    public void The_normal_slideshow_takes_two_presses_to_the_title()
    {
        var show = Load<NormalEnd>(2);
        Assert.True(_host.StepUntil(() => Btn, 5.3));
        // The frames all start hidden here, so the show itself must have faded in the first one
        // before its button appeared.
        Assert.Equal(1f, show.frames[0].tweenFactor);
        Assert.InRange(Press(show.OnTapBtn), 3.99, 4.1);
        Assert.Equal(1, show.edcnt);
        Assert.InRange(Press(show.OnTapBtn, () => In("Title")), 3.99, 4.1);
    }

    [Fact]
    public void The_true_slideshow_shows_its_artwork_between_the_first_pages_and_goes_on_to_the_result()
    {
        var show = Load<TrueEnd>(3, withArt: true);
        Assert.True(_host.StepUntil(() => Btn, 5.3));
        // The artwork makes this page change last 9 s, 5 s longer than the 4 s of the others.
        Assert.InRange(Press(show.OnTapBtn), 8.99, 9.1);
        Assert.Equal(1, show.edcnt);
        Assert.Equal(1f, show.fade!.duration);
        // The artwork is hidden again by the time the button returns.
        Assert.Equal(0f, show.art!.tweenFactor);
        Assert.InRange(Press(show.OnTapBtn), 3.99, 4.1);
        Assert.Equal(2, show.edcnt);
        Assert.InRange(Press(show.OnTapBtn, () => In("Result")), 3.99, 4.1);
        // The cover's duration goes from 1 to 3 for the final fade, so the value read after the
        // first press doesn't last.
        Assert.Equal(3f, show.fade.duration);
    }

    [Fact]
    public void Presses_past_the_last_page_do_nothing()
    {
        var show = Load<NormalEnd>(2);
        // Puts the counter past the two pages. A press that leaves takes 4 s, so still being in
        // this scene after 5 s shows that none was started.
        show.edcnt = 5;
        show.OnTapBtn();
        _host.StepSeconds(5);
        Assert.True(In("ShowNormalEnd"));
    }
}
