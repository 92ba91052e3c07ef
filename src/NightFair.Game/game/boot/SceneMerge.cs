using System.Collections;
using System.Globalization;
using NightFair.Engine;
using NightFair.Game.Common;

namespace NightFair.Game;

/// <summary>
/// Loads a configured list of scenes on top of the current one, keeps the loaded scenes by name,
/// answers questions about stage scenes from the scene list, and finds objects in a loaded scene.
/// </summary>
public class SceneMerge : Singleton<SceneMerge>
{
    public SceneData? scenedata;
    public List<string> loadscenes = new();
    public Dictionary<string, Scene> scenes = new(StringComparer.Ordinal);
    public List<string> editorscenes = new();

    protected override void Awake()
    {
        if (CheckInstance()) gameObject.name = "SceneMerge";
    }

    public static void SceneInit() { }

    public static string GetActiveSceneName() => SceneManager.GetActiveScene().name;

    /// <summary>The active stage's number, -1 for a scene that is no stage.</summary>
    public static int GetActiveSceneID()
    {
        var rest = GetActiveSceneName().Replace("Stage", "");
        return int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) ? id : -1;
    }

    public static int StageSceneCount() => Instance._StageSceneCount();

    public static string NextStageSceneName() => Instance._NextStageSceneName();

    public static Scene GetScene(string scenename) => Instance._GetScene(scenename);

    public static List<GameObject> GetSceneRootObject(string scenename) => GetScene(scenename).GetRootGameObjects().ToList();

    public static T? GetSceneRootObject<T>(string scenename) where T : class
    {
        foreach (var root in GetScene(scenename).GetRootGameObjects())
            if (root.GetComponent<T>() is { } c) return c;
        return null;
    }

    public static Routine LoadScenes() => Instance._LoadScenes();

    int _StageSceneCount() => scenedata!.SceneInfos.Count(i => i.name.Contains("Stage", StringComparison.Ordinal));

    string _NextStageSceneName()
    {
        int id = GetActiveSceneID();
        if (id == -1) return "Stage01";
        var next = PublicMethod.StringBuild("Stage", (id + 1).ToString("D2", CultureInfo.InvariantCulture));
        // Only a stage listed exactly once counts.
        return scenedata!.SceneInfos.Count(i => i.name == next) == 1 ? next : "Stage01";
    }

    Scene _GetScene(string scenename)
    {
        if (scenes.TryGetValue(scenename, out var scene)) return scene;
        Log.Error(string.Format("{0}は読み込まれていないよ！！！", scenename));
        return SceneManager.GetActiveScene();
    }

    Routine _LoadScenes() => StartRoutine(ILoadScenes());

    IEnumerator ILoadScenes()
    {
        foreach (var s in LoadedScenes())
        {
            // The unload is done by the next frame, which this wait reaches.
            if (loadscenes.Contains(s.name)) SceneManager.UnloadSceneAsync(s.name);
            yield return null;
        }
        foreach (var name in loadscenes)
            yield return SceneManager.LoadSceneAsync(name, LoadSceneMode.Additive);
        foreach (var s in LoadedScenes())
        {
            if (scenes.ContainsKey(s.name)) continue;
            scenes[s.name] = s;
            yield return null;
        }
        yield return null;
    }

    static List<Scene> LoadedScenes()
    {
        var list = new List<Scene>();
        for (int i = 0; i < SceneManager.sceneCount; i++) list.Add(SceneManager.GetSceneAt(i));
        return list;
    }
}
