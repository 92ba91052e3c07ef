/*
 * Checks how routines start, wait, nest, stop and fail, along with delayed calls and work posted
 * from other threads. The constructor loads a scene with one RoutineRunner, and tests start
 * routines on it between frames. Routines append to a log owned by the test instance, and stepping
 * the host moves them forward. Timing is counted in frames of 1/60 s, so the log after a given
 * number of steps shows when a wait ended.
 */
using System.Collections;
using NightFair.Engine;
using NightFair.Engine.Testing;

namespace NightFair.Engine.Tests.Core;

public class RoutineTests : IDisposable
{
    readonly TestHost _host = new();
    readonly RoutineRunner _runner;
    readonly List<string> _log = new();

    public RoutineTests()
    {
        _host.AddScenes(new CodeSceneSource().Add("S", _ => new GameObject("R").AddComponent<RoutineRunner>()));
        _host.Load("S");
        _runner = _host.Find("R")!.GetComponent<RoutineRunner>()!;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Logs "a" when started and "b" once the wait is over, so the log length tells how far it got.
    /// The tag keeps routines that share the log apart.
    /// </summary>
    IEnumerator Steps(object? wait, string tag = "")
    {
        _log.Add(tag + "a");
        yield return wait;
        _log.Add(tag + "b");
    }

    long Frame => _host.Runtime.Clock.FrameCount;

    /// <summary>Frames after the start at which the second step runs, for each kind of wait.</summary>
    public static IEnumerable<object[]> Waits => new[]
    {
        new object[] { "one frame", null!, 1 },
        new object[] { "zero seconds still waits a frame", new WaitForSeconds(0), 1 },
        new object[] { "0.5 s at 60 fps", new WaitForSeconds(0.5f), 30 },
        new object[] { "real seconds", new WaitForSecondsRealtime(0.25f), 15 },
        new object[] { "end of frame (started between frames: the next one)", WaitForEndOfFrame.Instance, 1 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void First_step_runs_at_once_and_the_wait_decides_the_rest(string why, object? wait, int frames)
    {
        long start = Frame;
        _runner.Run(Steps(wait));
        Assert.Equal(new[] { "a" }, _log);
        long resumed = -1;
        // The limit of 100 frames makes a wait that never ends fail the assertion, with resumed
        // still -1, instead of hanging. Expected counts are seconds times 60: 0.5 s gives 30
        // frames. Real seconds follow the stepped clock as well, so 0.25 s gives 15.
        for (int i = 0; i < 100 && resumed < 0; i++)
        {
            if (_log.Count == 2) { resumed = Frame; break; }
            _host.Step();
            if (_log.Count == 2) resumed = Frame;
        }
        Assert.True(start + frames == resumed, $"{why}: resumed at +{resumed - start}");
    }

    [Fact]
    public void Scaled_waits_follow_time_scale_and_real_waits_do_not()
    {
        // At half speed a 0.5 s scaled wait needs 60 frames, while the real wait needs 30. After
        // 31 steps only the real one is over, and after 61 both are, with one frame to spare each
        // time.
        Time.timeScale = 0.5f;
        _runner.Run(Steps(new WaitForSeconds(0.5f), "s"));
        _runner.Run(Steps(new WaitForSecondsRealtime(0.5f), "r"));
        _host.Step(31);
        Assert.Contains("rb", _log);
        Assert.DoesNotContain("sb", _log);
        _host.Step(30);
        Assert.Contains("sb", _log);
    }

    [Fact]
    public void Conditions_nested_routines_and_async_operations()
    {
        bool open = false;
        var op = new AsyncOperation();
        IEnumerator Outer()
        {
            _log.Add("start");
            yield return new WaitUntil(() => open);
            _log.Add("opened");
            yield return Steps(null, "n");
            _log.Add("after nested");
            yield return op;
            _log.Add("done");
        }
        var r = _runner.Run(Outer());
        _host.Step(3);
        Assert.Equal(new[] { "start" }, _log);
        open = true;
        _host.Step();
        // One step is enough to see the condition, log "opened" and enter the nested routine,
        // whose first part runs in that same frame.
        Assert.Equal(new[] { "start", "opened", "na" }, _log);
        _host.Step();
        // When the nested routine ends, the outer one goes on in the same frame without losing
        // another.
        Assert.Equal(new[] { "start", "opened", "na", "nb", "after nested" }, _log);
        // Completing the operation does not resume the routine by itself; the next step does.
        op.Complete();
        _host.Step();
        Assert.Equal("done", _log[^1]);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Stopping_ends_a_routine_and_one_waiting_on_it_resumes()
    {
        // Seven steps cover only about 0.12 s of the 10 s wait, so the waiter can resume only
        // because of the stop. The missing "ib" shows that the stopped body does not go on.
        var inner = _runner.Run(Steps(new WaitForSeconds(10), "i"));
        IEnumerator Waiter()
        {
            yield return inner;
            _log.Add("waiter resumed");
        }
        _runner.Run(Waiter());
        _host.Step(5);
        _runner.StopRoutine(inner);
        _host.Step(2);
        Assert.Equal(new[] { "ia", "waiter resumed" }, _log);
        Assert.True(inner.WasStopped);
    }

    [Fact]
    public void Stop_by_name_stop_all_and_deactivation_end_routines()
    {
        var named = _runner.StartRoutine(nameof(RoutineRunner.Ticker));
        var other = _runner.Run(Steps(new WaitForSeconds(5)));
        _host.Step(3);
        _runner.StopRoutine(nameof(RoutineRunner.Ticker));
        Assert.False(named.IsRunning);
        Assert.True(other.IsRunning);
        var again = _runner.Run(Steps(new WaitForSeconds(5)));
        // Deactivation ends the routines within the call, since no step comes before the checks.
        _runner.gameObject.SetActive(false);
        Assert.False(other.IsRunning);
        Assert.False(again.IsRunning);
        // Starting on an inactive object does nothing and says so.
        var none = _runner.Run(Steps(null, "x"));
        Assert.False(none.IsRunning);
        Assert.DoesNotContain("xa", _log);
    }

    [Fact]
    public void Exceptions_end_only_the_failing_routine()
    {
        IEnumerator Bad()
        {
            yield return null;
            // Thrown on resuming, so it surfaces inside a frame and not in Run. The error is
            // logged, and the other routine still finishes its 0.1 s wait, 6 frames, within the 10
            // steps.
            throw new InvalidOperationException("boom");
        }
        var bad = _runner.Run(Bad());
        var good = _runner.Run(Steps(new WaitForSeconds(0.1f)));
        _host.Step(10);
        Assert.False(bad.IsRunning);
        Assert.Contains("b", _log);
        Assert.True(_host.LogCapture.Contains("boom", LogLevel.Error));
        Assert.False(good.IsRunning);
    }

    [Fact]
    public void Invoke_by_name_after_a_delay_and_cancel()
    {
        _runner.Invoke(nameof(RoutineRunner.Ping), 0.5f);
        _runner.Invoke(nameof(RoutineRunner.Ping), 1.0f);
        Assert.True(_runner.IsInvoking(nameof(RoutineRunner.Ping)));
        // 0.55 s passes the first due time but not the second. After the cancel, stepping on to
        // 1.55 s goes beyond 1.0 s, so a call left pending would raise the count to 2.
        _host.StepSeconds(0.55);
        Assert.Equal(1, _runner.Pings);
        _runner.CancelInvoke(nameof(RoutineRunner.Ping));
        _host.StepSeconds(1);
        Assert.Equal(1, _runner.Pings);
    }

    [Fact]
    public void Posted_work_runs_on_the_next_frame_in_order()
    {
        var t = new Thread(() => { MainThread.Post(() => _log.Add("1")); MainThread.Post(() => _log.Add("2")); });
        t.Start();
        // Joining makes sure both items are queued before the step. The log is still empty
        // afterwards, so Post only queues and the work runs in the frame.
        t.Join();
        Assert.Empty(_log);
        _host.Step();
        Assert.Equal(new[] { "1", "2" }, _log);
    }
}
