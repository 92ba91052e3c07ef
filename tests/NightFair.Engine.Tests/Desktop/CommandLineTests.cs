/*
 * Checks how command-line arguments become DesktopOptions and how those options combine with
 * EngineSettings. Parse is tested with tables of accepted and rejected argument lists, the latter
 * ending in a CommandLineException. ApplyTo is the second stage: it returns the window size and
 * fullscreen flag, and writes the data folder into the settings.
 */
using NightFair.Desktop;

namespace NightFair.Engine.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// Rows are compared as whole option objects, so an option that was not given must keep its
    /// default, and DesktopOptions needs equality by value. Values may follow a space or an equals
    /// sign, and the size accepts "x" or "X".
    /// </summary>
    public static TheoryData<string[], DesktopOptions> Valid => new()
    {
        { [], new DesktopOptions() },
        { ["--headless", "--frames", "5"], new DesktopOptions { Headless = true, Frames = 5 } },
        { ["--frames=30", "--screenshot=/tmp/a b.png"], new DesktopOptions { Frames = 30, ScreenshotPath = "/tmp/a b.png" } },
        { ["--script", "s.txt", "--data", "d", "--settings", "f.ini"], new DesktopOptions { ScriptPath = "s.txt", DataFolder = "d", SettingsPath = "f.ini" } },
        { ["--size", "900x700", "--fullscreen"], new DesktopOptions { Size = (900, 700), Fullscreen = true } },
        { ["--size=640X1136"], new DesktopOptions { Size = (640, 1136) } },
        { ["--scene", "Title", "--bench"], new DesktopOptions { Scene = "Title", Bench = true } },
        { ["-h"], new DesktopOptions { Help = true } },
        { ["--version"], new DesktopOptions { Version = true } },
        // The last one given wins, as people expect when they append to a command.
        { ["--frames", "5", "--frames", "9"], new DesktopOptions { Frames = 9 } },
    };

    [Theory, MemberData(nameof(Valid))]
    public void Parses_valid_command_lines(string[] args, DesktopOptions expected) =>
        Assert.Equal(expected, CommandLine.Parse(args));

    /// <summary>
    /// Only a fragment of the message is matched, so the wording around it may change. An empty
    /// value counts as missing, both in "--frames=" and as a separate empty argument. "-3" is taken
    /// as the value of --frames and fails the range check; it is not read as another option.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "at least 1")]
    [InlineData(new[] { "--frames", "-3" }, "at least 1")]
    [InlineData(new[] { "--frames", "ten" }, "'ten'")]
    [InlineData(new[] { "--frames=" }, "--frames needs a value")]
    [InlineData(new[] { "--size", "450" }, "450x800")]
    [InlineData(new[] { "--size", "10x10" }, "out of range")]
    [InlineData(new[] { "--size", "450x800x2" }, "450x800")]
    [InlineData(new[] { "--headless=yes" }, "takes no value")]
    [InlineData(new[] { "--fulscreen" }, "unknown option '--fulscreen'")]
    [InlineData(new[] { "level1" }, "unexpected argument 'level1'")]
    [InlineData(new[] { "--script", "" }, "--script needs a value")]
    [InlineData(new[] { "--screenshot", "/tmp/a\0b.png" }, "--screenshot: the path holds a NUL character")]
    [InlineData(new[] { "--settings=x\0y" }, "--settings: the path holds a NUL character")]
    [InlineData(new[] { "--data", "\0" }, "--data: the path holds a NUL character")]
    public void Rejects_bad_command_lines_with_a_clear_message(string[] args, string fragment)
    {
        var ex = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Contains(fragment, ex.Message);
    }

    /// <summary>
    /// The order of precedence is command line, then settings file, then the default of 450x800 in
    /// a window. Size and fullscreen are settled separately: in the third row the size 300x500
    /// comes from the command line while fullscreen still comes from the file.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, 450, 800, false)]
    [InlineData("800x600", null, false, 800, 600, false)]
    [InlineData("800x600", "true", true, 300, 500, true)]
    [InlineData(null, "yes", false, 450, 800, true)]
    public void Command_line_goes_over_the_settings_file(string? fileSize, string? fileFull, bool cliSize, int w, int h, bool full)
    {
        var settings = new EngineSettings();
        // A null leaves the key unset, which is how the rows reach the defaults.
        if (fileSize is not null) settings.Set("window_size", fileSize);
        if (fileFull is not null) settings.Set("fullscreen", fileFull);
        var o = new DesktopOptions { Size = cliSize ? (300, 500) : null };
        var (size, fullscreen) = CommandLine.ApplyTo(o, settings);
        Assert.Equal((w, h), size);
        Assert.Equal(full, fullscreen);
    }

    [Fact]
    public void A_bad_window_key_in_the_settings_file_is_an_error()
    {
        var settings = new EngineSettings();
        settings.Set("fullscreen", "maybe");
        // Set accepts the text as it is; the value is rejected only when ApplyTo reads it, with
        // the same exception type as a bad argument.
        Assert.Throws<CommandLineException>(() => CommandLine.ApplyTo(new DesktopOptions(), settings));
    }

    [Fact]
    public void Data_option_sets_an_absolute_data_folder()
    {
        var settings = new EngineSettings();
        CommandLine.ApplyTo(new DesktopOptions { DataFolder = "somewhere/data" }, settings);
        // The relative path is resolved against the current directory, so the expected value is
        // computed the same way and not written out.
        Assert.Equal(Path.GetFullPath("somewhere/data"), settings.DataFolder);
    }
}
