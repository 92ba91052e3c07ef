using System.Numerics;
using NightFair.Engine;

namespace NightFair.Game;

/// <summary>Ray tests of the gesture inputs: from the main camera through a screen point, no distance limit, the nearest collider.</summary>
public static class InputRay
{
    /// <summary>The tag of colliders that mark where a rub, a roll or a flick counts.</summary>
    public const string TouchTag = "Touch";

    public static Collider? Hit(Vector2 screen)
    {
        var cam = Camera.main;
        var ray = cam is null ? new Ray(new Vector3(screen, -1e6f), Vector3.UnitZ) : cam.ScreenPointToRay(screen);
        return Physics.Raycast(ray, out var hit) ? hit.collider : null;
    }

    public static bool OnTouchArea(Vector2 screen) => Hit(screen) is { } c && c.CompareTag(TouchTag);

    /// <summary>The main camera's screen point of a world point (depth in z); the design area when there is no camera.</summary>
    public static Vector3 WorldToScreen(Camera? cam, Vector3 world) => cam is null ? world : cam.WorldToScreenPoint(world);

    /// <summary>The world point under a screen point at a depth (z) in front of the camera.</summary>
    public static Vector3 ScreenToWorld(Camera? cam, Vector3 screen) => cam is null ? screen : cam.ScreenToWorldPoint(screen);
}
