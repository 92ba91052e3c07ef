using System.Numerics;

namespace NightFair.Engine;

/// <summary>
/// What a pointer callback is told: where the pointer is (design units) and how it moved.
/// <see cref="PointerId"/> is <see cref="MouseId"/> for the mouse, else the touch's finger id.
/// </summary>
public readonly record struct PointerEvent(Vector2 Position, Vector2 Delta, int PointerId, Camera? Camera)
{
    public const int MouseId = -1;

    /// <summary>The press came from a touch, not from the mouse.</summary>
    public bool IsTouch => PointerId != MouseId;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
/// <summary>Press and release over the same object.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
/// <summary>The pointer moved while held after a press on this object.</summary>
public interface IPointerDragHandler { void OnPointerDrag(PointerEvent e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
/// <summary>The pointer left the object (while held or hovering).</summary>
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }

public readonly record struct Collision2D(Collider2D collider, Collider2D otherCollider)
{
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
}

public readonly record struct Collision(Collider collider, Collider otherCollider)
{
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
}

public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other) { }
    void OnTriggerStay2D(Collider2D other) { }
    void OnTriggerExit2D(Collider2D other) { }
}

public interface ICollisionHandler2D
{
    void OnCollisionEnter2D(Collision2D c) { }
    void OnCollisionStay2D(Collision2D c) { }
    void OnCollisionExit2D(Collision2D c) { }
}

public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}

public interface ICollisionHandler
{
    void OnCollisionEnter(Collision c) { }
    void OnCollisionStay(Collision c) { }
    void OnCollisionExit(Collision c) { }
}
