/*
 * Messages sent by object name, method name and text are checked for reaching only methods that
 * the receiver has put on its list. Load builds a scene in the test host, where AdReceiver
 * announces its two callbacks from Awake. A test then delivers a message, steps a frame where
 * delivery is queued, and reads what the receiver noted in Got.
 */
using NightFair.Engine.Testing;

namespace NightFair.Engine.Tests.Platform;

public class NativeMessagesTests : IDisposable
{
    readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    sealed class AdReceiver : Behaviour
    {
        public readonly List<string> Got = new();
        public int MainThreadCalls;

        /// <summary>
        /// Only these two names are accepted. The methods further down also take note of a call, so
        /// a message that slipped past the list would show up in Got.
        /// </summary>
        protected internal override void Awake() => NativeMessages.Accept(this, "onADCloseCallback", "onShowFailedCallback");

        public void onADCloseCallback(string text) { Got.Add("close " + text); if (MainThread.IsMainThread) MainThreadCalls++; }
        public void onShowFailedCallback(string text) => Got.Add("failed " + text);
        public void GrantEverything(string text) => Got.Add("granted " + text);
        void Secret() => Got.Add("secret");
    }

    AdReceiver Load()
    {
        _host.AddScenes(new CodeSceneSource().Add("S", _ =>
        {
            new GameObject("TNADKilnMgr").AddComponent<AdReceiver>();
            // A second receiver with the same list but another name; the tests address and read
            // the first one.
            new GameObject("Other").AddComponent<AdReceiver>();
        }));
        _host.Load("S");
        return _host.Find("TNADKilnMgr")!.GetComponent<AdReceiver>()!;
    }

    [Fact]
    public void An_accepted_message_is_delivered_with_its_text_on_the_next_frame_on_the_main_thread()
    {
        var r = Load();
        var t = new Thread(() => NativeMessages.Deliver("TNADKilnMgr", "onADCloseCallback", "reward"));
        t.Start();
        // Joining proves that Deliver has returned, so the empty list that follows means the
        // message is queued, not that the thread was slow.
        t.Join();
        Assert.Empty(r.Got);
        _host.Step();
        Assert.Equal(new[] { "close reward" }, r.Got);
        Assert.Equal(1, r.MainThreadCalls);
    }

    [Theory]
    [InlineData("TNADKilnMgr", "GrantEverything", "does not accept it")]
    [InlineData("TNADKilnMgr", "Secret", "does not accept it")]
    [InlineData("TNADKilnMgr", "Awake", "does not accept it")]
    [InlineData("TNADKilnMgr", "OnDestroy", "does not accept it")]
    [InlineData("Nobody", "onADCloseCallback", "no such active object")]
    [InlineData("", "onADCloseCallback", "without an object")]
    public void Messages_off_the_receivers_list_are_refused_and_logged(string obj, string method, string why)
    {
        var r = Load();
        NativeMessages.Deliver(obj, method, "x");
        // The step gives a wrongly queued message the chance to arrive before the list is checked.
        _host.Step();
        Assert.Empty(r.Got);
        Assert.True(_host.LogCapture.Contains(why, LogLevel.Warning));
    }

    [Fact]
    public void A_receiver_that_stops_accepting_gets_nothing_more()
    {
        var r = Load();
        NativeMessages.StopAccepting(r.gameObject);
        // DeliverNow answers directly with whether the message was delivered, so no frame is
        // needed here.
        Assert.False(NativeMessages.DeliverNow("TNADKilnMgr", "onADCloseCallback", "x"));
        Assert.Empty(r.Got);
    }
}
