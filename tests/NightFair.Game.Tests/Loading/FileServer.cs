/*
 * Answers HTTP requests on a loopback port from a dictionary of paths. The constructor starts the
 * listener and leaves Serve running in the background, handling one request after another. Tests
 * swap contents through Put and Remove meanwhile, so both sides take the lock on the dictionary.
 */
using System.Net;
using System.Text;

namespace NightFair.Game.Tests.Loading;

/// <summary>An HTTP server on 127.0.0.1 that answers each path with fixed bytes, 404 otherwise, and counts requests.</summary>
public sealed class LocalServer : IDisposable
{
    readonly HttpListener _listener;
    readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    int _requests;

    public LocalServer()
    {
        _listener = LoopbackListener.Start(out int port);
        Port = port;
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
            // Counted before the lookup, so a 404 counts too and a client holding its reply finds
            // its request already included.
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
        // Stopping the listener makes the pending accept throw, which ends Serve.
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }
}
