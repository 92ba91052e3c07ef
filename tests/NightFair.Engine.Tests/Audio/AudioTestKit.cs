/*
 * Supplies what the audio tests share: WAV data built in memory, and a base class that sets up the
 * engine around a recording backend. The base constructor installs the backend, fills the clip
 * source and the sound table, makes a library of both and steps one frame before the test body
 * runs. The library and the installed backend are reached through static members, so Dispose has
 * to put them back or one test would leak into the next.
 */
using System.Buffers.Binary;
using NightFair.Engine;
using NightFair.Engine.Backends;
using NightFair.Engine.Testing;

namespace NightFair.Engine.Tests.Audio;

static class TestWav
{
    /// <summary>A silent PCM WAV; extra chunks before the data when asked, as some editors write them.</summary>
    public static byte[] Make(double seconds, int rate = 8000, int channels = 1, int bits = 16, bool extraChunk = false, int? format = null)
    {
        // Bytes in one frame over all channels: 2 channels of 16 bits give 4.
        int block = channels * bits / 8;
        // Rounded, because a length worked out as frames / rate may come back a hair below the
        // whole number and a plain cast would then lose a frame.
        int frames = (int)Math.Round(seconds * rate);
        int data = frames * block;
        // An 8-byte chunk header and 6 bytes of content, which moves the data chunk from offset 36
        // to 50.
        int extra = extraChunk ? 8 + 6 : 0;
        var b = new byte[44 + extra + data];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the tag and the size field itself, hence the 8 bytes less.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], b.Length - 8);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        // 3 marks floating-point samples and 1 integer PCM. A format given by the caller wins over
        // both, which lets a test claim one that the samples don't have.
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], (short)(format ?? (bits == 64 ? 3 : 1)));
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * block);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)block);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], (short)bits);
        int o = 36;
        if (extraChunk)
        {
            "LIST"u8.CopyTo(s[o..]);
            BinaryPrimitives.WriteInt32LittleEndian(s[(o + 4)..], 6);
            o += 14;
        }
        "data"u8.CopyTo(s[o..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[(o + 4)..], data);
        return b;
    }
}

/// <summary>A headless host with the recording backend installed and a small sound table.</summary>
public abstract class AudioTestBase : IDisposable
{
    protected readonly TestHost Host = new();
    protected readonly RecordingAudioBackend Backend = new();
    protected readonly MemoryClipSource Clips = new();
    protected readonly SoundTable Table = new();

    protected AudioTestBase()
    {
        AudioEngine.Install(Backend);
        Clips.Add("se", "up", TestWav.Make(0.5))
             .Add("se", "get", TestWav.Make(0.25))
             .Add("se", "juuu", TestWav.Make(1.0))
             .Add("bgm", "bgm", TestWav.Make(4.0, channels: 2))
             .Add("bgm", "bgm_sad", TestWav.Make(3.0, channels: 2))
             .Add("bgm", "bgm_insects", TestWav.Make(2.0));
        // "ghost" names a clip that was not added above, for the tests of a missing clip. The
        // other entries match a clip by bundle and name.
        Table.Add(new SoundEntry("up", "up", "se", "SE", 1f, false))
             .Add(new SoundEntry("get", "get", "se", "SE", 0.8f, false))
             .Add(new SoundEntry("juuu", "juuu", "se", "SE", 1f, true))
             .Add(new SoundEntry("bgm", "bgm", "bgm", "BGM", 1f, true))
             .Add(new SoundEntry("bgm_sad", "bgm_sad", "bgm", "BGM", 0.5f, true))
             .Add(new SoundEntry("bgm_insects", "bgm_insects", "bgm", "StBGM", 0.8f, true))
             .Add(new SoundEntry("ghost", "no_such_clip", "se", "SE", 1f, false));
        AudioToolkit.Library = new AudioLibrary(Table, Clips);
        Host.Step();
    }

    public virtual void Dispose()
    {
        AudioToolkit.Library = AudioLibrary.Empty();
        AudioEngine.Shutdown();
        Host.Dispose();
    }

    /// <summary>Steps frames until this much time has passed since <paramref name="start"/>.</summary>
    protected void StepTo(double start, double elapsed)
    {
        // Measured from the clock each time, so rounding in earlier steps doesn't add up. A moment
        // already reached, such as 0 s, takes no step at all.
        double left = start + elapsed - Host.Runtime.Clock.UnscaledTime;
        if (left > 1e-9) Host.StepSeconds(left);
    }

    protected double Now => Host.Runtime.Clock.UnscaledTime;
}
