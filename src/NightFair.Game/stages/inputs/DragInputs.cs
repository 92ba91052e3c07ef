using System.Numerics;
using NightFair.Engine;
using NightFair.Engine.UI;
using NightFair.Game.Common;

namespace NightFair.Game;

/// <summary>Drags its own object with the pointer, optionally kept within local bounds.</summary>
public class Drug : Behaviour, IPointerDownHandler, IPointerDragHandler
{
    /// <summary>How far outside its bounds an object may stand and still follow on that axis.</summary>
    public const float Tolerance = 0.01f;

    public Vector3 screenPoint;
    public Vector3 offset;
    public bool limit_on;
    public Vector3 limit_min;
    public Vector3 limit_max;

    public void OnPointerDown(PointerEvent e)
    {
        var cam = Camera.main;
        screenPoint = InputRay.WorldToScreen(cam, transform.position);
        offset = transform.position - InputRay.ScreenToWorld(cam, new Vector3(e.Position, screenPoint.Z));
    }

    public void OnPointerDrag(PointerEvent e)
    {
        var w = InputRay.ScreenToWorld(Camera.main, new Vector3(e.Position, screenPoint.Z)) + offset;
        if (!limit_on)
        {
            transform.position = w;
            return;
        }
        for (int axis = 0; axis < 3; axis++)
        {
            float local = Get(transform.localPosition, axis);
            if (local < Get(limit_min, axis) - Tolerance || local > Get(limit_max, axis) + Tolerance) continue;
            transform.position = Set(transform.position, axis, Get(w, axis));
        }
        OverReset();
    }

    /// <summary>Pulls the local position back within the bounds, axis by axis.</summary>
    public void OverReset()
    {
        var p = transform.localPosition;
        for (int axis = 0; axis < 3; axis++)
        {
            if (Get(p, axis) > Get(limit_max, axis)) p = Set(p, axis, Get(limit_max, axis));
            if (Get(p, axis) < Get(limit_min, axis)) p = Set(p, axis, Get(limit_min, axis));
        }
        transform.localPosition = p;
    }

    internal static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    internal static Vector3 Set(Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else if (axis == 1) v.Y = value;
        else v.Z = value;
        return v;
    }
}

/// <summary>Drags its widget: the widget's origin jumps to the pointer, optionally kept within 2D bounds; z stays 0.</summary>
public class UI_Drug : Behaviour, IPointerDownHandler, IPointerDragHandler
{
    public Vector3 screenPoint;
    public Vector3 offset;
    public bool limit_on;
    public Vector2 limit_min;
    public Vector2 limit_max;

    public void OnPointerDown(PointerEvent e) { }

    public void OnPointerDrag(PointerEvent e)
    {
        var w = InputRay.ScreenToWorld(e.Camera, new Vector3(e.Position, 0));
        if (!limit_on)
        {
            transform.position = new Vector3(w.X, w.Y, 0);
            return;
        }
        var local = transform.localPosition;
        if (local.X >= limit_min.X - Drug.Tolerance && local.X <= limit_max.X + Drug.Tolerance)
            transform.position = new Vector3(w.X, transform.position.Y, 0);
        local = transform.localPosition;
        if (local.Y >= limit_min.Y - Drug.Tolerance && local.Y <= limit_max.Y + Drug.Tolerance)
            transform.position = new Vector3(transform.position.X, w.Y, 0);
        OverReset();
    }

    public void OverReset()
    {
        var p = transform.localPosition;
        if (p.X > limit_max.X) transform.localPosition = p = new Vector3(limit_max.X, p.Y, 0);
        if (p.X < limit_min.X) transform.localPosition = p = new Vector3(limit_min.X, p.Y, 0);
        if (p.Y > limit_max.Y) transform.localPosition = p = new Vector3(p.X, limit_max.Y, 0);
        if (p.Y < limit_min.Y) transform.localPosition = new Vector3(p.X, limit_min.Y, 0);
    }
}

/// <summary>Turns a target by dragging on this object: side to side about its y axis, up and down about its x axis.</summary>
public class DrugObjectRotation : Behaviour, IPointerDragHandler
{
    public GameObject? drag_target;
    public float speed = 1f;
    public float x;
    public float y;

