using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game.Common;

/// <summary>
/// Repeats the first press handler of the event trigger on its object every <see cref="interval"/>
/// seconds of real time while held, but only while an assigned lock object is switched off
/// (without one it never repeats). The press itself runs the trigger's list as usual.
/// </summary>
public class RepeatButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public GameObject? lock_button;
    public float interval = 0.25f;
    public EventTrigger? event_action;
    public bool mIsPressed;
    public float mNextClick;

    // The first bound press handler, taken at the press so repeating allocates nothing.
    readonly HandlerList _repeat = new();

    /// <summary>The lock object's own state; true without one.</summary>
    public bool IsLockButtonActive => lock_button ? lock_button!.activeSelf : true;

    protected override void Awake() => event_action = GetComponent<EventTrigger>();

    public void OnPointerDown(PointerEvent e) => OnPress(true);

    public void OnPointerUp(PointerEvent e) => OnPress(false);

    void OnPress(bool pressed)
    {
        mIsPressed = pressed;
        mNextClick = Time.realtimeSinceStartup + interval;
        _repeat.Clear();
        if (pressed && event_action)
        {
            var bound = event_action!.onPress.Bindings;
            if (bound.Count > 0) _repeat.AddBinding(bound[0]);
        }
    }

    protected override void Update()
    {
        if (!mIsPressed || Time.realtimeSinceStartup <= mNextClick || IsLockButtonActive) return;
        mNextClick = Time.realtimeSinceStartup + interval;
        if (event_action) _repeat.Invoke();
    }
}

/// <summary>Show and hide operations for buttons, for scene binding.</summary>
public class UIButtonActive : Behaviour
{
    public void Active(GameObject button) => button.SetActive(true);

    public void InActive(GameObject button) => button.SetActive(false);
}

/// <summary>A marker component with nothing of its own.</summary>
public class CameraRange : Behaviour
{
}
