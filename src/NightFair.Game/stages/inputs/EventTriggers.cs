using NightFair.Engine;

namespace NightFair.Game;

/// <summary>
/// Press, release, hold, exit and double tap of its object, by mouse (the pointer's callbacks on
/// its collider) or by touch (a scan of the fingers every frame). A press is the mouse's or a
/// finger's, never both: the pointer's callbacks for a finger are left to the scan.
/// </summary>
public class KilnEventTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public HandlerList On_Press = new();
    public HandlerList On_Release = new();
    public HandlerList On_Hold = new();
    public HandlerList On_Exit = new();
    public HandlerList On_DubClick = new();
    public bool state_flg;
    /// <summary>The double-tap window, seconds.</summary>
    public float dub_time = 0.5f;
    public float dub_temp;
    public int dub_tap;
    public int finger_num;

    public void OnPointerDown(PointerEvent e)
    {
        if (e.IsTouch || state_flg) return;
        state_flg = true;
        On_Press.Invoke();
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (e.IsTouch || !state_flg) return;
        state_flg = false;
        dub_tap++;
        On_Release.Invoke();
    }

    public void OnPointerExit(PointerEvent e)
    {
        if (e.IsTouch) return;
        Exit();
    }

    void Exit()
    {
        state_flg = false;
        dub_temp = 0;
        dub_tap = 0;
        On_Exit.Invoke();
    }

    protected override void Update()
    {
        OnRelease();
        if (state_flg) On_Hold.Invoke();
        if (dub_tap == 2)
        {
            On_DubClick.Invoke();
            dub_temp = 0;
            dub_tap = 0;
        }
        else if (dub_tap == 1)
        {
            dub_temp += Time.deltaTime;
            if (dub_temp >= dub_time)
            {
                dub_temp = 0;
                dub_tap = 0;
            }
        }
    }

    /// <summary>The touch scan: which fingers are on this object, which went down and which lifted.</summary>
    public void OnRelease()
    {
        finger_num = Input.touchCount;
        if (finger_num == 0) return;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            var hit = InputRay.Hit(t.position);
            if (hit is not null && hit.gameObject.name == gameObject.name)
            {
                if (t.phase == TouchPhase.Began)
                {
                    if (!state_flg)
                    {
                        state_flg = true;
                        On_Press.Invoke();
                    }
                }
                else if (t.phase is TouchPhase.Ended or TouchPhase.Canceled && --finger_num == 0 && state_flg)
                {
                    state_flg = false;
                    dub_tap++;
                    On_Release.Invoke();
                }
            }
            else if (--finger_num == 0) Exit();
        }
    }

    public void EditorControl() { }
}

/// <summary>Reports collisions and trigger contacts with the objects named in its list.</summary>
public class KilnPhysicsTrigger : Behaviour, ICollisionHandler, ITriggerHandler
{
    public List<GameObject?> target = new();
    public HandlerList Enter_Event = new();
    public HandlerList Stay_Event = new();
    public HandlerList Exit_Event = new();
    public string object_name { get; set; } = "";

    void Contact(string other, HandlerList ev)
    {
        // Every matching entry counts: two entries of one name report twice.
        foreach (var t in target)
        {
            if (t is null || t.name != other) continue;
            object_name = t.name;
            ev.Invoke();
        }
    }

    public void OnCollisionEnter(Collision c) => Contact(c.gameObject.name, Enter_Event);
    public void OnCollisionStay(Collision c) => Contact(c.gameObject.name, Stay_Event);
    public void OnCollisionExit(Collision c) => Contact(c.gameObject.name, Exit_Event);
    public void OnTriggerEnter(Collider other) => Contact(other.gameObject.name, Enter_Event);
    public void OnTriggerStay(Collider other) => Contact(other.gameObject.name, Stay_Event);
    public void OnTriggerExit(Collider other) => Contact(other.gameObject.name, Exit_Event);
}
