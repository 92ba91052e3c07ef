/*
 * Checks FadeManagerLib twice over: as a plain rule through ShowsInterstitial, and as a live
 * component in scenes built by code. Fader() registers a starting scene and its targets, loads the
 * first and hands back the singleton. The tests then start a load or an image fade and advance
 * frames through Host until a condition holds or a time limit runs out. Results come from the
 * fader's public state, the log and the game clock, so each check depends on how many frames were
 * stepped before it.
 */
using NightFair.Engine;
using NightFair.Engine.Canvas;
using NightFair.Game.Common;
using NightFair.Game.Services;

namespace NightFair.Game.Tests.Services;

/// <summary>The scene fader: the interstitial after a load into a stage, and its fades.</summary>
public class FadeManagerTests : ServicesFixture
{
    /// <summary>
    /// Rows 4 and 5 stand on both sides of the threshold, 8, 9 and 10 surround the exception, and 0
    /// and -1 lie below the range. With the second argument false the answer must be false for each
    /// of them.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(6, true)]
    [InlineData(8, true)]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void An_interstitial_follows_a_load_into_stage_5_and_above_except_9(int stage, bool shows)
    {
        Assert.Equal(shows, FadeManagerLib.ShowsInterstitial(stage, true));
        Assert.False(FadeManagerLib.ShowsInterstitial(stage, false));
    }

    FadeManagerLib Fader(string from, params (string name, int stage)[] to)
    {
        var scenes = new CodeSceneSource();
        scenes.Add(from, _ => new GameObject("fader").AddComponent<FadeManagerLib>());
        foreach (var (name, stage) in to)
            scenes.Add(name, _ =>
            {
                // int.MinValue marks a target without a StageManager, which drives the fader into
                // its warning branch. Other values go into stageno unchanged.
                if (stage != int.MinValue) new GameObject("stage").AddComponent<StageManager>().stageno = stage;
            });
        Host.AddScenes(scenes);
        Host.Load(from);
        // Read only after the load, because the scene's build callback creates the component.
        return FadeManagerLib.Instance;
    }

    [Theory]
    [InlineData("Select", 6, true)]
    [InlineData("Select", 9, false)]
    [InlineData("Select", 3, false)]
    [InlineData("TitleScene", 6, false)]
    [InlineData("StageSelectScene", 7, false)]
    [InlineData("Select", int.MinValue, false)]
    public void A_load_asks_for_the_interstitial_only_from_an_allowed_scene_into_a_stage_that_has_one(string from, int stage, bool asked)
    {
        var fader = Fader(from, ("Next", stage));
        // Taken before LoadScene, so the measured span includes the whole wait before the scene
        // change.
        double t0 = Host.Runtime.Clock.Time;
        fader.LoadScene("Next", 1);
        Assert.True(fader.isFading);
        Assert.True(Host.StepUntil(() => SceneManager.GetActiveScene().name == "Next", 3));
        // The scene loads once more than the interval has passed.
        Assert.InRange(Host.Runtime.Clock.Time - t0, 1.0, 1.1);
        Host.Step();
        Assert.Equal("Next", fader.NowScene);
        Assert.Equal(from, fader.OldScene);
        // Exactly one of the two lines is expected: Select into 6 writes the first, Select into 9
        // the second.
        Assert.Equal(asked, Logged.Contains("インタースティシャル動画再生します"));
        Assert.Equal(!asked, Logged.Contains("インステ動画再生しません。"));
        if (asked) Assert.True(Host.StepUntil(() => Logged.Contains("INTERSTITIAL_RESULT === CLOSE"), 2));
        if (stage == int.MinValue) Assert.True(Logged.Contains("no StageManager", LogLevel.Warning));
        // The fade-in takes 1 s whatever the interval.
        Assert.True(Host.StepUntil(() => !fader.isFading, 1.2));
        Assert.Same(fader, FadeManagerLib.Instance);
    }

    [Fact]
    public void A_second_fader_in_a_later_scene_destroys_itself()
    {
        var fader = Fader("Select", ("Next", 2));
        Host.AddScenes(new CodeSceneSource().Add("Other", _ => new GameObject("fader2").AddComponent<FadeManagerLib>()));
        Host.Load("Other");
        Host.Step();
        Assert.Same(fader, FadeManagerLib.Instance);
        Assert.Null(Host.Find("fader2"));
    }

    [Fact]
    public void The_mini_game_load_flashes_white_moves_the_screen_panel_once_per_load_and_ends_black()
    {
        var fader = Fader("Select");
        int built = 0;
        Host.AddScenes(new CodeSceneSource().Add("Mini", _ =>
        {
            // Counts real builds of the scene. Waiting for the active scene's name would pass at
            // once in the second round, when Mini is already active.
            built++;
            var ui = new GameObject("UI");
            new GameObject("Screen").transform.SetParent(ui.transform, false);
        }));
        for (int i = 0; i < 2; i++)
        {
            fader.MiniLoadScene("Mini", 0.5f);
            Assert.Equal(1f, fader.fadeColor.r);
            Assert.True(Host.StepUntil(() => built == i + 1, 2));
            Host.Step();
            Assert.True(Host.StepUntil(() => !fader.isFading, 2));
            Assert.Equal(0f, fader.fadeColor.r);
        }
        // Two loads must give two lines. A handler subscribed again on each load would write 1 + 2
        // = 3.
        Assert.Equal(2, Logged.Entries.Count(e => e.Message.StartsWith("OnSceneLoaded: Mini", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_image_fade_out_calls_its_subscribers_once_after_the_alpha_reached_0()
    {
        var fader = Fader("Select");
        var image = new GameObject("img").AddComponent<Image>();
        int calls = 0;
        // Starts at -1 so that a callback that never ran cannot pass for an alpha of 0.
        float alphaAtCall = -1;
        fader.CompleteFadeOutHandler += () => { calls++; alphaAtCall = image.color.a; };
        fader.FadeOutImage(image, 0.5f);
        Host.StepSeconds(1);
        Assert.Equal(1, calls);
        Assert.Equal(0f, alphaAtCall);
        Assert.False(fader.isFading);
    }
}
