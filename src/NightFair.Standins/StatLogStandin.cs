/*
 * Takes the game's analytics and region calls on the desktop and keeps them in memory to be read
 * back. StandinHost registers the classes with the Java bridge under their ClassName. Order
 * matters: init must come before registerUser and onEvent, or those two only raise Dropped, though
 * Calls notes them either way. A profile is filled through its setters and then handed to
 * registerUser. The region lookup shares none of this state.
 */
using System.Globalization;
using NightFair.Engine;

namespace NightFair.Standins;

/// <summary>An analytics event as the SDK stand-in received it.</summary>
public sealed record RecordedEvent(string Name, IReadOnlyDictionary<string, object> Values);

/// <summary>The analytics SDK on the desktop: records users and events; drops what arrives before its start.</summary>
public static class StatLogStandin
{
    public const string ClassName = "com.velmor.statlog.StatLog";

    /// <summary>
    /// Held while the lists, the start state or the drop count change. CallLog has its own lock, so
    /// Calls.Add can run outside this one.
    /// </summary>
    static readonly object Gate = new();
    static readonly List<RecordedEvent> _events = new();
    static readonly List<(string UserId, string? Name, string? Type)> _users = new();

    public static CallLog Calls { get; } = new();

    public static bool Initialized { get; private set; }
    public static string? AppId { get; private set; }
    public static string? ChannelId { get; private set; }
    public static int Dropped { get; private set; }

    public static IReadOnlyList<RecordedEvent> Events
    {
        // Hands out a copy, so a reader can walk it while onEvent adds more.
        get { lock (Gate) return _events.ToArray(); }
    }

    public static IReadOnlyList<(string UserId, string? Name, string? Type)> Users
    {
        get { lock (Gate) return _users.ToArray(); }
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            _events.Clear();
            _users.Clear();
            Calls.Clear();
            Initialized = false;
            AppId = ChannelId = null;
            Dropped = 0;
        }
    }

    public static void init(string appId, string channelId, string extra)
    {
        Calls.Add($"init {appId} {channelId}");
        lock (Gate)
        {
            Initialized = true;
            AppId = appId;
            ChannelId = channelId;
        }
    }

    public static void registerUser(string userId, StatLogUserProfileStandin profile, string extra)
    {
        Calls.Add("registerUser " + userId);
        lock (Gate)
        {
            if (!Initialized) { Dropped++; return; }
            // Keeps the two strings, not the profile, so a later setName leaves this entry as it
            // was.
            _users.Add((userId, profile.Name, profile.Type));
        }
    }

    public static void onEvent(string name, IDictionary<string, object> values)
    {
        Calls.Add("onEvent " + name + " " + string.Join(",", values.Select(kv => kv.Key + "=" + Convert.ToString(kv.Value, CultureInfo.InvariantCulture))));
        lock (Gate)
        {
            // Two events before init and one after leave Dropped at 2, one entry in Events and
            // three lines in Calls.
            if (!Initialized) { Dropped++; return; }
            // Copied, so the caller may change or reuse its dictionary afterwards.
            _events.Add(new RecordedEvent(name, new Dictionary<string, object>(values)));
        }
    }
}

/// <summary>A user profile of the analytics SDK.</summary>
public sealed class StatLogUserProfileStandin
{
    public const string ClassName = "com.velmor.statlog.StatLogUserProfile";

    public string? Name { get; private set; }
    public string? Type { get; private set; }

    public void setName(string name) => Name = name;

    public void setType(string type) => Type = type;
}

/// <summary>The region plugin: the region from the setting "region", else the system's.</summary>
public static class RegionDetectionStandin
{
    public const string ClassName = "com.mgk.regionplugin.MGKRegionDetection";
    public const string RegionKey = "region";

    public static CallLog Calls { get; } = new();

    public static string MGKDeviceCurrentLocale(StandinActivity activity)
    {
        Calls.Add("MGKDeviceCurrentLocale");
        var set = EngineSettings.Current.Get(RegionKey);
        // A blank setting counts as unset; " JP " comes back as JP.
        if (!string.IsNullOrWhiteSpace(set)) return set.Trim();
        try
        {
            return RegionInfo.CurrentRegion.TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            // When the system's culture yields no region, the caller gets an empty text instead of
            // an exception.
            return "";
        }
    }
}
