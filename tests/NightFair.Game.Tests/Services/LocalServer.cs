/*
 * Answers HTTP over a raw TcpListener so that tests can use a real socket. The constructor starts
 * the listener and AcceptLoop, which hands each client to its own Serve task; that task reads the
 * request, records it, waits for Gate, calls the handler and writes the reply. Handlers therefore
 * run on pool threads, possibly several at once, and what they share with the test must allow for
 * that. Dispose cancels the token that the loop and the open connections watch.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace NightFair.Game.Tests.Services;

/// <summary>A request as the server read it.</summary>
public sealed record ServedRequest(string Method, string Target, string Body);

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for tests: one request per connection, answered by a
/// handler; an optional gate holds the answer back. Disposed with its test.
/// </summary>
public sealed class LocalServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, which Port can report once Start has run.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly Func<ServedRequest, (int status, string body)> _handler;
    int _answered;

    public LocalServer(Func<ServedRequest, (int status, string body)> handler)
    {
        _handler = handler;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public ConcurrentQueue<ServedRequest> Requests { get; } = new();

    /// <summary>
    /// Counts replies written to the end. A request whose client left or whose handler threw is in
    /// Requests but not counted here.
    /// </summary>
    public int Answered => Volatile.Read(ref _answered);

    /// <summary>While set and not completed, answers wait for it.</summary>
    public Task? Gate { get; set; }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            // Not awaited, so a request held by the gate does not block the next connection.
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            // Ends the reads, the gate wait and the writes after 20 seconds or on Dispose,
            // whichever comes first.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            timeout.CancelAfter(TimeSpan.FromSeconds(20));
            var stream = client.GetStream();
            var request = await Read(stream, timeout.Token);
            if (request is null) return;
            // Recorded before the gate, so a test can see that a request arrived while its answer
            // is still held back.
            Requests.Enqueue(request);
            if (Gate is { } gate) await gate.WaitAsync(timeout.Token);
            var (status, body) = _handler(request);
            var bytes = Encoding.UTF8.GetBytes(body);
            // The length counts UTF-8 bytes, not characters; a client would cut off non-ASCII text
            // otherwise.
            var head = $"HTTP/1.1 {status} {(status < 400 ? "OK" : "Error")}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), timeout.Token);
            await stream.WriteAsync(bytes, timeout.Token);
            await stream.FlushAsync(timeout.Token);
            Interlocked.Increment(ref _answered);
        }
        catch (Exception)
        {
            // A client that went away (a released request) ends its connection only.
        }
    }

    static async Task<ServedRequest?> Read(NetworkStream stream, CancellationToken token)
    {
        var buffer = new List<byte>();
        var one = new byte[4096];
        int headerEnd = -1;
        while (headerEnd < 0)
        {
            int n = await stream.ReadAsync(one, token);
            if (n == 0) return null;
            buffer.AddRange(one.AsSpan(0, n).ToArray());
            // Searches the whole buffer again after each read, because the blank line may be split
            // between two reads.
            headerEnd = IndexOf(buffer, "\r\n\r\n"u8.ToArray());
        }
        var head = Encoding.ASCII.GetString(buffer.GetRange(0, headerEnd).ToArray());
        var lines = head.Split("\r\n");
        var first = lines[0].Split(' ');
        int length = 0;
        foreach (var l in lines.Skip(1))
        {
            int colon = l.IndexOf(':');
            if (colon > 0 && l[..colon].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                length = int.Parse(l[(colon + 1)..].Trim());
        }
        // The last header read may already hold the start of the body, so those bytes are kept and
        // only the rest is awaited.
        var body = buffer.Skip(headerEnd + 4).ToList();
        while (body.Count < length)
        {
            int n = await stream.ReadAsync(one, token);
            if (n == 0) break;
            body.AddRange(one.AsSpan(0, n).ToArray());
        }
        return new ServedRequest(first[0], first.Length > 1 ? first[1] : "", Encoding.UTF8.GetString(body.ToArray()));
    }

    static int IndexOf(List<byte> data, byte[] pattern)
    {
        for (int i = 0; i + pattern.Length <= data.Count; i++)
        {
            bool hit = true;
            for (int j = 0; j < pattern.Length && hit; j++) hit = data[i + j] == pattern[j];
            if (hit) return i;
        }
        return -1;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
