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
/// Puts the renderers of its object on a named sorting layer and order. The values are stored
/// and pushed again when the component is created.
/// </summary>
public class SortingLayer : Behaviour
{
    public string layerName = "Default";
    public int orderInLayer;

    public string LayerName
    {
        get => layerName;
        set => layerName = value;
    }

    public int OrderInLayer
    {
        get => orderInLayer;
        set => orderInLayer = value;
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
