/*
 * Checks the rules of the payment layer one part at a time: registration and set-up order, the
 * pack table, restores, the manager that works without a store, and the attribution tracker.
 * TessaronPaymentMgr passes its work to a platform manager, which tests can swap through
 * UsePlatformManager for the store-less one or for a small fake. Callbacks made by Record write to
 * _results. Many checks come straight after a call, without a step, because an immediate answer is
 * part of the rule, while purchases through the bridge need steps and a confirmed sheet.
 */
using NightFair.Engine;
using NightFair.Game.Services;
using NightFair.Game.Tests.Services;
using NightFair.Standins;

namespace NightFair.Game.Tests.Payments;

/// <summary>The payment manager's own rules, the product table, the store-less manager with its dialog, restores and the attribution tracker.</summary>
public class PaymentManagerTests : ServicesFixture
{
    readonly List<string> _results = new();

    public PaymentManagerTests()
    {
        OnAndroid();
        Host.AddScenes(new YamlSceneSource(Repo.Content()));
    }

    /// <summary>
    /// Joins the label and the message with a space, so an empty message leaves a trailing one: "ok
    /// " means success with no text.
    /// </summary>
    Action<IPaymentCallbackMsg> Record(string what) => m => _results.Add($"{what} {m.GetMsg()}");

    [Fact]
    public void A_purchase_before_SetEnvironment_fails_at_once_and_shows_no_overlay()
    {
        var mgr = TessaronPaymentMgr.Instance;
        mgr.Init(null);
        mgr.AddProducts(new GameStoreProduct("p1", E_GameStoreConsumable.Consumable));
        // The product is registered, so the missing SetEnvironment is the only thing that stops
        // this purchase. The failure is checked without a step, which shows it comes inside the
        // call.
        mgr.BuyProduct("p1", Record("ok"), Record("fail"));
        Assert.Equal(new[] { "fail " + TessaronPaymentMgr.NotSetMessage }, _results);
        Assert.True(Logged.Contains(TessaronPaymentMgr.NotSetLog, LogLevel.Error));

        _results.Clear();
        // The overload that takes options must keep the same rule. The steps after it give a
        // wrongly opened overlay time to show.
        mgr.BuyProduct(new GameStorePurchaserOptions { product = "p1", failDelegate = Record("fail") });
        Host.Step(2);
        Assert.Equal(new[] { "fail " + TessaronPaymentMgr.NotSetMessage }, _results);
        Assert.False(mgr.ModelWait!.activeSelf);
    }

    [Fact]
    public void An_unregistered_product_is_refused_and_a_second_registration_keeps_the_first()
    {
        GameChannelFacade.Init(null);
        // Both entries share the id p1 but differ in name and kind, so the name found below tells
        // which registration was kept.
        GameChannelFacade.SetAllProductsInfo(new[]
        {
            new GameStoreProduct("p1", "first", "d", E_GameStoreConsumable.Consumable),
            new GameStoreProduct("p1", "second", "d", E_GameStoreConsumable.NonConsumable),
        });
        Assert.Equal("first", TessaronPaymentMgr.Instance.GetProductDictionary()["p1"].ProductName);
        TessaronPaymentMgr.Instance.BuyProduct("p9", Record("ok"), Record("fail"));
        Assert.Equal(new[] { "fail " + TessaronPaymentMgr.NotAddedMessage }, _results);
        Assert.True(Logged.Contains("[TessaronsPaymentMgr] product_id: [p9] not exist, please try AddProducts()"));
    }

    [Fact]
    public void Init_runs_once_and_SetEnvironment_asks_for_the_price_table()
    {
        int inits = 0;
        GameChannelFacade.Init(() => inits++);
        // The second callback would add 10, so a count of 1 proves that only the first ran, while
        // 10 or 11 would show the second had.
        GameChannelFacade.Init(() => inits += 10);
        GameChannelFacade.SetAllProductsInfo(Array.Empty<GameStoreProduct>());
        Host.Step(2);
        Assert.Equal(1, inits);
        // The list is compared in order: the plugin is initialised, then the environment is set,
        // then the prices are requested. Even an empty product list goes through these steps, and
        // the second Init adds no further InitPlugin.
        Assert.Equal(new[] { "InitPlugin", "SetEnvironment", "GetPriceTable" }, PaymentBridgeStandin.Calls.Entries);
        Assert.Single(EngineObject.FindObjectsOfType<TessaronPaymentAndroidMgr>());
    }

