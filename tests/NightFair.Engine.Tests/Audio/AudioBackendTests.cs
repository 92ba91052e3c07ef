/*
 * Tests the audio layer without a sound device, from the fallback backend up to the toolkit and
 * down to WAV header parsing. Time comes from the test host's steps or from a local variable used
 * as the clock, so lengths and positions can be checked exactly without waiting. The toolkit's
 * library and the engine's backend are static, so each test installs what it needs and Dispose
 * puts both back.
 */
using NightFair.Desktop.Raylib;
using NightFair.Engine;
using NightFair.Engine.Backends;
using NightFair.Engine.Testing;

namespace NightFair.Engine.Tests.Audio;

public class AudioBackendTests : IDisposable
{
    readonly TestHost _host = new();

    public void Dispose()
    {
        // xUnit runs this after each test; without it the next test would start with this one's
        // sounds and backend.
        AudioToolkit.Library = AudioLibrary.Empty();
        AudioEngine.Shutdown();
        _host.Dispose();
    }

    [Fact]
    public void Without_a_sound_device_the_null_backend_takes_over()
    {
        var b = RaylibAudio.Open(() => false);
        Assert.IsType<NullAudioBackend>(b);
        Assert.True(_host.LogCapture.Contains("no sound device", LogLevel.Warning));

        // A missing native library surfaces as an exception from the probe, and must end in the
        // same fallback as a plain false.
        var missingLibrary = RaylibAudio.Open(() => throw new DllNotFoundException("libraylib"));
        Assert.IsType<NullAudioBackend>(missingLibrary);

        // After a shutdown the engine still has a backend, the silent one, so callers need no null
        // check.
        AudioEngine.Shutdown();
        Assert.IsType<NullAudioBackend>(AudioEngine.Backend);
    }

    [Fact]
    public void The_toolkit_keeps_time_on_the_null_backend()
    {
        AudioEngine.Install(new NullAudioBackend());
        var clips = new MemoryClipSource().Add("se", "up", TestWav.Make(0.5)).Add("bgm", "bgm", TestWav.Make(1.0));
        AudioToolkit.Library = new AudioLibrary(new SoundTable()
            .Add(new SoundEntry("up", "up", "se", "SE", 1f, false))
            .Add(new SoundEntry("bgm", "bgm", "bgm", "BGM", 1f, true)), clips);
        _host.Step();

        var up = AudioToolkit.Play("up");
        AudioToolkit.PlayMusic("bgm");
        Assert.Equal(0.5f, up.ClipLength, 4);
        _host.StepSeconds(0.4);
        Assert.True(AudioToolkit.IsPlaying("up"));
        // 0.4 s and 0.1 s add up to the clip's 0.5 s, so the sound ends exactly here.
        _host.StepSeconds(0.1);
        Assert.False(AudioToolkit.IsPlaying("up"));
        _host.StepSeconds(3);
        Assert.True(AudioToolkit.IsPlaying("bgm"));
        AudioToolkit.StopMusic(0.5f);
        _host.StepSeconds(0.5);
        Assert.False(AudioToolkit.IsPlaying("bgm"));
    }

    [Fact]
    public void Null_backend_voices_follow_the_clock_they_are_given()
    {
        double now = 0;
        var b = new NullAudioBackend(() => now);
        var wav = TestWav.Make(1.0);
        Assert.True(WavInfo.TryParse(wav, out var info, out _));
        int clip = b.LoadClip("c", wav, info);
        int v = b.Play(clip, 1, 1, false);
        now = 0.6;
        Assert.Equal(0.6f, b.GetTime(v), 4);
        b.Pause(v);
        Assert.False(b.IsPlaying(v));
        now = 5;
        b.Resume(v);
        // The voice paused at 0.6 s with 0.4 s left and resumed at 5, so it ends at 5.4; the pause
        // does not count.
        now = 5.39;
        Assert.True(b.IsPlaying(v));
        now = 5.4;
        Assert.False(b.IsPlaying(v));
        Assert.Equal(1f, b.GetTime(v));
        b.SetLoop(v, true); // an ended voice stays ended
        Assert.False(b.IsPlaying(v));

        int loop = b.Play(clip, 1, 1, true);
        // Started at 5.4, the loop has run 2.75 s: two full passes of the 1 s clip and 0.75 s of
        // the third.
        now = 8.15;
        Assert.True(b.IsPlaying(loop));
        Assert.Equal(0.75f, b.GetTime(loop), 3);
        b.UnloadClip(clip);
        Assert.False(b.IsPlaying(loop));
        // Playing an unloaded clip gives voice 0 rather than an exception.
        Assert.Equal(0, b.Play(clip, 1, 1, false));
    }

    [Fact]
    public void The_recording_backend_notes_each_command_with_its_time()
    {
        var rec = new RecordingAudioBackend();
        AudioEngine.Install(rec);
        _host.Step();
        var go = new GameObject("S");
        var s = go.AddComponent<AudioSource>();
        s.clip = AudioClip.FromWav("tick", TestWav.Make(1.0));
        s.Play();
        _host.StepSeconds(0.5);
        s.volume = 0.5f;
        s.Stop();
        Assert.Equal(new[] { "LoadClip", "Play", "SetVolume", "Stop" }, rec.Calls.Select(c => c.Op));
        // Entry 1 is Play and entry 2 SetVolume, so their times differ by the half second stepped
        // between them.
        Assert.Equal(rec.Calls[1].Time + 0.5, rec.Calls[2].Time, 6);
        Assert.All(rec.Calls, c => Assert.Equal("tick", c.Clip));
        Assert.Equal(0.5f, rec.Calls[2].Value);
    }

    [Theory]
    [InlineData("RIFX....WAVE", "not a RIFF/WAVE file")]
    [InlineData("RIFF\0\0\0\0WAVEdata\0\0\0\0", "data before the format chunk")]
    [InlineData("RIFF\0\0\0\0WAVEjunk\u0002\0\0\0ab", "no format chunk")]
    public void Headers_that_are_not_playable_say_why(string header, string reason)
    {
        // Each character becomes one byte, so the escapes in the cases above spell out the
        // four-byte chunk sizes.
        var bytes = header.Select(c => (byte)c).ToArray();
        Assert.False(WavInfo.TryParse(bytes, out _, out var error));
        Assert.Equal(reason, error);
    }
}
