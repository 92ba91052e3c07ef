/*
 * Writes a picture to one fixed file in the persistent data folder and passes its path to
 * TNCoreUtils.SocialShare. The two picture methods run the same routine, which ends in Share; each
 * run overwrites the previous picture. In the editor the file is still written, but no dialog
 * opens.
 */
using System.Collections;
using NightFair.Engine;
using NightFair.Engine.Rendering;
using NightFair.Game.Common;
using NightFair.Game.Services;

namespace com.velmor.tessarons;

/// <summary>Shares a title, a text, a link and a picture through the phone's share dialog. Nothing in the game starts a share.</summary>
public class TessaronsNativeShare : SingletonMono<TessaronsNativeShare>
{
    static string Folder => AppPaths.PersistentDataPath + "/datas";

    public static string PicturePath => Folder + "/screencapture.jpg";

    public void ShareScreenShot(string title, string desc, string url) => StartRoutine(ShareRoutine(title, desc, url, null));

    public void ShareTexture(string title, string desc, string url, Texture2D? texture) => StartRoutine(ShareRoutine(title, desc, url, texture));

    public void Share(string title, string desc, string url, string imagePath)
    {
        if (Device.IsEditor) return;
        TNCoreUtils.SocialShare(title, desc, url, imagePath);
    }

    IEnumerator ShareRoutine(string title, string desc, string url, Texture2D? texture)
    {
        if (!Directory.Exists(Folder))
        {
            Log.Debug("create temp screenshot directory");
            Directory.CreateDirectory(Folder);
        }
        yield return new WaitForEndOfFrame();
        // A null texture means "take the screen", which is why the routine first waits for the end
        // of the frame.
        var image = texture?.pixels ?? ScreenCapture.CaptureScreen();
        SafeFile.WriteAllBytes(PicturePath, ScreenCapture.EncodeToJPG(image));
        yield return new WaitForEndOfFrame();
        // Counted in real time, so the share still goes ahead when the game's time scale is zero.
        yield return new WaitForSecondsRealtime(0.2f);
        Instance.Share(title, desc, url, PicturePath);
    }
}
