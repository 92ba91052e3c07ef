/*
 * Exercises tweens, state and sprite animations, and particles on a headless UiHost whose clock
 * moves only when a test steps it. A test builds its objects inside the Load callback, keeps them
 * in captured locals, steps a known time and compares transforms, widgets or draw commands with
 * values worked out from the duration. Since Load also runs the first frame, anything that must
 * start from an exact moment is held back until after it. xUnit makes a new instance per test, so
 * each has its own host, and Dispose puts back the shared UI state.
 */
using System.Numerics;
using NightFair.Engine.UI;

namespace NightFair.Engine.Tests.UI;

public class TweenTests : IDisposable
{
    readonly UiHost _ui = new();
    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Returns a tween that starts playing at the moment of return. It is built disabled, so Load's
    /// first frame cannot use up any of its timeline before the caller reads the clock.
    /// </summary>
    TweenPosition Start(TweenStyle style, float duration, float delay, bool reverse = false)
    {
        TweenPosition? t = null;
        _ui.Load(_ =>
        {
            var go = new GameObject("T");
            t = go.AddComponent<TweenPosition>();
            t.enabled = false;
            t.from = Vector3.Zero; t.to = new Vector3(100, 0, 0);
            t.duration = duration; t.delay = delay; t.style = style;
        });
        // The direction is set before the reset, so that "beginning" means the far end: a reversed
        // tween starts at x = 100 and runs down to 0.
        if (reverse) { t!.PlayReverse(); t.ResetToBeginning(); }
        else t!.PlayForward();
        return t;
    }

    // Value of x (0 at from, 100 at to) at seconds after play.
    [Theory]
    [InlineData(TweenStyle.Once, 1f, 0f, false, new[] { 0f, 0.25f, 0.5f, 1f, 2f }, new[] { 0f, 25f, 50f, 100f, 100f })]
    [InlineData(TweenStyle.Once, 1f, 0.5f, false, new[] { 0.25f, 0.5f, 1f, 1.5f, 3f }, new[] { 0f, 0f, 50f, 100f, 100f })]
    [InlineData(TweenStyle.Once, 2f, 0f, true, new[] { 0f, 0.5f, 1f, 2f }, new[] { 100f, 75f, 50f, 0f })]
    [InlineData(TweenStyle.Loop, 1f, 0f, false, new[] { 0.5f, 1.25f, 2.75f }, new[] { 50f, 25f, 75f })]
    [InlineData(TweenStyle.PingPong, 1f, 0f, false, new[] { 0.5f, 1f, 1.25f, 2f, 2.5f }, new[] { 50f, 100f, 75f, 0f, 50f })]
    public void Follows_its_timeline(TweenStyle style, float duration, float delay, bool reverse, float[] times, float[] values)
    {
        var t = Start(style, duration, delay, reverse);
        // Sample times count from here and not from scene start, because Load has already moved
        // the clock.
        double t0 = _ui.Host.Runtime.Clock.Time;
        // The clock only runs forward, so the times of a row must ascend. The small tolerance
        // stops a rounding error from costing an extra frame. Looping for 2.75 s leaves 0.75 of a
        // pass, so x is 75; ping-pong at 1.25 s is a quarter of the way back, also 75.
        for (int i = 0; i < times.Length; i++)
        {
            while (_ui.Host.Runtime.Clock.Time < t0 + times[i] - 1e-6) _ui.Host.Step();
            Assert.True(Math.Abs(values[i] - t.transform.localPosition.X) < 0.01f,
                $"at {times[i]} s expected {values[i]}, got {t.transform.localPosition.X}");
        }
    }

