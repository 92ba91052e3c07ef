/*
 * Gives tests in-memory zip bundles, a throwaway folder, a loopback HTTP server and a way to step
 * a test host while real work finishes on other threads. Text makes an entry that Zip packs, and
 * Write puts the packed bytes on disk. LocalServer begins answering in its constructor and serves
 * from a background loop until it is disposed. Tests may change its path table while it runs, so
 * both sides take the same lock.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using NightFair.Engine;
using NightFair.Engine.Testing;

namespace NightFair.Game.Tests.Flow;


static class Bundle
{
    /// <summary>The bytes of a zip bundle with these entries.</summary>
    public static byte[] Zip(params (string entry, byte[] bytes)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive has to be disposed before the bytes are taken, because ZipArchive writes its
        // central directory on disposal; leaveOpen keeps the memory stream usable afterwards.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (entry, bytes) in entries)
            {
                // Disposed at the end of each pass, as an archive in Create mode allows one open
                // entry at a time.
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
        // The condition is tested before the deadline, so one that already holds returns true
        // without a step, even with realSeconds at 0.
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
    public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "nf-flow-" + Guid.NewGuid().ToString("N"));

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

/// <summary>An HTTP server on 127.0.0.1 that answers each path with fixed bytes, 404 otherwise, and counts requests.</summary>
public sealed class LocalServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    int _requests;

    public LocalServer()
    {
        // Port 0 makes the system pick a free port; the probe is stopped before HttpListener takes
        // that number, which its prefix must name.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public int Port { get; }
    public string BaseAddress => $"http://127.0.0.1:{Port}";
    public int Requests => Volatile.Read(ref _requests);

    public void Put(string path, byte[] bytes)
    {
        lock (_files) _files[path] = bytes;
    }

    public void Remove(string path)
    {
        lock (_files) _files.Remove(path);
    }

    async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener in Dispose makes the pending wait throw, and that ends this
            // loop.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Counted before the lookup, so a request answered with 404 is in the total too.
            Interlocked.Increment(ref _requests);
            byte[]? body;
            lock (_files) _files.TryGetValue(ctx.Request.Url!.AbsolutePath, out body);
            try
            {
                ctx.Response.StatusCode = body is null ? 404 : 200;
                body ??= Encoding.UTF8.GetBytes("not here");
                ctx.Response.ContentLength64 = body.Length;
                await ctx.Response.OutputStream.WriteAsync(body);
                ctx.Response.Close();
            }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }
}
