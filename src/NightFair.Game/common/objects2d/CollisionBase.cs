/*
 * Relays physics notices from this object to one configured target when they match the configured
 * filter. The engine calls a handler, the handler asks its matching property, and all the
 * properties share one test of the three settings; on a match, Send passes the engine's argument
 * on by method name. The target's components therefore need methods with exactly the names used
 * here, including the spelling "Collison" in the collision messages. The settings are read at each
 * notice, so a change applies from the next one.
 */
using NightFair.Engine;

namespace NightFair.Game.Common;

/// <summary>
/// Forwards the engine's contact and trigger notices as named messages to the components of
/// another object, filtered by dimension (3D or 2D), kind (collision or trigger) and phase.
/// </summary>
public class CollisionBase : Behaviour, ICollisionHandler, ITriggerHandler, ICollisionHandler2D, ITriggerHandler2D
{
    public enum Dimension { Kiln3D = 0, Kiln2D = 1 }

    /// <summary>
    /// None equals neither kind the properties ask for, so choosing it turns all forwarding off.
    /// </summary>
    public enum Type { None = 0, コリジョン = 1, トリガー = 2 }

    /// <summary>
    /// Each phase is its own bit, so phases combine: Enter with Exit is 1 + 4 = 5, and since 5
    /// &amp; 2 is 0, Stay notices are dropped.
    /// </summary>
    [Flags]
    public enum CollideType { Enter = 1, Stay = 2, Exit = 4 }

    public Dimension 衝突検出次元 = Dimension.Kiln3D;
    public Type 衝突種類 = Type.コリジョン;
    public CollideType 衝突検出 = CollideType.Enter;
    public Transform? 衝突送信先オブジェクト;

    /// <summary>
    /// Dimension and kind must be equal, while the phase only needs its bit set. One component thus
    /// serves a single dimension and kind but any mix of phases.
    /// </summary>
    bool Is(Dimension dimension, Type kind, CollideType phase) =>
        衝突検出次元 == dimension && 衝突種類 == kind && (衝突検出 & phase) != 0;

    public bool IsCollisionEnter => Is(Dimension.Kiln3D, Type.コリジョン, CollideType.Enter);
    public bool IsCollisionStay => Is(Dimension.Kiln3D, Type.コリジョン, CollideType.Stay);
    public bool IsCollisionExit => Is(Dimension.Kiln3D, Type.コリジョン, CollideType.Exit);
    public bool IsTriggerEnter => Is(Dimension.Kiln3D, Type.トリガー, CollideType.Enter);
    public bool IsTriggerStay => Is(Dimension.Kiln3D, Type.トリガー, CollideType.Stay);
    public bool IsTriggerExit => Is(Dimension.Kiln3D, Type.トリガー, CollideType.Exit);
    public bool IsCollisionEnter2D => Is(Dimension.Kiln2D, Type.コリジョン, CollideType.Enter);
    public bool IsCollisionStay2D => Is(Dimension.Kiln2D, Type.コリジョン, CollideType.Stay);
    public bool IsCollisionExit2D => Is(Dimension.Kiln2D, Type.コリジョン, CollideType.Exit);
    public bool IsTriggerEnter2D => Is(Dimension.Kiln2D, Type.トリガー, CollideType.Enter);
    public bool IsTriggerStay2D => Is(Dimension.Kiln2D, Type.トリガー, CollideType.Stay);
    public bool IsTriggerExit2D => Is(Dimension.Kiln2D, Type.トリガー, CollideType.Exit);

    public void DebugLog()
    {
        Log.Debug("衝突検出次元 = " + 衝突検出次元);
        Log.Debug("衝突種類 = " + 衝突種類);
        // Because the enum is marked as flags, a combined value prints as names, such as "Enter,
        // Exit".
        Log.Debug("衝突検出 = " + 衝突検出);
    }

    /// <summary>
    /// The target is dereferenced only once a notice has passed the filter, so it must be assigned
    /// before the first match.
    /// </summary>
    void Send(string message, object argument) => 衝突送信先オブジェクト!.gameObject.SendMessage(message, argument);

    public virtual void OnCollisionEnter(Collision c)
    {
        if (IsCollisionEnter) Send("CollisonEnterReceiver", c);
    }

    public virtual void OnCollisionStay(Collision c)
    {
        if (IsCollisionStay) Send("CollisonStayReceiver", c);
    }

    public virtual void OnCollisionExit(Collision c)
    {
        if (IsCollisionExit) Send("CollisonExitReceiver", c);
    }

    public virtual void OnTriggerEnter(Collider other)
    {
        if (IsTriggerEnter) Send("TriggerEnterReceiver", other);
    }

    public virtual void OnTriggerStay(Collider other)
    {
        if (IsTriggerStay) Send("TriggerStayReceiver", other);
    }

    public virtual void OnTriggerExit(Collider other)
    {
        if (IsTriggerExit) Send("TriggerExitReceiver", other);
    }

    public virtual void OnCollisionEnter2D(Collision2D c)
    {
        if (IsCollisionEnter2D) Send("CollisonEnterReceiver2D", c);
    }

    public virtual void OnCollisionExit2D(Collision2D c)
    {
        if (IsCollisionExit2D) Send("CollisonExitReceiver2D", c);
    }

    public virtual void OnTriggerEnter2D(Collider2D other)
    {
        if (IsTriggerEnter2D) Send("TriggerEnterReceiver2D", other);
    }

    public virtual void OnTriggerStay2D(Collider2D other)
    {
        if (IsTriggerStay2D) Send("TriggerStayReceiver2D", other);
    }

    public virtual void OnTriggerExit2D(Collider2D other)
    {
        if (IsTriggerExit2D) Send("TriggerExitReceiver2D", other);
    }

    public void OnCollisionStay2D(Collision2D c)
    {
        if (IsCollisionStay2D) Send("CollisonStayReceiver2D", c);
    }
}