    [Fact]
    public void A_single_pass_finishes_once_switches_itself_off_and_plays_again_after_a_reset()
    {
        var t = Start(TweenStyle.Once, 0.5f, 0);
        int finished = 0;
        Tweener? seen = null;
        // Tweener.current is read inside the callback, as it is there that a handler needs to know
        // which tween called it.
        t.onFinished.Add(() => { finished++; seen = Tweener.current; });
        // Twice the duration, so a second report would show up in the count.
        _ui.Host.StepSeconds(1);
        Assert.Equal(1, finished);
        Assert.Same(t, seen);
        Assert.False(t.enabled);
        // Without the reset the tween would still stand at its end, and half of the 0.5 s duration
        // would not give 50.
        t.ResetToBeginning();
        Assert.Equal(0, t.transform.localPosition.X);
        t.PlayForward();
        _ui.Host.StepSeconds(0.25);
        Assert.Equal(50, t.transform.localPosition.X, 1);
        // No reset this time: the reverse run starts from the middle, so 0.25 s is enough to reach
        // 0 and to finish a second time.
        t.PlayReverse();
        _ui.Host.StepSeconds(0.25);
        Assert.Equal(0, t.transform.localPosition.X, 1);
        Assert.Equal(2, finished);
    }

    [Fact]
    public void Time_scale_holds_a_scaled_tween_but_not_one_on_real_time()
    {
        TweenAlpha? scaled = null, real = null;
        _ui.Load(_ =>
        {
            scaled = UiHost.Widget<RectWidget>("A", null, 0, 0, 10, 10).gameObject.AddComponent<TweenAlpha>();
            scaled.from = 0; scaled.to = 1;
            real = UiHost.Widget<RectWidget>("B", null, 0, 0, 10, 10).gameObject.AddComponent<TweenAlpha>();
            real.from = 0; real.to = 1; real.ignoreTimeScale = true;
        });
        // The starting alphas are read after Load, whose first frame may already have moved them,
        // so the checks compare differences.
        float scaled0 = scaled!.GetComponent<Widget>()!.alpha, real0 = real!.GetComponent<Widget>()!.alpha;
        Time.timeScale = 0;
        // Thirty frames are half a second of real time, which moves a one-second tween by 0.5 even
        // with the time scale at zero.
        _ui.Host.Step(30);
        Assert.Equal(scaled0, scaled.GetComponent<Widget>()!.alpha, 4);
        Assert.Equal(real0 + 0.5f, real.GetComponent<Widget>()!.alpha, 3);
    }

    [Fact]
    public void Colour_rotation_and_scale_tweens_set_their_values()
    {
        TweenColor? c = null; TweenRotation? r = null; TweenScale? s = null;
        _ui.Load(_ =>
        {
            var go = UiHost.Widget<RectWidget>("W", null, 0, 0, 10, 10).gameObject;
            c = go.AddComponent<TweenColor>(); c.from = Color.black; c.to = Color.white;
            // Rotation and scale get no start value here; the checks below rely on the defaults of
            // zero rotation and scale one.
            r = go.AddComponent<TweenRotation>(); r.to = new Vector3(0, 0, 90);
            s = go.AddComponent<TweenScale>(); s.to = new Vector3(2, 2, 1);
        });
        _ui.Host.StepSeconds(0.5);
        // They started playing when the scene loaded, at time 0.
        float f = Time.time;
        var go2 = c!.gameObject;
        Assert.Equal(f, go2.GetComponent<Widget>()!.color.r, 3);
        Assert.Equal(90f * f, go2.transform.localRotation, 2);
        Assert.Equal(1f + f, go2.transform.localScale.X, 3);
    }
}

public class AnimatorTests : IDisposable
{
    readonly UiHost _ui = new();
    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Receives animation events, which find their method by name: renaming Hit or Done means
    /// changing the function strings in the clip too. It reads the animator on its own object, so
    /// both must sit together.
    /// </summary>
    public sealed class EventSink : Behaviour
    {
        public readonly List<string> Calls = new();
        public void Hit(string what) => Calls.Add("hit:" + what + "@" + GetComponent<StateAnimator>()!.time.ToString("0.00"));
        public void Done() => Calls.Add("done");
    }

