/*
 * Plays, fades, pauses and stops named sounds, with one Playing record in _active for each sound
 * under way. Play fills a record and an AudioSource, reusing released ones where it can; the stop,
 * pause and resume calls act at once or start a fade. While the component is enabled, AudioSystem
 * calls AudioTick each frame to move the fades on, release sounds that have ended and set the
 * volumes. Records are reused, so callers hold a SoundHandle, which is matched by number. Loops
 * that may release run backwards, because a removal shifts later entries down.
 */
namespace NightFair.Engine;

/// <summary>
/// The audio toolkit's controller: one per run, on a kept object named <see cref="AudioToolkit.ControllerName"/>.
/// It plays the toolkit's sounds on audio sources of its own object, so destroying that object
/// silences them. A second controller destroys its own object.
/// </summary>
public sealed class AudioController : Behaviour, IAudioTicker
{
    /// <summary>
    /// What AudioTick does with a sound once its fade has reached its target.
    /// </summary>
    enum FadeEnd { None, Stop, Pause }

    /// <summary>
    /// Entry and Source are set while the record is in _active and null while it waits in _spare.
    /// </summary>
    sealed class Playing
    {
        public int Id;
        public SoundEntry Entry = null!;
        public AudioSource Source = null!;
        public bool IsMusic;
        /// <summary>
        /// The fade's own factor, from 0 to 1, multiplied with the entry and category volumes.
        /// </summary>
        public float Level = 1f;
        public bool Fading;
        public float FadeFrom, FadeTo;
        public double FadeStart, FadeLength;
        public FadeEnd End;
        /// <summary>
        /// Set while a sound fades out for good. It can still be heard, but IsPlaying says no and
        /// Play does not take it for the current music.
        /// </summary>
        public bool Stopping;
        public bool Paused; // by PauseAll

        public SoundHandle Handle => new(Id, Entry.Name, Source.clip?.length ?? 0f);
    }

    readonly List<Playing> _active = new();
    readonly Stack<Playing> _spare = new();
    readonly Stack<AudioSource> _freeSources = new();
    /// <summary>
    /// Raised before use, so the first sound gets 1; Find treats 0 as no sound.
    /// </summary>
    int _nextId;
    bool _duplicate;
    internal Runtime? Owner { get; private set; }

    static double Now => Runtime.Current.Clock.UnscaledTime;

    protected internal override void Awake()
    {
        var current = AudioToolkit.Controller;
        if (current is not null && current != this)
        {
            // Keeps OnEnable from registering this component with the audio system should it still
            // run before the object is gone.
            _duplicate = true;
            Log.Warning($"audio: a second audio controller on '{name}' removes its object");
            Destroy(gameObject);
            return;
        }
        Owner = Runtime.Current;
        AudioToolkit.SetController(this);
    }

    protected internal override void OnEnable()
    {
        if (!_duplicate) AudioSystem.Ensure().Add(this);
    }

    protected internal override void OnDisable()
    {
        // Looks the system up without Ensure, so that disabling does not create one just to leave
        // it.
        Runtime.Current.GetSystem<AudioSystem>()?.Remove(this);
        ReleaseAll(); // its sources stop as they are disabled
    }

    protected internal override void OnDestroy()
    {
        ReleaseAll();
        // The check keeps a duplicate's destruction from unhooking the controller in use.
        if (AudioToolkit.Controller == this) AudioToolkit.SetController(null);
    }

    // Playing ------------------------------------------------------------------

