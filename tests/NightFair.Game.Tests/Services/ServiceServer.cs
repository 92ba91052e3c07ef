using NightFair.Server;

namespace NightFair.Game.Tests.Services;

/// <summary>
/// The local server of tools/LocalServer, started in this process on a free loopback port for
/// one test and stopped with it. Its clock stands still unless a test moves it.
/// </summary>
public sealed class ServiceServer : IDisposable
{
    public ServiceServer(TimeSpan? slowDelay = null, TimeSpan? utcOffset = null)
    {
        var options = new ServerOptions { Port = 0, UtcOffset = utcOffset };
        if (slowDelay is { } d) options.SlowDelay = d;
        Host = ServerHost.StartAsync(options).GetAwaiter().GetResult();
    }

    public ServerHost Host { get; }
    public ServerClock Clock => Host.Clock;
    public FaultScript Faults => Host.Faults;
    public Uri BaseUrl => Host.BaseUrl;

    public T Service<T>() where T : LocalService => Host.Service<T>();

    public string Url(string path) => Host.Url(path);

    /// <summary>Sets the server's time, standing still there.</summary>
    public void SetTime(DateTimeOffset at) => Clock.Set(at, frozen: true);

    public void Dispose() => Host.Dispose();
}
