/*
 * Sells products through the phone's payment bridge and turns the bridge's text answers into
 * callbacks. BuyConsumable stores the caller's callbacks and BuyProduct opens the one purchase
 * that can be in progress; OnProcessPurchaseCallback, OnPurchaseFailedCallback or the timeout in
 * Update later settles it. Login, price, restore and subscription requests each keep a single
 * callback slot, which a newer request overwrites. The product and price tables belong to
 * TessaronPaymentMgr, so both managers work on the same data. Init comes first and prepares the
 * bridge, then SetEnvironment, which also runs the callback that was given to Init.
 */
using NightFair.Engine;
using NightFair.Game.Common;

namespace NightFair.Game.Services;

/// <summary>The phone side's payment configuration; nothing loads it.</summary>
public class QAndroidConfigFile
{
    public string? WXPAY_APP_ID;
    public string? ALIPAY_APP_ID;
    public string? SUB_CHANNEL_ID;
    public string? PRUCHASE_BASE_UR;
    /// <summary>
    /// Both payment switches start as true and debug mode as false, so the default object that Load
    /// falls back to has Alipay and WXPay on.
    /// </summary>
    public bool ACTIVE_ALIPAY = true;
    public bool ACTIVE_WXPAY = true;
    public bool USE_DEBUG_MODE;
}

/// <summary>
/// The phone's payment manager: calls the phone's payment bridge and takes its answers, which the
/// phone delivers by method name to the object "TessaronPaymentAndroidMgr". An answer grants a
/// purchase only when it is for the purchase in progress (its product, and its order once the
/// bridge named one), and each order is granted once however often its answer comes.
/// </summary>
public class TessaronPaymentAndroidMgr : PersistentReceiver<TessaronPaymentAndroidMgr>, IStoreCallback, IPaymentMgr
{
    /// <summary>
    /// Instance creates the object under this name and the phone addresses its answers to it, so
    /// the name must stay equal to the one the bridge uses.
    /// </summary>
    public const string ObjectName = "TessaronPaymentAndroidMgr";
    public const string NetworkErrorMessage = "Network Error";
    public const string NotAvailableMessage = "Item not avaliable.";
    public const string TimeOutMessage = "Time out";
    /// <summary>How long a purchase handed to the bridge waits for its answer, in seconds of real time.</summary>
    public const float AnswerTimeoutSeconds = 120f;
    /// <summary>Answers are a few hundred characters; a longer one is refused before it is read.</summary>
    public const int MaxAnswerLength = 64 * 1024;

    /// <summary>The only methods the phone may call on the manager's object.</summary>
    public static readonly string[] Answers =
    {
        nameof(OnProcessPurchaseCallback), nameof(OnPurchaseFailedCallback), nameof(OnRestoreCallback),
        nameof(OnRequestPurchaseCallback), nameof(OnPriceGetCallback), nameof(OnLoginComplete), nameof(OnLoginFailed),
        nameof(OnSubscriptionDetailResponse),
    };

    public static class AndroidConfig
    {
        public const string MGR_CLASS_NAME = "com.velmor.kilnbridge.KilnBridge";

        public static QAndroidConfigFile Config = new();

        /// <summary>
        /// Gives a usable configuration for every input: null, text without braces, text that fails
        /// to parse and the JSON literal null all end in a default object, so callers need no null
        /// check.
        /// </summary>
        public static QAndroidConfigFile Load(string json)
        {
            // A byte order mark at either end is trimmed before the text is parsed.
            var text = (json ?? "").Trim('\uFEFF');
            // This cheap test sends empty or plainly non-JSON text to the defaults without raising
            // an exception; text that passes it may still fail to parse.
            if (text.Contains('{') && text.Contains('}'))
            {
                try
                {
                    var read = FrameworkUtils.JsonDeserialize<QAndroidConfigFile>(text);
                    Log.Debug("Load QAndroidConfigFile... ok");
                    return read ?? new QAndroidConfigFile();
                }
                catch (Exception ex)
                {
                    Log.Warning("Load QAndroidConfigFile... failed: " + ex.Message);
                    return new QAndroidConfigFile();
                }
            }
            Log.Debug("Load QAndroidConfigFile... failed");
            return new QAndroidConfigFile();
        }

