using System.Diagnostics;
using System.Runtime.InteropServices;
using NightFair.Desktop.Bench;
using NightFair.Desktop.Boot;
using NightFair.Desktop.Raylib;
using NightFair.Desktop.Scripting;
using NightFair.Engine;
using NightFair.Engine.Backends;
using NightFair.Engine.UI;

namespace NightFair.Desktop;

public static class Program
{
    public const string Title = "NightFair";
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitNoDisplay = 2;

    public static int Main(string[] args)
    {
        var sinceMain = Stopwatch.StartNew();
        CHeap.Configure();
        DesktopOptions o;
        EngineSettings settings;
        (int Width, int Height) size;
        bool fullscreen;
        InputScript? script = null;
        try
        {
            o = CommandLine.Parse(args);
            if (o.Help) { Console.WriteLine(CommandLine.Usage.TrimEnd()); return ExitOk; }
            if (o.Version) { Console.WriteLine($"{Title} {BootScreen.ProgramVersion}"); return ExitOk; }
            settings = new EngineSettings();
            if (o.SettingsPath is not null) settings.LoadFile(o.SettingsPath);
            (size, fullscreen) = CommandLine.ApplyTo(o, settings);
            // A folder someone named must be there; the default one may not be built yet.
            if (settings.Get(EngineSettings.DataFolderKey) is not null && !Directory.Exists(settings.DataFolder))
                throw new CommandLineException($"data folder not found: {settings.DataFolder}");
            if (o.ScriptPath is not null) script = InputScript.Load(o.ScriptPath);
        }
        catch (Exception ex) when (ex is CommandLineException or ScriptFormatException or FormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{Title}: {ex.Message}");
            Console.Error.WriteLine("Try --help.");
            return ExitFailed;
        }

        EngineSettings.Current = settings;
        Log.MinimumLevel = settings.LogLevel;
        AppPaths.DataPath = settings.DataFolder;
        AppPaths.PersistentDataPath = settings.PersistentFolder;
        AppPaths.CachePath = settings.CacheFolder;

        if (o.Bench) return Benchmark.Run(o.Headless, size, sinceMain);

        if (!o.Headless && !Display.IsAvailable(out var reason))
        {
            Console.Error.WriteLine($"{Title}: {reason}");
            return ExitNoDisplay;
        }
        try
        {
            return Run(o, size, fullscreen, script, sinceMain);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "the program failed");
            return ExitFailed;
        }
    }

    /// <summary>What <see cref="Open"/> made: the host with the game's scenes, and where its frames go.</summary>
    internal sealed record Opened(EngineHost Host, IFrameOutput Output, ManualTimeSource? VirtualTime, RaylibRenderBackend? Backend, UiRenderer? Ui);

    /// <summary>
    /// The window (or none), the engine, sound and the game's scenes. <paramref name="first"/> (the
    /// start scene's load) runs with them, before any frame.
    /// </summary>
    internal static Opened Open(bool headless, (int Width, int Height) size, bool fullscreen, Func<IInputBackend?, IInputBackend> input,
        Action<Runtime>? first = null)
    {
        IInputBackend? device = headless ? null : new RaylibInput();
        (RaylibRenderBackend Backend, UiRenderer Ui)? drawing = null;
        ManualTimeSource? virtualTime = headless ? new ManualTimeSource() : null;
        // The window is opened later on this thread and asked for nothing until then.
        var pending = headless ? null : new PendingWindow(size.Width, size.Height, fullscreen);
        IWindowBackend window = pending is not null ? pending : new HeadlessWindow(size.Width, size.Height);

        // Opening the window takes the main thread a while. Meanwhile, on other threads: the sound
        // table and the content bundle's index are read, and the sound device, the engine and the
        // first scene are set up; beside them the first scenes' files and pictures, the fonts, the
        // database library and the preferences' JSON reading are made ready. None of that draws, and
        // nothing else touches it until the joins.
        var scenes = NightFair.Game.GameScenes.Source();
        // Pictures decoded ahead are made for the window's size.
        if (!headless) RaylibPictures.WindowScale = new Viewport(EngineHost.DesignWidth, EngineHost.DesignHeight, size.Width, size.Height).Scale;
        var sounds = Task.Run(() =>
        {
            var library = AudioLibrary.Load(AppPaths.DataPath);
            NightFair.Game.MainController.loadResource();
            return library;
        });
        var ahead = new[]
        {
            Task.Run(() =>
            {
                foreach (var name in new[] { GameStartScene, "ServerCheck", "Title" }) scenes.Preload(name);
                if (!headless) RaylibPictures.Ahead(scenes, GameStartScene, "ServerCheck", "Title");
                FontLibrary.Get(null);
                FontLibrary.Get(null, bold: true);
                NightFair.Game.DBManager.LoadLibrary();
            }),
            Task.Run(NightFair.Game.Common.XPlayerPrefsSaveModel.PrepareReading),
        };
        var setUp = Task.Run(() =>
        {
            EngineHost? started = null;
            IInputBackend gestures = new DesktopGestures(input(device), () => started?.Viewport.Scale ?? 1f);
            var host = started = new EngineHost(window, gestures, virtualTime);
            Log.Info($"{Title} {BootScreen.ProgramVersion} started ({(headless ? "headless" : $"window {size.Width}x{size.Height}")}, data {AppPaths.DataPath}, saves {AppPaths.PersistentDataPath})");
            FilePrefsStore.Install(host.Runtime);

            AudioEngine.Install(headless ? new NullAudioBackend() : RaylibAudio.Open());
            AudioToolkit.Library = sounds.GetAwaiter().GetResult();

            host.Runtime.AddSceneSource(BootScreen.Source());
            host.Runtime.AddSceneSource(UiGallery.Source());
            host.Runtime.AddSceneSource(NightFair.Game.GimmickGallery.Source());
            host.Runtime.AddSceneSource(NightFair.Game.Services.PaymentGallery.Source());
            host.Runtime.AddSceneSource(NightFair.Game.Services.ServicesGallery.Source());
            // ---- the game's scene sources go here, before the start scene is chosen ----
            host.Runtime.AddSceneSource(scenes);
            NightFair.Game.SceneLoadNotice.Watch(host.Runtime);
            host.Runtime.SceneLoaded += (scene, _) => Log.Info($"scene {scene.name}");
            NightFair.Standins.StandinHost.Install();
            // What draws follows every scene load, those made here included; it touches no GL until
            // the first frame is drawn.
            if (pending is not null) drawing = AttachRenderers(host, scenes);
            first?.Invoke(host.Runtime);
            return host;
        });

        IFrameOutput output = new NoOutput();
        if (pending is not null)
        {
            RaylibWindow w;
            try { w = new RaylibWindow(size.Width, size.Height, Title, fullscreen); }
            catch
            {
                // The set-up thread may still be using the engine: let it end before the error goes up.
                try { setUp.Wait(); } catch (AggregateException) { }
                throw;
            }
            output = w;
            setUp.GetAwaiter().GetResult();
            // From here on the window is the real one, and this thread runs the engine.
            pending.Attach(w);
        }
        var host = setUp.GetAwaiter().GetResult();
        Task.WaitAll(ahead);
        host.AdoptCurrentThread();

        if (drawing is not null) Clipboard.Backend = new RaylibClipboard();
        return new Opened(host, output, virtualTime, drawing?.Backend, drawing?.Ui);
    }

    static (RaylibRenderBackend, UiRenderer) AttachRenderers(EngineHost host, YamlSceneSource scenes)
    {
        // The boot renderer paints the design area; the UI draws its widgets over it.
        host.AddRenderer(new BootRenderer());
        var backend = new RaylibRenderBackend();
        var ui = new UiRenderer(backend) { Background = Engine.Color.clear };
        host.AddRenderer(ui);
        host.Runtime.SceneUnloaded += _ => backend.SceneGone();
        backend.Follow(host, ui, scenes);
        return (backend, ui);
    }

    static int Run(DesktopOptions o, (int Width, int Height) size, bool fullscreen, InputScript? script, Stopwatch sinceMain)
    {
        var player = script is null ? null : new ScriptPlayer(script, new ScriptedInput());
        var opened = Open(o.Headless, size, fullscreen,
            device => player is null ? device ?? new ScriptedInput() : new ScriptThenDeviceInput(player, device),
            first: runtime =>
            {
                LoadStartScene(runtime, o.Scene);
                if (!o.Headless && player is null && o.Scene is null) PassStartUpScenes(runtime);
            });
        var (host, output, virtualTime, _, _) = opened;
        using (output)
        {
            // The start-up benchmark runs the program until it has shown the title once.
            bool reportTitle = Environment.GetEnvironmentVariable(Benchmark.TitleFrameVariable) == "1";
            bool titleLoaded = false;
            if (reportTitle)
            {
                titleLoaded = host.Runtime.GetSceneByName("Title") is not null;
                host.Runtime.SceneLoaded += (scene, _) => titleLoaded |= scene.name == "Title";
            }

            // The start-up scenes only pass on to the title: their frames are not held to 60 a
            // second, so the title comes as soon as it can (a bounded number of frames).
            var window = output as RaylibWindow;
            int unpacedLeft = window is not null && player is null ? 30 : 0;
            if (unpacedLeft > 0) window!.Paced = false;

            GameLoop? loop = null;
            var peakRun = PeakRun.For(host.Runtime, () => loop!.RequestStop(), opened.Backend);
            loop = new GameLoop(host, output, player, virtualTime)
            {
                MaxFrames = o.Frames,
                FinalScreenshot = o.ScreenshotPath,
                Pace = o.Headless && o.Frames is null && player is null,
                QuitWhenScriptEnds = o.Headless && o.Frames is null && player is not null,
                FirstFrameShown = () => Log.Debug($"first frame shown {sinceMain.Elapsed.TotalMilliseconds:0} ms after Main began"),
                FrameShown = () =>
                {
                    if (unpacedLeft > 0 && (--unpacedLeft == 0 || !IsStartUpScene(host.Runtime.ActiveScene?.name)))
                    {
                        unpacedLeft = 0;
                        window!.Paced = true;
                    }
                    peakRun?.Invoke();
                    if (!reportTitle || !titleLoaded) return;
                    Console.Out.WriteLine(Benchmark.TitleFrameLine);
                    Console.Out.Flush();
                    loop!.RequestStop();
                },
            };
            NightFair.Standins.StandinHost.QuitRequest = loop.RequestStop;
            using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; loop.RequestStop(); });
            using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; loop.RequestStop(); });
            try { return loop.Run(); }
            finally { AudioEngine.Shutdown(); }
        }
    }

    /// <summary>The game's own first scene; without it (no content built) the program shows Boot.</summary>
    public const string GameStartScene = "Start";

    /// <summary>The game's first scenes, which pass on to the title by themselves.</summary>
    static bool IsStartUpScene(string? name) => name is GameStartScene or "ServerCheck";

    /// <summary>Frames of the start-up scenes stepped before the window's first frame, at most.</summary>
    public const int StartUpStepsAhead = 4;

    /// <summary>
    /// The start-up scenes hand on to the title and show nothing of their own on the way (only a
    /// notice when offline): their first frames are stepped while the window opens, so its first
    /// drawn frame can be the title's. What has not passed on by then goes on in the window's frames.
    /// </summary>
    public static void PassStartUpScenes(Runtime runtime)
    {
        for (int i = 0; i < StartUpStepsAhead && IsStartUpScene(runtime.ActiveScene?.name) && runtime.GetSceneByName("Title") is null; i++)
            runtime.Step(GameLoop.FixedFrame);
    }

    /// <summary>Starts in the named scene when a source knows it; else in the game's first scene; else in Boot.</summary>
    public static void LoadStartScene(Runtime runtime, string? name)
    {
        if (name is null && runtime.HasScene(GameStartScene)) name = GameStartScene;
        if (name is not null && name != BootScreen.SceneName)
        {
            if (!runtime.HasScene(name))
                Log.Error($"scene '{name}' is not known; starting in {BootScreen.SceneName}");
            else
            {
                try
                {
                    runtime.LoadSceneImmediate(name);
                    return;
                }
                catch (Exception)
                {
                    // The load already logged what failed.
                    Log.Error($"starting in {BootScreen.SceneName} instead of '{name}'");
                }
            }
        }
        runtime.LoadSceneImmediate(BootScreen.SceneName);
    }

    /// <summary>As the system counts it: a script that execs the program (./run.sh) started the process.</summary>
    public static TimeSpan SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return DateTime.Now - self.StartTime;
    }
}

/// <summary>The script owns the input while it plays; then the mouse and keyboard take over again.</summary>
public sealed class ScriptThenDeviceInput(ScriptPlayer player, IInputBackend? device) : IInputBackend
{
    public void Poll(InputFrame frame)
    {
        if (!player.Finished || device is null) player.Input.Poll(frame);
        else device.Poll(frame);
    }
}
