using NightFair.Engine.Backends;
using NightFair.Engine.Rendering;
using NightFair.Engine.UI;

namespace NightFair.Engine.Canvas;

/// <summary>
/// A drawable canvas element with a material of its own (made on first use). Without shaders the
/// mask cut-out is drawn as a fade: a material float "_Range" of 1 shows nothing of the graphic,
/// 0 all of it. The plain graphic fills its rectangle with its colour.
/// </summary>
public class Graphic : Widget
{
    public const string RangeProperty = "_Range";

    Material? _material;

    public Material material
    {
        get => _material ??= new Material("UI/Default");
        set => _material = value;
    }

    /// <summary>What the cut-out leaves visible, 0 to 1.</summary>
    protected float CutoutCoverage =>
        _material is not null && _material.TryGetFloat(RangeProperty, out var range) ? Math.Clamp(1f - range, 0f, 1f) : 1f;

    internal override void Fill(UiBatch b)
    {
        var tint = b.WidgetColor;
        tint.a *= CutoutCoverage;
        b.Rect(localRect, 0, tint);
    }
}

/// <summary>A canvas picture: the sprite stretched over the rectangle, or its colour alone without one.</summary>
public class Image : Graphic
{
    public string spriteName = "";
    PictureCache _picture;

    public Sprite? sprite
    {
        get => string.IsNullOrEmpty(spriteName) ? null : Sprite.Get(spriteName);
        set => spriteName = value?.name ?? "";
    }

    internal override void Fill(UiBatch b)
    {
        var tex = _picture.Get(spriteName);
        if (tex is null)
        {
            base.Fill(b);
            return;
        }
        var tint = b.WidgetColor;
        tint.a *= CutoutCoverage;
        b.Quad(tex, new RectF(0, 0, tex.Width, tex.Height), localRect, tint);
    }
}

/// <summary>A canvas mask marker. Switching it off and on makes the masked graphics refresh; it cuts nothing itself.</summary>
public sealed class Mask : Behaviour
{
    public bool showMaskGraphic = true;
}
