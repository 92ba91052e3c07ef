/*
 * Moves an object's world Y to the edge of a banner strip while leaving X and Z alone. Init works
 * out the strip's height as a screen offset in banner_point.Y, and UpdatePosition turns that
 * offset into a world position, so Init has to run first. Start does both, and LateUpdate repeats
 * only the positioning while timing is false.
 */
using System.Numerics;
using NightFair.Engine;
using NightFair.Game.Services;

namespace WebViewAd;

/// <summary>Keeps a scene object clear of a cross-promotion banner at the top or bottom of the screen.</summary>
public class BannerAnchor : Behaviour
{
    public enum Type { Sprite2D = 0, Lattice = 1 }

    public enum Point { TopCenter = 0, BottomCenter = 1 }

    public const string ToolPosKey = "ToolPos";

    public Type type;
    public Point point;
    public bool timing;
    public Camera? main_camera;
    public Camera? ui_camera;
    public Vector3 banner_point;

    public void Init()
    {
        float ratio = DeviceInfo.WebDpiRatio;
        // A ratio of 1 gives 50, a ratio of 2 gives 100, and 0.5 or less gives 100 too; the stored
        // ToolPos is then added.
        banner_point.Y = (ratio <= 0.5f ? 100f : ratio * 50f) + PlayerPrefs.GetInt(ToolPosKey, 0);
    }

    public void UpdatePosition()
    {
        if (main_camera is null || (type == Type.Lattice && ui_camera is null)) return;
        float height = point == Point.BottomCenter ? banner_point.Y : Device.ScreenHeight - banner_point.Y;
        var world = main_camera.ScreenToWorldPoint(new Vector3(banner_point.X, height, banner_point.Z));
        // For Lattice the point goes back to screen space and out through ui_camera, so Y is in
        // that camera's world.
        float y = type == Type.Sprite2D
            ? world.Y
            : ui_camera!.ScreenToWorldPoint(main_camera.WorldToScreenPoint(world)).Y;
        var p = transform.position;
        transform.position = new Vector3(p.X, y, p.Z);
    }

    protected override void Start()
    {
        Init();
        UpdatePosition();
    }

    protected override void LateUpdate()
    {
        if (!timing) UpdatePosition();
    }
}
