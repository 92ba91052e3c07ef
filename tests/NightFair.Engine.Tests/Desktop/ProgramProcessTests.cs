/*
 * Runs the built program as a child process and judges it by exit code, output text and, for
 * window runs, the screenshot it writes. Tests go through Start, which builds the command line,
 * keeps the child's data in a folder of this test, and returns a Run once the child has ended.
 * Window tests use the DISPLAY at hand or wrap the program in xvfb-run, and WindowTheoryAttribute
 * skips them where neither exists. Other tests remove the display variables, so they behave alike
 * on a desktop and on a server.
 */
using System.Diagnostics;
using NightFair.Desktop;

namespace NightFair.Engine.Tests.Desktop;

/// <summary>Starts the real program as a separate process, in a window under Xvfb where needed.</summary>
public class ProgramProcessTests : IDisposable
{
    /// <summary>
    /// The path of the assembly that holds Program, which is started through the dotnet command.
    /// </summary>
    static readonly string ProgramDll = typeof(Program).Assembly.Location;
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own folder until Dispose
    /// deletes it.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("nf-program-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Looks through the PATH folders in order and returns the first existing file of that name, or
    /// null. It checks that the file exists, not that it can be run.
    /// </summary>
    internal static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>
    /// An empty DISPLAY counts as no display.
    /// </summary>
    internal static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Why a window test cannot run here, or null when it can.</summary>
    internal static string? NoWindowReason =>
        HasDisplay || Which("xvfb-run") is not null ? null : "no DISPLAY and no xvfb-run: cannot open a window";

    sealed record Run(int ExitCode, string Stdout, string Stderr);

