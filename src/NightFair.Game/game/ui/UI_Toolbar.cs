using System.Globalization;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game;

/// <summary>
/// The toolbar of a play scene: the top bar, the bottom bar with the dialogue frame, the move buttons
/// (left, right, center) and the action buttons (tap, back, close).
/// </summary>
public class UI_Toolbar : Behaviour
{
    public class TopToolbar
    {
        public GameObject obj = null!;
        public GameObject? menu;
    }

    public class BottomToolbar
    {
        public GameObject obj = null!;
        public GameObject? text_frame;
        public GameObject? chara_frame;
    }

    public class BtnMove
    {
        public GameObject obj = null!;
        public GameObject? btn_left;
        public GameObject? btn_right;
        public GameObject? btn_center;
    }

    public class BtnAction
    {
        public GameObject obj = null!;
        public GameObject? btn_tap;
        public GameObject? btn_back;
        public GameObject? btn_close;
    }

    public GameObject? obj;
    public TopToolbar top = new();
    public BottomToolbar bottom = new();
    public BtnMove move = new();
    public BtnAction action = new();
    public bool use_safeArea = true;

    /// <summary>Lays the bars out for the scene kind (story scenes have no banner below) and hides all four parts.</summary>
    public void Init()
    {
        var topSprite = top.obj?.GetComponent<Widget>();
        var bottomSprite = bottom.obj?.GetComponent<Widget>();
        float a = -30;
        if (use_safeArea)
        {
            var area = Device.SafeArea;
            Log.Debug("_SafeArea:" + area.y.ToString(CultureInfo.InvariantCulture));
            a = -(int)MathF.Floor(area.y) - 30;
        }
        if (GameEngine.stage_num == -1)
        {
            SetOffsets(topSprite, 0, -92);
            SetOffsets(bottomSprite, 180, 0);
            var frame = bottom.text_frame?.transform;
            SetOffsets(frame?.Find("SerifBg")?.gameObject.GetComponent<Widget>(), 310, 0);
            SetOffsets(frame?.Find("Serif_Label")?.gameObject.GetComponent<Label>(), -30, -70);
        }
        else
        {
            SetOffsets(topSprite, a, a - 92);
            SetOffsets(bottomSprite, 220, 140);
        }
        top.obj?.SetActive(false);
        bottom.obj?.SetActive(false);
        move.obj?.SetActive(false);
        action.obj?.SetActive(false);
    }

    static void SetOffsets(Widget? w, float topOffset, float bottomOffset)
    {
        if (w is null) return;
        w.topAnchor.absolute = topOffset;
        w.bottomAnchor.absolute = bottomOffset;
        w.UpdateAnchors();
    }

    /// <summary>"action" shows the action group and hides the move group; "move" the reverse.</summary>
    public void ChangeBtnMode(string mode)
    {
        switch (mode)
        {
            case "action":
                move.obj?.SetActive(false);
                action.obj?.SetActive(true);
                break;
            case "move":
                move.obj?.SetActive(true);
                action.obj?.SetActive(false);
                break;
        }
    }

    /// <summary>Hides tap, back and close, then shows the one named; "all" leaves them hidden.</summary>
    public void ChangeBtnAction(string btn_name)
    {
        action.btn_tap?.SetActive(false);
        action.btn_back?.SetActive(false);
        action.btn_close?.SetActive(false);
        switch (btn_name)
        {
            case "tap": action.btn_tap?.SetActive(true); break;
            case "back": action.btn_back?.SetActive(true); break;
            case "close": action.btn_close?.SetActive(true); break;
        }
    }

    /// <summary>The move buttons that lead somewhere from this screen; none in the test stage and the story scenes.</summary>
    public void ChangeBtnMove(int screen_num, int stage_num)
    {
        move.btn_left?.SetActive(false);
        move.btn_right?.SetActive(false);
        move.btn_center?.SetActive(false);
        if (stage_num < 1 || screen_num is < 0 or > 6) return;
        bool left = screen_num is 2 or 5;
        bool right = screen_num is 1 or 4;
        bool center = screen_num != 5;
        if (left) move.btn_left?.SetActive(true);
        if (right) move.btn_right?.SetActive(true);
        if (center) move.btn_center?.SetActive(true);
    }

    public void ChangeLocationLabel(string name) { }

    public void ChangeLocationName(int locnum) { }
}
