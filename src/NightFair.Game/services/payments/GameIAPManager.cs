/*
 * Sells the game's packs through TessaronPaymentMgr and keeps their prices in one shared table.
 * Init registers each table row with the manager, whose init callback then requests store prices
 * and writes them into the same rows. A purchase looks its row up by enum value or product id,
 * wraps the callbacks in an options object and passes that to the manager. Price labels read the
 * table directly, so they show the shipped price until a store price has arrived.
 */
using NightFair.Engine;

namespace NightFair.Game.Services;

public enum E_ITEMIAPType
{
    item1 = 0,
    item2 = 1,
    item3 = 2,
    item4 = 3,
    item5 = 4,
    item6 = 5,
}

/// <summary>One purchasable pack.</summary>
public class IAPProdcutItem
{
    public E_ITEMIAPType GameIAPType;
    public string IconPath = "";
    /// <summary>
    /// The store's product id: it finds the row for a purchase and is the key under which a store
    /// price is looked up.
    /// </summary>
    public string PurchaseID = "";
    public bool IsConsumable;
    public string ItemName = "";
    public string ItemDesc = "";
    /// <summary>
    /// Price, LocalizedPrice and CurrencyType start with the shipped values and are overwritten
    /// together by UpdatePrice.
    /// </summary>
    public string Price = "";
    public string LocalizedPrice = "";
    public string CurrencyType = "CNY";
}

/// <summary>The game's six packs.</summary>
public static class IAPProductstTable
{
    public static readonly List<IAPProdcutItem> Data = Rows();

    /// <summary>The table as shipped, before any store price (a new run).</summary>
    internal static void Rebuild()
    {
        // Refills the same list, so references to Data stay valid, but row objects fetched earlier
        // no longer belong to the table.
        Data.Clear();
        Data.AddRange(Rows());
    }

    static List<IAPProdcutItem> Rows() => new()
    {
        Row(E_ITEMIAPType.item1, "item1", GameProducts.item1, "오브 100개", "0.99"),
        Row(E_ITEMIAPType.item2, "item2", GameProducts.item2, "오브 600개", "2.99"),
        Row(E_ITEMIAPType.item3, "item3", GameProducts.item3, "오브 1200개", "4.99"),
        Row(E_ITEMIAPType.item4, "item4", GameProducts.item4, "오브 4000개", "9.99"),
        Row(E_ITEMIAPType.item5, "item5", GameProducts.item5, "오브 7600개", "19.99"),
        Row(E_ITEMIAPType.item6, "item6", GameProducts.item6, "오브 7600개", "19.99"),
    };

    /// <summary>
    /// Builds a row as a consumable whose description repeats its name and whose localized price
    /// starts equal to its price.
    /// </summary>
    static IAPProdcutItem Row(E_ITEMIAPType type, string icon, string id, string name, string price) => new()
    {
        GameIAPType = type, IconPath = icon, PurchaseID = id, IsConsumable = true,
        ItemName = name, ItemDesc = name, Price = price, LocalizedPrice = price, CurrencyType = "$",
    };

    /// <summary>
    /// Returns null for a value without a row, such as (E_ITEMIAPType)6, which BuyItem turns into a
    /// failure callback.
    /// </summary>
    public static IAPProdcutItem? GetItem(E_ITEMIAPType iaptype)
    {
        foreach (var row in Data)
            if (row.GameIAPType == iaptype) return row;
        return null;
    }

    public static IAPProdcutItem? GetItem(string key)
    {
        if (key is null) return null;
        // Both sides are lowered with invariant rules, so "COM.BRINDLE.FENMOTH.ITEM1" finds item1
        // whatever the device's language.
        var wanted = key.ToLowerInvariant();
        foreach (var row in Data)
            if (row.PurchaseID.ToLowerInvariant() == wanted) return row;
        return null;
    }

    public static void UpdatePrice(Dictionary<string, GProductPrice> priceTable)
    {
        foreach (var row in Data)
        {
            // A pack with no entry, or a null one, keeps the price it has, so a partial answer
            // from the store does not blank the others.
            if (!priceTable.TryGetValue(row.PurchaseID, out var p) || p is null) continue;
            row.Price = p.Price;
            row.LocalizedPrice = p.LocalizedPrice;
            row.CurrencyType = p.CurrencyType;
        }
    }

    public static string GetCurrencyTag(string c) => TessaronPaymentMgr.GetCurrencyTag(c);
}

public static class GameProducts
{
    public const string item1 = "com.brindle.fenmoth.item1";
    public const string item2 = "com.brindle.fenmoth.item2";
    public const string item3 = "com.brindle.fenmoth.item3";
    public const string item4 = "com.brindle.fenmoth.item4";
    public const string item5 = "com.brindle.fenmoth.item5";
    public const string item6 = "com.brindle.fenmoth.fixed1";

