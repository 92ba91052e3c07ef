using System.Text.Json;
using System.Text.Json.Serialization;

namespace NightFair.ContentBuild.Build;

/// <summary>
/// What the last build produced: each output's input key (a hash over its sources and the tool parts that
/// shape it) and size, plus per-sound data so unchanged recipes need neither parsing nor rendering.
/// </summary>
internal sealed class Manifest
{
    public const string FileName = ".contentbuild.json";
    const int CurrentFormat = 1;

    public int Format { get; set; } = CurrentFormat;
    public string? ResvgVersion { get; set; }
    public Dictionary<string, OutputEntry> Outputs { get; set; } = new(StringComparer.Ordinal);
    public Dictionary<string, SoundEntry> Sounds { get; set; } = new(StringComparer.Ordinal);

    public sealed class OutputEntry
    {
        public string Key { get; set; } = "";
        public long Size { get; set; }
    }

    public sealed class SoundEntry
    {
        public string Key { get; set; } = "";
        public string Wav { get; set; } = "";
        public string Bundle { get; set; } = "";
        public string Category { get; set; } = "";
        public double Volume { get; set; }
        public bool Loop { get; set; }
    }

    static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>An unreadable or older manifest just means a full rebuild.</summary>
    public static Manifest Load(string dir)
    {
        string path = Path.Combine(dir, FileName);
        if (!File.Exists(path)) return new Manifest();
        try
        {
            var m = JsonSerializer.Deserialize<Manifest>(File.ReadAllBytes(path), Json);
            return m is { Format: CurrentFormat } ? m : new Manifest();
        }
        catch (JsonException)
        {
            return new Manifest();
        }
    }

    public void Save(string dir) =>
        Files.WriteAtomic(Path.Combine(dir, FileName), JsonSerializer.SerializeToUtf8Bytes(this, Json));
}
