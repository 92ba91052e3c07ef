using NightFair.Engine;

namespace NightFair.Game.Common;

/// <summary>A callback that takes the keys pushed so far.</summary>
public delegate void PushedKeyCheck(List<int> values);

/// <summary>A callback that takes one text.</summary>
public delegate void PushedKeyCheckToString(string value);

/// <summary>Runs a list of bound handlers on request (the object mover fires its completion through it).</summary>
public class AddEventDelegate : Behaviour
{
    public HandlerList _event = new();

    public void StartEvent() => _event.Invoke();
}

/// <summary>
/// Puts the renderers of its own object (not its children) on a named sorting layer and order,
/// when the component is created and whenever a value is set.
/// </summary>
public class SortingLayer : Behaviour
{
    public string layerName = "Default";
    public int orderInLayer;
    public Renderer? _renderer;

    public string LayerName
    {
        get => layerName;
        set
        {
            layerName = value;
            foreach (var r in GetComponents<Renderer>()) r.sortingLayerName = value;
        }
    }

    public int OrderInLayer
    {
        get => orderInLayer;
        set
        {
            orderInLayer = value;
            foreach (var r in GetComponents<Renderer>()) r.sortingOrder = value;
        }
    }

    protected override void Awake()
    {
        LayerName = layerName;
        OrderInLayer = orderInLayer;
    }
}

/// <summary>A component with nothing of its own.</summary>
public class MyDictionary : Behaviour
{
}
