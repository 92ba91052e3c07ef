/*
 * Follows the start-up splash through scenes built in code. A helper loads a scene with an
 * AdManager, with or without the UI parent and a ready AppInit, and the tests then step frames and
 * look the splash up by its object name. In "ServerCheck" the manager attaches the splash under
 * "UI" and makes itself persistent; the fade starts only when start-up is complete, the web view's
 * time-out included.
 */
using NightFair.Engine;
using NightFair.Game.Services;

namespace NightFair.Game.Tests.Services;

/// <summary>The start-up splash: placed in "ServerCheck", faded out once start-up is complete.</summary>
public class SplashTests : ServicesFixture
{
    /// <summary>
    /// The scene name decides whether a splash is wanted. With ui false the "UI Root" parent is
    /// left out; a null sceneAppInitComplete adds no AppInit at all, which differs from adding one
    /// that is not complete.
    /// </summary>
    AdManager LoadWithManager(string scene, bool ui = true, bool? sceneAppInitComplete = true)
    {
        AdManager? manager = null;
        LoadScene(scene, s =>
        {
            if (ui)
            {
                var root = new GameObject("UI Root");
                new GameObject("UI").transform.SetParent(root.transform, false);
            }
            var go = new GameObject("AdManager");
            manager = go.AddComponent<AdManager>();
            if (sceneAppInitComplete is bool complete) go.AddComponent<AppInit>().isComplete = complete;
        });
        return manager!;
    }

    GameObject? Splash() => Host.Runtime.AllObjects(true).FirstOrDefault(g => g.name == "AppInitBg(Clone)");

    [Fact]
    public void Complete_start_up_fades_the_splash_after_the_web_view_time_out_by_003_a_frame_and_destroys_it_34_frames_later()
    {
        var manager = LoadWithManager("ServerCheck");
        var splash = Splash();
        Assert.NotNull(splash);
        Assert.Equal("UI", splash.transform.parent!.gameObject.name);
        Assert.True(Logged.Contains("AppInitBg を貼り付け"));
        Assert.True(manager.gameObject.scene!.IsPersistent);
        var picture = splash.GetComponent<SplashPicture>()!;
        Assert.Equal(1f, picture.color.a);

        // -1 means that the time-out has not been seen yet. Until it is noted the loop insists
        // that there is no fade, and the 10 s limit keeps a fade that never starts from looping
        // forever.
        double timedOutAt = -1;
        while (splash.GetComponent<SplashFade>() is null)
        {
            Host.Step();
            if (manager.isWebviewComplete && timedOutAt < 0) timedOutAt = Time.time;
            if (timedOutAt < 0) Assert.Null(splash.GetComponent<SplashFade>());
            Assert.True(Time.time < 10, "the splash never began to fade");
        }
        // The fade begins at the first 1 s poll after the 3 s time-out, not before it.
        Assert.True(timedOutAt >= 3 - 1e-3);
        Assert.InRange(Time.time - timedOutAt, 0, 1 + 1e-3);

        Host.Step();
        // The first frame of the fade still shows the full picture, and the second takes off the
        // first 0.03.
        Assert.Equal(1f, picture.color.a, 5);
        Host.Step();
        Assert.Equal(0.97f, picture.color.a, 5);
        // 1 + 1 + 31 makes 33 steps with the splash still alive; the next one, the 34th, destroys
        // it. The object used as a condition turns false on destruction although the reference is
        // not null.
        Host.Step(31);
        Assert.True(splash);
        Host.Step();
        Assert.False(splash);
    }

    [Fact]
    public void Without_an_AppInit_from_the_scene_the_splash_stays()
    {
        var manager = LoadWithManager("ServerCheck", sceneAppInitComplete: null);
        // Ten seconds is well past the 3 s time-out and the polls after it, so the missing fade is
        // due to AppInit staying incomplete.
        Host.StepSeconds(10);

        var init = manager.GetComponent<AppInit>();
        Assert.NotNull(init);
        Assert.False(init.isComplete);
        var splash = Splash();
        Assert.NotNull(splash);
        Assert.Null(splash.GetComponent<SplashFade>());
    }

    [Fact]
    public void In_another_scene_there_is_no_splash_and_the_manager_stays_a_scene_object()
    {
        var manager = LoadWithManager("Title");
        Host.StepSeconds(5);
        Assert.Null(Splash());
        Assert.False(manager.gameObject.scene!.IsPersistent);
    }

    /// <summary>
    /// Attaching the splash comes before the manager is made persistent, so a missing parent logs
    /// an error and leaves the manager an ordinary scene object.
    /// </summary>
    [Fact]
    public void Without_UI_Root_the_set_up_ends_before_the_manager_is_kept()
    {
        var manager = LoadWithManager("ServerCheck", ui: false);
        Assert.Null(Splash());
        Assert.False(manager.gameObject.scene!.IsPersistent);
        Assert.True(Logged.Contains("UI Root", LogLevel.Error));
    }

    [Fact]
    public void A_second_manager_removes_its_own_object()
    {
        var first = LoadWithManager("ServerCheck");
        var second = new GameObject("AdManager 2").AddComponent<AdManager>();
        // The second object is gone after one frame, while Instance and the single splash still
        // belong to the first manager.
        Host.Step();
        Assert.False(second.gameObject);
        Assert.Same(first, AdManager.Instance);
        Assert.Single(Host.Runtime.AllObjects(true), g => g.name == "AppInitBg(Clone)");
    }
}
