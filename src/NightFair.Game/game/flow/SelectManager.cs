using System.Collections;
using NightFair.Engine;

namespace NightFair.Game;

/// <summary>
/// The stage select: opens the button of stage 1 and of every stage whose previous stage is
/// cleared, shows the clear marks, the four hidden masks found and the true-ending mark, and
/// loads the stage of the pressed button or the title.
/// </summary>
public class SelectManager : Behaviour
{
    public static readonly string[] MaskKeys = { "男面01", "男面02", "男面03", "男面04" };

    public UI_Fade? fade;
    public List<GameObject> open = new();
    public List<GameObject> notopen = new();
    public List<GameObject> clears = new();
    public List<GameObject> collections = new();
    public GameObject? truemark;
    public List<Collider2D> stagecols = new();
    public bool btn_limiter;

    protected override void Awake()
    {
        if (fade is null) return;
        fade.Init();
        if (fade.i_fade is not null) fade.i_fade.color = new Color(0, 0, 0, 1);
    }

    protected override void Start()
    {
        Init();
        fade?.Init();
        AudioToolkit.PlayMusic("bgm_sad");
    }

    public void Init()
    {
        for (int n = 1; n <= 8; n++)
            if (PlayerPrefs.HasKey("ClearStage" + n)) OpenStage(n);
        OpenStage(0);
        for (int k = 1; k <= 9; k++)
            if (PlayerPrefs.HasKey("ClearStage" + k) && k - 1 < clears.Count) FlowScene.SetActive(clears[k - 1], true);
        for (int m = 0; m < MaskKeys.Length; m++)
            if (PlayerPrefs.HasKey(MaskKeys[m]) && m < collections.Count) FlowScene.SetActive(collections[m], true);
        if (PlayerPrefs.HasKey(TitleManager.TrueEndKey)) FlowScene.SetActive(truemark, true);
    }

    // Entry i belongs to stage i + 1.
    void OpenStage(int i)
    {
        if (i < stagecols.Count && stagecols[i] is not null) stagecols[i].enabled = true;
        if (i < notopen.Count) FlowScene.SetActive(notopen[i], false);
    }

    public void OnStageBtn(GameObject obj)
    {
        if (btn_limiter) return;
        btn_limiter = true;
        StartRoutine(SceneMove(obj.name));
    }

    public void OnHomeBtn()
    {
        if (btn_limiter) return;
        btn_limiter = true;
        StartRoutine(SceneMove("Title"));
    }

    public void ButtonLimiter() => btn_limiter = true;

    public IEnumerator SceneMove(string scene_name)
    {
        SceneManager.PrepareScene(scene_name);
        FlowScene.StopMusic(2f);
        float len = FlowScene.PlayUp();
        if (fade is not null) yield return fade.FadeOut(len);
        else yield return new WaitForSeconds(len);

        FlowScene.StopMusic(2f);
        yield return new WaitForSeconds(2f);

        FlowScene.LoadKnown(scene_name, "Title");
    }
}
