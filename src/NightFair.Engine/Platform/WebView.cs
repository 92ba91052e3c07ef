namespace NightFair.Engine;

/// <summary>What a web view does on the desktop, where it shows nothing.</summary>
public enum WebViewDesktopMode
{
    /// <summary>Reports the page as started and then finished with status 200.</summary>
    ReportLoaded,
    /// <summary>Reports the page as started and then failed.</summary>
    ReportError,
    /// <summary>Reports nothing.</summary>
    Silent,
    /// <summary>Fetches the page and shows its title and text (never its scripts); reports the real outcome.</summary>
    ShowPage,
}

/// <summary>
/// A web view stand-in. On the desktop it opens nothing; it reports the load per
/// <see cref="DesktopMode"/>, on the main thread, as a phone's web view would.
/// </summary>
public sealed class WebView
{
    /// <summary>Settings key: "loaded" (default), "error" or "silent".</summary>
    public const string ModeKey = "web_view";

    static WebViewDesktopMode? _mode;

    public static WebViewDesktopMode DesktopMode
    {
        get => _mode ?? EngineSettings.Current.Get(ModeKey, "loaded").ToLowerInvariant() switch
        {
            "error" => WebViewDesktopMode.ReportError,
            "silent" => WebViewDesktopMode.Silent,
            "show" => WebViewDesktopMode.ShowPage,
            _ => WebViewDesktopMode.ReportLoaded,
        };
        set => _mode = value;
    }

    /// <summary>Back to the setting (tests).</summary>
    public static void ResetMode() => _mode = null;

    /// <summary>A page load started (the address).</summary>
    public event Action<string>? Started;

    /// <summary>A page finished (status code, address).</summary>
    public event Action<int, string>? Finished;

    /// <summary>A page failed (error code, message).</summary>
    public event Action<int, string>? Error;

    /// <summary>Asked when the page wants to close; no answer means yes.</summary>
    public Func<bool>? ShouldClose { get; set; }

    public string? url { get; private set; }

    /// <summary>This view's mode; null follows <see cref="DesktopMode"/>.</summary>
    public WebViewDesktopMode? Mode { get; set; }

    /// <summary>Where the view sits, in design units from the top-left corner (drawn by <see cref="WebViewLayer"/>).</summary>
    public Backends.RectF Frame { get; set; } = new(0, 0, 320, 50);

    /// <summary>The page shown (ShowPage mode): its text only; null until one arrived.</summary>
    public WebPage? Page { get; private set; }

    static readonly List<WebView> _shown = new();

    /// <summary>The views that are visible, in the order they were shown.</summary>
    public static IReadOnlyList<WebView> Shown => _shown;
    public bool isVisible { get; private set; }
    public bool isClosed { get; private set; }

    public void Load(string address)
    {
        url = address;
        if (isClosed) return;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning($"web view: address refused: {address}");
            MainThread.Post(() => Error?.Invoke(-10, "unsupported address"));
            return;
        }
        switch (Mode ?? DesktopMode)
        {
            case WebViewDesktopMode.ShowPage:
                Fetch(address);
                break;
            case WebViewDesktopMode.ReportLoaded:
                MainThread.Post(() =>
                {
                    Started?.Invoke(address);
                    Finished?.Invoke(200, address);
                });
                break;
            case WebViewDesktopMode.ReportError:
                MainThread.Post(() =>
                {
                    Started?.Invoke(address);
                    Error?.Invoke(-2, "web view not available on the desktop");
                });
                break;
        }
    }

    public void SetVisible(bool visible)
    {
        isVisible = visible && !isClosed;
        _shown.Remove(this);
        if (isVisible) _shown.Add(this);
    }

    void Fetch(string address)
    {
        Page = null;
        var request = HttpRequest.Get(address);
        request.timeout = 15;
        var op = request.SendWebRequest();
        op.completed += _ =>
        {
            if (url != address || isClosed) return;
            Started?.Invoke(address);
            if (request.result == HttpResult.Success)
            {
                Page = WebPage.Read(request.text);
                Finished?.Invoke((int)request.responseCode, address);
            }
            else
            {
                Log.Warning($"web view: {address}: {request.error}");
                Error?.Invoke((int)request.responseCode, request.error ?? "failed");
            }
            request.Dispose();
        };
    }

    /// <summary>The page asks to close; the view closes when <see cref="ShouldClose"/> agrees.</summary>
    public bool RequestClose()
    {
        if (isClosed) return true;
        bool ok = ShouldClose?.Invoke() ?? true;
        if (ok) Close();
        return ok;
    }

    public void Close()
    {
        isClosed = true;
        isVisible = false;
        _shown.Remove(this);
    }
}
