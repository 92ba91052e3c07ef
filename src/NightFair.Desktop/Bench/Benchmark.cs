using System.Collections;
using System.Diagnostics;
using System.Numerics;
using NightFair.Desktop.Boot;
using NightFair.Desktop.Raylib;
using NightFair.Engine;
using NightFair.Engine.Backends;

namespace NightFair.Desktop.Bench;

/// <summary>
/// --bench: start-up to the first drawn frame, then the steady-state cost of a frame update
/// with 2,000 objects (half of them with an Update) and 200 running routines.
/// </summary>
public static class Benchmark
{
    public const int Objects = 2000;
    public const int Routines = 200;
    const int WarmFrames = 600;
    const double WarmSeconds = 1.5;
    const int MeasuredFrames = 5000;

    public sealed record Result(double MeanMs, double MedianMs, double P99Ms, double MaxMs, double BytesPerFrame, int Frames);

    public static int Run(bool headless, (int Width, int Height) size, Stopwatch sinceMain)
    {
        Console.WriteLine($"NightFair {BootScreen.ProgramVersion} benchmark");
        Console.WriteLine(StartUp(headless, size, sinceMain));
        var r = MeasureFrames();
        Console.WriteLine($"frame update, {Objects} objects ({Objects / 2} with Update), {Routines} routines, {r.Frames} frames:");
        Console.WriteLine($"  mean {r.MeanMs:0.000} ms, median {r.MedianMs:0.000} ms, p99 {r.P99Ms:0.000} ms, max {r.MaxMs:0.000} ms (target: mean under 1 ms)");
        Console.WriteLine($"  allocated {r.BytesPerFrame:0.#} bytes per frame (target: 0)");
        return StageBench.Run(headless, size);
    }

    /// <summary>Opens the window (when there is a display) and draws the boot scene once.</summary>
    static string StartUp(bool headless, (int Width, int Height) size, Stopwatch sinceMain)
    {
        var sw = Stopwatch.StartNew();
        if (!headless && Display.IsAvailable(out _))
        {
            using var window = new RaylibWindow(size.Width, size.Height, "NightFair", false);
            var host = new EngineHost(window, new RaylibInput());
            host.Runtime.AddSceneSource(BootScreen.Source());
            host.AddRenderer(new BootRenderer());
            host.Runtime.LoadSceneImmediate(BootScreen.SceneName);
            window.BeginFrame();
            host.Frame();
            window.EndFrame(null);
            var first = $"start-up to the first drawn frame: {Since(sinceMain)} ({sw.Elapsed.TotalMilliseconds:0} ms of it window and first frame, {size.Width}x{size.Height})";

            // Whole drawn frames of the boot screen, uncapped: input, update, draw, present.
            Raylib_cs.Raylib.SetTargetFPS(0);
            for (int i = 0; i < 120; i++) DrawnFrame(window, host);
            const int drawn = 600;
            long before = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.StartNew();
            for (int i = 0; i < drawn; i++) DrawnFrame(window, host);
            t.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            return first + Environment.NewLine
                + $"drawn boot frame, {drawn} frames: mean {t.Elapsed.TotalMilliseconds / drawn:0.000} ms, allocated {bytes / (double)drawn:0.#} bytes per frame";
        }
        else
        {
            var host = new EngineHost(new HeadlessWindow(size.Width, size.Height), new ScriptedInput(), new ManualTimeSource());
            host.Runtime.AddSceneSource(BootScreen.Source());
            host.Runtime.LoadSceneImmediate(BootScreen.SceneName);
            host.Frame(GameLoop.FixedFrame, render: false);
            return $"start-up to the first frame: {Since(sinceMain)} (headless: nothing drawn)";
        }
    }

    static string Since(Stopwatch sinceMain) =>
        $"{sinceMain.Elapsed.TotalMilliseconds:0} ms from Main, {Program.SinceProcessStart().TotalMilliseconds:0} ms from process start";

    static void DrawnFrame(RaylibWindow window, EngineHost host)
    {
        window.BeginFrame();
        host.Frame();
        window.EndFrame(null);
    }

    /// <summary>Steps the benchmark scene on the fixed frame and measures CPU time and allocations per frame.</summary>
    public static Result MeasureFrames(int frames = MeasuredFrames)
    {
        var time = new ManualTimeSource();
        var host = new EngineHost(new HeadlessWindow(), new ScriptedInput(), time);
        host.Runtime.AddSceneSource(new CodeSceneSource().Add("Bench", Build));
        host.Runtime.LoadSceneImmediate("Bench");

        void Step()
        {
            time.Advance(GameLoop.FixedFrame);
            host.Frame(GameLoop.FixedFrame, render: false);
        }

        // Long enough for the tiered compiler to have optimised the hot paths.
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < WarmFrames || warm.Elapsed.TotalSeconds < WarmSeconds; i++) Step();

        var ticks = new long[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Step();
            ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (host.Runtime.Routines.Count != Routines)
            throw new InvalidOperationException($"expected {Routines} running routines, found {host.Runtime.Routines.Count}");

        Array.Sort(ticks);
        double ms(long t) => t * 1000.0 / Stopwatch.Frequency;
        double mean = 0;
        foreach (var t in ticks) mean += ms(t);
        mean /= frames;
        Runtime.Reset();
        return new Result(mean, ms(ticks[frames / 2]), ms(ticks[(int)(frames * 0.99)]), ms(ticks[^1]), allocated / (double)frames, frames);
    }

    static void Build(Scene scene)
    {
        // 40 roots of 50 objects each: a root and 49 children.
        int made = 0, routines = 0;
        for (int r = 0; made < Objects; r++)
        {
            var root = new GameObject($"Group{r}");
            made++;
            root.AddComponent<Mover>();
            for (int c = 1; c < 50 && made < Objects; c++, made++)
            {
                var go = new GameObject($"Item{r}_{c}");
                go.transform.SetParent(root.transform, false);
                if (made % 2 == 0) go.AddComponent<Mover>();
                else
                {
                    var idle = go.AddComponent<Waiter>();
                    if (routines < Routines) idle.Kind = routines++ % Waiter.Kinds;
                }
            }
        }
    }

    /// <summary>Moves its object a little every frame.</summary>
    sealed class Mover : Behaviour
    {
        float _phase;
        protected override void Update()
        {
            _phase += Time.deltaTime;
            transform.localPosition = new Vector3(MathF.Sin(_phase), MathF.Cos(_phase), 0);
        }
    }

    /// <summary>No Update; runs one endless routine with one kind of wait.</summary>
    sealed class Waiter : Behaviour
    {
        public const int Kinds = 6;
        public int Kind = -1;
        int _ticks;
        // Waits are made once, as careful game code does; making one a step would be game-side garbage.
        readonly WaitForSeconds _seconds = new(0.1f);
        readonly WaitForSecondsRealtime _real = new(0.05f);
        WaitUntil? _until;

        protected override void Start()
        {
            if (Kind < 0) return;
            _until = new WaitUntil(() => (Time.frameCount & 3) == 0);
            StartRoutine(Loop());
        }

        IEnumerator Loop()
        {
            while (true)
            {
                _ticks++;
                switch (Kind)
                {
                    case 0: yield return null; break;
                    case 1: yield return _seconds; break;
                    case 2: yield return _real; break;
                    case 3: yield return WaitForEndOfFrame.Instance; break;
                    case 4: yield return _until; break;
                    default: yield return WaitForFixedUpdate.Instance; break;
                }
            }
        }
    }
}
