using System.Numerics;
using System.Text;
using NightFair.Engine;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace NightFair.Desktop.Boot;

/// <summary>
/// A stop-gap renderer: the design area in night indigo and, while the boot screen shows, the
/// name and version centred on it in Raylib's built-in font. The UI toolkit's renderer takes
/// its place.
/// </summary>
public sealed unsafe class BootRenderer : IFrameRenderer
{
    public static readonly Raylib_cs.Color Background = new(0x1b, 0x1f, 0x4b, 0xff);
    public static readonly Raylib_cs.Color TitleColor = new(0xfd, 0xf6, 0xe3, 0xff);
    public static readonly Raylib_cs.Color VersionColor = new(0xff, 0xb3, 0x47, 0xff);

    // Sizes in design units.
    const float TitleSize = 96f;
    const float VersionSize = 32f;
    const float Gap = 28f;

    readonly Utf8Text _title = new();
    readonly Utf8Text _version = new();

    public void Render(Viewport vp)
    {
        float s = vp.Scale;
        Rl.DrawRectangleRec(new Rectangle(vp.OffsetX, vp.OffsetY, vp.DesignWidth * s, vp.DesignHeight * s), Background);

        var boot = BootScreen.Shown;
        if (boot is null) return;
        var font = Rl.GetFontDefault();
        float titlePx = PixelFontSize(TitleSize * s);
        float versionPx = PixelFontSize(VersionSize * s);
        fixed (byte* t = _title.For(boot.Title))
        fixed (byte* v = _version.For(boot.Version))
        {
            var ts = Rl.MeasureTextEx(font, (sbyte*)t, titlePx, titlePx / 10f);
            var vs = Rl.MeasureTextEx(font, (sbyte*)v, versionPx, versionPx / 10f);
            float block = ts.Y + Gap * s + vs.Y;
            var centre = vp.DesignToWindow(new Vector2(vp.DesignWidth / 2f, vp.DesignHeight / 2f));
            float top = centre.Y - block / 2f;
            Rl.DrawTextEx(font, (sbyte*)t, new Vector2(MathF.Round(centre.X - ts.X / 2f), MathF.Round(top)), titlePx, titlePx / 10f, TitleColor);
            Rl.DrawTextEx(font, (sbyte*)v, new Vector2(MathF.Round(centre.X - vs.X / 2f), MathF.Round(top + ts.Y + Gap * s)), versionPx, versionPx / 10f, VersionColor);
        }
    }

    /// <summary>The built-in font is a 10-pixel bitmap font: whole multiples of 10 keep it crisp.</summary>
    static float PixelFontSize(float px) => px < 10f ? MathF.Max(1f, MathF.Round(px)) : MathF.Round(px / 10f) * 10f;

    /// <summary>A string kept as zero-terminated UTF-8, encoded again only when it changes.</summary>
    sealed class Utf8Text
    {
        string? _text;
        byte[] _bytes = [0];

        public byte[] For(string text)
        {
            if (!ReferenceEquals(text, _text))
            {
                _text = text;
                _bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
                Encoding.UTF8.GetBytes(text, _bytes);
            }
            return _bytes;
        }
    }
}
