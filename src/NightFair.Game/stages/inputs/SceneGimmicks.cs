using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game;

/// <summary>A typed-answer panel: the entry shows in a label; a wrong check empties the panel.</summary>
public class Gimmic_Keyboard : Behaviour
{
    public Label? input_label;
    /// <summary>The entry, trailing blanks removed; null until the first entry.</summary>
    public string? input_text;
    public string init_text = "";
    public List<string> answer_text = new();
    public HandlerList clear = new();
    public HandlerList faild = new();
    public InputField? input;

    public void InitInput()
    {
        if (input_label is not null) input_label.text = "";
        input_text = "";
        if (input is not null) input.value = "";
    }

    public void TextInput(string? text)
    {
        if (text is null) return;
        input_text = AnswerText.TrimBlanks(text);
    }

    public void TextCheck()
    {
        if (input_text is not null) input_text = AnswerText.TrimBlanks(input_text);
        if (input_text is not null && AnswerText.Match(input_text, answer_text) >= 0)
        {
            clear.Invoke();
            return;
        }
        faild.Invoke();
        InitInput();
    }
}

/// <summary>The player's name entry: the name goes into the preferences, where the dialogue's "#C" finds it.</summary>
public class Name_KeyBoard : Behaviour
{
    public const string NameKey = "キャラ名";
    /// <summary>The name of a player who typed nothing at all.</summary>
    public const string NoName = "名無し";

    public Label? input_label;
    public string? input_text;
    public string init_text = "";
    public HandlerList Ok = new();

    public void InitInput()
    {
        if (input_label is not null) input_label.text = "";
    }

    public void TextInput(string? text)
    {
        if (text is null) return;
        input_text = AnswerText.TrimBlanks(text);
    }

    public void TextCheck()
    {
        var name = input_text is null ? NoName : AnswerText.TrimBlanks(input_text);
        PlayerPrefs.SetString(NameKey, name);
        // Saved now: a name typed just before the program is killed must not be lost.
        PlayerPrefs.Save();
        Ok.Invoke();
    }
}

/// <summary>A loft shelf of three doors that open and close on taps.</summary>
public class LoftShelf : Behaviour
{
    public const string Sound = "drawer";

    public GameObject? shelftopopen;
    public GameObject? shelfleftopen;
    public GameObject? shelfrightopen;
    public bool istop;
    public bool isleft;
    public bool isright;

    public void LoftShelfInit()
    {
        istop = isleft = isright = false;
        shelftopopen?.SetActive(false);
        shelfleftopen?.SetActive(false);
        shelfrightopen?.SetActive(false);
    }

    public void OnTopShelf() => Flip(ref istop, shelftopopen);
    public void OnLeftShelf() => Flip(ref isleft, shelfleftopen);
    public void OnRightShelf() => Flip(ref isright, shelfrightopen);

    static void Flip(ref bool open, GameObject? openLook)
    {
        AudioToolkit.Play(Sound);
        open = !open;
        openLook?.SetActive(open);
    }
}

/// <summary>A shelf with a top door and, where it has one, a bottom door; each shows closed or open.</summary>
public class Scr01Shelf : Behaviour
{
    public const string Sound = "shelf";

    public GameObject? topdoor;
    public GameObject? topopen;
    public GameObject? btmdoor;
    public GameObject? btmopen;
    public bool istop;
    public bool isbtm;

    public void Scr01ShelfInit()
    {
        istop = isbtm = false;
        topdoor?.SetActive(true);
        topopen?.SetActive(false);
        btmdoor?.SetActive(true);
        btmopen?.SetActive(false);
    }

    public void OnTopShelfDoor() => Flip(ref istop, topdoor, topopen);
    public void OnBtmShelfDoor() => Flip(ref isbtm, btmdoor, btmopen);

    static void Flip(ref bool open, GameObject? closedLook, GameObject? openLook)
    {
        AudioToolkit.Play(Sound);
        open = !open;
        closedLook?.SetActive(!open);
        openLook?.SetActive(open);
    }
}

/// <summary>Sparks under the pointer: a burst on each press and a trail while the button is held.</summary>
public class TapEffect : Behaviour
{
    /// <summary>How far in front of the camera the sparks fly.</summary>
    public const float Distance = 10f;

    public GameObject? obj;
    public ParticleEmitter? tapEffect;
    public ParticleEmitter? drugEffect;
    public Camera? _camera;
    public int emit = 10;

    protected override void Start() => drugEffect?.Stop();

    protected override void Update()
    {
        var cam = _camera ?? Camera.main;
        if (obj is not null && cam is not null)
        {
            // The engine's cameras look along +z.
            var forward = System.Numerics.Vector3.UnitZ;
            var p = Input.mousePosition;
            obj.transform.position = cam.ScreenToWorldPoint(new System.Numerics.Vector3(p.X + Distance * forward.X, p.Y + Distance * forward.Y, Distance * forward.Z));
        }
        if (Input.GetMouseButtonDown(0))
        {
            tapEffect?.Emit(emit);
            drugEffect?.Play();
        }
        if (Input.GetMouseButtonUp(0)) drugEffect?.Stop();
    }
}

/// <summary>A tap handler for trying a scene out: it only writes a line to the log.</summary>
public class TestGimmic : Behaviour
{
    public virtual void TapEvent() => Log.Debug("C" + new string('h', 28));
}
