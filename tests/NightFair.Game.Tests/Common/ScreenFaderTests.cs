/*
 * Follows the screen faders frame by frame: CameraFade, FadeManager, and Fade with its images.
 * Helper methods build each fader in scene "A", then the tests start a fade, step the host and
 * read the mask or alpha after each frame. With the 0.11 second interval a fade reaches its end
 * value in frame 7 and does its follow-up work, such as an action, a scene load or hiding the
 * cover, in a later frame. CameraFade is driven through static members, so its lock and text
 * settings are set before the fade they should affect.
 */
using System.Collections;
using NightFair.Engine;
using NightFair.Engine.Canvas;
using NightFair.Engine.Rendering;
using NightFair.Engine.UI;
using NightFair.Game.Common;
using MyFader;

namespace NightFair.Game.Tests.Common;

public class ScreenFaderTests : CommonFixture
{
    // 0.11 s is 6.6 frames: the loops' last pass (the one past the interval) is frame 7, away from any rounding edge.
    const float Interval = 0.11f;

    Image _cover = null!;
    Label _loading = null!;

    /// <summary>
    /// The scale runs against intuition: 1 is fully clear and 0 is fully covered, because the value
    /// is the share of the cover that is cut away.
    /// </summary>
    float Range => _cover.material.GetFloat(Graphic.RangeProperty);

    /// <summary>
    /// Builds a fader whose body holds the cover and the loading label. The fader's fadeimage is
    /// left unset on purpose, since it has to find the cover itself. configure runs inside the
    /// scene callback, after body and label are assigned, so it can override settings before the
    /// test begins.
    /// </summary>
    CameraFade MakeCameraFade(Action<CameraFade>? configure = null, bool coverActive = true)
    {
        AddScenes(("B", _ => new GameObject("InB")));
        LoadScene("A", _ =>
        {
            var go = new GameObject("Fader");
            var body = new GameObject("Body");
            body.transform.SetParent(go.transform);
            _cover = new GameObject("Cover").AddComponent<Image>();
            _cover.transform.SetParent(body.transform);
            _cover.gameObject.SetActive(coverActive);
            _loading = new GameObject("Loading").AddComponent<Label>();
            _loading.transform.SetParent(body.transform);
            _loading.gameObject.SetActive(false);
            var fade = go.AddComponent<CameraFade>();
            fade.body = body;
            fade.loading_label = _loading;
            configure?.Invoke(fade);
        });
        return CameraFade.Instance;
    }

