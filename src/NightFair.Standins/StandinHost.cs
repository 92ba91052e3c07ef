using NightFair.Engine;

namespace NightFair.Standins;

/// <summary>
/// Registers the phone-side stand-ins with the Java bridge and holds the desktop's hooks.
/// The program calls <see cref="Install"/> before the first scene loads and sets
/// <see cref="QuitRequest"/> to its window-close request.
/// </summary>
public static class StandinHost
{
    /// <summary>What the utility's quit operation does on the desktop: the program's close request.</summary>
    public static Action? QuitRequest { get; set; }

    public static void Install()
    {
        JavaBridge.Register(KilnPlayerStandin.ClassName, typeof(KilnPlayerStandin));
        JavaBridge.Register(CoreUtilsStandin.ClassName, typeof(CoreUtilsStandin));
        JavaBridge.Register(AdBridgeStandin.ClassName, typeof(AdBridgeStandin));
        JavaBridge.Register(StatLogStandin.ClassName, typeof(StatLogStandin));
        JavaBridge.Register(StatLogUserProfileStandin.ClassName, typeof(StatLogUserProfileStandin));
        JavaBridge.Register(RegionDetectionStandin.ClassName, typeof(RegionDetectionStandin));
        JavaBridge.Register(PaymentBridgeStandin.ClassName, typeof(PaymentBridgeStandin));
        JavaBridge.Register(TrailmarkStandin.ClassName, typeof(TrailmarkStandin));
        Links.Failed -= LinkNotice;
        Links.Failed += LinkNotice;
    }

    public const string PlaceholderLinkNotice = "このページは、まだ用意されていません。";
    public const string NoBrowserNotice = "ページを開けませんでした。ブラウザがあるか、確かめてください。";
    public const string RefusedLinkNotice = "このリンクは開けません。";

    // On a phone a link always leads somewhere; on the desktop the player is told when it does not.
    static void LinkNotice(string link, LinkFailure why) => StandinScreen.Current.ShowToast(why switch
    {
        LinkFailure.Placeholder => PlaceholderLinkNotice,
        LinkFailure.NoOpener => NoBrowserNotice,
        _ => RefusedLinkNotice,
    });

    public static void Uninstall()
    {
        JavaBridge.Unregister(KilnPlayerStandin.ClassName);
        JavaBridge.Unregister(CoreUtilsStandin.ClassName);
        JavaBridge.Unregister(AdBridgeStandin.ClassName);
        JavaBridge.Unregister(StatLogStandin.ClassName);
        JavaBridge.Unregister(StatLogUserProfileStandin.ClassName);
        JavaBridge.Unregister(RegionDetectionStandin.ClassName);
        JavaBridge.Unregister(PaymentBridgeStandin.ClassName);
        JavaBridge.Unregister(TrailmarkStandin.ClassName);
        Links.Failed -= LinkNotice;
    }

    /// <summary>Forgets every recorded call and all stand-in state (tests).</summary>
    public static void Reset()
    {
        QuitRequest = null;
        StandinActivity.Calls.Clear();
        CoreUtilsStandin.Reset();
        AdBridgeStandin.Reset();
        StatLogStandin.Reset();
        RegionDetectionStandin.Calls.Clear();
        PaymentBridgeStandin.Reset();
        TrailmarkStandin.Reset();
        StandinScreen.Forget();
    }
}

/// <summary>The calls a stand-in received, in order, as short texts.</summary>
public sealed class CallLog
{
    readonly List<string> _entries = new();
    readonly object _gate = new();

    public void Add(string entry)
    {
        lock (_gate) _entries.Add(entry);
    }

    public IReadOnlyList<string> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }
}

/// <summary>The engine's player class: its static current activity is what the game passes to every call.</summary>
public static class KilnPlayerStandin
{
    public const string ClassName = "com.kiln.player.KilnPlayer";

    public static readonly StandinActivity currentActivity = new();
}

/// <summary>The host activity.</summary>
public sealed class StandinActivity
{
    public static CallLog Calls { get; } = new();

    public bool joinQQGroup()
    {
        Calls.Add("joinQQGroup");
        Log.Debug("[stand-in] joining a chat group is not available on the desktop");
        return false;
    }

    public override string ToString() => "StandinActivity";
}
