using System.Collections.Concurrent;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using NightFair.ContentBuild.Audio;

namespace NightFair.ContentBuild.Build;

/// <summary>
/// content/sounds/*.yaml to WAV clips in the "se" and "bgm" bundles, plus sounds.yaml, the event table.
/// Clips are stored uncompressed in the bundles: deflate saves little on PCM, and stored entries can be
/// read (and streamed) straight out of the zip.
/// </summary>
internal sealed class SoundStep(ContentBuilder b)
{
    public static readonly string[] Bundles = ["se", "bgm"];
    public const string TableName = "sounds.yaml";

    /// <summary>Identifies the synthesiser: any change to this assembly re-renders every sound.</summary>
    static readonly string SynthVersion = typeof(Synth).Assembly.ManifestModule.ModuleVersionId.ToString();

    sealed class Sound
    {
        public required string Name, File, Key;
        public required Manifest.SoundEntry Entry;
        public byte[]? Wav;
    }

    public void Run()
    {
        string dir = Path.Combine(b.Content, "sounds");
        var files = Files.List(dir, "*.yaml", false)
            .Concat(Files.List(dir, "*.yml", false))
            .Concat(Files.List(dir, "*.json", false))
            .ToList();
        var sounds = new List<Sound>();
        var toRender = new List<(Sound Sound, Recipe Recipe)>();
        foreach (string file in files)
        {
            string name = Path.GetFileNameWithoutExtension(file);
            if (sounds.Any(s => s.Name == name)) throw new ContentBuildException($"two recipes for the sound '{name}' in {dir}");
            string key = Files.Key("sound-1", SynthVersion, Files.HashFile(file));
            if (b.Old.Sounds.TryGetValue(name, out var old) && old.Key == key)
            {
                sounds.Add(new Sound { Name = name, File = file, Key = key, Entry = old });
                continue;
            }
            var recipe = RecipeReader.Load(file, file);
            var entry = new Manifest.SoundEntry
            {
                Key = key,
                Bundle = recipe.Bundle,
                Category = recipe.Category,
                Volume = recipe.Volume,
                Loop = recipe.Loop,
            };
            var sound = new Sound { Name = name, File = file, Key = key, Entry = entry };
            sounds.Add(sound);
            toRender.Add((sound, recipe));
        }

        var failures = new ConcurrentBag<Exception>();
        Parallel.ForEach(toRender, job =>
        {
            try { Render(job.Sound, job.Recipe); }
            catch (Exception e) when (e is RecipeException or InvalidOperationException) { failures.Add(e); }
        });
        if (!failures.IsEmpty) throw failures.First();

        foreach (string bundle in Bundles)
            WriteBundle(bundle, sounds.Where(s => s.Entry.Bundle == bundle).OrderBy(s => s.Name, StringComparer.Ordinal).ToList());

        foreach (var s in sounds) b.Next.Sounds[s.Name] = s.Entry;
        WriteTable(sounds);
    }

    void Render(Sound sound, Recipe recipe)
    {
        var raw = Synth.Render(recipe);
        var mastered = Mastering.Master(raw, recipe.Loudness, recipe.Peak);
        sound.Wav = Wav.Encode(mastered.Channels);
        sound.Entry.Wav = Files.HashBytes(sound.Wav);
        lock (b.Report) b.Report.Rendered.Add(sound.Name);
    }

    void WriteBundle(string bundle, List<Sound> sounds)
    {
        string key = Files.Key(["bundle-1", .. sounds.Select(s => s.Name + "=" + s.Entry.Wav)]);
        if (b.IsUpToDate(bundle, key)) return;

        // Unchanged clips come out of the previous bundle; only missing or damaged ones are rendered again.
        string path = b.OutPath(bundle);
        using (var old = OpenOld(path))
        {
            foreach (var s in sounds.Where(s => s.Wav is null))
            {
                if (ReadEntry(old, s.Name) is { } bytes && Files.HashBytes(bytes) == s.Entry.Wav)
                    s.Wav = bytes;
                else
                    Render(s, RecipeReader.Load(s.File, s.File));
            }
        }
        key = Files.Key(["bundle-1", .. sounds.Select(s => s.Name + "=" + s.Entry.Wav)]);
        Files.WriteZip(path, sounds.Select(s => (s.Name, s.Wav!)), CompressionLevel.NoCompression);
        b.Wrote(bundle, key);
    }

    static byte[]? ReadEntry(ZipArchive? zip, string name)
    {
        try
        {
            var entry = zip?.GetEntry(name);
            if (entry is null) return null;
            using var es = entry.Open();
            using var ms = new MemoryStream();
            es.CopyTo(ms);
            return ms.ToArray();
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    static ZipArchive? OpenOld(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            // Read it whole: the new bundle is written over this very file.
            return new ZipArchive(new MemoryStream(File.ReadAllBytes(path)), ZipArchiveMode.Read);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>
    /// The event table for the audio toolkit. "clip" is "bundle/entry" (e.g. "se/up"); volume is the play
    /// volume from the recipe, on top of the category's volume.
    /// </summary>
    void WriteTable(List<Sound> sounds)
    {
        var sb = new StringBuilder();
        sb.Append("# Sound events, written by ContentBuild from content/sounds/*.yaml. Do not edit.\n");
        sb.Append("sounds:\n");
        foreach (var s in sounds.OrderBy(s => s.Name, StringComparer.Ordinal))
        {
            sb.Append(CultureInfo.InvariantCulture, $"  - name: {s.Name}\n");
            sb.Append(CultureInfo.InvariantCulture, $"    clip: {s.Entry.Bundle}/{s.Name}\n");
            sb.Append(CultureInfo.InvariantCulture, $"    category: {s.Entry.Category}\n");
            sb.Append(CultureInfo.InvariantCulture, $"    volume: {s.Entry.Volume:0.###}\n");
            sb.Append(CultureInfo.InvariantCulture, $"    loop: {(s.Entry.Loop ? "true" : "false")}\n");
        }
        if (sounds.Count == 0) sb.Replace("sounds:\n", "sounds: []\n");
        byte[] bytes = Encoding.UTF8.GetBytes(sb.ToString());
        string key = Files.Key("table-1", Files.HashBytes(bytes));
        if (b.IsUpToDate(TableName, key)) return;
        Files.WriteAtomic(b.OutPath(TableName), bytes);
        b.Wrote(TableName, key);
    }
}
