using System.Collections;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using NightFair.Desktop.Boot;
using NightFair.Desktop.Raylib;
using NightFair.Engine;
using NightFair.Engine.Backends;
using NightFair.Engine.UI;
using NightFair.Game;
using NightFair.Game.Services;

namespace NightFair.Desktop.Bench;

/// <summary>
/// --bench: the game as a player meets it. Start-up to the title's first drawn frame, in fresh
/// processes, beside a bare Raylib-cs window that draws one picture and one text (tools/BareWindow);
/// the peak memory of fresh processes through the title, stage 01, the stage select and stage 09
/// (<see cref="PeakRun"/>); then, in this process, each scene's load and idle frames (main-thread CPU, bytes, widgets drawn
/// twice) through the title, stage 01, the stage select and stage 09 with the banner shown, peak
/// memory, 50 scene changes; then the engine alone: a scene build at two sizes and a synthetic
/// frame update of 2,000 objects (half of them with an Update) and 200 running routines.
/// </summary>
public static class Benchmark
{
    public const int Objects = 2000;
    public const int Routines = 200;
    const int WarmFrames = 600;
    const double WarmSeconds = 1.5;
    const int MeasuredFrames = 5000;
    const int StartRuns = 5;
    const int WarmStarts = 4;
    const int IdleFrames = 180;
    const int SceneChanges = 50;

    /// <summary>Set for a child run: the program says <see cref="TitleFrameLine"/> after the title's first frame, and quits.</summary>
    public const string TitleFrameVariable = "NIGHTFAIR_BENCH_TITLE_FRAME";
    public const string TitleFrameLine = "title frame shown";
    const string BareFrameLine = "first frame shown";
    const string BarePeakLine = "peak";
    const int PeakRuns = 3;

    public sealed record Result(double MeanMs, double MedianMs, double P99Ms, double MaxMs, double BytesPerFrame, int Frames);