    [Fact]
    public void Plays_a_state_sends_its_events_and_reports_its_end_then_moves_on()
    {
        StateAnimator? a = null;
        _ui.Load(_ =>
        {
            var go = UiHost.Widget<SpriteWidget>("Fish", null, 0, 0, 10, 10).gameObject;
            go.AddComponent<EventSink>();
            a = go.AddComponent<StateAnimator>();
            var move = new AnimClip { name = "move" };
            var x = new AnimCurve { property = AnimProperty.PositionX };
            x.keys.Add(new AnimKey(0, 0)); x.keys.Add(new AnimKey(1, 100));
            move.curves.Add(x);
            // A stepped curve holds each value until the next key. Its values are indexes into the
            // clip's sprites: 0 shows "fish/a" up to 0.5 s, then 1 shows "fish/b".
            var frames = new AnimCurve { property = AnimProperty.Sprite, step = true };
            frames.keys.Add(new AnimKey(0, 0)); frames.keys.Add(new AnimKey(0.5f, 1));
            move.curves.Add(frames);
            move.sprites.AddRange(new[] { "fish/a", "fish/b" });
            move.events.Add(new AnimEvent { time = 0.5f, function = "Hit", stringParameter = "half" });
            move.events.Add(new AnimEvent { time = 1f, function = "Done" });
            a.states.Add(new AnimState { name = "move", clip = move, next = "wait" });
            a.states.Add(new AnimState { name = "wait", clip = new AnimClip { name = "wait", loop = true, length = 1 } });
        });
        var ended = new List<string>();
        a!.onStateEnd.Add(s => ended.Add(s));
        a.Play("move");
        _ui.Host.StepSeconds(0.25);
        Assert.Equal(25, a.transform.localPosition.X, 0);
        Assert.Equal("fish/a", a.GetComponent<SpriteWidget>()!.spriteName);
        _ui.Host.StepSeconds(0.5);
        Assert.Equal("fish/b", a.GetComponent<SpriteWidget>()!.spriteName);
        // At 1.25 s in total the clip has passed its end, so the event placed exactly at 1 s must
        // have been sent before the move to "wait".
        _ui.Host.StepSeconds(0.5);
        var sink = a.GetComponent<EventSink>()!;
        Assert.Equal(2, sink.Calls.Count);
        // Only the start of the time is compared, since an event is sent on the frame that reaches
        // it, which may be slightly past 0.50.
        Assert.StartsWith("hit:half@0.5", sink.Calls[0]);
        Assert.Equal("done", sink.Calls[1]);
        Assert.Equal(new[] { "move" }, ended);
        Assert.Equal("wait", a.currentState);
        Assert.True(a.isPlaying);
        // The "wait" clip has no curves, so x keeps the last value of "move".
        Assert.Equal(100, a.transform.localPosition.X, 3);
    }

    [Fact]
    public void Sprite_animation_runs_once_and_stops_on_its_last_frame()
    {
        SpriteAnimation? anim = null;
        _ui.Load(_ =>
        {
            var go = UiHost.Widget<SpriteWidget>("Boom", null, 0, 0, 10, 10).gameObject;
            anim = go.AddComponent<SpriteAnimation>();
            anim.frames.AddRange(new[] { "fx/0", "fx/1", "fx/2" });
            anim.framesPerSecond = 10; anim.loop = false;
            anim.Play();
        });
        int done = 0;
        anim!.onFinished.Add(() => done++);
        // At 10 frames per second a frame lasts 0.1 s, so 0.15 s falls in the middle of the second
        // one.
        _ui.Host.StepSeconds(0.15);
        Assert.Equal("fx/1", anim.GetComponent<SpriteWidget>()!.spriteName);
        _ui.Host.StepSeconds(1);
        Assert.Equal("fx/2", anim.GetComponent<SpriteWidget>()!.spriteName);
        Assert.Equal(1, done);
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void Particles_burst_fade_and_die_within_the_pool()
    {
        ParticleEmitter? e = null;
        _ui.Load(_ =>
        {
            e = UiHost.Obj("Fx", null, 320, 568).AddComponent<ParticleEmitter>();
            e.maxParticles = 10; e.lifetime = 0.5f; e.lifetimeVariance = 0; e.seed = 1;
        });
        // More than the pool holds: 10 of the 25 are made and the rest are dropped.
        e!.Emit(25);
        Assert.Equal(10, e.particleCount);
        _ui.Host.Step();
        Assert.Equal(10, _ui.Renderer.DrawList.Commands.Count(c => c.Owner == e));
        e.Play();
        _ui.Host.StepSeconds(0.3);
        e.Stop();
        // Longer than the 0.5 s lifetime, which has no variance here, so even a particle born just
        // before Stop is gone.
        _ui.Host.StepSeconds(0.6);
        Assert.Equal(0, e.particleCount);
    }
}
