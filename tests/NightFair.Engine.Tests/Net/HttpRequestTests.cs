/*
 * Runs HttpRequest against a LoopbackServer on this machine and compares what the client reports
 * with what the server recorded. A test gives the server a handler, starts the request, waits
 * through Pump.Until on the shared TestHost until a condition holds, then reads the result, error,
 * status and body. Run wraps the usual case of sending and waiting for isDone; the progress and
 * routine tests pump by hand because they look at states before the end. Reachability is static
 * state in Network, so Dispose resets it before it lets the host go.
 */
using System.Collections;
using System.Diagnostics;
using System.Text;
using System.Web;
using NightFair.Engine.Testing;
using NightFair.Engine.Tests.Storage;

namespace NightFair.Engine.Tests.Net;

public class HttpRequestTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so no two cases share this
    /// host.
    /// </summary>
    readonly TestHost _host = new();

    public void Dispose()
    {
        // The offline test sets Network.ForcedReachability, which would otherwise stay in force
        // for the tests that run after it.
        Network.Reset();
        _host.Dispose();
    }

    /// <summary>
    /// Sends the request, waits until isDone and hands the same object back so calls can be
    /// chained. Finishing is not succeeding: a failed request also ends here, and the caller checks
    /// result. Running past the given seconds fails the test.
    /// </summary>
    HttpRequest Run(HttpRequest r, double seconds = 10)
    {
        r.SendWebRequest();
        Assert.True(Pump.Until(_host, () => r.isDone, seconds), "request did not finish");
        return r;
    }

    [Fact]
    public void Get_sends_the_headers_and_reads_status_headers_and_body()
    {
        // The body opens with EF BB BF, the UTF-8 byte order mark. The text check below has no
        // such mark, so r.text has to drop it.
        using var server = new LoopbackServer(_ => new RawResponse
        {
            Body = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("タイトル/アンケート")],
            Headers = { ("Content-Type", "text/plain; charset=utf-8"), ("X-Version", "3") },
        });
        var r = HttpRequest.Get(server.Url("/questionnaire.txt"));
        r.SetRequestHeader("Content-Type", "application/json");
        r.SetRequestHeader("Accepted", "application/json");
        Run(r);

        Assert.Equal(HttpResult.Success, r.result);
        Assert.Null(r.error);
        Assert.Equal(200, r.responseCode);
        Assert.Equal("タイトル/アンケート", r.text);
        // The server sent X-Version, so asking in lower case shows that response header names
        // match whatever their case.
        Assert.Equal("3", r.GetResponseHeader("x-version"));
        // Assert.Single also proves that one request was enough: a repeat would leave two in the
        // queue.
        var got = Assert.Single(server.Requests);
        Assert.Equal("GET", got.Method);
        Assert.Equal("/questionnaire.txt", got.Target);
        Assert.Equal("application/json", got.Headers["Content-Type"]);
        Assert.Equal("application/json", got.Headers["Accepted"]);
    }

    [Fact]
    public void A_form_post_keeps_the_field_order_and_escapes_every_value()
    {
        using var server = new LoopbackServer(_ => RawResponse.Text("ok"));
        var form = new WebForm();
        // The last three characters, ??>, become Pz8+ in base64. A plus sign left unescaped in a
        // form body is decoded as a space, so this value comes back intact only if it was escaped.
        var b64 = Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"state\": \"login\"}??>"));
        form.AddField("params", b64);
        form.AddField("name", "山田 太郎&x=1");
        form.AddField("amount", -5);
        // An empty value must still go out as "a=", or there would be no second piece to decode
        // for it below.
        form.AddField("a", "");
        var r = Run(HttpRequest.Post(server.Url("/api/fcm/"), form));

        Assert.Equal(HttpResult.Success, r.result);
        var got = Assert.Single(server.Requests);
        Assert.Equal("POST", got.Method);
        Assert.Equal("application/x-www-form-urlencoded", got.Headers["Content-Type"]);
        Assert.StartsWith("params=", got.BodyText);
        Assert.DoesNotContain("+/", got.BodyText);
        // Splitting comes before decoding on purpose. The name value holds both & and =, so if it
        // were sent unescaped it would add a fifth field called x and the list of names would not
        // match.
        var fields = got.BodyText.Split('&').Select(p => p.Split('=')).ToArray();
        Assert.Equal(new[] { "params", "name", "amount", "a" }, fields.Select(f => f[0]));
        Assert.Equal(new[] { b64, "山田 太郎&x=1", "-5", "" }, fields.Select(f => HttpUtility.UrlDecode(f[1])));
    }

    [Fact]
    public void An_error_status_is_a_protocol_error_with_its_body_kept()
    {
        using var server = new LoopbackServer(_ => RawResponse.Text("no such file", 404, "Not Found"));
        var r = Run(HttpRequest.Get(server.Url("/missing.json")));
        Assert.Equal(HttpResult.ProtocolError, r.result);
        Assert.Equal(404, r.responseCode);
        // For an error status the error text is the status line itself, while the body stays
        // readable through text.
        Assert.Equal("HTTP/1.1 404 Not Found", r.error);
        Assert.Equal("no such file", r.text);
    }

    [Fact]
    public void A_server_slower_than_the_time_out_gives_a_connection_error_without_a_status()
    {
        // Three times have to stay in order: the request gives up after 1 second, Run after 6, and
        // the server would answer after 8. An answer can therefore not arrive first and hide a
        // missing time-out.
        using var server = new LoopbackServer(_ => new RawResponse { HeaderDelay = TimeSpan.FromSeconds(8) });
        var r = HttpRequest.Get(server.Url("/slow"));
        r.timeout = 1;
        var sw = Stopwatch.StartNew();
        Run(r, seconds: 6);
        Assert.Equal(HttpResult.ConnectionError, r.result);
        Assert.Equal("Request timeout", r.error);
        Assert.Equal(0, r.responseCode);
        // The lower bound shows that the request did wait for its time-out instead of failing at
        // once; 0.9 leaves a little room for timer error.
        Assert.InRange(sw.Elapsed.TotalSeconds, 0.9, 6);
    }

    [Fact]
    public void Refused_connections_are_connection_errors()
    {
        int port;
        // Borrows a port the system has just handed out, then disposes the server so that nothing
        // listens there when the request connects.
        using (var s = new LoopbackServer(_ => RawResponse.Text(""))) port = s.Port;
        var r = Run(HttpRequest.Get($"http://127.0.0.1:{port}/"));
        Assert.Equal(HttpResult.ConnectionError, r.result);
        Assert.False(string.IsNullOrEmpty(r.error));
        Assert.Equal(0, r.responseCode);
    }

    /// <summary>
    /// The limit counts redirects, not requests. With 10 hops and a limit of 10 the client asks for
    /// /0 to /10, 11 requests, and arrives. With 11 hops the answer to /10 is an eleventh redirect,
    /// which is refused, so the server has again seen 11 requests. A limit of 0 allows the first
    /// request and no redirect.
    /// </summary>
    [Theory]
    [InlineData(10, 10, true)]
    [InlineData(11, 10, false)]
    [InlineData(1, 0, false)]
    [InlineData(3, 5, true)]
    public void Redirects_are_followed_up_to_the_limit(int hops, int limit, bool succeeds)
    {
        using var server = new LoopbackServer(req =>
        {
            // The path is the hop number: /3 redirects to /4 until the number reaches hops.
            int n = int.Parse(req.Target.TrimStart('/'));
            return n < hops ? RawResponse.Redirect("/" + (n + 1)) : RawResponse.Text("arrived");
        });
        var r = HttpRequest.Get(server.Url("/0"));
        r.redirectLimit = limit;
        Run(r);
        if (succeeds)
        {
            Assert.Equal(HttpResult.Success, r.result);
            Assert.Equal("arrived", r.text);
            Assert.Equal(hops + 1, server.Requests.Count);
        }
        else
        {
            Assert.Equal(HttpResult.ConnectionError, r.result);
            Assert.Equal("Redirect limit exceeded", r.error);
            Assert.Equal(limit + 1, server.Requests.Count);
        }
    }

    [Fact]
    public void A_see_other_after_a_post_is_fetched_with_get()
    {
        // The second answer is the name of the method it was asked with, so r.text tells how the
        // redirect was followed. Status 303 is the one that calls for a GET after a POST.
        using var server = new LoopbackServer(req => req.Target == "/post" ? RawResponse.Redirect("/result", 303) : RawResponse.Text(req.Method));
        var form = new WebForm();
        form.AddField("d", "x");
        var r = Run(HttpRequest.Post(server.Url("/post"), form));
        Assert.Equal("GET", r.text);
    }

    [Theory]
    [InlineData("http://example.invalid/questionnaire.txt", "Insecure connection not allowed")]
    [InlineData("ftp://127.0.0.1/file", "Unsupported protocol")]
    [InlineData("file:///etc/passwd", "Unsupported protocol")]
    [InlineData("not a url", "Malformed URL")]
    public void Requests_outside_the_allowed_schemes_fail_without_touching_the_network(string url, string error)
    {
        // No server is needed, as these URLs are refused for their form. Plain http is turned down
        // here for a host that is not this machine, while the loopback tests use it freely. Errors
        // are compared by their start, so more detail may follow.
        var r = Run(HttpRequest.Get(url));
        Assert.Equal(HttpResult.ConnectionError, r.result);
        Assert.StartsWith(error, r.error);
    }

    [Fact]
    public void Each_redirect_hop_is_checked_so_loopback_cannot_bounce_to_plain_http_elsewhere()
    {
        // The first hop is plain http to loopback and is let through; its target is plain http to
        // another host and must get the same refusal as a direct request would.
        using var server = new LoopbackServer(_ => RawResponse.Redirect("http://example.invalid/x"));
        var r = Run(HttpRequest.Get(server.Url("/")));
        Assert.Equal(HttpResult.ConnectionError, r.result);
        Assert.Equal("Insecure connection not allowed", r.error);
    }

    [Fact]
    public void Offline_by_setting_refuses_other_hosts_but_keeps_this_machine()
    {
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Network.Reachability);
        Network.ForcedReachability = NetworkReachability.NotReachable;
        Assert.False(Network.IsReachable);

        // The URL is https, so the scheme rule has no objection and the forced reachability is
        // what refuses it.
        var away = Run(HttpRequest.Get("https://example.invalid/"));
        Assert.Equal(HttpResult.ConnectionError, away.result);
        Assert.Contains("not reachable", away.error);

        // The forced setting is still in place here, which is the point: loopback requests go
        // through regardless.
        using var server = new LoopbackServer(_ => RawResponse.Text("local"));
        Assert.Equal("local", Run(HttpRequest.Get(server.Url())).text);
    }

    [Theory]
    [InlineData("X-Test", "a\r\nInjected: yes")]
    [InlineData("X-Test", "a\nb")]
    [InlineData("Bad Name", "v")]
    [InlineData("", "v")]
    public void Header_names_and_values_that_would_break_the_request_are_refused(string name, string value)
    {
        // The request is never sent: SetRequestHeader itself has to throw. A line break in a value
        // would end the header line and begin another, and a header name may be neither empty nor
        // contain a space.
        var r = HttpRequest.Get("http://127.0.0.1/");
        Assert.Throws<ArgumentException>(() => r.SetRequestHeader(name, value));
    }

    [Fact]
    public void Headers_and_progress_can_be_read_while_the_body_is_still_coming()
    {
        // Splits the reply in two. The server sends its headers, then holds the body until the
        // gate opens, so the state in between can be checked without relying on timing.
        var gate = new TaskCompletionSource();
        var body = new byte[200_000];
        // The fixed seed gives the same bytes on every run.
        new Random(5).NextBytes(body);
        using var server = new LoopbackServer(_ => new RawResponse { Body = body, BodyGate = gate.Task });
        var r = HttpRequest.Get(server.Url("/bundle"));
        r.SendWebRequest();
        // A header turning from null to a value is the sign that the headers have arrived.
        Assert.True(Pump.Until(_host, () => r.GetResponseHeader("Content-Length") is not null));
        Assert.False(r.isDone);
        Assert.Equal(200, r.responseCode);
        Assert.Equal("200000", r.GetResponseHeader("Content-Length"));
        Assert.Equal(0f, r.downloadProgress);

        gate.SetResult();
        Assert.True(Pump.Until(_host, () => r.isDone));
        Assert.Equal(body, r.data);
        Assert.Equal(200_000UL, r.downloadedBytes);
        Assert.Equal(1f, r.downloadProgress);
    }

    sealed class Fetcher : Behaviour
    {
        /// <summary>
        /// Set by the scene's builder before the routine starts, since Fetch reads it on its first
        /// step.
        /// </summary>
        public string Url = "";
        public readonly List<string> Journal = new();

        public IEnumerator Fetch()
        {
            var r = HttpRequest.Get(Url);
            Journal.Add("sent");
            yield return r.SendWebRequest();
            // Runs after the yield, so the entry records both the outcome and the thread on which
            // the routine was resumed.
            Journal.Add($"done {r.result} {r.text} main={MainThread.IsMainThread}");
        }
    }

    [Fact]
    public void A_routine_waits_on_the_request_and_resumes_on_the_main_thread()
    {
        using var server = new LoopbackServer(_ => RawResponse.Text("42"));
        _host.AddScenes(new CodeSceneSource().Add("S", _ => new GameObject("F").AddComponent<Fetcher>().Url = server.Url()));
        _host.Load("S");
        var f = _host.Find("F")!.GetComponent<Fetcher>()!;
        // Null means the callback has not run yet, which keeps that apart from having run on
        // another thread (false).
        bool? completedOnMain = null;

        f.StartRoutine(f.Fetch());
        // StartRoutine runs the routine up to its first yield straight away: "sent" is there
        // before the host is pumped.
        Assert.Equal(new[] { "sent" }, f.Journal);
        Assert.True(Pump.Until(_host, () => f.Journal.Count == 2));
        Assert.Equal("done Success 42 main=True", f.Journal[1]);

        var r = HttpRequest.Get(server.Url());
        r.SendWebRequest().completed += _ => completedOnMain = MainThread.IsMainThread;
        Assert.True(Pump.Until(_host, () => completedOnMain is not null));
        Assert.True(completedOnMain);
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("gzip")]
    public void A_body_past_the_cap_fails_the_request_as_it_arrives_even_when_it_came_compressed(string encoding)
    {
        // 64 MB of zeros is about 64 KB once compressed: the expanded bytes are what count.
        var big = new byte[64 << 20];
        byte[] body = big;
        if (encoding == "gzip")
        {
            using var ms = new MemoryStream();
            // The gzip stream writes its last block and trailer when disposed, so its using block
            // must end before ToArray. leaveOpen keeps the memory stream usable after that.
            using (var gz = new System.IO.Compression.GZipStream(ms, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true)) gz.Write(big);
            body = ms.ToArray();
        }
        using var server = new LoopbackServer(_ =>
        {
            var resp = new RawResponse { Body = body, Headers = { ("Content-Type", "application/octet-stream") } };
            if (encoding == "gzip") resp.Headers.Add(("Content-Encoding", "gzip"));
            return resp;
        });
        var r = HttpRequest.Get(server.Url("/big"));
        Run(r, 30);
        Assert.Equal(HttpResult.DataProcessingError, r.result);
        Assert.Contains($"{HttpRequest.DefaultMaxBodyBytes} bytes", r.error);
        // Nothing of the partly read body is handed out.
        Assert.Null(r.data);

        // A smaller cap of the caller's own is honoured the same way.
        var small = HttpRequest.Get(server.Url("/big"));
        small.maxBodyBytes = 1000;
        Run(small, 30);
        Assert.Equal(HttpResult.DataProcessingError, small.result);
    }
}
