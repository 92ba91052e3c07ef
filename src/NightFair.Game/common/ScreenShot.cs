using System.Collections;
using NightFair.Engine;
using NightFair.Engine.Rendering;

namespace NightFair.Game.Common;

/// <summary>The screenshot file "Screenshot.png" in the persistent data folder: taken from the screen and read back.</summary>
public static class ScreenShot
{
    const int SavedHeight = 500;

    static string filepath => AppPaths.PersistentDataPath + "/Screenshot.png";

    public static string FilePath => filepath;

    public static string FileName => Path.GetFileName(filepath);

    /// <summary>The engine's own capture of the screen to the file, at the end of the frame.</summary>
    public static IEnumerator ICaptureScreenshot(Action? action)
    {
        yield return WaitForEndOfFrame.Instance;
        ScreenCapture.CaptureScreenshot(filepath);
        Log.Debug("ScreenshotPath---->" + filepath);
        action?.Invoke();
    }

    /// <summary>The screen scaled to a height of 500 pixels, written as a PNG file.</summary>
    public static IEnumerator ITakeScreenShot(Action? action)
    {
        yield return WaitForEndOfFrame.Instance;
        var screen = ScreenCapture.CaptureScreen();
        int width = (int)(SavedHeight / (float)Device.ScreenHeight * Device.ScreenWidth);
        var scaled = ScaleBilinear(screen, Math.Max(1, width), SavedHeight);
        yield return WaitForEndOfFrame.Instance;
        var png = ScreenCapture.EncodeToPNG(scaled);
        try
        {
            SafeFile.WriteAllBytes(filepath, png);
            Log.Debug("ScreenshotPath---->" + filepath);
            action?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Warning("ScreenshotPath---->" + filepath);
            Log.Warning(ex.Message);
        }
    }

    const int LoadedHeight = 580;

    /// <summary>The screenshot file as a texture.</summary>
    public static Texture2D LoadScreenShot() => LoadScreenShot(filepath, DefaultLoadWidth, LoadedHeight);

    public static Texture2D LoadScreenShot(string path) => LoadScreenShot(path, DefaultLoadWidth, LoadedHeight);

    public static Texture2D LoadScreenShot(int width, int height) => LoadScreenShot(filepath, width, height);

    /// <summary>
    /// A PNG file as a texture; the decoded image's size replaces the one given. A missing file
    /// fails to the caller; bytes that are not a PNG give an unnamed texture of the given size.
    /// </summary>
    public static Texture2D LoadScreenShot(string path, int width, int height)
    {
        var bytes = ReadPngFile(path);
        var texture = new Texture2D(width, height);
        if (texture.LoadImage(bytes))
        {
            texture.name = "スクショ";
            texture.filterMode = FilterMode.Bilinear;
            texture.wrapMode = TextureWrapMode.Clamp;
        }
        return texture;
    }

    static int DefaultLoadWidth => (int)(LoadedHeight / (float)Device.ScreenHeight * Device.ScreenWidth);

    /// <summary>The whole file; a missing file fails to the caller, a failed read is logged and gives null.</summary>
    public static byte[]? ReadPngFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read);
        try
        {
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            Log.Debug("ScreenshotPath---->" + path);
            return bytes;
        }
        catch (Exception ex)
        {
            Log.Warning("ScreenshotPath---->" + path);
            Log.Warning(ex.Message);
            return null;
        }
    }

    // Pixel centres are mapped onto each other and the four nearest source pixels blended.
    internal static PixelImage ScaleBilinear(PixelImage source, int width, int height)
    {
        var result = new PixelImage(width, height);
        float sx = source.width / (float)width, sy = source.height / (float)height;
        for (int y = 0; y < height; y++)
        {
            float fy = Math.Clamp((y + 0.5f) * sy - 0.5f, 0, source.height - 1);
            int y0 = (int)fy, y1 = Math.Min(y0 + 1, source.height - 1);
            float ty = fy - y0;
            for (int x = 0; x < width; x++)
            {
                float fx = Math.Clamp((x + 0.5f) * sx - 0.5f, 0, source.width - 1);
                int x0 = (int)fx, x1 = Math.Min(x0 + 1, source.width - 1);
                float tx = fx - x0;
                for (int c = 0; c < 4; c++)
                {
                    float top = Lerp(At(source, x0, y0, c), At(source, x1, y0, c), tx);
                    float bottom = Lerp(At(source, x0, y1, c), At(source, x1, y1, c), tx);
                    result.rgba[(y * width + x) * 4 + c] = (byte)Math.Clamp(MathF.Round(Lerp(top, bottom, ty)), 0, 255);
                }
            }
        }
        return result;
    }

    static float At(PixelImage image, int x, int y, int channel) => image.rgba[(y * image.width + x) * 4 + channel];

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