        public static void ReadConfig(string json) => Config = Load(json);
    }

    bool m_bInitialized;
    /// <summary>
    /// True from the hand-over to the bridge until an answer or the timeout. It blocks new
    /// purchases and runs the clock in Update, while _purchaseProduct decides whether an answer is
    /// accepted. The two can differ: after a failure answer this is false, but the product and
    /// callbacks stay until the next purchase replaces them.
    /// </summary>
    bool isPurchasing;
    Action? onInitAction;
    ILoginCallback? _cachedLoginCallback;
    /// <summary>
    /// Taken from the fourth field of the latest OnRequestPurchaseCallback answer and reused when
    /// the success is reported to the trackers. It is not reset between purchases.
    /// </summary>
    string lastPaymentMethod = "";
    Action<string>? onPriceTableGet;
    Action<IPaymentCallbackMsg>? consumableDelegate, nonconsumableDelegate, failDelegate;
    Action<List<string>>? restoreDelegate;
    /// <summary>
    /// Filled by Init, or by KeptBridge on first use, and then reused. CallBridge does not use it;
    /// it fetches and disposes its own handle for each call.
    /// </summary>
    JavaObject? mBridgeInstance;
    Action<SubscriptionResponseData?>? subscriptionDelegate;

    // The purchase the stored callbacks belong to, the order the bridge named for it, and the orders granted.
    string? _purchaseProduct;
    /// <summary>
    /// Null until OnRequestPurchaseCallback names an order for the current product. While it is
    /// null, an answer with any order not yet granted is accepted for that product.
    /// </summary>
    string? _purchaseOrder;
    float _waited;
    /// <summary>
    /// Order ids are only added here, so a repeated answer is refused for as long as this object
    /// lives. The set is held in memory and is not saved.
    /// </summary>
    readonly HashSet<string> _granted = new(StringComparer.Ordinal);

    public static TessaronPaymentAndroidMgr Instance => GetOrCreate(ObjectName);

    public static bool Initialized => Instance.m_bInitialized;

    public bool IsPurchasing => isPurchasing;
    public string LastPaymentMethod => lastPaymentMethod;

    /// <summary>
    /// The phone can reach only the methods named in Answers, so a new answer handler must be added
    /// to that list as well.
    /// </summary>
    protected override void OnRegistered() => NativeMessages.Accept(gameObject, Answers);


    // Calls into the phone ----------------------------------------------------------------

    static JavaObject GetBridge()
    {
        // The first object serves only to reach the static GetInstance and is disposed once the
        // call has returned; the caller owns the returned bridge object.
        using var made = new JavaObject(AndroidConfig.MGR_CLASS_NAME);
        return made.CallStatic<JavaObject>("GetInstance");
    }

    JavaObject KeptBridge => mBridgeInstance ??= GetBridge();

    static void CallBridge(string method, params object?[] args)
    {
        using var bridge = GetBridge();
        bridge.Call(method, args);
    }

    /// <summary>
    /// Only the first call has an effect; a later call returns at once and its callback is dropped.
    /// The callback does not run here: it is kept until SetEnvironment.
    /// </summary>
    public void Init(Action? onInitCallback)
    {
        if (m_bInitialized) return;
        m_bInitialized = true;
        mBridgeInstance = GetBridge();
        mBridgeInstance.Call("InitPlugin");
        onInitAction = onInitCallback;
    }

    /// <summary>
    /// Tells the bridge first and then runs the callback kept by Init. The callback is not cleared,
    /// so each further call of SetEnvironment runs it again.
    /// </summary>
    public void SetEnvironment()
    {
        Log.Debug("mTessaronsInstance.Call(SetEnvironment);");
        KeptBridge.Call("SetEnvironment");
        if (onInitAction is null) return;
        Log.Debug("onInitAction.Invoke();");
        onInitAction();
    }

