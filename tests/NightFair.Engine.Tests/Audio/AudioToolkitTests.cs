/*
 * Drives the static AudioToolkit as a game would, by sound name, and checks the outcome on the
 * voices of the recording backend. A sound's volume is its table level times its category's level
 * times any running fade, and most expected numbers are that product at a chosen moment. Time
 * moves only when the host is stepped, so each fade or clip end is reached by stepping an exact
 * amount. The later tests cover WAV headers, sounds that can't be played, the life of the
 * controller object and allocation in a steady frame.
 */
using System.Globalization;
using NightFair.Engine;
using NightFair.Engine.Backends;

namespace NightFair.Engine.Tests.Audio;

public class AudioToolkitTests : AudioTestBase
{
    /// <summary>
    /// Each sample is "seconds:volume" (the voice's volume that long after the action) or
    /// "seconds:stopped" / "seconds:paused".
    /// </summary>
    [Theory]
    [InlineData("stop event", 2f, "0:1", "0.5:0.75", "1:0.5", "1.5:0.25", "1.95:0.025", "2:stopped")]
    [InlineData("stop music", 1f, "0.25:0.75", "0.5:0.5", "1:stopped")]
    [InlineData("stop all", 0.5f, "0.25:0.5", "0.5:stopped")]
    [InlineData("stop at once", 0f, "0:stopped")]
    [InlineData("pause all", 1f, "0.5:0.5", "0.9:0.1", "1:paused", "3:paused")]
    [InlineData("pause at once", 0f, "0:paused")]
    [InlineData("resume", 2f, "0:0", "1:0.5", "2:1", "4:1")]
    [InlineData("resume at once", 0f, "0:1", "1:1")]
    [InlineData("resume mid pause fade", 1f, "0:0.5", "0.5:0.75", "1:1", "2:1")]
    public void Fades_run_in_a_straight_line_on_the_clock(string action, float fade, params string[] samples)
    {
        var bgm = AudioToolkit.PlayMusic("bgm");
        Assert.True(bgm.IsValid);
        Host.Step();
        switch (action)
        {
            case "stop event": AudioToolkit.StopEvent("bgm", fade); break;
            case "stop music": AudioToolkit.StopMusic(fade); break;
            case "stop all": case "stop at once": AudioToolkit.StopAll(fade); break;
            case "pause all": case "pause at once": AudioToolkit.PauseAll(fade); break;
            case "resume": case "resume at once":
                // The pause is at once, so the resume starts from silence: with a fade of 2 s the
                // volume is 0 at the start, 0.5 after 1 s and 1 after 2 s.
                AudioToolkit.PauseAll();
                Host.StepSeconds(1);
                AudioToolkit.ResumeAll(fade);
                break;
            case "resume mid pause fade":
                // Halfway through a 1 s pause fade the volume is 0.5. The resume has to climb from
                // there and not jump to 0 or 1, so 0.5 s into its own 1 s fade the volume is 0.75.
                AudioToolkit.PauseAll(1f);
                Host.StepSeconds(0.5); // half way down
                AudioToolkit.ResumeAll(fade);
                break;
        }
        // Searched among all voices, since "stop at once" has already stopped this one.
        var voice = Backend.Voices.Single(v => v.Clip == "bgm");
        double start = Now;
        foreach (var s in samples)
        {
            var parts = s.Split(':');
            // Sample times count from the action, not from the sample before. StepTo only goes
            // forward, so the samples must be listed in rising order.
            StepTo(start, double.Parse(parts[0], CultureInfo.InvariantCulture));
            switch (parts[1])
            {
                case "stopped": Assert.True(voice.Stopped, $"{s}: still live"); break;
                case "paused": Assert.True(voice.Paused && !voice.Stopped, $"{s}: not paused"); break;
                default:
                    Assert.False(voice.Stopped || voice.Paused, $"{s}: stopped or paused");
                    // For a stop the expected value is 1 - elapsed / fade: 1.95 s into a 2 s fade
                    // leaves 0.025. The invariant culture keeps "0.5" readable on machines that
                    // write a decimal comma.
                    Assert.Equal(float.Parse(parts[1], CultureInfo.InvariantCulture), voice.Volume, 3);
                    break;
            }
        }
    }

