using System.Collections;
using System.Globalization;
using System.Numerics;
using NightFair.Engine;
using AdExtension;
using NightFair.Game.Services;

namespace NightFair.Game;

/// <summary>
/// The base of every scene script of a play scene: the start routine that brings the scene up, the
/// frame loop that routes world taps to <see cref="Gimmic"/>, the moves between location screens and
/// the hooks a scene script fills in.
/// </summary>
public partial class GameManager : GameEngine
{
    public bool intro_flg { get; set; }
    public bool clear_flg { get; set; }
    public string hint_dl { get; set; } = "";
    public string answer_dl { get; set; } = "";
    public string hint2_dl { get; set; } = "";
    public bool talk_flg { get; set; }
    public QueryManager querymanager = null!;
    public CommonUpObj commonup = new();
    public Camera? _camera;
    public bool gimmic_limiter;
    public bool iswave, islan, ishose, ishoseup, ischeckflag, ischeckwater, ischeckmask, isbench, isbucket, ischozuya;

    static readonly WaitForSeconds OneSecond = new(1f);
    static readonly WaitForSeconds TapLimit = new(0.05f);

    // The start ------------------------------------------------------------------------------

    protected override void Start() => StartRoutine(GameStart());

    /// <summary>
    /// The start routine: taps locked, the first screen, 1 s and a frame, the scene fades in (1 s, then
    /// 2 s), the toolbars fade in (0.5 s), taps accepted. An overriding routine runs this one nested first.
    /// </summary>
    public virtual IEnumerator GameStart()
    {
        _camera = main_camera?.GetComponent<Camera>();
        gimmic_limiter = true;
        if (stage_num == -1)
        {
            StartLocationSet(-1);
            SetActive(screen?.blocker, true);
            yield return MainFadeIn(2f);
            gimmic_limiter = false;
            yield break;
        }
        SetActive(screen?.blocker, true);
        SetActive(up_screen?.blocker, true);
        StartLocationSet(stage_num);
        yield return OneSecond;
        yield return AdsInit();
        SetActive(ui?.tool?.bottom.text_frame, false);
        yield return MainFadeIn(2f);
        yield return ToolbarFadeIn(0.5f);
        gimmic_limiter = false;
    }

    public IEnumerator AdsInit()
    {
        yield return null;
    }

    /// <summary>The bars fade in over <paramref name="duration"/> with their buttons locked; then taps are let through.</summary>
    public IEnumerator ToolbarFadeIn(float duration)
    {
        DeviceInfo.Prepare();
        var top = ui?.tool?.top.obj;
        var bottom = ui?.tool?.bottom.obj;
        var topFade = top?.GetComponent<ImageFade>();
        var bottomFade = bottom?.GetComponent<ImageFade>();
        if (btn is not null) btn.top_limiter = btn.bottom_limiter = true;
        SetActive(bottom, true);
        SetActive(top, true);
        if (topFade is not null) topFade.StartRoutine(topFade.FadeStart(duration));
        if (bottomFade is not null) bottomFade.StartRoutine(bottomFade.FadeStart(duration));
        yield return new WaitForSeconds(duration);
        if (btn is not null) btn.top_limiter = btn.bottom_limiter = false;
        ScreenActive(true);
        AdBanner.Instance.BannerShow();
    }

    public IEnumerator ToolbarFadeOut(float duration)
    {
        DeviceInfo.Prepare();
        var top = ui?.tool?.top.obj;
        var bottom = ui?.tool?.bottom.obj;
        var topFade = top?.GetComponent<ImageFade>();
        var bottomFade = bottom?.GetComponent<ImageFade>();
        if (btn is not null) btn.top_limiter = btn.bottom_limiter = false;
        AdBanner.Instance.BannerHide();
        // The bars go off at once, so their fades (which run on the bars) never get a frame.
        if (topFade is not null && topFade.isActiveAndEnabled) topFade.StartRoutine(topFade.FadeReverse(duration));
        if (bottomFade is not null && bottomFade.isActiveAndEnabled) bottomFade.StartRoutine(bottomFade.FadeReverse(duration));
        SetActive(top, false);
        SetActive(bottom, false);
        yield return new WaitForSeconds(duration);
    }

