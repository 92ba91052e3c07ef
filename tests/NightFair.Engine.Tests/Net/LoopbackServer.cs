/*
 * Gives the network tests a real HTTP peer whose replies they script. The constructor starts
 * listening and runs AcceptLoop in the background, which passes each connection to its own Serve
 * task. Serve reads one request, records it in Requests, asks the handler for a RawResponse and
 * writes it out with the pauses that response asks for. The handler and the queue are used from
 * those background tasks while the test reads on its own thread, hence the concurrent queue.
 * Dispose cancels the token that the accept and the writes and pauses wait on.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace NightFair.Engine.Tests.Net;

/// <summary>A request as the server read it off the wire.</summary>
public sealed record RawRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>What the server answers. The body is sent after <see cref="BodyDelay"/>, headers first.</summary>
public sealed class RawResponse
{
    public int Status = 200;
    public string Reason = "OK";
    public List<(string, string)> Headers = new();
    public byte[] Body = Array.Empty<byte>();
    public TimeSpan HeaderDelay = TimeSpan.Zero;
    /// <summary>
    /// When set, the headers are flushed and the body waits for this task. A gate left closed for
    /// 10 seconds ends the connection without a body.
    /// </summary>
    public Task? BodyGate;

    public static RawResponse Text(string text, int status = 200, string reason = "OK") =>
        new() { Status = status, Reason = reason, Body = Encoding.UTF8.GetBytes(text), Headers = { ("Content-Type", "text/plain; charset=utf-8") } };

    public static RawResponse Redirect(string location, int status = 302) =>
        new() { Status = status, Reason = "Found", Headers = { ("Location", location) } };
}

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for tests: one request per connection, answers from a
/// handler, records what it got. It stops when disposed and never outlives its test.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so servers can run side by side. The real number
    /// is known once Start has been called.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly Func<RawRequest, RawResponse> _handler;
    readonly Task _loop;

    public LoopbackServer(Func<RawRequest, RawResponse> handler)
    {
        _handler = handler;
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Url(string path = "/") => $"http://127.0.0.1:{Port}{path}";

    public ConcurrentQueue<RawRequest> Requests { get; } = new();

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling _stop or stopping the listener makes the accept throw, and that is how
            // the loop ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            // Not awaited, so a delayed or gated reply does not hold up the next connection.
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var req = await ReadRequest(stream);
            if (req is null) return;
            // Recorded before the handler and the delays, so a request counts even if its client
            // leaves before the answer.
            Requests.Enqueue(req);
            var resp = _handler(req);
            if (resp.HeaderDelay > TimeSpan.Zero) await Task.Delay(resp.HeaderDelay, _stop.Token);
            var head = new StringBuilder();
            head.Append($"HTTP/1.1 {resp.Status} {resp.Reason}\r\n");
            foreach (var (k, v) in resp.Headers) head.Append($"{k}: {v}\r\n");
            // Length and Connection are added here, so a handler should not list them in Headers.
            // The blank line ends the head.
            head.Append($"Content-Length: {resp.Body.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stop.Token);
            await stream.FlushAsync(_stop.Token);
            if (resp.BodyGate is not null) await resp.BodyGate.WaitAsync(TimeSpan.FromSeconds(10), _stop.Token);
            await stream.WriteAsync(resp.Body, _stop.Token);
            await stream.FlushAsync(_stop.Token);
        }
        catch
        {
            // A client that gave up (a time-out test) or a server being stopped.
        }
    }

    static async Task<RawRequest?> ReadRequest(NetworkStream s)
    {
        var buf = new List<byte>();
        var one = new byte[1];
        // Reads one byte at a time so that it stops exactly after the blank line and leaves the
        // body in the stream. Returns null if the client closes early or the head passes 64 KB.
        while (true)
        {
            if (await s.ReadAsync(one) == 0) return null;
            buf.Add(one[0]);
            int n = buf.Count;
            if (n >= 4 && buf[n - 4] == '\r' && buf[n - 3] == '\n' && buf[n - 2] == '\r' && buf[n - 1] == '\n') break;
            if (n > 64 * 1024) return null;
        }
        var lines = Encoding.ASCII.GetString(buf.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var l in lines.Skip(1))
        {
            int c = l.IndexOf(':');
            if (c > 0) headers[l[..c].Trim()] = l[(c + 1)..].Trim();
        }
        // A body is read when a positive Content-Length announces it; otherwise it stays empty.
        var body = Array.Empty<byte>();
        if (headers.TryGetValue("Content-Length", out var len) && int.TryParse(len, out var count) && count > 0)
        {
            body = new byte[count];
            await s.ReadExactlyAsync(body);
        }
        return new RawRequest(first[0], first[1], headers, body);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try { _loop.Wait(TimeSpan.FromSeconds(2)); } catch { }
    }
}