    [Fact]
    public void The_pack_table_is_looked_up_by_type_and_by_id_ignoring_case()
    {
        // No store price has arrived yet, so the label comes from the pack's built-in price.
        Assert.Equal("$0.99 $", GameIAPManager.GetPriceLabelByIndex(0));
        Assert.Same(IAPProductstTable.Data[5], IAPProductstTable.GetItem(E_ITEMIAPType.item6));
        Assert.Same(IAPProductstTable.Data[0], IAPProductstTable.GetItem(GameProducts.item1.ToUpperInvariant()));
        // Asks about the id in both spellings, so a wrong answer caused by case alone would show.
        Assert.False(GameProducts.IsNoncosumable(GameProducts.item1.ToUpperInvariant()));
        Assert.False(GameProducts.IsNoncosumable(GameProducts.item1));

        // The update names just the first pack. The others must keep their prices, which the
        // second label confirms.
        IAPProductstTable.UpdatePrice(new Dictionary<string, GProductPrice> { [GameProducts.item1] = new(GameProducts.item1, "6", "CNY") });
        Assert.Equal("￥6 CNY", GameIAPManager.GetPriceLabelByIndex(0));
        Assert.Equal("$2.99 $", GameIAPManager.GetPriceLabelByIndex(1));

        // 9 lies outside the pack types, and the id below is in no pack. Both calls fail before
        // any store is involved, each with its own message, and neither needs a success callback.
        GameIAPManager.BuyItem((E_ITEMIAPType)9, null, m => _results.Add(m));
        GameIAPManager.BuyItem("com.brindle.fenmoth.item9", null, m => _results.Add(m));
        Assert.Equal(new[] { GameIAPManager.BadTypeMessage, GameIAPManager.BadIdMessage + "com.brindle.fenmoth.item9" }, _results);
    }

    [Fact]
    public void A_second_GameIAPManager_Init_does_nothing()
    {
        GameIAPManager.Init();
        GameIAPManager.Init();
        Host.Step(2);
        Assert.Single(PaymentBridgeStandin.Calls.Entries, c => c == "InitPlugin");
        // A second pass through the set-up would also show here if it added products beyond the
        // six packs.
        Assert.Equal(6, TessaronPaymentMgr.Instance.GetProductDictionary().Count);
    }

    [Fact]
    public void Without_the_phone_a_registered_purchase_succeeds_at_once_and_an_unknown_one_fails()
    {
        // The constructor has chosen Android, so the platform has to be changed before Init.
        Device.Platform = DevicePlatform.Desktop;
        GameIAPManager.Init();
        GameIAPManager.BuyItem(GameProducts.item2, p => _results.Add("ok " + p), m => _results.Add("fail " + m));
        Host.StepSeconds(0.5);
        Assert.Equal(new[] { "ok " + GameProducts.item2 }, _results);
        // The success comes without a bridge call and without a sheet to confirm.
        Assert.DoesNotContain(PaymentBridgeStandin.Calls.Entries, c => c.StartsWith("PurchaseItem", StringComparison.Ordinal));
        Assert.False(TessaronPaymentAndroidMgr.Instance.IsPurchasing);
    }

    // Restores ---------------------------------------------------------------------------

    void StartLanternShop()
    {
        // Registers a single non-consumable, the kind of product a restore can bring back.
        GameChannelFacade.Init(null);
        GameChannelFacade.SetAllProductsInfo(new[] { new GameStoreProduct("nf.lantern", "提灯", "提灯", E_GameStoreConsumable.NonConsumable) });
        Host.Step(2);
    }

    List<string>? Restore()
    {
        // Null means the callback never ran, while an empty list means it ran with nothing to
        // restore. Callers rely on this difference.
        List<string>? restored = null;
        GameChannelFacade.RestorePurchase(list => restored = list);
        Host.StepSeconds(1);
        return restored;
    }

