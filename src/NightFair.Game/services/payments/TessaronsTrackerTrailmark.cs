/*
 * Reports to the attribution SDK through Java calls. Init reads the api key from a JSON resource,
 * binds the focus event and connects; later calls ask the SDK for its instance again with that
 * key. A purchase is sent only when TessaronPaymentMgr has raw store details for the order and
 * they name the same product. The SDK calls run inside Sdk, which logs an exception instead of
 * passing it on.
 */
using System.Globalization;
using NightFair.Engine;
using NightFair.Game.Common;

namespace NightFair.Game.Services;

public class QTrailmarkConfig
{
    public const string ResourcePath = "iOSConfig/TrailmarkConf";

    public QConfigFile Config = new();

    public class QConfigFile
    {
        public string? AnalyticsApiKey;
    }

    /// <summary>
    /// Shares the statistics tracker's loader: text without braces gives this warning and an empty
    /// configuration, while JSON that fails to parse is logged as an error and also gives an empty
    /// one.
    /// </summary>
    public static QConfigFile Load(string json) =>
        QSLConfig.LoadConfig<QConfigFile>(json, ResourcePath + " is missing, empty or not a JSON object; the attribution tracker has no api key");
}

/// <summary>
/// The attribution tracker add-on: installs, purchases and named events go to the attribution
/// SDK. Nothing registers it; it runs only once a caller adds it to the tracker fan-out.
/// </summary>
public class TessaronsTrackerTrailmark : TessaronsTrackerTemplate
{
    public const string SDK_CLASS = "com.trailmark.sdk.Trailmark";
    public const string RefocusEventName = "Trailmark->OnGameRefocused";
    const string PlaceholderKey = "trailmark-api-key";

    string api_key = PlaceholderKey;

    public string ApiKey => api_key;

    public override void Init()
    {
        var res = Resources.Load(QTrailmarkConfig.ResourcePath);
        string text;
        try
        {
            // A missing resource gives empty text, and one whose text throws is brought to the
            // same state below, so Load handles both and start-up goes on.
            text = res?.text ?? "";
        }
        catch (Exception ex)
        {
            Log.Warning($"{QTrailmarkConfig.ResourcePath} cannot be read: {ex.Message}");
            text = "";
        }
        api_key = QTrailmarkConfig.Load(text).AnalyticsApiKey ?? "";
        TNAppState.Instance.BindEvent_OnGameIsFocused(OnGameRefocused, RefocusEventName);
        var key = api_key;
        Sdk("connect", () => Instance(key).Call("connect"));
    }

    void OnGameRefocused() { }

    /// <summary>
    /// AddonBroadcast asks only its first add-on for the channel, so this word is used there only
    /// if this tracker was registered first.
    /// </summary>
    public override string? GetChannelID() => "googleplay";

    /// <summary>
    /// Called inside the Sdk lambdas, so a missing SDK class is logged there like any other failed
    /// call.
    /// </summary>
    static JavaObject Instance(string apiKey)
    {
        using var sdk = new JavaClass(SDK_CLASS);
        return sdk.CallStatic<JavaObject>("getInstance", apiKey);
    }

    public override void OnRecordPurchaseSuccess(string orderId, string productId, float price, string currencyType, string paymentMethod)
    {
        var raw = TessaronPaymentMgr.Instance.FindRawPurchaseDetailInfoByCpOrderNo(orderId);
        if (raw is null || raw.ProductId != productId) return;
        // The amount comes from the store's own price text, not from the price argument. Invariant
        // culture reads "4.99" as 4.99 even on a device that writes decimals with a comma.
        double.TryParse(raw.ChannelRawPrice, NumberStyles.Float, CultureInfo.InvariantCulture, out var unitPrice);
        var key = api_key;
        // The channels fill different slots: the first case passes the transaction and no
        // signature, the second the signature and no transaction. Any other channel sends nothing.
        switch (raw.ChannelId)
        {
            case "ios" or "appstore":
                Sdk("recordTransaction", () => Instance(key).Call("recordTransaction",
                    raw.ChannelRawSku ?? "", raw.ChannelRawCurrency ?? "", 1, unitPrice, raw.ChannelRawTransaction, raw.ChannelRawPurchaseData, null));
                break;
            case "googleplay":
                Sdk("recordTransaction", () => Instance(key).Call("recordTransaction",
                    raw.ChannelRawSku ?? "", raw.ChannelRawCurrency ?? "", 1, unitPrice, null, raw.ChannelRawPurchaseData, raw.ChannelRawSignature));
                break;
        }
    }

    public override void OnRecordEvent(string EventName)
    {
        var key = api_key;
        Sdk("sendEvent", () =>
        {
            using var sdk = Instance(key);
            sdk.Call("connect");
            sdk.Call("sendEvent", EventName);
        });
    }

    // The SDK is outside the game: a failing call is logged and the caller goes on.
    static void Sdk(string what, Action call)
    {
        try { call(); }
        catch (Exception ex) { Log.Warning($"attribution SDK {what}: {ex.Message}"); }
    }
}
