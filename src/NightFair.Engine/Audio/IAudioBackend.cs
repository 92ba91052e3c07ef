namespace NightFair.Engine.Backends;

/// <summary>
/// The sound device as the engine sees it. Clips and voices are small integer handles; 0 means
/// "none" (a failed load or play). Everything runs on the main thread.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>A short label for the log ("null", "recording", "raylib").</summary>
    string Name { get; }

    /// <summary>
    /// Loads a clip from the bytes of a WAV file already checked by <see cref="WavInfo.TryParse"/>. 0 on failure.
    /// The backend copies what it keeps: the caller may drop the bytes afterwards.
    /// </summary>
    int LoadClip(string name, byte[] wav, in WavInfo info);

    /// <summary>Stops the clip's voices and frees it.</summary>
    void UnloadClip(int clip);

    /// <summary>Starts a new voice of a clip from its beginning. 0 on failure.</summary>
    int Play(int clip, float volume, float pitch, bool loop);

    /// <summary>Ends a voice and frees it; the handle is dead afterwards.</summary>
    void Stop(int voice);

    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);

    /// <summary>Playback speed; 0 holds the voice where it is.</summary>
    void SetPitch(int voice, float pitch);

    void SetLoop(int voice, bool loop);

    /// <summary>True while the voice sounds: false once paused, stopped, or a non-looping voice reached its end.</summary>
    bool IsPlaying(int voice);

    /// <summary>Seconds into the clip (within the current pass of a loop).</summary>
    float GetTime(int voice);

    /// <summary>Once per frame: feeds streams and notices voices that ended.</summary>
    void Update();
}
