/*
 * Reads the command line, starts the host, applies the given clock and faults to it, then waits
 * until the process is told to stop. Port, offset, delay and verbosity go into ServerOptions
 * before the start, while clock and faults are held back because the host creates the objects they
 * act on. The exit code is 0 after a normal stop or --help and 1 on a bad argument.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;
using NightFair.Server;

// The local server for playing by hand:
//   dotnet run --project tools/LocalServer -- [--port 8790] [--clock 2026-12-25T20:50:00] [--fault fcm/login=slow] ...
var options = new ServerOptions { Port = 8790, Verbose = true };
var faults = new List<(string scope, string fault, int times)>();
DateTimeOffset? clockAt = null;

for (int i = 0; i < args.Length; i++)
{
    string arg = args[i];
    // Takes the next argument and moves i past it, so a guard may call it only once; null when the
    // option is the last argument. A guard that gets null or text it can't read fails, and the
    // switch goes on to default, which names the option and returns 1.
    string? Value() => i + 1 < args.Length ? args[++i] : null;
    switch (arg)
    {
        case "--port" when int.TryParse(Value(), out var port) && port is > 0 and < 65536:
            options.Port = port;
            break;
        case "--clock" when Value() is { } t && ControlEndpoints.TryParseTime(t, out var at):
            clockAt = at;
            break;
        // TimeSpan.TryParse takes a minus sign but no plus, hence the TrimStart. "-08:00" parses
        // to minus 8 hours, Duration makes that 8, and the minus in front gives -8 again.
        case "--utc-offset" when Value() is { } o && TimeSpan.TryParse(o.TrimStart('+'), CultureInfo.InvariantCulture, out var off):
            options.UtcOffset = o.StartsWith('-') ? -off.Duration() : off;
            break;
        case "--slow" when double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0:
            options.SlowDelay = TimeSpan.FromSeconds(s);
            break;
        case "--fault" when Value() is { } f && f.Split('=') is [var scope, var rest]:
            var parts = rest.Split(':');
            // "fcm/login=slow:1" gives scope fcm/login, fault slow and count 1. With no count, or
            // one that is not a number, it is -1: until cleared.
            faults.Add((scope, parts[0], parts.Length > 1 && int.TryParse(parts[1], out var n) ? n : -1));
            break;
        case "--quiet":
            options.Verbose = false;
            break;
        case "--help" or "-h":
            Console.WriteLine("""
                NightFair local server: the services the game talks to, on 127.0.0.1.
                  --port N             port (default 8790)
                  --clock TIME         the server's time, running on from there (e.g. 2026-12-25T20:50:00)
                  --utc-offset +08:00  the service's local time (default: this machine's zone)
                  --fault SCOPE=NAME[:TIMES]  scripted fault, e.g. fcm/login=slow:1, fcm=http500
                  --slow SECONDS       how long a "slow" answer waits (default 5)
                  --quiet              no request lines
                While it runs: GET /_control shows the state; POST /_control/fault?scope=..&fault=..[&times=N]
                and POST /_control/clock?at=TIME change it.
                """);
            return 0;
        default:
            Console.Error.WriteLine($"local server: bad argument '{arg}' (see --help)");
            return 1;
    }
}

using var console = LoggerFactory.Create(b => b.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; }));
await using var host = await ServerHost.StartAsync(options, new ForwardingProvider(console));
if (clockAt is { } c) host.Clock.Set(c, frozen: false);
foreach (var (scope, fault, times) in faults) host.Faults.Set(scope, fault, times);

Console.WriteLine($"local server on {host.BaseUrl} ({string.Join(", ", host.Services.Select(s => s.Name))}); clock {host.Clock.Now:yyyy-MM-dd HH:mm:ss zzz}; Ctrl+C stops it");
// The host's console lifetime turns Ctrl+C and SIGTERM into a stop.
await host.WaitForShutdownAsync();
Console.WriteLine("local server stopped");
return 0;

/// <summary>
/// Dispose does nothing because the factory belongs to the top-level code, which disposes it after
/// the host.
/// </summary>
sealed class ForwardingProvider(ILoggerFactory factory) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => factory.CreateLogger(categoryName);
    public void Dispose() { }
}
