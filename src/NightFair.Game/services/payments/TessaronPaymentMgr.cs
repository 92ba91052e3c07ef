/*
 * Gives the game a single payment interface and forwards its operations to a platform manager,
 * which Init sets to the Android one. Calls enter through GameChannelFacade, reach the
 * TessaronPaymentMgr singleton and go on through IPaymentMgr. Purchases run as a routine that
 * shows the wait overlay, adds the hiding of it to the callbacks and then calls the platform
 * manager. The expected order is Init, then the products, then SetEnvironment; purchases made
 * before SetEnvironment are refused with an error message.
 */
using System.Collections;
using System.Numerics;
using NightFair.Engine;
using NightFair.Game.Common;

namespace NightFair.Game.Services;

/// <summary>The payment layer's packaged views: prefabs named by the last part of their resource path.</summary>
public static class PaymentViews
{
    /// <summary>A copy of the view under the parent, every part on the view's layer; none (logged) when the view is not packaged.</summary>
    public static GameObject? Instantiate(string resourcePath, Transform parent, int layer)
    {
        // Takes the text after the last slash: "UI/_Tessarons_ModelWait" gives
        // "_Tessarons_ModelWait". Without a slash the index is -1, so the whole path is the name.
        var name = resourcePath[(resourcePath.LastIndexOf('/') + 1)..];
        var template = Runtime.Current.FindTemplate(name);
        if (template is null)
        {
            Log.Error($"[payments] the view '{resourcePath}' is not among the scene files");
            return null;
        }
        // The copy's parts join their camera's view as they wake, so the layer is set before.
        SetLayer(template, layer);
        var copy = EngineObject.Instantiate(template, parent);
        copy.name = name;
        return copy;
    }

    /// <summary>
    /// Walks down through all descendants. Instantiate applies it to the template itself, so the
    /// template keeps the layer after the copy is made.
    /// </summary>
    static void SetLayer(GameObject go, int layer)
    {
        go.layer = layer;
        foreach (var child in go.transform.Children) SetLayer(child.gameObject, layer);
    }
}

/// <summary>
/// The payment manager: keeps the product and price tables, shows the wait overlay while a
/// purchase is open, and hands every operation to the platform manager chosen by Init.
/// </summary>
public class TessaronPaymentMgr : SingletonMono<TessaronPaymentMgr>, IPaymentMgr
{
    public const string ModelWaitResource = "UI/_Tessarons_ModelWait";
    /// <summary>Only the overlay camera of the wait view draws this layer.</summary>
    public const int ModelWaitLayer = 27;

    /// <summary>
    /// Null until Init has finished. Until then the forwarding methods do nothing, and their
    /// callbacks are not called.
    /// </summary>
    IPaymentMgr? platformPayMgr;
    bool isInit;
    GameObject? m_modelWait;
    /// <summary>
    /// Set by SetEnvironment even when there is no platform manager yet; both ways of buying check
    /// it.
    /// </summary>
    bool bIsEnvSet;

    /// <summary>
    /// Static, so the prices do not belong to one manager instance. ResetPrices puts in a new
    /// dictionary, so read this property each time instead of keeping a reference.
    /// </summary>
    public static Dictionary<string, GProductPrice> PriceDict { get; private set; } = new();

    /// <summary>
    /// The Android manager reads and fills this same table, so products added before Init are still
    /// known after it.
    /// </summary>
    public Dictionary<string, GameStoreProduct> ProductDictionary { get; } = new();

    public bool IsInit => isInit;
    public bool IsEnvironmentSet => bIsEnvSet;
    public IPaymentMgr? PlatformManager => platformPayMgr;
    public GameObject? ModelWait => m_modelWait;

    /// <summary>Forgets the store's prices (a new run).</summary>
    internal static void ResetPrices() => PriceDict = new Dictionary<string, GProductPrice>();

    public void Init(Action? onInitAction)
    {
        // Later calls return here, and their callback is not kept.
        if (isInit) return;
        m_modelWait = PaymentViews.Instantiate(ModelWaitResource, transform, ModelWaitLayer);
        // A missing view does not stop the set-up; purchases then run without an overlay, because
        // Wait checks for it.
        if (m_modelWait is not null)
        {
            m_modelWait.transform.position = Vector3.Zero;
            m_modelWait.SetActive(false);
        }
        isInit = true;
        var android = TessaronPaymentAndroidMgr.Instance;
        android.Init(onInitAction);
        platformPayMgr = android;
    }

    public void AddProducts(GameStoreProduct product)
    {
        if (platformPayMgr is not null)
        {
            platformPayMgr.AddProducts(product);
            return;
        }
        AddProductTo(ProductDictionary, product, "[TessaronsPaymentAndroidMgr]add product ");
    }

