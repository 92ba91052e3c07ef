/*
 * Checks when a UI frame is drawn anew and when the backend's kept frame is shown instead. The
 * fixture joins a UiRenderer to a test host and a counting backend, then loads a scene of one red
 * box and one label. Both tests first step until frames are kept, then change something and
 * compare the number of drawn frames before and after. Drawing calls pass on to a headless
 * backend, whose record shows what was drawn.
 */
using System.Numerics;
using NightFair.Engine.Backends;
using NightFair.Engine.Testing;
using NightFair.Engine.UI;

namespace NightFair.Engine.Tests.UI;

/// <summary>
/// A backend that keeps frames shows its kept one while the draw list stays the same, and draws
/// anew the first frame after anything on screen changed.
/// </summary>
public sealed class KeptFrameTests : IDisposable
{
    /// <summary>Draws like the headless backend, and keeps a frame when it is told it may.</summary>
    sealed class KeepingBackend : IRenderBackend, IFrameKeeper
    {
        public readonly HeadlessRenderBackend Drawn = new();
        /// <summary>
        /// The last answer given to FrameDrawn; false at first, so nothing can be shown as kept
        /// before a frame has been drawn.
        /// </summary>
        bool _kept;
        public int DrawnFrames, KeptShown;

        /// <summary>
        /// Compares neither list nor viewport: it agrees whenever the last drawn frame was marked
        /// to be kept. Noticing a change is left to the caller, and a missed one shows up in the
        /// frame counts.
        /// </summary>
        public bool ShowKept(DrawList list, Viewport viewport)
        {
            if (!_kept) return false;
            KeptShown++;
            return true;
        }

        public void FrameDrawn(bool keep, Viewport viewport) => _kept = keep;

        /// <summary>
        /// A frame shown from the kept one must not get here, so this count tells the two paths
        /// apart.
        /// </summary>
        public void Begin(Viewport viewport) { DrawnFrames++; Drawn.Begin(viewport); }
        public void DrawQuad(TextureInfo texture, RectF source, RectF dest, float rotation, Color tint) => Drawn.DrawQuad(texture, source, dest, rotation, tint);
        public void DrawRect(RectF dest, float radius, Color color) => Drawn.DrawRect(dest, radius, color);
        public void DrawGlyphs(FontFace face, float pixelSize, ReadOnlySpan<GlyphDraw> glyphs) => Drawn.DrawGlyphs(face, pixelSize, glyphs);
        public void SetClip(RectF? clip) => Drawn.SetClip(clip);
        public void End() => Drawn.End();
    }

    readonly TestHost _host = new();
    readonly KeepingBackend _backend = new();
    readonly UiRenderer _renderer;
    RectWidget _box = null!;
    Label _label = null!;

    public KeptFrameTests()
    {
        // The measure is static and is set before the scene loads, so that the label is measured
        // with fixed advances; Dispose replaces it for whatever measures text next.
        TextMeasure.Current = new FixedAdvanceMeasure();
        _renderer = new UiRenderer(_backend);
        _host.Host.AddRenderer(_renderer);
        _host.AddScenes(new CodeSceneSource().Add("K", _ =>
        {
            _box = UiHost.Widget<RectWidget>("Box", null, 200, 300, 100, 60);
            _box.color = Color.Hex("#d04040");
            _label = UiHost.Widget<Label>("Line", null, 320, 700, 400, 60);
            _label.text = "提灯の下で";
        }));
        _host.Load("K");
    }

    public void Dispose()
    {
        TextMeasure.Current = new FontMetricsMeasure();
        _host.Dispose();
    }

    /// <summary>Runs frames until nothing changes any more; then a frame is the kept one.</summary>
    void Settle()
    {
        _host.Step(DrawList.KeepAfter + 2);
        int drawn = _backend.DrawnFrames;
        _host.Step();
        Assert.Equal(drawn, _backend.DrawnFrames);
        Assert.True(_renderer.DrawList.LastShownKept);
    }

    /// <summary>
    /// Each name needs a case in the first switch of the test; without one nothing changes and the
    /// drawn + 1 check fails.
    /// </summary>
    public static TheoryData<string> Changes => new() { "moved", "tinted", "faded", "re-texted", "hidden", "resized window" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_on_screen_is_drawn_the_next_frame_and_kept_again_after(string change)
    {
        Settle();
        int drawn = _backend.DrawnFrames;
        switch (change)
        {
            case "moved": _box.transform.localPosition += new Vector3(0.5f, 0, 0); break;
            case "tinted": _box.color = Color.Hex("#40d040"); break;
            case "faded": _box.alpha = 0.5f; break;
            case "re-texted": _label.text = "提灯の上で"; break;
            case "hidden": _box.gameObject.SetActive(false); break;
            // The second switch has no case for this one: only the frame counts and LastShownKept
            // are checked.
            case "resized window": _host.Window.Width = 600; break;
        }
        _host.Step();
        Assert.Equal(drawn + 1, _backend.DrawnFrames);
        Assert.False(_renderer.DrawList.LastShownKept);
        var calls = _backend.Drawn.Calls;
        switch (change)
        {
            case "moved": Assert.Contains(calls, c => c.Kind == DrawKind.Rect && c.Tint == Color.Hex("#d04040")); break;
            case "tinted": Assert.Contains(calls, c => c.Kind == DrawKind.Rect && c.Tint == Color.Hex("#40d040")); break;
            case "faded": Assert.Contains(calls, c => c.Kind == DrawKind.Rect && Math.Abs(c.Tint.a - 0.5f) < 1e-4f); break;
            case "re-texted": Assert.Contains("提灯の上で", _backend.Drawn.Texts); break;
            case "hidden": Assert.DoesNotContain(calls, c => c.Kind == DrawKind.Rect && c.Tint == Color.Hex("#d04040")); break;
        }
        // Once it has stood still a few frames, it is kept again.
        _host.Step(DrawList.KeepAfter);
        // The changed frame and the KeepAfter still ones after it are drawn; the five steps that
        // follow add none.
        Assert.Equal(drawn + 1 + DrawList.KeepAfter, _backend.DrawnFrames);
        _host.Step(5);
        Assert.Equal(drawn + 1 + DrawList.KeepAfter, _backend.DrawnFrames);
        Assert.True(_renderer.DrawList.LastShownKept);
    }

    [Fact]
    public void A_change_back_to_an_earlier_picture_is_drawn_not_taken_from_the_kept_frame()
    {
        Settle();
        int drawn = _backend.DrawnFrames;
        // Single also demands that the record hold one frame only, since a second red box would
        // make it throw.
        float x = _backend.Drawn.Calls.Single(c => c.Kind == DrawKind.Rect && c.Tint == Color.Hex("#d04040")).Dest.X;
        // One frame moved, then back where it was: the list is the same as two frames ago, not as the last.
        _box.transform.localPosition += new Vector3(40, 0, 0);
        _host.Step();
        _box.transform.localPosition -= new Vector3(40, 0, 0);
        _host.Step();
        // Each list must differ from the one just before it: 40 to the right is one drawn frame,
        // 40 back is the second.
        Assert.Equal(drawn + 2, _backend.DrawnFrames);
        Assert.False(_renderer.DrawList.LastShownKept);
        Assert.Equal(x, _backend.Drawn.Calls.Single(c => c.Kind == DrawKind.Rect && c.Tint == Color.Hex("#d04040")).Dest.X, 3);
    }
}
