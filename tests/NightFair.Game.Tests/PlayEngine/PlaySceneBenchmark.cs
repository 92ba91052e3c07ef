using System.Diagnostics;
using NightFair.Engine;
using NightFair.Engine.Backends;
using NightFair.Engine.UI;
using NightFair.Game;
using Xunit.Abstractions;

namespace NightFair.Game.Tests.PlayEngine;

public class PlaySceneBenchmark
{
    readonly ITestOutputHelper _out;

    public PlaySceneBenchmark(ITestOutputHelper output) => _out = output;

    /// <summary>Loading the test stage (the shared prefab, its screens and close-ups) and an idle frame of play, printed.</summary>
    [Fact]
    public void Play_scene_load_time_and_idle_frame_garbage_are_printed()
    {
        using var f = new PlayKit();
        var times = new List<double>();
        int afterFirst = 0;
        for (int i = 0; i < 12; i++)
        {
            var sw = Stopwatch.StartNew();
            f.Host.Runtime.LoadSceneImmediate("Stage00");
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds);
            f.Host.Step();
            if (i == 0) afterFirst = f.Host.Runtime.AllObjects(true).Count();
        }
        var warm = times.Skip(2).Order().ToList();
        _out.WriteLine($"Stage00 load: first {times[0]:0.0} ms, warm median {warm[warm.Count / 2]:0.0} ms, best {warm[0]:0.0} ms (aim: under 300 ms)");
        int objects = f.Host.Runtime.AllObjects(true).Count();
        _out.WriteLine($"Stage00 objects: {objects}");
        // Twelve loads leave what one leaves: nothing of an earlier load stays behind.
        Assert.Equal(afterFirst, objects);

        var game = EngineObject.FindObjectOfType<GameManager>()!;
        Assert.True(f.Host.StepUntil(() => !game.gimmic_limiter, 10));
        f.Host.StepSeconds(2);
        const int frames = 300;
        long bytes = 0;
        int framesWithGarbage = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Host.Step();
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += b;
            if (b > 0) framesWithGarbage++;
        }
        _out.WriteLine($"idle play: {bytes / (double)frames:0.0} bytes allocated per frame over {frames} frames, in {framesWithGarbage} of them");

        // The same with the frame drawn (the UI's draw list into a headless backend).
        var renderer = new UiRenderer(new HeadlessRenderBackend());
        f.Host.Host.AddRenderer(renderer);
        f.Host.Step(30);
        long drawnStart = GC.GetAllocatedBytesForCurrentThread();
        f.Host.Step(frames);
        bytes = GC.GetAllocatedBytesForCurrentThread() - drawnStart;
        _out.WriteLine($"idle play, drawn: {bytes / (double)frames:0.0} bytes allocated per frame over {frames} frames");
        // What was measured is the stage at rest on its first screen, drawn, with nothing gone wrong.
        Assert.Equal("Stage00", SceneManager.GetActiveScene().name);
        Assert.False(game.gimmic_limiter);
        Assert.True(f.Active("Screen_00") && f.Active("TopBar"));
        Assert.True(renderer.LastCommandCount >= 10, $"only {renderer.LastCommandCount} draw commands");
        Assert.DoesNotContain(f.Host.LogCapture.Entries, e => e.Level >= LogLevel.Error);
    }
}
