using System.Globalization;
using NightFair.Engine;
using NightFair.Engine.Backends;
using NightFair.Engine.UI;

namespace NightFair.Standins;

/// <summary>
/// What the phone side would draw over the game: a toast, a panel, the banner strip and a
/// full-screen advert. Each is held as state, logged, and drawn in the immediate-mode pass
/// when a UI renderer is installed; the panel and the advert have close buttons.
/// </summary>
public sealed class StandinScreen : Behaviour, IOnGui
{
    public const string ObjectName = "[Standin] Screen";
    public const string ToastSecondsKey = "standin_toast_seconds";

    static StandinScreen? _current;
    static Runtime? _runtime;

    /// <summary>The screen of the running runtime, made on first use and kept across scene loads.</summary>
    public static StandinScreen Current
    {
        get
        {
            if (!EngineObject.IsNullOrDestroyed(_current) && _runtime == Runtime.Current) return _current!;
            var go = new GameObject(ObjectName);
            DontDestroyOnLoad(go);
            _current = go.AddComponent<StandinScreen>();
            _runtime = Runtime.Current;
            return _current;
        }
    }

    /// <summary>The screen if one exists in the running runtime.</summary>
    public static StandinScreen? Existing => !EngineObject.IsNullOrDestroyed(_current) && _runtime == Runtime.Current ? _current : null;

    internal static void Forget()
    {
        _current = null;
        _runtime = null;
    }

    // Toast -----------------------------------------------------------------------------

    public string? ToastText { get; private set; }
    public float ToastRemaining { get; private set; }

    public void ShowToast(string text)
    {
        ToastText = text;
        ToastRemaining = EngineSettings.Current.GetFloat(ToastSecondsKey, 2.5f);
        Log.Debug("[stand-in] toast: " + text);
    }

    // Panel -----------------------------------------------------------------------------

    public string? PanelTitle { get; private set; }
    public IReadOnlyList<string> PanelLines { get; private set; } = Array.Empty<string>();
    public bool PanelVisible => PanelTitle is not null;

    /// <summary>A phone dialog: it takes the input until its button closes it.</summary>
    public void ShowPanel(string title, IReadOnlyList<string> lines)
    {
        if (PanelTitle is null) Input.Block(_panelOwner);
        PanelTitle = title;
        PanelLines = lines.ToArray();
        Log.Debug($"[stand-in] panel '{title}': {string.Join(" / ", lines)}");
    }

    /// <summary>The panel's close button.</summary>
    public void ClosePanel()
    {
        if (PanelTitle is null) return;
        Log.Debug($"[stand-in] panel '{PanelTitle}' closed");
        PanelTitle = null;
        PanelLines = Array.Empty<string>();
        Input.Unblock(_panelOwner);
    }

    readonly object _panelOwner = new();

    // Banner ----------------------------------------------------------------------------

    public const string BannerLabel = "広告（デスクトップ版の見本）";

    /// <summary>The strip's height in design units: a 320 x 50 banner across the 640-unit width.</summary>
    public const float BannerHeight = 100f;

    public bool BannerVisible { get; private set; }

    int _gravity = 80;

    /// <summary>48 puts the strip at the top, 80 at the bottom.</summary>
    public int BannerGravity
    {
        get => _gravity;
        internal set
        {
            _gravity = value;
            ReserveBannerStrip();
        }
    }

    internal void SetBanner(bool visible)
    {
        if (BannerVisible == visible) return;
        BannerVisible = visible;
        ReserveBannerStrip();
        Log.Debug($"[stand-in] banner {(visible ? "shown" : "hidden")} at the {(BannerGravity == 48 ? "top" : "bottom")}");
    }

    // On a phone the banner lies over the game; on the desktop it gets a strip of the window of
    // its own beside the design area, so it never covers the item bar or a button.
    void ReserveBannerStrip()
    {
        float h = BannerVisible ? BannerHeight : 0f;
        EngineHost.Current?.ReserveStrips(_gravity == 48 ? h : 0f, _gravity == 48 ? 0f : h);
    }

    /// <summary>Where the strip is drawn, in design units from the top left: outside the design area.</summary>
    public RectF BannerRect => new(0, BannerGravity == 48 ? -BannerHeight : Gui.screenHeight, Gui.screenWidth, BannerHeight);

    // Full-screen advert ----------------------------------------------------------------

    /// <summary>A full-screen advert being shown: a label, a countdown and a close button.</summary>
    public sealed class FullScreenAd
    {
        internal FullScreenAd(string kind, float seconds, float? closeAt, Action<bool> ended)
        {
            Kind = kind;
            Duration = seconds;
            CloseAt = closeAt;
            Ended = ended;
        }

        public string Kind { get; }
        public string Label => $"{KindName} 広告（デスクトップ版の見本）";
        string KindName => Kind switch { "video" => "動画", "interstitial" => "全画面", _ => Kind };
        public float Duration { get; }
        public float Elapsed { get; internal set; }
        public bool Watched => Elapsed >= Duration;
        internal float? CloseAt { get; }
        internal Action<bool> Ended { get; }
    }

    public FullScreenAd? Overlay { get; private set; }

