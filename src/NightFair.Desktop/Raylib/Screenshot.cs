using NightFair.Engine;
using Rl = Raylib_cs.Raylib;
using Raylib_cs;

namespace NightFair.Desktop.Raylib;

/// <summary>Saves what has been drawn of the current frame as a PNG. Call before EndDrawing.</summary>
public static class Screenshot
{
    public static bool Save(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            var dir = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(dir);
            // Pending draw calls are still batched; the screen holds only what was flushed.
            Rlgl.DrawRenderBatchActive();
            var image = Rl.LoadImageFromScreen();
            // Written beside the target and renamed, so a reader never sees half a file.
            // The name ends in .png because Raylib picks the format from it.
            var temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.tmp.png");
            bool ok;
            try { ok = Rl.ExportImage(image, temp); }
            finally { Rl.UnloadImage(image); }
            if (!ok)
            {
                File.Delete(temp);
                Log.Error($"screenshot not saved: {full}");
                return false;
            }
            File.Move(temp, full, overwrite: true);
            Log.Info($"screenshot saved: {full}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot not saved: {full}: {ex.Message}");
            return false;
        }
    }
}
