/*
 * Drives ServiceServer from outside over real HTTP and compares the answers with the server's own
 * Faults and Clock. Each test creates and disposes its own server, so scripted faults and clock
 * settings do not leak; the tests share only the HttpClient. PostFcm wraps a JSON text as base64
 * in the form field params and returns the status with the raw body, which in a normal answer is
 * base64 again.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using NightFair.Server;

namespace NightFair.Game.Tests.Services;

/// <summary>The local server's own frame: start on a free port, its control endpoints, scripted faults.</summary>
public class LocalServerHostTests
{
    /// <summary>
    /// The 10 second limit turns a server that never answers into a failed test instead of a
    /// hanging run.
    /// </summary>
    static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    static async Task<(HttpStatusCode status, string body)> PostFcm(ServiceServer server, string json)
    {
        var form = new FormUrlEncodedContent([new("params", Convert.ToBase64String(Encoding.UTF8.GetBytes(json)))]);
        using var r = await Http.PostAsync(server.Url(AntiAddictionService.Path), form);
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Starts_on_a_free_loopback_port_and_reports_its_services()
    {
        using var a = new ServiceServer();
        using var b = new ServiceServer();
        Assert.Equal("127.0.0.1", a.BaseUrl.Host);
        Assert.NotEqual(a.BaseUrl.Port, b.BaseUrl.Port);
        var state = JsonDocument.Parse(await Http.GetStringAsync(a.Url("/_control"))).RootElement;
        Assert.Contains(state.GetProperty("services").EnumerateArray(), s => s.GetProperty("name").GetString() == "fcm");
    }

    [Fact]
    public async Task Scripted_faults_run_out_after_their_count_and_an_operation_scope_goes_first()
    {
        using var server = new ServiceServer();
        server.Faults.Set("fcm", Faults.Http500, times: 2);
        // Four posts must give garbage, 500, 500 and a normal answer. If the first post also used
        // up one of the two wider faults, the third would already be normal.
        server.Faults.Set("fcm/login", Faults.Garbage, times: 1);
        const string login = """{"state": "login","token": "00000000000000000000000000000000","bundleId": "b"}""";

        Assert.Equal((HttpStatusCode.OK, LocalService.GarbageBody), await PostFcm(server, login));
        Assert.Equal(HttpStatusCode.InternalServerError, (await PostFcm(server, login)).status);
        Assert.Equal(HttpStatusCode.InternalServerError, (await PostFcm(server, login)).status);
        var (status, body) = await PostFcm(server, login);
        Assert.Equal(HttpStatusCode.OK, status);
        // The login service itself answered here: HTTP reports success while the refusal stands
        // inside the decoded body.
        Assert.False(JsonDocument.Parse(Convert.FromBase64String(body)).RootElement.GetProperty("isok").GetBoolean());
    }

    [Fact]
    public async Task Control_endpoints_set_faults_and_the_clock_and_refuse_unknown_names()
    {
        using var server = new ServiceServer();
        using var ok = await Http.PostAsync(server.Url("/_control/fault?scope=fcm/login&fault=slow&times=1"), null);
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        Assert.Equal("slow x1", server.Faults.Snapshot()["fcm/login"]);
        // Each refusal has one wrong name beside a valid one, so the two checks are tested apart.
        using var badFault = await Http.PostAsync(server.Url("/_control/fault?scope=fcm&fault=melt"), null);
        Assert.Equal(HttpStatusCode.BadRequest, badFault.StatusCode);
        using var badService = await Http.PostAsync(server.Url("/_control/fault?scope=nope&fault=slow"), null);
        Assert.Equal(HttpStatusCode.BadRequest, badService.StatusCode);

        // %2B is an escaped plus, since a bare one in a query can be read as a space. 20:30 at
        // +08:00 is 12:30 UTC, and the frozen clock allows an exact comparison.
        using var clock = await Http.PostAsync(server.Url("/_control/clock?at=2026-12-25T20:30:00%2B08:00&frozen=true"), null);
        Assert.Equal(HttpStatusCode.OK, clock.StatusCode);
        Assert.Equal(DateTimeOffset.Parse("2026-12-25T12:30:00Z"), server.Clock.Now);
    }

    [Fact]
    public async Task A_request_without_a_readable_params_field_is_a_bad_request()
    {
        using var server = new ServiceServer();
        // The field is present but its value is not base64, so decoding fails rather than the
        // lookup.
        using var r = await Http.PostAsync(server.Url(AntiAddictionService.Path), new FormUrlEncodedContent([new("params", "***")]));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
    }
}
