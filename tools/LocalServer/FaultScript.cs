using System.Collections.Concurrent;

namespace NightFair.Server;

/// <summary>
/// Faults scripted for a service's next answers: by service ("fcm") or by one of its operations
/// ("fcm/login"); the operation's script goes first. A fault set with a count runs out after that
/// many answers; without one it stays until cleared.
/// </summary>
public sealed class FaultScript
{
    sealed class Entry
    {
        public required string Fault;
        public int Remaining; // -1: until cleared
    }

    readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.OrdinalIgnoreCase);

    public void Set(string scope, string fault, int times = -1)
    {
        if (string.IsNullOrWhiteSpace(fault) || fault.Equals(Faults.None, StringComparison.OrdinalIgnoreCase))
        {
            _entries.TryRemove(scope, out _);
            return;
        }
        _entries[scope] = new Entry { Fault = fault.Trim().ToLowerInvariant(), Remaining = times <= 0 ? -1 : times };
    }

    public void Clear() => _entries.Clear();

    /// <summary>Takes the fault for this answer, or null.</summary>
    public string? Take(string service, string? operation)
    {
        if (operation is not null && TakeFrom(service + "/" + operation) is { } own) return own;
        return TakeFrom(service);
    }

    string? TakeFrom(string scope)
    {
        if (!_entries.TryGetValue(scope, out var e)) return null;
        lock (e)
        {
            if (e.Remaining == 0) return null;
            if (e.Remaining > 0 && --e.Remaining == 0) _entries.TryRemove(scope, out _);
            return e.Fault;
        }
    }

    public IReadOnlyDictionary<string, string> Snapshot() =>
        _entries.ToDictionary(kv => kv.Key, kv => kv.Value.Remaining < 0 ? kv.Value.Fault : $"{kv.Value.Fault} x{kv.Value.Remaining}");
}

/// <summary>The faults every service answers the same way; a service adds its own names.</summary>
public static class Faults
{
    public const string None = "none";
    /// <summary>The answer comes only after <see cref="ServerOptions.SlowDelay"/>, past a client's time-out.</summary>
    public const string Slow = "slow";
    /// <summary>HTTP 500 with a short text body.</summary>
    public const string Http500 = "http500";
    /// <summary>Status 200 with a body that is not what the service speaks.</summary>
    public const string Garbage = "garbage";
    /// <summary>The connection is dropped without an answer.</summary>
    public const string Drop = "drop";

    public static readonly IReadOnlyList<string> Common = [Slow, Http500, Garbage, Drop];
}
