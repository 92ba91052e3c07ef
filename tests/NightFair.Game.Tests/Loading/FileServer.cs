using System.Net;
using System.Net.Sockets;
using System.Text;

namespace NightFair.Game.Tests.Loading;

/// <summary>An HTTP server on 127.0.0.1 that answers each path with fixed bytes, 404 otherwise, and counts requests.</summary>
public sealed class LocalServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    int _requests;

    public LocalServer()
    {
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
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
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
