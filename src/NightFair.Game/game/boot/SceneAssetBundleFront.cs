/*
 * Fetches a scene bundle and switches to its scene in two steps. OnStart downloads, waits a second
 * and prepares the scene; the button appears once that scene is held ready. OnMoveSceneStart then
 * releases it through m_LoadScene, which keeps the held load between the two.
 */
using System.Collections;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace Quillet;

/// <summary>
/// Downloads the bundle "morricks", prepares its first scene with activation held back, shows the
/// move button, and on that button switches to the prepared scene. Driven only by its two handlers.
/// </summary>
public class SceneAssetBundleFront : Behaviour
{
    public AssetBundleManager? m_AssetBundle;
    public LoadSceneManager? m_LoadScene;
    public UIProgressBar? m_ProgressBar;
    public Button? m_MoveSceneButton;

    public void OnStart() => StartRoutine(AssetBundleStart());

    public void OnMoveSceneStart() => StartRoutine(MoveSceneStart());

    IEnumerator AssetBundleStart()
    {
        if (!m_AssetBundle) yield break;
        var settings = new AssetBundleManager.AssetBundleSettings
        {
            m_URI = BaseConstant.BUNDLE_PATH,
            m_AssetBundleName = "morricks",
            m_Version = 1,
            m_IsCache = true,
        };
        var download = m_AssetBundle!.DownloadAsset(settings, m_ProgressBar);
        yield return StartRoutine(download);
        // The enumerator keeps its last yielded value after the routine ends, so Current carries
        // the download's result; null counts as failure.
        if (download.Current is null)
        {
            Log.Debug("ダウンロード失敗");
            yield break;
        }
        yield return new WaitForSeconds(1f);
        StartRoutine(AddLoadSceneAsyncStart());
    }

    IEnumerator AddLoadSceneAsyncStart()
    {
        if (!m_AssetBundle || !m_LoadScene) yield break;
        // Hidden until the load is held, since MoveScene before that would find nothing to
        // release.
        SetButton(false);
        var sceneName = m_AssetBundle!.LoadSceneAssetsName("morricks");
        var load = m_LoadScene!.AddLoadSceneAsync(sceneName, m_ProgressBar);
        yield return StartRoutine(load);
        if (load.Current is true) SetButton(true);
        else Log.Debug("ロード失敗");
    }

    IEnumerator MoveSceneStart()
    {
        if (!m_LoadScene) yield break;
        m_LoadScene!.MoveScene();
        // Gives the released scene a frame before the old one is unloaded.
        yield return null;
        m_LoadScene.RemoveScene("SceneAssetFrontSample");
        Log.Debug("シーンを移動");
    }

    void SetButton(bool on)
    {
        if (m_MoveSceneButton) m_MoveSceneButton!.gameObject.SetActive(on);
    }
}
