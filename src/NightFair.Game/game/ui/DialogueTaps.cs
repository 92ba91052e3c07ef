using System.Numerics;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game;

/// <summary>
/// The desktop's ways on through a talk. Space and Enter press the toolbar's tap button, and on a
/// talk's last line (the frame up with the back button) the back button; a tap on the dialogue
/// frame presses the tap button. A key press counts only where a tap on the button would reach it,
/// so an open panel or a blocker keeps it off as it keeps taps off.
/// </summary>
public class DialogueTaps : Behaviour, IPointerClickHandler
{
    public Button? tap;
    public Button? back;
    /// <summary>The dialogue frame; the back button answers the keys only while it shows.</summary>
    public GameObject? frame;

    readonly List<Camera> _cameras = new(4);
    Collider2D? _collider;

    protected override void Awake()
    {
        _collider = GetComponent<Collider2D>();
        SyncCollider();
    }

    protected override void Update()
    {
        SyncCollider();
        if (!Input.GetKeyDown(Key.Space) && !Input.GetKeyDown(Key.Enter)) return;
        // Alt+Enter is the window's fullscreen key, and a field being typed in keeps its keys.
        if (Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt) || InputField.selection is not null) return;
        if (Press(tap)) return;
        if (frame is not null && frame.activeInHierarchy) Press(back);
    }

    // The frame takes taps only while the tap button shows: under an item's description it must
    // leave the close-up's spots their taps.
    void SyncCollider()
    {
        bool on = tap is not null && tap.isActiveAndEnabled;
        if (_collider is not null && _collider.enabled != on) _collider.enabled = on;
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (tap is not null && tap.isEnabled) tap.Click();
    }

    /// <summary>Presses the button when a tap at its centre would land on it.</summary>
    public bool Press(Button? button)
    {
        if (button is null || !button.isEnabled || !Reachable(button.gameObject)) return false;
        button.Click();
        return true;
    }

    bool Reachable(GameObject go)
    {
        var c2 = go.GetComponent<Collider2D>();
        if (c2 is null || !c2.isActiveAndEnabled) return false;
        var (min, max) = c2.Bounds;
        var world = new Vector3((min + max) / 2f, 0);
        Camera.GetCamerasFrontFirst(_cameras);
        Vector2 screen = new(world.X, world.Y);
        foreach (var cam in _cameras)
            if (cam.Sees(go))
            {
                var s = cam.WorldToScreenPoint(world);
                screen = new Vector2(s.X, s.Y);
                break;
            }
        var pointer = Runtime.Current.GetSystem<PointerSystem>();
        return pointer is null || pointer.HitTest(screen).target == go;
    }
}
