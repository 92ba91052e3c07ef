using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game;

/// <summary>A speaker's display name and portrait.</summary>
public class Character
{
    public string name = "";
    /// <summary>The portrait picture ("portraits/boku").</summary>
    public string sprite = "";
    public SelectCharacter tag;
}

/// <summary>
/// The three portrait slots of the dialogue. The speaker is lit, the others are dimmed to half alpha.
/// The name plate shows the speaker of the line on show.
/// </summary>
public class UI_Character : Behaviour
{
    public SpriteWidget? chara_left;
    public SpriteWidget? chara_right;
    public SpriteWidget? chara_center;
    public Label? name_labels;
    /// <summary>The plate behind <see cref="name_labels"/>; hidden for lines without a named speaker.</summary>
    public GameObject? name_plate;
    public List<Character> setting = new();
    public int stage_num;

    static readonly Color Lit = new(1, 1, 1, 1);
    static readonly Color Dim = new(1, 1, 1, 0.5f);

    public void InitName(int stagenum) => stage_num = stagenum;

    /// <summary>Shows the speaker's portrait in a free slot ("Left", "Right", "Center"); "None" dims all.</summary>
    public void CharacterShow(SelectCharacter tag_name, string situation)
    {
        foreach (var entry in setting)
        {
            if (entry.tag != tag_name) continue;
            switch (situation)
            {
                case "None":
                    CharacterSpot("None");
                    return;
                case "TextOnly":
                    return;
                case "Left" when IsHidden(chara_left):
                    Show(chara_left!, entry);
                    chara_left!.MakePixelPerfect();
                    CharacterSpot("Left");
                    return;
                case "Right" when IsHidden(chara_right):
                    Show(chara_right!, entry);
                    CharacterSpot("Right");
                    return;
                case "Center" when IsHidden(chara_center):
                    Show(chara_center!, entry);
                    CharacterSpot("Center");
                    break;
            }
        }
    }

    static bool IsHidden(SpriteWidget? w) => w is not null && !w.gameObject.activeSelf;

    static void Show(SpriteWidget w, Character entry)
    {
        w.spriteName = entry.sprite;
        w.gameObject.SetActive(true);
    }

    /// <summary>Dims every portrait and lights the one named.</summary>
    public void CharacterSpot(string situation)
    {
        SetColor(chara_left, Dim);
        SetColor(chara_right, Dim);
        SetColor(chara_center, Dim);
        switch (situation)
        {
            case "Left": SetColor(chara_left, Lit); break;
            case "Right": SetColor(chara_right, Lit); break;
            case "Center": SetColor(chara_center, Lit); break;
        }
    }

    static void SetColor(SpriteWidget? w, Color c)
    {
        if (w is not null) w.color = c;
    }

    public void CharacterHide(string tag_name)
    {
        switch (tag_name)
        {
            case "all":
                Hide(chara_left);
                Hide(chara_right);
                Hide(chara_center);
                break;
            case "left": Hide(chara_left); break;
            case "right": Hide(chara_right); break;
            case "center": Hide(chara_center); break;
        }
    }

    static void Hide(SpriteWidget? w) => w?.gameObject.SetActive(false);

    public string CharacterName(SelectCharacter tag_name)
    {
        foreach (var entry in setting)
            if (entry.tag == tag_name) return entry.name;
        return "";
    }

    /// <summary>Puts the speaker's name on the plate; a line with no named speaker hides the plate.</summary>
    public void ShowName(SelectCharacter speaker, SelectSituation situation)
    {
        var name = situation == SelectSituation.TextOnly ? "" : CharacterName(speaker);
        if (name_labels is not null) name_labels.text = name;
        name_plate?.SetActive(name.Length > 0);
    }
}

/// <summary>A list of the scene's character objects; nothing reads it.</summary>
public class UICharacters : Behaviour
{
    public List<GameObject> charas = new();
}
