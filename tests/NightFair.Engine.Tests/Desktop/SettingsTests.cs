/*
 * Checks how EngineSettings reads key=value files, takes single values through Set and chooses its
 * default folders. Tests that need a file write it with Write into a temporary folder made for
 * that test case and deleted by Dispose. The XDG test instead changes environment variables of the
 * whole process and restores them afterwards.
 */
namespace NightFair.Engine.Tests.Desktop;

public class SettingsTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("nf-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Uses one fixed file name, so a second call in the same test replaces the first text. The
    /// returned path is what error messages are compared with.
    /// </summary>
    string Write(string text)
    {
        var path = Path.Combine(_dir, "game.settings");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Reads_known_and_other_keys_from_a_file()
    {
        var s = new EngineSettings();
        s.LoadFile(Write("""
            # folders are relative to this file
            data_folder = content/data
            persistent_folder=/var/tmp/nf
            cache_folder = ~/nf-cache
            reachability = offline
            log_level = warning

            ads.delay = 2.5
            Ads.Show = yes
            """));
        // A relative folder is resolved against the folder of the settings file, not the working
        // directory. An absolute path stays as written, and a leading ~ becomes the home folder.
        Assert.Equal(Path.Combine(_dir, "content", "data"), s.DataFolder);
        Assert.Equal("/var/tmp/nf", s.PersistentFolder);
        Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "nf-cache"), s.CacheFolder);
        Assert.Equal(ReachabilityOverride.Offline, s.Reachability);
        Assert.Equal(LogLevel.Warning, s.LogLevel);
        Assert.Equal(2.5f, s.GetFloat("ads.delay", 0));
        // The file spells this key Ads.Show.
        Assert.True(s.GetBool("ads.show", false)); // keys ignore case
        Assert.Equal("fallback", s.Get("missing", "fallback"));
        Assert.Equal(7, s.GetInt("ads.delay", 7)); // not an integer: the fallback
    }

    [Theory]
    [InlineData("no equals sign", ":1: expected key=value")]
    [InlineData("# ok\n= value", ":2: expected key=value")]
    [InlineData("reachability = sometimes", ":1: reachability must be")]
    [InlineData("\nlog_level = loud", ":2: log level must be")]
    [InlineData("data_folder =", ":1: a folder cannot be empty")]
    [InlineData("persistent_folder = /tmp/a\0b", ":1: a folder cannot hold a NUL character")]
    public void Bad_lines_name_the_file_and_line(string text, string fragment)
    {
        var path = Write(text);
        var ex = Assert.Throws<FormatException>(() => new EngineSettings().LoadFile(path));
        // Path and fragment are joined, so the message must hold them side by side, as in
        // game.settings:2: and then the reason.
        Assert.Contains(path + fragment, ex.Message);
    }

    [Fact]
    public void A_missing_file_is_an_error_that_names_it()
    {
        var path = Path.Combine(_dir, "nope.settings");
        var ex = Assert.Throws<FileNotFoundException>(() => new EngineSettings().LoadFile(path));
        Assert.Contains(path, ex.Message);
    }

    [Fact]
    public void A_later_value_replaces_an_earlier_one()
    {
        var s = new EngineSettings();
        s.LoadFile(Write("cache_folder = a\nlog_level = error"));
        s.Set("cache_folder", "/abs/b");
        s.Set("log_level", "debug");
        Assert.Equal("/abs/b", s.CacheFolder);
        // Set must update both the typed property and the raw text that Get returns.
        Assert.Equal("/abs/b", s.Get("cache_folder"));
        Assert.Equal(LogLevel.Debug, s.LogLevel);
    }

    /// <summary>
    /// In the expected paths ~ stands for the home folder. A null removes the variable, and a
    /// relative path in it is passed over in favour of the default.
    /// </summary>
    [Theory]
    [InlineData("/xdg/data", "/xdg/cache", "/xdg/data/NightFair", "/xdg/cache/NightFair")]
    [InlineData(null, null, "~/.local/share/NightFair", "~/.cache/NightFair")]
    [InlineData("relative/ignored", "", "~/.local/share/NightFair", "~/.cache/NightFair")]
    public void Default_folders_follow_the_xdg_variables(string? data, string? cache, string expectData, string expectCache)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // Environment variables belong to the whole process, so the old values are kept and put
        // back even when an assertion fails.
        var oldData = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var oldCache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", data);
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", cache);
            // Made only after the variables are set, so that it sees the values of this row.
            var s = new EngineSettings();
            Assert.Equal(expectData.Replace("~", home), s.PersistentFolder);
            Assert.Equal(expectCache.Replace("~", home), s.CacheFolder);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldData);
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", oldCache);
        }
    }
}
