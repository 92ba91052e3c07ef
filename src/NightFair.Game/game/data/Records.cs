/*
 * Row classes that SQLite-net maps to tables and query results by name. Class and property names
 * also appear inside the SQL text of QueryManager and DBManager, so renaming one here means
 * changing those statements too.
 */
using SQLite;

namespace NightFair.Game;

/// <summary>Per-stage flags; seeded but not used in play.</summary>
public class SaveDataSource
{
    [PrimaryKey] public int id { get; set; }
    public int stage { get; set; }
    /// <summary>
    /// The flags in this class are 0 or 1 by use: the setters write 1, and a missing row is read as
    /// 0.
    /// </summary>
    public int stageclear_flg { get; set; }
    public int hint1_flg { get; set; }
    public int hint2_flg { get; set; }
    public int hint3_flg { get; set; }
    public int answer1_flg { get; set; }
    public int answer2_flg { get; set; }
    public int shortstory_flg { get; set; }
    public int minigame1_flg { get; set; }
    public int minigame2_flg { get; set; }
    public int minigame3_flg { get; set; }
    public int minigame4_flg { get; set; }
}

/// <summary>One puzzle object and its current state.</summary>
public class ObjectDataSource
{
    [PrimaryKey] public int id { get; set; }
    public string name_jp { get; set; } = "";
    public string name { get; set; } = "";
    public string stat { get; set; } = "";
    public string section_data { get; set; } = "";
    public string action_data { get; set; } = "";
    /// <summary>
    /// Stored with '@' in place of commas and with doubled quotes; QueryManager.Unquote decodes it.
    /// </summary>
    public string trigger_data { get; set; } = "";
}

/// <summary>One puzzle step in the order of play.</summary>
public class ProgressDataSource
{
    [PrimaryKey] public int id { get; set; }
    public string object_name { get; set; } = "";
    /// <summary>
    /// The state the object must reach, compared with ObjectDataSource.stat.
    /// </summary>
    public string clear_stat { get; set; } = "";
    public int is_hint { get; set; }
    public int is_answer { get; set; }
    /// <summary>
    /// 9 while pending, 1 when done.
    /// </summary>
    public int isclear { get; set; }
    public int hint_no { get; set; }
    public int stage_no { get; set; }
}

/// <summary>Hint texts of a stage; no table is made for it.</summary>
public class DataSource
{
    [PrimaryKey] public int id { get; set; }
    public int stage { get; set; }
    public string hint1_str { get; set; } = "";
    public string hint2_str { get; set; } = "";
    public string hint3_str { get; set; } = "";
    public string answer1_str { get; set; } = "";
    public string answer2_str { get; set; } = "";
}