    public static int Run(bool headless, (int Width, int Height) size, Stopwatch sinceMain)
    {
        Console.WriteLine($"NightFair {BootScreen.ProgramVersion} benchmark");
        bool window = !headless && Display.IsAvailable(out _);
        var saves = Directory.CreateTempSubdirectory("nightfair-bench-");
        try
        {
            if (window)
            {
                StartUpSideBySide(size, saves.FullName);
                PeakSideBySide(size, saves.FullName);
            }
            else Console.WriteLine("start-up and peak memory in a fresh process: not measured (headless: no window to show a frame in)");
            AppPaths.PersistentDataPath = Path.Combine(saves.FullName, "data", "NightFair");
            AppPaths.CachePath = Path.Combine(saves.FullName, "cache", "NightFair");
            ThroughTheGame(!window, size);
        }
        finally
        {
            try { saves.Delete(true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        SceneBuild();
        var r = MeasureFrames();
        Console.WriteLine($"frame update, {Objects} objects ({Objects / 2} with Update), {Routines} routines, {r.Frames} frames:");
        Console.WriteLine($"  mean {r.MeanMs:0.000} ms, median {r.MedianMs:0.000} ms, p99 {r.P99Ms:0.000} ms, max {r.MaxMs:0.000} ms (target: mean under 1 ms)");
        Console.WriteLine($"  allocated {r.BytesPerFrame:0.#} bytes per frame (target: 0)");
        return 0;
    }

    // Start-up, side by side -----------------------------------------------------------------------

    /// <summary>Fresh processes, taken in turns so both see the same machine: the median of each, and their ratio.</summary>
    static void StartUpSideBySide((int Width, int Height) size, string saves)
    {
        var here = AppContext.BaseDirectory;
        var bare = FindBareWindow(here);
        var game = Path.Combine(here, "NightFair.dll");
        var picture = TextureLibrary.ResolvePath("flow/title/back");
        if (bare is null)
        {
            Console.WriteLine("start-up: not measured (tools/BareWindow is not built: dotnet build tools/BareWindow -c Release)");
            return;
        }
        var env = ChildEnvironment(saves, TitleFrameVariable);
        string sz = $"{size.Width}x{size.Height}";
        var dataArgs = ChildArgs(size);
        // A few runs of each first: the first start makes the save files, and the disk cache and the
        // GL driver's shader cache (written behind the runs) fill, as on a player's second start.
        var g0 = TimeToLine(game, dataArgs, env, TitleFrameLine);
        for (int i = 0; i < WarmStarts; i++)
        {
            TimeToLine(bare, new[] { size.Width.ToString(), size.Height.ToString(), picture }, null, BareFrameLine);
            if (i > 0) TimeToLine(game, dataArgs, env, TitleFrameLine);
        }
        var games = new List<double>();
        var bares = new List<double>();
        for (int i = 0; i < StartRuns; i++)
        {
            if (TimeToLine(bare, new[] { size.Width.ToString(), size.Height.ToString(), picture }, null, BareFrameLine) is double b) bares.Add(b);
            if (TimeToLine(game, dataArgs, env, TitleFrameLine) is double g) games.Add(g);
        }
        if (games.Count == 0 || bares.Count == 0)
        {
            Console.WriteLine($"start-up: not measured (a run did not show its frame{(g0 is null ? "; the game never reached its title" : "")})");
            return;
        }
        double gm = Median(games), bm = Median(bares);
        Console.WriteLine($"start-up to the first drawn title frame, from process start, median of {StartRuns} ({sz}):");
        Console.WriteLine($"  game {gm:0} ms (first run, making the saves: {g0:0} ms), bare Raylib-cs window {bm:0} ms: {gm / bm:0.00}x (target: at most 1.5x)");
        Console.WriteLine($"  game runs {string.Join(", ", games.Select(x => x.ToString("0")))} ms; bare {string.Join(", ", bares.Select(x => x.ToString("0")))} ms");
    }

    /// <summary>A child run of the game keeps its saves in the benchmark's temporary folder.</summary>
    static Dictionary<string, string> ChildEnvironment(string saves, string mode) => new()
    {
        [mode] = "1",
        ["XDG_DATA_HOME"] = Path.Combine(saves, "data"),
        ["XDG_CACHE_HOME"] = Path.Combine(saves, "cache"),
    };

    static string[] ChildArgs((int Width, int Height) size) => new[] { "--size", $"{size.Width}x{size.Height}", "--data", AppPaths.DataPath };

    /// <summary>
    /// Peak resident memory through the title, stage 01, the stage select and stage 09, each run in
    /// a fresh process of the game (the peak only grows, so this process's says nothing of that route),
    /// beside the bare window's peak.
    /// </summary>
    static void PeakSideBySide((int Width, int Height) size, string saves)
    {
        var here = AppContext.BaseDirectory;
        var game = Path.Combine(here, "NightFair.dll");
        var env = ChildEnvironment(saves, PeakRun.Variable);
        var peaks = new List<long>();
        List<string> steps = new();
        for (int i = 0; i < PeakRuns; i++)
        {
            long peak = 0;
            var these = new List<string>();
            RunChild(game, ChildArgs(size), env, 120, (l, _) =>
            {
                if (l.StartsWith(PeakRun.StepLine, StringComparison.Ordinal)) these.Add(l[PeakRun.StepLine.Length..].Trim());
                else if (l.StartsWith(PeakRun.DoneLine, StringComparison.Ordinal)) peak = KbIn(l);
            });
            if (peak > 0)
            {
                peaks.Add(peak);
                if (steps.Count == 0) steps = these;
            }
        }
        long bare = 0;
        if (FindBareWindow(here) is { } bareDll)
            RunChild(bareDll, new[] { size.Width.ToString(), size.Height.ToString(), TextureLibrary.ResolvePath("flow/title/back") }, null, 60, (l, _) =>
            {
                if (l.StartsWith(BarePeakLine, StringComparison.Ordinal)) bare = KbIn(l);
            });
        if (peaks.Count == 0)
        {
            Console.WriteLine("peak memory in a fresh process: not measured (the run did not finish)");
            return;
        }
        string route = string.Join(", ", PeakRun.Route);
        Console.WriteLine($"peak memory in a fresh process through {route} ({PeakRuns} runs, {size.Width}x{size.Height}):");
        Console.WriteLine($"  median {Mb(Median(peaks.Select(x => (double)x).ToList()))} (target: under 200 MB); runs {string.Join(", ", peaks.Select(Mb))}; " +
                          $"bare Raylib-cs window {(bare > 0 ? Mb(bare) : "not measured")}");
        foreach (var step in steps) Console.WriteLine($"  first run, after {step}");
    }

    /// <summary>The number before "kB" at the end of a line.</summary>
    static long KbIn(string line)
    {
        var t = line.AsSpan().TrimEnd();
        if (!t.EndsWith("kB")) return 0;
        t = t[..^2].TrimEnd();
        int i = t.Length;
        while (i > 0 && char.IsAsciiDigit(t[i - 1])) i--;
        return long.TryParse(t[i..], out var kb) ? kb : 0;
    }

    static string? FindBareWindow(string from)
    {
#if DEBUG
        const string config = "Debug";
#else
        const string config = "Release";
#endif
        for (var d = new DirectoryInfo(from); d is not null; d = d.Parent)
        {
            // Built for this platform when the game was published for it (run.sh), else plainly.
            var built = Path.Combine(d.FullName, "tools", "BareWindow", "bin", config, "net10.0");
            foreach (var dll in new[] { Path.Combine(built, RuntimeInformation.RuntimeIdentifier, "BareWindow.dll"), Path.Combine(built, "BareWindow.dll") })
                if (File.Exists(dll)) return dll;
            if (File.Exists(Path.Combine(d.FullName, "NightFair.sln"))) break;
        }
        var beside = Path.Combine(from, "BareWindow.dll");
        return File.Exists(beside) ? beside : null;
    }

    /// <summary>Milliseconds from starting the process to the line on its output; null when it never came.</summary>
    static double? TimeToLine(string dll, string[] args, Dictionary<string, string>? env, string line)
    {
        double? at = null;
        RunChild(dll, args, env, 60, (l, ms) =>
        {
            if (at is null && l.Contains(line, StringComparison.Ordinal)) at = ms;
        });
        return at;
    }

    /// <summary>Runs the program to its end (killed after <paramref name="seconds"/>), each output line told with its time since the start.</summary>
    static void RunChild(string dll, string[] args, Dictionary<string, string>? env, int seconds, Action<string, double> onLine)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi);
        if (p is null) return;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var reader = Task.Run(() =>
        {
            string? l;
            while ((l = p.StandardOutput.ReadLine()) is not null) onLine(l, sw.Elapsed.TotalMilliseconds);
        });
        if (!p.WaitForExit(seconds * 1000)) { try { p.Kill(true); } catch (InvalidOperationException) { } }
        reader.Wait(5000);
    }

    static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    // The game, in this process ---------------------------------------------------------------------

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec t);
    struct TimeSpec { public long Seconds, Nanoseconds; }
    const int ThreadCpuClock = 3;

