/*
 * Carries a purchase from BuyConsumable to a button press without any store behind it.
 * BuyConsumable parks the caller's callbacks in fields; BuyProduct then looks the id up in the
 * dictionary shared with TessaronPaymentMgr, picks the success callback by product kind and hands
 * it, with the fail callback, to a FakeStoreDialog. From then on the dialog holds the callbacks,
 * because the manager clears its fields before BuyConsumable returns. OK calls the success
 * callback and Cancel the fail callback, and both destroy the dialog. A product must have been
 * added to the shared dictionary before it can be bought.
 */
using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game.Services;

/// <summary>
/// A payment manager for running without a store: prices, login, subscriptions and restores
/// answer at once with empty results, and each purchase is confirmed or cancelled by hand in
/// the fake store dialog. Nothing in the game selects it.
/// </summary>
public class TessaronPaymentPCStubMgr : PersistentReceiver<TessaronPaymentPCStubMgr>, IStoreCallback, IPaymentMgr
{
    public const string DialogResource = "UI/_Tessarons_FakeStoreDialog";
    /// <summary>Only the dialog's own overlay camera draws this layer.</summary>
    public const int DialogLayer = 28;

    bool m_bInitialized;
    Action? onInitAction;
    Action<IPaymentCallbackMsg>? consumableDelegate, nonconsumableDelegate, failDelegate;
    Action<List<string>>? restoreDelegate;

    public static TessaronPaymentPCStubMgr Instance => GetOrCreate(TessaronPaymentAndroidMgr.ObjectName);

    public static bool Initialized => Instance.m_bInitialized;


    public void Init(Action? onInitCallback)
    {
        // A repeated call stops here, so its callback is neither stored nor invoked.
        if (m_bInitialized) return;
        onInitAction = onInitCallback;
        // Set before the callback runs, so a callback that reads Initialized sees true, and one
        // that calls Init again returns at the guard instead of recursing.
        m_bInitialized = true;
        Log.Warning("TessaronPaymentPCStubMgr::Init()");
        onInitAction?.Invoke();
    }

    public void Login(ILoginCallback? callback) => callback?.OnLoginComplete("");

    /// <summary>
    /// Writes into TessaronPaymentMgr's dictionary, the one GetProductDictionary returns and
    /// BuyProduct searches; this class keeps no product list of its own.
    /// </summary>
    public void AddProducts(GameStoreProduct product) =>
        TessaronPaymentMgr.AddProductTo(TessaronPaymentMgr.Instance.ProductDictionary, product, "[TessaronPaymentPCStubMgr]add product ");

    public Dictionary<string, GameStoreProduct> GetProductDictionary() => TessaronPaymentMgr.Instance.ProductDictionary;

    public void SetEnvironment() { }

    public void RefreshRecipt() { }

    /// <summary>
    /// Serves both product kinds: the caller passes a callback for each, and the product's
    /// Consumable flag decides in BuyProduct which one counts.
    /// </summary>
    public void BuyConsumable(GameStorePurchaserOptions options)
    {
        consumableDelegate = options.consumableDelegate;
        nonconsumableDelegate = options.nonconsumableDelegate;
        failDelegate = options.failDelegate;
        BuyProduct(options.product);
    }

    /// <summary>The dialog the last purchase opened, while it is open.</summary>
    public FakeStoreDialog? OpenDialog { get; private set; }

    void BuyProduct(string curProductID)
    {
        // The null test comes first because a dictionary lookup throws on a null key. A null id
        // and an unknown id both end in the else branch.
        if (curProductID is not null && GetProductDictionary().TryGetValue(curProductID, out var product))
        {
            Log.Debug("product found :" + curProductID);
            // For a consumable product only consumableDelegate is considered, even if
            // nonconsumableDelegate is set too, and the other way round.
            var success = product.Consumable ? consumableDelegate : nonconsumableDelegate;
            if (success is not null)
            {
                Log.Debug((product.Consumable ? "consumableDelegate found :" : "nonconsumableDelegate found :") + curProductID);
                var view = PaymentViews.Instantiate(DialogResource, transform, DialogLayer);
                var dialog = view?.GetComponent<FakeStoreDialog>();
                if (dialog is null)
                {
                    // A view without the dialog component could not be answered, so it is removed
                    // rather than left on screen.
                    if (view is not null) Destroy(view);
                    Log.Error($"[TessaronPaymentPCStubMgr] '{DialogResource}' has no FakeStoreDialog");
                }
                else
                {
                    OpenDialog = dialog;
                    dialog.ButItem(curProductID, success, failDelegate);
                }
            }
        }
        else
        {
            // ShowSystemAlert only writes to the log here, so failDelegate is what tells the
            // caller that the id was not found.
            ShowSystemAlert("错误", "暂时无法购买指定的商品");
            failDelegate?.Invoke(new PaymentCallbackMsg("product not found"));
        }
        // The dialog has taken its own references in ButItem by now, so clearing the fields does
        // not cut off the pending answer.
        consumableDelegate = null;
        nonconsumableDelegate = null;
        failDelegate = null;
    }