    /// <summary>Registers the product unless its id is there already (the first record stays).</summary>
    internal static void AddProductTo(Dictionary<string, GameStoreProduct> map, GameStoreProduct product, string logPrefix)
    {
        if (map.ContainsKey(product.ProductID)) return;
        map[product.ProductID] = product;
        Log.Debug(logPrefix + product.ProductID);
    }

    public void SetEnvironment()
    {
        bIsEnvSet = true;
        if (platformPayMgr is null) return;
        platformPayMgr.SetEnvironment();
        // The answer fills PriceDict by itself, so the callback has nothing to do. It does take
        // the platform manager's only price slot, so a callback registered earlier through
        // GetPriceTable is replaced.
        platformPayMgr.GetPriceTable(_ => { });
    }

    public void Login(ILoginCallback? callback) => platformPayMgr?.Login(callback);

    public void GetPriceTable(Action<string>? callback) => platformPayMgr?.GetPriceTable(callback);

    public void GetSubscriptionDetails(Action<SubscriptionResponseData?>? callback) => platformPayMgr?.GetSubscriptionDetails(callback);

    public const string NotSetLog = "[TessaronsPaymentMgr] ERROR : Please SetEnvironment first.";
    public const string NotSetMessage = "error: Please SetEnvironment first.";
    public const string NotAddedMessage = "error: please try AddProducts";

    /// <summary>
    /// Checks the environment and the product table before starting, and reports either failure at
    /// once through failCallback, without showing the overlay. The product's record decides which
    /// success callback is filled.
    /// </summary>
    public void BuyProduct(string productID, Action<IPaymentCallbackMsg>? successCallback, Action<IPaymentCallbackMsg>? failCallback)
    {
        if (!bIsEnvSet)
        {
            Log.Error(NotSetLog);
            failCallback?.Invoke(new PaymentCallbackMsg(NotSetMessage));
            return;
        }
        if (!GetProductDictionary().TryGetValue(productID, out var product))
        {
            Log.Error(string.Format("[TessaronsPaymentMgr] product_id: [{0}] not exist, please try AddProducts()", productID));
            failCallback?.Invoke(new PaymentCallbackMsg(NotAddedMessage));
            return;
        }
        var options = new GameStorePurchaserOptions { product = productID, failDelegate = failCallback };
        if (product.Consumable) options.consumableDelegate = successCallback;
        else options.nonconsumableDelegate = successCallback;
        StartRoutine(PurchaseRoutine(options, 0.2f));
    }

    /// <summary>
    /// Does not look the product up first; an unknown id is reported by the platform manager after
    /// the delay.
    /// </summary>
    public void BuyProduct(GameStorePurchaserOptions options) => StartRoutine(PurchaseRoutine(options, 0.2f));

    /// <summary>
    /// Repeats the environment check because the options overload starts it without one. It changes
    /// the caller's options object by adding to its callbacks.
    /// </summary>
    internal IEnumerator PurchaseRoutine(GameStorePurchaserOptions options, float delay)
    {
        if (!bIsEnvSet)
        {
            Log.Error(NotSetLog);
            options.failDelegate?.Invoke(new PaymentCallbackMsg(NotSetMessage));
            yield break;
        }
        Wait(true);
        // The hiding step is joined after the caller's callback, so the caller runs first and the
        // overlay goes after it returns. Where the caller gave none, hiding alone is the callback,
        // so each outcome closes the overlay.
        Action<IPaymentCallbackMsg> hide = _ => Wait(false);
        options.consumableDelegate = options.consumableDelegate is { } c ? c + hide : hide;
        options.nonconsumableDelegate = options.nonconsumableDelegate is { } n ? n + hide : hide;
        options.failDelegate = options.failDelegate is { } f ? f + hide : hide;
        // The wait lets the overlay appear before the purchase starts, and real time keeps it
        // going when game time is stopped.
        yield return new WaitForSecondsRealtime(delay);
        platformPayMgr?.BuyConsumable(options);
    }

    public void BuyConsumable(GameStorePurchaserOptions options) => platformPayMgr?.BuyConsumable(options);

    public void RefreshRecipt() => platformPayMgr?.RefreshRecipt();

    public void EnablePaymentSandbox(bool value) => platformPayMgr?.EnablePaymentSandbox(value);

    public void RestorePurchases(Action<List<string>>? callback)
    {
        RefreshRecipt();
        StartRoutine(RestoreLater(callback));
    }