    // The frame loop -----------------------------------------------------------------------------

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0)) RouteTap(Input.mousePosition);
        StageUpdate();
    }

    /// <summary>
    /// A press: a 2D hit through the UI camera, else one through the scene camera, else the 3D ray of
    /// the main camera. One of them reaches <see cref="Gimmic"/>.
    /// </summary>
    void RouteTap(Vector2 pointer)
    {
        var main = Camera.main ?? _camera;
        var uiCam = ui_camera?.GetComponent<Camera>();
        Collider2D? hit2d = null;
        if (uiCam is not null)
        {
            var w = uiCam.ScreenToWorldPoint(pointer);
            hit2d = Physics2D.OverlapPoint(new Vector2(w.X, w.Y));
        }
        if (hit2d is null && _camera is not null)
        {
            var w = _camera.ScreenToWorldPoint(pointer);
            hit2d = Physics2D.OverlapPoint(new Vector2(w.X, w.Y));
        }
        if (hit2d is not null)
        {
            Gimmic(null, hit2d.transform);
            return;
        }
        if (main is not null && Physics.Raycast(main.ScreenPointToRay(pointer), out var hit))
            Gimmic(hit.transform, null);
    }

    public virtual void StageUpdate() { }

    /// <summary>
    /// A world tap. A 3D hit opens the close-up that bears its name (then taps rest for 0.05 s); a 2D
    /// hit opens a close-up only for four fixed colliders and only while none is open.
    /// </summary>
    public virtual void Gimmic(Transform? obj3d, Transform? obj2d)
    {
        if (gimmic_limiter) return;
        if (obj3d is not null)
        {
            var hitName = obj3d.gameObject.name;
            if (up_screen is not null)
                foreach (var view in up_screen.objects.ToArray())
                {
                    if (view is null || view.name != hitName) continue;
                    AudioToolkit.Play("up");
                    UpscreenShow(view.name, "upscreen", true);
                }
            StartRoutine(GimmicLimiter());
            return;
        }
        if (obj2d is null || up_screen is null || up_screen.isUp) return;
        switch (obj2d.gameObject.name)
        {
            case "scr08_rack_col": UpscreenShow("Up_Scr08_Rack", "upscreen", true); break;
            case "scr08_sofa_col": UpscreenShow("Up_Scr08_Sofa", "upscreen", true); break;
            case "scr08_table_col": UpscreenShow("Up_Scr08_Table", "upscreen", true); break;
            case "Scr05_bedUnderCol":
                UpscreenShow("Up_Scr05_BedUnder", "upscreen", true);
                TextShow("共通セリフ", 14, true);
                break;
        }
    }

    public IEnumerator GimmicLimiter()
    {
        gimmic_limiter = true;
        yield return TapLimit;
        gimmic_limiter = false;
    }

    // Location screens ---------------------------------------------------------------------------

    /// <summary>
    /// "left", "right" and "center" move between the neighbouring screens; "Screen_NN" fades to that
    /// screen; any other text is the suffix of a screen to show at once.
    /// </summary>
    public virtual void LocationMove(string location_name)
    {
        int now = screen?.now_screen ?? 0;
        switch (location_name)
        {
            case "left":
                if (now == 5) LocationWarp(4);
                else if (now == 2) LocationWarp(1);
                return;
            case "right":
                if (now == 4) LocationWarp(5);
                else if (now == 1) LocationWarp(2);
                return;
            case "center":
                int? to = now switch { 0 or 3 => 1, 1 or 2 => 0, 4 => 3, 6 => 4, _ => null };
                if (to is int n) StartRoutine(ILocationMoveFade(n));
                return;
        }
        if (location_name.Contains("Screen_1", StringComparison.Ordinal))
        {
            int n = ParseOrZero(location_name, 7, 2);
            Log.Debug("LocationMove: " + n.ToString(CultureInfo.InvariantCulture));
            SetActive(screen?.blocker, true);
            StartRoutine(ILocationMoveFade10(n));
        }
        else if (location_name.Contains("Screen_", StringComparison.Ordinal))
        {
            int n = ParseOrZero(location_name, 8, 1);
            SetActive(screen?.blocker, true);
            StartRoutine(ILocationMoveFade(n));
        }
        else
        {
            screen?.ScreenMove("Screen_" + location_name);
            int at = screen?.now_screen ?? 0;
            ui?.tool?.ChangeLocationLabel(LocationLabel(at));
            ui?.tool?.ChangeBtnMove(at, stage_num);
            LocationEventBefore(at);
            LocationEvent(at);
        }
    }

    static int ParseOrZero(string text, int start, int length)
    {
        if (start + length > text.Length) return 0;
        return int.TryParse(text.AsSpan(start, length), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    string LocationLabel(int at) => screen is not null && at >= 0 && at < screen.screen_name.Count ? screen.screen_name[at] : "";

    /// <summary>Shows screen <paramref name="num"/> (0 to 9) at once, without sound or fade.</summary>
    public void LocationWarp(int num)
    {
        screen?.ScreenMove("Screen_0" + num.ToString(CultureInfo.InvariantCulture));
        int at = screen?.now_screen ?? 0;
        LocationEvent(at);
        ui?.tool?.ChangeBtnMove(at, stage_num);
        ui?.tool?.ChangeLocationLabel(LocationLabel(at));
        ui?.tool?.ChangeLocationName(at);
    }

    public IEnumerator ILocationMoveFade(int locationnum)
    {
        AudioToolkit.Play("move");
        SetActive(screen?.blocker, true);
        SetActive(ui?.tool?.move.obj, false);
        if (ui?.fade is not null) yield return ui.fade.FadeOut(0.3f);
        screen?.ScreenMove("Screen_0" + locationnum.ToString(CultureInfo.InvariantCulture));
        int at = screen?.now_screen ?? 0;
        ui?.tool?.ChangeLocationLabel(LocationLabel(at));
        LocationEventBefore(at);
        ui?.tool?.ChangeBtnMove(at, stage_num);
        ui?.tool?.ChangeLocationName(at);
        if (ui?.fade is not null) yield return ui.fade.FadeIn(0.3f);
        SetActive(ui?.tool?.move.obj, true);
        SetActive(screen?.blocker, false);
        LocationEvent(at);
    }

    public IEnumerator ILocationMoveFade10(int locationnum)
    {
        AudioToolkit.Play("move");
        if (ui?.fade is not null) yield return ui.fade.FadeOut(0.3f);
        screen?.ScreenMove("Screen_" + locationnum.ToString("00", CultureInfo.InvariantCulture));
        int at = screen?.now_screen ?? 0;
        ui?.tool?.ChangeLocationLabel(LocationLabel(at));
        LocationEvent(at);
        ui?.tool?.ChangeBtnMove(at, stage_num);
        ui?.tool?.ChangeLocationName(at);
        if (ui?.fade is not null) yield return ui.fade.FadeIn(0.3f);
        SetActive(screen?.blocker, false);
    }

    /// <summary>The stage's first screen, by the stage number (-1 for the story scenes).</summary>
    public void StartLocationSet(int screen_num) => LocationMove(StartScreenOf(screen_num));

    public static string StartScreenOf(int stage) => stage switch
    {
        2 => "01",
        3 or 4 => "03",
        5 => "04",
        6 => "05",
        7 or 8 or 9 => "06",
        _ => "00",
    };

    /// <summary>Before a new screen is revealed: the stall music is quieter on screen 6.</summary>
    public virtual void LocationEventBefore(int screen_num) =>
        AudioToolkit.SetCategoryVolume("StBGM", screen_num == 6 ? 0.4f : 1.0f);

    public virtual void LocationEvent(int screen_num) { }

    // Button hooks -------------------------------------------------------------------------------

    /// <summary>After the tap button: once the line stands, its pending action word is spent.</summary>
    public virtual void TapBtnAction(string text_gimmic)
    {
        if (ui?.text is { text_completed: true } text) text.text_gimmic = "";
    }

    /// <summary>After the back and close buttons.</summary>
    public virtual void BackBtnAction() => CommonText(up_screen?.now_up ?? "");

    /// <summary>Over the talk backdrop "Up_Text" the talk and every close-up close; otherwise only the talk.</summary>
    public void CommonText(string obj_name)
    {
        if (obj_name == "Up_Text")
        {
            SetActive(ui?.tool?.bottom.text_frame, false);
            UpscreenClose(false);
        }
        else TextClose();
    }

    // Application notices -------------------------------------------------------------------------

    protected override void OnApplicationPause(bool paused)
    {
        if (!AdUtility.IsAd) return;
        if (paused)
        {
            if (AudioToolkit.IsPresent) AudioToolkit.PauseAll(0f);
        }
        else if (stage_num != 0 && AudioToolkit.IsPresent) AudioToolkit.ResumeAll(0f);
    }

    protected override void OnDestroy() { }
}
