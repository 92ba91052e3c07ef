/*
 * Drives four in-stage panels through timed coroutines: the stage-clear panel, the two panels that
 * show the stage number, and the beast picture book. The waits set the order in which objects
 * appear, so callers have to run the returned enumerators as routines. The book keeps its place in
 * one page index, which Init sets from GameEngine.stage_num and each turn moves by one. Turning
 * hides the old page at once, plays two page tweens in sequence, then shows the new page and
 * restores the arrows.
 */
using System.Collections;
using NightFair.Engine;
using NightFair.Engine.UI;
using NightFair.Game.Common;

namespace NightFair.Game;

/// <summary>The stage-clear panel: the panel, then its button, which takes taps only once it has stood a second.</summary>
public class UI_Clear : Behaviour
{
    public GameObject? obj;
    public GameObject? btn_clear;

    public IEnumerator ClearShow(int stage_num)
    {
        obj?.SetActive(true);
        yield return new WaitForSeconds(1f);
        btn_clear?.SetActive(true);
        yield return new WaitForSeconds(1f);
        var col = btn_clear?.GetComponent<Collider2D>();
        if (col is not null) col.enabled = true;
    }

    public IEnumerator IClearHide(int stage_num)
    {
        yield return new WaitForSeconds(1.5f);
    }

    /// <summary>Fades the clear button out and waits; -1 draws the wait between "fade_min" and "fade_max".</summary>
    public IEnumerator ClearHide_A(float time)
    {
        if (time == -1f) time = Between(PlayerPrefs.GetFloat("fade_min", 1.4f), PlayerPrefs.GetFloat("fade_max", 2f));
        var tw = btn_clear?.GetComponent<TweenAlpha>();
        if (tw is not null)
        {
            tw.from = 1f;
            tw.to = 0f;
            tw.PlayForward();
            tw.ResetToBeginning();
        }
        yield return new WaitForSeconds(1f);
        btn_clear?.SetActive(false);
        // This wait comes on top of the fixed second above, so a time of 1.5 makes the routine
        // last about 2.5 seconds.
        yield return new WaitForSeconds(time);
    }

    /// <summary>Waits; -1 draws the wait between "wait_min" and "wait_max".</summary>
    public IEnumerator ClearHide_B(float time)
    {
        if (time == -1f) time = Between(PlayerPrefs.GetFloat("wait_min", 0.2f), PlayerPrefs.GetFloat("wait_max", 0.4f));
        yield return new WaitForSeconds(time);
    }

    /// <summary>
    /// Scales one random draw onto the range: with the default fade bounds 1.4 and 2, a draw of 0.5
    /// gives 1.7.
    /// </summary>
    static float Between(float min, float max) => min + (max - min) * CommonHost.RandomValue();
}

/// <summary>The panel after a clear (next, retry, select, title) with the stage number.</summary>
public class UI_Joint : Behaviour
{
    public GameObject? obj;
    public SpriteController? stnum;

    /// <summary>
    /// UIManager.InitUI starts IInit itself instead of calling this; either way the number is set
    /// once after the wait.
    /// </summary>
    public void Init() => StartRoutine(IInit());

    public IEnumerator IInit()
    {
        yield return new WaitForSeconds(1f);
        if (GameEngine.stage_num >= 1) stnum?.ChangeNum(GameEngine.stage_num);
    }
}

/// <summary>The in-stage menu with the stage number.</summary>
public class UI_Menu : Behaviour
{
    public GameObject? obj;
    public SpriteController? stnum;

    public void Init() => StartRoutine(IInit());

    public IEnumerator IInit()
    {
        yield return new WaitForSeconds(1f);
        // The stage number is read after the wait, so a change made during that second still
        // counts; below 1 the digits stay as they were.
        if (GameEngine.stage_num >= 1) stnum?.ChangeNum(GameEngine.stage_num);
    }

    public void MenuChange(bool enable) => obj?.SetActive(enable);
}

