using NightFair.Engine;
using NightFair.Engine.Backends;

namespace NightFair.Game;

/// <summary>
/// Fits its camera's viewport to the design size by bars at the sides or at top and bottom, once,
/// and then removes itself. The rectangle set is also kept in <see cref="viewport"/>.
/// </summary>
public class CameraAspectComponents : Behaviour
{
    public float _sizeH = 1136f;
    public float _sizeW = 640f;

    /// <summary>The rectangle worked out at creation; null when the aspects are equal.</summary>
    public RectF? viewport { get; private set; }

    protected override void Awake()
    {
        viewport = FitViewport(Device.ScreenWidth, Device.ScreenHeight, _sizeW, _sizeH);
        if (viewport is { } rect && GetComponent<Camera>() is { } cam) cam.rect = rect;
        Destroy(this);
    }

    /// <summary>The viewport (fractions of the screen) for a screen size, or null when the aspects are equal.</summary>
    public static RectF? FitViewport(float screenW, float screenH, float sizeW, float sizeH)
    {
        float design = sizeH / sizeW;
        float screen = screenH / screenW;
        if (design > screen)
        {
            float x = Round2((1f - screen / design) * 0.5f);
            float w = Round2(screen / design);
            return new RectF(x, 0, w, 1);
        }
        if (design < screen)
        {
            float y = Round2((1f - design / screen) * 0.5f);
            float h = Round2(design / screen);
            return new RectF(0, y, 1, h);
        }
        return null;
    }

    static float Round2(float v) => (float)Math.Round(v, 2, MidpointRounding.ToEven);
}

/// <summary>Sets its camera's orthographic size, with a wider view for screens narrower than 9:16.</summary>
public class CameraAspectComponents2 : Behaviour
{
    public int MaxDesignHeight = 1136;
    public int MaxDesignWidth = 640;
    public float DesignRatioW = 9f;
    public float DesignRatioH = 16f;
    public float DefaultOrthographicSize = 5f;

    protected override void Awake()
    {
        var cam = GetComponent<Camera>();
        if (cam is null) return;
        cam.orthographicSize = DefaultOrthographicSize;
        float w = Device.ScreenWidth, h = Device.ScreenHeight;
        if (w / h < DesignRatioW / DesignRatioH)
        {
            cam.backgroundColor = new Color(0, 0, 0, 0.1f);
            cam.orthographicSize = h / w * MaxDesignWidth * 0.5f;
        }
    }
}

/// <summary>Sets its camera's orthographic size from a base resolution and pixels per unit, by width, height or both.</summary>
public class CameraSizeUpdater : Behaviour
{
    public enum BaseType { Both = 0, Width = 1, Height = 2 }

    public Camera? _camera;
    public BaseType _baseType = BaseType.Both;
    public float _baseWidth = 1280f;
    public float _baseHeight = 1920f;
    public float _pixelPerUnit = 100f;
    public bool _isAlwaysUpdate;
    public float _currentAspect;

    protected override void Awake() => UpdateOrthographicSize();

    protected override void Update()
    {
        if (_isAlwaysUpdate) UpdateOrthographicSize();
    }

    /// <summary>As a change in the editor does: forget the aspect and size again.</summary>
    public void OnValidate()
    {
        _currentAspect = 0;
        UpdateOrthographicSize();
    }

    public void UpdateOrthographicSize()
    {
        float current = (float)Device.ScreenHeight / Device.ScreenWidth;
        if (Approximately(current, _currentAspect)) return;
        _currentAspect = current;
        _camera ??= GetComponent<Camera>();
        if (_camera is null) return;
        float size = _baseHeight / _pixelPerUnit * 0.5f;
        float baseAspect = _baseHeight / _baseWidth;
        _camera.orthographicSize = _baseType switch
        {
            BaseType.Height => size,
            BaseType.Width => size * current / baseAspect,
            _ => baseAspect <= current ? size * current / baseAspect : size,
        };
    }

    static bool Approximately(float a, float b) =>
        Math.Abs(b - a) < Math.Max(1e-6f * Math.Max(Math.Abs(a), Math.Abs(b)), float.Epsilon * 8f);
}
