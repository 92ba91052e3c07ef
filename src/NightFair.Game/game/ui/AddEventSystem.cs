using NightFair.Engine;

namespace NightFair.Game.EscapeSystem;

/// <summary>A thin wrapper round one scene event that code can add to, remove from and run.</summary>
public class AddEventSystem : Behaviour
{
    public HandlerList addevent = new();

    public void AddEvent(Action listener) => addevent.Add(listener);
    public void RemoveEvent(Action listener) => addevent.Remove(listener);
    public void Execute() => addevent.Invoke();
}
