using NightFair.Engine.Backends;

namespace NightFair.Engine;

/// <summary>
/// Plays one clip at a time through the installed backend. Settings apply live to the sound that
/// plays. A paused source does not count as playing. Disabling or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    AudioClip? _clip;
    bool _loop;
    bool _mute;
    float _volume = 1f;
    float _pitch = 1f;

    IAudioBackend? _backend;
    int _voice;
    bool _paused;
    // Set with the voice. A copy made by instancing carries the voice fields but has an id of its own.
    int _voiceOwner;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            StopVoice(); // a new clip never continues the old one's sound
            _clip = value;
        }
    }

    public bool loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            _loop = value;
            if (HasVoice) _backend!.SetLoop(_voice, value);
        }
    }

    public bool mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            if (HasVoice) _backend!.SetVolume(_voice, EffectiveVolume);
        }
    }

    /// <summary>0 to 1.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            if (HasVoice && !_mute) _backend!.SetVolume(_voice, v);
        }
    }

    /// <summary>Playback speed, 0 to 3; 0 holds the sound where it is.</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            float p = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 3f);
            if (p == _pitch) return;
            _pitch = p;
            if (HasVoice) _backend!.SetPitch(_voice, p);
        }
    }

    public bool isPlaying => HasVoice && !_paused && _backend!.IsPlaying(_voice);

    /// <summary>Seconds into the clip; 0 when nothing plays or is paused.</summary>
    public float time => HasVoice ? _backend!.GetTime(_voice) : 0f;

    float EffectiveVolume => _mute ? 0f : _volume;

    // The voice belongs to the backend it was started on; after a switch it is gone.
    bool HasVoice => _voice != 0 && _voiceOwner == InstanceId && ReferenceEquals(_backend, AudioEngine.Backend);

    /// <summary>Plays the clip from its start, ending what this source played before.</summary>
    public void Play()
    {
        if (!isActiveAndEnabled)
        {
            Log.Warning($"audio: cannot play a disabled audio source on '{name}'");
            return;
        }
        StopVoice();
        if (_clip is null || _clip.IsDestroyed) return;
        var backend = AudioEngine.Backend;
        int handle = _clip.HandleIn(backend);
        if (handle == 0) return;
        _voice = backend.Play(handle, EffectiveVolume, _pitch, _loop);
        _backend = _voice != 0 ? backend : null;
        _voiceOwner = InstanceId;
        _paused = false;
        AudioSystem.Ensure();
    }

    public void Stop() => StopVoice();

    /// <summary>Holds a playing sound where it is.</summary>
    public void Pause()
    {
        if (!HasVoice || _paused || !_backend!.IsPlaying(_voice)) return;
        _backend.Pause(_voice);
        _paused = true;
    }

    /// <summary>Lets a paused sound go on from where it was held.</summary>
    public void UnPause()
    {
        if (!HasVoice || !_paused) return;
        _backend!.Resume(_voice);
        _paused = false;
    }

    void StopVoice()
    {
        if (HasVoice) _backend!.Stop(_voice);
        _voice = 0;
        _backend = null;
        _voiceOwner = 0;
        _paused = false;
    }

    protected internal override void OnDisable() => StopVoice();

    protected internal override void OnDestroy() => StopVoice();
}
