using NightFair.Engine;
using NightFair.Engine.Backends;
using NightFair.Engine.UI;
using NightFair.Game.Common;

namespace NightFair.Game.Services;

/// <summary>
/// The start-up splash as a picture with a colour. The packaged resource is a small JSON text:
/// { "name": ..., "picture": art path or "", "color": "#rrggbb(aa)", "width": ..., "height": ... }.
/// It is drawn over the UI, centred, in its colour (alpha included).
/// </summary>
public class SplashPicture : Behaviour, IOnGui
{
    public string picture = "";
    public Color color = Color.white;
    public float width = EngineHost.DesignWidth;
    public float height = EngineHost.DesignHeight;

    /// <summary>The resource's JSON form.</summary>
    public sealed class Description
    {
        public string? name { get; set; }
        public string? picture { get; set; }
        public string? color { get; set; }
        public float? width { get; set; }
        public float? height { get; set; }
    }

    public void OnGUI()
    {
        if (color.a <= 0f) return;
        var texture = string.IsNullOrEmpty(picture) ? TextureLibrary.White : TextureLibrary.Get(picture);
        Gui.color = color;
        Gui.DrawTexture(new RectF((Gui.screenWidth - width) / 2, (Gui.screenHeight - height) / 2, width, height), texture);
        Gui.color = Color.white;
    }

    /// <summary>A template object (outside every scene) made from the resource; null when it is missing or unreadable.</summary>
    public static GameObject? LoadTemplate(string resourcePath)
    {
        var res = Resources.Load(resourcePath);
        if (res is null) return null;
        Description? d;
        try
        {
            d = FrameworkUtils.JsonDeserialize<Description>(res.text);
        }
        catch (Exception ex)
        {
            Log.Error($"splash '{resourcePath}' cannot be read: {ex.Message}");
            return null;
        }
        if (d is null) return null;
        var go = Runtime.Current.CreateTemplate(string.IsNullOrEmpty(d.name) ? resourcePath : d.name);
        var p = go.AddComponent<SplashPicture>();
        p.picture = d.picture ?? "";
        if (d.color is not null && !Color.TryParseHex(d.color, out p.color))
            Log.Warning($"splash '{resourcePath}': colour '{d.color}' is not #rrggbb(aa)");
        if (d.width is > 0) p.width = d.width.Value;
        if (d.height is > 0) p.height = d.height.Value;
        return go;
    }
}

/// <summary>
/// Per-frame alpha fader of the splash picture: the colour is written, then the alpha steps by
/// <see cref="speed"/>; a completed fade-out can destroy its object.
/// </summary>
public class SplashFade : Behaviour
{
    public bool isFadeOut;
    public bool isFadeIn;
    public bool isFinishDestroy;
    public float red, green, blue, alfa;
    public bool ismyFadeEnd;
    public float addTime;
    public int timeout = 3;
    public bool istimeoutFlg;
    public Action? onCompleteFadeIn;
    public Action? onCompleteFadeOut;
    public bool fadechain;
    public float speed = 0.01f;

    SplashPicture? target;

    protected override void Start()
    {
        ismyFadeEnd = false;
        target = GetComponent<SplashPicture>();
        var c = target?.color ?? Color.white;
        red = c.r;
        green = c.g;
        blue = c.b;
        alfa = c.a;
    }

    protected override void Update()
    {
        if (!ismyFadeEnd)
        {
            // Written before the step, so the completing step's alpha is never shown.
            if (target is not null) target.color = new Color(red, green, blue, alfa);
            if (isFadeOut)
            {
                alfa -= speed;
                if (alfa <= 0f)
                {
                    if (!fadechain) alfa = 1f;
                    ismyFadeEnd = true;
                    onCompleteFadeOut?.Invoke();
                    if (isFinishDestroy) Destroy(gameObject);
                }
            }
            else if (isFadeIn)
            {
                alfa += speed;
                if (alfa >= 1f)
                {
                    if (!fadechain) alfa = 0f;
                    ismyFadeEnd = true;
                    onCompleteFadeIn?.Invoke();
                }
            }
            if (addTime >= timeout && !istimeoutFlg)
            {
                istimeoutFlg = true;
                addTime = 0f;
                Log.Info("タイムアウト");
            }
        }
        addTime += Time.deltaTime;
    }
}
