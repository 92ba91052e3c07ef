/*
 * Checks how sound behaves across scene changes: an ambience loop ends with the scene that started
 * it but outlives the unloading of an additive scene, and music and effects still work after a
 * scene that destroys the audio controller. Small behaviours play the part of each scene's script,
 * and the constructor registers them under scene names in the fixture's host. The sound library is
 * static, so it is set before a scene loads and its Start asks for a clip by name. Each test loads
 * scenes, steps the host and then asks the toolkit, the player or the backend what is sounding.
 */
using System.Collections;
using NightFair.Engine;
using NightFair.Engine.Testing;
using NightFair.Game;

namespace NightFair.Game.Tests.Sound;

/// <summary>Starts the title's music and, beside it, the ambience loop, as the title and stage scenes do.</summary>
public class AmbienceStarter : Behaviour
{
    protected internal override void Start()
    {
        AudioToolkit.PlayMusic("bgm");
        AudioToolkit.Play("bgm_insects");
    }
}

/// <summary>Plays the music as soon as its scene starts.</summary>
public class MusicStarter : Behaviour
{
    public string music = "bgm_sad";

    protected internal override void Start() => AudioToolkit.PlayMusic(music);
}

/// <summary>As the result scene does at its end: destroys the audio toolkit's controller object.</summary>
public class ControllerRemover : Behaviour
{
    GameObject? _controller;

    protected internal override void Start() => _controller = GameObject.Find(AudioToolkit.ControllerName);

    protected internal override void OnDestroy()
    {
        // Skips the Destroy when Start found no controller. The log line is written either way, so
        // a test can tell that this handler ran.
        if (_controller) Destroy(_controller);
        Log.Info("OnPostprocessScene");
    }
}

public class SoundSceneChangeTests : IDisposable
{
    readonly SoundFixture _f = new();

    public SoundSceneChangeTests()
    {
        // The names here, in the table below and in the behaviours above must agree, since a sound
        // is looked up by name.
        var clips = new MemoryClipSource()
            .Add("bgm", "bgm", TestWav.Silent(8))
            .Add("bgm", "bgm_sad", TestWav.Silent(8))
            .Add("bgm", "bgm_insects", TestWav.Silent(4));
        var table = new SoundTable()
            .Add(new SoundEntry("bgm", "bgm", "bgm", "BGM", 1f, true))
            .Add(new SoundEntry("bgm_sad", "bgm_sad", "bgm", "BGM", 1f, true))
            .Add(new SoundEntry("bgm_insects", "bgm_insects", "bgm", "BGM", 1f, true));
        AudioToolkit.Library = new AudioLibrary(table, clips);
        _f.Host.AddScenes(new CodeSceneSource()
            .Add("Title", _ => new GameObject("TitleManager").AddComponent<AmbienceStarter>())
            .Add("Select", _ => new GameObject("SelectManager").AddComponent<MusicStarter>())
            .Add("Result", _ => new GameObject("Result").AddComponent<ControllerRemover>())
            .Add("Helper", _ => new GameObject("Helper")));
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Leaving_a_scene_ends_its_ambience_while_a_helper_scene_going_does_not()
    {
        _f.Host.Load("Title");
        _f.Host.Load("Helper", LoadSceneMode.Additive);
        Assert.True(AudioToolkit.IsPlaying("bgm_insects"));

        _f.Host.Runtime.UnloadSceneAsync("Helper");
        _f.Host.Step(2);
        Assert.True(AudioToolkit.IsPlaying("bgm_insects"));
        Assert.True(AudioToolkit.IsPlaying("bgm"));

        // The title leaves with only its music stopped.
        AudioToolkit.StopMusic();
        SceneManager.LoadScene("Select");
        _f.Host.Step(2);
        Assert.False(AudioToolkit.IsPlaying("bgm_insects"));
        // Asks the backend as well as the toolkit: no voice of the loop may be left alive there.
        Assert.Empty(_f.Backend.LiveVoices("bgm_insects"));
        Assert.True(AudioToolkit.IsPlaying("bgm_sad"));
    }

    [Fact]
    public void The_scene_after_the_result_scene_has_music_and_effects()
    {
        _f.Host.Load("Result");
        AudioToolkit.PlayMusic("bgm");
        _f.Host.Step();
        Assert.NotNull(GameObject.Find(AudioToolkit.ControllerName));

        AudioToolkit.StopMusic(2f);
        _f.Host.StepSeconds(2);
        SceneManager.LoadScene("Select");
        _f.Host.Step(2);
        // Shows that the result scene's OnDestroy ran, so the music checked below started after
        // the controller's removal was requested.
        Assert.True(_f.Host.LogCapture.Contains("OnPostprocessScene"));
        Assert.True(AudioToolkit.IsPlaying("bgm_sad"));
        var music = _f.Backend.Single("bgm_sad");
        Assert.False(music.Paused);

        _f.Player.playSE("A", 0);
        _f.Host.Step();
        Assert.Equal(1, _f.Plays("A"));
        Assert.True(_f.Player.seSources[0]!.isPlaying);
    }
}
