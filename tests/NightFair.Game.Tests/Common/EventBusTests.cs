/*
 * Exercises the event bus, the watcher that turns pause and focus notices into bus events, and the
 * component that silences sounds on a bus event. Listeners are filed under one integer built from
 * layer and id, and a send walks the list found under that key. The tests mostly subscribe
 * listeners that append to _calls, send or raise a runtime notice, and compare the recorded order.
 * Watcher and sound component subscribe themselves, so their tests also check that destroying the
 * object takes them off the bus.
 */
using NightFair.Engine;
using NightFair.Game.Common;

namespace NightFair.Game.Tests.Common;

public class EventBusTests : CommonFixture
{
    const TEventLayer.LayerEnum Kernel = TEventLayer.LayerEnum.KERNEL_EVT;
    const TEventLayer.LayerEnum Audio = TEventLayer.LayerEnum.AUDIO_EVT;

    readonly List<string> _calls = new();

    /// <summary>
    /// Fetched anew on each use, because the fixture disposes the bus between tests and a kept
    /// reference could outlive that.
    /// </summary>
    static GameEventMgr Bus => GameEventMgr.Instance;

    /// <summary>
    /// Records the key the bus passes in, which contains the layer and not just the id.
    /// </summary>
    void Listener(int key, object[] param) => _calls.Add("L" + key);

    [Fact]
    public void A_listener_subscribed_twice_is_kept_once_and_called_once()
    {
        Assert.True(Bus.Subscribe(TGlobalEvents.UI_LOCALIZE, Listener, Kernel));
        Assert.False(Bus.Subscribe(TGlobalEvents.UI_LOCALIZE, Listener, Kernel));

        Assert.True(Logged.Contains("Already Register Same Event:UI_LOCALIZE", LogLevel.Warning));
        Assert.True(Bus.Send(TGlobalEvents.UI_LOCALIZE, Kernel));
        // The kernel layer adds nothing to the key, so the listener sees the bare id 1004.
        Assert.Equal(new[] { "L1004" }, _calls);
    }

    [Fact]
    public void Layers_keep_listeners_of_one_id_apart()
    {
        Bus.Subscribe(TGlobalEvents.PAUSE_GAME, Listener, Kernel);
        Bus.Subscribe(TGlobalEvents.PAUSE_GAME, Listener, Audio);

        Bus.Send(TGlobalEvents.PAUSE_GAME, Audio);

        // The key is layer * 65536 + id. For the audio layer, 2, and id 1000 that is 132072, so
        // the kernel listener under 1000 is not reached.
        Assert.Equal(new[] { "L" + (2 * 65536 + 1000) }, _calls);
    }

    [Theory]
    [InlineData(65536, true)]
    [InlineData(65537, false)]
    public void Ids_above_the_layer_range_are_refused(int id, bool accepted)
    {
        Assert.Equal(accepted, Bus.Subscribe(id, Listener, Kernel));
        Assert.Equal(accepted, Bus.Send(id, Kernel));
        // A refused id is logged by Subscribe and again by Send, hence two lines. The upper bound
        // 65536 itself is still accepted.
        Assert.Equal(accepted ? 0 : 2, Logged.Count("键值超出TEventLayer的极限范围:" + id));
    }

    [Fact]
    public void Send_reports_whether_the_key_has_a_list_even_an_emptied_one()
    {
        Assert.False(Bus.Send(TGlobalEvents.LIVE_GAME, Audio));
        Assert.Empty(Logged.Entries);

        Bus.Subscribe(TGlobalEvents.LIVE_GAME, Listener, Audio);
        Bus.Unsubscribe(TGlobalEvents.LIVE_GAME, Listener, Audio);

        // Unsubscribing the last listener leaves its empty list behind, and Send reports that the
        // list exists. A true result therefore does not mean that anyone was called.
        Assert.True(Bus.Send(TGlobalEvents.LIVE_GAME, Audio));
        Assert.Empty(_calls);
    }

    [Fact]
    public void Listeners_run_in_subscription_order_and_a_self_removal_or_an_addition_does_not_break_the_walk()
    {
        // Declared before it is assigned because the lambda has to name itself in order to
        // unsubscribe.
        OnEvent? quitter = null;
        quitter = (k, p) => { _calls.Add("quitter"); Bus.Unsubscribe(7, quitter!, Kernel); };
        OnEvent late = (k, p) => _calls.Add("late");
        OnEvent adder = (k, p) => { _calls.Add("adder"); Bus.Subscribe(7, late, Kernel); };
        OnEvent last = (k, p) => _calls.Add("last");
        Bus.Subscribe(7, quitter, Kernel);
        Bus.Subscribe(7, adder, Kernel);
        Bus.Subscribe(7, last, Kernel);

        Bus.Send(7, Kernel, "arg");
        // The walk runs over the live list: quitter's removal must not make it skip adder, and
        // late, added on the way, is still reached in the same send.
        Assert.Equal(new[] { "quitter", "adder", "last", "late" }, _calls);

        _calls.Clear();
        Bus.Send(7, Kernel);
        // Here adder subscribes late a second time. The bus refuses the duplicate, so late still
        // runs once.
        Assert.Equal(new[] { "adder", "last", "late" }, _calls);
    }