    internal SoundHandle Play(string name, bool music)
    {
        var lib = AudioToolkit.Library;
        var entry = lib.Find(name);
        if (entry is null) return SoundHandle.None;
        if (music)
        {
            // One piece of music plays at a time. The same name already on returns its handle
            // without a restart; other music is released at once, without a fade. Music already
            // fading out is left to finish under the new piece.
            for (int i = _active.Count - 1; i >= 0; i--)
            {
                var m = _active[i];
                if (!m.IsMusic || m.Stopping) continue;
                if (m.Entry.Name == name) return m.Handle; // already on: it goes on
                Release(m);
            }
        }
        var clip = lib.GetClip(entry);
        if (clip is null) return SoundHandle.None;
        if (!isActiveAndEnabled)
        {
            Log.Warning($"audio: the audio controller is disabled; '{name}' does not play");
            return SoundHandle.None;
        }

        // A reused record still holds its last sound's values, so the flags and level are all set
        // again. The fade numbers need no reset, as they are read only while Fading is true and
        // StartFade fills them.
        var p = _spare.Count > 0 ? _spare.Pop() : new Playing();
        p.Id = ++_nextId;
        p.Entry = entry;
        p.IsMusic = music;
        p.Level = 1f;
        p.Fading = p.Stopping = p.Paused = false;
        p.End = FadeEnd.None;
        p.Source = _freeSources.Count > 0 ? _freeSources.Pop() : gameObject.AddComponent<AudioSource>();
        var s = p.Source;
        s.clip = clip;
        s.loop = entry.Loop;
        s.pitch = 1f;
        s.mute = false;
        // Set before Play, so the sound does not start at the volume of the source's last use.
        s.volume = VolumeOf(p, lib);
        _active.Add(p);
        s.Play();
        // A sound that could not start is cleared at the next step; its length is still told.
        return p.Handle;
    }

    internal void StopEvent(string name, float fade)
    {
        // Stopping can shorten _active during the loop, so the index is checked again before use.
        for (int i = _active.Count - 1; i >= 0; i--)
            if (i < _active.Count && _active[i].Entry.Name == name) Stop(_active[i], fade);
    }

    internal void StopMusic(float fade)
    {
        for (int i = _active.Count - 1; i >= 0; i--)
            if (i < _active.Count && _active[i].IsMusic) Stop(_active[i], fade);
    }

    internal void StopAll(float fade)
    {
        for (int i = _active.Count - 1; i >= 0; i--)
            if (i < _active.Count) Stop(_active[i], fade);
    }

    internal void Stop(SoundHandle h, float fade)
    {
        var p = Find(h);
        if (p is not null) Stop(p, fade);
    }

    void Stop(Playing p, float fade)
    {
        // A paused sound has nothing to fade audibly, so it is released at once.
        if (fade <= 0 || p.Paused)
        {
            Release(p);
            return;
        }
        // For example, a fade-out ending at 12 stays when a call at 11 asks for 3 seconds, since
        // that would end at 14. A call for half a second ends at 11.5 and replaces it.
        double end = Now + fade;
        // A fade-out already under way that ends sooner is kept.
        if (p.Stopping && p.Fading && p.FadeStart + p.FadeLength <= end) return;
        p.Stopping = true;
        StartFade(p, 0f, fade, FadeEnd.Stop);
    }

