using System.Buffers.Binary;

namespace NightFair.Engine.UI;

/// <summary>
/// A picture by name: "ui/button" is the PNG at &lt;data&gt;/art/ui/button.png. The size comes from
/// the file's header, so layout knows it without a window; the backend loads the pixels once.
/// </summary>
public sealed class TextureInfo
{
    internal TextureInfo(int id, string name, string path, int width, int height, bool missing, bool builtin = false)
    {
        Id = id; Name = name; Path = path; Width = width; Height = height; Missing = missing; IsBuiltinWhite = builtin;
    }

    /// <summary>Small and dense, for backends that keep their textures in an array.</summary>
    public int Id { get; }
    public string Name { get; }
    public string Path { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>The file was not there (or not a PNG): a checker placeholder is drawn instead.</summary>
    public bool Missing { get; }
    /// <summary>The plain white texture, drawn as a filled rectangle.</summary>
    public bool IsBuiltinWhite { get; }

    public override string ToString() => Missing ? $"{Name} (missing)" : $"{Name} {Width}x{Height}";
}

/// <summary>Texture names to files, looked up once per name and data folder.</summary>
public static class TextureLibrary
{
    public const int PlaceholderSize = 64;
    static readonly object _gate = new();
    static readonly Dictionary<string, TextureInfo> _byKey = new(StringComparer.Ordinal);
    static readonly List<TextureInfo> _all = new();

    public static readonly TextureInfo White = Register("white", "", 1, 1, false, builtin: true);

    public static IReadOnlyList<TextureInfo> All { get { lock (_gate) return _all.ToArray(); } }

    /// <summary>The folder art is read from; by default &lt;data&gt;/art.</summary>
    public static string ArtFolder => System.IO.Path.Combine(EngineSettings.Current.DataFolder, "art");

    /// <summary>The texture for a name (a path below art/ without ".png", or an absolute path to a PNG).</summary>
    public static TextureInfo Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return White;
        if (name == "white") return White;
        string path = ResolvePath(name);
        lock (_gate)
        {
            if (_byKey.TryGetValue(path, out var known)) return known;
        }
        var (w, h, ok) = ReadPngSize(path);
        if (!ok)
            Log.Warning($"texture '{name}' is missing: {path} (a placeholder is drawn)");
        lock (_gate)
        {
            if (_byKey.TryGetValue(path, out var raced)) return raced;
            var t = Register(name, path, ok ? w : PlaceholderSize, ok ? h : PlaceholderSize, !ok);
            _byKey[path] = t;
            return t;
        }
    }

    public static string ResolvePath(string name)
    {
        if (System.IO.Path.IsPathRooted(name)) return name;
        string rel = name.Replace('\\', '/');
        if (!rel.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) rel += ".png";
        return System.IO.Path.GetFullPath(System.IO.Path.Combine(ArtFolder, rel));
    }

    static TextureInfo Register(string name, string path, int w, int h, bool missing, bool builtin = false)
    {
        lock (_gate)
        {
            var t = new TextureInfo(_all.Count, name, path, w, h, missing, builtin);
            _all.Add(t);
            return t;
        }
    }

    /// <summary>Width and height from a PNG's header chunk.</summary>
    public static (int width, int height, bool ok) ReadPngSize(string path)
    {
        try
        {
            if (!File.Exists(path)) return (0, 0, false);
            Span<byte> head = stackalloc byte[24];
            using var f = File.OpenRead(path);
            if (f.Read(head) < 24) return (0, 0, false);
            // Signature, then the IHDR chunk: length, "IHDR", width, height (big-endian).
            if (head[0] != 0x89 || head[1] != (byte)'P' || head[2] != (byte)'N' || head[3] != (byte)'G') return (0, 0, false);
            if (head[12] != (byte)'I' || head[13] != (byte)'H' || head[14] != (byte)'D' || head[15] != (byte)'R') return (0, 0, false);
            int w = BinaryPrimitives.ReadInt32BigEndian(head[16..]);
            int h = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
            return w > 0 && h > 0 ? (w, h, true) : (0, 0, false);
        }
        catch (IOException) { return (0, 0, false); }
        catch (UnauthorizedAccessException) { return (0, 0, false); }
    }
}