/// <summary>The picture book of beasts: one page per stage, revealed as the stages are reached.</summary>
public class UI_MagicBook : Behaviour
{
    /// <summary>
    /// Zero-based, so the book runs from page 0 to page 7.
    /// </summary>
    const int LastPage = 7;

    public GameObject? bookbtn, bookclose, bookback, magicbook;
    public GameObject? bookleft, bookright;
    public TweenAlpha? pagefront, pageback;
    public List<GameObject> pagebeasts = new();
    public List<TweenAlpha> pagetexts = new();
    public int pagecnt;

    public void Init()
    {
        int stage = GameEngine.stage_num;
        // Stage n opens on page n - 1 and whitens the beasts before it: stage 4 whitens pages 0 to
        // 2 and opens page 3, whose own tint is left alone.
        for (int p = 0; p <= stage - 2 && p < pagebeasts.Count; p++) Reveal(pagebeasts[p]);
        pagecnt = stage - 1;
        if (pagecnt >= 0 && pagecnt < pagebeasts.Count) pagebeasts[pagecnt].SetActive(true);
        if (pagecnt >= 0 && pagecnt < pagetexts.Count) pagetexts[pagecnt].enabled = true;
        magicbookchange();
    }

    /// <summary>
    /// Changes only the tint; whether the beast is active is decided by the page on show.
    /// </summary>
    static void Reveal(GameObject beast)
    {
        var w = beast.GetComponent<Widget>();
        if (w is not null) w.color = Color.white;
    }

    /// <summary>
    /// Hiding the arrow at either end is what keeps the index in range, since Turn does not check
    /// it.
    /// </summary>
    public void magicbookchange()
    {
        bookleft?.SetActive(pagecnt != 0);
        bookright?.SetActive(pagecnt != LastPage);
    }

    public void OnPageRight() => Turn(+1);
    public void OnPageLeft() => Turn(-1);

    void Turn(int step)
    {
        AudioToolkit.Play("pera");
        // These two lines act on the page being left, so they must run before the index moves.
        if (pagecnt >= 0 && pagecnt < pagetexts.Count) pagetexts[pagecnt].PlayReverse();
        if (pagecnt >= 0 && pagecnt < pagebeasts.Count) pagebeasts[pagecnt].SetActive(false);
        pagecnt += step;
        // With both arrows hidden, they cannot start a second turn midway; PageTurn brings them
        // back at its end.
        bookleft?.SetActive(false);
        bookright?.SetActive(false);
        StartRoutine(step > 0 ? IPageRight() : IPageLeft());
    }

    public IEnumerator IPageRight() => PageTurn(pagefront, pageback);
    public IEnumerator IPageLeft() => PageTurn(pageback, pagefront);

    /// <summary>
    /// Takes about 1.2 seconds; the direction only swaps which tween goes first. The index has
    /// already moved, so the lookups at the end find the new page.
    /// </summary>
    IEnumerator PageTurn(TweenAlpha? first, TweenAlpha? second)
    {
        yield return new WaitForSeconds(0.3f);
        first?.PlayForward();
        yield return new WaitForSeconds(0.3f);
        first?.PlayReverse();
        second?.PlayForward();
        yield return new WaitForSeconds(0.3f);
        second?.PlayReverse();
        yield return new WaitForSeconds(0.3f);
        if (pagecnt >= 0 && pagecnt < pagebeasts.Count) pagebeasts[pagecnt].SetActive(true);
        if (pagecnt >= 0 && pagecnt < pagetexts.Count) pagetexts[pagecnt].PlayForward();
        magicbookchange();
    }

    /// <summary>Stage 8's reveal of the last beast.</summary>
    public void St08ColorChange()
    {
        // Init at stage 8 whitens only pages 0 to 6, which leaves this one for the call here.
        if (LastPage < pagebeasts.Count) Reveal(pagebeasts[LastPage]);
    }
}