    public void RestorePurchases(Action<List<string>>? callback)
    {
        Log.Warning("RestorePurchasesore ");
        restoreDelegate = callback;
        // Runs before RestorePurchases returns, with a new list on each call, so a receiver may
        // keep or change it.
        restoreDelegate?.Invoke(new List<string>());
    }

    /// <summary>
    /// The answer is an empty JSON object, so a receiver that parses it gets valid JSON with no
    /// prices in it.
    /// </summary>
    public void GetPriceTable(Action<string>? callback) => callback?.Invoke("{}");

    public void GetSubscriptionDetails(Action<SubscriptionResponseData?>? callback) => callback?.Invoke(null);

    public void EnablePaymentSandbox(bool value) => Log.Debug(string.Format("Sandbox enabled :{0}", value));

    public RawPurchaseDetailInfo? FindRawPurchaseDetailInfoByCpOrderNo(string cpOrderNo) => null;

    public void ShowSystemAlert(string title, string desc) => Log.Warning(title + ":" + desc);

    // No store answers reach this manager.
    public void OnProcessPurchaseCallback(string callbackStr) => throw new NotImplementedException();
    public void OnPurchaseFailedCallback(string callbackStr) => throw new NotImplementedException();
    public void OnRestoreCallback(string callbackStr) => throw new NotImplementedException();
    public void OnRequestPurchaseCallback(string callback) => throw new NotImplementedException();
    public void OnPriceGetCallback(string callback) => throw new NotImplementedException();
}

/// <summary>The stand-in store's confirm dialog: "Buy {id} ?" with OK and Cancel.</summary>
public class FakeStoreDialog : Behaviour
{
    /// <summary>
    /// ButItem swaps the marker for the product id by plain text replacement, so the marker must be
    /// spelled the same in both places. An id of "gem_60" gives "Buy gem_60 ?".
    /// </summary>
    public const string mDefaultMsg = "Buy {@@purchase_id} ?";

    Label? mDialogTitle;
    Label? mDialogMessage;
    Button? mButtonOK;
    Button? mButtonCancel;
    Action<IPaymentCallbackMsg>? t_successCallback;
    Action<IPaymentCallbackMsg>? t_failCallback;
    /// <summary>
    /// InitComponents runs from Start and again from each ButItem; this flag keeps the button
    /// handlers from being added a second time.
    /// </summary>
    bool _wired;

    public string Message => mDialogMessage?.text ?? "";
    public string Title => mDialogTitle?.text ?? "";

    protected override void Start() => InitComponents();

    public void InitComponents()
    {
        mDialogTitle = transform.Find("DialogPanel/DialogTitle")?.GetComponent<Label>();
        mDialogMessage = transform.Find("DialogPanel/DialogMessage")?.GetComponent<Label>();
        mButtonOK = transform.Find("DialogPanel/ButtonOK")?.GetComponent<Button>();
        mButtonCancel = transform.Find("DialogPanel/ButtonCancel")?.GetComponent<Button>();
        // Both buttons are needed: if one is missing neither is wired and the flag stays false, so
        // a later call tries again. The lookups above are repeated on every call.
        if (_wired || mButtonOK is null || mButtonCancel is null) return;
        _wired = true;
        mButtonOK.onClick.Add(OnOK);
        mButtonCancel.onClick.Add(OnCancel);
    }

    public void SetTitle(string title)
    {
        if (mDialogTitle is not null) mDialogTitle.text = title;
    }

    public void ButItem(string currentProductID, Action<IPaymentCallbackMsg>? successCallback, Action<IPaymentCallbackMsg>? failCallback)
    {
        // Start may not have run yet on a dialog that was only just instantiated, so the label and
        // buttons are looked up here before the message is set.
        InitComponents();
        if (mDialogMessage is not null) mDialogMessage.text = mDefaultMsg.Replace("{@@purchase_id}", currentProductID);
        t_successCallback = successCallback;
        t_failCallback = failCallback;
    }

    // Each button answers once: the dialog is gone after the first press.
    public void OnOK() => Close(t_successCallback);

    public void OnCancel() => Close(t_failCallback);

    /// <summary>
    /// The chosen callback arrives as an argument, so clearing the fields does not lose it. A
    /// further press before the object is gone would find null and answer nothing.
    /// </summary>
    void Close(Action<IPaymentCallbackMsg>? callback)
    {
        t_successCallback = null;
        t_failCallback = null;
        Destroy(gameObject);
        // Comes after Destroy, so the dialog is already on its way out if the callback throws or
        // opens another purchase. OK and Cancel send the same kind of message; only the callback
        // chosen tells them apart.
        callback?.Invoke(new PaymentCallbackMsg());
    }
}
