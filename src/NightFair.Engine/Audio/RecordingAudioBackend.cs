/*
 * Wraps another audio backend, passing calls through and keeping two records of them: a timed log
 * of the calls that change something, and a state object per started voice. Handles come from the
 * inner backend, so its answers decide which clips and voices are tracked. Loading a clip stores
 * its name, playing it copies that name into the voice's state, and later voice calls look it up
 * there for the log. Queries, updates and disposal are forwarded without being logged.
 */
namespace NightFair.Engine.Backends;

/// <summary>One call made to the audio backend, with the engine's unscaled time it was made at.</summary>
public readonly record struct AudioCall(double Time, string Op, int Id, string? Clip, float Value)
{
    /// <summary>
    /// A call at 1.5 s reads "1.5 Play #3 up 0.25" where the current culture uses a decimal point.
    /// </summary>
    public override string ToString() => $"{Time:0.###} {Op} #{Id} {Clip} {Value:0.###}";
}

/// <summary>
/// For tests: records every call and keeps the last state set on each voice, while the inner backend
/// (the null one by default) keeps time.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public sealed class VoiceState
    {
        public required int Id { get; init; }
        public required string Clip { get; init; }
        public float Volume { get; internal set; }
        public float Pitch { get; internal set; }
        public bool Loop { get; internal set; }
        public bool Paused { get; internal set; }
        /// <summary>
        /// Set by Stop and UnloadClip only; a voice that simply reached its end stays false and
        /// still counts as live.
        /// </summary>
        public bool Stopped { get; internal set; }
    }

    readonly IAudioBackend _inner;
    readonly Func<double> _now;
    readonly List<AudioCall> _calls = new();
    readonly Dictionary<int, string> _clipNames = new();
    /// <summary>
    /// Entries outlast Stop, so a late call on a dead handle is still logged with its clip name.
    /// </summary>
    readonly Dictionary<int, VoiceState> _voices = new();
    readonly List<VoiceState> _voiceList = new();

    public RecordingAudioBackend(IAudioBackend? inner = null, Func<double>? now = null)
    {
        _now = now ?? (static () => Time.Clock.UnscaledTime);
        // Shares the clock, so logged times and the default backend's voice positions agree.
        _inner = inner ?? new NullAudioBackend(_now);
    }

    public string Name => "recording";
    public IReadOnlyList<AudioCall> Calls => _calls;

    /// <summary>Every voice ever started, in order.</summary>
    public IReadOnlyList<VoiceState> Voices => _voiceList;

    /// <summary>Voices not stopped whose clip has this name, oldest first.</summary>
    public IEnumerable<VoiceState> LiveVoices(string clip) =>
        _voiceList.Where(v => !v.Stopped && v.Clip == clip);

    /// <summary>The one live voice of a clip; fails the caller when there is none or several.</summary>
    public VoiceState Single(string clip)
    {
        var live = LiveVoices(clip).ToList();
        if (live.Count != 1) throw new InvalidOperationException($"{live.Count} live voices of '{clip}'");
        return live[0];
    }

    public VoiceState? Voice(int id) => _voices.GetValueOrDefault(id);

    /// <summary>
    /// Counts since the last ClearCalls, failed loads and plays (id 0) included.
    /// </summary>
    public int CountOf(string op) => _calls.Count(c => c.Op == op);

    public void ClearCalls() => _calls.Clear();

    /// <summary>
    /// Takes voice ids only. Clip handles are numbered separately and may equal a voice's id, so
    /// the clip methods write to the log directly.
    /// </summary>
    void Add(string op, int id, float value = 0, string? clip = null) =>
        _calls.Add(new AudioCall(_now(), op, id, clip ?? ClipOfVoice(id), value));

    string? ClipOfVoice(int id) => _voices.TryGetValue(id, out var v) ? v.Clip : null;

    public int LoadClip(string name, byte[] wav, in WavInfo info)
    {
        int id = _inner.LoadClip(name, wav, info);
        if (id != 0) _clipNames[id] = name;
        _calls.Add(new AudioCall(_now(), "LoadClip", id, name, info.Length));
        return id;
    }

    public void UnloadClip(int clip)
    {
        // Logged before the name is removed below; an unknown handle gets a null clip.
        _calls.Add(new AudioCall(_now(), "UnloadClip", clip, _clipNames.GetValueOrDefault(clip), 0));
        _inner.UnloadClip(clip);
        string? name = _clipNames.GetValueOrDefault(clip);
        foreach (var v in _voiceList) if (v.Clip == name) v.Stopped = true;
        _clipNames.Remove(clip);
    }

    public int Play(int clip, float volume, float pitch, bool loop)
    {
        // Runs before logging, unlike the other voice calls, because the entry needs the new id. A
        // failed play is logged with id 0 but gets no state.
        int id = _inner.Play(clip, volume, pitch, loop);
        string name = _clipNames.GetValueOrDefault(clip) ?? "?";
        if (id != 0)
        {
            var v = new VoiceState { Id = id, Clip = name, Volume = volume, Pitch = pitch, Loop = loop };
            _voices[id] = v;
            _voiceList.Add(v);
        }
        _calls.Add(new AudioCall(_now(), "Play", id, name, volume));
        return id;
    }

    public void Stop(int voice)
    {
        Add("Stop", voice);
        _inner.Stop(voice);
        if (_voices.TryGetValue(voice, out var v)) v.Stopped = true;
    }

    public void Pause(int voice)
    {
        Add("Pause", voice);
        _inner.Pause(voice);
        if (_voices.TryGetValue(voice, out var v)) v.Paused = true;
    }

    public void Resume(int voice)
    {
        Add("Resume", voice);
        _inner.Resume(voice);
        if (_voices.TryGetValue(voice, out var v)) v.Paused = false;
    }

    public void SetVolume(int voice, float volume)
    {
        Add("SetVolume", voice, volume);
        _inner.SetVolume(voice, volume);
        if (_voices.TryGetValue(voice, out var v)) v.Volume = volume;
    }

    public void SetPitch(int voice, float pitch)
    {
        Add("SetPitch", voice, pitch);
        _inner.SetPitch(voice, pitch);
        if (_voices.TryGetValue(voice, out var v)) v.Pitch = pitch;
    }

    public void SetLoop(int voice, bool loop)
    {
        // The log holds floats, so looping is written as 1 and not looping as 0.
        Add("SetLoop", voice, loop ? 1 : 0);
        _inner.SetLoop(voice, loop);
        if (_voices.TryGetValue(voice, out var v)) v.Loop = loop;
    }

    public bool IsPlaying(int voice) => _inner.IsPlaying(voice);

    public float GetTime(int voice) => _inner.GetTime(voice);

    public void Update() => _inner.Update();

    /// <summary>
    /// The log and voice states stay readable afterwards.
    /// </summary>
    public void Dispose() => _inner.Dispose();
}
