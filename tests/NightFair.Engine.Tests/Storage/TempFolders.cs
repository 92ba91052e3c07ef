using NightFair.Engine.Testing;

namespace NightFair.Engine.Tests.Storage;

/// <summary>A fresh set of game folders under the temp folder, removed again on dispose.</summary>
public sealed class TempFolders : IDisposable
{
    public TempFolders()
    {
        Root = Path.Combine(Path.GetTempPath(), "nf-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        AppPaths.DataPath = Data;
        AppPaths.PersistentDataPath = Persistent;
        AppPaths.CachePath = Cache;
        Directory.CreateDirectory(Data);
    }

    public string Root { get; }
    public string Data => Path.Combine(Root, "data");
    public string Persistent => Path.Combine(Root, "persistent");
    public string Cache => Path.Combine(Root, "cache");

    public string Write(string relativeToData, byte[] bytes)
    {
        var p = Path.Combine(Data, relativeToData);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
        return p;
    }

    public void Dispose()
    {
        AppPaths.Reset();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Steps frames in real time until a condition holds: network and worker results arrive on their own clock.</summary>
public static class Pump
{
    public static bool Until(TestHost host, Func<bool> condition, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            host.Step();
            if (condition()) return true;
            Thread.Sleep(2);
        }
        host.Step();
        return condition();
    }
}
