namespace NightFair.Server;

public sealed class ServerOptions
{
    /// <summary>0: any free port.</summary>
    public int Port { get; set; }

    /// <summary>How long a "slow" fault holds its answer: past the clients' 3 s time-outs.</summary>
    public TimeSpan SlowDelay { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The service's local time as an offset from UTC; null: the machine's zone.</summary>
    public TimeSpan? UtcOffset { get; set; }

    /// <summary>Request lines on the console (paths and outcomes, never a form's content).</summary>
    public bool Verbose { get; set; }
}
