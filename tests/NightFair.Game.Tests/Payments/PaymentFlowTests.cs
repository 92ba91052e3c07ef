using NightFair.Engine;
using NightFair.Game.Services;
using NightFair.Game.Tests.Services;
using NightFair.Standins;

namespace NightFair.Game.Tests.Payments;

/// <summary>Purchases from the game's call through the phone's payment bridge (the desktop stand-in) and back.</summary>
public class PaymentFlowTests : ServicesFixture
{
    const string Item1 = GameProducts.item1;
    readonly List<string> _results = new();

    public PaymentFlowTests()
    {
        OnAndroid();
        Host.AddScenes(new YamlSceneSource(Repo.Content()));
        // Entries have the form id=amount currency, separated by semicolons. Only the first two
        // packs get a store price, so the third can show what happens without one.
        Settings.Set(PaymentBridgeStandin.PricesKey, $"{Item1}=6 CNY; {GameProducts.item2}=30 CNY");
    }

    /// <summary>
    /// The trackers are initialised before the shop. The two steps afterwards let the bridge's
    /// first answers arrive, the price table among them.
    /// </summary>
    void StartPayments()
    {
        TessaronsTrackerMgr.Instance.Init();
        GameIAPManager.Init();
        Host.Step(2);
    }

    /// <summary>
    /// Both callbacks share one list, with a prefix that tells them apart, so an unexpected call of
    /// either kind changes the result.
    /// </summary>
    void Buy(string id = Item1) =>
        GameIAPManager.BuyItem(id, p => _results.Add("success " + p), m => _results.Add("fail " + m));

    /// <summary>Buys item1 until the confirm sheet is up; the order id the store named.</summary>
    string OpenPurchase()
    {
        StartPayments();
        Buy();
        Assert.True(Host.StepUntil(() => StandinScreen.Current.Purchase is not null, 5));
        Host.Step(2);
        var request = Assert.Single(PaymentBridgeStandin.Answers.Entries, a => a.StartsWith("OnRequestPurchaseCallback", StringComparison.Ordinal));
        // The text after the first space is a comma-separated list that starts with the order id:
        // "OnRequestPurchaseCallback A1,rest" gives "A1".
        return request.Split(' ')[1].Split(',')[0];
    }

    static GameObject? ModelWait => TessaronPaymentMgr.Instance.ModelWait;