    [Fact]
    public void Parameters_reach_the_listener_with_the_key()
    {
        object[]? got = null;
        Bus.Subscribe(3, (k, p) => got = p, Kernel);

        Bus.Send(3, Kernel, 1, "two");

        Assert.Equal(new object[] { 1, "two" }, got);
    }

    [Fact]
    public void CleanUp_drops_a_layer_with_both_bounds_and_CleanUpAll_drops_everything()
    {
        Bus.Subscribe(5, Listener, TEventLayer.LayerEnum.KERNEL_EVT);
        Bus.Subscribe(0, Listener, TEventLayer.LayerEnum.UI_EVT);
        // Ids 0 and 65536 are the two ends of the accepted range, so CleanUp has to include both
        // bounds while leaving id 5 in the other two layers alone.
        Bus.Subscribe(65536, Listener, TEventLayer.LayerEnum.UI_EVT);
        Bus.Subscribe(5, Listener, TEventLayer.LayerEnum.AUDIO_EVT);

        Bus.CleanUp(TEventLayer.LayerEnum.UI_EVT);

        Assert.True(Bus.Send(5, TEventLayer.LayerEnum.KERNEL_EVT));
        Assert.False(Bus.Send(0, TEventLayer.LayerEnum.UI_EVT));
        Assert.False(Bus.Send(65536, TEventLayer.LayerEnum.UI_EVT));
        Assert.True(Bus.Send(5, TEventLayer.LayerEnum.AUDIO_EVT));

        Bus.CleanUpAll();
        Assert.False(Bus.Send(5, TEventLayer.LayerEnum.KERNEL_EVT));
    }

    [Fact]
    public void A_listener_that_throws_ends_the_send_and_the_error_reaches_the_sender()
    {
        Bus.Subscribe(9, (k, p) => throw new InvalidOperationException("boom"), Kernel);
        Bus.Subscribe(9, Listener, Kernel);

        // The bus does not catch listener errors, so the listener after the failing one is not
        // called and the sender has to deal with the exception.
        Assert.Throws<InvalidOperationException>(() => Bus.Send(9, Kernel));
        Assert.Empty(_calls);
    }

    // App-state watcher ------------------------------------------------------------

    void RecordAppEvents()
    {
        Bus.Subscribe(TGlobalEvents.APP_ISFOCUS, (k, p) => _calls.Add("FOCUS"), Kernel);
        Bus.Subscribe(TGlobalEvents.APP_ISBACKGROUND, (k, p) => _calls.Add("BACKGROUND"), Kernel);
    }

    void Notice(string step)
    {
        // A step is a letter and a sign: "P+" is pause true and "F-" is focus false. Any letter
        // other than P is taken as focus.
        var (kind, value) = (step[0], step[1] == '+');
        if (kind == 'P') Runtime.SendPause(value);
        else Runtime.SendFocus(value);
    }

    /// <summary>
    /// A focus change counts only between a pause and its end. In "P+ F- F+" both changes are
    /// reported; in "P+ P- F+" the second notice has ended the pause, so the focus that follows
    /// stays silent.
    /// </summary>
    [Theory]
    [InlineData("P+ F+", "FOCUS")]
    [InlineData("P+ F-", "BACKGROUND")]
    [InlineData("F+", "")]
    [InlineData("F-", "")]
    [InlineData("F- P+ F+", "FOCUS")]
    [InlineData("P+ P- F+", "")]
    [InlineData("P+ F- F+", "BACKGROUND FOCUS")]
    public void Pause_and_focus_notices_become_bus_events_only_while_paused(string notices, string expected)
    {
        // Reading Instance creates the watcher. Without it no object would turn the runtime's
        // notices into bus events.
        _ = TNAppState.Instance;
        RecordAppEvents();

        foreach (var step in notices.Split(' ')) Notice(step);

        Assert.Equal(expected, string.Join(" ", _calls));
    }

