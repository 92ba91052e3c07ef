using System.IO.Compression;
using System.Text;
using NightFair.Engine;
using NightFair.Engine.Testing;

namespace NightFair.Game.Tests;

/// <summary>Content bundles written by a test.</summary>
static class Bundle
{
    /// <summary>The bytes of a zip bundle with these entries.</summary>
    public static byte[] Zip(params (string entry, byte[] bytes)[] entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (entry, bytes) in entries)
            {
                using var s = zip.CreateEntry(entry).Open();
                s.Write(bytes);
            }
        return ms.ToArray();
    }

    public static void Write(string path, params (string entry, byte[] bytes)[] entries) => File.WriteAllBytes(path, Zip(entries));

    public static (string, byte[]) Text(string entry, string text) => (entry, Encoding.UTF8.GetBytes(text));
}

static class Frames
{
    /// <summary>
    /// Steps frames until the condition holds, for work that finishes on worker threads (file opens,
    /// downloads); the bound is real time, as that work does not follow the virtual clock.
    /// </summary>
    public static bool StepUntilDone(this TestHost host, Func<bool> condition, double realSeconds = 15)
    {
        var end = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }
}

/// <summary>A throwaway folder that is deleted with the test.</summary>
public sealed class TempFolder : IDisposable
{
    public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "nf-test-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string Sub(string name)
    {
        var p = System.IO.Path.Combine(Path, name);
        Directory.CreateDirectory(p);
        return p;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
