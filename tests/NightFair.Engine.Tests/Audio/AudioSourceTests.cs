/*
 * Exercises AudioSource against a recording backend that keeps a state object for each voice
 * started. MakeSource puts a source on a new object, the test changes the source or steps the
 * host's clock, and the checks read either the source or the voice it started. Clip lengths come
 * from the base class, so the step times are chosen against them: "up" is 0.5 s and "juuu" is 1 s.
 * The time checks hold only while those lengths stay as they are.
 */
using NightFair.Engine;
using NightFair.Engine.Backends;

namespace NightFair.Engine.Tests.Audio;

public class AudioSourceTests : AudioTestBase
{
    /// <summary>
    /// Picks the bundle from the clip name: "bgm" comes from the bundle of that name, and any other
    /// name is looked for in "se". A test that wants "bgm_sad" needs another way to get it.
    /// </summary>
    AudioSource MakeSource(string clip = "up", bool loop = false)
    {
        var go = new GameObject("Speaker");
        var s = go.AddComponent<AudioSource>();
        s.clip = AudioToolkit.Library.GetClip(clip == "bgm" ? "bgm" : "se", clip);
        s.loop = loop;
        return s;
    }

    [Fact]
    public void Settings_apply_live_to_the_sound_that_plays()
    {
        var s = MakeSource("juuu");
        s.volume = 0.7f;
        s.pitch = 1.5f;
        s.Play();
        // The voice is fetched once and read again after each change, which shows that the
        // settings reach the sound already playing and don't wait for another Play.
        var v = Backend.Single("juuu");
        Assert.Equal((0.7f, 1.5f, false), (v.Volume, v.Pitch, v.Loop));

        s.volume = 0.3f;
        s.pitch = 2f;
        s.loop = true;
        Assert.Equal((0.3f, 2f, true), (v.Volume, v.Pitch, v.Loop));

        s.mute = true;
        Assert.Equal(0f, v.Volume);
        s.volume = 0.9f; // stays silent while muted
        Assert.Equal(0f, v.Volume);
        s.mute = false;
        Assert.Equal(0.9f, v.Volume);

        // Out-of-range values are clamped, not refused: 4 reads back as 1 for volume, and -1 reads
        // back as 0 for pitch.
        s.volume = 4f;
        s.pitch = -1f;
        Assert.Equal((1f, 0f), (s.volume, s.pitch));
    }

    [Fact]
    public void Play_starts_over_and_a_new_clip_ends_the_old_sound()
    {
        var s = MakeSource("up");
        s.Play();
        Host.StepSeconds(0.25);
        s.Play();
        // Voices keeps the stopped ones too, in the order they were started, so index 0 is the
        // first Play and index 1 the restart.
        Assert.Equal(2, Backend.Voices.Count);
        Assert.True(Backend.Voices[0].Stopped);
        Assert.Equal(0f, s.time, 3);

        s.clip = AudioToolkit.Library.GetClip("se", "get");
        Assert.True(Backend.Voices[1].Stopped);
        Assert.False(s.isPlaying);
        s.Play();
        Assert.Equal("get", Backend.Voices[2].Clip);
    }

    [Fact]
    public void Pause_holds_the_sound_and_a_paused_source_does_not_count_as_playing()
    {
        var s = MakeSource("up");
        s.Play();
        Host.StepSeconds(0.2);
        s.Pause();
        Assert.False(s.isPlaying);
        // The clock runs on for 1 s but the position stays at 0.2 s. The 0.3 s stepped after
        // UnPause then brings the 0.5 s clip exactly to its end.
        Host.StepSeconds(1);
        Assert.Equal(0.2f, s.time, 3);
        s.UnPause();
        Assert.True(s.isPlaying);
        Host.StepSeconds(0.3);
        Assert.False(s.isPlaying);

        // Pause and UnPause without a sound do nothing.
        s.Pause();
        s.UnPause();
        // The counts are still those of the one real pause and resume above, so the two calls on
        // the ended sound never reached the backend.
        Assert.Equal(1, Backend.CountOf("Pause"));
        Assert.Equal(1, Backend.CountOf("Resume"));
    }

