using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using NightFair.Engine;

namespace NightFair.Standins;

/// <summary>How the stand-in store answers a confirmed purchase.</summary>
public enum PayOutcome
{
    Success,
    Cancelled,
    Failed,
    NoNetwork,
    NoAnswer,
}

/// <summary>
/// The phone's payment bridge on the desktop. A purchase shows a confirm overlay that takes the
/// game's input; its answer goes to "TessaronPaymentAndroidMgr" on a later frame, as the store
/// would send it. The outcome of a confirmed purchase comes from "standin_pay_outcome" (success,
/// cancelled, failed, no_network, no_answer); prices from "standin_pay_prices" ("id=0.99 USD;
/// id2=6 CNY"); active subscriptions from "standin_pay_subscriptions" (ids separated by ",").
/// Bought non-consumables are kept in a small inventory file in the persistent folder, which
/// restores answer from.
/// </summary>
public sealed class PaymentBridgeStandin
{
    public const string ClassName = "com.velmor.kilnbridge.KilnBridge";
    public const string Receiver = "TessaronPaymentAndroidMgr";
    public const string OutcomeKey = "standin_pay_outcome";
    public const string PricesKey = "standin_pay_prices";
    public const string SubscriptionsKey = "standin_pay_subscriptions";
    public const string InventoryFileName = "standin_payments.json";
    public const string PaymentMethod = "desktop";
    public const string ChannelId = "googleplay";
    /// <summary>The inventory holds a few product ids; a bigger file is damaged.</summary>
    const long InventoryCap = 64 * 1024;

    static readonly PaymentBridgeStandin Shared = new();

    public static CallLog Calls { get; } = new();

    /// <summary>Answers sent, as "method text", in sending order.</summary>
    public static CallLog Answers { get; } = new();

    static int _orderCounter;
    static Dictionary<string, string>? _inventory;
    static readonly Dictionary<string, Order> _orders = new(StringComparer.Ordinal);

    sealed record Order(string OrderId, string ProductId, string Price, string Currency, string Token);

    public PaymentBridgeStandin() { }

    public static PaymentBridgeStandin GetInstance() => Shared;

    internal static void Reset()
    {
        Calls.Clear();
        Answers.Clear();
        _orderCounter = 0;
        _inventory = null;
        _orders.Clear();
    }

    public static string InventoryPath => Path.Combine(AppPaths.PersistentDataPath, InventoryFileName);

    public void InitPlugin() => Calls.Add("InitPlugin");

    public void SetEnvironment() => Calls.Add("SetEnvironment");

    public void Login()
    {
        Calls.Add("Login");
        if (Network.IsReachable && OutcomeFor() != PayOutcome.NoNetwork) Answer("OnLoginComplete", "desktop-player");
        else Answer("OnLoginFailed", "network unavailable");
    }

    public void GetPriceTable()
    {
        Calls.Add("GetPriceTable");
        var table = new JsonObject();
        foreach (var (id, price, currency) in Prices())
            table[id] = new JsonObject { ["ProductID"] = id, ["Price"] = price, ["LocalizedPrice"] = price, ["CurrencyType"] = currency };
        Answer("OnPriceGetCallback", table.ToJsonString());
    }

    /// <summary>The price table of the settings; entries that do not read as "id=price currency" are skipped with a warning.</summary>
    public static List<(string Id, string Price, string Currency)> Prices()
    {
        var list = new List<(string, string, string)>();
        var text = EngineSettings.Current.Get(PricesKey);
        if (string.IsNullOrWhiteSpace(text)) return list;
        foreach (var entry in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = entry.IndexOf('=');
            var value = eq > 0 ? entry[(eq + 1)..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries) : Array.Empty<string>();
            if (value.Length != 2 || !decimal.TryParse(value[0], NumberStyles.Number, CultureInfo.InvariantCulture, out _))
            {
                Log.Warning($"[stand-in] {PricesKey}: '{entry}' is not 'id=price currency'; skipped");
                continue;
            }
            list.Add((entry[..eq].Trim(), value[0], value[1].ToUpperInvariant()));
        }
        return list;
    }

    static (string Price, string Currency)? PriceOf(string id)
    {
        foreach (var p in Prices())
            if (p.Id == id) return (p.Price, p.Currency);
        return null;
    }

    public bool GetNetworkAndIMEI()
    {
        Calls.Add("GetNetworkAndIMEI");
        return Network.IsReachable && OutcomeFor() != PayOutcome.NoNetwork;
    }