    /// <summary>
    /// {p} and {o} are filled in by the test, because the order id is known only once the purchase
    /// has begun. A success hands on just the product id, while a failure hands on the whole answer
    /// text. An answer for another order or product calls nobody and leaves the purchase open,
    /// which the last column expects. A success that follows a cancel of the same order is still
    /// granted.
    /// </summary>
    public static TheoryData<string, string[], string[], bool> Answers => new()
    {
        { "success", new[] { "OnProcessPurchaseCallback {p},9000,{o}" }, new[] { "success {p}" }, false },
        { "cancelled", new[] { "OnProcessPurchaseCallback {p},6001,{o}" }, new[] { "fail {p},6001,{o}" }, false },
        { "store failure", new[] { "OnPurchaseFailedCallback 4000,payment failed" }, new[] { "fail 4000,payment failed" }, false },
        { "no network at the store", new[] { "OnProcessPurchaseCallback {p},6002,{o}" }, new[] { "fail {p},6002,{o}" }, false },
        { "a text without fields", new[] { "OnProcessPurchaseCallback nonsense" }, new[] { "fail nonsense" }, false },
        { "a repeated success grants once", new[] { "OnProcessPurchaseCallback {p},9000,{o}", "OnProcessPurchaseCallback {p},9000,{o}" }, new[] { "success {p}" }, false },
        { "a success after a cancel of the same order", new[] { "OnProcessPurchaseCallback {p},6001,{o}", "OnProcessPurchaseCallback {p},9000,{o}" }, new[] { "fail {p},6001,{o}", "success {p}" }, false },
        { "an answer for another order", new[] { "OnProcessPurchaseCallback {p},9000,NF-OTHER-ORDER" }, Array.Empty<string>(), true },
        { "an answer for another product", new[] { "OnProcessPurchaseCallback " + GameProducts.item2 + ",9000,{o}" }, Array.Empty<string>(), true },
        { "another order, then its own", new[] { "OnProcessPurchaseCallback {p},9000,NF-OTHER-ORDER", "OnProcessPurchaseCallback {p},9000,{o}" }, new[] { "success {p}" }, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_purchase_answers_reach_the_callbacks_of_the_purchase_in_progress(string why, string[] answers, string[] expected, bool stillPurchasing)
    {
        var order = OpenPurchase();
        Assert.True(TessaronPaymentAndroidMgr.Instance.IsPurchasing);
        Assert.True(ModelWait!.activeSelf);
        foreach (var a in answers)
        {
            // Splits at the first space only, so an argument may contain spaces:
            // "OnPurchaseFailedCallback 4000,payment failed" keeps "4000,payment failed" whole.
            var space = a.IndexOf(' ');
            NativeMessages.Deliver(TessaronPaymentAndroidMgr.ObjectName, a[..space], a[(space + 1)..].Replace("{p}", Item1).Replace("{o}", order));
            // Stepping after each answer has it handled before the next one is sent, so the
            // repeated success meets a purchase that is already finished.
            Host.Step(2);
        }
        Assert.True(expected.Select(e => e.Replace("{p}", Item1).Replace("{o}", order)).SequenceEqual(_results), why + ": " + string.Join(" | ", _results));
        Assert.Equal(stillPurchasing, TessaronPaymentAndroidMgr.Instance.IsPurchasing);
        // The wait overlay must follow the purchase state: it stays up while an answer is due and
        // goes once one is taken.
        Assert.Equal(stillPurchasing, ModelWait!.activeSelf);
    }

    [Fact]
    public void A_purchase_without_an_answer_fails_after_its_time_out_and_a_late_answer_grants_nothing()
    {
        Settings.Set(PaymentBridgeStandin.OutcomeKey, "no_answer");
        var order = OpenPurchase();
        // The player confirms, but with the no_answer outcome the store stays silent, so only the
        // time-out can end the purchase.
        StandinScreen.Current.AnswerPurchase(true);
        Host.StepSeconds(TessaronPaymentAndroidMgr.AnswerTimeoutSeconds - 5);
        Assert.Empty(_results);

        // The two waits add up to one second past the limit. Nothing at 5 s before it and a
        // failure now place the time-out between the two.
        Host.StepSeconds(6);
        Assert.Equal(new[] { "fail " + TessaronPaymentAndroidMgr.TimeOutMessage }, _results);
        Assert.False(ModelWait!.activeSelf);

        // This is a success for the right product and order, so it is dropped only because the
        // time-out has closed the purchase.
        NativeMessages.Deliver(TessaronPaymentAndroidMgr.ObjectName, "OnProcessPurchaseCallback", $"{Item1},9000,{order}");
        Host.Step(2);
        Assert.Single(_results);
        Assert.True(Logged.Contains("OnProcessPurchaseCallback ignored: no purchase is in progress"));

        // The time-out ended the purchase: a new one is taken.
        Buy();
        Assert.True(Host.StepUntil(() => StandinScreen.Current.Purchase is not null, 5));
    }

    /// <summary>
    /// The columns are the store's outcome, whether the player confirms, and the expected callback.
    /// A refusal on the sheet gives the same 6001 answer as the cancelled outcome, even when the
    /// store would have said success.
    /// </summary>
    public static TheoryData<string, bool, string> Outcomes => new()
    {
        { "success", true, "success {p}" },
        { "success", false, "fail {p},6001,{o}" }, // the sheet's cancel button
        { "cancelled", true, "fail {p},6001,{o}" },
        { "failed", true, "fail 4000,payment failed" },
        { "no_network", true, "fail " + TessaronPaymentAndroidMgr.NetworkErrorMessage },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_stand_in_store_answers_each_outcome_on_a_later_frame(string outcome, bool confirm, string expected)
    {
        Settings.Set(PaymentBridgeStandin.OutcomeKey, outcome);
        StartPayments();
        Buy();
        Host.StepSeconds(0.5);
        string order = "";
        // Without a network no order or sheet is expected. The failure text then contains no {o},
        // so the empty order does no harm.
        if (outcome != "no_network")
        {
            Assert.NotNull(StandinScreen.Current.Purchase);
            Assert.Contains("6 CNY", StandinScreen.Current.Purchase!.Lines);
            order = PaymentBridgeStandin.Answers.Entries.First(a => a.StartsWith("OnRequestPurchaseCallback", StringComparison.Ordinal)).Split(' ')[1].Split(',')[0];
            StandinScreen.Current.AnswerPurchase(confirm);
            Assert.Empty(_results); // the answer comes on a later frame
        }
        Host.Step(3);
        Assert.Equal(new[] { expected.Replace("{p}", Item1).Replace("{o}", order) }, _results);
        Assert.False(TessaronPaymentAndroidMgr.Instance.IsPurchasing);
        Assert.False(ModelWait!.activeSelf);
    }

    [Fact]
    public void A_second_purchase_while_the_first_awaits_its_answer_is_ignored_and_the_first_keeps_its_callbacks()
    {
        OpenPurchase();
        GameIAPManager.BuyItem(GameProducts.item2, p => _results.Add("second " + p), m => _results.Add("second fail " + m));
        Host.StepSeconds(0.5);
        // A single PurchaseItem call after both BuyItem calls shows that the second was stopped
        // before it reached the bridge.
        Assert.Single(PaymentBridgeStandin.Calls.Entries, c => c.StartsWith("PurchaseItem", StringComparison.Ordinal));

        StandinScreen.Current.AnswerPurchase(true);
        Host.Step(3);
        // The first purchase's own callback runs, so the ignored call has not replaced it with the
        // "second" ones.
        Assert.Equal(new[] { "success " + Item1 }, _results);
    }

    /// <summary>
    /// A band includes its lower bound and excludes its upper one: 9.99 falls in 0~10 and 10 in
    /// 10~30. From 1000 up there is one open band.
    /// </summary>
    public static TheoryData<string, string> Bands => new()
    {
        { "6", "0~10" },
        { "9.99", "0~10" },
        { "10", "10~30" },
        { "29.99", "10~30" },
        { "98", "50~100" },
        { "648", "500~1000" },
        { "1000", "1000以上" },
    };

    [Theory]
    [MemberData(nameof(Bands))]
    public void A_granted_purchase_reports_its_price_band_to_the_trackers(string price, string band)
    {
        // Replaces the constructor's price. This has to come before OpenPurchase, which starts the
        // payments and so fetches the table.
        Settings.Set(PaymentBridgeStandin.PricesKey, $"{Item1}={price} CNY");
        var order = OpenPurchase();
        StandinScreen.Current.AnswerPurchase(true);
        Host.Step(3);

        Assert.Equal(new[] { "success " + Item1 }, _results);
        var ev = Assert.Single(StatLogStandin.Events, e => e.Name == "iapevent");
        // The band is worked out from the store's price, so the value set above decides it and not
        // the pack's built-in price.
        Assert.Equal(band, ev.Values["价格(元)"]);
        Assert.Equal("CNY", ev.Values["货币单位"]);
        Assert.Equal(PaymentBridgeStandin.PaymentMethod, ev.Values["支付方式"]);
        Assert.Equal(Item1, ev.Values["商品ID"]);
        // Order ids and receipts stay out of the log.
        Assert.DoesNotContain(Logged.Messages, m => m.Contains(order, StringComparison.Ordinal));
    }

    [Fact]
    public void The_store_prices_reach_the_price_table_and_the_pack_labels()
    {
        StartPayments();
        // The store's "6 CNY" is split, and Price holds the amount without its currency.
        Assert.Equal("6", TessaronPaymentMgr.GetLocalPrice(Item1).Price);
        int done = 0;
        GameIAPManager.RequestNetworkPrice(() => done++);
        Host.Step(2);
        Assert.Equal(1, done);
        Assert.Equal("￥6 CNY", GameIAPManager.GetPriceLabelByIndex(0));
        Assert.Equal("￥30 CNY", GameIAPManager.GetPriceLabelByIndex(1));
        // The third pack is missing from the store's prices and keeps its built-in label.
        Assert.Equal("$4.99 $", GameIAPManager.GetPriceLabelByIndex(2));
    }

    [Fact]
    public void Login_and_subscription_details_answer_through_the_bridge()
    {
        Settings.Set(PaymentBridgeStandin.SubscriptionsKey, "nf.pass");
        StartPayments();
        var seen = new List<string>();
        GameChannelFacade.Login(m => seen.Add("login " + m), e => seen.Add("login failed " + e));
        SubscriptionResponseData? data = null;
        TessaronPaymentMgr.Instance.GetSubscriptionDetails(d => data = d);
        // Both requests are open at the same time, and the steps give each answer a frame to
        // arrive on.
        Host.Step(3);
        Assert.Equal(new[] { "login desktop-player" }, seen);
        var detail = data!.GetDetailByProductId("nf.pass");
        Assert.Equal(SubscriptionStates.SUBSCRIPTION_PURCHASED, detail!.state);
        Assert.True(detail.IsAutoRenewing());
    }

    [Fact]
    public void Answers_the_manager_does_not_take_are_refused_by_its_object()
    {
        StartPayments();
        // A message names its target method as text. OnDestroy and BuyConsumable are not store
        // answers, so the object must refuse them and log it instead of calling anything.
        NativeMessages.Deliver(TessaronPaymentAndroidMgr.ObjectName, "OnDestroy", "");
        NativeMessages.Deliver(TessaronPaymentAndroidMgr.ObjectName, "BuyConsumable", "x");
        Host.Step(2);
        Assert.True(Logged.Contains("phone message OnDestroy for 'TessaronPaymentAndroidMgr' refused"));
        Assert.True(Logged.Contains("phone message BuyConsumable for 'TessaronPaymentAndroidMgr' refused"));
    }
}
