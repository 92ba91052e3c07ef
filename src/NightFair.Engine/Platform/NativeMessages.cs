using System.Runtime.CompilerServices;

namespace NightFair.Engine;

/// <summary>
/// Messages from the phone side to named scene objects: a method name and one text. Only methods
/// that the receiving object has declared are called; anything else is refused and logged, so
/// the other side cannot reach arbitrary methods by name.
/// </summary>
public static class NativeMessages
{
    static readonly ConditionalWeakTable<GameObject, HashSet<string>> _accepted = new();
    static readonly object _gate = new();

    /// <summary>The object takes these method names from the phone side (added to what it took before).</summary>
    public static void Accept(GameObject receiver, params string[] methodNames)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        lock (_gate)
        {
            var set = _accepted.GetValue(receiver, static _ => new HashSet<string>(StringComparer.Ordinal));
            foreach (var m in methodNames)
                if (!string.IsNullOrEmpty(m)) set.Add(m);
        }
    }

    public static void Accept(Component receiver, params string[] methodNames) => Accept(receiver.gameObject, methodNames);

    public static void StopAccepting(GameObject receiver)
    {
        lock (_gate) _accepted.Remove(receiver);
    }

    public static bool Accepts(GameObject receiver, string methodName)
    {
        lock (_gate) return _accepted.TryGetValue(receiver, out var set) && set.Contains(methodName);
    }

    /// <summary>From any thread: the message is delivered on the main thread at the start of the next frame.</summary>
    public static void Deliver(string objectName, string methodName, string? text)
    {
        MainThread.Post(() => DeliverNow(objectName, methodName, text));
    }

    /// <summary>Delivers on the calling (main) thread. False when the message was refused or had no receiver.</summary>
    public static bool DeliverNow(string objectName, string methodName, string? text)
    {
        if (string.IsNullOrEmpty(objectName) || string.IsNullOrEmpty(methodName))
        {
            Log.Warning("phone message without an object or method name refused");
            return false;
        }
        var go = GameObject.Find(objectName);
        if (go is null)
        {
            Log.Warning($"phone message {methodName} for '{objectName}': no such active object");
            return false;
        }
        if (!Accepts(go, methodName))
        {
            Log.Warning($"phone message {methodName} for '{objectName}' refused: the object does not accept it");
            return false;
        }
        go.SendMessage(methodName, text ?? "", requireReceiver: true);
        return true;
    }
}