    public static PayOutcome OutcomeFor()
    {
        var word = EngineSettings.Current.Get(OutcomeKey, "success");
        switch (word.Trim().ToLowerInvariant())
        {
            case "success": return PayOutcome.Success;
            case "cancelled" or "canceled": return PayOutcome.Cancelled;
            case "failed": return PayOutcome.Failed;
            case "no_network": return PayOutcome.NoNetwork;
            case "no_answer": return PayOutcome.NoAnswer;
            default:
                Log.Warning($"[stand-in] purchase outcome '{word}' unknown; purchases succeed");
                return PayOutcome.Success;
        }
    }

    /// <summary>The order text "id,name,description,consumable,": a confirm overlay, then the store's answers.</summary>
    public void PurchaseItem(string orderText)
    {
        var fields = (orderText ?? "").Split(',');
        var id = fields[0];
        Calls.Add("PurchaseItem " + id);
        if (fields.Length < 4 || id.Length == 0)
        {
            Answer("OnPurchaseFailedCallback", "4000,bad order text");
            return;
        }
        var name = fields[1];
        bool consumable = fields[3] == "true";
        var price = PriceOf(id);
        var orderId = NewOrderId();
        var screen = StandinScreen.Current;
        if (screen.Purchase is not null)
        {
            Answer("OnPurchaseFailedCallback", "4000,another purchase is open");
            return;
        }
        // The store names the order as soon as its sheet opens.
        Answer("OnRequestPurchaseCallback", $"{orderId},{id},{(price?.Price ?? "0")},{PaymentMethod}");
        var lines = new List<string>
        {
            name == id ? id : $"{name}（{id}）",
            price is { } p ? $"{p.Price} {p.Currency}" : "価格はまだ届いていません",
            consumable ? "なんども買えるアイテム" : "一度だけ買うアイテム（復元できます）",
        };
        screen.ShowPurchase("購入の確認（デスクトップ版の見本）", lines, confirmed => Confirmed(confirmed, orderId, id, consumable, price));
    }

    static void Confirmed(bool confirmed, string orderId, string id, bool consumable, (string Price, string Currency)? price)
    {
        if (!confirmed)
        {
            Answer("OnProcessPurchaseCallback", $"{id},6001,{orderId}");
            return;
        }
        switch (OutcomeFor())
        {
            case PayOutcome.Cancelled:
                Answer("OnProcessPurchaseCallback", $"{id},6001,{orderId}");
                return;
            case PayOutcome.Failed:
                Answer("OnPurchaseFailedCallback", "4000,payment failed");
                return;
            case PayOutcome.NoNetwork:
                Answer("OnProcessPurchaseCallback", $"{id},6002,{orderId}");
                return;
            case PayOutcome.NoAnswer:
                Log.Debug("[stand-in] the store keeps this purchase's answer back");
                return;
        }
        _orders[orderId] = new Order(orderId, id, price?.Price ?? "0", price?.Currency ?? "", "desktop-token-" + orderId);
        if (!consumable)
        {
            Inventory()[id] = "true";
            WriteInventory();
        }
        Answer("OnProcessPurchaseCallback", $"{id},9000,{orderId}");
    }

    static string NewOrderId() =>
        "NF" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + (++_orderCounter).ToString("D4", CultureInfo.InvariantCulture);

    public void RestorePurchase()
    {
        Calls.Add("RestorePurchase");
        var obj = new JsonObject();
        foreach (var (id, value) in Inventory()) obj[id] = value;
        Answer("OnRestoreCallback", obj.ToJsonString());
    }

    public void SaveInventory()
    {
        Calls.Add("SaveInventory");
        WriteInventory();
    }

    static void WriteInventory()
    {
        var obj = new JsonObject();
        foreach (var (id, value) in Inventory()) obj[id] = value;
        try
        {
            SafeFile.WriteAllText(InventoryPath, obj.ToJsonString());
        }
        catch (Exception ex)
        {
            Log.Warning($"[stand-in] the purchase inventory '{InventoryPath}' cannot be written: {ex.Message}");
        }
    }

    // The file is read once a run; a damaged one is kept aside and the inventory starts empty.
    static Dictionary<string, string> Inventory()
    {
        if (_inventory is not null) return _inventory;
        _inventory = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = InventoryPath;
        if (!File.Exists(path)) return _inventory;
        try
        {
            var text = SafeFile.ReadAllText(path, InventoryCap);
            if (JsonNode.Parse(text) is not JsonObject obj) throw new JsonException("not a JSON object");
            foreach (var (id, value) in obj)
                if (value is JsonValue v && v.TryGetValue<string>(out var s)) _inventory[id] = s;
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            _inventory.Clear();
            var aside = SafeFile.KeepAside(path);
            Log.Warning($"[stand-in] the purchase inventory '{path}' is damaged ({ex.Message}); {(aside is null ? "it is left where it is" : "kept aside as " + Path.GetFileName(aside))}, and nothing is restored from it");
        }
        return _inventory;
    }

