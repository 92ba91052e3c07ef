using System.Collections;
using System.Globalization;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game;

// Handlers that play scenes bind to tap triggers and animation ends, so that things found in many
// stages (screen areas, shared close-ups, the lantern, bench, hose and bucket, the wave) behave alike.
public partial class GameManager
{
    /// <summary>The objects of the shared close-ups, set in the scene.</summary>
    public class CommonUpObj
    {
        public StateAnimator? wave;
        public GameObject? lanopen, lanclose;
        public GameObject? hoseon, hoseoff;
        public GameObject? benchopen, benchclose;
        public GameObject? buckettop;
    }

    string StageEventName => "ステージ0" + stage_num.ToString(CultureInfo.InvariantCulture) + "セリフ";

    /// <summary>Fades to screen <paramref name="num"/>.</summary>
    public void OnScrTapMove(int num) =>
        LocationMove(num > 9 ? "Screen_" + num.ToString(CultureInfo.InvariantCulture) : "Screen_0" + num.ToString(CultureInfo.InvariantCulture));

    /// <summary>Opens a close-up by name; three of them record their puzzle step the first time in a scene.</summary>
    public void OnUpCommon(string upname)
    {
        bool sound = true;
        if (upname.Contains("Enikki_Open", StringComparison.Ordinal))
        {
            AudioToolkit.Play("book_pera");
            sound = false;
        }
        UpscreenShow(upname, "upscreen", sound);
        if (stage_num == 3 && upname == "Up_Flag" && !ischeckflag)
        {
            ischeckflag = true;
            querymanager?.UpdObjectData("St03_Flag", "OPEN");
        }
        else if (stage_num == 5 && upname == "Up_Chozuya" && !ischeckwater)
        {
            ischeckwater = true;
            querymanager?.UpdObjectData("St05_Chozuya", "OPEN");
        }
        else if (stage_num == 9 && upname == "Up_MaskArea" && !ischeckmask)
        {
            ischeckmask = true;
            querymanager?.UpdObjectData("St09_Mask", "OPEN");
        }
        if (upname == "Up_Scr01_LightStone" && stage_num <= 5) TextShow("共通セリフ", 14, true);
    }

    public void OnCommonSerif(int num) => TextShow("共通セリフ", num, true);

    public void OnStageSerif(int num) => TextShow(StageEventName, num, true);

    public void OnCommonSerifBack(int num)
    {
        UpscreenShow("Up_Text", "upscreen", false);
        TextShow("共通セリフ", num, true);
    }

    public void OnStageSerifBack(int num)
    {
        UpscreenShow("Up_Text", "upscreen", false);
        TextShow(StageEventName, num, true);
    }

    // The lantern, bench, hose and bucket: opening the close-up shows the thing closed again.

    public void OnLantern()
    {
        islan = false;
        SetActive(commonup.lanopen, false);
        SetActive(commonup.lanclose, true);
        UpscreenShow("Up_Lantern", "upscreen", true);
    }

    public void OnUpLantern()
    {
        AudioToolkit.Play("pon");
        islan = !islan;
        SetActive(commonup.lanopen, islan);
        SetActive(commonup.lanclose, !islan);
    }

    public void OnBench()
    {
        isbench = false;
        SetActive(commonup.benchopen, false);
        SetActive(commonup.benchclose, true);
        UpscreenShow("Up_Bench", "upscreen", true);
    }

    public void OnUpBench()
    {
        AudioToolkit.Play("pon");
        isbench = !isbench;
        SetActive(commonup.benchopen, isbench);
        SetActive(commonup.benchclose, !isbench);
    }

    public void OnHose()
    {
        ishose = false;
        ishoseup = true;
        SetActive(commonup.hoseon, false);
        SetActive(commonup.hoseoff, true);
        UpscreenShow("Up_Hose", "upscreen", true);
    }

    public void OnUpHose()
    {
        if (ishose)
        {
            AudioToolkit.StopEvent("water");
            ishose = false;
            SetActive(commonup.hoseon, false);
            SetActive(commonup.hoseoff, true);
        }
        else
        {
            AudioToolkit.Play("water");
            ishose = true;
            SetActive(commonup.hoseon, true);
            SetActive(commonup.hoseoff, false);
        }
    }

    public void OnBucket()
    {
        isbucket = false;
        SetActive(commonup.buckettop, true);
        UpscreenShow("Up_Bucket", "upscreen", true);
    }

    public void OnUpBucket()
    {
        if (!isbucket)
        {
            AudioToolkit.Play("pon");
            isbucket = true;
            SetActive(commonup.buckettop, false);
        }
        else
        {
            isbucket = false;
            SetActive(commonup.buckettop, true);
        }
    }

    /// <summary>Plays the wave once at a time; its end event calls <see cref="WaveEnd"/>.</summary>
    public void OnWave()
    {
        if (iswave) return;
        iswave = true;
        commonup.wave?.Play("move");
    }

    public void WaveEnd() => iswave = false;

    public void CollecClose() => SetActive(ui?.CollecObj, false);

    /// <summary>Loads the three hint texts of a stage into fields; nothing starts it.</summary>
    public IEnumerator HintTextInit(int num)
    {
        var dl = ui?.text_dl;
        if (dl is null) yield break;
        yield return dl.Init(num, "hint01");
        hint_dl = dl.GetData("hint01");
        yield return dl.Init(num, "answer");
        answer_dl = dl.GetData("answer");
        yield return dl.Init(num, "hint02");
        hint2_dl = dl.GetData("hint02");
    }

    /// <summary>Freezes the toolbar while a close-up event runs; nothing calls it.</summary>
    public void UpEventStop(bool flg)
    {
        SetActive(ui?.tool?.top.obj, !flg);
        SetActive(ui?.tool?.action.obj, !flg);
        SetActive(up_screen?.allblocker, flg);
    }
}
