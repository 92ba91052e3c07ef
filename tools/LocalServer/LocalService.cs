using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace NightFair.Server;

/// <summary>
/// One service of the local server, in its own file: a name (the scope of its faults), the
/// faults of its own beyond the common ones, and its endpoints. Register a new one in
/// <see cref="ServiceCatalog"/>.
/// </summary>
public abstract class LocalService
{
    ServiceContext? _context;

    /// <summary>Short name: the fault scope and the prefix of its log lines.</summary>
    public abstract string Name { get; }

    /// <summary>Faults this service understands besides <see cref="Faults.Common"/>.</summary>
    public virtual IReadOnlyList<string> OwnFaults => [];

    protected ServiceContext Context => _context ?? throw new InvalidOperationException($"service {Name} is not attached");
    protected ServerClock Clock => Context.Clock;
    protected ILogger Log => Context.Logger;

    internal void Attach(ServiceContext context) => _context = context;

    /// <summary>Maps the service's endpoints.</summary>
    public abstract void Map(IEndpointRouteBuilder routes);

    /// <summary>
    /// Takes the scripted fault for this answer and plays the common ones: a drop or a 500 answer
    /// here (true: answered), a slow answer by waiting first. Returns the fault through
    /// <paramref name="fault"/> for the service's own handling (garbage included: only the
    /// service knows what its usual body looks like, so <see cref="GarbageBody"/> is its fallback).
    /// </summary>
    protected async Task<(bool answered, string? fault)> PlayFaultAsync(HttpContext http, string? operation)
    {
        var fault = Context.Faults.Take(Name, operation);
        if (fault is null) return (false, null);
        Log.LogInformation("{Service} {Operation}: scripted fault {Fault}", Name, operation ?? "-", fault);
        switch (fault)
        {
            case Faults.Drop:
                http.Abort();
                return (true, fault);
            case Faults.Http500:
                http.Response.StatusCode = StatusCodes.Status500InternalServerError;
                await http.Response.WriteAsync("internal error (scripted)");
                return (true, fault);
            case Faults.Slow:
                try { await Task.Delay(Context.Options.SlowDelay, http.RequestAborted); }
                catch (OperationCanceledException) { return (true, fault); }
                return (false, fault);
        }
        return (false, fault);
    }

    /// <summary>A body no client can read as Base64 or JSON.</summary>
    public const string GarbageBody = "<html><body>%% service unavailable %%</body></html>";

    /// <summary>A token or other secret as it may appear in a log line: its first characters only.</summary>
    public static string Short(string? secret) =>
        string.IsNullOrEmpty(secret) ? "(none)" : secret.Length <= 6 ? "…" : secret[..6] + "…";
}

/// <summary>What the host gives every service.</summary>
public sealed class ServiceContext
{
    public required ServerClock Clock { get; init; }
    public required FaultScript Faults { get; init; }
    public required ServerOptions Options { get; init; }
    public required ILogger Logger { get; init; }
}