    public string ReadTextFileFromAssets(string fileName) =>
        CoreUtilsStandin.readTextFileFromAssets(KilnPlayerStandin.currentActivity, fileName);

    /// <summary>The store's record of an order of this run, as JSON; "" for an order it does not know.</summary>
    public string FindRawPurchaseDetailInfoByCpOrder(string cpOrderNo)
    {
        Calls.Add("FindRawPurchaseDetailInfoByCpOrder");
        if (cpOrderNo is null || !_orders.TryGetValue(cpOrderNo, out var o)) return "";
        return new JsonObject
        {
            ["ChannelId"] = ChannelId,
            ["ProductId"] = o.ProductId,
            ["CpOrderNumber"] = o.OrderId,
            ["ChannelRawPrice"] = o.Price,
            ["ChannelRawCurrency"] = o.Currency,
            ["ChannelRawTransaction"] = "GPA." + o.OrderId,
            ["ChannelRawSku"] = o.ProductId,
            ["ChannelRawPurchaseData"] = o.Token,
            ["ChannelRawSignature"] = "desktop-signature",
        }.ToJsonString();
    }

    public void ShowAlartDialog(string title, string desc)
    {
        Calls.Add("ShowAlartDialog " + title);
        StandinScreen.Current.ShowPanel(title, new[] { desc });
    }

    public void EnablePaymentSandbox(bool value) => Calls.Add("EnablePaymentSandbox " + (value ? "true" : "false"));

    public void GetSubscriptionDetails()
    {
        Calls.Add("GetSubscriptionDetails");
        var result = new JsonArray();
        var ids = EngineSettings.Current.Get(SubscriptionsKey, "");
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        foreach (var id in ids.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            result.Add(new JsonObject
            {
                ["productId"] = id, ["sku"] = id, ["transactionId"] = "", ["originalTransactionId"] = "",
                ["state"] = 1, ["autoRenewing"] = true, ["freeTrial"] = false, ["introductoryPricePeriod"] = false,
                ["purchaseDateTicks"] = now,
            });
        Answer("OnSubscriptionDetailResponse", new JsonObject { ["code"] = 0, ["result"] = result }.ToJsonString());
    }

    // The store answers on a later frame, through the object's list of accepted answers.
    static void Answer(string method, string text)
    {
        Answers.Add(method + " " + text);
        NativeMessages.Deliver(Receiver, method, text);
    }
}

/// <summary>
/// The attribution SDK on the desktop: it records what it is asked to do and sends nothing.
/// Receipts and signatures are kept for tests, never logged.
/// </summary>
public sealed class TrailmarkStandin
{
    public const string ClassName = "com.trailmark.sdk.Trailmark";

    public sealed record Transaction(string ApiKey, string Product, string Currency, int Quantity, double UnitPrice,
                                     string? TransactionId, string? Receipt, string? Signature);

    public static CallLog Calls { get; } = new();

    static readonly List<Transaction> _transactions = new();
    static readonly object _gate = new();

    public static IReadOnlyList<Transaction> Transactions
    {
        get { lock (_gate) return _transactions.ToArray(); }
    }

    readonly string _apiKey;

    public TrailmarkStandin() : this("") { }

    TrailmarkStandin(string apiKey) { _apiKey = apiKey; }

    public static TrailmarkStandin getInstance(string apiKey) => new(apiKey ?? "");

    public void connect()
    {
        Calls.Add("connect " + _apiKey);
        Log.Debug("[stand-in] attribution SDK connected");
    }

    public void recordTransaction(string product, string currency, int quantity, double unitPrice, string? transactionId, string? receipt, string? signature)
    {
        Calls.Add($"recordTransaction {product} {currency} {quantity} {unitPrice.ToString(CultureInfo.InvariantCulture)}");
        lock (_gate) _transactions.Add(new Transaction(_apiKey, product, currency, quantity, unitPrice, transactionId, receipt, signature));
        Log.Debug($"[stand-in] attribution: a transaction of {product}");
    }

    public void sendEvent(string name)
    {
        Calls.Add("sendEvent " + name);
        Log.Debug("[stand-in] attribution event " + name);
    }

    internal static void Reset()
    {
        Calls.Clear();
        lock (_gate) _transactions.Clear();
    }
}
