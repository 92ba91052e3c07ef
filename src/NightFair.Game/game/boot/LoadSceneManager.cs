using System.Collections;
using NightFair.Engine;

namespace Quillet;

/// <summary>Loads scenes by name, holds asynchronously loaded ones back until they are released together, and unloads them.</summary>
public class LoadSceneManager : Behaviour
{
    public Dictionary<string, AsyncOperation> m_SceneOperationDic = new(StringComparer.Ordinal);

    public void SingleLoadScene(string _SceneName) => SceneManager.LoadScene(_SceneName, LoadSceneMode.Single);

    public void AddLoadScene(string _SceneName) => SceneManager.LoadScene(_SceneName, LoadSceneMode.Additive);

    /// <summary>Routine: prepares the scene to replace the loaded ones and holds it; its value at the end is true.</summary>
    public IEnumerator AddLoadSceneAsync(string _SceneName, UIProgressBar? _Progress)
    {
        var op = SceneManager.LoadSceneAsync(_SceneName, LoadSceneMode.Single);
        op.allowSceneActivation = false;
        while (true)
        {
            // A held load stops at 0.9 until it is let in.
            if (op.progress >= 0.9f)
            {
                Log.Debug("LoadSceneManager: Load Complete!");
                m_SceneOperationDic.Add(_SceneName, op);
                yield return true;
                if (_Progress) _Progress!.Complete();
                yield break;
            }
            yield return null;
            if (_Progress) _Progress!.CountUp(op.progress);
        }
    }

    /// <summary>Lets every held scene in.</summary>
    public void MoveScene()
    {
        foreach (var op in m_SceneOperationDic.Values) op.allowSceneActivation = true;
        m_SceneOperationDic.Clear();
    }

    public void RemoveScene(string _SceneName) => SceneManager.UnloadSceneAsync(_SceneName);

    public bool CheckLoaded(string _SceneName) => SceneManager.GetSceneByName(_SceneName) is not null;
}