    [Fact]
    public void Refocus_runs_the_bound_callbacks_and_a_second_binding_under_one_name_replaces_the_first()
    {
        var state = TNAppState.Instance;
        // Other tests here rely on Instance alone, so this further call must not subscribe the
        // watcher twice; the callbacks below are expected once.
        state.Initialize();
        state.BindEvent_OnGameIsFocused(() => _calls.Add("first"), "PravikRec->OnGameRefocused");
        state.BindEvent_OnGameIsFocused(() => _calls.Add("second"), "PravikRec->OnGameRefocused");
        state.BindEvent_OnGameIsFocused(() => _calls.Add("other"), "Other");
        state.BindEvent_OnGameInBackgroud(() => _calls.Add("away"), "Other");

        Runtime.SendPause(true);
        Runtime.SendFocus(true);

        Assert.Equal(new[] { "second", "other" }, _calls);
        Assert.True(Logged.Contains("[TNAppState]应用回到了前台"));
        Assert.False(Logged.Contains("[TNAppState]应用切入到了后台"));
    }

    [Fact]
    public void Unbinding_a_name_removes_it_from_both_tables()
    {
        var state = TNAppState.Instance;
        state.BindEvent_OnGameIsFocused(() => _calls.Add("focus"), "n");
        state.BindEvent_OnGameInBackgroud(() => _calls.Add("away"), "n");
        state.UnBindEvent("n");

        Bus.Send(TGlobalEvents.APP_ISFOCUS, Kernel);
        Bus.Send(TGlobalEvents.APP_ISBACKGROUND, Kernel);

        Assert.Empty(_calls);
        // Only the bound callbacks are gone. The watcher itself is still subscribed, and its log
        // line proves that the event arrived.
        Assert.True(Logged.Contains("[TNAppState]应用切入到了后台"));
    }

    [Fact]
    public void The_watcher_is_one_persistent_object_and_leaves_the_bus_when_destroyed()
    {
        var state = TNAppState.Instance;
        Assert.Equal("[Singleton]TNAppState", state.gameObject.name);
        Assert.Same(Runtime.Persistent, state.gameObject.scene);

        EngineObject.Destroy(state.gameObject);
        // The step lets the destruction run, and with it the watcher's removal from the bus.
        // Reading Instance afterwards creates a new watcher, so that check has to come last.
        Host.Step();
        Logged.Clear();

        // The lists stay, emptied.
        Assert.True(Bus.Send(TGlobalEvents.APP_ISFOCUS, Kernel));
        Assert.False(Logged.Contains("[TNAppState]"));
        Assert.NotSame(state, TNAppState.Instance);
    }

    // Sound pause listener --------------------------------------------------------------

    [Fact]
    public void Sound_pause_component_holds_its_sources_and_lets_them_go_at_pitch_one_while_it_lives()
    {
        LoadScene("A", _ =>
        {
            var go = new GameObject("Sounds");
            var pauser = go.AddComponent<SoundPauseComponents>();
            var slow = new GameObject("Slow").AddComponent<AudioSource>();
            slow.pitch = 0.5f;
            var gone = new GameObject("Gone").AddComponent<AudioSource>();
            // The array holds a live source, an empty slot and a source destroyed below, so the
            // component must get past both gaps to treat the rest.
            pauser.CAudiosources = new AudioSource?[] { slow, null, gone };
        });
        EngineObject.Destroy(Host.Require("Gone"));
        Host.Step();
        var slow = Host.Require("Slow").GetComponent<AudioSource>()!;

        Bus.Send(TGlobalEvents.PAUSE_GAME, Audio);
        Assert.Equal(0f, slow.pitch);
        Bus.Send(TGlobalEvents.LIVE_GAME, Audio);
        // Resuming sets the pitch to 1 and does not bring back the 0.5 from before the pause.
        Assert.Equal(1f, slow.pitch);
        // The component listens on the audio layer, so the same id sent on the kernel layer leaves
        // the pitch alone and adds no log line.
        Bus.Send(TGlobalEvents.PAUSE_GAME, Kernel);
        Assert.Equal(1f, slow.pitch);

        Assert.Equal(1, Logged.Count("SoundPauseEvents::SEND_GAME_PAUSE"));
        Assert.Equal(1, Logged.Count("SoundPauseEvents::SEND_GAME_LIVE"));

        EngineObject.Destroy(Host.Require("Sounds"));
        Host.Step();
        Logged.Clear();
        // After the component is destroyed its listener is off the bus: the send logs nothing and
        // the source keeps its pitch.
        Bus.Send(TGlobalEvents.PAUSE_GAME, Audio);
        Assert.Empty(Logged.Entries);
        Assert.Equal(1f, slow.pitch);
    }

    [Fact]
    public void Sound_pause_component_without_sources_only_warns()
    {
        LoadScene("A", _ => new GameObject("Sounds").AddComponent<SoundPauseComponents>());

        Bus.Send(TGlobalEvents.PAUSE_GAME, Audio);

        // CAudiosources was never assigned, so the pause must write its one line and finish
        // without an exception.
        Assert.Equal(new[] { "SoundPauseEvents::SEND_GAME_PAUSE" }, Logged.Messages);
    }
}