    public void OnPointerDrag(PointerEvent e)
    {
        x -= Input.GetAxis("Mouse X");
        y += Input.GetAxis("Mouse Y");
        if (drag_target is not null) drag_target.transform.localEulerAngles = new Vector3(y * speed, x * speed, 0);
    }
}

/// <summary>
/// Rolls an object while the pointer, pressed on this object, is over a touch area: about its x
/// axis by the sideways distance from the press, or about its y axis by the upward one; with no
/// axis each press tips it 30 degrees further round in the screen.
/// </summary>
public class DrugRoll : Behaviour, IPointerDownHandler, IPointerDragHandler
{
    public enum Coordinate { X = 0, Y = 1, None = 2 }

    /// <summary>The turn of a press with no axis, degrees about z.</summary>
    public const float PressTurn = -30f;

    public Vector3 screenPoint;
    public Vector3 offset;
    public Coordinate Select_Axis;
    public GameObject? roll_obj;
    public float move_speed = 1f;
    public float test_x;
    public float test_y;

    public void OnPointerDown(PointerEvent e)
    {
        screenPoint = new Vector3(e.Position, 0);
        if (roll_obj is null) return;
        offset = roll_obj.transform.localEulerAngles;
        if (Select_Axis == Coordinate.None)
            roll_obj.transform.eulerAngles = new Vector3(0, 0, roll_obj.transform.eulerAngles.Z + PressTurn);
    }

    public void OnPointerDrag(PointerEvent e)
    {
        if (roll_obj is null || !InputRay.OnTouchArea(e.Position)) return;
        if (Select_Axis == Coordinate.X)
            roll_obj.transform.Rotate(Vector3.UnitX, (e.Position.X - screenPoint.X) * move_speed);
        else if (Select_Axis == Coordinate.Y)
            roll_obj.transform.Rotate(Vector3.UnitY, (e.Position.Y - screenPoint.Y) * move_speed);
    }
}

/// <summary>Rubs a picture away: a stroke of more than 50 units over a touch area fades it, and its companions with it.</summary>
public class Scrub : Behaviour, IPointerDownHandler, IPointerDragHandler
{
    /// <summary>Strokes shorter than this on both axes do nothing.</summary>
    public const float Threshold = 50f;
    /// <summary>Alpha taken off per unit of stroke, as a share of what is left.</summary>
    public const float Factor = 0.0005f;

    public List<SpriteRenderer?> dummys = new();
    public Vector3 start_pos;
    public Vector3 direction_pos;

    public void OnPointerDown(PointerEvent e) => start_pos = new Vector3(e.Position, 0);

    public void OnPointerDrag(PointerEvent e)
    {
        if (!InputRay.OnTouchArea(e.Position)) return;
        direction_pos = new Vector3(e.Position, 0) - start_pos;
        float d;
        if (direction_pos.X > Threshold || direction_pos.X < -Threshold) d = direction_pos.X;
        else if (direction_pos.Y > Threshold || direction_pos.Y < -Threshold) d = direction_pos.Y;
        else return;
        var own = GetComponent<SpriteRenderer>();
        float a = own?.color.a ?? 1f;
        float alpha = a * (1f - Math.Min(1f, Math.Abs(d) * Factor));
        own?.SetColor(alpha);
        foreach (var s in dummys) s?.SetColor(alpha);
    }
}

/// <summary>Scrolls its texture up and down with a drag: 0.0007 of the texture per unit, wrapping round.</summary>
public class SpriteDrug : Behaviour, IPointerDownHandler, IPointerDragHandler
{
    public const float Factor = 0.0007f;

    public Vector3 screenPoint;
    public Vector3 offset;
    public Vector3 test;
    public Vector2 test2;

    public void OnPointerDown(PointerEvent e)
    {
        test = new Vector3(e.Position, screenPoint.Z);
        test2 = GetComponent<TextureWidget>()?.mainTextureOffset ?? Vector2.Zero;
        Log.Debug($"{name}: texture offset {test2}");
    }

    public void OnPointerDrag(PointerEvent e)
    {
        float v = test2.Y + (test.Y - e.Position.Y) * Factor;
        v -= MathF.Floor(v);
        if (GetComponent<TextureWidget>() is { } tex) tex.mainTextureOffset = new Vector2(0, v);
    }
}
