using System.Collections;
using System.Globalization;
using ActTransmission;
using NightFair.Engine;
using NightFair.Game.Services;

namespace NightFair.Game;

/// <summary>Records a cleared stage: the clear mark the stage select unlocks by, the last stage, the achievement and the server log.</summary>
public class ClearManager : Behaviour
{
    /// <summary>Stores "ClearStage" + the stage number = "Clear" and "LastStage", saved at once, and unlocks the achievement.</summary>
    public void StageSave()
    {
        var key = "ClearStage" + GameEngine.stage_num.ToString(CultureInfo.InvariantCulture);
        PlayerPrefs.SetString(key, "Clear");
        PlayerPrefs.SetInt("LastStage", GameEngine.stage_num);
        // The clear mark unlocks the next stage; it must survive a crash or a killed process.
        PlayerPrefs.Save();
        TNCoreUtils.UnlockAchievement(key);
    }

    /// <summary>Sends the clear log (only once an install id is stored) and ends a frame after it.</summary>
    public IEnumerator ServerSend()
    {
        var record = new[] { new PostData("clearstage", GameEngine.stage_num) };
        yield return StartRoutine(DataTransmission.LogToServer(record));
        yield return null;
    }
}
