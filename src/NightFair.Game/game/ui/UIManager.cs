using System.Globalization;
using NightFair.Engine;

namespace NightFair.Game;

/// <summary>Holds the UI parts of a play scene and starts them when the scene wakes. Any part may be absent.</summary>
public class UIManager : Behaviour
{
    // Scene scripts reach the toolbar directly (ui.tool.top.obj), so it is typed as always present.
    public UI_Toolbar tool = null!;
    public UI_Menu? menu;
    public UI_Joint? joint;
    public UI_Hint? hint;
    public UI_Clear? clear;
    public UI_Text? text;
    public UI_Character? chara;
    public UI_BackLog? log;
    public UI_Fade? fade;
    public EscapeSystem.HintTextDL? text_dl;
    public TextEvent? text_event;
    public GameObject? CollecObj;

    public void InitUI()
    {
        tool?.Init();
        if (menu is not null) menu.StartRoutine(menu.IInit());
        if (joint is not null) joint.StartRoutine(joint.IInit());
        if (hint is not null) hint.StartRoutine(hint.IInit());
        fade?.Init();
    }
}

/// <summary>A point counter in the preferences; nothing in the game uses it.</summary>
public class PointManager : Behaviour
{
    public void InitPoint() => Change(PlayerPrefs.GetInt("Init_Point", 10));

    public void Change(int point) => PlayerPrefs.SetInt("Point", PlayerPrefs.GetInt("Point", 0) + point);

    public void AddEventReturnGame()
    {
        var now = DateTime.Now;
        _ = now.Month.ToString(CultureInfo.InvariantCulture) + now.Day.ToString(CultureInfo.InvariantCulture);
    }
}
