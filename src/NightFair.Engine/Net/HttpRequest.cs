using System.Net;
using System.Net.Http.Headers;
using System.Security.Authentication;
using System.Text;

namespace NightFair.Engine;

public enum HttpResult
{
    InProgress,
    Success,
    /// <summary>No answer: refused, unreachable, timed out, aborted, too many redirects, not allowed.</summary>
    ConnectionError,
    /// <summary>The server answered with status 400 or above.</summary>
    ProtocolError,
    /// <summary>The answer arrived but could not be used (bad encoding, a failed check).</summary>
    DataProcessingError,
}

/// <summary>
/// One HTTP request (GET, or a form POST). It runs on worker threads; its outcome is set and its
/// operation completes on the main thread, so game code reads a stable result after the
/// operation is done. A routine can yield the operation that <see cref="SendWebRequest"/> returns.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        // Redirects are followed here, one by one, so each hop is checked against the scheme rules.
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.All,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    readonly List<KeyValuePair<string, string>> _headers = new();
    readonly byte[]? _body;
    readonly string? _bodyType;
    readonly CancellationTokenSource _abort = new();
    HttpRequestOperation? _op;
    long _downloaded;
    long _length = -1;
    long _liveCode;
    volatile IReadOnlyDictionary<string, string>? _liveHeaders;
    string? _text;

    HttpRequest(string url, string method, byte[]? body, string? bodyType)
    {
        ArgumentNullException.ThrowIfNull(url);
        this.url = url;
        this.method = method;
        _body = body;
        _bodyType = bodyType;
    }

    public static HttpRequest Get(string url) => new(url, "GET", null, null);

    public static HttpRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new HttpRequest(url, "POST", form.data, form.contentType);
    }

    public string url { get; }
    public string method { get; }

    /// <summary>Seconds the whole request may take, body included; 0 waits for ever.</summary>
    public int timeout { get; set; }

    /// <summary>Redirects followed at most; one more fails the request.</summary>
    public int redirectLimit { get; set; } = Network.DefaultRedirectLimit;

    /// <summary>Where the body goes; null keeps it in memory.</summary>
    internal IHttpBodyHandler? BodyHandler { get; set; }

    /// <summary>Body bytes kept in memory at most (after decompression): the services' answers are a few kilobytes.</summary>
    public const long DefaultMaxBodyBytes = 16L * 1024 * 1024;

    /// <summary>Body bytes a body handler (a download to a file) takes at most, after decompression.</summary>
    public const long DefaultMaxDownloadBytes = 1024L * 1024 * 1024;

    /// <summary>The largest body taken, after decompression; 0 uses the default for where the body goes. More fails the request.</summary>
    public long maxBodyBytes { get; set; }

    public void SetRequestHeader(string name, string value)
    {
        if (_op is not null) throw new InvalidOperationException("headers cannot change once the request was sent");
        if (string.IsNullOrEmpty(name) || !name.All(IsTokenChar)) throw new ArgumentException($"invalid header name '{name}'", nameof(name));
        ArgumentNullException.ThrowIfNull(value);
        // A line break in a value would start a header of the caller's making.
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0) throw new ArgumentException($"invalid value for header '{name}'", nameof(value));
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    public string? GetRequestHeader(string name)
    {
        foreach (var h in _headers)
            if (string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)) return h.Value;
        return null;
    }

    static bool IsTokenChar(char c) =>
        c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9'
        or '!' or '#' or '$' or '%' or '&' or '\'' or '*' or '+' or '-' or '.' or '^' or '_' or '`' or '|' or '~';

    // Outcome (stable once isDone) ------------------------------------------------

    public bool isDone => _op?.isDone ?? false;
    public HttpResult result { get; private set; } = HttpResult.InProgress;

    /// <summary>The status of the last answer; 0 when none arrived. Readable while the body still downloads.</summary>
    public long responseCode => isDone ? _finalCode : Interlocked.Read(ref _liveCode);
    long _finalCode;

    /// <summary>Why the request failed; null on success.</summary>
    public string? error { get; private set; }

    /// <summary>The body; null before the request is done or when nothing arrived (or it went to a handler).</summary>
    public byte[]? data { get; private set; }

    /// <summary>The body as text in its declared charset (UTF-8 by default), byte-order mark removed.</summary>
    public string text => _text ??= DecodeBody();

    public ulong downloadedBytes => (ulong)Interlocked.Read(ref _downloaded);

    /// <summary>Fraction of the body received: 0 while its length is unknown, 1 when done.</summary>
    public float downloadProgress
    {
        get
        {
            if (isDone) return 1f;
            long len = Interlocked.Read(ref _length);
            return len > 0 ? Math.Clamp((float)Interlocked.Read(ref _downloaded) / len, 0f, 1f) : 0f;
        }
    }

    /// <summary>A header of the answer (headers arrive before the body), or null.</summary>
    public string? GetResponseHeader(string name)
    {
        var h = _liveHeaders;
        return h is not null && h.TryGetValue(name, out var v) ? v : null;
    }

    public IReadOnlyDictionary<string, string>? GetResponseHeaders() => _liveHeaders;

    // Sending ---------------------------------------------------------------------

    public HttpRequestOperation SendWebRequest()
    {
        if (_op is not null) throw new InvalidOperationException("a request can be sent once");
        _op = new HttpRequestOperation(this);
        _ = Task.Run(RunAsync);
        return _op;
    }

    /// <summary>Stops a running request; it ends as a connection error "Request aborted".</summary>
    public void Abort()
    {
        try { _abort.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Dispose() => Abort();

    sealed class Outcome
    {
        public HttpResult Result = HttpResult.ConnectionError;
        public long Code;
        public string? Error;
        public byte[]? Data;
        public Encoding? Charset;
    }

    Encoding? _charset;

    async Task RunAsync()
    {
        var o = new Outcome();
        using var timeoutCts = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, timeoutCts.Token);
        if (timeout > 0) timeoutCts.CancelAfter(TimeSpan.FromSeconds(timeout));
        var token = linked.Token;
        Stream? handlerSink = null;
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var current))
            {
                o.Error = "Malformed URL";
                return;
            }
            var verb = method;
            var body = _body;
            for (int redirects = 0; ; redirects++)
            {
                var refusal = Network.Refusal(current);
                if (refusal is not null)
                {
                    o.Error = refusal;
                    Log.Warning($"request to {current.GetLeftPart(UriPartial.Path)} refused: {refusal}");
                    return;
                }
                using var msg = BuildMessage(current, verb, body);
                using var resp = await Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                int code = (int)resp.StatusCode;
                o.Code = code;
                Interlocked.Exchange(ref _liveCode, code);
                if (IsRedirect(code) && resp.Headers.Location is { } loc)
                {
                    if (redirects >= redirectLimit)
                    {
                        o.Error = "Redirect limit exceeded";
                        return;
                    }
                    current = loc.IsAbsoluteUri ? loc : new Uri(current, loc);
                    // As browsers do: 301/302/303 turn a POST into a GET without a body; 307/308 repeat it as it was.
                    if (code is 301 or 302 or 303 && verb != "HEAD")
                    {
                        verb = "GET";
                        body = null;
                    }
                    continue;
                }
                _liveHeaders = CollectHeaders(resp);
                var len = resp.Content.Headers.ContentLength;
                Interlocked.Exchange(ref _length, len ?? -1);
                o.Charset = CharsetOf(resp.Content.Headers.ContentType);
                bool ok = code < 400;
                long cap = maxBodyBytes > 0 ? maxBodyBytes : ok && BodyHandler is not null ? DefaultMaxDownloadBytes : DefaultMaxBodyBytes;
                if (len > cap)
                {
                    o.Result = HttpResult.DataProcessingError;
                    o.Error = $"the answer's body is {len} bytes, more than the {cap} bytes taken";
                    return;
                }
                Stream sink;
                if (ok && BodyHandler is not null) sink = handlerSink = BodyHandler.Open();
                else sink = new MemoryStream(len is > 0 and < 64 << 20 ? (int)len : 0);
                await using (var stream = await resp.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
                {
                    var buffer = new byte[81920];
                    int n;
                    long taken = 0;
                    while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
                    {
                        // Counted as it arrives, decompressed: a small compressed body cannot expand past the cap.
                        taken += n;
                        if (taken > cap) throw new InvalidDataException($"the answer's body is more than the {cap} bytes taken");
                        await sink.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                        Interlocked.Add(ref _downloaded, n);
                    }
                }
                if (handlerSink is not null)
                {
                    var check = BodyHandler!.Complete(handlerSink);
                    handlerSink = null;
                    if (check is not null)
                    {
                        o.Result = HttpResult.DataProcessingError;
                        o.Error = check;
                        return;
                    }
                    o.Result = HttpResult.Success;
                    return;
                }
                o.Data = ((MemoryStream)sink).ToArray();
                if (ok) o.Result = HttpResult.Success;
                else
                {
                    o.Result = HttpResult.ProtocolError;
                    o.Error = $"HTTP/1.1 {code} {resp.ReasonPhrase}".TrimEnd();
                }
                return;
            }
        }
        catch (OperationCanceledException)
        {
            o.Result = HttpResult.ConnectionError;
            o.Error = _abort.IsCancellationRequested ? "Request aborted" : "Request timeout";
        }
        catch (HttpRequestException ex) when (ex.InnerException is AuthenticationException)
        {
            o.Result = HttpResult.ConnectionError;
            o.Error = "SSL connection failed: " + ex.InnerException.Message;
        }
        catch (HttpRequestException ex)
        {
            o.Result = HttpResult.ConnectionError;
            o.Error = ex.HttpRequestError == HttpRequestError.NameResolutionError ? "Cannot resolve destination host" : ex.Message;
        }
        catch (InvalidDataException ex)
        {
            o.Result = HttpResult.DataProcessingError;
            o.Error = ex.Message;
        }
        catch (IOException ex)
        {
            o.Result = HttpResult.ConnectionError;
            o.Error = ex.Message;
        }
        catch (Exception ex)
        {
            o.Result = HttpResult.ConnectionError;
            o.Error = ex.Message;
        }
        finally
        {
            // Whatever went wrong before the handler had the whole body, it drops what it was given.
            if (handlerSink is not null) BodyHandler!.Fail(handlerSink);
            MainThread.Post(() => Finish(o));
        }
    }

    static bool IsRedirect(int code) => code is 301 or 302 or 303 or 307 or 308;

    HttpRequestMessage BuildMessage(Uri target, string verb, byte[]? body)
    {
        var msg = new HttpRequestMessage(new HttpMethod(verb), target);
        if (body is not null)
        {
            msg.Content = new ByteArrayContent(body);
            msg.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(_bodyType ?? "application/octet-stream");
        }
        foreach (var (name, value) in _headers)
        {
            if (msg.Headers.TryAddWithoutValidation(name, value)) continue;
            // A content header (Content-Type on a GET, say) needs content to ride on.
            msg.Content ??= new ByteArrayContent(Array.Empty<byte>());
            msg.Content.Headers.Remove(name);
            msg.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return msg;
    }

    static Dictionary<string, string> CollectHeaders(HttpResponseMessage resp)
    {
        var d = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in resp.Headers) d[h.Key] = string.Join(", ", h.Value);
        foreach (var h in resp.Content.Headers) d[h.Key] = string.Join(", ", h.Value);
        return d;
    }

    static Encoding? CharsetOf(MediaTypeHeaderValue? type)
    {
        var cs = type?.CharSet?.Trim('"');
        if (string.IsNullOrEmpty(cs)) return null;
        try { return Encoding.GetEncoding(cs); }
        catch (ArgumentException) { return null; }
    }

    void Finish(Outcome o)
    {
        result = o.Result;
        _finalCode = o.Code;
        error = o.Error;
        data = o.Data;
        _charset = o.Charset;
        _op!.Complete();
    }

    string DecodeBody()
    {
        if (data is null || data.Length == 0) return "";
        if (_charset is null || _charset.CodePage == Encoding.UTF8.CodePage) return TextAsset.DecodeText(data);
        var s = _charset.GetString(data);
        return s.Length > 0 && s[0] == '\uFEFF' ? s[1..] : s;
    }
}

/// <summary>The wait for a request: done when its outcome is set on the main thread.</summary>
public sealed class HttpRequestOperation : AsyncOperation
{
    internal HttpRequestOperation(HttpRequest request) { webRequest = request; }

    public HttpRequest webRequest { get; }
}

/// <summary>Takes a successful body instead of memory (a bundle download into the cache).</summary>
internal interface IHttpBodyHandler
{
    Stream Open();

    /// <summary>Called on the worker once the body is in; returns an error text when it must not be used.</summary>
    string? Complete(Stream written);

    /// <summary>The request failed: drop whatever was written.</summary>
    void Fail(Stream? written);
}
