namespace NightFair.Engine;

/// <summary>
/// What the audio toolkit plays from: the sound table, the clip bundles, the loaded clips, and the
/// category volumes. Clips load on first use and stay loaded (their bytes only until the sound
/// backend has them); a clip that fails is logged once and stays silent.
/// </summary>
public sealed class AudioLibrary
{
    /// <summary>The sound bundles, in the order a sound without a bundle is looked for.</summary>
    public static readonly string[] Bundles = { SoundEntry.EffectBundle, SoundEntry.MusicBundle };

    readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    readonly Dictionary<string, SoundEntry?> _guessed = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _categories = new(StringComparer.Ordinal);

    public AudioLibrary(SoundTable table, IClipSource clips)
    {
        Table = table;
        Clips = clips;
    }

    /// <summary>Nothing to play; every name is unknown.</summary>
    public static AudioLibrary Empty() => new(new SoundTable(), new MemoryClipSource());

    /// <summary>
    /// The library of a data folder: the bundles "se" and "bgm", and the sound table beside them.
    /// Without a table every clip of the bundles is a sound of its own name (music looping).
    /// </summary>
    public static AudioLibrary Load(string dataFolder)
    {
        var clips = new ZipClipSource(dataFolder);
        var table = SoundTable.LoadFromFolder(dataFolder);
        if (table is null)
        {
            Log.Warning($"audio: no sound table in {dataFolder}; every clip of the bundles plays with default settings");
            table = new SoundTable();
            foreach (var b in Bundles)
                foreach (var c in clips.ListClips(b))
                    if (table.Find(c) is null) table.Add(SoundEntry.ForBundleClip(b, c));
        }
        return new AudioLibrary(table, clips);
    }

    public SoundTable Table { get; }
    public IClipSource Clips { get; }

    /// <summary>The sound of this name: from the table, else a clip of that name in a bundle; null (logged once) when neither.</summary>
    public SoundEntry? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var e = Table.Find(name);
        if (e is not null) return e;
        if (_guessed.TryGetValue(name, out var g)) return g;
        foreach (var b in Bundles)
        {
            if (!Clips.ListClips(b).Contains(name)) continue;
            Log.Warning($"audio: sound '{name}' is not in the sound table; playing the clip of bundle '{b}' with default settings");
            g = SoundEntry.ForBundleClip(b, name);
            break;
        }
        if (g is null) Log.Error($"audio: no sound named '{name}'");
        _guessed[name] = g;
        return g;
    }

    /// <summary>The clip a sound plays; null when it is missing or broken.</summary>
    public AudioClip? GetClip(SoundEntry e)
    {
        if (e.Bundle is not null) return GetClip(e.Bundle, e.Clip);
        string key = "*/" + e.Clip;
        if (_clips.TryGetValue(key, out var cached)) return cached;
        AudioClip? clip = null;
        foreach (var b in Bundles)
        {
            var data = Clips.ReadClip(b, e.Clip);
            if (data is null) continue;
            clip = AudioClip.FromWav(e.Clip, data, () => Clips.ReadClip(b, e.Clip));
            break;
        }
        if (clip is null && !_clips.ContainsKey(key)) Log.Error($"audio: clip '{e.Clip}' of sound '{e.Name}' is missing or unplayable");
        _clips[key] = clip;
        return clip;
    }

    /// <summary>A clip of a bundle by its name; null (logged once) when missing or broken.</summary>
    public AudioClip? GetClip(string bundle, string clip)
    {
        string key = bundle + "/" + clip;
        if (_clips.TryGetValue(key, out var cached)) return cached;
        var data = Clips.ReadClip(bundle, clip);
        AudioClip? c = null;
        if (data is null) Log.Error($"audio: clip '{clip}' is missing from bundle '{bundle}'");
        else c = AudioClip.FromWav(clip, data, () => Clips.ReadClip(bundle, clip));
        _clips[key] = c;
        return c;
    }

    /// <summary>Every playable clip of a bundle, in the bundle's order.</summary>
    public IReadOnlyList<AudioClip> LoadBundle(string bundle)
    {
        var list = new List<AudioClip>();
        foreach (var name in Clips.ListClips(bundle))
            if (GetClip(bundle, name) is { } c) list.Add(c);
        return list;
    }

    /// <summary>A category's volume, 1 until set.</summary>
    public float GetCategoryVolume(string category) => _categories.TryGetValue(category, out float v) ? v : 1f;

    internal void SetCategoryVolume(string category, float volume) =>
        _categories[category] = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
}
