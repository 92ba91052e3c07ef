using System.Collections;
using System.Numerics;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game;

/// <summary>An ordered list of pictures by name (count and indexed access).</summary>
public class SpriteList
{
    public List<string> list = new();

    public int Count => list.Count;
    public string this[int index] => list[index];
}

/// <summary>
/// Swaps the picture shown by index or by name: keypad digits, dial faces, the stage-number lanterns.
/// The sprite renderer is the target when set, else the sprite widget.
/// </summary>
public class SpriteController : Behaviour
{
    public SpriteList sprite = new();
    public new List<string> name = new();
    public SpriteRenderer? kiln_sprite;
    public SpriteWidget? lattice_sprite;

    protected override void Awake()
    {
        for (int i = 0; i < sprite.Count; i++) name.Add(sprite[i]);
    }

    /// <summary>Shows picture <paramref name="num"/>; a number outside the list throws.</summary>
    public void ChangeNum(int num)
    {
        if (kiln_sprite is not null) kiln_sprite.spriteName = sprite.list[num];
        else if (lattice_sprite is not null) lattice_sprite.spriteName = sprite.list[num];
    }

    public void Change(string spritename)
    {
        if (kiln_sprite is not null || lattice_sprite is not null)
        {
            for (int i = 0; i < sprite.Count && i < name.Count; i++)
            {
                if (name[i] != spritename) continue;
                if (kiln_sprite is not null) kiln_sprite.spriteName = sprite[i];
                else lattice_sprite!.spriteName = sprite[i];
                return;
            }
        }
        Log.Debug("Error: " + spritename + " is not.");
    }

    public string GetNowSprite()
    {
        if (kiln_sprite is not null) return kiln_sprite.spriteName ?? "";
        if (lattice_sprite is not null) return lattice_sprite.spriteName ?? "";
        return "";
    }

    public int GetNowSpriteNum()
    {
        if (kiln_sprite is null && lattice_sprite is null) return -1;
        return name.IndexOf(GetNowSprite());
    }
}

/// <summary>Swaps the texture of a texture widget (the stand-in for a material's main texture).</summary>
public class TextureController : Behaviour
{
    public List<string> change_textures = new();
    public new List<string> name = new();
    public TextureWidget? myself;

    protected override void Awake()
    {
        foreach (var t in change_textures) name.Add(t);
    }

    public void ChangeNum(int num)
    {
        if (myself is not null) myself.textureName = change_textures[num];
    }

    public void Change(string spritename)
    {
        for (int i = 0; i < change_textures.Count && i < name.Count; i++)
        {
            if (name[i] != spritename) continue;
            if (myself is not null) myself.textureName = change_textures[i];
            return;
        }
        Log.Debug("Error: " + spritename + " is not.");
    }

    public string GetNowSprite() => myself?.textureName ?? "";

    public int GetNowSpriteNum() => name.IndexOf(GetNowSprite());
}

/// <summary>Shakes its object with a looping position tween and leaves it at the offset.</summary>
public class ShakeScreen : Behaviour
{
    public TweenPosition? tween;
    public Vector3 init_position;
    public Vector3 shake_position;

    protected override void Start() => Init();

    public void Init()
    {
        tween = GetComponent<TweenPosition>();
        if (tween is null)
        {
            tween = gameObject.AddComponent<TweenPosition>();
            tween.enabled = false;
        }
        init_position = transform.localPosition;
    }

    public void SetShakeTween(float speed)
    {
        if (tween is null) return;
        tween.from = init_position;
        tween.to = init_position + shake_position;
        tween.duration = speed;
        tween.style = TweenStyle.Loop;
    }

    public IEnumerator ShakeStart(float time, float speed)
    {
        if (tween is null) Init();
        SetShakeTween(speed);
        tween!.PlayForward();
        tween.ResetToBeginning();
        float counter = 0;
        while (counter < time - 0.001f)
        {
            yield return null;
            counter += Time.deltaTime;
        }
        tween.style = TweenStyle.Once;
        while (tween.enabled) yield return null;
    }
}

/// <summary>Keeps its widget's anchors inside the device's safe area.</summary>
public class SafeAreaBounds : Behaviour
{
    public Widget? target;

    protected override void Awake()
    {
        target ??= GetComponent<Widget>();
        ApplySafeArea();
    }

    /// <summary>
    /// The lower-left and upper-right anchors, as fractions of the screen, are clamped into the safe
    /// area's fractions of the screen.
    /// </summary>
    public void ApplySafeArea()
    {
        if (target is null) return;
        var area = Device.SafeArea;
        float w = Device.ScreenWidth, h = Device.ScreenHeight;
        if (w <= 0 || h <= 0) return;
        float x0 = area.x / w, x1 = (area.x + area.width) / w;
        float y0 = area.y / h, y1 = (area.y + area.height) / h;
        target.leftAnchor.relative = Math.Clamp(target.leftAnchor.relative, x0, x1);
        target.bottomAnchor.relative = Math.Clamp(target.bottomAnchor.relative, y0, y1);
        target.rightAnchor.relative = Math.Clamp(target.rightAnchor.relative, x0, x1);
        target.topAnchor.relative = Math.Clamp(target.topAnchor.relative, y0, y1);
        target.UpdateAnchors();
    }
}
