using NightFair.Engine.Backends;

namespace NightFair.Engine;

/// <summary>
/// A sound: the bytes of a WAV file and what its header says. It is loaded into the installed
/// backend on first play, and again if the backend changes.
/// </summary>
public sealed class AudioClip : EngineObject
{
    readonly byte[] _wav;
    IAudioBackend? _loadedInto;
    int _handle;

    AudioClip(string name, byte[] wav, WavInfo info)
    {
        this.name = name;
        _wav = wav;
        Info = info;
    }

    public WavInfo Info { get; }

    /// <summary>Seconds.</summary>
    public float length => Info.Length;

    /// <summary>Sample frames.</summary>
    public int samples => Info.Frames;

    public int frequency => Info.SampleRate;
    public int channels => Info.Channels;

    /// <summary>A clip from the bytes of a WAV file; null (and an error in the log) when they are not one.</summary>
    public static AudioClip? FromWav(string name, byte[]? wav)
    {
        if (wav is null)
        {
            Log.Error($"audio: clip '{name}' has no data");
            return null;
        }
        if (!WavInfo.TryParse(wav, out var info, out string error))
        {
            Log.Error($"audio: clip '{name}' is not a playable WAV file ({error})");
            return null;
        }
        return new AudioClip(name, wav, info);
    }

    /// <summary>The clip's handle in this backend, loading it there first; 0 when the backend refused it.</summary>
    internal int HandleIn(IAudioBackend backend)
    {
        if (ReferenceEquals(_loadedInto, backend)) return _handle;
        _loadedInto = backend;
        try { _handle = backend.LoadClip(name, _wav, Info); }
        catch (Exception ex)
        {
            Log.Exception(ex, $"audio: loading clip '{name}'");
            _handle = 0;
        }
        if (_handle == 0) Log.Error($"audio: the {backend.Name} backend could not load clip '{name}'");
        return _handle;
    }
}
