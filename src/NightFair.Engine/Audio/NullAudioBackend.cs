namespace NightFair.Engine.Backends;

/// <summary>
/// Plays nothing but keeps time as a device would: a voice ends when its clip's length has passed
/// on the engine's unscaled clock (sped up or held by its pitch). Used when there is no sound device,
/// headless, and under the recording backend in tests.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    sealed class Voice
    {
        public float Length;
        public bool Loop;
        public bool Paused;
        public bool Ended;
        public float Pitch;
        public double BasePosition; // position at BaseTime
        public double BaseTime;
    }

    readonly Func<double> _now;
    readonly Dictionary<int, float> _clips = new();
    readonly Dictionary<int, int> _clipOfVoice = new();
    readonly Dictionary<int, Voice> _voices = new();
    int _nextClip, _nextVoice;

    /// <param name="now">Seconds of the clock voices run on; the engine's unscaled time by default.</param>
    public NullAudioBackend(Func<double>? now = null) => _now = now ?? (static () => Time.Clock.UnscaledTime);

    public string Name => "null";

    public int LoadClip(string name, byte[] wav, in WavInfo info)
    {
        int id = ++_nextClip;
        _clips[id] = info.Length;
        return id;
    }

    public void UnloadClip(int clip)
    {
        if (!_clips.Remove(clip)) return;
        foreach (var kv in _clipOfVoice)
            if (kv.Value == clip) _voices.Remove(kv.Key);
    }

    public int Play(int clip, float volume, float pitch, bool loop)
    {
        if (!_clips.TryGetValue(clip, out float length)) return 0;
        int id = ++_nextVoice;
        _voices[id] = new Voice { Length = length, Loop = loop, Pitch = Math.Max(0, pitch), BaseTime = _now() };
        _clipOfVoice[id] = clip;
        return id;
    }

    public void Stop(int voice)
    {
        _voices.Remove(voice);
        _clipOfVoice.Remove(voice);
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused) return;
        Rebase(v);
        v.Paused = true;
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        Rebase(v);
        v.Paused = false;
    }

    public void SetVolume(int voice, float volume) { }

    public void SetPitch(int voice, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        Rebase(v);
        v.Pitch = Math.Max(0, pitch);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Loop == loop) return;
        Rebase(v);
        // Looping off lets the pass in progress play out.
        if (!loop && v.Length > 0) v.BasePosition %= v.Length;
        v.Loop = loop;
    }

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return false;
        Rebase(v);
        return !v.Paused && !v.Ended;
    }

    public float GetTime(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return 0;
        Rebase(v);
        if (v.Ended) return v.Length;
        return (float)(v.Loop && v.Length > 0 ? v.BasePosition % v.Length : v.BasePosition);
    }

    public void Update() { }

    public void Dispose()
    {
        _voices.Clear();
        _clipOfVoice.Clear();
        _clips.Clear();
    }

    /// <summary>Brings a voice's position up to now, so that later changes start from here.</summary>
    void Rebase(Voice v)
    {
        double now = _now();
        if (!v.Paused && !v.Ended)
        {
            v.BasePosition += Math.Max(0, now - v.BaseTime) * v.Pitch;
            // A tiny tolerance: frame times summed in floating point land a hair short of whole seconds.
            if (!v.Loop && v.BasePosition >= v.Length - 1e-6)
            {
                v.BasePosition = v.Length;
                v.Ended = true;
            }
        }
        v.BaseTime = now;
    }
}
