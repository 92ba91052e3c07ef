using System.Collections;
using System.Numerics;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game;

/// <summary>
/// Scrolls the texture of its object's texture widget every frame, by <see cref="speed"/> hundredths
/// of the texture a second; an offset that reaches -1 or 1 starts again from 0.
/// </summary>
public class GlobalTextureOffset : Behaviour
{
    public Vector2 speed;
    public Vector2 init_speed;
    public float offset_x;
    public float offset_y;

    protected TextureWidget? target;

    protected override void Start() => OnStart();

    protected override void Update() => OnFrame();

    protected virtual void OnStart()
    {
        target = GetComponent<TextureWidget>();
        if (target is null)
        {
            enabled = false;
            return;
        }
        init_speed = speed;
    }

    protected virtual void OnFrame() => Step(Time.deltaTime);

    /// <summary>One scroll step of <paramref name="dt"/> scaled seconds.</summary>
    protected void Step(float dt) => TextureScroll.Step(target, speed, ref offset_x, ref offset_y, dt);
}

/// <summary>The scroll step of <see cref="GlobalTextureOffset"/>, made only when <see cref="Run"/> is called; the speed can be changed and restored.</summary>
public class TextureOffset : Behaviour
{
    public Vector2 speed;
    public Vector2 init_speed;
    public float offset_x;
    public float offset_y;

    TextureWidget? _target;

    protected override void Start()
    {
        _target = GetComponent<TextureWidget>();
        if (_target is null)
        {
            enabled = false;
            return;
        }
        init_speed = speed;
    }

    public void Run() => TextureScroll.Step(_target, speed, ref offset_x, ref offset_y, Time.deltaTime);

    public void SetSpeed(Vector2 arg_speed) => speed = arg_speed;

    public void InitSpeed() => speed = init_speed;
}

static class TextureScroll
{
    public static void Step(TextureWidget? target, Vector2 speed, ref float x, ref float y, float dt)
    {
        x -= dt * speed.X / 100f;
        y -= dt * speed.Y / 100f;
        // A jump back to the start, not a wrap by one.
        if (x <= -1f || x >= 1f) x = 0f;
        if (y <= -1f || y >= 1f) y = 0f;
        if (target is not null) target.mainTextureOffset = new Vector2(x, y);
    }
}

/// <summary>
/// All sprites below its object as one group, in name order, whose transparency is set or faded
/// together. The group is collected at the first enabling only.
/// </summary>
public class SpriteParts : Behaviour
{
    public List<SpriteWidget> sprites = new();
    public float alpha = 1f;

    protected override void OnEnable()
    {
        if (sprites.Count != 0) return;
        var found = gameObject.GetComponentsInChildren<SpriteWidget>(false);
        sprites.AddRange(found.OrderBy(static s => s.gameObject.name, StringComparer.Ordinal));
    }

    /// <summary>Applies <see cref="alpha"/> to the group, as a change in the editor does.</summary>
    public void OnValidate() => SetAlphqa(alpha);

    void SetAlphqa(float _alpha)
    {
        foreach (var s in sprites)
        {
            if (s is null || s.IsDestroyed) continue;
            s.color = s.color.WithAlpha(_alpha);
        }
    }

    /// <summary>Fades the group in (or out) over <paramref name="interval"/> seconds since the scene was loaded.</summary>
    public IEnumerator LerpAlpha(bool fadein, float interval)
    {
        float start = Time.timeSinceLevelLoad;
        float from = fadein ? 0f : 1f, to = fadein ? 1f : 0f;
        SetAlphqa(from);
        while (Time.timeSinceLevelLoad - start <= interval)
        {
            float elapsed = Time.timeSinceLevelLoad - start;
            float t = interval > 0 ? Math.Clamp(elapsed / interval, 0f, 1f) : 1f;
            alpha = from + (to - from) * t;
            SetAlphqa(alpha);
            yield return null;
        }
        SetAlphqa(to);
        yield return null;
    }
}
