/*
 * Records the engine's pause and focus notices in two flags and decides on each focus change
 * whether to send a bus event. Awake subscribes this object's own handlers to those two events, so
 * a sent event comes back here and runs the callbacks bound by name. The component must therefore
 * exist before the app is paused, which the first access to Instance sees to. OnDestroy undoes the
 * subscriptions and empties both tables.
 */
using NightFair.Engine;

namespace NightFair.Game.Common;

/// <summary>
/// Turns the engine's pause and focus notices into the bus events APP_ISBACKGROUND and
/// APP_ISFOCUS, and runs the callbacks bound under a name when those events arrive.
/// </summary>
public class TNAppState : SingletonMono<TNAppState>
{
    public bool isPause;
    public bool isFocus;

    Dictionary<string, Action?> OnGameInBackgroudEvents;
    Dictionary<string, Action?> OnGameIsFocusedEvents;

    public TNAppState()
    {
        OnGameInBackgroudEvents = new Dictionary<string, Action?>(StringComparer.Ordinal);
        OnGameIsFocusedEvents = new Dictionary<string, Action?>(StringComparer.Ordinal);
    }

    protected override void Awake()
    {
        GameEventMgr.Instance.Subscribe(TGlobalEvents.APP_ISBACKGROUND, OnGameInBackgroud, TEventLayer.LayerEnum.KERNEL_EVT);
        GameEventMgr.Instance.Subscribe(TGlobalEvents.APP_ISFOCUS, OnGameIsFocused, TEventLayer.LayerEnum.KERNEL_EVT);
    }

    /// <summary>Nothing to do: the first access to <see cref="SingletonMono{T}.Instance"/> set everything up.</summary>
    public void Initialize() { }

    /// <summary>
    /// A name holds one callback per table; binding the same name again replaces the earlier
    /// callback.
    /// </summary>
    public void BindEvent_OnGameIsFocused(Action action, string eventName) => OnGameIsFocusedEvents[eventName] = action;

    public void BindEvent_OnGameInBackgroud(Action action, string eventName) => OnGameInBackgroudEvents[eventName] = action;

    /// <summary>
    /// One name is cleared from both tables, so callbacks that must be removed separately need
    /// different names.
    /// </summary>
    public void UnBindEvent(string eventName)
    {
        OnGameInBackgroudEvents.Remove(eventName);
        OnGameIsFocusedEvents.Remove(eventName);
    }

    protected override void OnApplicationPause(bool state)
    {
        // Only recorded here; the events are sent from OnApplicationFocus, which reads this flag.
        isPause = state;
    }

    protected override void OnApplicationFocus(bool state)
    {
        isFocus = state;
        // Focus changes count only while the app is paused. Pause(true) then focus(false) sends
        // APP_ISBACKGROUND, and focus(true) with the pause flag still set sends APP_ISFOCUS. With
        // isPause false neither is sent.
        if (state && isPause)
            GameEventMgr.Instance.Send(TGlobalEvents.APP_ISFOCUS, TEventLayer.LayerEnum.KERNEL_EVT, Array.Empty<object>());
        if (isPause && !isFocus)
            GameEventMgr.Instance.Send(TGlobalEvents.APP_ISBACKGROUND, TEventLayer.LayerEnum.KERNEL_EVT, Array.Empty<object>());
    }

    void OnGameInBackgroud(int key, object[] param)
    {
        Log.Debug("[TNAppState]应用切入到了后台");
        // The callbacks are copied first, so one of them may bind or unbind names without
        // disturbing the loop. One unbound during the loop still runs this time.
        foreach (var callback in OnGameInBackgroudEvents.Values.ToArray()) callback?.Invoke();
    }

    void OnGameIsFocused(int key, object[] param)
    {
        Log.Debug("[TNAppState]应用回到了前台");
        foreach (var callback in OnGameIsFocusedEvents.Values.ToArray()) callback?.Invoke();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Delegates are equal when target and method are equal, so this new OnEvent equals the
        // handler given in Awake.
        GameEventMgr.Instance.Unsubscribe(TGlobalEvents.APP_ISBACKGROUND, new OnEvent(OnGameInBackgroud), TEventLayer.LayerEnum.KERNEL_EVT);
        GameEventMgr.Instance.Unsubscribe(TGlobalEvents.APP_ISFOCUS, new OnEvent(OnGameIsFocused), TEventLayer.LayerEnum.KERNEL_EVT);
        OnGameInBackgroudEvents.Clear();
        OnGameIsFocusedEvents.Clear();
    }
}
