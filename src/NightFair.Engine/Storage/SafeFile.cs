using System.Text;

namespace NightFair.Engine;

/// <summary>
/// File helpers. Writes go to a temporary name beside the target, are flushed to disk, and
/// then renamed over it, so a crash leaves either the old file or the new one, never half of one.
/// </summary>
public static class SafeFile
{
    /// <summary>UTF-8 without a byte-order mark, the encoding of every text the game writes.</summary>
    public static readonly Encoding Utf8 = new UTF8Encoding(false);

    /// <summary>Names of temporary files end with this; readers of a folder skip them.</summary>
    public const string TempSuffix = ".tmp";

    static long _tempCounter;

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = TempNameFor(full);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllText(path, text, Utf8);

    public static void WriteAllText(string path, string text, Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(text);
        var preamble = encoding.GetPreamble();
        var bytes = new byte[preamble.Length + encoding.GetByteCount(text)];
        preamble.CopyTo(bytes, 0);
        encoding.GetBytes(text, 0, text.Length, bytes, preamble.Length);
        WriteAllBytes(path, bytes);
    }

    /// <summary>A unique temporary name in the target's folder (same file system, so the rename is atomic).</summary>
    internal static string TempNameFor(string fullPath) =>
        $"{fullPath}.{Environment.ProcessId}-{Interlocked.Increment(ref _tempCounter)}{TempSuffix}";

    public static bool Exists(string path) => File.Exists(path);

    public static byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    /// <summary>The text of a file; a byte-order mark is removed.</summary>
    public static string ReadAllText(string path) => File.ReadAllText(path, Utf8);

    /// <summary>The bytes, or null when the file does not exist.</summary>
    public static byte[]? TryReadAllBytes(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
    }

    /// <summary>The text (byte-order mark removed), or null when the file does not exist.</summary>
    public static string? TryReadAllText(string path)
    {
        try { return File.ReadAllText(path, Utf8); }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
    }

    /// <summary>Deletes the file; a missing file is not an error.</summary>
    public static void Delete(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>Renames a file, replacing the target; the target's folder is created.</summary>
    public static void Move(string from, string to)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(to));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.Move(from, to, overwrite: true);
    }

    public static void CreateDirectory(string path) => Directory.CreateDirectory(path);

    /// <summary>Deletes a folder and everything in it; a missing folder is not an error.</summary>
    public static void DeleteDirectory(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
    }

    internal static void TryDelete(string path)
    {
        try { File.Delete(path); } catch { /* best effort: a leftover temp file is ignored by readers */ }
    }
}
