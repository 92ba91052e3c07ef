/*
 * Plays sounds through Raylib, tracking clips and voices by integer ids that start at 1, so 0 can
 * mean failure. Open picks this backend or the silent one; LoadClip then copies the WAV bytes to
 * native memory, and Play makes a voice that is either a stream over those bytes or an alias of a
 * sound decoded once. Update has to run regularly: it refills streams, restarts looping aliases
 * and marks finished voices as ended. Voices borrow their clip's memory, so they are released
 * before the clip, and the device closes last.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using NightFair.Engine;
using NightFair.Engine.Backends;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace NightFair.Desktop.Raylib;

/// <summary>
/// The sound device through Raylib. Short clips play as aliases of one decoded sound, so any number
/// of voices of a clip can overlap; looping or long clips stream from the WAV bytes, which keeps
/// loops seamless and long music out of decoded memory.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend
{
    // Clips longer than this stream instead of being decoded whole.
    const float StreamLongerThan = 10f;
    // Frames per stream half-buffer at the clip's rate: about 90 ms, so a slow frame does not starve the music.
    const int StreamBufferFrames = 4096;

    /// <summary>
    /// Raylib picks the decoder by file extension and reads it as a C string, hence the closing
    /// NUL.
    /// </summary>
    static ReadOnlySpan<byte> WavType => ".wav\0"u8;

    sealed class Clip
    {
        public required string Name;
        /// <summary>
        /// Owned by the clip until FreeClip. Native memory does not move, so a stream can keep
        /// reading from it while it plays.
        /// </summary>
        public byte* Data;
        public int Size;
        public WavInfo Info;
        public Sound Base;
        public bool HasBase;
        public bool BaseFailed;
    }

    sealed class Voice
    {
        public required Clip Clip;
        public bool Streamed;
        public Sound Sound;
        public Music Music;
        public bool Loop;
        public bool Paused;
        /// <summary>
        /// Separate from Paused: the native sound runs only when both are false, so lifting one
        /// leaves the voice silent while the other holds.
        /// </summary>
        public bool Held; // pitch 0
        public bool Ended;
        public float Pitch;
        public double Position; // seconds; kept here for aliases, which Raylib cannot tell
        /// <summary>
        /// The moment up to which Position has been counted.
        /// </summary>
        public long LastTicks;
    }

    readonly Dictionary<int, Clip> _clips = new();
    readonly Dictionary<int, Voice> _voices = new();
    /// <summary>
    /// Voices whose native stream or alias is still loaded. One that played to its end stays here
    /// until Stop, UnloadClip or Dispose releases it.
    /// </summary>
    readonly List<Voice> _live = new();
    int _nextClip, _nextVoice;
    bool _disposed;

    RaylibAudio()
    {
        Rl.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
    }

    public string Name => "raylib";

    /// <summary>Opens the sound device; without one, the null backend (and a warning) instead.</summary>
    public static IAudioBackend Open() => Open(static () =>
    {
        // Without a sound card the sound library and ALSA say so in dozens of lines; the game says it in one.
        QuietAlsa();
        Rl.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Rl.InitAudioDevice();
            return Rl.IsAudioDeviceReady();
        }
        finally { Rl.SetTraceLogLevel(TraceLogLevel.Warning); }
    });

    static bool _alsaQuiet;

    /// <summary>ALSA's own messages go to the debug log instead of stderr.</summary>
    static void QuietAlsa()
    {
        if (_alsaQuiet || !OperatingSystem.IsLinux()) return;
        // Set before the attempt, so a missing library or export is not looked up again.
        _alsaQuiet = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set)(&AlsaMessage);
    }

    // ALSA's handler is variadic; the fixed arguments come first, and the rest are not read.
    [UnmanagedCallersOnly]
    static void AlsaMessage(nint file, int line, nint function, int err, nint format)
    {
        // The format is logged unexpanded, so placeholders such as %s appear as they are.
        try { Log.Debug($"alsa: {Marshal.PtrToStringUTF8(function)}: {Marshal.PtrToStringUTF8(format)}"); }
        catch { /* nothing may escape into native code */ }
    }

    /// <summary>
    /// A false result and a library that cannot be loaded both end in the null backend; the second
    /// logs two warnings. Other exceptions reach the caller.
    /// </summary>
    internal static IAudioBackend Open(Func<bool> initDevice)
    {
        bool ready;
        try { ready = initDevice(); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"audio: the sound library cannot be loaded ({ex.Message})");
            ready = false;
        }
        if (!ready)
        {
            Log.Warning("audio: no sound device; the game plays silently");
            return new NullAudioBackend();
        }
        return new RaylibAudio();
    }

    /// <summary>
    /// Copies the bytes, so the caller's array need not outlive the call. Nothing is decoded here:
    /// a bad WAV still gets an id and fails at Play.
    /// </summary>
    public int LoadClip(string name, byte[] wav, in WavInfo info)
    {
        if (_disposed || wav.Length == 0) return 0;
        var data = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.AsSpan().CopyTo(new Span<byte>(data, wav.Length));
        int id = ++_nextClip;
        _clips[id] = new Clip { Name = name, Data = data, Size = wav.Length, Info = info };
        return id;
    }

    public void UnloadClip(int clip)
    {
        if (!_clips.TryGetValue(clip, out var c)) return;
        // Voices go before the clip, since streams read its bytes and aliases share its samples.
        // ToList takes a snapshot, as the loop removes from _voices.
        foreach (var (id, v) in _voices.Where(kv => kv.Value.Clip == c).ToList())
        {
            StopVoice(v);
            _voices.Remove(id);
        }
        FreeClip(c);
        _clips.Remove(clip);
    }

    public int Play(int clip, float volume, float pitch, bool loop)
    {
        if (_disposed || !_clips.TryGetValue(clip, out var c)) return 0;
        var v = new Voice { Clip = c, Loop = loop, Pitch = pitch, LastTicks = Stopwatch.GetTimestamp() };
        // A 3 s one-shot becomes an alias, a 12 s one or any loop a stream; exactly 10 s is still
        // an alias. The choice holds for the voice's life, so SetLoop can leave an alias looping.
        v.Streamed = loop || c.Info.Length > StreamLongerThan;
        if (v.Streamed)
        {
            fixed (byte* type = WavType)
                v.Music = Rl.LoadMusicStreamFromMemory((sbyte*)type, c.Data, c.Size);
            if (!Rl.IsMusicValid(v.Music))
            {
                Log.Error($"audio: Raylib cannot stream clip '{c.Name}'");
                return 0;
            }
            // Raylib loads music with looping on, so a long one-shot has to switch it off.
            v.Music.Looping = loop;
            Rl.SetMusicVolume(v.Music, volume);
            if (pitch > 0) Rl.SetMusicPitch(v.Music, pitch);
            Rl.PlayMusicStream(v.Music);
            // Started and paused at once, so that a later SetPitch above 0 has a playing stream to
            // resume.
            if (pitch <= 0) { v.Held = true; Rl.PauseMusicStream(v.Music); }
        }
        else
        {
            if (!EnsureBase(c)) return 0;
            v.Sound = Rl.LoadSoundAlias(c.Base);
            if (!Rl.IsSoundValid(v.Sound))
            {
                Log.Error($"audio: Raylib cannot make a voice of clip '{c.Name}'");
                return 0;
            }
            Rl.SetSoundVolume(v.Sound, volume);
            if (pitch > 0) Rl.SetSoundPitch(v.Sound, pitch);
            Rl.PlaySound(v.Sound);
            if (pitch <= 0) { v.Held = true; Rl.PauseSound(v.Sound); }
        }
        int id = ++_nextVoice;
        _voices[id] = v;
        _live.Add(v);
        return id;
    }

    /// <summary>
    /// Decodes on the first alias voice and keeps the result for later ones. A failure is
    /// remembered too, so each further Play returns 0 without decoding or logging again.
    /// </summary>
    bool EnsureBase(Clip c)
    {
        if (c.HasBase) return true;
        if (c.BaseFailed) return false;
        Wave w;
        fixed (byte* type = WavType) w = Rl.LoadWaveFromMemory((sbyte*)type, c.Data, c.Size);
        if (Rl.IsWaveValid(w))
        {
            c.Base = Rl.LoadSoundFromWave(w);
            // The sound has its own copy of the samples by now.
            Rl.UnloadWave(w);
            c.HasBase = Rl.IsSoundValid(c.Base);
        }
        if (!c.HasBase)
        {
            c.BaseFailed = true;
            Log.Error($"audio: Raylib cannot decode clip '{c.Name}'");
        }
        return c.HasBase;
    }

    public void Stop(int voice)
    {
        if (_voices.TryGetValue(voice, out var v)) StopVoice(v);
        _voices.Remove(voice);
    }

    /// <summary>
    /// Leaves _voices alone; the callers remove the id.
    /// </summary>
    void StopVoice(Voice v)
    {
        if (v.Streamed)
        {
            Rl.StopMusicStream(v.Music);
            Rl.UnloadMusicStream(v.Music);
        }
        else
        {
            Rl.StopSound(v.Sound);
            Rl.UnloadSoundAlias(v.Sound);
        }
        v.Ended = true;
        _live.Remove(v);
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused || v.Ended) return;
        // Must come before Paused is set: Advance adds nothing to a paused voice, and the time
        // since the last count would be lost.
        Advance(v, Stopwatch.GetTimestamp());
        v.Paused = true;
        if (!v.Held) NativePause(v);
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused || v.Ended) return;
        v.Paused = false;
        // Keeps the paused time out of Position.
        v.LastTicks = Stopwatch.GetTimestamp();
        if (!v.Held) NativeResume(v);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Ended) return;
        if (v.Streamed) Rl.SetMusicVolume(v.Music, volume);
        else Rl.SetSoundVolume(v.Sound, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Ended) return;
        // Counts the time so far at the old pitch before the new one replaces it.
        Advance(v, Stopwatch.GetTimestamp());
        v.Pitch = pitch;
        if (pitch <= 0)
        {
            // Raylib has no speed 0; holding the voice is what a stopped tape sounds like.
            if (!v.Held && !v.Paused) NativePause(v);
            // Recorded even while paused, so Resume will not start a voice whose pitch is 0.
            v.Held = true;
            return;
        }
        if (v.Streamed) Rl.SetMusicPitch(v.Music, pitch);
        else Rl.SetSoundPitch(v.Sound, pitch);
        if (v.Held)
        {
            v.Held = false;
            if (!v.Paused) NativeResume(v);
        }
    }

    public void SetLoop(int voice, bool loop)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Ended) return;
        v.Loop = loop;
        // An alias is restarted by Update when it ends; a stream loops by itself.
        if (v.Streamed) v.Music.Looping = loop;
    }

    /// <summary>
    /// A held voice counts as playing although Raylib has it paused, and a looping alias does so
    /// even between its end and its restart by Update.
    /// </summary>
    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Ended || v.Paused) return false;
        if (v.Held) return true;
        return v.Streamed ? Rl.IsMusicStreamPlaying(v.Music) : v.Loop || Rl.IsSoundPlaying(v.Sound);
    }

    public float GetTime(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return 0f;
        if (v.Ended) return v.Clip.Info.Length;
        if (v.Streamed) return Rl.GetMusicTimePlayed(v.Music);
        Advance(v, Stopwatch.GetTimestamp());
        float len = v.Clip.Info.Length;
        // The clock can run past the end before Update notices that the sound has finished.
        return (float)Math.Min(v.Position, len);
    }

    public void Update()
    {
        long now = Stopwatch.GetTimestamp();
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var v = _live[i];
            // Raylib reports a paused sound as not playing, so without this skip a paused or held
            // voice would be marked ended or restarted.
            if (v.Ended || v.Paused || v.Held) continue;
            if (v.Streamed)
            {
                Rl.UpdateMusicStream(v.Music);
                if (!Rl.IsMusicStreamPlaying(v.Music)) v.Ended = true;
                continue;
            }
            Advance(v, now);
            if (Rl.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop)
            {
                Rl.PlaySound(v.Sound);
                v.Position = 0;
            }
            else v.Ended = true;
        }
    }

    /// <summary>
    /// Moves Position by elapsed seconds times pitch: 0.5 s at pitch 2 adds 1.0. LastTicks moves
    /// even when nothing is added, so paused or held time is not counted later.
    /// </summary>
    static void Advance(Voice v, long nowTicks)
    {
        if (!v.Paused && !v.Held && !v.Ended)
            v.Position += (nowTicks - v.LastTicks) / (double)Stopwatch.Frequency * v.Pitch;
        v.LastTicks = nowTicks;
    }

    static void NativePause(Voice v)
    {
        if (v.Streamed) Rl.PauseMusicStream(v.Music);
        else Rl.PauseSound(v.Sound);
    }

    static void NativeResume(Voice v)
    {
        if (v.Streamed) Rl.ResumeMusicStream(v.Music);
        else Rl.ResumeSound(v.Sound);
    }

    /// <summary>
    /// Call only once the clip's voices are stopped. Clearing the flag and pointer makes a second
    /// call do nothing.
    /// </summary>
    static void FreeClip(Clip c)
    {
        if (c.HasBase) Rl.UnloadSound(c.Base);
        c.HasBase = false;
        if (c.Data is not null) NativeMemory.Free(c.Data);
        c.Data = null;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Backwards, because StopVoice removes the entry from _live.
        for (int i = _live.Count - 1; i >= 0; i--) StopVoice(_live[i]);
        _voices.Clear();
        foreach (var c in _clips.Values) FreeClip(c);
        _clips.Clear();
        Rl.CloseAudioDevice();
    }
}
