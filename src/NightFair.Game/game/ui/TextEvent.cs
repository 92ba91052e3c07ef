using NightFair.Engine;

namespace NightFair.Game;

/// <summary>Who speaks a line. The numbers are stored in the dialogue files, so they never change.</summary>
public enum SelectCharacter
{
    End = 0,
    System = 1,
    Event = 2,
    Unknown = 3,
    boku = 4,
    mama = 5,
    mamafuton = 6,
    yamato = 7,
    sakana = 8,
    yaoya = 9,
    kusuri = 10,
    fukubiki = 11,
}

/// <summary>Where a line's portrait stands and which portraits stay.</summary>
public enum SelectSituation
{
    Single_Left = 0,
    Single_Right = 1,
    Single_Center = 2,
    Multi_Left = 3,
    Multi_Right = 4,
    Multi_Center = 5,
    TextOnly = 6,
}

public enum SelectCharaFace
{
    normal = 0,
    angry = 1,
    laugh = 2,
    sad = 3,
}

/// <summary>
/// One markup rule of a line: <see cref="target"/> is a word, or a word, "/" and the context it
/// must stand in; <see cref="tag_code"/> is a wait tag ("[w0.1]"), a colour tag ("[ffb347]") or a
/// plain word that becomes the line's pending action word.
/// </summary>
public class TextTag
{
    public string target = "";
    public string tag_code = "";
}

/// <summary>One dialogue line. "\n" separates display lines and "#C" stands for the player's name.</summary>
public class TextParameter
{
    public SelectCharacter character = SelectCharacter.End;
    public SelectCharaFace charaface = SelectCharaFace.normal;
    public SelectSituation situation = SelectSituation.Single_Left;
    public int text_position;
    public Color text_color = Color.white;
    public string text = "";
    public List<TextTag> tags = new();
}

/// <summary>
/// A dialogue event: an ordered list of lines ending with an <see cref="SelectCharacter.End"/> line.
/// It is a data asset: a prefab (content/prefabs/Text*.yaml) carries it, and scenes list the
/// templates in <see cref="GameEngine.stage_text"/>. Templates are never woken, so this is data only.
/// </summary>
public class TextEvent : Behaviour
{
    public string event_name = "";
    public bool text_log = true;
    public List<TextParameter> parameters = new();
}