    /// <summary>The mask value after each of the next frames.</summary>
    List<float> RangesOver(int frames)
    {
        // Steps before it reads, so the value at the start of a fade is not in the list. The
        // frames pass even when a caller only wants the last value.
        var list = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            list.Add(Range);
        }
        return list;
    }

    /// <summary>
    /// The comparison is strict: a frame in which the value stands still fails as well as one that
    /// goes back.
    /// </summary>
    static void AssertMonotonic(IReadOnlyList<float> values, bool rising)
    {
        for (int i = 1; i < values.Count; i++)
            Assert.True(rising ? values[i] > values[i - 1] : values[i] < values[i - 1], $"step {i}: {values[i - 1]} then {values[i]}");
    }

    [Fact]
    public void The_camera_fader_registers_as_CameraFade_survives_loads_starts_clear_and_takes_the_first_image_under_its_body()
    {
        var fade = MakeCameraFade(coverActive: false);

        Assert.Equal("CameraFade", fade.gameObject.name);
        Assert.Same(Runtime.Persistent, fade.gameObject.scene);
        // The cover was inactive when the scene was built, so the search for the image must
        // include inactive objects.
        Assert.Same(_cover, fade.fadeimage);
        Assert.False(fade.IsBodyActive);
        Assert.False(CameraFade.IsActive);
        Assert.True(CameraFade.IsLoadingTextShow);

        var second = new GameObject("Second");
        second.AddComponent<CameraFade>();
        Host.Step();
        // A destroyed object converts to false, so this says that the second fader's whole object
        // was removed and the first kept its place.
        Assert.False(second);
        Assert.Same(fade, CameraFade.Instance);

        CameraFade.SetCameraActive(true);
        Assert.True(CameraFade.IsActive);
        Assert.True(fade.IsBodyActive);
        Assert.Equal(0f, Range);
        // Covering by hand, without a transition, leaves the loading text empty.
        Assert.Equal("", _loading.text);
        CameraFade.SetCameraActive(false);
        Assert.Equal(1f, Range);
        Assert.False(fade.IsBodyActive);
    }

    [Fact]
    public void Plain_fades_take_Range_from_1_to_0_and_back_over_their_frames_then_hide_the_body()
    {
        var fade = MakeCameraFade();
        int actions = 0;

        // The null scene name means that nothing is loaded; the action alone marks the end.
        CameraFade.StartFade(CameraFade.Mode.In, Interval, null, () => actions++);
        Assert.Equal(1f, Range);
        Assert.True(fade.IsBodyActive);
        var covering = RangesOver(7);

        AssertMonotonic(covering, rising: false);
        Assert.Equal(0f, covering[^1]);
        // Each frame moves the share t of what is left (t = elapsed / interval, 1/6.6 more a frame): the
        // cover eases out, well ahead of a straight line, and is exactly on its curve.
        double left = 1;
        for (int k = 0; k < 6; k++)
        {
            // Frame 1 leaves 1 - 1/6.6 = 0.848; frame 2 leaves 0.848 * (1 - 2/6.6) = 0.591, so
            // 0.409 is covered where a straight line would have 0.303.
            left *= 1 - Math.Min(1, (k + 1) / 6.6);
            Assert.Equal(1 - left, 1f - covering[k], 4);
            if (k > 0) Assert.True(1f - covering[k] > (k + 1) / 6.6 + 0.05, $"frame {k + 1} is no further than a straight line");
        }
        // Frame 7 has reached the end value, but the action, the active flag and the body only
        // change in frame 8.
        Assert.Equal(0, actions);
        Assert.True(CameraFade.IsActive);

        Host.Step();
        Assert.Equal(1, actions);
        Assert.False(CameraFade.IsActive);
        Assert.False(fade.IsBodyActive);

        CameraFade.StartFade(CameraFade.Mode.Out, Interval);
        Assert.Equal(0f, Range);
        var clearing = RangesOver(7);
        AssertMonotonic(clearing, rising: true);
        Assert.Equal(1f, clearing[^1]);
        Assert.True(fade.IsBodyActive);
        Host.Step();
        Assert.False(fade.IsBodyActive);
        // The second fade was given no action, so a count still at 1 shows that the first one's
        // action is not run again.
        Assert.Equal(1, actions);
    }

    [Fact]
    public void An_out_fade_under_the_fade_lock_stays_covered_until_the_lock_is_cleared()
    {
        MakeCameraFade();
        CameraFade.IsFadeLock = true;

        CameraFade.StartFade(CameraFade.Mode.Out, Interval);
        // Thirty frames are over four times the fade's length, so the mask is held by the lock and
        // not just slow.
        Assert.All(RangesOver(30), r => Assert.Equal(0f, r));
        Assert.True(CameraFade.IsActive);

        CameraFade.IsFadeLock = false;
        Assert.True(Host.StepUntil(() => !CameraFade.IsActive, maxSeconds: 0.5));
        Assert.Equal(1f, Range);
    }

    [Fact]
    public void A_fade_that_names_a_scene_loads_it_when_done()
    {
        MakeCameraFade();

        CameraFade.StartFade(CameraFade.Mode.In, Interval, "B");
        // Seven frames cover the screen and the eighth loads the scene.
        Host.Step(8);

        Assert.Equal("B", SceneManager.GetActiveScene().name);
        // A fade in does not uncover again: the new scene stays hidden until something starts a
        // fade out.
        Assert.Equal(0f, Range);
    }

    [Fact]
    public void A_transition_covers_loads_holds_for_the_fader_interval_and_uncovers_over_the_full_interval_on_the_new_scene_clock()
    {
        // At 60 frames a second 0.5 seconds are the 30 frames counted below.
        var fade = MakeCameraFade(f => f.trans_interval = 0.5f);

        CameraFade.Trans(Interval, "B");
        var covering = RangesOver(7);
        Assert.Equal(0f, covering[^1]);
        // A transition covers in a straight line, unlike StartFade, which eases: after three
        // frames Range is 1 - 3/6.6, about 0.545.
        Assert.All(covering.Take(6).Select((r, k) => (r, k)), p => Assert.Equal(1f - (p.k + 1) / 6.6f, p.r, 4));
        Assert.Equal("A", SceneManager.GetActiveScene().name);

        Host.Step();
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.True(fade.IsLoadingTextActive);

        // Held for trans_interval (30 frames), covered and with the text on.
        for (int i = 0; i < 29; i++)
        {
            Host.Step();
            Assert.Equal(0f, Range);
            Assert.True(fade.IsLoadingTextActive);
            Assert.True(fade.ismaskupdate);
        }
        // The thirtieth frame ends the hold, but the mask is still at 0; uncovering shows from the
        // next frame on.
        Host.Step();
        Assert.False(fade.IsLoadingTextActive);
        Assert.False(fade.ismaskupdate);
        Assert.Equal(0f, Range);

        var clearing = RangesOver(7);
        AssertMonotonic(clearing, rising: true);
        Assert.Equal(1f, clearing[^1]);
        // As with a plain fade, the fader counts as active for one more frame after the mask is
        // clear.
        Assert.True(CameraFade.IsActive);
        Host.Step();
        Assert.False(CameraFade.IsActive);
        Assert.False(fade.IsBodyActive);
    }

    [Fact]
    public void A_transition_holds_under_the_lock_and_with_wait_0_starts_uncovering_one_frame_after_it_is_released()
    {
        var fade = MakeCameraFade();
        CameraFade.IsFadeLock = true;

        // The float overload names no scene, so the cover closes, waits and opens over the same
        // one.
        CameraFade.Trans(Interval, 0f);
        Host.Step(8);
        Assert.All(RangesOver(40), r => Assert.Equal(0f, r));
        Assert.True(fade.ismaskupdate);

        CameraFade.IsFadeLock = false;
        Host.Step();
        // The first frame after the release still counts as held; only the second ends the hold.
        Assert.True(fade.ismaskupdate);
        Host.Step();
        Assert.False(fade.ismaskupdate);
        Assert.False(CameraFade.IsFadeLock);
        Assert.Equal(1f, RangesOver(7)[^1]);
    }

    /// <summary>
    /// The two rows turn the text off in different ways: through the fader's own setting, or by the
    /// caller clearing the static flag while the setting is ON.
    /// </summary>
    [Theory]
    [InlineData(CameraFade.LoadingTextShow.OFF, false)]
    [InlineData(CameraFade.LoadingTextShow.ON, true)]
    public void A_transition_shows_the_text_as_set_and_always_leaves_the_text_setting_on(CameraFade.LoadingTextShow setting, bool clearedByCaller)
    {
        var fade = MakeCameraFade(f => f.isloadtext_show = setting);
        if (clearedByCaller) CameraFade.IsLoadingTextShow = false;
        Assert.False(CameraFade.IsLoadingTextShow);
        bool textSeen = false;

        CameraFade.Trans(Interval, 0.1f);
        // Covering, a wait of 0.1 seconds (6 frames) and uncovering fit well inside 40 frames; the
        // limit keeps a stuck fade from looping for ever.
        for (int i = 0; i < 40 && CameraFade.IsActive; i++)
        {
            Host.Step();
            // Collects over all frames, so text shown for a single frame is caught too.
            textSeen |= fade.IsLoadingTextActive;
        }

        Assert.False(CameraFade.IsActive);
        Assert.False(textSeen);
        // The flag is on again after the transition, so a caller that wants no text must clear it
        // before every one.
        Assert.True(CameraFade.IsLoadingTextShow);
    }

    /// <summary>
    /// Calls the action once a frame for n frames, the first time as soon as it is started, and
    /// ends one step after the last call.
    /// </summary>
    static IEnumerator Frames(int n, Action? each = null)
    {
        for (int i = 0; i < n; i++)
        {
            each?.Invoke();
            yield return null;
        }
    }

    [Fact]
    public void A_transition_around_no_routine_uncovers_from_the_frame_it_is_covered_and_around_a_routine_waits_for_its_end()
    {
        var fade = MakeCameraFade();

        // The cast selects the routine overload; null there means that there is nothing to wait
        // for.
        CameraFade.Trans(Interval, (IEnumerator?)null);
        Host.Step(8);
        Assert.False(fade.ismaskupdate);
        Assert.Equal(0f, Range);
        Host.Step();
        Assert.True(Range > 0f);
        Host.Step(7);
        Assert.False(CameraFade.IsActive);

        int ran = 0;
        CameraFade.Trans(Interval, Frames(10, () => ran++));
        Host.Step(8);
        // The routine makes its first step in the very frame in which the cover is complete.
        Assert.Equal(1, ran);
        // The routine's last step is ten frames on; a routine waiting on another resumes the frame after it ends.
        for (int i = 0; i < 11; i++)
        {
            // Checked before each step, so the hold lasts through ten of them: nine bring ran from
            // 1 to 10, the tenth ends the routine, and the eleventh resumes the transition.
            Assert.True(fade.ismaskupdate, $"frame {i}");
            Host.Step();
        }
        Assert.Equal(10, ran);
        Assert.False(fade.ismaskupdate);
        Assert.Equal(1f, RangesOver(7)[^1]);
    }

    [Fact]
    public void The_loading_text_is_typed_a_character_a_frame_stands_for_a_random_share_of_the_interval_and_starts_again()
    {
        // A fixed random value makes the pause after the full text the same on every run.
        CommonHost.RandomValue = () => 1f;
        MakeCameraFade(f => f.trans_interval = Interval);

        CameraFade.Trans(Interval, 2f);
        // These seven frames only cover the screen; typing starts with the next.
        Host.Step(7);
        var texts = new List<string>();
        for (int i = 0; i < 16; i++)
        {
            Host.Step();
            texts.Add(_loading.text);
        }

        const string full = "Now Loading";
        var expected = Enumerable.Range(1, 11).Select(n => full[..n])
            // 0.11 s x 0.5 after the 0.01 s past the last character: four more frames.
            .Concat(Enumerable.Repeat(full, 4))
            .Append("N");
        // Eleven growing prefixes, four frames of the full text and the restarted N make up the 16
        // frames recorded.
        Assert.Equal(expected, texts);
    }

    // FadeManager ------------------------------------------------------------------

    (FadeManager fader, SpriteWidget cover) MakeFadeManager()
    {
        AddScenes(("B", _ => new GameObject("InB")));
        LoadScene("A", _ => new GameObject("Floor"));
        // The scene holds only a floor, so the fader comes from Instance and not from anything
        // built here.
        var fader = FadeManager.Instance;
        var cover = new GameObject("Lattice").AddComponent<SpriteWidget>();
        // Being a child of the fader is what carries the cover through the scene load along with
        // it.
        cover.transform.SetParent(fader.transform);
        cover.color = new Color(0.2f, 0.3f, 0.4f, 1f);
        fader.lattice = cover;
        return (fader, cover);
    }

    [Fact]
    public void LoadLevel_fades_the_cover_in_loads_the_scene_and_fades_it_out_on_a_fader_that_outlives_the_load()
    {
        var (fader, cover) = MakeFadeManager();
        Assert.Equal(50, fader.GetComponent<Panel>()!.depth);

        fader.LoadLevel("B", Interval, Interval);
        Assert.True(cover.gameObject.activeSelf);
        // The cover starts from alpha 0 at once, although its colour was set up opaque.
        Assert.Equal(0f, cover.alpha);

        var rising = new List<float>();
        for (int i = 0; i < 7; i++)
        {
            Host.Step();
            rising.Add(cover.alpha);
        }
        AssertMonotonic(rising, rising: true);
        Assert.Equal(1f, rising[^1]);
        Assert.True(rising[^2] < 1f);
        // Only alpha may change during a fade; red, green and blue keep the values given.
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1f), cover.color);

        // The load takes up to two frames, during which the cover must stay opaque so that the
        // change of scene is not seen.
        Host.Step(2);
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.Equal(1f, cover.alpha);

        var falling = new List<float>();
        for (int i = 0; i < 7; i++)
        {
            Host.Step();
            falling.Add(cover.alpha);
        }
        AssertMonotonic(falling, rising: false);
        Assert.Equal(0f, falling[^1]);
        Assert.True(cover.gameObject.activeSelf);
        Host.Step();
        Assert.False(cover.gameObject.activeSelf);
    }

    [Fact]
    public void The_loading_dots_grow_every_fifth_frame_and_never_show_five()
    {
        var (fader, cover) = MakeFadeManager();
        var picture = new GameObject("Picture").AddComponent<SpriteWidget>();
        var dots = new GameObject("Dots").AddComponent<Label>();
        picture.gameObject.SetActive(false);
        fader.nowloading = picture;
        fader.nowloading_dot = dots;

        FadeManager.LoadingStart();
        // Recorded before any step, so entry 0 already belongs to the routine's first run.
        var seen = new List<string> { dots.text };
        for (int i = 0; i < 29; i++)
        {
            Host.Step();
            seen.Add(dots.text);
        }

        Assert.True(picture.gameObject.activeSelf);
        Assert.Equal(1f, cover.alpha);
        // Step n of the routine is index n - 1.
        Assert.Equal("", seen[3]);
        Assert.Equal(".", seen[4]);
        Assert.Equal("....", seen[19]);
        Assert.Equal("....", seen[23]);
        // The fifth growth falls on run 25 and empties the text instead of showing five dots, so a
        // full cycle is 25 frames.
        Assert.Equal("", seen[24]);
        Assert.Equal(".", seen[29]);
        Assert.DoesNotContain(".....", seen);

        FadeManager.LoadingStop();
        // Ten frames would be enough for two more dots, so an empty text proves that the routine
        // has really stopped.
        Host.Step(10);
        Assert.Equal("", dots.text);
        Assert.False(picture.gameObject.activeSelf);
    }

    // Fade, FadeImage, FadeUI --------------------------------------------------------

    (Fade fade, FadeImage image) MakeMaskFade(float startRange)
    {
        // Puts image and Fade on one object and sets the starting range while the scene is built,
        // so the material already shows it when the test begins.
        Fade fade = null!;
        FadeImage image = null!;
        LoadScene("A", _ =>
        {
            var go = new GameObject("Mask");
            image = go.AddComponent<FadeImage>();
            fade = go.AddComponent<Fade>();
            fade.cutoutRange = startRange;
        });
        return (fade, image);
    }

    [Fact]
    public void Fade_in_from_half_way_with_time_2_takes_one_second_and_runs_its_action_once()
    {
        var (fade, image) = MakeMaskFade(0.5f);
        Assert.Equal(0.5f, image.material.GetFloat(Graphic.RangeProperty));
        int done = 0;

        // The time is for a full run from 0 to 1. From 0.5 only half is left, so 2 seconds become
        // 1, or 60 frames: not done after 58, done after 62.
        fade.FadeIn(2f, () => done++);
        var ranges = new List<float>();
        for (int i = 0; i < 58; i++)
        {
            Host.Step();
            ranges.Add(fade.cutoutRange);
        }
        Assert.Equal(0, done);
        AssertMonotonic(ranges, rising: true);
        // Index 28 is the value after 29 frames: 0.5 + 29/60/2, about 0.742.
        Assert.Equal(0.5f + 29 / 60f / 2f, ranges[28], 3);

        Host.Step(4);
        Assert.Equal(1, done);
        Assert.Equal(1f, fade.cutoutRange);
        // The material holds the opposite of cutoutRange, so a finished fade in at 1 leaves a
        // Range of 0.
        Assert.Equal(0f, image.material.GetFloat(Graphic.RangeProperty));
        Host.Step(30);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_new_fade_stops_the_running_one_and_a_fade_out_to_0_switches_the_image_off()
    {
        var (fade, image) = MakeMaskFade(1f);
        int fadeInDone = 0, fadeOutDone = 0;

        fade.FadeIn(1f, () => fadeInDone++);
        // Started before any frame has passed. The replaced fade's action is dropped for good, so
        // code must not count on it when fades can overlap.
        fade.FadeOut(0.2f, () => fadeOutDone++);
        Host.Step(20);

        Assert.Equal(0, fadeInDone);
        Assert.Equal(1, fadeOutDone);
        Assert.Equal(0f, fade.cutoutRange);
        Assert.False(image.enabled);

        fade.FadeIn(0.2f);
        Host.Step();
        // An image switched off by a fade out comes back by itself with the next fade in.
        Assert.True(image.enabled);
    }

    [Fact]
    public void FadeUI_renders_its_texture_through_a_material_holding_the_range_itself()
    {
        LoadScene("A", _ => new GameObject("UI").AddComponent<Mask>());
        var go = Host.Require("UI");
        var ui = go.AddComponent<FadeUI>();
        ui.mat = new Material("Cutout");
        ui.rt = new RenderTexture(64, 64);
        ui.texture = new Texture2D(8, 8);

        ui.UpdateMaskCutout(0.3f);

        // The value is stored as given, 0.3, and not reversed as it is for FadeImage.
        Assert.Equal(0.3f, ui.mat.GetFloat(Graphic.RangeProperty));
        Assert.Same(ui.texture, ui.rt.source);
        Assert.Same(ui.mat, ui.rt.material);
        Assert.True(go.GetComponent<Mask>()!.enabled);
    }
}
