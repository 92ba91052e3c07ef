using System.Globalization;
using NightFair.Engine;

namespace NightFair.Game.Common;

/// <summary>A bus listener. Two listeners are equal when they call the same method on the same object.</summary>
public delegate void OnEvent(int key, object[] param);

public class TEventLayer
{
    public const int maxEventCount = 65536;

    public enum LayerEnum
    {
        KERNEL_EVT = 0,
        UI_EVT = 1,
        AUDIO_EVT = 2,
        GAMEPLAY_EVT = 3,
        TESSARONS_INTERNAL = 4,
    }
}

public enum TGlobalEvents
{
    PAUSE_GAME = 1000,
    LIVE_GAME = 1001,
    APP_ISBACKGROUND = 1002,
    APP_ISFOCUS = 1003,
    UI_LOCALIZE = 1004,
    RECORD_PURCHASE_REQUEST = 6000,
    RECORD_PURCHASE_PURCHASE_SUCCESS = 6001,
    RECORD_PURCHASE_PURCHASE_FAIL = 6002,
    RECORD_PURCHASE_PURCHASE_SUCCESSONLY = 6003,
}

public class TGameEventMgrSettings
{
}

/// <summary>
/// The publisher layer's synchronous event bus. Listeners are kept per layer and id (the layer
/// in the upper 16 bits of the key) and called in subscription order by <see cref="Send"/>.
/// </summary>
public sealed class GameEventMgr : com.velmor.tessarons.Singleton<GameEventMgr>
{
    const int InitialCapacity = 50;
    const string OutOfRange = "键值超出TEventLayer的极限范围:";

    Dictionary<int, ListenerWrap> mAllListenerMap;

    GameEventMgr()
    {
        mAllListenerMap = new Dictionary<int, ListenerWrap>(InitialCapacity);
    }

    public void InitModule() { }

    public bool Subscribe(object id, OnEvent fun, TEventLayer.LayerEnum layer)
    {
        int value = Convert.ToInt32(id, CultureInfo.InvariantCulture);
        if (value > TEventLayer.maxEventCount)
        {
            Log.Warning(OutOfRange + id);
            return false;
        }
        int key = KeyOf(value, layer);
        if (!mAllListenerMap.TryGetValue(key, out var wrap))
        {
            wrap = new ListenerWrap();
            mAllListenerMap.Add(key, wrap);
        }
        if (!wrap.Add(fun))
        {
            Log.Warning("Already Register Same Event:" + id);
            return false;
        }
        return true;
    }

    public void Unsubscribe(object id, OnEvent fun, TEventLayer.LayerEnum layer)
    {
        int key = KeyOf(Convert.ToInt32(id, CultureInfo.InvariantCulture), layer);
        if (mAllListenerMap.TryGetValue(key, out var wrap)) wrap.Remove(fun);
    }

    public bool Send(object id, TEventLayer.LayerEnum layer, params object[] param)
    {
        int value = Convert.ToInt32(id, CultureInfo.InvariantCulture);
        if (value > TEventLayer.maxEventCount)
        {
            Log.Warning(OutOfRange + id);
            return false;
        }
        int key = KeyOf(value, layer);
        if (!mAllListenerMap.TryGetValue(key, out var wrap)) return false;
        return wrap.Fire(key, param);
    }

    /// <summary>Drops every listener list of the layer (its whole key range, both bounds included).</summary>
    public void CleanUp(TEventLayer.LayerEnum layer)
    {
        int low = (int)layer * TEventLayer.maxEventCount;
        int high = low + TEventLayer.maxEventCount;
        var doomed = new List<int>();
        foreach (var key in mAllListenerMap.Keys)
            if (key >= low && key <= high) doomed.Add(key);
        foreach (var key in doomed) mAllListenerMap.Remove(key);
    }

    public void CleanUpAll()
    {
        mAllListenerMap = new Dictionary<int, ListenerWrap>(InitialCapacity);
    }

    static int KeyOf(int id, TEventLayer.LayerEnum layer) => (int)layer * TEventLayer.maxEventCount + id;

    /// <summary>The listeners of one key, in subscription order.</summary>
    public sealed class ListenerWrap
    {
        LinkedList<OnEvent>? mEventList;

        /// <summary>Calls every listener; true once the list exists, also when it is empty.</summary>
        public bool Fire(int key, object[] param)
        {
            if (mEventList is null) return false;
            var node = mEventList.First;
            while (node is not null)
            {
                var remembered = node.Next;
                node.Value(key, param);
                // A listener may remove itself (its node then has no successor) or append more.
                node = node.Next ?? remembered;
            }
            return true;
        }

        public bool Add(OnEvent listener)
        {
            mEventList ??= new LinkedList<OnEvent>();
            if (mEventList.Contains(listener)) return false;
            mEventList.AddLast(listener);
            return true;
        }

        public void Remove(OnEvent listener)
        {
            mEventList?.Remove(listener);
        }
    }
}
