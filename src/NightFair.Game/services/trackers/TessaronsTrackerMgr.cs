/*
 * Fans tracker calls out to a list of add-ons. TessaronsTrackerMgr builds one AddonBroadcast on
 * first use and puts the statistics tracker in it; callers get it from GetPlugin and call the same
 * virtual methods that add-ons override. The channel id is the exception to the fan-out: it comes
 * from the first add-on alone. The manager's Init runs once, so an add-on registered after it must
 * be initialised by whoever adds it.
 */
using NightFair.Game.Common;

namespace NightFair.Game.Services;

/// <summary>A tracker add-on. Every operation does nothing here; add-ons override what they report.</summary>
public class TessaronsTrackerTemplate
{
    /// <summary>The channel word reported when no add-on knows better.</summary>
    public const string DefaultChannel = "official";

    public virtual void Init() { }
    public virtual string? GetChannelID() => DefaultChannel;
    public virtual void SetChargeRecordEnabled(bool value) { }
    public virtual void RecordUser() { }
    public virtual void RecordServer(string serverName) { }
    /// <summary>
    /// The order id ties a request to its later result: TessaronsTrackerSL stores the order here
    /// and sends the purchase event only if the success call finds it.
    /// </summary>
    public virtual void OnRecordPurchaseRequest(string orderId, string productId, float price, string currencyType, string paymentMethod) { }
    public virtual void OnRecordPurchaseSuccess(string orderId, string productId, float price, string currencyType, string paymentMethod) { }
    public virtual void OnRecordPurchaseFail(string orderId, string productId) { }
    public virtual void OnRecordPurchaseSuccessOnly(string orderId, string productId, float price, string currencyType, string paymentMethod) { }
    public virtual void OnRecordAdEvent(ADAnalyticsType adType, bool isSuccess) { }
    public virtual void OnRecordEvent(string EventName) { }
}

/// <summary>Passes every tracker call to each registered add-on in registration order.</summary>
public class AddonBroadcast : TessaronsTrackerTemplate
{
    /// <summary>
    /// Null until the first registration; the members that read it treat null like an empty list.
    /// </summary>
    List<TessaronsTrackerTemplate>? addons;

    /// <summary>
    /// Once something is registered this is the live list, not a copy, so later registrations show
    /// up in it.
    /// </summary>
    public IReadOnlyList<TessaronsTrackerTemplate> Addons => addons ?? (IReadOnlyList<TessaronsTrackerTemplate>)Array.Empty<TessaronsTrackerTemplate>();

    /// <summary>Adds an add-on of type T unless one of exactly that type is there.</summary>
    public void RegisterAddon<T>() where T : TessaronsTrackerTemplate, new()
    {
        addons ??= new List<TessaronsTrackerTemplate>();
        // The exact type is compared, so a subclass of a registered add-on is still added, and
        // both then receive the calls.
        foreach (var a in addons)
            if (a.GetType() == typeof(T)) return;
        addons.Add(new T());
    }

    /// <summary>
    /// Exceptions are not caught here: one thrown by an add-on would keep the later ones from
    /// getting the call, so add-ons handle their own SDK failures.
    /// </summary>
    void Each(Action<TessaronsTrackerTemplate> call)
    {
        if (addons is null) return;
        // Loops over a snapshot, because an add-on that registers another during the call would
        // otherwise change the list under the loop. The newcomer is reached from the next call on.
        foreach (var a in addons.ToArray()) call(a);
    }

    public override void Init() => Each(a => a.Init());

    /// <summary>
    /// The first add-on's answer is returned as it is, even null; the default word is used here
    /// only when nothing is registered.
    /// </summary>
    public override string? GetChannelID() => addons is { Count: > 0 } ? addons[0].GetChannelID() : base.GetChannelID();

    public override void SetChargeRecordEnabled(bool value) => Each(a => a.SetChargeRecordEnabled(value));
    public override void RecordUser() => Each(a => a.RecordUser());
    public override void RecordServer(string serverName) => Each(a => a.RecordServer(serverName));

    public override void OnRecordPurchaseRequest(string orderId, string productId, float price, string currencyType, string paymentMethod) =>
        Each(a => a.OnRecordPurchaseRequest(orderId, productId, price, currencyType, paymentMethod));

    public override void OnRecordPurchaseSuccess(string orderId, string productId, float price, string currencyType, string paymentMethod) =>
        Each(a => a.OnRecordPurchaseSuccess(orderId, productId, price, currencyType, paymentMethod));

    public override void OnRecordPurchaseFail(string orderId, string productId) => Each(a => a.OnRecordPurchaseFail(orderId, productId));

    public override void OnRecordPurchaseSuccessOnly(string orderId, string productId, float price, string currencyType, string paymentMethod) =>
        Each(a => a.OnRecordPurchaseSuccessOnly(orderId, productId, price, currencyType, paymentMethod));

    public override void OnRecordAdEvent(ADAnalyticsType adType, bool isSuccess) => Each(a => a.OnRecordAdEvent(adType, isSuccess));

    public override void OnRecordEvent(string EventName) => Each(a => a.OnRecordEvent(EventName));
}

/// <summary>The tracker manager: one fan-out to the registered add-ons (the statistics tracker).</summary>
public class TessaronsTrackerMgr : SingletonMono<TessaronsTrackerMgr>
{
    public const string ObjectName = "TessaronsTrackerMgr";

    public bool isInit;
    AddonBroadcast? m_AddonBroadcast;

    public void Init()
    {
        if (isInit) return;
        // Set before the add-ons start, so a nested call to Init does not start them twice.
        isInit = true;
        gameObject.name = ObjectName;
        GetPlugin().Init();
    }

    /// <summary>
    /// Usable before Init: it creates and fills the fan-out but starts no add-on.
    /// </summary>
    public AddonBroadcast GetPlugin()
    {
        if (m_AddonBroadcast is not null) return m_AddonBroadcast;
        m_AddonBroadcast = new AddonBroadcast();
        // Registered first, so the statistics tracker decides the channel id whatever is added
        // later.
        m_AddonBroadcast.RegisterAddon<TessaronsTrackerSL>();
        return m_AddonBroadcast;
    }

    /// <summary>
    /// Before the statistics tracker has started this gives "official"; afterwards it gives the
    /// channel from its configuration, or null if none is named there.
    /// </summary>
    public string? GetChannelID() => GetPlugin().GetChannelID();
}
