using System.Collections;
using NightFair.Engine;
using NightFair.Engine.UI;
using NightFair.Game.Common;

namespace NightFair.Game;

/// <summary>
/// The cork-gun gallery of stage 05. Each tap on a prize fires one cork at it; a pass is five shots,
/// judged only after the fifth. The first pass must hit five prizes in a fixed order; while the stage's
/// hidden mask is still missing, a second pass must hit the extra prize five times.
/// </summary>
public class ShootSt05 : Behaviour
{
    const string MaskKey = "男面03";
    /// <summary>The extra prize has no marker or effect of its own: it stands where prize 5 does.</summary>
    const int CollecPrize = 10;

    public Manager05? mana;
    public GameObject? leftgun, rightgun;
    /// <summary>The corks of a pass, one hidden per shot.</summary>
    public List<GameObject?> corks = new();
    /// <summary>One per prize, by prize number 0 to 10.</summary>
    public List<StateAnimator?> prizes = new();
    /// <summary>Aiming markers, by prize number 0 to 9.</summary>
    public List<TweenPosition?> aims = new();
    /// <summary>Hit effects, indexed like the markers.</summary>
    public List<GameObject?> shootsefe = new();

    public List<int> shoots = new();
    public List<int> collecs = new();
    public List<int> answers = new() { 3, 8, 7, 1, 5 };
    public List<int> collecans = new() { 10, 10, 10, 10, 10 };
    public int shootcnt;
    public bool isclear;
    public bool iscollec;

    static readonly WaitForSeconds Wait02 = new(0.2f), Wait1 = new(1f), Wait03 = new(0.3f), Wait05 = new(0.5f);

    /// <summary>Five fresh corks and empty lists for the pass; a won first pass stays won.</summary>
    public void ShootInit()
    {
        if (PlayerPrefs.HasKey(MaskKey)) iscollec = true;
        foreach (var c in corks) SetActive(c, true);
        shootcnt = 0;
        shoots.Clear();
        collecs.Clear();
    }

    /// <summary>Bound to the tap on prize <paramref name="num"/> (0 to 10).</summary>
    public void OnPrize(int num)
    {
        if (mana is null) return;
        if (mana.up_corkshoot is not { activeSelf: true })
        {
            if (!iscollec) mana.StageLine(20);
            return;
        }
        List<int> pass;
        if (isclear)
        {
            if (iscollec) return;
            pass = collecs;
        }
        else pass = shoots;
        // A pass has as many shots as corks; taps beyond them would have nothing to fire.
        if (shootcnt >= answers.Count) return;
        if (shootcnt < corks.Count) SetActive(corks[shootcnt], false);
        shootcnt++;
        pass.Add(num);
        mana.ShotLock(true);
        StartRoutine(IPrizeShoot(num));
    }

    IEnumerator IPrizeShoot(int num)
    {
        yield return Wait02;
        SetActive(LeftGun(num) ? leftgun : rightgun, true);
        int mark = num == CollecPrize ? 5 : num;
        var aim = At(aims, mark);
        if (aim is not null)
        {
            aim.gameObject.SetActive(true);
            aim.ResetToBeginning();
            aim.PlayForward();
        }
        yield return Wait1;
        AudioToolkit.Play("shoot");
        var effect = At(shootsefe, mark);
        SetActive(effect, true);
        yield return Wait03;
        SetActive(effect, false);
        if (aim is not null) aim.gameObject.SetActive(false);
        At(prizes, num)?.Play("move");
        yield return Wait05;
        ShootCheck();
    }

    public void ShootCheck()
    {
        if (mana is null) return;
        var pass = isclear ? collecs : shoots;
        var answer = isclear ? collecans : answers;
        if (pass.Count < answer.Count)
        {
            HideGuns();
            mana.ShotLock(false);
            return;
        }
        HideGuns();
        if (!pass.ListEqual(answer))
        {
            mana.ShootMiss();
            return;
        }
        if (isclear)
        {
            iscollec = true;
            mana.CollecShootOk();
        }
        else
        {
            isclear = true;
            mana.ShootAfter();
        }
    }

    /// <summary>Prizes 0, 1, 5, 6 and 10 stand on the left and are shot with the left gun.</summary>
    public static bool LeftGun(int num) => num is 0 or 1 or 5 or 6 or 10;

    void HideGuns()
    {
        SetActive(leftgun, false);
        SetActive(rightgun, false);
    }

    static T? At<T>(List<T?> list, int i) where T : class => i >= 0 && i < list.Count ? list[i] : null;

    static void SetActive(GameObject? go, bool on) => go?.SetActive(on);
}