    [Fact]
    public void A_fade_keeps_the_sound_and_category_levels()
    {
        AudioToolkit.SetCategoryVolume("StBGM", 0.5f);
        AudioToolkit.Play("bgm_insects"); // level 0.8 in the table
        Host.Step();
        var v = Backend.Single("bgm_insects");
        // 0.8 from the table times 0.5 for the category.
        Assert.Equal(0.4f, v.Volume, 3);
        AudioToolkit.StopEvent("bgm_insects", 2f);
        double start = Now;
        StepTo(start, 1);
        // Halfway through the 2 s fade the 0.4 is halved. A fade that started from full volume
        // would give 0.5 here.
        Assert.Equal(0.2f, v.Volume, 3);
    }

    [Fact]
    public void Category_volume_applies_at_once_to_the_sounds_of_that_category_only()
    {
        AudioToolkit.PlayMusic("bgm");
        AudioToolkit.Play("bgm_insects");
        AudioToolkit.Play("juuu");
        Host.Step();

        AudioToolkit.SetCategoryVolume("StBGM", 0.4f);
        Assert.Equal(0.32f, Backend.Single("bgm_insects").Volume, 3); // 0.8 x 0.4, before any frame
        Assert.Equal(1f, Backend.Single("bgm").Volume, 3);
        Assert.Equal(1f, Backend.Single("juuu").Volume, 3);
        Assert.Equal(0.4f, AudioToolkit.GetCategoryVolume("StBGM"));

        // More frames must not multiply the category level in a second time.
        Host.Step(5);
        Assert.Equal(0.32f, Backend.Single("bgm_insects").Volume, 3);

        // A sound started later starts at its category's level; levels stay within 0 and 1.
        AudioToolkit.StopEvent("bgm_insects");
        AudioToolkit.Play("bgm_insects");
        Assert.Equal(0.32f, Backend.Single("bgm_insects").Volume, 3);
        // 1.7 is held to 1, which leaves the table's 0.8, and -1 below is held to 0. A category
        // that was never set reads as 1.
        AudioToolkit.SetCategoryVolume("StBGM", 1.7f);
        Assert.Equal(0.8f, Backend.Single("bgm_insects").Volume, 3);
        AudioToolkit.SetCategoryVolume("StBGM", -1f);
        Assert.Equal(0f, Backend.Single("bgm_insects").Volume, 3);
        Assert.Equal(1f, AudioToolkit.GetCategoryVolume("never set"));
    }

    [Fact]
    public void Pause_all_holds_every_sound_where_it_is_and_resume_all_lets_it_go_on()
    {
        AudioToolkit.PlayMusic("bgm");
        AudioToolkit.Play("up"); // 0.5 s
        Host.StepSeconds(0.25);
        AudioToolkit.PauseAll();
        var up = Backend.Single("up");
        Assert.True(up.Paused);
        Assert.True(Backend.Single("bgm").Paused);
        Assert.True(AudioToolkit.IsPlaying("up")); // held, not gone
        // The position is noted at the pause and compared 2 s later, which is four times the
        // clip's length; a sound that ran on unseen would have ended by then.
        float heldAt = Backend.GetTime(up.Id);

        Host.StepSeconds(2);
        Assert.Equal(heldAt, Backend.GetTime(up.Id), 3);
        Assert.False(up.Stopped);

        // Pausing twice changes nothing; a sound started meanwhile plays.
        AudioToolkit.PauseAll();
        AudioToolkit.Play("get");
        Assert.False(Backend.Single("get").Paused);

        AudioToolkit.ResumeAll();
        Assert.False(up.Paused);
        Assert.False(Backend.Single("bgm").Paused);
        Host.StepSeconds(0.2);
        Assert.True(AudioToolkit.IsPlaying("up"));
        Host.StepSeconds(0.1); // 0.25 before the pause + 0.3 after: past its 0.5 s
        Assert.False(AudioToolkit.IsPlaying("up"));
        Assert.True(up.Stopped);
        Assert.True(AudioToolkit.IsPlaying("bgm"));
    }

