using System.Runtime.InteropServices;
using NightFair.Engine;
using Rl = Raylib_cs.Raylib;
using Raylib_cs;

namespace NightFair.Desktop.Raylib;

/// <summary>Saves what has been drawn of the current frame as a PNG. Call before EndDrawing.</summary>
public static unsafe class Screenshot
{
    public static bool Save(string path)
    {
        string full;
        try
        {
            SafeFile.CheckPath(path);
            full = Path.GetFullPath(path);
        }
        catch (ArgumentException ex)
        {
            Log.Error($"screenshot not saved: {ex.Message}");
            return false;
        }
        try
        {
            // Pending draw calls are still batched; the screen holds only what was flushed.
            Rlgl.DrawRenderBatchActive();
            var image = Rl.LoadImageFromScreen();
            PixelImage pixels;
            try
            {
                if (image.Format != PixelFormat.UncompressedR8G8B8A8) Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var rgba = new byte[checked(image.Width * image.Height * 4)];
                Marshal.Copy((IntPtr)image.Data, rgba, 0, rgba.Length);
                pixels = new PixelImage(image.Width, image.Height, rgba);
            }
            finally { Rl.UnloadImage(image); }
            // Our own writer: a temporary file made exclusively (never through a link someone
            // left at its name), synced, renamed over the target, and the rename synced.
            SafeFile.WriteAllBytes(full, Png.Encode(pixels));
            Log.Info($"screenshot saved: {full}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"screenshot not saved: {full}: {ex.Message}");
            return false;
        }
    }
}
