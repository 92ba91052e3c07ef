using System.Collections;
using NightFair.Engine;

namespace NightFair.Game;

/// <summary>
/// The handlers the scenes bind to the toolbar and panel buttons. Each plays its sound, ignores the
/// press while its button group is locked, calls the scene script, and locks its group for 0.01 s so
/// that one press never acts twice.
/// </summary>
public class BtnManager : Behaviour
{
    const float Lock = 0.01f;
    static readonly WaitForSeconds LockWait = new(Lock);

    public GameManager game = null!;

    /// <summary>Item boxes, menu and hint buttons.</summary>
    public bool top_limiter { get; set; }
    /// <summary>Move, tap, back and close buttons.</summary>
    public bool bottom_limiter { get; set; }
    /// <summary>Panel buttons: menu and hint close, backlog, clear, the scene buttons.</summary>
    public bool system_limiter { get; set; }
    /// <summary>Item boxes while a dialogue runs.</summary>
    public bool item_limiter { get; set; }
    /// <summary>
    /// Item boxes, menu and hint while a timed sequence runs (a stage's scripted sequence, the stage
    /// clear). A talk inside the sequence gives <see cref="item_limiter"/> back at its end; this holds on
    /// until the sequence itself lets go.
    /// </summary>
    public bool sequence_limiter { get; set; }

    // Lock routines -----------------------------------------------------------------------------

    public IEnumerator TopButtonLimiter(float wait_time)
    {
        top_limiter = true;
        yield return Wait(wait_time);
        top_limiter = false;
    }

    public IEnumerator BottomButtonLimiter(float wait_time)
    {
        bottom_limiter = true;
        yield return Wait(wait_time);
        bottom_limiter = false;
    }

    public IEnumerator SystemButtonLimiter(float wait_time)
    {
        system_limiter = true;
        yield return Wait(wait_time);
        system_limiter = false;
    }

    public void SystemLimiter() => system_limiter = true;

    static WaitForSeconds Wait(float seconds) => seconds == Lock ? LockWait : new WaitForSeconds(seconds);

    void LockTop() => StartRoutine(TopButtonLimiter(Lock));
    void LockBottom() => StartRoutine(BottomButtonLimiter(Lock));
    void LockSystem() => StartRoutine(SystemButtonLimiter(Lock));

    static void Sound(string name) => AudioToolkit.Play(name);

    // Move buttons --------------------------------------------------------------------------------

    public void BtnMoveLeft() => Move("left");
    public void BtnMoveRight() => Move("right");
    public void BtnMoveCenter() => Move("center");

    void Move(string where)
    {
        AudioToolkit.StopEvent("move");
        Sound("move");
        if (bottom_limiter) return;
        game.LocationMove(where);
        LockBottom();
    }

    // Action buttons ------------------------------------------------------------------------------

    public void BtnTap()
    {
        Sound("up");
        if (bottom_limiter) return;
        game.TextChange();
        game.TapBtnAction("");
        LockBottom();
    }

    public void BtnBack()
    {
        Sound("close");
        if (bottom_limiter) return;
        game.UpscreenBack();
        game.BackBtnAction();
        LockBottom();
    }

    public void BtnClose()
    {
        Sound("close");
        if (bottom_limiter) return;
        game.UpscreenClose(false);
        game.BackBtnAction();
        LockBottom();
    }

    // Item boxes, menu and hint -------------------------------------------------------------------

    /// <summary>The box's number is the digits of its object's name ("ItemBox3" is box 3; no digits is box 0).</summary>
    public void BtnItemSelect(GameObject item_box)
    {
        int n = BoxNumber(item_box.name);
        Sound("up");
        if (top_limiter || item_limiter || sequence_limiter) return;
        game.ItemSelect(n);
        LockTop();
    }

    public static int BoxNumber(string name)
    {
        int n = 0;
        bool any = false;
        foreach (var c in name)
        {
            if (!char.IsAsciiDigit(c)) continue;
            any = true;
            n = checked(n * 10 + (c - '0'));
        }
        return any ? n : 0;
    }

    public void BtnMenuShow()
    {
        if (top_limiter || sequence_limiter) return;
        Sound("up");
        game.MenuShow();
        LockTop();
    }

    public void BtnHintMenuShow()
    {
        if (top_limiter || sequence_limiter) return;
        Sound("up");
        game.HintMenuShow();
        LockTop();
    }

    public void BtnMenuClose()
    {
        Sound("close");
        if (system_limiter) return;
        game.MenuClose();
        LockSystem();
    }

    public void BtnHintMenuClose()
    {
        Sound("close");
        if (system_limiter) return;
        game.HintMenuClose();
        LockSystem();
    }

    public void BtnBackLogShow()
    {
        if (system_limiter) return;
        game.BackLogShow();
        LockSystem();
    }

    public void BtnBackLogClose()
    {
        if (system_limiter) return;
        game.BackLogClose();
        LockSystem();
    }

    // The clear and the scene buttons -------------------------------------------------------------

    /// <summary>Leads to the panel after the clear; the panel routine lets go of the lock.</summary>
    public void BtnClear()
    {
        AudioToolkit.StopEvent("clear", 1f);
        Sound("up");
        if (system_limiter) return;
        game.StartRoutine(game.ShowJoint());
        system_limiter = true;
    }

    public void BtnTitle() => SceneButton("Title");
    public void BtnSelect() => SceneButton("Select");
    public void BtnNext() => SceneButton("Next");
    public void BtnRetry() => SceneButton("Retry");

    /// <summary>Starts the scene change once; the lock stays until the scene is gone.</summary>
    void SceneButton(string scene)
    {
        if (system_limiter) return;
        Sound("up");
        game.StartRoutine(game.SceneMove(scene));
        system_limiter = true;
    }

    public void BtnCharaBtn()
    {
        Sound("up");
        if (system_limiter) return;
        LockSystem();
    }

    public void BtnMoreApp()
    {
        if (system_limiter) return;
        LockSystem();
    }

    public void BtnCollecClose() => game.CollecClose();
}
