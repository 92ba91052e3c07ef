namespace NightFair.Engine;

public enum LogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3, Off = 4 }

public readonly record struct LogEntry(LogLevel Level, string Message, long Frame);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>Console sink; warnings and errors go to stderr so a run's stdout stays readable.
/// It shows what the log level lets through; other sinks see every entry.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Level < Log.MinimumLevel) return;
        var w = entry.Level >= LogLevel.Warning ? Console.Error : Console.Out;
        w.WriteLine($"[{entry.Level}] {entry.Message}");
    }
}

/// <summary>Keeps every entry in memory so tests can read what was logged.</summary>
public sealed class CaptureLogSink : ILogSink
{
    readonly List<LogEntry> _entries = new();
    readonly object _gate = new();

    public void Write(in LogEntry entry)
    {
        lock (_gate) _entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    public IEnumerable<string> Messages => Entries.Select(e => e.Message);

    public bool Contains(string fragment, LogLevel? level = null) =>
        Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal) && (level is null || e.Level == level));

    public int Count(string fragment) => Entries.Count(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }
}

/// <summary>The engine's log. Game code may switch output off; sinks still see errors when it does.</summary>
public static class Log
{
    static readonly List<ILogSink> _sinks = new() { new ConsoleLogSink() };
    static readonly object _gate = new();

    /// <summary>The console shows entries from this level up (the `log_level` setting).</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>When false only errors are written (the game's own log switch).</summary>
    public static bool Enabled { get; set; } = true;

    // Only the console listening: detail below its level costs nothing.
    static bool _consoleOnly = true;

    public static void AddSink(ILogSink sink) { lock (_gate) { _sinks.Add(sink); Recount(); } }
    public static void RemoveSink(ILogSink sink) { lock (_gate) { _sinks.Remove(sink); Recount(); } }
    public static void ClearSinks() { lock (_gate) { _sinks.Clear(); Recount(); } }
    static void Recount() => _consoleOnly = _sinks.TrueForAll(s => s is ConsoleLogSink);

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception ex, string? context = null) =>
        Write(LogLevel.Error, context is null ? ex.ToString() : context + ": " + ex);

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel && _consoleOnly) return;
        if (!Enabled && level < LogLevel.Error) return;
        var entry = new LogEntry(level, message, Time.FrameCount);
        ILogSink[] sinks;
        lock (_gate) sinks = _sinks.ToArray();
        foreach (var s in sinks)
        {
            try { s.Write(entry); } catch { /* a broken sink must not take the game down */ }
        }
    }
}
