using NightFair.Engine;

namespace NightFair.Game.Common;

/// <summary>The screenshot file "Screenshot.png" in the persistent data folder.</summary>
public static class ScreenShot
{
    static string filepath => AppPaths.PersistentDataPath + "/Screenshot.png";

    public static string FilePath => filepath;

    public static string FileName => Path.GetFileName(filepath);

    /// <summary>The whole file; a missing file fails to the caller, a failed read is logged and gives null.</summary>
    public static byte[]? ReadPngFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read);
        try
        {
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            Log.Info("ScreenshotPath---->" + path);
            return bytes;
        }
        catch (Exception ex)
        {
            Log.Warning("ScreenshotPath---->" + path);
            Log.Warning(ex.Message);
            return null;
        }
    }
}
