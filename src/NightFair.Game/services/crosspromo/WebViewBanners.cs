/*
 * Describes where banners go and turns one layout entry into the address of its page. WebViewData
 * holds the entries in one list per screen area, and WebViewAdBanner combines an entry's size,
 * point and type with the server constants. Messages from the page come in through the banner's
 * receiver methods, which update IsLoaded and raise the matching callback. Init has to run before
 * those messages, because each callback passes on the calltag copied there. MyWebview is separate:
 * it stores an address and loads it on request.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using AdDataExtension;
using AdExtension;
using NightFair.Engine;
using NightFair.Game.Services;

namespace AdDataExtension
{
    public enum BannerPoint { TOP_CENTER = 0, TOP_CENTER_HALF = 1, MIDDLE_CENTER = 2, BOTTOM_CENTER_HALF = 3, BOTTOM_CENTER = 4 }

    public enum BannerSize { SIZE_320x50 = 0, SIZE_320x100 = 1, SIZE_300x100 = 2, SIZE_300x250 = 3 }

    public enum SwitchType { OFF = 0, ON = 1 }

    public class TwoDataObj
    {
        public string key = "";
        public object? value;
        public string Key => key;
        public object? Value => value;
    }

    public class ViewMargin
    {
        public float left, top, right, bottom;
        public float Left => left;
        public float Top => top;
        public float Right => right;
        public float Bottom => bottom;
    }

    public readonly struct WebViewMargin
    {
        readonly int left, top, right, bottom;

        public WebViewMargin(int left, int top, int right, int bottom)
        {
            this.left = left;
            this.top = top;
            this.right = right;
            this.bottom = bottom;
        }

        public int Left => left;
        public int Top => top;
        public int Right => right;
        public int Bottom => bottom;
    }

    public interface IAdData
    {
        void Editor_AdCodeAllDelete();
    }
}

namespace AdData
{
    /// <summary>Where the banners go; the shape the cached file is read into.</summary>
    public class WebViewData
    {
        /// <summary>
        /// BannerData.Type writes these names in lower case into the page address, so renaming a
        /// member changes what the server receives. Unnumbered members count on from UpScreen,
        /// which makes Other1 2 and Other10 11.
        /// </summary>
        public enum BannerType { Normal = 0, UpScreen = 1, Other1, Other2, Other3, Other4, Other5, Other6, Other7, Other8, Other9, Other10 }

        public class BannerData
        {
            public string calltag = "";
            public BannerPoint point;
            public BannerSize size;
            public BannerType type;

            public string CallTag => calltag;
            public BannerPoint Point => point;
            public BannerSize Size => size;

            /// <summary>The type as the page address carries it; empty outside the enumeration.</summary>
            public string Type => Enum.IsDefined(type) ? type.ToString().ToLowerInvariant() : "";
        }

        public class BannerList
        {
            public List<BannerData> list = new();
        }

        /// <summary>
        /// A new instance starts with four empty lists, so it can be walked without null checks.
        /// </summary>
        public BannerList topbanners = new(), bottombanners = new(), up_bottombanners = new(), rectangles = new();

        public BannerList TopBanners => topbanners;
        public BannerList BottomBanners => bottombanners;
        public BannerList UpBottomBanners => up_bottombanners;
        public BannerList Rectangles => rectangles;
    }

    public class StringList
    {
        public List<string> list = new();
    }

    public class BannerTagData
    {
        public StringList tops = new(), bottoms = new(), upbottoms = new(), rectans = new();

        public StringList Tops => tops;
        public StringList Bottoms => bottoms;
        public StringList UpBottoms => upbottoms;
        public StringList Rectans => rectans;
    }

    /// <summary>A partner app's links.</summary>
    public class CrewData
    {
        public bool foldout;
        public string and = "";
        public string ios = "";

        /// <summary>
        /// Returns the and link; ios is not consulted here.
        /// </summary>
        public string URL => and;

        public bool IsAvailability => Regex.IsMatch(and ?? "", "https?://");
    }
}

namespace WebViewAd
{
    using AdData;

    /// <summary>
    /// A cross-promotion banner: builds its page address and relays the page's load, error and click
    /// messages. It places and shows nothing itself.
    /// </summary>
    public class WebViewAdBanner : Behaviour
    {
        /// <summary>
        /// The three callbacks receive the page's message first and the banner's calltag second.
        /// </summary>
        public Action<string, string>? OnLoad;
        public Action<string, string>? OnFaild;
        public Action<string, string>? OnClick;
        public bool IsLoaded;
        public string calltag = "";

        /// <summary>
        /// Reads as false whatever was assigned, in keeping with Show and Hide, which do nothing.
        /// </summary>
        public bool IsShow
        {
            get => false;
            set { }
        }

        /// <summary>
        /// Copies only the calltag; the entry itself is not kept, so GetAccessURL must be given it
        /// again.
        /// </summary>
        public void Init(WebViewData.BannerData data) => calltag = data.calltag;

        /// <summary>
        /// Sets no margin: the screen size is read and discarded, data is not used, and the
        /// remaining effect is the DeviceInfo.Prepare call.
        /// </summary>
        public void SetVistrelMargin(WebViewData.BannerData data)
        {
            _ = Device.ScreenWidth;
            _ = Device.ScreenHeight;
            DeviceInfo.Prepare();
        }

        /// <summary>
        /// Picks the page by size first. A 320x50 banner has its own page at the top and at the
        /// bottom, and 300x250 uses the rectangle page at any point. Every other pair, such as
        /// 320x50 with MIDDLE_CENTER, falls through to the bare folder address.
        /// </summary>
        public static string PageOf(WebViewData.BannerData data) => (data.Size, data.Point) switch
        {
            (BannerSize.SIZE_320x50, BannerPoint.TOP_CENTER) => "webview/banner/" + "header.php",
            (BannerSize.SIZE_320x50, BannerPoint.BOTTOM_CENTER) => "webview/banner/" + "footer.php",
            (BannerSize.SIZE_300x250, _) => "webview/banner/rectangle.php",
            _ => "webview/banner/",
        };

        /// <summary>
        /// A Normal 320x50 banner at TOP_CENTER outside Japan gives the base address followed by
        /// "webview/banner/header.php?os=ios&amp;aid=10233&amp;type=normal&amp;world=world". In
        /// Japan the world value is empty. PageOf's result has no leading slash, so the base
        /// address has to end in one.
        /// </summary>
        public string GetAccessURL(WebViewData.BannerData data) =>
            ServerExamination.BaseURL + PageOf(data) + "?os=" + Constans.OS + "&aid=" + Constans.and_aid
            + "&type=" + data.Type + "&world=" + (AdUtility.IsJapan ? "" : "world");

        public void Show() { }

        public void Hide() { }

        public void Loaded(bool issuccess, string message)
        {
            // Set before the callbacks run, so a handler that reads IsLoaded already sees the new
            // state.
            IsLoaded = issuccess;
            if (issuccess) OnLoad?.Invoke(message, calltag);
            else OnFaild?.Invoke(message, calltag);
        }

        /// <summary>
        /// Has the same effect as Loaded with true.
        /// </summary>
        public void OnLoadReceiver(string message)
        {
            IsLoaded = true;
            OnLoad?.Invoke(message, calltag);
        }

        /// <summary>
        /// Goes through Loaded, so an error that arrives after a successful load turns IsLoaded
        /// back to false.
        /// </summary>
        public void OnErrReceiver(string message) => Loaded(false, message);

        /// <summary>
        /// Raises the same OnClick as OnJSReceiver; a subscriber cannot tell which of the two entry
        /// points was used.
        /// </summary>
        public void JSEvent(string message) => OnClick?.Invoke(message, calltag);

        public void OnJSReceiver(string message) => OnClick?.Invoke(message, calltag);
    }

    /// <summary>A plain web-view holder.</summary>
    public class MyWebview : Behaviour
    {
        public WebView? webview;
        public string url = "";

        protected override void Start()
        {
            if (webview is null) return;
            webview.Started += _ => { };
            webview.Finished += (_, _) => { };
            webview.Error += (_, _) => { };
            webview.ShouldClose = () => true;
        }

        /// <summary>
        /// Only stores the address. Nothing loads until CreateWebview is called, so set the address
        /// first.
        /// </summary>
        public void setUrl(string address) => url = address;

        public void serRectTransform(object? rect) { }

        public void CreateWebview()
        {
            if (webview is null) return;
            webview.Load(url);
            Log.Debug("webview === " + webview);
        }

        // A view left open would stay on the desktop's screen after its scene.
        protected override void OnDestroy() => webview?.Close();
    }

    /// <summary>An empty placeholder component.</summary>
    public class CrewAd : Behaviour
    {
    }
}
