using System.Diagnostics;
using NightFair.Desktop.Raylib;
using NightFair.Engine;
using NightFair.Engine.Backends;
using NightFair.Game;

namespace NightFair.Desktop.Bench;

/// <summary>
/// The stages as the game runs them, on the fixed frame: each stage scene's load to its first drawn
/// frame, then the frame cost and the allocations per frame while its opening talk types and once its
/// close-ups are shut (idle), and the process's peak memory after all nine. Runs on a save folder of its
/// own, made and seeded by the game's first scene, and removed afterwards.
/// </summary>
public static class StageBench
{
    const int IdleFrames = 600;
    const int MaxTalkFrames = 600;

    public sealed record StageFigures(string Scene, double LoadMs, double TalkMs, double TalkBytes, int TalkFrames, double IdleMs, double IdleBytes, int IdleAllocating);

    public static int Run(bool headless, (int Width, int Height) size)
    {
        string save = Path.Combine(Path.GetTempPath(), "nightfair-bench-" + Environment.ProcessId);
        string persistent = AppPaths.PersistentDataPath, cache = AppPaths.CachePath;
        AppPaths.PersistentDataPath = Path.Combine(save, "persistent");
        AppPaths.CachePath = Path.Combine(save, "cache");
        var level = Log.MinimumLevel;
        Log.MinimumLevel = LogLevel.Warning;
        RaylibWindow? window = null;
        try
        {
            bool draws = !headless && Display.IsAvailable(out _);
            if (draws)
            {
                window = new RaylibWindow(size.Width, size.Height, "NightFair", false);
                Raylib_cs.Raylib.SetTargetFPS(0);
            }
            var time = new ManualTimeSource();
            var host = new EngineHost(window ?? (IWindowBackend)new HeadlessWindow(size.Width, size.Height), new ScriptedInput(), time);
            FilePrefsStore.Install(host.Runtime);
            AudioEngine.Install(new NullAudioBackend());
            AudioToolkit.Library = AudioLibrary.Load(AppPaths.DataPath);
            Program.AddGame(host, draws);

            void Frame()
            {
                time.Advance(GameLoop.FixedFrame);
                window?.BeginFrame();
                host.Frame(GameLoop.FixedFrame, render: draws);
                window?.EndFrame(null);
            }

            // The first scene makes and seeds the save data, then goes on to the network check.
            host.Runtime.LoadSceneImmediate(Program.GameStartScene);
            for (int i = 0; i < 1200 && host.Runtime.GetSceneByName("ServerCheck") is null; i++) Frame();
            if (host.Runtime.GetSceneByName("ServerCheck") is null)
            {
                Console.WriteLine("stage benchmark: the first scene never made the save data");
                return 1;
            }

            Console.WriteLine($"stages, on the fixed frame{(draws ? ", drawn" : " (headless: nothing drawn)")}:");
            Console.WriteLine("  scene    load to first frame   talk typing: frame, bytes/frame (frames)   idle: frame, bytes/frame");
            var all = new List<StageFigures>();
            for (int n = 1; n <= 9; n++)
            {
                string scene = "Stage" + n.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
                var load = Stopwatch.StartNew();
                host.Runtime.LoadSceneImmediate(scene);
                Frame();
                load.Stop();
                var game = EngineObject.FindObjectOfType<GameManager>();
                if (game is null) { Console.WriteLine($"  {scene}: no stage script"); continue; }
                // The start: the fade-in, then the opening talk begins to type.
                var text = EngineObject.FindObjectOfType<UI_Text>();
                for (int i = 0; i < 1200 && (game.gimmic_limiter || text is { text_completed: true }); i++) Frame();
                var talk = Measure(Frame, MaxTalkFrames, () => text is { text_completed: false });
                game.UpscreenClose(true);
                for (int i = 0; i < 120; i++) Frame();
                var idle = Measure(Frame, IdleFrames, () => true);
                var f = new StageFigures(scene, load.Elapsed.TotalMilliseconds, talk.ms, talk.bytes, talk.frames, idle.ms, idle.bytes, idle.allocating);
                all.Add(f);
                Console.WriteLine($"  {scene}  {f.LoadMs,8:0.0} ms           {f.TalkMs,7:0.000} ms, {f.TalkBytes,8:0.#} B ({f.TalkFrames,3})            {f.IdleMs,7:0.000} ms, {f.IdleBytes,8:0.#} B (in {f.IdleAllocating} of {IdleFrames} frames)");
            }
            if (all.Count > 0)
                Console.WriteLine($"  worst: load {all.Max(a => a.LoadMs):0.0} ms (target under 200 ms, hidden by the fade), frame {all.Max(a => Math.Max(a.TalkMs, a.IdleMs)):0.000} ms (target under 2 ms), idle allocations {all.Max(a => a.IdleBytes):0.#} bytes per frame (target 0)");
            using var self = Process.GetCurrentProcess();
            Console.WriteLine($"peak memory: {self.PeakWorkingSet64 / (1024.0 * 1024.0):0} MB working set (target under 250 MB)");
            AudioEngine.Shutdown();
            return 0;
        }
        finally
        {
            window?.Dispose();
            Log.MinimumLevel = level;
            AppPaths.PersistentDataPath = persistent;
            AppPaths.CachePath = cache;
            try { Directory.Delete(save, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Mean frame time and bytes allocated per frame while <paramref name="going"/> holds, at most <paramref name="max"/> frames.</summary>
    static (double ms, double bytes, int frames, int allocating) Measure(Action frame, int max, Func<bool> going)
    {
        long ticks = 0, bytes = 0;
        int n = 0, allocating = 0;
        for (; n < max && going(); n++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            frame();
            ticks += Stopwatch.GetTimestamp() - t0;
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += b;
            if (b > 0) allocating++;
        }
        return n == 0 ? (0, 0, 0, 0) : (ticks * 1000.0 / Stopwatch.Frequency / n, bytes / (double)n, n, allocating);
    }
}
