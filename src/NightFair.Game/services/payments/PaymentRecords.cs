using NightFair.Engine;
using NightFair.Game.Common;

namespace NightFair.Game.Services;

public enum E_GameStoreConsumable
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}

/// <summary>A product registered with the payment manager.</summary>
public class GameStoreProduct
{
    public string ProductID;
    public string ProductName;
    public string ProductDesc;
    public bool Consumable;

    public GameStoreProduct(string id, E_GameStoreConsumable kind) : this(id, id, id, kind) { }

    public GameStoreProduct(string id, string name, string desc, E_GameStoreConsumable kind)
    {
        ProductID = id;
        ProductName = name;
        ProductDesc = desc;
        Consumable = kind == E_GameStoreConsumable.Consumable;
    }

    public override string ToString() => $"{ProductID} ({ProductName}, {(Consumable ? "consumable" : "non-consumable")})";
}

/// <summary>One purchase: the product and its callbacks; only the success slot of the product's kind is set.</summary>
public class GameStorePurchaserOptions
{
    public string product = "";
    public Action<IPaymentCallbackMsg>? consumableDelegate;
    public Action<IPaymentCallbackMsg>? nonconsumableDelegate;
    public Action<IPaymentCallbackMsg>? failDelegate;
}

/// <summary>A store price of one product.</summary>
public class GProductPrice
{
    public string ProductID = "";
    public string Price = "";
    public string LocalizedPrice = "";
    public string CurrencyType = "";

    public GProductPrice() { }

    public GProductPrice(string id, string price, string currency)
    {
        ProductID = id;
        Price = price;
        LocalizedPrice = price;
        CurrencyType = currency;
    }

    public static GProductPrice GetDefaultPrice() => new("null", "0", "CNY");

    /// <summary>A JSON object from product id to price record; an empty map (and the error logged) when the text cannot be read.</summary>
    public static Dictionary<string, GProductPrice> ParseJsonData(string text)
    {
        try
        {
            return FrameworkUtils.JsonDeserialize<Dictionary<string, GProductPrice>>(text) ?? new Dictionary<string, GProductPrice>();
        }
        catch (Exception ex)
        {
            Log.Error(ex.ToString());
            return new Dictionary<string, GProductPrice>();
        }
    }
}

public interface IPaymentCallbackMsg
{
    string GetMsg();
}

public class PaymentCallbackMsg : IPaymentCallbackMsg
{
    public string tMsg = "";

    public PaymentCallbackMsg() { }

    public PaymentCallbackMsg(string msg) { tMsg = msg ?? ""; }

    public string GetMsg() => tMsg;
}

public static class GamepayConst
{
    public const int REQUEST_TYPE_ALIPAY = 0;
    public const int REQUEST_TYPE_WXPAY = 1;
    public const string RESULT_CODE_SUCCESS = "9000";
    public const string RESULT_CODE_PAYING = "8000";
    public const string RESULT_CODE_FAIL = "4000";
    public const string RESULT_CODE_CANCEL = "6001";
    public const string RESULT_CODE_NETWORK_ERR = "6002";
    public const string RESULT_CODE_UNKNOWN = "6004";
    public const string RESULT_CODE_ALLUNKNOWN = "0000";
    public const string UNKNOWN = "unknown";
    public const string REQUEST_STATE_PURCHASE = "dopurchase";
    public const string REQUEST_STATE_RESTORE = "restorepurchase";
    public const string REQUEST_PAYMETHOD_ALIPAY = "alipay";
    public const string REQUEST_PAYMETHOD_WXPAY = "wxpay";
}

public interface ILoginCallback
{
    void OnLoginComplete(string msg);
    void OnLoginFailed(string error);
}

/// <summary>What a platform payment manager offers.</summary>
public interface IPaymentMgr
{
    void Init(Action? onInitCallback);
    void Login(ILoginCallback? callback);
    void AddProducts(GameStoreProduct product);
    void SetEnvironment();
    void BuyConsumable(GameStorePurchaserOptions options);
    void RefreshRecipt();
    void RestorePurchases(Action<List<string>>? callback);
    void EnablePaymentSandbox(bool value);
    void GetPriceTable(Action<string>? callback);
    void GetSubscriptionDetails(Action<SubscriptionResponseData?>? callback);
    RawPurchaseDetailInfo? FindRawPurchaseDetailInfoByCpOrderNo(string cpOrderNo);
    Dictionary<string, GameStoreProduct> GetProductDictionary();
}

/// <summary>Store answers, one text each.</summary>
public interface IStoreCallback
{
    void OnProcessPurchaseCallback(string callbackStr);
    void OnPurchaseFailedCallback(string callbackStr);
    void OnRestoreCallback(string callbackStr);
    void OnRequestPurchaseCallback(string callback);
    void OnPriceGetCallback(string callback);
}

/// <summary>Log forms of purchase data: order ids and receipts are never written out in full.</summary>
public static class PaymentLog
{
    /// <summary>The last four characters behind a mask; "" for none.</summary>
    public static string MaskId(string? id)
    {
        if (string.IsNullOrEmpty(id)) return "";
        return id.Length <= 4 ? "****" : "****" + id[^4..];
    }

    /// <summary>A store answer "a,b,c,...": the field at <paramref name="productField"/> as it is, the others masked.</summary>
    public static string MaskAnswer(string? text, int productField)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.Length > 256) return $"({text.Length} characters)";
        var fields = text.Split(',');
        for (int i = 0; i < fields.Length; i++)
            if (i != productField && fields[i].Length > 4) fields[i] = MaskId(fields[i]);
        return string.Join(",", fields);
    }
}
