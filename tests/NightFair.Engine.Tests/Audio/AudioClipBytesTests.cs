using System.Runtime.CompilerServices;
using NightFair.Engine;
using NightFair.Engine.Backends;
using NightFair.Engine.Testing;

namespace NightFair.Engine.Tests.Audio;

/// <summary>A library clip holds its bytes only until a backend has them, and reads them again for another.</summary>
public sealed class AudioClipBytesTests
{
    /// <summary>Hands out a fresh copy at each read, as a bundle file does, and counts the reads.</summary>
    sealed class FileLikeSource(byte[] wav) : IClipSource
    {
        public byte[] Wav = wav;
        public int Reads;
        public WeakReference<byte[]>? Last;

        public byte[]? ReadClip(string bundle, string clip)
        {
            Reads++;
            var copy = (byte[])Wav.Clone();
            Last = new WeakReference<byte[]>(copy);
            return copy;
        }

        public IReadOnlyList<string> ListClips(string bundle) => new[] { "bgm" };
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static (AudioClip clip, FileLikeSource source) LibraryClip()
    {
        var source = new FileLikeSource(TestWav.Make(2.0, channels: 2));
        var clip = new AudioLibrary(new SoundTable(), source).GetClip("bgm", "bgm")!;
        return (clip, source);
    }

    [Fact]
    public void A_clip_lets_its_bytes_go_once_loaded_and_reads_them_again_for_a_new_backend_while_they_are_the_same_sound()
    {
        var (clip, source) = LibraryClip();
        Assert.NotEqual(0, clip.HandleIn(new NullAudioBackend()));
        Assert.Equal(1, source.Reads);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(source.Last!.TryGetTarget(out _), "the clip still holds its bytes after the backend loaded them");

        Assert.NotEqual(0, clip.HandleIn(new NullAudioBackend()));
        Assert.Equal(2, source.Reads);

        // The file changed under the clip: another sound is not played in its place.
        source.Wav = TestWav.Make(1.0);
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            Assert.Equal(0, clip.HandleIn(new NullAudioBackend()));
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'bgm' cannot be read again"));
        }
        finally
        {
            Log.RemoveSink(log);
        }
        Assert.Equal(2f, clip.length, 3);
    }
}
