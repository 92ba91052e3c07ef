/*
 * Drives an `Ending` component through its whole life in a scene assembled in code. The
 * constructor installs an in-memory preference store and a stub "Title" scene, then the test loads
 * "EndingTest" and calls the component's callbacks by hand in playing order. `PlayerPrefs.Store`
 * is static, so `Dispose` swaps in an empty store and the cleared mark cannot reach a later test.
 */
using NightFair.Engine;
using NightFair.Engine.Testing;
using NightFair.Engine.UI;

namespace NightFair.Game.Tests.MenusAndStory;

/// <summary>The animated ending scene that nothing in the game leads to, in a scene built here.</summary>
public class AnimatedEndingTests : IDisposable
{
    readonly TestHost _host = new();
    readonly MemoryPrefsStore _prefs = new();

    public AnimatedEndingTests()
    {
        PlayerPrefs.Store = _prefs;
        // The home press needs a scene to land in; a lone marker object is enough, as only the
        // active scene's name is checked.
        _host.AddScenes(new CodeSceneSource().Add("Title", _ => new GameObject("TitleMarker")));
    }

    public void Dispose()
    {
        _host.Dispose();
        PlayerPrefs.Store = new MemoryPrefsStore();
    }

    bool In(string scene) => SceneManager.GetActiveScene().name == scene;

    [Fact]
    public void The_animated_ending_marks_the_game_cleared_shows_its_result_and_takes_one_home_press()
    {
        // Filled by the scene builder, so it is usable only after `Load` has run.
        Ending? ending = null;
        _host.AddScenes(new CodeSceneSource().Add("EndingTest", _ =>
        {
            var cam = new GameObject("Camera").AddComponent<Camera>();
            cam.gameObject.AddComponent<StateAnimator>();
            var result = new GameObject("ResultPanel");
            result.AddComponent<BoxCollider2D>();
            result.SetActive(false);
            ending = new GameObject("Ending").AddComponent<Ending>();
            ending.main_camera = cam;
            ending.result = result;
        }));
        _host.Load("EndingTest");
        Assert.Equal("クリア", _prefs.GetString("全Stクリア"));
        Assert.Equal(Ending.LineUrl, ending!.line_url);

        ending.AnimaFinished();
        Assert.True(ending.result!.activeSelf);
        ending.TweenEnd();
        Assert.False(ending.result.GetComponent<Collider2D>()!.enabled);

        ending.OnHome();
        // Pressed again before any step, while the first press is still pending.
        ending.OnHome();
        Assert.True(ending.isbtn);
        Assert.True(_host.StepUntil(() => In("Title"), 3));
    }
}
