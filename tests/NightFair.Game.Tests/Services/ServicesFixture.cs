using System.Globalization;
using NightFair.Engine;
using NightFair.Engine.Testing;
using NightFair.Game.Common;
using NightFair.Game.Services;
using NightFair.Standins;

namespace NightFair.Game.Tests.Services;

/// <summary>
/// A fresh headless runtime with the phone stand-ins installed, the shipped packaged files in a
/// private data folder, private persistent folders, fresh settings and every service back at its start.
/// </summary>
public abstract class ServicesFixture : IDisposable
{
    readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    readonly EngineSettings _settings = EngineSettings.Current;
    readonly NightFair.Engine.UI.ITextMeasure _measure = NightFair.Engine.UI.TextMeasure.Current;

    protected ServicesFixture()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Root = Path.Combine(Path.GetTempPath(), "nf-services-" + Guid.NewGuid().ToString("N"));
        Packaged = Path.Combine(Root, "data", "packaged");
        Repo.CopyFolder(Repo.Folder("packaged"), Packaged);
        Settings = new EngineSettings();
        EngineSettings.Current = Settings;
        AppPaths.DataPath = Path.Combine(Root, "data");
        AppPaths.PersistentDataPath = Path.Combine(Root, "persistent");
        AppPaths.FilesPath = Path.Combine(Root, "persistent", "files");
        Prefs = new MemoryPrefsStore();
        PlayerPrefs.Store = Prefs;
        Links.RecordOnly = true;
        Links.ClearRecorded();
        ServiceState.Reset();
        StandinHost.Install();
        Host = new TestHost();
    }

    protected TestHost Host { get; }
    protected string Root { get; }
    protected string Packaged { get; }
    protected EngineSettings Settings { get; }
    protected MemoryPrefsStore Prefs { get; }
    protected CaptureLogSink Logged => Host.LogCapture;

    protected void WritePackaged(string relativePath, string text)
    {
        var path = Path.Combine(Packaged, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    protected void DeletePackaged(string relativePath) => File.Delete(Path.Combine(Packaged, relativePath));

    /// <summary>Runs on the phone the game is written for: the Android plugin path and the trackers' start.</summary>
    protected static void OnAndroid() => Device.Platform = DevicePlatform.Android;

    /// <summary>A persistent object to run routines on.</summary>
    protected Behaviour RoutineHost()
    {
        var go = new GameObject("routine host");
        return go.AddComponent<RoutineRunner>();
    }

    /// <summary>Loads a scene built by code now, and runs one frame.</summary>
    protected Scene LoadScene(string name, Action<Scene> build)
    {
        Host.AddScenes(new CodeSceneSource().Add(name, build));
        return Host.Load(name);
    }

    /// <summary>
    /// Steps frames until the condition holds, letting the game clock run only as fast as answers
    /// come in: before each frame it waits a little real time for posted work (an HTTP answer), so a
    /// local server is never out-run by the virtual clock. False when 15 s of real time pass.
    /// </summary>
    protected bool StepUntilServed(Func<bool> done)
    {
        var end = DateTime.UtcNow.AddSeconds(15);
        while (!done())
        {
            if (DateTime.UtcNow > end) return false;
            var wait = DateTime.UtcNow.AddMilliseconds(20);
            while (MainThread.Pending == 0 && DateTime.UtcNow < wait) Thread.Sleep(1);
            Host.Step();
        }
        return true;
    }

    protected static void WaitReal(Func<bool> condition, string what)
    {
        var end = DateTime.UtcNow.AddSeconds(15);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("gave up waiting for " + what);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        ServiceState.Reset();
        StandinHost.Uninstall();
        AppPaths.Reset();
        PlayerPrefs.Store = new MemoryPrefsStore();
        EngineSettings.Current = _settings;
        Links.Reset();
        NightFair.Engine.UI.TextMeasure.Current = _measure;
        CultureInfo.CurrentCulture = _culture;
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}

/// <summary>A component with nothing of its own, for routines started by tests.</summary>
public sealed class RoutineRunner : Behaviour
{
}
