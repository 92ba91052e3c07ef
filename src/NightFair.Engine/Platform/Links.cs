using System.Diagnostics;

namespace NightFair.Engine;

/// <summary>Opens web and mail links in the desktop's own programs. Only http, https and mailto links are opened.</summary>
public static class Links
{
    static readonly List<string> _recorded = new();
    static readonly object _gate = new();

    /// <summary>Settings key: "open" (default) starts the opener, "record" only records the link.</summary>
    public const string ModeKey = "open_links";

    static bool? _recordOnly;

    /// <summary>When true, links are only recorded (tests, headless runs); nothing is started.</summary>
    public static bool RecordOnly
    {
        get => _recordOnly ?? string.Equals(EngineSettings.Current.Get(ModeKey, "open"), "record", StringComparison.OrdinalIgnoreCase);
        set => _recordOnly = value;
    }

    /// <summary>The program that opens a link; it gets the link as its one argument.</summary>
    public static string Opener { get; set; } = "xdg-open";

    /// <summary>Links opened (or, in record-only mode, that would have been), in order.</summary>
    public static IReadOnlyList<string> Recorded
    {
        get { lock (_gate) return _recorded.ToArray(); }
    }

    public static void ClearRecorded()
    {
        lock (_gate) _recorded.Clear();
    }

    /// <summary>Back to the settings and the default opener, nothing recorded (tests).</summary>
    public static void Reset()
    {
        _recordOnly = null;
        Opener = "xdg-open";
        ClearRecorded();
    }

    /// <summary>Opens the link; false when it was refused or could not be opened (logged).</summary>
    public static bool Open(string url)
    {
        if (!IsAllowed(url, out var uri))
        {
            Log.Warning($"link refused (only http, https and mailto are opened): {url}");
            return false;
        }
        var link = uri.AbsoluteUri;
        lock (_gate) _recorded.Add(link);
        if (RecordOnly) return true;
        try
        {
            // No shell: the link is one argument, whatever characters it holds.
            var psi = new ProcessStartInfo(Opener) { UseShellExecute = false };
            psi.ArgumentList.Add(link);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception ex)
        {
            Log.Error($"cannot open link {link}: {ex.Message}");
            return false;
        }
    }

    public static bool IsAllowed(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeMailto) return false;
        if (u.Scheme != Uri.UriSchemeMailto && string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }
}
