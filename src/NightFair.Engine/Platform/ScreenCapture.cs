namespace NightFair.Engine;

/// <summary>Takes the picture on screen. The drawing backend installs the grabber; without one the capture is black.</summary>
public static class ScreenCapture
{
    /// <summary>Reads the last drawn frame (set by the renderer); null when it cannot.</summary>
    public static Func<PixelImage?>? Grabber { get; set; }

    /// <summary>The screen as pixels, the size of the window.</summary>
    public static PixelImage CaptureScreen()
    {
        PixelImage? img = null;
        try { img = Grabber?.Invoke(); }
        catch (Exception ex) { Log.Error($"screen capture failed: {ex.Message}"); }
        if (img is not null) return img;
        var blank = new PixelImage(Math.Max(1, Device.ScreenWidth), Math.Max(1, Device.ScreenHeight));
        for (int i = 3; i < blank.rgba.Length; i += 4) blank.rgba[i] = 255;
        return blank;
    }

    public static byte[] EncodeToPNG(PixelImage image) => Png.Encode(image);

    public static byte[] EncodeToJPG(PixelImage image, int quality = Jpeg.DefaultQuality) => Jpeg.Encode(image, quality);

    /// <summary>Writes the screen as a PNG file (safely: a temporary name, then a rename).</summary>
    public static void CaptureScreenshot(string path) => SafeFile.WriteAllBytes(path, Png.Encode(CaptureScreen()));
}
