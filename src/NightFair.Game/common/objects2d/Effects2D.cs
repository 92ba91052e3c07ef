using System.Collections;
using System.Numerics;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game.Common;

/// <summary>An afterimage: shown, faded out over an interval and handed back to the pool.</summary>
public class AfterImageCinder2D : BaseObject
{
    public SpriteRenderer? sprite;

    public SpriteRenderer? AfterImage => sprite;

    /// <summary>Placed locally under the parent (scale 1) or, without one, at the world position; then faded out.</summary>
    public void StartUp(Vector3 pos, float interval, Transform? parent)
    {
        if (!sprite) return;
        if (parent)
        {
            if (CacheTransform.parent != parent) CacheTransform.parent = parent;
            LocalPosition = pos;
            LocalScale = Vector3.One;
        }
        else Position = pos;
        sprite!.enabled = true;
        sprite.SetColor(1f);
        StartRoutine(IFadeOut(interval));
    }

    IEnumerator IFadeOut(float interval)
    {
        float start = Time.timeSinceLevelLoad;
        float elapsed = 0f;
        while (elapsed <= interval)
        {
            elapsed = Time.timeSinceLevelLoad - start;
            sprite!.SetColor(1f - Math.Clamp(elapsed / interval, 0f, 1f));
            yield return null;
        }
        sprite!.SetColor(0f);
        ObjectPool.ReleasePooledObject(CacheObject, false);
        yield return null;
    }
}

/// <summary>A kit sprite animation that hands its object back to the pool when the first animator's clip ends.</summary>
public class AnimationCompleted2D : BaseObject
{
    public SpriteAnimator2D[] anima = Array.Empty<SpriteAnimator2D>();

    public Action? AnimaEnd { get; set; }

    protected override void Awake()
    {
        base.Awake();
        // Only the first animator's end counts.
        if (anima.Length > 0 && anima[0]) anima[0].AnimationCompleted = AnimationCompleted;
    }

    /// <summary>Restarts every animator and places the object; without an action the previous one stays.</summary>
    public virtual void StartUp(Transform parent, Vector3 pos, Action? animaend)
    {
        if (animaend is not null) AnimaEnd = animaend;
        foreach (var a in anima)
        {
            a.Stop();
            a.SetFrame(0);
            a.Play();
        }
        if (CacheTransform.parent != parent)
        {
            CacheTransform.parent = parent;
            LocalScale = Vector3.One;
        }
        LocalPosition = pos;
    }

    public void AnimationCompleted(SpriteAnimator2D animator, SpriteAnimationClip2D clip)
    {
        AnimaEnd?.Invoke();
        ObjectPool.ReleasePooledObject(CacheObject, false);
    }
}

/// <summary>
/// An animator effect: plays a state ("タップ爆発" unless named), runs an action on a mid-animation
/// event and another at the end, where it hands its object back to the pool. Clip events call
/// <see cref="SubEventStart"/> and <see cref="AnimationCompleted"/> by name.
/// </summary>
public class AnimatorCompleted2DToPool : BaseObject
{
    public const string DefaultState = "タップ爆発";

    public StateAnimator? anima;
    public Action? subevent;
    /// <summary>Stored by one start-up and read by nothing.</summary>
    public Transform? targetinfo;

    public Action? AnimaEnd { get; set; }

    public virtual void StartUp(Transform parent, Vector3 localpos, Action? animaend, Action? subeffect)
    {
        StartUp(animaend, subeffect);
        CacheTransform.parent = parent;
        LocalPosition = localpos;
    }

    public virtual void StartUp(Vector3 worldpos, Action? animaend, Action? subeffect)
    {
        StartUp(animaend, subeffect);
        Position = worldpos;
    }

    /// <summary>Both actions replaced (also by none), then the default state plays.</summary>
    public virtual void StartUp(Action? animaend, Action? subeffect)
    {
        AnimaEnd = animaend;
        subevent = subeffect;
        anima!.Play(DefaultState);
    }

    public virtual void StartUp(string name, Action? animaend, Action? subeffect)
    {
        AnimaEnd = animaend;
        subevent = subeffect;
        anima!.Play(name);
    }

    public virtual void StartUp(string name, Transform target, Action? animaend, Action? subeffect)
    {
        targetinfo = target;
        StartUp(name, animaend, subeffect);
    }

    public void SubEventStart() => subevent?.Invoke();

    public void AnimationCompleted()
    {
        AnimaEnd?.Invoke();
        ObjectPool.ReleasePooledObject(CacheObject, false);
    }
}

/// <summary>Plays an animator state when its scene starts, unless switched off.</summary>
public class AnimatorAutoLayer : Behaviour
{
    public StateAnimator? animator;
    public bool auto = true;
    public string state = "";

    protected override void Start()
    {
        if (auto) animator!.Play(state);
    }
}