    [Fact]
    public void Is_playing_ends_with_a_clip_that_does_not_loop_and_not_with_one_that_does()
    {
        var up = AudioToolkit.Play("up");
        AudioToolkit.Play("juuu"); // loops
        Host.StepSeconds(0.45);
        Assert.True(AudioToolkit.IsPlaying("up"));
        Assert.True(AudioToolkit.IsPlaying(up));
        // This lands on 0.5 s exactly, and a clip that has reached its full length already counts
        // as ended, both by name and by handle.
        Host.StepSeconds(0.05);
        Assert.False(AudioToolkit.IsPlaying("up"));
        Assert.False(AudioToolkit.IsPlaying(up));
        Assert.True(Backend.Voices.Single(v => v.Clip == "up").Stopped); // its voice is given back

        Host.StepSeconds(5);
        Assert.True(AudioToolkit.IsPlaying("juuu"));

        // On the way out it no longer counts, so the same sound can be started again.
        AudioToolkit.StopEvent("juuu", 1f);
        Assert.False(AudioToolkit.IsPlaying("juuu"));
        AudioToolkit.Play("juuu");
        Assert.True(AudioToolkit.IsPlaying("juuu"));
        // One voice is still fading out and the other is the new one. The stop neither blocks the
        // new sound nor gets cut by it.
        Assert.Equal(2, Backend.LiveVoices("juuu").Count());
        Assert.False(AudioToolkit.IsPlaying("never played"));
    }

    [Fact]
    public void Finished_sounds_give_their_sources_back()
    {
        // Each 0.25 s clip is over within the 0.3 s step, so the next Play can use the same
        // source. Five plays therefore leave one AudioSource on the controller, where sources that
        // were never given back would pile up.
        for (int i = 0; i < 5; i++)
        {
            AudioToolkit.Play("get");
            Host.StepSeconds(0.3);
        }
        var controller = AudioToolkit.Controller!;
        Assert.Single(controller.GetComponents<AudioSource>());
        Assert.Equal(5, Backend.CountOf("Play"));
    }

    [Fact]
    public void Several_sounds_of_one_name_play_together_and_stop_together()
    {
        AudioToolkit.Play("up");
        AudioToolkit.Play("up");
        var third = AudioToolkit.Play("up");
        Assert.Equal(3, Backend.LiveVoices("up").Count());
        // Stopping by handle ends just that one voice, while stopping by name ends the two that
        // are left.
        AudioToolkit.Stop(third);
        Assert.Equal(2, Backend.LiveVoices("up").Count());
        AudioToolkit.StopEvent("up");
        Assert.Empty(Backend.LiveVoices("up"));
    }

    [Fact]
    public void Music_is_one_at_a_time_and_the_same_music_goes_on()
    {
        var first = AudioToolkit.PlayMusic("bgm");
        Host.StepSeconds(1);
        var again = AudioToolkit.PlayMusic("bgm");
        // Asking for the music that is already playing returns the handle of the running sound and
        // starts no second voice.
        Assert.Equal(first, again);
        Assert.Single(Backend.Voices, v => v.Clip == "bgm");

        AudioToolkit.PlayMusic("bgm_sad");
        Assert.True(Backend.Voices.Single(v => v.Clip == "bgm").Stopped); // cut at once
        Assert.Equal(0.5f, Backend.Single("bgm_sad").Volume, 3);

        // New music during a fade-out: the old one fades on beside it; "stop at once" cuts both.
        AudioToolkit.StopMusic(2f);
        AudioToolkit.PlayMusic("bgm");
        Host.StepSeconds(1);
        // The table level of 0.5 is halved after 1 s of the 2 s fade, while the new music beside
        // it stands at its full level of 1.
        Assert.Equal(0.25f, Backend.Single("bgm_sad").Volume, 3);
        Assert.Equal(1f, Backend.Single("bgm").Volume, 3);
        AudioToolkit.StopMusic();
        Assert.Empty(Backend.LiveVoices("bgm_sad"));
        Assert.Empty(Backend.LiveVoices("bgm"));

        // Music and effects are stopped apart.
        AudioToolkit.PlayMusic("bgm");
        AudioToolkit.Play("bgm_insects");
        AudioToolkit.StopMusic();
        // "bgm_insects" comes from the "bgm" bundle but was started with Play, so StopMusic leaves
        // it alone.
        Assert.Single(Backend.LiveVoices("bgm_insects"));
    }

