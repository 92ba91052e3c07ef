using NightFair.Engine;
using NightFair.Engine.Backends;
using NightFair.Engine.UI;
using NightFair.Standins;

namespace NightFair.Game.Tests.Display;

/// <summary>Idle frames of the menus and stages, drawn with the banner shown: no garbage, no widget painted twice.</summary>
public class IdleFrameTests : IDisposable
{
    readonly PlayKit _f = new(seeded: false, android: true);

    public void Dispose() => _f.Dispose();

    /// <summary>Takes the frame and keeps nothing (the headless backend records every call, which allocates).</summary>
    sealed class DiscardingBackend : IRenderBackend
    {
        public void Begin(Viewport viewport) { }
        public void DrawQuad(TextureInfo texture, RectF source, RectF dest, float rotation, Color tint) { }
        public void DrawRect(RectF dest, float radius, Color color) { }
        public void DrawGlyphs(FontFace face, float pixelSize, ReadOnlySpan<GlyphDraw> glyphs) { }
        public void SetClip(RectF? clip) { }
        public void End() { }
    }

    void AssertIdle(string where, UiRenderer renderer)
    {
        StandinScreen.Current.SetBanner(true);
        // Long enough for the scene's entrance (fades, tweens, first talk) to be over.
        _f.Host.StepSeconds(6);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _f.Host.Step(120);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(renderer.DrawList.Commands.Any(c => c.Owner is StandinScreen), $"{where}: the banner is not drawn");
        Assert.Equal(0, renderer.LastRepeatedWidgets);
        Assert.True(bytes == 0, $"{where}: {bytes / 120.0:0.#} bytes allocated per idle frame");
    }

    [Fact]
    public void The_title_the_stage_select_and_stages_1_and_9_idle_without_garbage_or_repeated_drawing()
    {
        var renderer = new UiRenderer(new DiscardingBackend());
        _f.Host.Host.AddRenderer(renderer);
        _f.ColdStart();
        Assert.True(_f.Host.StepUntil(() => !_f.Active("Block"), 10));
        AssertIdle("the title", renderer);

        _f.Host.Load("Select");
        AssertIdle("the stage select", renderer);

        _f.Play<GameManager>("Stage01");
        AssertIdle("stage 1", renderer);

        _f.Play<GameManager>("Stage09");
        AssertIdle("stage 9", renderer);
    }
}