    [Fact]
    public void A_bought_non_consumable_is_restored_from_the_inventory_file_in_a_later_run()
    {
        StartLanternShop();
        // Before the purchase the restore answers with an empty list, so the item found later must
        // come from the purchase.
        Assert.Empty(Restore()!);
        GameChannelFacade.BuyItem("nf.lantern", false, Record("ok"), Record("fail"));
        Host.StepSeconds(0.5);
        StandinScreen.Current.AnswerPurchase(true);
        Host.Step(3);
        // The order id follows the last comma and differs between runs, so only the start of the
        // message is compared.
        Assert.Single(_results, r => r.StartsWith("ok nf.lantern,9000,", StringComparison.Ordinal));
        Assert.Equal(new[] { "nf.lantern" }, Restore());
        Assert.Contains("SaveInventory", PaymentBridgeStandin.Calls.Entries);

        // A new run reads the file again.
        StandinHost.Reset();
        Assert.True(File.Exists(PaymentBridgeStandin.InventoryPath));
        Assert.Equal(new[] { "nf.lantern" }, Restore());
    }

    /// <summary>
    /// The rows are an object that breaks off, valid JSON of the wrong shape, and text that is no
    /// JSON at all. Null marks the oversized case, which the test builds itself because an
    /// attribute can't hold a computed string.
    /// </summary>
    [Theory]
    [InlineData("{\"nf.lantern\":")]
    [InlineData("[\"nf.lantern\"]")]
    [InlineData("\0\0\0")]
    [InlineData(null)] // far larger than an inventory can be
    public void A_damaged_inventory_is_kept_aside_said_in_one_line_and_restores_nothing(string? content)
    {
        // The padding is white space inside well-formed JSON that names a bought item, so size is
        // the only reason left to reject it.
        content ??= "{\"nf.lantern\":\"true\"" + new string(' ', 100_000) + "}";
        Directory.CreateDirectory(AppPaths.PersistentDataPath);
        File.WriteAllText(PaymentBridgeStandin.InventoryPath, content);
        StartLanternShop();
        // The restore still answers, with an empty list, so damage doesn't leave the caller
        // waiting.
        Assert.Empty(Restore()!);
        Assert.Equal(1, Logged.Count("the purchase inventory"));
        // The restore's save writes a fresh, empty inventory.
        Assert.Equal("{}", File.ReadAllText(PaymentBridgeStandin.InventoryPath));
        var aside = Assert.Single(Directory.GetFiles(AppPaths.PersistentDataPath, PaymentBridgeStandin.InventoryFileName + ".damaged-*"));
        // The copy set aside keeps the exact text, so nothing of the damaged file is lost when the
        // new one is written.
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void Without_any_network_a_restore_sends_nothing_and_never_answers()
    {
        StartLanternShop();
        // The network goes away only after the shop has started, so the set-up is unaffected and
        // the restore alone meets the failure.
        Network.ForcedReachability = NetworkReachability.NotReachable;
        // Null after the full second of stepping shows the callback was not called at all, not
        // even with an empty list.
        Assert.Null(Restore());
        Assert.DoesNotContain("RestorePurchase", PaymentBridgeStandin.Calls.Entries);
    }

    // The store-less manager -------------------------------------------------------------

    TessaronPaymentPCStubMgr StubWith(GameStoreProduct product)
    {
        // Works on the shared instance, initialised without a callback and knowing one product.
        var stub = TessaronPaymentPCStubMgr.Instance;
        stub.Init(null);
        stub.AddProducts(product);
        return stub;
    }

    [Fact]
    public void The_store_less_manager_answers_restores_and_prices_at_once()
    {
        var stub = StubWith(new GameStoreProduct("p1", E_GameStoreConsumable.Consumable));
        List<string>? restored = null;
        string? prices = null;
        bool subscriptionAnswered = false;
        stub.RestorePurchases(l => restored = l);
        stub.GetPriceTable(t => prices = t);
        // The flag turns true only if the callback runs and is given null, so a missing call fails
        // the test as well.
        stub.GetSubscriptionDetails(d => subscriptionAnswered = d is null);
        Assert.Empty(restored!);
        Assert.Equal("{}", prices);
        Assert.True(subscriptionAnswered);
        Assert.Null(stub.FindRawPurchaseDetailInfoByCpOrderNo("o1"));
        // Store messages have no meaning for this manager, and it throws if one is passed in.
        Assert.Throws<NotImplementedException>(() => stub.OnProcessPurchaseCallback("p1,9000,o1"));
    }

    [Fact]
    public void OK_on_the_fake_store_dialog_pays_with_an_empty_message_and_hides_the_wait_overlay()
    {
        var stub = StubWith(new GameStoreProduct("p1", E_GameStoreConsumable.Consumable));
        var mgr = TessaronPaymentMgr.Instance;
        mgr.Init(null);
        // The store-less manager is put in place before SetEnvironment, so the environment is set
        // on the manager that will handle the purchase.
        mgr.UsePlatformManager(stub);
        mgr.SetEnvironment();
        mgr.BuyProduct("p1", Record("ok"), Record("fail"));
        // The overlay and the dialog need some frames to open before they can be checked.
        Host.StepSeconds(0.5);
        Assert.True(mgr.ModelWait!.activeSelf);
        var dialog = stub.OpenDialog!;
        Assert.Equal("Buy p1 ?", dialog.Message);
        Assert.Equal(TessaronPaymentPCStubMgr.DialogLayer, dialog.transform.Find("DialogPanel/ButtonOK")!.gameObject.layer);

        Host.Tap("ButtonOK");
        Host.Step(2);
        // The success carries an empty message, hence the bare label with its space.
        Assert.Equal(new[] { "ok " }, _results);
        Assert.False(mgr.ModelWait!.activeSelf);
        Assert.True(EngineObject.IsNullOrDestroyed(dialog));
    }

    [Fact]
    public void Cancel_on_the_fake_store_dialog_fails_with_an_empty_message()
    {
        var stub = StubWith(new GameStoreProduct("p1", E_GameStoreConsumable.NonConsumable));
        // Calls the store-less manager directly, so only the dialog is involved and not the wait
        // overlay of TessaronPaymentMgr. The callback given fits the product's kind, without which
        // no dialog would open.
        stub.BuyConsumable(new GameStorePurchaserOptions { product = "p1", nonconsumableDelegate = Record("ok"), failDelegate = Record("fail") });
        Host.Step(2);
        Host.Tap("ButtonCancel");
        Host.Step(2);
        Assert.Equal(new[] { "fail " }, _results);
        Assert.Null(GameObject.Find(FakeStoreDialogName));
    }

    const string FakeStoreDialogName = "_Tessarons_FakeStoreDialog";

    [Fact]
    public void A_consumable_with_only_a_non_consumable_callback_shows_no_dialog_and_an_unknown_product_fails()
    {
        var stub = StubWith(new GameStoreProduct("p1", E_GameStoreConsumable.Consumable));
        // The product is consumable but only the other kind of success callback is given. The call
        // then ends quietly: no dialog opens, and the failure callback isn't used either.
        stub.BuyConsumable(new GameStorePurchaserOptions { product = "p1", nonconsumableDelegate = Record("ok"), failDelegate = Record("fail") });
        Host.Step(2);
        Assert.Null(GameObject.Find(FakeStoreDialogName));
        Assert.Empty(_results);

        // An unknown product does report a failure, and does so inside the call.
        stub.BuyConsumable(new GameStorePurchaserOptions { product = "p9", failDelegate = Record("fail") });
        Assert.Equal(new[] { "fail product not found" }, _results);
        Assert.True(Logged.Contains("错误:暂时无法购买指定的商品"));
    }

    // The attribution tracker ------------------------------------------------------------

    TessaronsTrackerTrailmark StartTrailmark()
    {
        // The add-on is registered before Init, so that Init starts it together with the tracker.
        // Single then makes sure exactly one instance is attached.
        TessaronsTrackerMgr.Instance.GetPlugin().RegisterAddon<TessaronsTrackerTrailmark>();
        TessaronsTrackerMgr.Instance.Init();
        return TessaronsTrackerMgr.Instance.GetPlugin().Addons.OfType<TessaronsTrackerTrailmark>().Single();
    }

    [Fact]
    public void A_granted_purchase_is_recorded_with_the_attribution_SDK_from_the_store_record()
    {
        // The key is read when the tracker starts, so the file has to exist before StartTrailmark.
        WritePackaged("iOSConfig/TrailmarkConf.json", "{\"AnalyticsApiKey\":\"k-123\"}");
        Settings.Set(PaymentBridgeStandin.PricesKey, $"{GameProducts.item1}=6 CNY");
        var tracker = StartTrailmark();
        Assert.Equal("k-123", tracker.ApiKey);
        GameIAPManager.Init();
        Host.Step(2);
        GameIAPManager.BuyItem(GameProducts.item1, p => _results.Add(p), null);
        Host.StepSeconds(0.5);
        StandinScreen.Current.AnswerPurchase(true);
        Host.Step(3);

        var t = Assert.Single(TrailmarkStandin.Transactions);
        // The price text "6 CNY" ends up as the number 6 and the currency CNY, with a quantity of
        // 1. The transaction id stays null, as for the googleplay record in the theory below.
        Assert.Equal(("k-123", GameProducts.item1, "CNY", 1, 6d, (string?)null), (t.ApiKey, t.Product, t.Currency, t.Quantity, t.UnitPrice, t.TransactionId));
        Assert.Equal("desktop-signature", t.Signature);
        // The receipt goes to the SDK but must not appear in any log message.
        Assert.DoesNotContain(Logged.Messages, m => m.Contains(t.Receipt!, StringComparison.Ordinal));
    }

    /// <summary>
    /// The columns are the record's channel, the record's product, the product bought and the
    /// number of transactions expected. A transaction needs both a known channel and matching
    /// products: p2 against p1 gives 0 on googleplay, and so does amazon with matching products.
    /// </summary>
    [Theory]
    [InlineData("googleplay", "p1", "p1", 1)]
    [InlineData("ios", "p1", "p1", 1)]
    [InlineData("appstore", "p1", "p1", 1)]
    [InlineData("googleplay", "p2", "p1", 0)]
    [InlineData("amazon", "p1", "p1", 0)]
    public void Only_a_store_record_of_the_same_product_on_a_known_channel_is_recorded(string channel, string recordProduct, string bought, int recorded)
    {
        var tracker = StartTrailmark();
        // The fake gives this record for any order number, so the channel and the product decide
        // the outcome, not "o1".
        var fake = new RecordStore(new RawPurchaseDetailInfo { ChannelId = channel, ProductId = recordProduct, ChannelRawPrice = "1.5", ChannelRawSku = recordProduct, ChannelRawTransaction = "t1" });
        TessaronPaymentMgr.Instance.UsePlatformManager(fake);
        tracker.OnRecordPurchaseSuccess("o1", bought, 1.5f, "USD", "m");
        Assert.Equal(recorded, TrailmarkStandin.Transactions.Count);
        // The record carries "t1" in each case, yet for googleplay the id is left out of the
        // transaction.
        if (recorded == 1)
            Assert.Equal(channel == "googleplay" ? null : "t1", TrailmarkStandin.Transactions[0].TransactionId);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("no braces here")]
    public void Without_a_readable_configuration_the_SDK_is_connected_with_an_empty_key(string? content)
    {
        // Null stands for a missing file, which must end in the same empty key as a file that
        // can't be parsed.
        if (content is null) DeletePackagedIfThere("iOSConfig/TrailmarkConf.json");
        else WritePackaged("iOSConfig/TrailmarkConf.json", content);
        var tracker = StartTrailmark();
        Assert.Equal("", tracker.ApiKey);
        Assert.Contains("connect ", TrailmarkStandin.Calls.Entries);
        tracker.OnRecordEvent("stage_clear");
        // With an empty key the connect entries end in a bare space. The event is still sent,
        // after the second connect.
        Assert.Equal(new[] { "connect ", "connect ", "sendEvent stage_clear" }, TrailmarkStandin.Calls.Entries);
        Assert.Equal("googleplay", tracker.GetChannelID());
    }

    void DeletePackagedIfThere(string rel)
    {
        // Deletes only what exists, so the test also works when no such file was packaged.
        if (File.Exists(Path.Combine(Packaged, rel))) DeletePackaged(rel);
    }

    /// <summary>A platform manager that knows one store record.</summary>
    sealed class RecordStore : IPaymentMgr
    {
        readonly RawPurchaseDetailInfo _record;
        public RecordStore(RawPurchaseDetailInfo record) { _record = record; }
        /// <summary>
        /// Ignores the order number on purpose of the test's set-up: each lookup finds the one
        /// record, and the remaining members do nothing or return an empty table.
        /// </summary>
        public RawPurchaseDetailInfo? FindRawPurchaseDetailInfoByCpOrderNo(string cpOrderNo) => _record;
        public void Init(Action? onInitCallback) { }
        public void Login(ILoginCallback? callback) { }
        public void AddProducts(GameStoreProduct product) { }
        public void SetEnvironment() { }
        public void BuyConsumable(GameStorePurchaserOptions options) { }
        public void RefreshRecipt() { }
        public void RestorePurchases(Action<List<string>>? callback) { }
        public void EnablePaymentSandbox(bool value) { }
        public void GetPriceTable(Action<string>? callback) { }
        public void GetSubscriptionDetails(Action<SubscriptionResponseData?>? callback) { }
        public Dictionary<string, GameStoreProduct> GetProductDictionary() => new();
    }
}