    [Fact]
    public void Pitch_speeds_the_clip_up_and_zero_holds_it()
    {
        var s = MakeSource("juuu"); // 1 s
        s.pitch = 2f;
        s.Play();
        // 0.25 s at pitch 2 plays 0.5 s of the clip. Pitch 0 then holds that position for 2 s
        // while the source still counts as playing, and 0.5 s at pitch 1 plays the rest.
        Host.StepSeconds(0.25);
        Assert.Equal(0.5f, s.time, 3);
        s.pitch = 0f;
        Host.StepSeconds(2);
        Assert.True(s.isPlaying);
        Assert.Equal(0.5f, s.time, 3);
        s.pitch = 1f;
        Host.StepSeconds(0.5);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_looping_source_plays_on_and_stops_when_loop_is_switched_off()
    {
        var s = MakeSource("up", loop: true);
        s.Play();
        Host.StepSeconds(1.6); // three passes and a bit
        Assert.True(s.isPlaying);
        // 1.6 s is three passes of 0.5 s plus 0.1 s, and the time reported is the place within the
        // current pass, not the total.
        Assert.Equal(0.1f, s.time, 2);
        s.loop = false; // the pass under way plays out
        // The pass stands at 0.1 s, so 0.35 s brings it to 0.45 s, still short of the end. The
        // next 0.1 s carries it past 0.5 s.
        Host.StepSeconds(0.35);
        Assert.True(s.isPlaying);
        Host.StepSeconds(0.1);
        Assert.False(s.isPlaying);
    }

    [Theory]
    [InlineData("disable component")]
    [InlineData("deactivate object")]
    [InlineData("destroy object")]
    [InlineData("stop")]
    public void The_sound_ends_with_its_source(string how)
    {
        var s = MakeSource("juuu", loop: true);
        s.Play();
        switch (how)
        {
            case "disable component": s.enabled = false; break;
            case "deactivate object": s.gameObject.SetActive(false); break;
            // This case steps a frame after Destroy before the checks; the other three are checked
            // with no step between.
            case "destroy object": EngineObject.Destroy(s.gameObject); Host.Step(); break;
            case "stop": s.Stop(); break;
        }
        // The voice has stopped by now, so it is looked up among all that were started and not
        // just the live ones.
        Assert.True(Backend.Single_("juuu").Stopped);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_copy_of_a_playing_source_has_no_sound_of_its_own_until_played()
    {
        var s = MakeSource("juuu", loop: true);
        s.Play();
        var copy = EngineObject.Instantiate(s.gameObject).GetComponent<AudioSource>()!;
        Assert.False(copy.isPlaying);
        // Stopping the copy must leave the first source alone, which would fail if both held the
        // same voice.
        copy.Stop();
        Assert.True(s.isPlaying);
        copy.Play();
        Assert.Equal(2, Backend.LiveVoices("juuu").Count());
    }

    [Fact]
    public void A_disabled_source_does_not_play()
    {
        var s = MakeSource();
        s.enabled = false;
        s.Play();
        Assert.Equal(0, Backend.CountOf("Play"));
        Assert.True(Host.LogCapture.Contains("disabled audio source", LogLevel.Warning));
    }

    [Fact]
    public void A_source_without_a_clip_plays_nothing()
    {
        var go = new GameObject("Empty");
        var s = go.AddComponent<AudioSource>();
        s.Play();
        Assert.False(s.isPlaying);
        Assert.Equal(0, Backend.CountOf("Play"));
    }

    [Fact]
    public void After_the_device_changes_clips_load_again_and_old_sounds_are_gone()
    {
        var s = MakeSource("juuu", loop: true);
        s.Play();
        var next = new RecordingAudioBackend();
        AudioEngine.Install(next);
        Assert.False(s.isPlaying);
        s.Play();
        Assert.True(s.isPlaying);
        // The new backend counts only its own calls, so 1 means that the clip was loaded again for
        // it, although the old backend already had it.
        Assert.Equal(1, next.CountOf("LoadClip"));
        Assert.Single(next.LiveVoices("juuu"));
    }
}

/// <summary>
/// Single throws when nothing matches and also when more than one voice does, so a test may use
/// this only for a clip it has started exactly once.
/// </summary>
static class RecordingExtensions
{
    /// <summary>The only voice ever started of a clip, live or not.</summary>
    public static RecordingAudioBackend.VoiceState Single_(this RecordingAudioBackend b, string clip) =>
        b.Voices.Single(v => v.Clip == clip);
}
