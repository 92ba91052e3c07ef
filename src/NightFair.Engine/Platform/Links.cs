using System.Diagnostics;

namespace NightFair.Engine;

/// <summary>Why a link was not opened.</summary>
public enum LinkFailure
{
    /// <summary>Not a web or mail link.</summary>
    Refused,
    /// <summary>An address that stands for one not made yet (a reserved name such as .example).</summary>
    Placeholder,
    /// <summary>The desktop has no program to open it, or that program gave up.</summary>
    NoOpener,
}

/// <summary>Opens web and mail links in the desktop's own programs. Only http, https and mailto links are opened.</summary>
public static class Links
{
    /// <summary>A link that was not opened, on the main thread, so the player can be told.</summary>
    public static event Action<string, LinkFailure>? Failed;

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
        Failed = null;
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
            Fail(url ?? "", LinkFailure.Refused);
            return false;
        }
        var link = uri.AbsoluteUri;
        lock (_gate) _recorded.Add(link);
        if (IsPlaceholder(uri))
        {
            Log.Warning($"link not opened: {uri.Host} is a placeholder address");
            Fail(link, LinkFailure.Placeholder);
            return false;
        }
        if (RecordOnly) return true;
        try
        {
            // No shell: the link is one argument, whatever characters it holds.
            var psi = new ProcessStartInfo(Opener) { UseShellExecute = false };
            psi.ArgumentList.Add(link);
            var p = Process.Start(psi);
            if (p is null)
            {
                Fail(link, LinkFailure.NoOpener);
                return false;
            }
            // The opener says only when it ends whether it found a program for the link.
            p.Exited += (_, _) =>
            {
                int code;
                try { code = p.ExitCode; } catch (InvalidOperationException) { code = 0; }
                p.Dispose();
                if (code == 0) return;
                Log.Warning($"cannot open link {link}: {Opener} ended with code {code}");
                MainThread.Post(() => Fail(link, LinkFailure.NoOpener));
            };
            p.EnableRaisingEvents = true;
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"cannot open link {link}: {ex.Message}");
            Fail(link, LinkFailure.NoOpener);
            return false;
        }
    }

    static void Fail(string link, LinkFailure why)
    {
        try { Failed?.Invoke(link, why); }
        catch (Exception ex) { Log.Exception(ex, "link failure notice"); }
    }

    /// <summary>Names reserved for examples and tests (.example, .invalid, .test, .localhost, and example under a
    /// country's domain, such as example.jp), which stand in for addresses that are not there yet.</summary>
    public static bool IsPlaceholder(Uri uri)
    {
        if (uri.Scheme == Uri.UriSchemeMailto) return false;
        var labels = uri.Host.TrimEnd('.').ToLowerInvariant().Split('.');
        string tld = labels[^1];
        if (tld is "example" or "invalid" or "test" or "localhost") return true;
        return labels.Length >= 2 && labels[^2] == "example" && tld.Length == 2;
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
