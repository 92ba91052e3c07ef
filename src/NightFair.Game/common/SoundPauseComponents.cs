using NightFair.Engine;

namespace NightFair.Game.Common;

/// <summary>
/// Holds its listed audio sources (pitch 0) on PAUSE_GAME and lets them go (pitch 1) on
/// LIVE_GAME in the audio layer, for as long as its object lives.
/// </summary>
public class SoundPauseComponents : Behaviour
{
    public AudioSource?[]? CAudiosources;

    protected override void Awake() => RegisterEvents();

    protected override void OnDestroy() => UnRegisterEvents();

    public virtual void RegisterEvents()
    {
        GameEventMgr.Instance.Subscribe(TGlobalEvents.PAUSE_GAME, SEND_GAME_PAUSE, TEventLayer.LayerEnum.AUDIO_EVT);
        GameEventMgr.Instance.Subscribe(TGlobalEvents.LIVE_GAME, SEND_GAME_LIVE, TEventLayer.LayerEnum.AUDIO_EVT);
    }

    public virtual void UnRegisterEvents()
    {
        GameEventMgr.Instance.Unsubscribe(TGlobalEvents.PAUSE_GAME, SEND_GAME_PAUSE, TEventLayer.LayerEnum.AUDIO_EVT);
        GameEventMgr.Instance.Unsubscribe(TGlobalEvents.LIVE_GAME, SEND_GAME_LIVE, TEventLayer.LayerEnum.AUDIO_EVT);
    }

    public void SEND_GAME_PAUSE(int key, object[] param)
    {
        Log.Warning("SoundPauseEvents::SEND_GAME_PAUSE");
        PauseSound();
    }

    public void SEND_GAME_LIVE(int key, object[] param)
    {
        Log.Warning("SoundPauseEvents::SEND_GAME_LIVE");
        RevertSound();
    }

    public void PauseSound() => SetPitch(0f);

    // Back to 1, not to what each source had before the pause.
    public void RevertSound() => SetPitch(1f);

    void SetPitch(float pitch)
    {
        if (CAudiosources is null) return;
        foreach (var source in CAudiosources)
            if (source) source!.pitch = pitch;
    }
}

/// <summary>Carried by some scene objects; does nothing.</summary>
public class LocalPositionPrinter : Behaviour
{
}
