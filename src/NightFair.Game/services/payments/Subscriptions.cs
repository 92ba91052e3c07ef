/*
 * Models what a store reports about subscriptions and orders. A SubscriptionDetail gets its state
 * either from a receipt, by comparing the receipt's dates with the current time, or from JSON,
 * which overwrites the fields it finds. SubscriptionResponseData holds a query's details and picks
 * one by product id. RawPurchaseDetailInfo stands apart and carries the raw texts of a single
 * order. State is stored, not recomputed, so it stays as it was until someone updates it.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using NightFair.Game.Common;

namespace NightFair.Game.Services;

public static class SubscriptionStates
{
    public const int SUBSCRIPTION_UNAVAILABLE = 0;
    public const int SUBSCRIPTION_PURCHASED = 1;
    public const int SUBSCRIPTION_CANCEL = 2;
    /// <summary>
    /// The receipt constructor does not produce this state; it can arrive through FromJson or
    /// UpdateState.
    /// </summary>
    public const int SUBSCRIPTION_IN_GRACE_PERIOD = 3;
    public const int SUBSCRIPTION_EXPIRED = 13;
}

/// <summary>One in-app entry of a store receipt, as the platform's receipt reader yields it.</summary>
public class AppleInAppPurchaseReceipt
{
    public int quantity;
    public string productID = "";
    public string transactionID = "";
    public string originalTransactionIdentifier = "";
    public DateTime purchaseDate;
    public DateTime originalPurchaseDate;
    /// <summary>
    /// An unset date, with zero ticks, means there is no expiry; cancellationDate works the same
    /// way.
    /// </summary>
    public DateTime subscriptionExpirationDate;
    public DateTime cancellationDate;
    /// <summary>
    /// The value 1 means yes, and any other number is read as no; isIntroductoryPricePeriod follows
    /// the same rule.
    /// </summary>
    public int isFreeTrial;
    /// <summary>0 non-consumable, 1 consumable, 2 non-renewing subscription, 3 auto-renewing subscription.</summary>
    public int productType;
    public int isIntroductoryPricePeriod;
}

/// <summary>The state of one subscription.</summary>
public class SubscriptionDetail
{
    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// GetPurchaseDate treats a stored date before this one as no date.
    /// </summary>
    static readonly DateTime Earliest = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public string? productId;
    public string? sku;
    public string? transactionId;
    public string? originalTransactionId;
    public int state;
    public bool autoRenewing;
    public bool freeTrial;
    public bool introductoryPricePeriod;
    /// <summary>
    /// Milliseconds since 1970 in UTC, not .NET ticks: the start of 2020 is 1577836800000. Zero
    /// means not set.
    /// </summary>
    public long purchaseDateTicks;
    /// <summary>
    /// FromJson does not read the three m_ dates. GetPurchaseDate can rebuild this one from
    /// purchaseDateTicks, while the other two keep their previous values.
    /// </summary>
    public DateTime m_PurchaseDate = DateTime.MinValue;
    public DateTime m_SubscriptionExpireDate = DateTime.MinValue;
    public DateTime m_SubscriptionCancelDate = DateTime.MinValue;

    public SubscriptionDetail() { }

    public SubscriptionDetail(string productId)
    {
        this.productId = productId;
        sku = productId;
        transactionId = "";
        originalTransactionId = "";
        state = SubscriptionStates.SUBSCRIPTION_UNAVAILABLE;
    }

    /// <summary>
    /// The chained constructor first sets empty transaction ids and the unavailable state, which
    /// remain where the switch below assigns nothing.
    /// </summary>
    public SubscriptionDetail(string productId, AppleInAppPurchaseReceipt receipt) : this(productId)
    {
        // Read once so that the checks below share one instant. DateTime comparison ignores the
        // kind, so the receipt's dates have to be in UTC as well.
        var now = DateTime.UtcNow;
        m_PurchaseDate = receipt.purchaseDate;
        purchaseDateTicks = (long)Math.Round((receipt.purchaseDate - Epoch).TotalMilliseconds, MidpointRounding.ToEven);
        // The receipt's id replaces the argument here, while sku keeps the argument.
        this.productId = receipt.productID;
        m_SubscriptionExpireDate = receipt.subscriptionExpirationDate;
        m_SubscriptionCancelDate = receipt.cancellationDate;
        switch (receipt.productType)
        {
            case 3:
            {
                transactionId = receipt.transactionID;
                originalTransactionId = receipt.originalTransactionIdentifier;
                bool hasExpiry = m_SubscriptionExpireDate.Ticks > 0;
                // A cancellation date still in the future does not count as cancelled yet.
                bool cancelled = m_SubscriptionCancelDate.Ticks > 0 && m_SubscriptionCancelDate < now;
                bool expired = hasExpiry && m_SubscriptionExpireDate < now;
                autoRenewing = !cancelled && !expired;
                introductoryPricePeriod = receipt.isIntroductoryPricePeriod == 1;
                freeTrial = receipt.isFreeTrial == 1;
                // Expiry outranks cancellation. An expiry tomorrow gives PURCHASED, the same with
                // a cancellation yesterday gives CANCEL, and an expiry yesterday gives EXPIRED,
                // cancelled or not. With neither date set no branch applies and the state stays
                // UNAVAILABLE.
                if (hasExpiry && m_SubscriptionExpireDate >= now && !cancelled && !expired) state = SubscriptionStates.SUBSCRIPTION_PURCHASED;
                else if (cancelled && !expired) state = SubscriptionStates.SUBSCRIPTION_CANCEL;
                else if (expired) state = SubscriptionStates.SUBSCRIPTION_EXPIRED;
                break;
            }
            case 2:
                autoRenewing = false;
                transactionId = receipt.transactionID;
                originalTransactionId = receipt.originalTransactionIdentifier;
                // A non-renewing subscription gets this state whatever its dates say.
                state = SubscriptionStates.SUBSCRIPTION_CANCEL;
                break;
            // Consumables, non-consumables and unknown types land here; their product id and dates
            // are copied, but the transaction ids stay empty.
            default:
                state = SubscriptionStates.SUBSCRIPTION_UNAVAILABLE;
                break;
        }
    }

    /// <summary>Reads the known keys of a JSON object into the fields; false for no text, no object or a reading error.</summary>
    public bool FromJson(string? json)
    {
        // Fields change only after the text has parsed as an object, so a false result leaves the
        // record as it was. After that a key that is missing or has the wrong JSON type is skipped
        // and its field keeps its value, which makes this a merge and not a reset.
        if (json is null) return false;
        JObject obj;
        try
        {
            if (JToken.Parse(json) is not JObject o) return false;
            obj = o;
        }
        catch (JsonException)
        {
            return false;
        }
        if (Text(obj, "productId") is { } p) productId = p;
        if (Text(obj, "sku") is { } s) sku = s;
        if (Text(obj, "transactionId") is { } t) transactionId = t;
        if (Text(obj, "originalTransactionId") is { } ot) originalTransactionId = ot;
        // The range is checked before the cast, so a number such as 3000000000 is ignored and does
        // not wrap to another state.
        if (Whole(obj, "state") is { } st && st >= int.MinValue && st <= int.MaxValue) state = (int)st;
        if (Flag(obj, "autoRenewing") is { } ar) autoRenewing = ar;
        if (Whole(obj, "purchaseDateTicks") is { } ticks) purchaseDateTicks = ticks;
        if (Flag(obj, "freeTrial") is { } ft) freeTrial = ft;
        if (Flag(obj, "introductoryPricePeriod") is { } ip) introductoryPricePeriod = ip;
        return true;
    }

    static string? Text(JObject o, string key) => o[key] is JValue { Type: JTokenType.String } v ? (string?)v.Value : null;
    /// <summary>
    /// Accepts JSON integers that fit a long; 1.0, "1" and larger numbers give null, so the caller
    /// leaves its field alone.
    /// </summary>
    static long? Whole(JObject o, string key) => o[key] is JValue { Type: JTokenType.Integer, Value: long l } ? l : null;
    static bool? Flag(JObject o, string key) => o[key] is JValue { Type: JTokenType.Boolean, Value: bool b } ? b : null;

    public string ToJson() => FrameworkUtils.JsonSerialize(this, false);

    /// <summary>
    /// Leaves productId as it is, and GetDetailByProductId searches by that id, not by sku.
    /// </summary>
    public void UpdateSku(string sku) => this.sku = sku;

    public void UpdateState(int state)
    {
        this.state = state;
        // Renewal follows the state here: PURCHASED switches it on, and any other state, the grace
        // period included, switches it off.
        autoRenewing = state == SubscriptionStates.SUBSCRIPTION_PURCHASED;
    }

    public string? GetProductId() => productId;
    public bool IsAutoRenewing() => autoRenewing;
    /// <summary>
    /// Looks at the stored state, not the clock, so a detail created before its expiry date does
    /// not turn expired by itself.
    /// </summary>
    public bool IsExpired() => state == SubscriptionStates.SUBSCRIPTION_EXPIRED;
    public DateTime GetSubscriptionExpireDate() => m_SubscriptionExpireDate;
    public DateTime GetSubscriptionCancelDate() => m_SubscriptionCancelDate;

    /// <summary>
    /// Recomputes m_PurchaseDate from the millisecond count and stores it, so this getter changes
    /// the object. With a count of zero it returns the stored date untouched. The bounds are needed
    /// because AddMilliseconds throws outside the DateTime range. A count of 1 falls in 1970,
    /// before Earliest, and gives DateTime.MinValue.
    /// </summary>
    public DateTime GetPurchaseDate()
    {
        if (purchaseDateTicks != 0)
        {
            // A stored count far outside the calendar is no date.
            var date = purchaseDateTicks is > -62135596800000L and < 253402300800000L ? Epoch.AddMilliseconds(purchaseDateTicks) : DateTime.MinValue;
            m_PurchaseDate = date < Earliest ? DateTime.MinValue : date;
        }
        return m_PurchaseDate;
    }
}

/// <summary>The store's answer to a subscription query.</summary>
public class SubscriptionResponseData
{
    public const int RESPONSE_OK = 0;

    public int code;
    public List<SubscriptionDetail>? result;

    /// <summary>The last entry of the product, or none when the query failed.</summary>
    public SubscriptionDetail? GetDetailByProductId(string productId)
    {
        // Null entries in the list are skipped and ids are compared by exact case. The loop does
        // not stop at a match, so of two entries for one product the later one is returned.
        if (code != RESPONSE_OK || result is null) return null;
        SubscriptionDetail? found = null;
        foreach (var d in result)
            if (d is not null && string.Equals(d.productId, productId, StringComparison.Ordinal)) found = d;
        return found;
    }
}

/// <summary>The store's own record of one order, as the phone's payment side keeps it.</summary>
public class RawPurchaseDetailInfo
{
    /// <summary>
    /// Each KEY_ value spells the name of its field below, so the two have to be renamed together.
    /// </summary>
    public static readonly string KEY_ChannelId = "ChannelId";
    public static readonly string KEY_ProductId = "ProductId";
    public static readonly string KEY_CpOrderNumber = "CpOrderNumber";
    public static readonly string KEY_ChannelRawPrice = "ChannelRawPrice";
    public static readonly string KEY_ChannelRawCurrency = "ChannelRawCurrency";
    public static readonly string KEY_ChannelRawTransaction = "ChannelRawTransaction";
    public static readonly string KEY_ChannelRawSku = "ChannelRawSku";
    public static readonly string KEY_ChannelRawPurchaseData = "ChannelRawPurchaseData";
    public static readonly string KEY_ChannelRawSignature = "ChannelRawSignature";

    public string? ChannelId;
    public string? ProductId;
    public string? CpOrderNumber;
    public string? ChannelRawPrice;
    public string? ChannelRawCurrency;
    public string? ChannelRawTransaction;
    public string? ChannelRawSku;
    public string? ChannelRawPurchaseData;
    public string? ChannelRawSignature;

    public RawPurchaseDetailInfo() { }

    /// <summary>The record in the JSON text; an empty record for no text. A reading error passes on.</summary>
    public RawPurchaseDetailInfo(string? fromJson)
    {
        if (string.IsNullOrEmpty(fromJson)) return;
        var read = FrameworkUtils.JsonDeserialize<RawPurchaseDetailInfo>(fromJson);
        // The JSON text "null" reads as no record and leaves the fields null.
        if (read is null) return;
        // A constructor cannot return the record it has read, so the values are copied one by one;
        // a new field has to be added here too or its value is lost.
        ChannelId = read.ChannelId;
        ProductId = read.ProductId;
        CpOrderNumber = read.CpOrderNumber;
        ChannelRawPrice = read.ChannelRawPrice;
        ChannelRawCurrency = read.ChannelRawCurrency;
        ChannelRawTransaction = read.ChannelRawTransaction;
        ChannelRawSku = read.ChannelRawSku;
        ChannelRawPurchaseData = read.ChannelRawPurchaseData;
        ChannelRawSignature = read.ChannelRawSignature;
    }
}