    [Fact]
    public void A_second_stop_with_a_longer_fade_does_not_slow_the_first()
    {
        AudioToolkit.PlayMusic("bgm");
        AudioToolkit.StopMusic(1f);
        Host.StepSeconds(0.5);
        // The first fade has 0.5 s left at this point. If the 3 s of the second stop replaced it,
        // the music would still be heard after the next step.
        AudioToolkit.StopMusic(3f);
        Host.StepSeconds(0.5);
        Assert.Empty(Backend.LiveVoices("bgm"));
    }

    [Theory]
    [InlineData(8000, 1, 16, 4000, 0.5f)]
    [InlineData(44100, 2, 16, 88200, 2f)]
    [InlineData(22050, 1, 8, 11025, 0.5f)]
    [InlineData(48000, 2, 24, 12000, 0.25f)]
    [InlineData(44100, 1, 64, 4410, 0.1f)]
    public void Clip_length_comes_from_the_header(int rate, int channels, int bits, int frames, float seconds)
    {
        // The extra chunk puts the data at another offset, so the reader has to walk the chunks
        // and can't count on the data starting at byte 44.
        var wav = TestWav.Make(frames / (double)rate, rate, channels, bits, extraChunk: true);
        var clip = AudioClip.FromWav("x", wav)!;
        Assert.Equal(seconds, clip.length, 4);
        // Samples are counted per channel: 88200 frames of stereo are reported as 88200, not
        // 176400.
        Assert.Equal(frames, clip.samples);
        Assert.Equal(rate, clip.frequency);
        Assert.Equal(channels, clip.channels);
    }

    [Fact]
    public void A_cut_short_data_chunk_is_as_long_as_what_is_there()
    {
        // One second at 8000 Hz and 16 bits is 16000 bytes of data, and the header goes on
        // claiming them. With 8000 bytes left the length must come from what is there: 4000
        // samples, or 0.5 s.
        var wav = TestWav.Make(1.0);
        var clip = AudioClip.FromWav("cut", wav[..(44 + 8000)])!; // half of the samples
        Assert.Equal(0.5f, clip.length, 4);
    }

    [Fact]
    public void The_toolkit_tells_the_clip_length_of_a_sound_it_started()
    {
        var h = AudioToolkit.Play("up");
        Assert.Equal(0.5f, h.ClipLength, 4);
        Host.StepSeconds(1);
        Assert.Equal(0.5f, h.ClipLength, 4); // still known after the end
        Assert.Equal(4f, AudioToolkit.GetClipLength("bgm"), 4);
        Assert.Equal(0f, AudioToolkit.GetClipLength("nothing"));
        // An unknown sound still gives back a handle that can be asked, and its length is 0.
        Assert.Equal(0f, AudioToolkit.Play("nothing").ClipLength);
    }