    // On a phone a full-screen advert is another screen in front of the game: the game loses the
    // focus and is paused until it closes, and none of the player's input reaches it.
    internal void ShowOverlay(string kind, float seconds, float? closeAt, Action<bool> ended)
    {
        Overlay = new FullScreenAd(kind, seconds, closeAt, ended);
        Log.Debug($"[stand-in] {Overlay.Label} shown for {seconds:0.##} s");
        Input.Block(this);
        Runtime.Current.SendFocus(false);
        Runtime.Current.SendPause(true);
    }

    /// <summary>The advert's close button; the player may press it before the end.</summary>
    public void CloseOverlay()
    {
        var ad = Overlay;
        if (ad is null) return;
        Overlay = null;
        Log.Debug($"[stand-in] {ad.Label} closed {(ad.Watched ? "at the end" : "early")}");
        Input.Unblock(this);
        Runtime.Current.SendPause(false);
        Runtime.Current.SendFocus(true);
        ad.Ended(ad.Watched);
    }

    protected override void OnDestroy()
    {
        if (Overlay is not null) Input.Unblock(this);
        if (PanelTitle is not null) Input.Unblock(_panelOwner);
        if (Purchase is not null) Input.Unblock(_purchaseOwner);
    }

    protected override void Update()
    {
        // Phone overlays run on the wall clock, whatever the game's time scale.
        float dt = Time.unscaledDeltaTime;
        if (ToastText is not null)
        {
            ToastRemaining -= dt;
            if (ToastRemaining <= 0)
            {
                ToastText = null;
                ToastRemaining = 0;
            }
        }
        if (Overlay is { } ad)
        {
            ad.Elapsed += dt;
            if ((ad.CloseAt is float at && ad.Elapsed >= at) || ad.Watched) CloseOverlay();
        }
    }

    // Purchase confirm ------------------------------------------------------------------

    /// <summary>The store's purchase sheet: what is bought and for how much, with a buy and a cancel button.</summary>
    public sealed class PurchaseSheet
    {
        internal PurchaseSheet(string title, IReadOnlyList<string> lines, Action<bool> answered)
        {
            Title = title;
            Lines = lines;
            Answered = answered;
        }

        public string Title { get; }
        public IReadOnlyList<string> Lines { get; }
        internal Action<bool> Answered { get; }
    }

    public PurchaseSheet? Purchase { get; private set; }

    readonly object _purchaseOwner = new();

    // Like the phone's store sheet it lies over the game and takes all input until it is answered.
    internal void ShowPurchase(string title, IReadOnlyList<string> lines, Action<bool> answered)
    {
        Purchase = new PurchaseSheet(title, lines.ToArray(), answered);
        Input.Block(_purchaseOwner);
        Log.Debug($"[stand-in] purchase sheet: {string.Join(" / ", lines)}");
    }

    /// <summary>The sheet's buy (true) or cancel (false) button.</summary>
    public void AnswerPurchase(bool buy)
    {
        var sheet = Purchase;
        if (sheet is null) return;
        Purchase = null;
        Input.Unblock(_purchaseOwner);
        Log.Debug("[stand-in] purchase sheet " + (buy ? "confirmed" : "cancelled"));
        sheet.Answered(buy);
    }

    // Drawing ---------------------------------------------------------------------------

    /// <summary>Where the buttons are, in design units from the top left.</summary>
    public static readonly RectF OverlayCloseButton = new(500, 40, 110, 56);
    public static readonly RectF PanelCloseButton = new(250, 640, 140, 56);
    public static readonly RectF ToastRect = new(60, 140, 520, 88);
    public static readonly RectF PurchaseBuyButton = new(330, 700, 180, 60);
    public static readonly RectF PurchaseCancelButton = new(130, 700, 180, 60);

    public void OnGUI()
    {
        float w = Gui.screenWidth, h = Gui.screenHeight;
        if (BannerVisible) Gui.Box(BannerRect, BannerLabel);
        if (PanelTitle is not null)
        {
            Gui.Box(new RectF(60, 300, 520, 420), PanelTitle);
            for (int i = 0; i < PanelLines.Count; i++)
                Gui.Label(new RectF(90, 370 + i * 40, 460, 36), PanelLines[i]);
            if (Gui.Button(PanelCloseButton, "OK")) ClosePanel();
        }
        if (Purchase is { } sheet)
        {
            Gui.Box(new RectF(0, 0, w, h), null);
            Gui.Box(new RectF(80, 380, 480, 420), sheet.Title);
            for (int i = 0; i < sheet.Lines.Count; i++)
                Gui.Label(new RectF(110, 460 + i * 60, 420, 40), sheet.Lines[i]);
            if (Gui.Button(PurchaseCancelButton, "やめる")) AnswerPurchase(false);
            if (Gui.Button(PurchaseBuyButton, "購入する")) AnswerPurchase(true);
        }
        if (Overlay is { } ad)
        {
            Gui.Box(new RectF(0, 0, w, h), ad.Label);
            var left = Math.Max(0, ad.Duration - ad.Elapsed);
            Gui.Label(new RectF(200, 540, 300, 40), left.ToString("0", CultureInfo.InvariantCulture) + " s");
            if (Gui.Button(OverlayCloseButton, "とじる")) CloseOverlay();
        }
        // The toast shows near the top, clear of the dialogue frame at the bottom.
        if (ToastText is not null)
        {
            Gui.Box(ToastRect, null);
            Gui.Label(new RectF(ToastRect.X + 20, ToastRect.Y + 24, ToastRect.Width - 40, 40), ToastText);
        }
    }
}