    /// <summary>
    /// The callback is stored before the bridge is called, so an answer that arrives during the
    /// call still finds it. A second login before the first answer replaces the first callback.
    /// </summary>
    public void Login(ILoginCallback? callback)
    {
        _cachedLoginCallback = callback;
        Log.Debug("mTessaronsInstance.Call(Login);");
        KeptBridge.Call("Login");
    }

    public void GetPriceTable(Action<string>? callback)
    {
        onPriceTableGet = callback;
        CallBridge("GetPriceTable");
    }

    public void GetSubscriptionDetails(Action<SubscriptionResponseData?>? callback)
    {
        subscriptionDelegate = callback;
        CallBridge("GetSubscriptionDetails");
    }

    public void AddProducts(GameStoreProduct product) =>
        TessaronPaymentMgr.AddProductTo(TessaronPaymentMgr.Instance.ProductDictionary, product, "[TessaronsPaymentAndroidMgr]add product ");

    /// <summary>
    /// Returns the live table of TessaronPaymentMgr, not a copy, so products registered there
    /// before this manager was chosen can be bought here too.
    /// </summary>
    public Dictionary<string, GameStoreProduct> GetProductDictionary() => TessaronPaymentMgr.Instance.ProductDictionary;

    public void RefreshRecipt() { }

    public void BuyConsumable(GameStorePurchaserOptions options)
    {
        // A purchase still waiting for its answer keeps its own callbacks.
        if (isPurchasing)
        {
            Log.Warning($"[TessaronsPaymentAndroidMgr] a purchase is awaiting its answer; {options.product} is not started");
            return;
        }
        // The callbacks must be in place before BuyProduct, which may call one before it returns:
        // on a failed hand-over, or at once where there is no phone store.
        consumableDelegate = options.consumableDelegate;
        nonconsumableDelegate = options.nonconsumableDelegate;
        failDelegate = options.failDelegate;
        BuyProduct(options.product);
    }

    /// <summary>The order text the bridge's PurchaseItem takes.</summary>
    public static string OrderText(GameStoreProduct p) =>
        p.ProductID + "," + p.ProductName + "," + p.ProductDesc + "," + (p.Consumable ? "true" : "false") + ",";

    /// <summary>
    /// Opens the purchase and resets its order and clock, then takes one of two paths. On an
    /// Android device it checks the network, looks up the product and hands it to the bridge,
    /// leaving the purchase open for the answer. Elsewhere, the editor included, it settles the
    /// purchase before returning.
    /// </summary>
    void BuyProduct(string curProductID)
    {
        if (isPurchasing) return;
        isPurchasing = true;
        _purchaseProduct = curProductID;
        _purchaseOrder = null;
        _waited = 0;
        var products = GetProductDictionary();
        if (Device.Platform == DevicePlatform.Android && !Device.IsEditor)
        {
            bool reachable;
            // An exception from the network check counts as no network, so the purchase fails with
            // NetworkErrorMessage instead of staying open.
            try
            {
                reachable = GetBridge().Call<bool>("GetNetworkAndIMEI");
            }
            catch (Exception ex)
            {
                Log.Warning("[TessaronsPaymentAndroidMgr] GetNetworkAndIMEI: " + ex.Message);
                reachable = false;
            }
            string failure;
            if (!reachable) failure = NetworkErrorMessage;
            else if (curProductID is not null && products.TryGetValue(curProductID, out var product))
            {
                Log.Debug("product=" + product);
                Log.Debug("product.isConsumable=" + product.Consumable);
                // If the hand-over throws, the purchase is closed here as not available, so that
                // it does not block others until the timeout.
                try
                {
                    CallBridge("PurchaseItem", OrderText(product));
                    return; // the answer comes later, to the kept callbacks
                }
                catch (Exception ex)
                {
                    Log.Warning("[TessaronsPaymentAndroidMgr] PurchaseItem: " + ex.Message);
                    failure = NotAvailableMessage;
                }
            }
            else failure = NotAvailableMessage;
            // The callback is copied before EndPurchase clears it and called only afterwards. A
            // callback that starts a new purchase therefore finds the manager free, and its new
            // state is not wiped.
            var fail = failDelegate;
            EndPurchase();
            fail?.Invoke(new PaymentCallbackMsg(failure));
            return;
        }
        // Without the phone's store the purchase succeeds at once.
        GameStoreProduct? found = curProductID is not null && products.TryGetValue(curProductID, out var registered) ? registered : null;
        // The product's own Consumable flag picks the callback, as it does for a real answer; both
        // callbacks are read before EndPurchase clears them.
        var success = found is null ? null : found.Consumable ? consumableDelegate : nonconsumableDelegate;
        var failed = failDelegate;
        EndPurchase();
        if (found is not null)
        {
            Log.Debug("product found :" + curProductID);
            // The message here is the product id alone, not the comma-separated text that
            // OnProcessPurchaseCallback passes on.
            success?.Invoke(new PaymentCallbackMsg(curProductID!));
        }
        else
        {
            Log.Error("not product found :" + curProductID);
            failed?.Invoke(new PaymentCallbackMsg(NotAvailableMessage));
        }
    }