    /// <summary>
    /// An unknown id gives false, the same answer as a consumable pack. Rows are built as
    /// consumable, so true needs a row whose flag was changed.
    /// </summary>
    public static bool IsNoncosumable(string id)
    {
        foreach (var row in IAPProductstTable.Data)
            if (row.PurchaseID == id) return !row.IsConsumable;
        return false;
    }
}

/// <summary>The game side of the payment layer: registers the packs, buys and restores them and labels their prices.</summary>
public static class GameIAPManager
{
    public const string BadTypeMessage = "[6001]错误的参数，当前商品已下架，请稍后重试。";
    public const string BadIdMessage = "IAPProdcutItem is null, check your productId: ";

    public static bool IsInitialized { get; private set; }

    /// <summary>
    /// Brings back the shipped prices and lets the next Init register the packs again.
    /// </summary>
    internal static void Reset()
    {
        IsInitialized = false;
        IAPProductstTable.Rebuild();
    }

    public static void Init()
    {
        if (IsInitialized) return;
        // Set before the work starts, so a nested Init returns at once. It tells that registration
        // has begun, not that prices have arrived.
        IsInitialized = true;
        InitAllProducts();
    }

    public static void InitAllProducts()
    {
        var mgr = TessaronPaymentMgr.Instance;
        // The callback is handed over first, then the products, and SetEnvironment comes last,
        // once the whole table has been added.
        mgr.Init(() => RequestNetworkPrice(UpdateItems));
        foreach (var row in IAPProductstTable.Data)
            mgr.AddProducts(new GameStoreProduct(row.PurchaseID, row.IsConsumable ? E_GameStoreConsumable.Consumable : E_GameStoreConsumable.NonConsumable));
        mgr.SetEnvironment();
    }

    public static void RequestNetworkPrice(Action? onDoneAction) =>
        TessaronPaymentMgr.Instance.GetPriceTable(_ =>
        {
            // The text given to the callback is ignored; the prices come from the manager's
            // PriceDict. The table is updated before onDoneAction runs, so that action can already
            // read the new prices.
            IAPProductstTable.UpdatePrice(TessaronPaymentMgr.PriceDict);
            onDoneAction?.Invoke();
        });

    public static void UpdateItems() { }

    public static void BuyItem(E_ITEMIAPType type, Action<string>? onSuccess, Action<string>? onFail)
    {
        var row = IAPProductstTable.GetItem(type);
        if (row is null)
        {
            onFail?.Invoke(BadTypeMessage);
            return;
        }
        BuyItem(row.PurchaseID, onSuccess, onFail);
    }

    public static void BuyItem(string productId, Action<string>? onSuccess, Action<string>? onFail)
    {
        Log.Debug(string.Format("GameIAPManager::BuyItem(),{0}", productId));
        var row = IAPProductstTable.GetItem(productId);
        if (row is null)
        {
            onFail?.Invoke(BadIdMessage + productId);
            return;
        }
        // Success reports the id as the caller wrote it, not the store's message; failure passes
        // on the message text. The purchase itself uses the row's own PurchaseID, so a different
        // letter case in productId does not reach the store.
        Buyinternal(row, _ => onSuccess?.Invoke(productId), msg => onFail?.Invoke(msg.GetMsg()));
    }

    public static void Buyinternal(IAPProdcutItem item, Action<IPaymentCallbackMsg> successCallback, Action<IPaymentCallbackMsg> failCallback)
    {
        var options = new GameStorePurchaserOptions { product = item.PurchaseID, failDelegate = failCallback };
        // Fills one success slot, chosen by the same flag that InitAllProducts used to register
        // the product, so the two kinds agree as long as the flag is not changed in between.
        if (item.IsConsumable) options.consumableDelegate = successCallback;
        else options.nonconsumableDelegate = successCallback;
        TessaronPaymentMgr.Instance.BuyProduct(options);
    }

    public static void RestorePurchase(Action<List<string>>? onDoneAction) => TessaronPaymentMgr.Instance.RestorePurchases(onDoneAction);

    public static string GetCurrencyTag(string tag) => TessaronPaymentMgr.GetCurrencyTag(tag);

    /// <summary>
    /// Takes a zero-based position in Data, not an enum value; the two agree because the rows stand
    /// in enum order. An index outside the list throws. For position 0 with shipped prices the
    /// label is the currency tag followed by "0.99 $".
    /// </summary>
    public static string GetPriceLabelByIndex(int no)
    {
        var row = IAPProductstTable.Data[no];
        return string.Format("{0}{1} {2}", GetCurrencyTag(row.CurrencyType), row.Price, row.CurrencyType);
    }
}