    /// <summary>
    /// Asks for the restore half a second of real time after RefreshRecipt, and calls the platform
    /// manager that is set at that moment.
    /// </summary>
    IEnumerator RestoreLater(Action<List<string>>? callback)
    {
        yield return new WaitForSecondsRealtime(0.5f);
        platformPayMgr?.RestorePurchases(callback);
    }

    /// <summary>
    /// Without a platform manager this is a new empty dictionary, not ProductDictionary, so
    /// products added before Init are not visible here and additions to the result are lost.
    /// </summary>
    public Dictionary<string, GameStoreProduct> GetProductDictionary() => platformPayMgr?.GetProductDictionary() ?? new Dictionary<string, GameStoreProduct>();

    public RawPurchaseDetailInfo? FindRawPurchaseDetailInfoByCpOrderNo(string cpOrderNo) => platformPayMgr?.FindRawPurchaseDetailInfoByCpOrderNo(cpOrderNo);

    /// <summary>
    /// Falls back to the default price for a null or unknown id, so callers that must tell a real
    /// price apart check PriceDict first.
    /// </summary>
    public static GProductPrice GetLocalPrice(string productId) =>
        productId is not null && PriceDict.TryGetValue(productId, out var p) ? p : GProductPrice.GetDefaultPrice();

    /// <summary>
    /// Case does not matter: "eur" gives the euro sign. Null, empty and unlisted codes fall through
    /// to the dollar sign.
    /// </summary>
    public static string GetCurrencyTag(string? currencyType) => (currencyType ?? "").ToUpperInvariant() switch
    {
        "CNY" or "JPY" => "￥",
        "KOR" => "₩",
        "EUR" => "€",
        _ => "$",
    };

    public void Wait(bool show)
    {
        // The overlay is a plain switch, not a counter: one Wait(false) hides it however often it
        // was shown.
        if (!EngineObject.IsNullOrDestroyed(m_modelWait)) m_modelWait!.SetActive(show);
    }

    // Init hands the platform manager over; a platform that is not the phone's is chosen only by a caller that asks for it.
    internal void UsePlatformManager(IPaymentMgr manager) => platformPayMgr = manager;
}

/// <summary>The game's one entry to the payment layer.</summary>
public static class GameChannelFacade
{
    /// <summary>
    /// Adapts two plain delegates to ILoginCallback; either may be null, and that result is then
    /// ignored.
    /// </summary>
    public sealed class LoginCallback : ILoginCallback
    {
        readonly Action<string>? _onSuccess, _onFail;

        public LoginCallback(Action<string>? onSuccess, Action<string>? onFail)
        {
            _onSuccess = onSuccess;
            _onFail = onFail;
        }

        public void OnLoginComplete(string msg) => _onSuccess?.Invoke(msg);
        public void OnLoginFailed(string error) => _onFail?.Invoke(error);
    }

    public static void Init(Action? onComplete) => TessaronPaymentMgr.Instance.Init(onComplete);

    /// <summary>
    /// Products are registered before SetEnvironment, which runs the callback kept by Init and asks
    /// for prices, so that callback already finds them. Init must have run, or SetEnvironment only
    /// sets its flag.
    /// </summary>
    public static void SetAllProductsInfo(IEnumerable<GameStoreProduct> products)
    {
        var mgr = TessaronPaymentMgr.Instance;
        foreach (var p in products) mgr.AddProducts(p);
        mgr.SetEnvironment();
    }

    public static void Login(Action<string>? onSuccess, Action<string>? onFail) => Login(new LoginCallback(onSuccess, onFail));

    public static void Login(ILoginCallback callback) => TessaronPaymentMgr.Instance.Login(callback);

    public static void RequestNetworkPrice(Action<string>? onDoneAction) => TessaronPaymentMgr.Instance.GetPriceTable(onDoneAction);

    /// <summary>
    /// isConsumable must agree with the Consumable flag of the registered product, because the
    /// platform manager picks the success callback by that flag. If a consumable gem_10 is bought
    /// with false here, its success only hides the overlay and the caller's success callback is not
    /// called.
    /// </summary>
    public static void BuyItem(string productId, bool isConsumable, Action<IPaymentCallbackMsg>? success, Action<IPaymentCallbackMsg>? fail)
    {
        var options = new GameStorePurchaserOptions { product = productId, failDelegate = fail };
        if (isConsumable) options.consumableDelegate = success;
        else options.nonconsumableDelegate = success;
        TessaronPaymentMgr.Instance.BuyProduct(options);
    }

    public static void RestorePurchase(Action<List<string>>? onDone) => TessaronPaymentMgr.Instance.RestorePurchases(onDone);

    public static string GetCurrencyTag(string tag) => TessaronPaymentMgr.GetCurrencyTag(tag);
}