    /// <summary>
    /// Clearing _purchaseProduct is what makes AnswersPurchase refuse later answers. isPurchasing
    /// is left alone; EndPurchase clears both.
    /// </summary>
    void ForgetCallbacks()
    {
        consumableDelegate = null;
        nonconsumableDelegate = null;
        failDelegate = null;
        _purchaseProduct = null;
        _purchaseOrder = null;
    }

    void EndPurchase()
    {
        ForgetCallbacks();
        isPurchasing = false;
    }

    protected override void Update()
    {
        if (!isPurchasing) return;
        // Unscaled time keeps the wait running while the game's time scale is zero. BuyProduct
        // sets the count back to 0, so each purchase gets the full 120 seconds.
        _waited += Time.unscaledDeltaTime;
        if (_waited < AnswerTimeoutSeconds) return;
        // The phone never answered: the purchase ends as failed, and a late answer for it grants nothing.
        Log.Warning($"[TessaronsPaymentAndroidMgr] no answer for {_purchaseProduct} in {AnswerTimeoutSeconds:0} s; the purchase has failed");
        var fail = failDelegate;
        EndPurchase();
        fail?.Invoke(new PaymentCallbackMsg(TimeOutMessage));
    }

    public void RestorePurchases(Action<List<string>>? callback)
    {
        // The old callback is dropped before the network check, so a request made without a
        // network leaves nothing for a late answer to call. In that case the new callback is not
        // called either.
        restoreDelegate = null;
        if (!Network.IsReachable) return;
        Log.Warning("RestorePurchases ");
        restoreDelegate = callback;
        CallBridge("RestorePurchase");
    }

    public void SavePaymentState() => CallBridge("SaveInventory");

    public string Internal_ReadFromAssets(string configName)
    {
        Log.Debug("[PAYMENTMGR] Internal_ReadFromAssets:" + configName);
        using var bridge = GetBridge();
        var text = bridge.Call<string>("ReadTextFileFromAssets", configName) ?? "";
        Log.Debug(text);
        return text;
    }

