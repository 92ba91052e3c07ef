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
    /// <summary>
    /// When set, the reachability reported whatever the machine has. NotReachable plays offline:
    /// requests to any host but this machine fail at once without touching the network.
    /// </summary>
    public static NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>
    /// A desktop has no carrier network and the game must not stall on a false "offline", so
    /// without an override the network counts as reachable.
    /// </summary>
    public static NetworkReachability Reachability => ReachabilityOverride ?? NetworkReachability.ReachableViaLocalAreaNetwork;

    public static bool IsReachable => Reachability != NetworkReachability.NotReachable;

    /// <summary>Plain http to hosts other than this machine (loopback is always allowed). Off by default.</summary>
    public static bool AllowPlainHttp { get; set; }

    /// <summary>Redirects a new request follows at most.</summary>
    public const int DefaultRedirectLimit = 10;

    /// <summary>Back to the defaults (tests).</summary>
    public static void Reset()
    {
        ReachabilityOverride = null;
        AllowPlainHttp = false;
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
