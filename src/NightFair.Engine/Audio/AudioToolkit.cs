namespace NightFair.Engine;

/// <summary>A sound the toolkit started. <see cref="ClipLength"/> stays readable after the sound ended.</summary>
public readonly record struct SoundHandle(int Id, string Name, float ClipLength)
{
    public static readonly SoundHandle None = new(0, "", 0f);

    /// <summary>False when nothing was started (unknown name, missing clip).</summary>
    public bool IsValid => Id != 0;
}

/// <summary>
/// Named sound events and music from the sound table, in categories with volumes. Playing creates
/// the controller when none is present; the other calls do nothing without one. Fades are seconds
/// on the unscaled clock.
/// </summary>
public static class AudioToolkit
{
    /// <summary>The name of the controller's object, by which scenes find it.</summary>
    public const string ControllerName = "AudioController";

    static AudioController? _controller;

    /// <summary>The sounds and clips to play from; a program sets it at start (<see cref="AudioLibrary.Load"/>).</summary>
    public static AudioLibrary Library { get; set; } = AudioLibrary.Empty();

    /// <summary>The live controller of the current runtime, or null.</summary>
    public static AudioController? Controller =>
        _controller is { } c && !c.IsDestroyed && c.Owner == Runtime.Current ? c : null;

    public static bool IsPresent => Controller is not null;

    internal static void SetController(AudioController? c) => _controller = c;

    /// <summary>The controller, made (on a kept object) when there is none.</summary>
    public static AudioController RequireController()
    {
        if (Controller is { } c) return c;
        var go = new GameObject(ControllerName, Runtime.Current.Persistent);
        return go.AddComponent<AudioController>();
    }

    /// <summary>Plays a named sound event. Several of the same name may play at once.</summary>
    public static SoundHandle Play(string name) => RequireController().Play(name, music: false);

    /// <summary>Starts the music: the one that plays goes on if it is the same, else it stops at once.</summary>
    public static SoundHandle PlayMusic(string name) => RequireController().Play(name, music: true);

    /// <summary>Stops the music, fading it out over <paramref name="fade"/> seconds (0: at once).</summary>
    public static void StopMusic(float fade = 0f) => Controller?.StopMusic(fade);

    /// <summary>Stops every sound of this name.</summary>
    public static void StopEvent(string name, float fade = 0f) => Controller?.StopEvent(name, fade);

    public static void Stop(SoundHandle sound, float fade = 0f) => Controller?.Stop(sound, fade);

    /// <summary>Stops every sound and the music.</summary>
    public static void StopAll(float fade = 0f) => Controller?.StopAll(fade);

    /// <summary>Holds everything that plays, after fading it out over <paramref name="fade"/> seconds.</summary>
    public static void PauseAll(float fade = 0f) => Controller?.PauseAll(fade);

    /// <summary>Lets what <see cref="PauseAll"/> held go on, fading it in over <paramref name="fade"/> seconds.</summary>
    public static void ResumeAll(float fade = 0f) => Controller?.ResumeAll(fade);

    /// <summary>True while a sound of this name plays or is paused; a sound fading out to its stop does not count.</summary>
    public static bool IsPlaying(string name) => Controller?.IsPlaying(name) ?? false;

    public static bool IsPlaying(SoundHandle sound) => Controller?.IsPlaying(sound) ?? false;

    /// <summary>Seconds of the clip of a named sound; 0 when it has none.</summary>
    public static float GetClipLength(string name)
    {
        var e = Library.Find(name);
        return e is null ? 0f : Library.GetClip(e)?.length ?? 0f;
    }

    /// <summary>Sets a category's volume (0 to 1); it applies at once to what plays.</summary>
    public static void SetCategoryVolume(string category, float volume)
    {
        Library.SetCategoryVolume(category, volume);
        Controller?.ApplyVolumes();
    }

    public static float GetCategoryVolume(string category) => Library.GetCategoryVolume(category);
}