    /// <summary>
    /// A bridge error, an overlong answer and an unreadable record all give an empty record, so
    /// this method does not return null.
    /// </summary>
    public RawPurchaseDetailInfo? FindRawPurchaseDetailInfoByCpOrderNo(string cpOrderNo)
    {
        string json;
        try
        {
            json = KeptBridge.Call<string>("FindRawPurchaseDetailInfoByCpOrder", cpOrderNo) ?? "";
        }
        catch (Exception ex)
        {
            Log.Warning("[TessaronsPaymentAndroidMgr] FindRawPurchaseDetailInfoByCpOrder: " + ex.Message);
            return new RawPurchaseDetailInfo();
        }
        // The limit for answers applies to this direct result too, before the text is parsed.
        if (json.Length > MaxAnswerLength) return new RawPurchaseDetailInfo();
        try
        {
            return new RawPurchaseDetailInfo(json);
        }
        catch (Exception ex)
        {
            Log.Warning($"[TessaronsPaymentAndroidMgr] the purchase record of order {PaymentLog.MaskId(cpOrderNo)} cannot be read: {ex.Message}");
            return new RawPurchaseDetailInfo();
        }
    }

    public void ShowSystemAlert(string title, string desc)
    {
        Log.Warning(title + ":" + desc);
        KeptBridge.Call("ShowAlartDialog", title, desc);
    }

    public void EnablePaymentSandbox(bool value)
    {
        Log.Debug(string.Format("Sandbox enabled :{0}", value));
        KeptBridge.Call("EnablePaymentSandbox", value);
    }

    // Tracker reports ----------------------------------------------------------------------

