using System.IO.Compression;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace NightFair.ContentBuild.Build;

/// <summary>A problem the user must fix (missing tool, bad input); printed without a stack trace.</summary>
internal sealed class ContentBuildException(string message) : Exception(message);

internal static class Files
{
    /// <summary>Writes through a temporary name and renames, so readers never see half a file.</summary>
    public static void WriteAtomic(string path, Action<Stream> write)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string tmp = $"{path}.tmp-{Environment.ProcessId}";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                write(fs);
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    public static void WriteAtomic(string path, byte[] bytes) => WriteAtomic(path, s => s.Write(bytes));

    public static void CopyAtomic(string from, string to) => WriteAtomic(to, s =>
    {
        using var src = File.OpenRead(from);
        src.CopyTo(s);
    });

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public static string HashFile(string path)
    {
        using var fs = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(fs));
    }

    public static string HashBytes(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>A key over several parts; the separator keeps ("ab","c") and ("a","bc") apart.</summary>
    public static string Key(params IEnumerable<string> parts) =>
        HashBytes(Encoding.UTF8.GetBytes(string.Join('\0', parts)));

    /// <summary>Relative path with forward slashes, the same on every platform (manifest keys, bundle entries).</summary>
    public static string Rel(string root, string path) => Path.GetRelativePath(root, path).Replace('\\', '/');

    /// <summary>Files under a folder in a stable order; none if the folder does not exist.</summary>
    public static List<string> List(string dir, string pattern, bool recursive)
    {
        if (!Directory.Exists(dir)) return [];
        var opts = new EnumerationOptions
        {
            RecurseSubdirectories = recursive,
            MatchCasing = MatchCasing.CaseInsensitive,
            IgnoreInaccessible = false,
            AttributesToSkip = FileAttributes.Hidden,
        };
        var files = Directory.EnumerateFiles(dir, pattern, opts)
            .Where(f => !Path.GetFileName(f).StartsWith('.') && !Path.GetFileName(f).Contains(".tmp-", StringComparison.Ordinal))
            .ToList();
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    /// <summary>
    /// Writes a zip with a fixed timestamp and entry order, so the same inputs give the same bytes.
    /// </summary>
    public static void WriteZip(string path, IEnumerable<(string Name, byte[] Data)> entries, CompressionLevel level)
    {
        var stamp = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
        WriteAtomic(path, fs =>
        {
            using var zip = new ZipArchive(fs, ZipArchiveMode.Create, leaveOpen: true);
            foreach (var (name, data) in entries.OrderBy(e => e.Name, StringComparer.Ordinal))
            {
                var entry = zip.CreateEntry(name, level);
                entry.LastWriteTime = stamp;
                using var es = entry.Open();
                es.Write(data);
            }
        });
    }

    /// <summary>Where this tool was built from (set by its project file); used to find node_modules and the script.</summary>
    public static string? SourceRoot => typeof(Files).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .FirstOrDefault(a => a.Key == "NightFair.SourceRoot")?.Value;
}