    /// <summary>CPU time this thread has used, in milliseconds (0 where the clock is not there).</summary>
    static double ThreadCpuMs()
    {
        try { return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : 0; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    static long StatusKb(string key) => PeakRun.StatusKb(key);

    static string Mb(long kb) => $"{kb / 1024.0:0} MB";
    static string Mb(double kb) => Mb((long)kb);

    static void ThroughTheGame(bool headless, (int Width, int Height) size)
    {
        Console.WriteLine(headless ? "the game, headless (nothing drawn):" : $"the game in a window ({size.Width}x{size.Height}), banner shown:");
        var opened = Program.Open(headless, size, false, device => device ?? new ScriptedInput());
        var host = opened.Host;
        var rt = host.Runtime;
        Console.WriteLine($"  window, sound and scenes set up: {Memory(opened)}");
        using (opened.Output)
        {
            try
            {
                var sw = Stopwatch.StartNew();
                Program.LoadStartScene(rt, null);
                int frames = 0;
                while (rt.GetSceneByName("Title") is null && sw.Elapsed.TotalSeconds < 30) { Frame(opened); frames++; }
                if (rt.GetSceneByName("Title") is null)
                {
                    Console.WriteLine("  the title never came: not measured");
                    return;
                }
                Frame(opened);
                Console.WriteLine($"  start scene to the title: {sw.Elapsed.TotalMilliseconds:0} ms, {frames + 1} frames");
                GameAdManager.Instance.ShowBanner();
                Idle(opened, "title");
                long peakBefore = 0;
                LoadAndShow(opened, "Select");
                Idle(opened, "Select");
                // Every stage: its opening talk while it types, then the stage at rest with its close-ups shut.
                for (int n = 1; n <= 9; n++)
                {
                    string scene = $"Stage{n:00}";
                    LoadAndShow(opened, scene);
                    Typing(opened, scene);
                    Idle(opened, scene);
                }
                peakBefore = StatusKb("VmHWM");
                Console.WriteLine($"  peak memory through the title, the stage select and the nine stages: {Mb(peakBefore)} (target: under 200 MB)");

                // Back and forth: the memory after each change should level off after the first round.
                // These loads come unannounced: their first frames show what decoding ahead cannot hide.
                var rss = new List<long>();
                var firsts = new List<double>();
                string[] round = { "Select", "Stage01", "Select", "Stage09" };
                for (int i = 0; i < SceneChanges; i++)
                {
                    rt.LoadSceneImmediate(round[i % round.Length]);
                    firsts.Add(FirstFrame(opened).work);
                    for (int f = 1; f < 10; f++) Frame(opened);
                    rss.Add(StatusKb("VmRSS"));
                }
                var later = rss.Skip(round.Length).ToList();
                Console.WriteLine($"  {SceneChanges} scene changes: resident {Mb(rss[round.Length - 1])} after the first round, {Mb(later.Min())} to {Mb(later.Max())} after, {Mb(rss[^1])} at the end; " +
                                  $"{opened.Backend?.LoadedTextures.ToString() ?? "no"} textures held; peak {Mb(StatusKb("VmHWM"))}");
                Console.WriteLine($"  their first frames (loaded at once, no fade-out ahead): update and draw median {Median(firsts):0} ms, max {firsts.Max():0} ms");
            }
            finally
            {
                AudioEngine.Shutdown();
                host.Quit();
            }
        }
        Runtime.Reset();
    }

    static void Frame(Program.Opened o)
    {
        o.Output.BeginFrame();
        if (o.VirtualTime is not null)
        {
            o.VirtualTime.Advance(GameLoop.FixedFrame);
            o.Host.Frame(GameLoop.FixedFrame, render: o.Output.Draws);
        }
        else o.Host.Frame(null, render: o.Output.Draws);
        o.Output.EndFrame(null);
    }

    /// <summary>Frames of the fade-out before a scene change, during which the next scene's pictures are decoded (as in the game).</summary>
    const int FadeFrames = 60;

    /// <summary>A scene change as the game makes it: announced as its fade-out begins, loaded a second later.</summary>
    static void LoadAndShow(Program.Opened o, string scene)
    {
        o.Host.Runtime.PrepareScene(scene);
        for (int i = 0; i < FadeFrames; i++) Frame(o);
        var sw = Stopwatch.StartNew();
        o.Host.Runtime.LoadSceneImmediate(scene);
        double load = sw.Elapsed.TotalMilliseconds;
        var (whole, work, pictures) = FirstFrame(o);
        Console.WriteLine($"  {scene}: loaded in {load:0} ms, its first frame {whole:0} ms (update and draw {work:0} ms, {pictures:0} ms of it making textures; " +
                          $"announced {FadeFrames} frames ahead, as the fade-out before it)");
    }

    /// <summary>The frame after a load: whole (with the swap and frame pacing), its update and draw, and the textures made in it.</summary>
    static (double whole, double work, double pictures) FirstFrame(Program.Opened o)
    {
        double textures = o.Backend?.TextureMs ?? 0;
        var sw = Stopwatch.StartNew();
        o.Output.BeginFrame();
        double w0 = sw.Elapsed.TotalMilliseconds;
        if (o.VirtualTime is not null)
        {
            o.VirtualTime.Advance(GameLoop.FixedFrame);
            o.Host.Frame(GameLoop.FixedFrame, render: o.Output.Draws);
        }
        else o.Host.Frame(null, render: o.Output.Draws);
        double work = sw.Elapsed.TotalMilliseconds - w0;
        o.Output.EndFrame(null);
        return (sw.Elapsed.TotalMilliseconds, work, (o.Backend?.TextureMs ?? 0) - textures);
    }

    /// <summary>Lets the scene's entrance play out, then measures idle frames at the game's own pace.</summary>
    static void Idle(Program.Opened o, string where)
    {
        var settle = Stopwatch.StartNew();
        while (settle.Elapsed.TotalSeconds < 8) Frame(o);
        // A stage's talk is closed first, so that the stage itself stands idle.
        if (EngineObject.FindObjectOfType<GameManager>() is { } game && GameEngine.stage_num > 0)
        {
            game.UpscreenClose(true);
            for (int i = 0; i < 60; i++) Frame(o);
        }
        var process = Process.GetCurrentProcess();
        var processCpu = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        var (cpu, bytes, repeated) = Measure(o, IdleFrames, () => true);
        process.Refresh();
        double processMs = (process.TotalProcessorTime - processCpu).TotalMilliseconds;
        double seconds = wall.Elapsed.TotalSeconds;
        bool banner = NightFair.Standins.StandinScreen.Current.BannerVisible;
        Console.WriteLine($"  {where} idle, {IdleFrames} frames: main-thread CPU mean {cpu.Average():0.00} ms, p99 {cpu[(int)(IdleFrames * 0.99)]:0.00} ms (target: under 2 ms); " +
                          $"{bytes / (double)IdleFrames:0.#} bytes per frame (target: 0); widgets drawn twice {repeated}; " +
                          $"process CPU {processMs / (seconds * 1000) * 100:0}% of a core at {IdleFrames / seconds:0} fps; banner {(banner ? "shown" : "not shown")}; " +
                          $"{Memory(o)}");
    }

    /// <summary>A stage's opening talk while it types: from its first typed character to its whole line.</summary>
    static void Typing(Program.Opened o, string where)
    {
        var game = EngineObject.FindObjectOfType<GameManager>();
        var text = EngineObject.FindObjectOfType<UI_Text>();
        var wait = Stopwatch.StartNew();
        while ((game is { gimmic_limiter: true } || text is { text_completed: true }) && wait.Elapsed.TotalSeconds < 10) Frame(o);
        if (text is not { text_completed: false })
        {
            Console.WriteLine($"  {where} talk: no line typed");
            return;
        }
        var (cpu, bytes, _) = Measure(o, IdleFrames * 4, () => !text.text_completed);
        Console.WriteLine($"  {where} talk typing, {cpu.Length} frames: main-thread CPU mean {cpu.Average():0.00} ms, p99 {cpu[(int)(cpu.Length * 0.99)]:0.00} ms (target: under 2 ms); " +
                          $"{bytes / (double)cpu.Length:0.#} bytes per frame (the label's text grows by a string a character)");
    }

    /// <summary>Main-thread CPU of each frame (sorted), bytes allocated, and the most widgets drawn twice, while <paramref name="going"/> holds.</summary>
    static (double[] cpu, long bytes, int repeated) Measure(Program.Opened o, int max, Func<bool> going)
    {
        var cpu = new List<double>(max);
        int repeated = 0;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        while (cpu.Count < max && going())
        {
            o.Output.BeginFrame();
            double c0 = ThreadCpuMs();
            if (o.VirtualTime is not null)
            {
                o.VirtualTime.Advance(GameLoop.FixedFrame);
                o.Host.Frame(GameLoop.FixedFrame, render: o.Output.Draws);
            }
            else o.Host.Frame(null, render: o.Output.Draws);
            cpu.Add(ThreadCpuMs() - c0);
            o.Output.EndFrame(null);
            repeated = Math.Max(repeated, o.Ui?.LastRepeatedWidgets ?? 0);
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        var sorted = cpu.ToArray();
        Array.Sort(sorted);
        return (sorted.Length == 0 ? new[] { 0.0 } : sorted, bytes, repeated);
    }

    static string Memory(Program.Opened o) =>
        $"resident {Mb(StatusKb("VmRSS"))} (managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:0} MB), {o.Backend?.LoadedTextures ?? 0} textures" +
        (o.Backend is { } b ? $", {b.Decoder.PendingBytes / 1048576.0:0} MB of pictures decoded ahead waiting" : "");

    // The engine alone ------------------------------------------------------------------------------

    /// <summary>A flat scene of many objects under a few roots, each made as a root and then given its parent.</summary>
    static void SceneBuild()
    {
        var times = new List<(int n, double ms)>();
        // The first, smaller build warms the code up and is not counted.
        foreach (int n in new[] { 20_000, 20_000, 200_000 })
        {
            var host = new EngineHost(new HeadlessWindow(), new ScriptedInput(), new ManualTimeSource());
            host.Runtime.AddSceneSource(new CodeSceneSource().Add("Many", scene =>
            {
                var roots = new Transform[10];
                for (int r = 0; r < roots.Length; r++) roots[r] = new GameObject($"Root{r}").transform;
                for (int i = 0; i < n; i++) new GameObject("Item").transform.SetParent(roots[i % roots.Length], false);
            }));
            var sw = Stopwatch.StartNew();
            host.Runtime.LoadSceneImmediate("Many");
            times.Add((n, sw.Elapsed.TotalMilliseconds));
            Runtime.Reset();
        }
        times.RemoveAt(0);
        Console.WriteLine($"scene build: {times[0].n:N0} objects {times[0].ms:0} ms, {times[1].n:N0} objects {times[1].ms:0} ms: {times[1].ms / times[0].ms:0.0}x for 10x the objects (target: about 10x)");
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
