using NightFair.Engine;

namespace NightFair.Game.Common;

/// <summary>
/// Listens for PAUSE_GAME and LIVE_GAME in the audio layer for as long as its object lives.
/// </summary>
public class SoundPauseComponents : Behaviour
{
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
    }

    public void SEND_GAME_LIVE(int key, object[] param)
    {
        Log.Warning("SoundPauseEvents::SEND_GAME_LIVE");
    }
}

/// <summary>Carried by some scene objects; does nothing.</summary>
public class LocalPositionPrinter : Behaviour
{
}
