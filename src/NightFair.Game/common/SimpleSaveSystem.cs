using System.Collections;
using NightFair.Engine;

namespace NightFair.Game.Common;

/// <summary>The objects of one chapter: all the stage's chapter objects, and this chapter's starting state.</summary>
[Serializable]
public class SaveData
{
    public GameObject[] stage_objects = Array.Empty<GameObject>();
    public GameObject[] init_objects = Array.Empty<GameObject>();
}

/// <summary>A chapter counter per stage in the preferences, and the switch to a stored chapter's objects.</summary>
public class SimpleSaveSystem : Behaviour
{
    public List<SaveData> save = new();

    static string ChapterKey(int stage) => "stage0" + stage + "_chapter";

    /// <summary>One chapter further for the stage in play (stages 1 to 5 only); the store is not saved here.</summary>
    public void SaveGame()
    {
        int s = GameEngine.stage_num;
        if (s < 1 || s > 5) return;
        var key = ChapterKey(s);
        PlayerPrefs.SetInt(key, PlayerPrefs.GetInt(key, 0) + 1);
    }

    /// <summary>Switches every chapter object off and the stored chapter's objects on, then waits a frame.</summary>
    public IEnumerator LoadGame(int stage_num)
    {
        int chapter = PlayerPrefs.GetInt(ChapterKey(stage_num), 0);
        foreach (var data in save)
            foreach (var obj in data.stage_objects) obj.SetActive(false);
        foreach (var obj in save[chapter].init_objects) obj.SetActive(true);
        yield return null;
    }
}
