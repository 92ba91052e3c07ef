namespace NightFair.Server;

/// <summary>
/// The server's clock: the machine's, or a set time that stands still (tests) or runs on from
/// where it was set (playing by hand). The zone is the service's own local time.
/// </summary>
public sealed class ServerClock
{
    readonly object _gate = new();
    DateTimeOffset? _setAt;
    DateTimeOffset _setWhen;
    bool _frozen;

    public ServerClock(TimeSpan? utcOffset = null) => UtcOffset = utcOffset ?? TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow);

    /// <summary>The offset of the service's local time from UTC.</summary>
    public TimeSpan UtcOffset { get; set; }

    public DateTimeOffset Now
    {
        get
        {
            lock (_gate)
            {
                var now = _setAt is not { } at ? DateTimeOffset.UtcNow
                    : _frozen ? at : at + (DateTimeOffset.UtcNow - _setWhen);
                return now.ToOffset(UtcOffset);
            }
        }
    }

    /// <summary>Seconds since 1970-01-01 UTC.</summary>
    public long UnixSeconds => Now.ToUnixTimeSeconds();

    public void Set(DateTimeOffset at, bool frozen)
    {
        lock (_gate)
        {
            _setAt = at;
            _setWhen = DateTimeOffset.UtcNow;
            _frozen = frozen;
        }
    }

    /// <summary>Back to the machine's clock.</summary>
    public void Release()
    {
        lock (_gate) _setAt = null;
    }
}
