using NightFair.Engine;
using NightFair.Game.Common;

namespace NightFair.Game.Services;

/// <summary>The publisher layer's start call and its layer-wide pause switch.</summary>
public static class TessaronsSystem
{
    static bool isGamePause;
    static float timeScale = 1f;

    public static bool IsGamePause => isGamePause;

    public static void InitAllSystem()
    {
        TessaronsTrackerMgr.Instance.Init();
        TessaronsTrackerMgr.Instance.GetPlugin().SetChargeRecordEnabled(true);
    }

    /// <summary>On: tell the sound listeners, then stop game time. Off: restore game time, then tell them.</summary>
    public static void SetGamePauseActive(bool pause)
    {
        if (pause)
        {
            bool already = isGamePause;
            isGamePause = true;
            GameEventMgr.Instance.Send(TGlobalEvents.PAUSE_GAME, TEventLayer.LayerEnum.AUDIO_EVT);
            // A second pause keeps the scale saved by the first, or the resume would restore 0.
            if (!already) timeScale = Time.timeScale;
            Time.timeScale = 0f;
        }
        else
        {
            Time.timeScale = timeScale;
            isGamePause = false;
            GameEventMgr.Instance.Send(TGlobalEvents.LIVE_GAME, TEventLayer.LayerEnum.AUDIO_EVT);
        }
    }

    /// <summary>Back to not paused (tests).</summary>
    internal static void Reset()
    {
        isGamePause = false;
        timeScale = 1f;
    }
}
