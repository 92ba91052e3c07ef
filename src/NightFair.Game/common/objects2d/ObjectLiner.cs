using System.Numerics;
using NightFair.Engine;

namespace NightFair.Game.Common;

/// <summary>
/// Glides its object onto a target (followed if it moves) in <see cref="time"/> seconds of the
/// scene clock, straight or along a curve of the elapsed fraction, then runs its event list and
/// switches itself off. Switching it on again starts a new glide from where the object is.
/// </summary>
public class ObjectLiner : Behaviour
{
    public enum AnimationTyoe { Constant = 0, Curve = 1 }

    public AnimationTyoe type;
    public Transform? target_obj;
    public float time;
    public AnimationCurve curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public AddEventDelegate? completed_event;
    public float starttime;
    public Vector3 start;
    public Transform? this_obj;

    protected override void OnEnable()
    {
        this_obj = transform;
        if (time <= 0f)
        {
            // A glide without time jumps and runs no event.
            this_obj.position = target_obj!.position;
            enabled = false;
            return;
        }
        if (!completed_event) completed_event = GetComponent<AddEventDelegate>();
        starttime = Time.timeSinceLevelLoad;
        start = this_obj.position;
    }

    protected override void Update()
    {
        float t = (Time.timeSinceLevelLoad - starttime) / time;
        if (t >= 1f)
        {
            this_obj!.position = target_obj!.position;
            if (completed_event) completed_event!.StartEvent();
            enabled = false;
        }
        switch (type)
        {
            case AnimationTyoe.Curve:
                t = curve.Evaluate(t);
                break;
            case AnimationTyoe.Constant:
                break;
            default:
                return;
        }
        this_obj!.position = start + (target_obj!.position - start) * Math.Clamp(t, 0f, 1f);
    }
}
