using NightFair.Engine.Backends;

namespace NightFair.Engine;

/// <summary>
/// A sound: the bytes of a WAV file and what its header says. It is loaded into the installed
/// backend on first play, and again if the backend changes. A clip that can read its bytes again
/// lets them go once a backend has them (a music clip is megabytes, and the backend keeps its own).
/// </summary>
public sealed class AudioClip : EngineObject
{
    byte[]? _wav;
    readonly Func<byte[]?>? _readAgain;
    IAudioBackend? _loadedInto;
    int _handle;

    AudioClip(string name, byte[] wav, WavInfo info, Func<byte[]?>? readAgain)
    {
        this.name = name;
        _wav = wav;
        Info = info;
        _readAgain = readAgain;
    }

    public WavInfo Info { get; }

    /// <summary>Seconds.</summary>
    public float length => Info.Length;

    /// <summary>Sample frames.</summary>
    public int samples => Info.Frames;

    public int frequency => Info.SampleRate;
    public int channels => Info.Channels;

    /// <summary>
    /// A clip from the bytes of a WAV file; null (and an error in the log) when they are not one.
    /// With <paramref name="readAgain"/> the clip holds the bytes only until a backend has loaded them.
    /// </summary>
    public static AudioClip? FromWav(string name, byte[]? wav, Func<byte[]?>? readAgain = null)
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
        return new AudioClip(name, wav, info, readAgain);
    }

    /// <summary>The clip's handle in this backend, loading it there first; 0 when the backend refused it.</summary>
    internal int HandleIn(IAudioBackend backend)
    {
        if (ReferenceEquals(_loadedInto, backend)) return _handle;
        _loadedInto = backend;
        var wav = _wav ?? ReadAgain();
        _handle = 0;
        if (wav is not null)
        {
            try { _handle = backend.LoadClip(name, wav, Info); }
            catch (Exception ex)
            {
                Log.Exception(ex, $"audio: loading clip '{name}'");
                _handle = 0;
            }
        }
        if (_readAgain is not null) _wav = null;
        if (_handle == 0) Log.Error($"audio: the {backend.Name} backend could not load clip '{name}'");
        return _handle;
    }

    /// <summary>The bytes once more, when they still are the clip they were; null (logged) when not.</summary>
    byte[]? ReadAgain()
    {
        byte[]? wav = null;
        try { wav = _readAgain?.Invoke(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException) { }
        if (wav is not null && WavInfo.TryParse(wav, out var info, out _) && info == Info) return wav;
        Log.Error($"audio: clip '{name}' cannot be read again");
        return null;
    }
}
