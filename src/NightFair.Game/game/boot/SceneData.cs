namespace NightFair.Game;

/// <summary>A list of scenes, edited as data.</summary>
public class SceneData
{
    [Serializable]
    public class SceneInfo
    {
        public string name;
        public bool iseneble;

        public SceneInfo(string name, bool iseneble)
        {
            this.name = name;
            this.iseneble = iseneble;
        }
    }

    public string folderpath = "";
    public List<SceneInfo> sceneinfos = new();

    public List<SceneInfo> SceneInfos => sceneinfos;

    /// <summary>Sorts the entries by name; equal names keep their order.</summary>
    public void InfoSort()
    {
        if (sceneinfos.Count == 0) return;
        sceneinfos = sceneinfos.OrderBy(i => i.name, StringComparer.Ordinal).ToList();
    }
}