    Run Start(IEnumerable<string> args, bool window, bool unsetDisplay = false)
    {
        // Redirecting output and changing the child's environment both require UseShellExecute to
        // be false.
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (window && !HasDisplay)
        {
            // Cannot be null for a WindowTheory, which is skipped when there is neither a display
            // nor xvfb-run.
            psi.FileName = Which("xvfb-run")!;
            // The -a option picks a free server number, so runs side by side do not clash. Here
            // dotnet is an argument of the wrapper, so it must come before the DLL and the
            // program's own arguments.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = "dotnet";
        psi.ArgumentList.Add(ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Saves, settings and the database of this test alone: a shared folder would carry them
        // from run to run and between test runs going on side by side.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(_dir, "xdg-data");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(_dir, "xdg-cache");
        if (unsetDisplay)
        {
            // The child starts with a copy of this process's environment, so a desktop's display
            // must be taken out for the child to find none.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var p = Process.Start(psi)!;
        // Both pipes are read from before the wait begins. If one filled up unread, the child
        // would block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            // Under xvfb-run the direct child is only the wrapper, so the whole tree is killed to
            // end the program and the X server too.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not exit: {string.Join(' ', args)}");
        }
        return new Run(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// A null size passes no --size option, so the first row also pins the default window of 450 by
    /// 800.
    /// </summary>
    [WindowTheory]
    [InlineData(null, 450, 800)]
    [InlineData("900x700", 900, 700)]
    [InlineData("500x1000", 500, 1000)]
    public void Window_screenshot_shows_the_boot_screen_letterboxed(string? size, int width, int height)
    {
        // The shots folder does not exist yet, so the program has to create it.
        var shot = Path.Combine(_dir, "shots", "boot.png");
        var args = new List<string> { "--scene", "Boot", "--frames", "30", "--screenshot", shot };
        if (size is not null) args.AddRange(["--size", size]);
        var run = Start(args, window: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.True(File.Exists(shot), "no screenshot written");
        // No temporary screenshot may be left beside the finished one.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(shot)!, "*.tmp.png"));

        var img = PngImage.Load(shot);
        Assert.Equal((width, height), (img.Width, img.Height));

        var vp = new Viewport(640, 1136, width, height);
        // Both colour checks allow a small difference per channel rather than demanding exact
        // values.
        bool IsBlack((byte R, byte G, byte B, byte A) c) => c.R < 8 && c.G < 8 && c.B < 8;
        bool IsIndigo((byte R, byte G, byte B, byte A) c) =>
            Math.Abs(c.R - 0x1b) <= 2 && Math.Abs(c.G - 0x1f) <= 2 && Math.Abs(c.B - 0x4b) <= 2;

        // Letterbox bars, where the aspect leaves room for them.
        if (vp.OffsetX >= 4)
        {
            // Samples the middle of the bar, away from the edge where it meets the picture. At 450
            // by 800 the fitted design is 798.75 high, so the bars are under 4 pixels and neither
            // bar check runs.
            Assert.True(IsBlack(img[(int)(vp.OffsetX / 2), height / 2]), "left bar not black");
            Assert.True(IsBlack(img[width - 1 - (int)(vp.OffsetX / 2), height / 2]), "right bar not black");
        }
        if (vp.OffsetY >= 4)
        {
            Assert.True(IsBlack(img[width / 2, (int)(vp.OffsetY / 2)]), "top bar not black");
            Assert.True(IsBlack(img[width / 2, height - 1 - (int)(vp.OffsetY / 2)]), "bottom bar not black");
        }

        // The design area's background, above and below the centred text and near its corners.
        foreach (var (dx, dy) in new[] { (320f, 284f), (320f, 852f), (20f, 20f), (620f, 1116f) })
        {
            var w = vp.DesignToWindow(new System.Numerics.Vector2(dx, dy));
            var c = img[(int)w.X, (int)w.Y];
            Assert.True(IsIndigo(c), $"design point ({dx}, {dy}) is {c}, not the night indigo");
        }

        // The title lit pixels in its light text colour in the middle band of the design area.
        var top = vp.DesignToWindow(new System.Numerics.Vector2(0, 1136 * 0.6f));
        // Design y grows upwards and window y downwards, so 0.6 of the design height gives the
        // upper edge of the band and 0.4 the lower one. The loop relies on top.Y being the
        // smaller.
        var bottom = vp.DesignToWindow(new System.Numerics.Vector2(640, 1136 * 0.4f));
        int lit = 0;
        for (int y = (int)top.Y; y < (int)bottom.Y; y++)
            for (int x = (int)top.X; x < (int)bottom.X; x++)
            {
                var c = img[x, y];
                if (c.R > 0xe0 && c.G > 0xd8 && c.B > 0xc0) lit++;
            }
        Assert.True(lit > 300, $"only {lit} title pixels lit");
    }

    [Fact]
    public void Headless_run_exits_cleanly()
    {
        var run = Start(["--headless", "--frames", "5"], window: false, unsetDisplay: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
    }

    [Fact]
    public void Help_ends_its_line_and_a_run_at_the_default_level_says_only_what_a_person_needs()
    {
        var help = Start(["--help"], window: false, unsetDisplay: true);
        Assert.Equal(0, help.ExitCode);
        Assert.EndsWith("\n", help.Stdout);

        // The game's own data as the program's build has it (this test's folder has none): the start, the
        // database made and seeded, the network check and the title, in milestones only.
        var bin = new DirectoryInfo(Path.GetDirectoryName(ProgramDll)!);
        // The test's own output path ends in the build configuration and the framework folder.
        // Those two names are reused to find the program's build of the same kind.
        var data = Path.Combine(NightFair.Engine.Tests.ContentBuild.ContentBuildTestSupport.RepoRoot,
            "src", "NightFair.Desktop", "bin", bin.Parent!.Name, bin.Name, "data");
        // Fails early with the path when that build has no data, rather than later with a puzzling
        // run.
        Assert.True(Directory.Exists(Path.Combine(data, "scenes")), $"no built game data in {data}");
        var run = Start(["--headless", "--frames", "400", "--data", data], window: false, unsetDisplay: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        // Both streams are joined and blank lines dropped, so the limit of 8 lines below covers
        // everything the program says.
        var lines = (run.Stdout + run.Stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.Contains("started (headless", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("[Debug]", StringComparison.Ordinal));
        Assert.True(lines.Length <= 8, string.Join("\n", lines));
    }

    [Fact]
    public void Without_a_display_the_window_run_says_so_and_exits_2()
    {
        // Here window: false only keeps xvfb-run out. Without --headless the program still tries
        // for a window, which must fail with exit code 2.
        var run = Start(["--frames", "5"], window: false, unsetDisplay: true);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("no display: set DISPLAY, run under xvfb-run, or use --headless", run.Stderr);
    }

    /// <summary>
    /// The first row has neither --headless nor a display, yet expects 1 and not 2: a bad argument
    /// is reported before the missing display.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "nope" }, "--frames wants a whole number")]
    [InlineData(new[] { "--headless", "--script", "/nonexistent/nf.script" }, "script not found: /nonexistent/nf.script")]
    [InlineData(new[] { "--headless", "--settings", "/nonexistent/nf.settings" }, "settings file not found")]
    [InlineData(new[] { "--headless", "--data", "/nonexistent/nf-data" }, "data folder not found")]
    public void Bad_input_exits_1_with_a_message(string[] args, string fragment)
    {
        var run = Start(args, window: false, unsetDisplay: true);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains(fragment, run.Stderr);
    }

    [Fact]
    public void Headless_script_runs_to_its_end()
    {
        var script = Path.Combine(_dir, "run.script");
        File.WriteAllText(script, "frames 3\ntap 320 568\nkey F11\ntype hi\nwait 0.25\n");
        var run = Start(["--headless", "--script", script], window: false, unsetDisplay: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        // The same file is overwritten with a script whose second line must fail, and the expected
        // message carries that line number.
        File.WriteAllText(script, "frames 3\ntap-object Nobody\n");
        run = Start(["--headless", "--script", script], window: false, unsetDisplay: true);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains(":2: no active object named 'Nobody'", run.Stderr);
    }
}

/// <summary>A theory that needs a window: skipped, with the reason, where none can be opened.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Setting Skip makes xUnit report the theory as skipped with this text. Left unset, the theory
    /// runs as usual.
    /// </summary>
    public WindowTheoryAttribute()
    {
        if (ProgramProcessTests.NoWindowReason is string reason) Skip = reason;
    }
}