    /// <summary>
    /// Each row holds a reason, the sound name to play and the clip's bytes. Null bytes mean that
    /// the shared table and clips are used as they are; otherwise the bytes become the sound
    /// "broken". Cutting at 36 bytes ends the file just before its data chunk, since the RIFF
    /// header takes 12 bytes and the format chunk 24.
    /// </summary>
    public static TheoryData<string, string, byte[]?> BadSounds => new()
    {
        { "unknown name", "nothing", null },
        { "clip missing from its bundle", "ghost", null },
        { "not a WAV", "broken", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 } },
        { "empty file", "broken", Array.Empty<byte>() },
        { "no data chunk", "broken", TestWav.Make(0.1)[..36] },
        { "compressed samples", "broken", TestWav.Make(0.1, format: 2) },
    };

    [Theory]
    [MemberData(nameof(BadSounds))]
    public void A_missing_or_broken_clip_is_logged_and_silent(string why, string name, byte[]? data)
    {
        if (data is not null)
        {
            Clips.Add("se", "broken", data);
            Table.Add(new SoundEntry("broken", "broken", "se", "SE", 1f, false));
        }
        // Cleared after the setup so that only messages from the two plays and the step below are
        // counted.
        Host.LogCapture.Clear();
        var h = AudioToolkit.Play(name);
        var again = AudioToolkit.Play(name);
        Host.Step();

        Assert.False(h.IsValid, why);
        Assert.False(again.IsValid, why);
        Assert.Equal(0, Backend.CountOf("Play"));
        Assert.False(AudioToolkit.IsPlaying(name));
        var errors = Host.LogCapture.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Single(errors); // once, not at every try
        Assert.Contains("audio:", errors[0].Message);
    }

    [Fact]
    public void Calls_without_a_controller_do_nothing_and_playing_makes_one()
    {
        // The base class sets a library but makes no controller, so this state is what a game has
        // before its first sound.
        Assert.False(AudioToolkit.IsPresent);
        AudioToolkit.StopAll(1f);
        AudioToolkit.PauseAll();
        AudioToolkit.ResumeAll(1f);
        AudioToolkit.StopMusic(1f);
        // The level is kept although there is no controller yet to apply it to.
        AudioToolkit.SetCategoryVolume("SE", 0.5f);
        Assert.False(AudioToolkit.IsPlaying("up"));
        Assert.False(AudioToolkit.IsPresent);

        AudioToolkit.Play("up");
        Assert.True(AudioToolkit.IsPresent);
        var go = GameObject.Find(AudioToolkit.ControllerName);
        Assert.NotNull(go);
        Assert.Same(AudioToolkit.Controller, go!.GetComponent<AudioController>());
        Assert.Equal(0.5f, Backend.Single("up").Volume, 3); // the category level set before
    }

    [Fact]
    public void The_controller_outlives_scene_loads_but_its_sounds_end_with_its_object()
    {
        Host.AddScenes(new CodeSceneSource().Add("A", _ => new GameObject("a")).Add("B", _ => new GameObject("b")));
        Host.Load("A");
        AudioToolkit.PlayMusic("bgm");
        Host.Load("B");
        Assert.True(AudioToolkit.IsPlaying("bgm"));

        // Sounds live on the controller's object, so destroying it has to silence them. The step
        // lets the destruction take place before the checks.
        EngineObject.Destroy(GameObject.Find(AudioToolkit.ControllerName));
        Host.Step();
        Assert.False(AudioToolkit.IsPresent);
        Assert.Empty(Backend.LiveVoices("bgm"));

        AudioToolkit.PlayMusic("bgm"); // a fresh controller
        Assert.True(AudioToolkit.IsPlaying("bgm"));
    }

    [Fact]
    public void A_second_controller_removes_its_own_object()
    {
        var first = AudioToolkit.RequireController();
        var other = new GameObject("Another");
        other.AddComponent<AudioController>();
        // The newcomer goes together with its whole object, and the controller that was there
        // first stays the one in use.
        Host.Step();
        Assert.True(other.IsDestroyed);
        Assert.Same(first, AudioToolkit.Controller);
    }

    [Fact]
    public void A_sound_missing_from_the_table_plays_its_bundle_clip_with_defaults()
    {
        // Added to the bundle only, not to the table. The name alone finds the clip, which then
        // plays at volume 1 without looping, and a message is logged.
        Clips.Add("se", "tap", TestWav.Make(0.1));
        var h = AudioToolkit.Play("tap");
        Assert.True(h.IsValid);
        Assert.Contains("not in the sound table", string.Join("\n", Host.LogCapture.Messages));
        var v = Backend.Single("tap");
        Assert.False(v.Loop);
        Assert.Equal(1f, v.Volume);
    }

    [Fact]
    public void Nothing_allocates_in_the_audio_step_of_a_steady_frame()
    {
        AudioEngine.Install(new NullAudioBackend()); // the recorder's own list grows by design
        AudioToolkit.PlayMusic("bgm");
        AudioToolkit.Play("juuu");
        // So long a fade is still running through all the frames measured, which puts the fading
        // of a sound under the check as well as plain playing.
        AudioToolkit.StopEvent("juuu", 100f);
        // Ten frames first, so that what is allocated just once at the start falls outside the
        // measurement.
        Host.Step(10);
        var system = Host.Runtime.GetSystem<AudioSystem>()!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The phase is called directly, which keeps the rest of the frame out of the count. The
        // counter covers this thread alone, so tests running on others don't disturb it.
        for (int i = 0; i < 100; i++) system.OnPhase(FramePhase.PostLateUpdate);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }
}