    static float PriceValue(string? price) =>
        float.TryParse(price, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0f;

    static AddonBroadcast Trackers => TessaronsTrackerMgr.Instance.GetPlugin();

    public static void OnRecordPurchaseRequest(string orderId, string productId, string price_yuan, string currencyType, string paymentMethod) =>
        Trackers.OnRecordPurchaseRequest(orderId, productId, PriceValue(price_yuan), currencyType, paymentMethod);

    public static void OnRecordPurchaseSuccsee(string orderId, string productId, string price_yuan, string currencyType, string paymentMethod) =>
        Trackers.OnRecordPurchaseSuccess(orderId, productId, PriceValue(price_yuan), currencyType, paymentMethod);

    public static void OnRecordPurchaseSuccessOnly(string tradeNo, string productId, string price_yuan, string currencyType, string tradeType)
    {
        // The request is reported before the success, so the trackers see both steps of a purchase
        // for which only the success is known.
        OnRecordPurchaseRequest(tradeNo, productId, price_yuan, currencyType, tradeType);
        OnRecordPurchaseSuccsee(tradeNo, productId, price_yuan, currencyType, tradeType);
    }

    public static void OnRecordPurchaseFail(string orderId, string productId) { }

    // Answers from the phone --------------------------------------------------------------

    static bool TooLong(string? text, string answer)
    {
        // Exactly 65536 characters still pass and 65537 are refused. A refused answer changes no
        // state, so an open purchase goes on waiting for another answer or its timeout.
        if (text is null || text.Length <= MaxAnswerLength) return false;
        Log.Warning($"[TessaronsPaymentAndroidMgr] {answer} of {text.Length} characters refused");
        return true;
    }

    /// <summary>
    /// Settles the purchase from text of the form product,result code,order. A success needs at
    /// least three fields, the success code and a registered product. Anything else that
    /// AnswersPurchase lets through goes to the fail callback with the whole text.
    /// </summary>
    public void OnProcessPurchaseCallback(string callbackStr)
    {
        callbackStr ??= "";
        if (TooLong(callbackStr, nameof(OnProcessPurchaseCallback))) return;
        Log.Warning("OnProcessPurchaseCallback " + PaymentLog.MaskAnswer(callbackStr, 0));
        // Text without a comma leaves fields null, so product and order are null and the answer is
        // judged only by whether a purchase is kept. Two fields, as in "gem_10,x", give a product
        // but no order.
        var fields = callbackStr.Contains(',') ? callbackStr.Split(',') : null;
        string? productId = fields?[0];
        string? order = fields is { Length: >= 3 } ? fields[2] : null;
        if (!AnswersPurchase(productId, order, nameof(OnProcessPurchaseCallback))) return;
        isPurchasing = false;
        var products = GetProductDictionary();
        if (fields is { Length: >= 3 } && fields[1] == GamepayConst.RESULT_CODE_SUCCESS && products.TryGetValue(productId!, out var product))
        {
            // The success is reported to the trackers only when the store has sent a price for the
            // product; the grant below does not depend on it.
            if (TessaronPaymentMgr.PriceDict.ContainsKey(productId!))
            {
                var price = TessaronPaymentMgr.GetLocalPrice(productId!);
                OnRecordPurchaseSuccsee(order!, productId!, price.Price, price.CurrencyType, lastPaymentMethod);
            }
            Log.Warning((product.Consumable ? "consumableDelegate" : "nonconsumableDelegate") + " " + PaymentLog.MaskAnswer(callbackStr, 0));
            var success = product.Consumable ? consumableDelegate : nonconsumableDelegate;
            // PurchaseRoutine fills in a callback of each kind, so this is null only for options
            // passed straight to BuyConsumable without one. Such an answer is not marked as
            // granted and goes to the fail callback.
            if (success is not null)
            {
                // The order is recorded and the callbacks forgotten before the caller runs, so a
                // repeated answer is refused even if the callback throws, and a purchase started
                // inside the callback keeps its own state.
                _granted.Add(order!);
                ForgetCallbacks();
                success(new PaymentCallbackMsg(callbackStr));
                return;
            }
        }
        failDelegate?.Invoke(new PaymentCallbackMsg(callbackStr));
    }

    // Whether an answer naming this product and order belongs to the purchase whose callbacks are kept.
    bool AnswersPurchase(string? productId, string? order, string answer)
    {
        string why;
        // The tests run from general to specific, and a null product or order skips its tests.
        // With gem_10 bought and order A17 named, an answer for gem_20 is refused by product and
        // one for gem_10 with order B20 by order, while gem_10 with A17 passes until A17 has been
        // granted.
        if (_purchaseProduct is null) why = "no purchase is in progress";
        else if (productId is not null && !string.Equals(productId, _purchaseProduct, StringComparison.Ordinal)) why = "it is for another product";
        else if (order is not null && _granted.Contains(order)) why = "its order was granted already";
        else if (order is not null && _purchaseOrder is not null && !string.Equals(order, _purchaseOrder, StringComparison.Ordinal)) why = "it is for another order";
        else return true;
        Log.Warning($"[TessaronsPaymentAndroidMgr] {answer} ignored: {why}");
        return false;
    }

    public void OnPurchaseFailedCallback(string callbackStr)
    {
        callbackStr ??= "";
        if (TooLong(callbackStr, nameof(OnPurchaseFailedCallback))) return;
        Log.Warning("OnPurchaseFailedCallback");
        // A failure answer is not split into product and order, so it is accepted whenever a
        // purchase is kept. The callbacks are not cleared, so a success answer that follows for
        // the same purchase can still grant it.
        if (!AnswersPurchase(null, null, nameof(OnPurchaseFailedCallback))) return;
        isPurchasing = false;
        failDelegate?.Invoke(new PaymentCallbackMsg(callbackStr));
    }

    /// <summary>
    /// Reads text of the form order,product,unused field,payment method, which needs at least four
    /// fields. "A17,gem_10,x,card" names order A17 for gem_10 and makes card the last payment
    /// method.
    /// </summary>
    public void OnRequestPurchaseCallback(string callback)
    {
        callback ??= "";
        if (TooLong(callback, nameof(OnRequestPurchaseCallback))) return;
        Log.Warning("OnRequestPurchaseCallback :" + PaymentLog.MaskAnswer(callback, 1));
        if (!callback.Contains(',')) return;
        var fields = callback.Split(',');
        if (fields.Length <= 3) return;
        lastPaymentMethod = fields[3];
        // Only the first order named for the current product is kept; a later one does not replace
        // it. An answer for another product is still reported to the trackers below.
        if (_purchaseProduct is not null && _purchaseOrder is null && string.Equals(fields[1], _purchaseProduct, StringComparison.Ordinal))
            _purchaseOrder = fields[0];
        // Without a price from the store, the request is reported with the default price.
        var price = TessaronPaymentMgr.GetLocalPrice(fields[1]);
        OnRecordPurchaseRequest(fields[0], fields[1], price.Price, price.CurrencyType, lastPaymentMethod);
    }

    /// <summary>The ids mapped to "true" in a JSON object of texts, in its order; empty for anything else.</summary>
    public static List<string> ParseRestore(string? text)
    {
        var list = new List<string>();
        if (text is null || !text.Contains('{') || !text.Contains('}')) return list;
        try
        {
            // Only the exact lower-case text "true" counts: {"gem_10":"true","vip":"false"} gives
            // a list with gem_10 alone.
            var map = FrameworkUtils.JsonDeserialize<Dictionary<string, string>>(text);
            if (map is null) return list;
            foreach (var (id, value) in map)
                if (value == "true") list.Add(id);
        }
        catch (Exception)
        {
            list.Clear();
        }
        return list;
    }

    public void OnRestoreCallback(string callbackStr)
    {
        callbackStr ??= "";
        if (TooLong(callbackStr, nameof(OnRestoreCallback))) return;
        var list = ParseRestore(callbackStr);
        if (restoreDelegate is null)
        {
            Log.Warning("OnRestoreCallback delegate is null");
            return;
        }
        Log.Warning("OnRestoreCallback:" + string.Join(",", list));
        // Unreadable text arrives as an empty list, and the callback still runs. The bridge saves
        // its inventory only after the callback has returned, so an exception in it skips the
        // save.
        restoreDelegate(list);
        SavePaymentState();
    }

    /// <summary>Writes every entry of a JSON object of price records into the price table; false (logged) when it cannot be read.</summary>
    public static bool ReadPrices(string? text)
    {
        if (text is null || !text.Contains('{') || !text.Contains('}')) return false;
        try
        {
            var map = FrameworkUtils.JsonDeserialize<Dictionary<string, GProductPrice>>(text);
            if (map is null) return false;
            // Entries are merged into the table: a listed id gets its new price, a null entry is
            // skipped, and an id missing from the answer keeps its earlier price.
            foreach (var (id, price) in map)
                if (price is not null) TessaronPaymentMgr.PriceDict[id] = price;
            return true;
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
            return false;
        }
    }

    public void OnPriceGetCallback(string callback)
    {
        callback ??= "";
        if (TooLong(callback, nameof(OnPriceGetCallback))) return;
        Log.Warning("OnPriceGetCallback :" + callback);
        // The table is filled before the callback runs, so the callback can already read the new
        // prices. It gets the raw text even when that could not be read, and it stays stored for
        // later answers.
        ReadPrices(callback);
        onPriceTableGet?.Invoke(callback);
    }

    public void OnLoginComplete(string text)
    {
        // The slot is emptied before the call, so one login gives one result and the callback may
        // start a new login at once.
        var cb = _cachedLoginCallback;
        _cachedLoginCallback = null;
        cb?.OnLoginComplete(text ?? "");
    }

    public void OnLoginFailed(string text)
    {
        var cb = _cachedLoginCallback;
        _cachedLoginCallback = null;
        cb?.OnLoginFailed(text ?? "");
    }

    public void OnSubscriptionDetailResponse(string json)
    {
        json ??= "";
        if (TooLong(json, nameof(OnSubscriptionDetailResponse))) return;
        // Stays null when the text cannot be read. The callback runs all the same, so null tells
        // it that no details are available.
        SubscriptionResponseData? data = null;
        try
        {
            data = FrameworkUtils.JsonDeserialize<SubscriptionResponseData>(json);
        }
        catch (Exception ex)
        {
            Log.Warning("[TessaronsPaymentAndroidMgr] the subscription answer cannot be read: " + ex.Message);
        }
        var cb = subscriptionDelegate;
        subscriptionDelegate = null;
        cb?.Invoke(data);
    }
}
