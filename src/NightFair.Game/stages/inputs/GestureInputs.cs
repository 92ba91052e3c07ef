using System.Collections;
using System.Numerics;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game;

/// <summary>
/// A flick over a touch area with one finger (or the mouse): on lifting, or on sliding off the
/// area, the longer of the move's two sides decides its direction.
/// </summary>
public class Swipe : Behaviour
{
    public Vector2 start_pos;
    public Vector2 direction_pos;
    public Vector2 end_pos;
    public bool cont_flg { get; set; }
    public HandlerList swipe_up = new();
    public HandlerList swipe_down = new();
    public HandlerList swipe_left = new();
    public HandlerList swipe_right = new();

    protected override void Update()
    {
        if (Input.pointerTouchCount != 1) return;
        var t = Input.GetPointerTouch(0);
        var hit = InputRay.Hit(t.position);
        if (hit is null) return;
        if (hit.CompareTag(InputRay.TouchTag))
        {
            switch (t.phase)
            {
                case TouchPhase.Began:
                    cont_flg = true;
                    start_pos = t.position;
                    // A new finger starts a new flick: the last one's move must not count again.
                    direction_pos = Vector2.Zero;
                    break;
                case TouchPhase.Moved when cont_flg:
                    direction_pos = t.position - start_pos;
                    break;
                case TouchPhase.Ended when cont_flg:
                    end_pos = t.position;
                    Finish();
                    break;
            }
        }
        else if (cont_flg) Finish();
    }

    // The flick is over once reported: a later tap, or a finger that began elsewhere, fires nothing.
    void Finish()
    {
        cont_flg = false;
        Check();
        direction_pos = Vector2.Zero;
    }

    void Check()
    {
        float dx = direction_pos.X, dy = direction_pos.Y;
        if (Math.Abs(dy) < Math.Abs(dx))
        {
            if (dx > 0) { Log.Debug("Flick : Right"); swipe_right.Invoke(); }
            else { Log.Debug("Flick : Left"); swipe_left.Invoke(); }
        }
        else if (Math.Abs(dy) > Math.Abs(dx))
        {
            if (dy > 0) { Log.Debug("Flick : Up"); swipe_up.Invoke(); }
            else { Log.Debug("Flick : Down"); swipe_down.Invoke(); }
        }
    }

    public void Reset()
    {
        start_pos = Vector2.Zero;
        direction_pos = Vector2.Zero;
        end_pos = Vector2.Zero;
    }
}

/// <summary>
/// Two fingers' pinch as a value in -1..1: spreading them from where the last finger went down
/// gives positive values (500 units of spread is 1), bringing them together negative ones; a
/// lifted finger gives 0.
/// </summary>
public class Pinch : Behaviour
{
    public GameObject? pinch_target;
    public float backdist;
    public float newdist;
    public float zoom_speed = 500f;
    public float zoom_value;

    protected override void Update()
    {
        if (Input.touchCount < 2) return;
        var a = Input.GetTouch(0);
        var b = Input.GetTouch(1);
        if (a.phase == TouchPhase.Began || b.phase == TouchPhase.Began)
            backdist = Vector2.Distance(a.position, b.position);
        else if (a.phase == TouchPhase.Moved && b.phase == TouchPhase.Moved)
        {
            newdist = Vector2.Distance(a.position, b.position);
            float q = (backdist - newdist) / zoom_speed;
            zoom_value = q <= -1f ? 1f : q >= 1f ? -1f : -q;
        }
        else if (a.phase is TouchPhase.Ended or TouchPhase.Canceled || b.phase is TouchPhase.Ended or TouchPhase.Canceled)
            zoom_value = 0;
    }
}

/// <summary>Counts side-to-side swings of the phone (right past the sensitivity, then left past it) and reports once at the count.</summary>
public class Shake : Behaviour
{
    public float katamuki_x;
    public float katamuki_y;
    public int shake_cnt;
    public bool shake_check;
    public bool shake_clear;
    public float sensitivity = 1f;
    public int shake_max = 3;
    public HandlerList shake_event = new();

    protected override void Update()
    {
        if (shake_clear) return;
        var a = Input.acceleration;
        katamuki_x = a.X;
        katamuki_y = a.Y;
        if (katamuki_x > sensitivity) shake_check = true;
        else if (katamuki_x < -sensitivity && shake_check)
        {
            shake_check = false;
            shake_cnt++;
        }
        if (shake_cnt >= shake_max)
        {
            shake_clear = true;
            shake_event.Invoke();
        }
    }
}

/// <summary>Turns an object to its next angle at once on each call, round and round.</summary>
public class ToggleRotation : Behaviour
{
    public int roll_state { get; set; }
    public GameObject? target_object;
    public List<Vector3> change_rotation = new();

    public void Change_Rotation()
    {
        if (change_rotation.Count == 0) return;
        roll_state = roll_state + 1 >= change_rotation.Count ? 0 : roll_state + 1;
        (target_object ?? gameObject).transform.localEulerAngles = change_rotation[roll_state];
    }
}

/// <summary>
/// Turns an object to its next angle through its rotation tween on each call; while it turns its
/// collider is off, so taps on it wait until it has come to rest.
/// </summary>
public class ToggleRotation_Anime : Behaviour
{
    public int roll_state { get; set; }
    public int pre_roll_state;
    public GameObject? target_object;
    public List<Vector3> change_rotation = new();

    public void Change_Rotation()
    {
        if (target_object is null || change_rotation.Count == 0) return;
        pre_roll_state = roll_state;
        if (roll_state + 1 >= change_rotation.Count)
        {
            roll_state = 0;
            StartRoutine(Turn(target_object.transform.localEulerAngles, change_rotation[0]));
        }
        else
        {
            roll_state++;
            StartRoutine(Turn(change_rotation[pre_roll_state], change_rotation[roll_state]));
        }
    }

    IEnumerator Turn(Vector3 from, Vector3 to)
    {
        var go = target_object!;
        var tween = go.GetComponent<TweenRotation>();
        if (tween is null)
        {
            Log.Warning($"'{go.name}' has no rotation tween; it turns at once");
            go.transform.localEulerAngles = to;
            yield break;
        }
        tween.from = from;
        tween.to = to;
        tween.ResetToBeginning();
        SetCollider(go, false);
        tween.PlayForward();
        yield return new WaitForSeconds(tween.duration);
        SetCollider(go, true);
    }

    static void SetCollider(GameObject go, bool on) => Quest_Tenkey.SetCollider(go, on);
}
