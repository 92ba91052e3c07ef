using System.Diagnostics;
using NightFair.Engine;

namespace NightFair.Desktop.Bench;

/// <summary>
/// The peak-memory child run: the program started as a player's is, through the start scenes to
/// the title, then stage 01, the stage select and stage 09, each held a few seconds in the game's
/// own loop; it says each scene's resident and peak memory, then its peak, and quits. The peak
/// (VmHWM) only grows, so only a fresh process can say what this route alone costs.
/// </summary>
public sealed class PeakRun
{
    /// <summary>Set to "1" for a child run.</summary>
    public const string Variable = "NIGHTFAIR_BENCH_PEAK_RUN";
    public const string StepLine = "peak run:";
    public const string DoneLine = "peak run done:";
    public static readonly string[] Route = { "Title", "Stage01", "Select", "Stage09" };
    static readonly TimeSpan Hold = TimeSpan.FromSeconds(5);

    readonly Runtime _runtime;
    readonly Action _stop;
    readonly Raylib.RaylibRenderBackend? _backend;
    readonly Stopwatch _held = new();
    int _step = -1;
    bool _done;

    PeakRun(Runtime runtime, Action stop, Raylib.RaylibRenderBackend? backend)
    {
        _runtime = runtime;
        _stop = stop;
        _backend = backend;
    }

    /// <summary>The loop's after-frame call for a child run; null when this process is not one.</summary>
    public static Action? For(Runtime runtime, Action stop, Raylib.RaylibRenderBackend? backend) =>
        Environment.GetEnvironmentVariable(Variable) == "1" ? new PeakRun(runtime, stop, backend).AfterFrame : null;

    void AfterFrame()
    {
        if (_done) return;
        if (_step < 0)
        {
            // The title comes by itself, after the start scenes.
            if (_runtime.GetSceneByName(Route[0]) is null) return;
            _step = 0;
            _held.Restart();
            return;
        }
        if (_held.Elapsed < Hold) return;
        Say($"{StepLine} {Route[_step]} resident {StatusKb("VmRSS")} kB, peak {StatusKb("VmHWM")} kB; managed heap {GC.GetTotalMemory(false) / 1024} kB, " +
            $"{GC.GetTotalAllocatedBytes() / 1024} kB allocated so far, {GC.CollectionCount(0)} collections ({GC.CollectionCount(2)} full, {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms paused); {Process.GetCurrentProcess().Threads.Count} threads; " +
            $"{_backend?.LoadedTextures ?? 0} textures, {(_backend?.Decoder.PendingBytes ?? 0) / 1024} kB of pictures decoded ahead waiting");
        if (++_step == Route.Length)
        {
            Say($"{DoneLine} peak {StatusKb("VmHWM")} kB");
            _done = true;
            _stop();
            return;
        }
        _runtime.LoadSceneImmediate(Route[_step]);
        _held.Restart();
    }

    static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    /// <summary>Kilobytes from /proc/self/status ("VmRSS", "VmHWM"); 0 where there is no such file.</summary>
    public static long StatusKb(string key)
    {
        try
        {
            foreach (var l in File.ReadLines("/proc/self/status"))
                if (l.StartsWith(key + ":", StringComparison.Ordinal))
                    return long.Parse(l.AsSpan(key.Length + 1).Trim().TrimEnd("kB").Trim());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException) { }
        return 0;
    }
}
