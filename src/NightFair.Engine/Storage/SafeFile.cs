using System.Globalization;
using System.Runtime.InteropServices;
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

    /// <summary>The largest file a reader of this class takes whole (the game's own files are far smaller).</summary>
    public const long DefaultReadCap = 64L * 1024 * 1024;

    static long _tempCounter;
    static readonly HashSet<string> _swept = new(StringComparer.Ordinal);

    /// <summary>
    /// Tests make reads of chosen paths fail as a broken disk or a locked file would: the hook
    /// returns the exception to throw, or null to read normally.
    /// </summary>
    internal static Func<string, Exception?>? ReadFault;

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        CheckPath(path);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        SweepLeftoversOnce(full);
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
        // The rename lives in the folder: until the folder is on disk a power cut may undo it.
        SyncDirectory(dir);
    }

    /// <summary>A path with a NUL in it cannot name a file; say so before the OS call does it less clearly.</summary>
    public static void CheckPath(string path)
    {
        if (path.Contains('\0')) throw new ArgumentException($"the path '{path.Replace("\0", "\\0")}' holds a NUL character");
    }

    /// <summary>
    /// Moves a damaged or unreadable file out of the way to "name.damaged-STAMP", so nothing
    /// overwrites it; the new name, or null when it could not be moved (logged).
    /// </summary>
    public static string? KeepAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 0; n < 100; n++)
        {
            var aside = $"{path}.damaged-{stamp}" + (n == 0 ? "" : "-" + n);
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                if (Directory.Exists(path)) Directory.Move(path, aside);
                else File.Move(path, aside);
                SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(path)));
                return aside;
            }
            catch (Exception ex)
            {
                Log.Error($"'{path}': cannot move it aside ({ex.Message})");
                return null;
            }
        }
        return null;
    }

    // Temporary files of writes that never finished (a kill, a power cut) are removed the first
    // time the program writes that file again; those of a program still running are left alone.
    static void SweepLeftoversOnce(string full)
    {
        lock (_swept)
        {
            if (!_swept.Add(full)) return;
        }
        RemoveLeftoverTemps(full);
    }

    /// <summary>Deletes the temporary files a crashed write of this file left behind.</summary>
    public static void RemoveLeftoverTemps(string full)
    {
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
            var name = Path.GetFileName(full);
            foreach (var f in Directory.EnumerateFiles(dir, name + ".*" + TempSuffix))
            {
                var middle = Path.GetFileName(f)[(name.Length + 1)..^TempSuffix.Length];
                int dash = middle.IndexOf('-');
                // A write of this process or of another running copy of the game may still be going on.
                if (dash > 0 && int.TryParse(middle[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var pid)
                    && (pid == Environment.ProcessId || IsRunning(pid)))
                    continue;
                TryDelete(f);
            }
        }
        catch (Exception ex)
        {
            Log.Warning($"'{full}': cannot clear the temporary files of earlier writes ({ex.Message})");
        }
    }

    static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch
        {
            return false;
        }
    }

    /// <summary>Makes a rename or create inside the folder durable (no-op where the OS cannot).</summary>
    public static void SyncDirectory(string? dir)
    {
        if (string.IsNullOrEmpty(dir) || OperatingSystem.IsWindows()) return;
        try
        {
            int fd = open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch
        {
            // Durability is best effort where libc is not there to ask.
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);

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

    /// <summary>
    /// The whole file; a file over <paramref name="cap"/> bytes is refused with an
    /// <see cref="InvalidDataException"/> before anything is allocated for it.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long cap = DefaultReadCap)
    {
        CheckPath(path);
        if (ReadFault?.Invoke(Path.GetFullPath(path)) is { } fault) throw fault;
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        long length = fs.Length;
        if (length > cap) throw new InvalidDataException($"{length} bytes, more than the {cap} bytes it may have");
        var bytes = new byte[length];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = fs.Read(bytes, read, bytes.Length - read);
            if (n == 0) break;
            read += n;
        }
        if (read < bytes.Length) Array.Resize(ref bytes, read);
        // A file that grew while it was read is read as it was when opened; more is not taken.
        return bytes;
    }

    /// <summary>A file opened for reading (shared), through the same checks as the whole-file reads.</summary>
    public static FileStream OpenRead(string path)
    {
        CheckPath(path);
        if (ReadFault?.Invoke(Path.GetFullPath(path)) is { } fault) throw fault;
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    /// <summary>The text of a file; a byte-order mark is removed.</summary>
    public static string ReadAllText(string path, long cap = DefaultReadCap) => DecodeText(ReadAllBytes(path, cap));

    static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Utf8.GetString(span);
    }

    /// <summary>The bytes, or null when the file does not exist.</summary>
    public static byte[]? TryReadAllBytes(string path, long cap = DefaultReadCap)
    {
        try { return ReadAllBytes(path, cap); }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
    }

    /// <summary>The text (byte-order mark removed), or null when the file does not exist.</summary>
    public static string? TryReadAllText(string path, long cap = DefaultReadCap)
    {
        var bytes = TryReadAllBytes(path, cap);
        return bytes is null ? null : DecodeText(bytes);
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
