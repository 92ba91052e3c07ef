using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace NightFair.Server;

/// <summary>
/// The local server: every service of <see cref="ServiceCatalog"/> on one loopback port, with a
/// shared clock and fault script. Tests start it in-process on a free port; the program's Main
/// starts it on a fixed one.
/// </summary>
public sealed class ServerHost : IAsyncDisposable, IDisposable
{
    readonly WebApplication _app;

    ServerHost(WebApplication app, ServerClock clock, FaultScript faults, IReadOnlyList<LocalService> services, Uri baseUrl)
    {
        _app = app;
        Clock = clock;
        Faults = faults;
        Services = services;
        BaseUrl = baseUrl;
    }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public Uri BaseUrl { get; }
    public ServerClock Clock { get; }
    public FaultScript Faults { get; }
    public IReadOnlyList<LocalService> Services { get; }

    public T Service<T>() where T : LocalService => Services.OfType<T>().Single();

    public string Url(string path) => new Uri(BaseUrl, path).ToString();

    public static async Task<ServerHost> StartAsync(ServerOptions options, ILoggerProvider? logs = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        if (logs is not null) builder.Logging.AddProvider(logs);
        builder.Logging.SetMinimumLevel(options.Verbose ? LogLevel.Information : LogLevel.Warning);
        // The framework's own request lines stay quiet; the services write theirs.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, options.Port));

        var app = builder.Build();
        var clock = new ServerClock(options.UtcOffset);
        var faults = new FaultScript();
        var services = ServiceCatalog.CreateAll().ToList();
        var loggers = app.Services.GetRequiredService<ILoggerFactory>();
        foreach (var s in services)
        {
            s.Attach(new ServiceContext { Clock = clock, Faults = faults, Options = options, Logger = loggers.CreateLogger("NightFair.Server." + s.Name) });
            s.Map(app);
        }
        ControlEndpoints.Map(app, clock, faults, services);

        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var port = new Uri(address).Port;
        return new ServerHost(app, clock, faults, services, new Uri($"http://127.0.0.1:{port}/"));
    }

    /// <summary>Completes when the process is asked to stop (Ctrl+C, SIGTERM) and the server has stopped.</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(cts.Token);
        await _app.DisposeAsync();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
