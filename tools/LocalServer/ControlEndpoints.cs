/*
 * Maps the HTTP endpoints under /_control that read and change a running server. They work on the
 * same clock and fault script that the services read, so a change counts from the next answer on.
 * A POST that succeeds replies with the state after it, which shows the caller what was applied.
 * TryParseTime also reads the --clock argument of the command line.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace NightFair.Server;

/// <summary>
/// The server's own endpoints for playing by hand: its state, scripted faults and the clock.
/// The server listens on the loopback address only.
/// </summary>
static class ControlEndpoints
{
    public static void Map(WebApplication app, ServerClock clock, FaultScript faults, IReadOnlyList<LocalService> services)
    {
        app.MapGet("/_control", () => Results.Json(new
        {
            services = services.Select(s => new { name = s.Name, faults = Faults.Common.Concat(s.OwnFaults) }),
            clock = clock.Now.ToString("yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture),
            faults = faults.Snapshot(),
        }));

        // POST /_control/fault?scope=fcm/login&fault=slow&times=1 ; fault=none clears the scope.
        app.MapPost("/_control/fault", (string scope, string fault, int? times) =>
        {
            // Only the part before the slash is checked: "fcm/login" gives "fcm". An operation
            // name that the service never asks for is stored but never taken.
            var service = scope.Split('/')[0];
            var owner = services.FirstOrDefault(s => s.Name.Equals(service, StringComparison.OrdinalIgnoreCase));
            if (owner is null) return Results.BadRequest($"no service '{service}'");
            if (fault != Faults.None && !Faults.Common.Concat(owner.OwnFaults).Contains(fault, StringComparer.OrdinalIgnoreCase))
                return Results.BadRequest($"service '{owner.Name}' has no fault '{fault}'");
            faults.Set(scope, fault, times ?? -1);
            return Results.Ok(faults.Snapshot());
        });

        // POST /_control/clock?at=2026-12-25T20:50:00%2B08:00[&frozen=true] ; no "at": the machine's clock.
        app.MapPost("/_control/clock", (string? at, bool? frozen) =>
        {
            if (string.IsNullOrEmpty(at)) clock.Release();
            else if (TryParseTime(at, out var t)) clock.Set(t, frozen ?? false);
            else return Results.BadRequest($"not a time: '{at}'");
            return Results.Ok(clock.Now.ToString("yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture));
        });
    }

    /// <summary>
    /// Text without an offset is read in the machine's zone, which can differ from the clock's
    /// UtcOffset; an offset in the text, such as +08:00, settles it.
    /// </summary>
    public static bool TryParseTime(string text, out DateTimeOffset at) =>
        DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out at);
}
