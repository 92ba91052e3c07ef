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

/// <summary>The common per-frame alpha fader, applied to the splash picture on the same object.</summary>
public class SplashFade : AlphaStepFader
{
    SplashPicture? target;

    protected override Color TargetColor
    {
        get => (target ??= GetComponent<SplashPicture>())?.color ?? Color.white;
        set { if ((target ??= GetComponent<SplashPicture>()) is { } t) t.color = value; }
    }
}
