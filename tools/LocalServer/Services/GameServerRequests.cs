using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace NightFair.Server;

/// <summary>A request to the game server as it arrived: the form's fields in their order.</summary>
public sealed record GameServerRequest(string Method, string Path, string Query, IReadOnlyList<KeyValuePair<string, string>> Form, string? ContentType)
{
    public string? Field(string name) => Form.FirstOrDefault(f => f.Key == name).Value;
}

/// <summary>
/// The base of the game server's services: keeps what each request carried (tests read it, the
/// console shows only the path) and plays the faults every game-server answer knows, besides the
/// common ones: "redirect" (a 302 back to the same address, so a scripted count of them is a
/// chain of hops) and "empty" (status 200 with no body).
/// </summary>
public abstract class GameServerServiceBase : LocalService
{
    public const string FaultRedirect = "redirect";
    public const string FaultEmpty = "empty";

    public ConcurrentQueue<GameServerRequest> Requests { get; } = new();

    public override IReadOnlyList<string> OwnFaults => [FaultRedirect, FaultEmpty];

    protected async Task<GameServerRequest> Record(HttpContext http)
    {
        var form = new List<KeyValuePair<string, string>>();
        if (http.Request.HasFormContentType)
        {
            // Read in wire order: the order of the fields is part of what the game must send.
            using var reader = new StreamReader(http.Request.Body);
            var body = await reader.ReadToEndAsync(http.RequestAborted);
            foreach (var pair in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = pair.IndexOf('=');
                var k = eq < 0 ? pair : pair[..eq];
                var v = eq < 0 ? "" : pair[(eq + 1)..];
                form.Add(new(Unescape(k), Unescape(v)));
            }
        }
        var r = new GameServerRequest(http.Request.Method, http.Request.Path.Value ?? "", http.Request.QueryString.Value ?? "", form, http.Request.ContentType);
        Requests.Enqueue(r);
        Log.LogInformation("{Service} {Method} {Path}", Name, r.Method, r.Path);
        return r;
    }

    static string Unescape(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));

    /// <summary>Plays the scripted fault of this answer; true when it answered (the caller then writes nothing).</summary>
    protected async Task<bool> Faulted(HttpContext http, string operation, string garbage = GarbageBody)
    {
        var (answered, fault) = await PlayFaultAsync(http, operation);
        return answered || await Answered(http, fault, garbage);
    }

    /// <summary>Answers the faults this base knows (garbage, redirect, empty); false for none of them.</summary>
    protected static async Task<bool> Answered(HttpContext http, string? fault, string garbage = GarbageBody)
    {
        switch (fault)
        {
            case Faults.Garbage:
                await Write(http, garbage);
                return true;
            case FaultRedirect:
                http.Response.StatusCode = StatusCodes.Status302Found;
                http.Response.Headers.Location = http.Request.Path + http.Request.QueryString;
                return true;
            case FaultEmpty:
                http.Response.StatusCode = StatusCodes.Status200OK;
                return true;
        }
        return false;
    }

    protected static Task Write(HttpContext http, string body, string type = "text/plain; charset=utf-8")
    {
        http.Response.ContentType = type;
        return http.Response.WriteAsync(body);
    }
}
