using NightFair.Engine.Backends;

namespace NightFair.Engine;

/// <summary>The process's sound device. Until a program installs one, sound goes to the null backend.</summary>
public static class AudioEngine
{
    static IAudioBackend _backend = new NullAudioBackend();

    public static IAudioBackend Backend => _backend;

    /// <summary>Makes this the device and disposes the previous one. Clips load again on next use; voices of the old one are gone.</summary>
    public static void Install(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (ReferenceEquals(backend, _backend)) return;
        var old = _backend;
        _backend = backend;
        try { old.Dispose(); }
        catch (Exception ex) { Log.Exception(ex, $"closing the {old.Name} audio backend"); }
    }

    /// <summary>Closes the device (on exit) and goes back to the null backend.</summary>
    public static void Shutdown() => Install(new NullAudioBackend());
}

/// <summary>Something that advances with the audio frame step (the toolkit's fades and voice bookkeeping).</summary>
internal interface IAudioTicker
{
    void AudioTick(double now);
}

/// <summary>
/// The audio step of each frame, after LateUpdate: fades and finished sounds on the engine's unscaled
/// clock, then the backend's own update (streams). Added to the runtime on first use.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    readonly List<IAudioTicker> _tickers = new();

    public static AudioSystem Ensure()
    {
        var rt = Runtime.Current;
        var s = rt.GetSystem<AudioSystem>();
        if (s is null)
        {
            s = new AudioSystem();
            rt.AddSystem(s);
        }
        return s;
    }

    internal void Add(IAudioTicker t)
    {
        if (!_tickers.Contains(t)) _tickers.Add(t);
    }

    internal void Remove(IAudioTicker t) => _tickers.Remove(t);

    public void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.PostLateUpdate) return;
        double now = Runtime.Current.Clock.UnscaledTime;
        for (int i = 0; i < _tickers.Count; i++)
        {
            try { _tickers[i].AudioTick(now); }
            catch (Exception ex) { Log.Exception(ex, "audio step"); }
        }
        AudioEngine.Backend.Update();
    }
}
