using NightFair.Engine;
using NightFair.Game.Common;

namespace NightFair.Game.Services;

/// <summary>The statistics tracker's configuration, "SLConf.json".</summary>
public class QSLConfig
{
    public QConfigFile Config = new();

    public class QConfigFile
    {
        public string? AnalyticsAppID;
        public string? AnalyticsChannelID;
    }

    /// <summary>The configuration in the text, or an empty one when the text is no JSON object or cannot be read (logged).</summary>
    public static QConfigFile Load(string json) =>
        LoadConfig<QConfigFile>(json, "SLConf.json is missing, empty or not a JSON object; the tracker has no app or channel id");

    /// <summary>A tracker configuration file's text read as T; an empty T (and the warning) when it is no JSON object or cannot be read.</summary>
    internal static T LoadConfig<T>(string json, string missingWarning) where T : class, new()
    {
        if (json.Contains('{') && json.Contains('}'))
        {
            try
            {
                var read = FrameworkUtils.JsonDeserialize<T>(json);
                Log.Debug("Load QConfigFile... ok");
                return read ?? new T();
            }
            catch (Exception ex)
            {
                // A damaged file must not stop the rest of the start-up.
                Log.Error("Load QConfigFile... failed: " + ex.Message);
                return new T();
            }
        }
        Log.Debug("Load QConfigFile... failed");
        Log.Warning(missingWarning);
        return new T();
    }
}

/// <summary>
/// The statistics tracker: reports to the phone's analytics SDK (initialised on Android only) the
/// anonymous user, advert events ("adevent") and purchases ("iapevent").
/// </summary>
public class TessaronsTrackerSL : TessaronsTrackerTemplate
{
    public const string SDK_CLASS = "com.velmor.statlog.StatLog";
    public const string PROFILE_CLASS = "com.velmor.statlog.StatLogUserProfile";
    public const string ConfigFile = "SLConf.json";

    bool m_bInitialized;
    bool enableChargeRecord = true;
    QSLConfig? mConfig;
    string userId = "0";
    readonly Dictionary<string, Order?> orderCache = new();

    /// <summary>A purchase order between its request and its success; it is kept here, not sent.</summary>
    public sealed record Order(string OrderId, int PriceInCents, string Currency, IReadOnlyList<OrderItem> Items);

    public sealed record OrderItem(string Id, string Name, string Category, int UnitPriceInCents, int Amount);

    internal string UserId => userId;
    internal IReadOnlyDictionary<string, Order?> Orders => orderCache;

    public override void Init()
    {
        if (m_bInitialized || Device.IsEditor || Device.Platform != DevicePlatform.Android) return;
        m_bInitialized = true;
        var conf = new QSLConfig();
        conf.Config = QSLConfig.Load(TNCoreUtils.ReadTextFileFromAssets(ConfigFile));
        mConfig = conf;
        Sdk("init", () => new JavaClass(SDK_CLASS).CallStatic("init", conf.Config.AnalyticsAppID ?? "", conf.Config.AnalyticsChannelID ?? "", ""));
        RecordUser();
        RecordServer(conf.Config.AnalyticsChannelID ?? "");
    }

    /// <summary>The configured channel once started (none when the file names none or was empty); the default word before Init.</summary>
    public override string? GetChannelID() => mConfig is not null ? mConfig.Config.AnalyticsChannelID : base.GetChannelID();

    public override void SetChargeRecordEnabled(bool value) => enableChargeRecord = value;

    public override void RecordUser()
    {
        userId = "android" + TNCoreUtils.GetDeviceCRC();
        var id = userId;
        Sdk("registerUser", () =>
        {
            using var profile = new JavaObject(PROFILE_CLASS);
            profile.Call("setName", id);
            profile.Call("setType", "anonymous");
            new JavaClass(SDK_CLASS).CallStatic("registerUser", id, profile, "");
        });
    }

    public override void RecordServer(string serverName) { }

    /// <summary>Handed to the SDK whether or not Init ran; the SDK drops what it gets before its own start.</summary>
    public override void OnRecordAdEvent(ADAnalyticsType adType, bool isSuccess)
    {
        var map = new Dictionary<string, object>();
        switch (adType)
        {
            case ADAnalyticsType.VIDEO:
                map["ad_type"] = "video";
                map[isSuccess ? "ad_video_show_success" : "ad_video_show_fail"] = 1;
                break;
            case ADAnalyticsType.INST:
                map["ad_type"] = "inst";
                map["ad_inst_show_success"] = isSuccess ? 1 : 0;
                break;
            case ADAnalyticsType.BANNER:
                map["ad_type"] = "banner";
                map["ad_banner_show_success"] = isSuccess ? 1 : 0;
                break;
            default:
                return;
        }
        SendEvent("adevent", map);
    }

    bool ChargeRecording => enableChargeRecord && !Device.IsEditor
        && (Device.Platform == DevicePlatform.Android || Device.Platform == DevicePlatform.IPhone);

    public override void OnRecordPurchaseRequest(string orderId, string productId, float price, string currencyType, string paymentMethod)
    {
        if (!ChargeRecording) return;
        int cents = Cents(price);
        orderCache[orderId] = new Order(orderId, cents, currencyType, new[] { new OrderItem(productId, productId, "iap", cents, 1) });
        Log.Warning("SL::OnRecordPurchaseRequest()");
    }

    public override void OnRecordPurchaseSuccess(string orderId, string productId, float price, string currencyType, string paymentMethod)
    {
        if (!ChargeRecording) return;
        if (orderCache.TryGetValue(orderId, out var order))
        {
            if (order is not null) SendPriceEvent(productId, price, currencyType, paymentMethod);
            orderCache[orderId] = null;
        }
        Log.Warning("SL::OnRecordPurchaseSuccsee()");
    }

    public override void OnRecordPurchaseFail(string orderId, string productId)
    {
        if (!ChargeRecording) return;
        Log.Warning("SL::OnRecordPurchaseFail()");
    }

    public override void OnRecordPurchaseSuccessOnly(string orderId, string productId, float price, string currencyType, string paymentMethod)
    {
        if (!ChargeRecording) return;
        Log.Warning("SL::OnRecordPurchaseSuccessOnly()");
    }

    void SendPriceEvent(string productId, float price, string currencyType, string paymentMethod)
    {
        SendEvent("iapevent", new Dictionary<string, object>
        {
            ["价格(元)"] = PriceBand(Cents(price)),
            ["货币单位"] = currencyType,
            ["支付方式"] = paymentMethod,
            ["商品ID"] = productId,
        });
    }

    /// <summary>Price × 100 in single precision, rounded half to even.</summary>
    internal static int Cents(float price)
    {
        float scaled = price * 100f;
        return (int)MathF.Round(scaled, MidpointRounding.ToEven);
    }

    internal static string PriceBand(int cents) => cents switch
    {
        < 1000 => "0~10",
        < 3000 => "10~30",
        < 5000 => "30~50",
        < 10000 => "50~100",
        < 30000 => "100~300",
        < 50000 => "300~500",
        <= 99999 => "500~1000",
        _ => "1000以上",
    };

    void SendEvent(string name, Dictionary<string, object> map) =>
        Sdk(name, () => new JavaClass(SDK_CLASS).CallStatic("onEvent", name, map));

    // The SDK is outside the game: a failing call is logged and the caller goes on.
    static void Sdk(string what, Action call)
    {
        try { call(); }
        catch (Exception ex) { Log.Warning($"analytics SDK {what}: {ex.Message}"); }
    }
}
