/*
 * Gives a test class deriving from it a new headless runtime and puts process-wide state back
 * before and after a test. The test framework constructs the class anew for each test case, so the
 * constructor and Dispose enclose a single case, including a single row of a theory. ResetKit is
 * shared by both ends, and LoadScene and AddScenes feed scenes built by code to the host.
 */
using System.Globalization;
using NightFair.Engine;
using NightFair.Engine.Testing;
using NightFair.Engine.UI;
using NightFair.Game.Common;

namespace NightFair.Game.Tests.Common;

/// <summary>
/// A fresh headless runtime, an in-memory preferences store, private folders and the kit's
/// process-wide state back at its start, for every test.
/// </summary>
public abstract class CommonFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the values from before
    /// the test changes them.
    /// </summary>
    readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    readonly ITextMeasure _measure = TextMeasure.Current;

    protected CommonFixture()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Root = Path.Combine(Path.GetTempPath(), "nf-common-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        AppPaths.PersistentDataPath = Root;
        AppPaths.FilesPath = Path.Combine(Root, "files");
        Prefs = new MemoryPrefsStore();
        // The new store is in place before ResetKit runs, so whatever is read through PlayerPrefs
        // from here on comes from this test's own store.
        PlayerPrefs.Store = Prefs;
        TextMeasure.Current = new FixedAdvanceMeasure();
        ResetKit();
        Host = new TestHost();
    }

    protected TestHost Host { get; }
    protected string Root { get; }
    protected MemoryPrefsStore Prefs { get; }
    protected CaptureLogSink Logged => Host.LogCapture;
    protected Runtime Runtime => Host.Runtime;

    static void ResetKit()
    {
        // Static state outlives a test, so a kit class that gains some needs a reset here, or one
        // test's leftovers can decide another's result.
        CommonHost.Reset();
        Device.Reset();
        Network.Reset();
        ScreenCapture.Grabber = null;
        CryptSettings.Reset();
        XPlayerPrefs.Unload();
        MyPlayerPrefs.Reload();
        Session.AllDelete();
        DataFile.mapinfo.Clear();
        TessaronsAppRate.isPCEditor = false;
        GameEventMgr.Instance.Dispose();
        MyFader.CameraFade.ResetStatics();
        SortingLayers.Reset();
        GameEngine.stage_num = 0;
    }

    /// <summary>Makes scenes known by name without loading them (for code that loads them itself).</summary>
    protected void AddScenes(params (string Name, Action<Scene> Build)[] scenes)
    {
        var source = new CodeSceneSource();
        foreach (var (name, build) in scenes) source.Add(name, build);
        Host.AddScenes(source);
    }

    /// <summary>Loads a scene built by code now, and runs one frame.</summary>
    protected Scene LoadScene(string name, Action<Scene> build)
    {
        Host.AddScenes(new CodeSceneSource().Add(name, build));
        return Host.Load(name);
    }

    public void Dispose()
    {
        Host.Dispose();
        ResetKit();
        AppPaths.Reset();
        PlayerPrefs.Store = new MemoryPrefsStore();
        CultureInfo.CurrentCulture = _culture;
        TextMeasure.Current = _measure;
        // A folder that is still in use or protected is left behind rather than failing a test
        // that has already passed.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