    internal void PauseAll(float fade)
    {
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var p = _active[i];
            if (p.Paused) continue;
            // A sound already stopping keeps FadeEnd.Stop, so pausing changes its fade's timing
            // but it is still released at the end.
            if (fade <= 0) PauseNow(p, i);
            else StartFade(p, 0f, fade, p.Stopping ? FadeEnd.Stop : FadeEnd.Pause);
        }
    }

    internal void ResumeAll(float fade)
    {
        var lib = AudioToolkit.Library;
        for (int i = 0; i < _active.Count; i++)
        {
            var p = _active[i];
            // Held sounds are resumed, and those still fading towards a pause are turned back up.
            // A stopping sound goes on with its fade-out, and others are not touched.
            if (p.Paused)
            {
                p.Paused = false;
                p.Source.UnPause();
                if (!p.Stopping)
                {
                    // Level is set to 0 first because StartFade takes its starting point from it.
                    if (fade > 0) { p.Level = 0f; StartFade(p, 1f, fade, FadeEnd.None); }
                    else { p.Level = 1f; p.Fading = false; }
                }
            }
            else if (p.Fading && p.End == FadeEnd.Pause)
            {
                // Level is left alone here, so a sound caught at 0.4 climbs from 0.4 without a
                // jump.
                if (fade > 0) StartFade(p, 1f, fade, FadeEnd.None);
                else { p.Level = 1f; p.Fading = false; }
            }
            else continue;
            p.Source.volume = VolumeOf(p, lib);
        }
    }

    internal bool IsPlaying(string name)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var p = _active[i];
            if (p.Entry.Name == name && Sounding(p)) return true;
        }
        return false;
    }

    internal bool IsPlaying(SoundHandle h) => Find(h) is { } p && Sounding(p);

    // Paused sounds still count: they go on when resumed. Fading-out ones do not.
    static bool Sounding(Playing p) => !p.Stopping && (p.Paused || p.Source.isPlaying);

    /// <summary>Applies the category volumes now to what plays.</summary>
    internal void ApplyVolumes()
    {
        var lib = AudioToolkit.Library;
        for (int i = 0; i < _active.Count; i++) _active[i].Source.volume = VolumeOf(_active[i], lib);
    }

    // The frame step ---------------------------------------------------------------

    void IAudioTicker.AudioTick(double now)
    {
        var lib = AudioToolkit.Library;
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            if (i >= _active.Count) continue;
            var p = _active[i];
            if (p.Fading)
            {
                // The share of the fade that has passed: 2 seconds from 1 to 0, begun at 10, gives
                // 0.25 at 10.5 and a level of 0.75. A length of zero counts as done, which avoids
                // dividing by it.
                double t = p.FadeLength <= 0 ? 1 : (now - p.FadeStart) / p.FadeLength;
                if (t >= 1 - 1e-6)
                {
                    p.Level = p.FadeTo;
                    p.Fading = false;
                    if (p.End == FadeEnd.Stop) { ReleaseAt(i); continue; }
                    // PauseNow releases a sound that is already over, so the slot must still hold
                    // p before the code below touches its source.
                    if (p.End == FadeEnd.Pause) { PauseNow(p, i); if (i >= _active.Count || _active[i] != p) continue; }
                }
                else p.Level = (float)(p.FadeFrom + (p.FadeTo - p.FadeFrom) * Math.Max(0, t));
            }
            // Paused is tested first, so a held sound is not taken for a finished one.
            if (!p.Paused && !p.Source.isPlaying)
            {
                ReleaseAt(i); // came to its end
                continue;
            }
            p.Source.volume = VolumeOf(p, lib);
        }
    }

    // Helpers -------------------------------------------------------------------------

    static float VolumeOf(Playing p, AudioLibrary lib) => p.Entry.Volume * lib.GetCategoryVolume(p.Entry.Category) * p.Level;

    static void StartFade(Playing p, float to, float seconds, FadeEnd end)
    {
        p.Fading = true;
        // Starting from the current level lets a new fade take over from a running one smoothly.
        p.FadeFrom = p.Level;
        p.FadeTo = to;
        p.FadeStart = Now;
        p.FadeLength = seconds;
        p.End = end;
    }

    void PauseNow(Playing p, int index)
    {
        if (!p.Source.isPlaying)
        {
            ReleaseAt(index); // already over; nothing to hold
            return;
        }
        p.Source.Pause();
        p.Paused = true;
        // Only a fade meant to end in this pause is dropped. A stop fade runs on while paused, and
        // AudioTick releases the sound at its end.
        if (p.End == FadeEnd.Pause) p.Fading = false;
    }

    Playing? Find(SoundHandle h)
    {
        if (h.Id == 0) return null;
        for (int i = 0; i < _active.Count; i++) if (_active[i].Id == h.Id) return _active[i];
        return null;
    }

    void Release(Playing p)
    {
        int i = _active.IndexOf(p);
        // A record no longer in _active is ignored, so releasing twice does not put it on the
        // spare stack twice.
        if (i >= 0) ReleaseAt(i);
    }

    void ReleaseAt(int index)
    {
        var p = _active[index];
        _active.RemoveAt(index);
        var s = p.Source;
        // A source that tests false here is neither stopped nor kept for reuse.
        if (s)
        {
            s.Stop();
            s.clip = null;
            _freeSources.Push(s);
        }
        p.Source = null!;
        p.Entry = null!;
        // The record's next use gives it a new Id, so old handles stop matching it.
        _spare.Push(p);
    }

    void ReleaseAll()
    {
        for (int i = _active.Count - 1; i >= 0; i--) ReleaseAt(i);
    }
}
