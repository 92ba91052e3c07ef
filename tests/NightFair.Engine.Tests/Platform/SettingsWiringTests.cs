/*
 * Values set by key in EngineSettings are checked where they are used: AppPaths, Network, Links,
 * WebView and Device. A test assigns its own EngineSettings to the static Current and then reads
 * those classes. As they are static as well, Dispose puts back the saved settings and resets each
 * of the five, or later tests would see leftover values.
 */
using NightFair.Engine.Testing;

namespace NightFair.Engine.Tests.Platform;

/// <summary>The program's settings reach the folders, the network and the device facts.</summary>
public class SettingsWiringTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the test body, so this holds the settings in force before the
    /// test replaced them.
    /// </summary>
    readonly EngineSettings _saved = EngineSettings.Current;
    readonly string _root = Path.Combine(Path.GetTempPath(), "nf-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        EngineSettings.Current = _saved;
        AppPaths.Reset();
        Network.Reset();
        Links.Reset();
        WebView.ResetMode();
        Device.Reset();
        // The folder is not created by the test code itself, and the test of the defaults does not
        // use it, hence the check.
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Settings_move_the_folders_and_set_the_platform_services()
    {
        var s = new EngineSettings();
        s.Set("data_folder", Path.Combine(_root, "ro"));
        s.Set("persistent_folder", Path.Combine(_root, "keep"));
        s.Set("cache_folder", Path.Combine(_root, "tmp"));
        s.Set("reachability", "offline");
        s.Set("allow_plain_http", "true");
        s.Set("open_links", "record");
        s.Set("web_view", "silent");
        s.Set("language", "zh-CN");
        s.Set("platform", "android");
        s.Set("screen_width", "1080");
        // Switches are given as text, and both "yes" here and "true" above must read as true.
        s.Set("editor", "yes");
        EngineSettings.Current = s;

        Assert.Equal(Path.Combine(_root, "ro"), AppPaths.DataPath);
        // The packaged folder follows from data_folder, just as the files folder follows from
        // persistent_folder: "keep" becomes "keep/files".
        Assert.Equal(Path.Combine(_root, "ro", "packaged"), AppPaths.PackagedPath);
        Assert.Equal(Path.Combine(_root, "keep", "files"), AppPaths.FilesPath);
        // Nothing in the test creates this folder, so the engine has to.
        Assert.True(Directory.Exists(AppPaths.FilesPath));
        Assert.Equal(Path.Combine(_root, "tmp"), AppPaths.CachePath);
        Assert.Equal(NetworkReachability.NotReachable, Network.Reachability);
        Assert.True(Network.AllowPlainHttp);
        Assert.True(Links.RecordOnly);
        Assert.Equal(WebViewDesktopMode.Silent, WebView.DesktopMode);
        Assert.Equal(SystemLanguage.ChineseSimplified, Device.SystemLanguage);
        Assert.Equal(DevicePlatform.Android, Device.Platform);
        Assert.Equal(1080, Device.ScreenWidth);
        Assert.True(Device.IsEditor);
        // No value was set for this one, so it shows that setting the editor switch does not turn
        // it on.
        Assert.False(Device.IsDevelopment);

        // A value set in code wins over the settings.
        Network.ForcedReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        AppPaths.DataPath = Path.Combine(_root, "other");
        // The settings still say "offline", so a true result can only come from the forced value.
        Assert.True(Network.IsReachable);
        Assert.Equal(Path.Combine(_root, "other"), AppPaths.DataPath);
    }

    [Fact]
    public void Without_settings_the_desktop_defaults_hold()
    {
        EngineSettings.Current = new EngineSettings();
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Network.Reachability);
        Assert.False(Network.AllowPlainHttp);
        Assert.False(Links.RecordOnly);
        Assert.Equal(WebViewDesktopMode.ReportLoaded, WebView.DesktopMode);
        Assert.Equal(DevicePlatform.Desktop, Device.Platform);
        Assert.False(Device.IsEditor);
        // Only the last folder name is checked, which leaves the location above it open.
        Assert.EndsWith(Path.Combine("NightFair"), EngineSettings.Current.PersistentFolder);
    }
}
