using System.Numerics;
using NightFair.Engine.Backends;

namespace NightFair.Engine.UI;

/// <summary>
/// A group of widgets drawn together: everything below it is drawn at the panel's
/// <see cref="depth"/> (before widget depth counts) and faded by its <see cref="alpha"/>.
/// With <see cref="clipping"/> on, what lies outside <see cref="clipRegion"/> is cut away.
/// </summary>
public sealed class Panel : Behaviour
{
    public int depth;
    public float alpha = 1f;
    public bool clipping;
    /// <summary>The visible area in the panel object's space (y up): X and Y are its lower-left corner.</summary>
    public RectF clipRegion = new(-320, -568, 640, 1136);

    public void SetClipRegion(float centerX, float centerY, float w, float h) =>
        clipRegion = new RectF(centerX - w / 2f, centerY - h / 2f, w, h);

    /// <summary>The nearest enabled panel on this object or above it.</summary>
    public static Panel? Find(Transform? t)
    {
        for (; t is not null; t = t.parent)
        {
            var comps = t.gameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Panel p && p.enabled && !p.IsDestroyed) return p;
        }
        return null;
    }

    /// <summary>True when the world point is inside the clip area (always, without clipping).</summary>
    public bool IsVisible(Vector3 world)
    {
        if (!clipping) return true;
        var l = transform.InverseTransformPoint(world);
        return l.X >= clipRegion.X && l.X <= clipRegion.Right && l.Y >= clipRegion.Y && l.Y <= clipRegion.Bottom;
    }

    protected internal override void OnEnable() => UiSystem.Ensure();
}

/// <summary>
/// Fades, disables and lets taps through a whole branch: <see cref="alpha"/> multiplies the alpha
/// of every widget below, <see cref="interactable"/> false makes buttons, toggles and fields below
/// ignore presses, and <see cref="blocksRaycasts"/> false lets hits pass to what lies behind.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Groups above this one do not count.</summary>
    public bool ignoreParentGroups;

    /// <summary>False when a group on the object or above it lets hits through.</summary>
    public static bool BlocksAt(Transform? t)
    {
        for (; t is not null; t = t.parent)
        {
            var comps = t.gameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.isActiveAndEnabled)
                {
                    if (!g.blocksRaycasts) return false;
                    if (g.ignoreParentGroups) return true;
                }
        }
        return true;
    }

    /// <summary>False when a group on the object or above it is not interactable.</summary>
    public static bool InteractableAt(Transform? t)
    {
        for (; t is not null; t = t.parent)
        {
            var comps = t.gameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.isActiveAndEnabled)
                {
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) return true;
                }
        }
        return true;
    }
}
