/*
 * Runs the desktop program as a child process and judges the picture it saves, and measures the
 * cost of UI frames and font atlases. WindowedRun finds the repository, picks the real display or
 * a virtual one and returns exit code and output, or null when neither is there. The gallery test
 * then counts pixels near known colours in the screenshot. The benchmarks run inside the test
 * process and write their figures to the test output, with no limit on time.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using NightFair.Engine.Backends;
using NightFair.Engine.UI;
using Xunit.Abstractions;
using Rl = Raylib_cs.Raylib;

namespace NightFair.Engine.Tests.UI;

/// <summary>Runs the real program in a window (under Xvfb when there is no display).</summary>
public static class WindowedRun
{
    /// <summary>
    /// The compiler fills in the path of the calling source file, and the walk goes up from there
    /// to the folder holding the solution. If none is found, as when the sources are not at that
    /// path any more, the current directory serves.
    /// </summary>
    public static string RepoRoot([CallerFilePath] string here = "")
    {
        for (var d = new DirectoryInfo(Path.GetDirectoryName(here)!); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "NightFair.sln"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }

    /// <summary>Null when no window can be had here.</summary>
    public static (int Exit, string Output)? Run(params string[] args)
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool xvfb = File.Exists("/usr/bin/xvfb-run");
        if (!display && !xvfb) return null;
        // The path of the built assembly, which is handed to dotnet as its first argument.
        var program = typeof(NightFair.Desktop.Program).Assembly.Location;
        var psi = new ProcessStartInfo(display ? "dotnet" : "/usr/bin/xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = RepoRoot(),
        };
        if (!display)
        {
            // xvfb-run takes -a to find a free display number and -s for the server's own
            // arguments, which must stay one argument although they contain spaces. The program's
            // command line follows.
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 800x1200x24");
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["NIGHTFAIR_NODE_MODULES"] = Path.Combine(RepoRoot(), "node_modules");
        // Its own saves and cache, not the user's, which other runs on this machine share.
        var home = Directory.CreateTempSubdirectory("nf-window-run-").FullName;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
        try
        {
            using var p = Process.Start(psi)!;
            // Standard error is read in the background while standard output is read to its end;
            // reading one after the other could leave the child stuck on a full pipe.
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            // Kill(true) ends child processes too, which matters under xvfb-run, where the program
            // is not the process started here. The exit code is then -1, with the output so far.
            if (!p.WaitForExit(180_000)) { p.Kill(true); return (-1, output + err.Result); }
            return (p.ExitCode, output + err.Result);
        }
        finally { Directory.Delete(home, recursive: true); }
    }
}

public class ProgramRunTests
{
    readonly ITestOutputHelper _out;
    public ProgramRunTests(ITestOutputHelper output) => _out = output;

    static (byte r, byte g, byte b) Rgb(Raylib_cs.Color c) => (c.R, c.G, c.B);

    /// <summary>
    /// The tolerance holds for each channel by itself, bounds included: 0xb3 (179) with 24 accepts
    /// 155 to 203.
    /// </summary>
    static bool Near((byte r, byte g, byte b) c, (int r, int g, int b) want, int tol) =>
        Math.Abs(c.r - want.r) <= tol && Math.Abs(c.g - want.g) <= tol && Math.Abs(c.b - want.b) <= tol;

    [Fact]
    public void Gallery_draws_in_a_real_window_with_text_panels_and_the_missing_sprite_checker()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"nf-gallery-{Environment.ProcessId}.png");
        // A picture left from an earlier run would satisfy the File.Exists check below; deleting a
        // file that is not there does nothing.
        File.Delete(shot);
        var run = WindowedRun.Run("--scene", UiGallery.SceneName, "--frames", "90", "--size", "640x1136", "--screenshot", shot);
        // Without a display the test returns early and counts as passed, so the output line is the
        // only sign that nothing was checked.
        if (run is null) { _out.WriteLine("no display and no xvfb-run: not run"); return; }
        _out.WriteLine(run.Value.Output);
        Assert.Equal(0, run.Value.Exit);
        Assert.True(File.Exists(shot), "no screenshot was written");

        var img = Rl.LoadImage(shot);
        // The image is native memory that the garbage collector does not free, so it is unloaded
        // even when a check fails.
        try
        {
            Assert.Equal((640, 1136), (img.Width, img.Height));
            int lantern = 0, light = 0, magenta = 0, panel = 0;
            // Every second pixel each way gives 320 * 568 = 181,760 samples. The limits below
            // count samples, so 300 stands for about 1,200 pixels.
            for (int y = 0; y < img.Height; y += 2)
                for (int x = 0; x < img.Width; x += 2)
                {
                    var c = Rgb(Rl.GetImageColor(img, x, y));
                    if (Near(c, (0xff, 0xb3, 0x47), 24)) lantern++;
                    if (Near(c, (0xfd, 0xf6, 0xe3), 20)) light++;
                    if (Near(c, (0xff, 0x00, 0xff), 10)) magenta++;
                    if (Near(c, (0x17, 0x15, 0x31), 8)) panel++;
                }
            _out.WriteLine($"lantern {lantern}, light text {light}, magenta {magenta}, panel {panel}");
            Assert.True(lantern > 300, "section titles and highlights in lantern orange");
            Assert.True(light > 500, "body text in light cream");
            Assert.True(magenta > 50, "the missing sprite's checker");
            Assert.True(panel > 20_000, "the dark translucent panels");
        }
        finally { Rl.UnloadImage(img); File.Delete(shot); }
    }
}

[Trait("Category", "Benchmark")]
public class UiBenchmarks
{
    readonly ITestOutputHelper _out;
    public UiBenchmarks(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Draws nothing, so the times cover the engine's own work and no graphics calls.
    /// </summary>
    sealed class NullBackend : IRenderBackend
    {
        public int Calls;
        public void Begin(Viewport viewport) => Calls = 0;
        public void DrawQuad(TextureInfo texture, RectF source, RectF dest, float rotation, Color tint) => Calls++;
        public void DrawRect(RectF dest, float radius, Color color) => Calls++;
        public void DrawGlyphs(FontFace face, float pixelSize, ReadOnlySpan<GlyphDraw> glyphs) => Calls += glyphs.Length;
        public void SetClip(RectF? clip) { }
        public void End() { }
    }

    [Fact]
    public void Headless_frame_of_300_sprites_and_40_labels()
    {
        using var host = new NightFair.Engine.Testing.TestHost();
        var backend = new NullBackend();
        var renderer = new UiRenderer(backend);
        host.Host.AddRenderer(renderer);
        host.AddScenes(UiGallery.Source());
        host.Load(UiGallery.BenchSceneName);
        // Warm-up: first-time costs such as JIT compilation should fall before the measured
        // frames.
        host.Step(300);
        var times = new List<double>();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < 600; i++)
        {
            sw.Restart();
            host.Step();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // Sorting makes the p95 a lookup: index 600 * 0.95 = 570.
        times.Sort();
        _out.WriteLine($"headless UI frame (step + draw list), 300 sprites + 40 CJK labels, {renderer.LastCommandCount} commands: " +
                       $"mean {times.Average():0.000} ms, p95 {times[(int)(times.Count * 0.95)]:0.000} ms, " +
                       $"build {renderer.LastBuildMs:0.000} ms; {bytes / 600.0:0} bytes allocated per frame");
    }

    [Fact]
    public void Baking_a_3000_glyph_atlas()
    {
        var face = FontLibrary.Get("game");
        if (face.Missing) { _out.WriteLine("no Noto Sans JP here: not run"); return; }
        var cps = new List<int>();
        // These 191 codepoints go in unchecked; the next loop fills up to 3000 with ideographs the
        // font has, and ends with fewer if the range runs out.
        for (int c = 0x3041; c <= 0x30FF; c++) cps.Add(c);
        for (int c = 0x4E00; cps.Count < 3000 && c <= 0x9FFF; c++) if (face.Metrics!.HasGlyph(c)) cps.Add(c);
        using var data = NightFair.Desktop.Raylib.FontFile.Open(face.Path!)!;
        foreach (int px in new[] { 28, 32 })
        {
            // Opening the font file stays outside the timing, as both sizes share the same data.
            var sw = Stopwatch.StartNew();
            var baked = NightFair.Desktop.Raylib.RaylibFonts.BakeImage(data, face.Metrics!, px, cps.ToArray());
            double ms = sw.Elapsed.TotalMilliseconds;
            Assert.NotNull(baked);
            _out.WriteLine($"atlas of {cps.Count} glyphs at {px} px: rasterised and packed in {ms:0.0} ms into {baked!.Value.Image.Width}x{baked.Value.Image.Height} (target: under 100 ms)");
            Rl.UnloadImage(baked.Value.Image);
        }
    }
}
