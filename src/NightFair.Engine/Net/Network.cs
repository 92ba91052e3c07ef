namespace NightFair.Engine;

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>Network settings and the reachability the game asks for.</summary>
public static class Network
{
    /// <summary>Settings key: plain http to other machines allowed (true/false, default false).</summary>
    public const string AllowPlainHttpKey = "allow_plain_http";

    static NetworkReachability? _forced;
    static bool? _allowPlainHttp;

    /// <summary>
    /// When set, the reachability reported whatever the settings say. NotReachable plays offline:
    /// requests to any host but this machine fail at once without touching the network.
    /// </summary>
    public static NetworkReachability? ForcedReachability
    {
        get => _forced;
        set => _forced = value;
    }

    /// <summary>
    /// A desktop has no carrier network and the game must not stall on a false "offline", so
    /// unless forced or set (setting "reachability") the network counts as reachable.
    /// </summary>
    public static NetworkReachability Reachability => _forced ?? EngineSettings.Current.Reachability switch
    {
        ReachabilityOverride.Offline => NetworkReachability.NotReachable,
        ReachabilityOverride.Carrier => NetworkReachability.ReachableViaCarrierDataNetwork,
        _ => NetworkReachability.ReachableViaLocalAreaNetwork,
    };

    public static bool IsReachable => Reachability != NetworkReachability.NotReachable;

    /// <summary>Plain http to hosts other than this machine (loopback is always allowed). Off by default.</summary>
    public static bool AllowPlainHttp
    {
        get => _allowPlainHttp ?? EngineSettings.Current.GetBool(AllowPlainHttpKey, false);
        set => _allowPlainHttp = value;
    }

    /// <summary>Redirects a new request follows at most.</summary>
    public const int DefaultRedirectLimit = 10;

    /// <summary>Back to the defaults (tests).</summary>
    public static void Reset()
    {
        _forced = null;
        _allowPlainHttp = null;
    }

    /// <summary>Why a request to this address may not be made, or null when it may.</summary>
    internal static string? Refusal(Uri uri)
    {
        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            // fall through to the reachability check
        }
        else if (uri.Scheme == Uri.UriSchemeHttp)
        {
            if (!uri.IsLoopback && !AllowPlainHttp) return "Insecure connection not allowed";
        }
        else return $"Unsupported protocol '{uri.Scheme}'";
        if (!uri.IsLoopback && !IsReachable) return "Cannot resolve destination host (network not reachable)";
        return null;
    }
}
