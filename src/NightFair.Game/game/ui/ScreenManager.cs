using System.Numerics;
using NightFair.Engine;

namespace NightFair.Game;

/// <summary>
/// The location screens of a play scene. One stands at the centre; a move sends the one on show to the
/// parked place of the new one and brings the new one to the centre.
/// </summary>
public class ScreenManager : Behaviour
{
    public List<GameObject> screen_set = new();
    public List<string> screen_name = new();
    public Vector3 center_pos { get; set; }
    public int now_screen { get; set; }
    public int prev_screen { get; set; }
    public GameObject blocker = null!;
    public GameObject?[] kuniku = new GameObject?[3];

    public void InitScreen()
    {
        if (screen_set.Count > 0) center_pos = screen_set[0].transform.localPosition;
        foreach (var s in screen_set) s.SetActive(false);
        now_screen = 0;
        if (PlayerPrefs.GetString("use_terminal", "smartphone") == "ios_tablet" && kuniku.Length >= 3)
        {
            kuniku[0]?.SetActive(true);
            kuniku[1]?.SetActive(true);
            kuniku[2]?.SetActive(false);
        }
    }

    /// <summary>Shows the screen so named ("Screen_00" to "Screen_11").</summary>
    public void ScreenMove(string stagename)
    {
        if (ScreenNumber(stagename) is int n)
        {
            prev_screen = now_screen;
            now_screen = n;
        }
        if (!Has(prev_screen) || !Has(now_screen))
        {
            Log.Error($"ScreenMove: {stagename} has no screen object (screens {screen_set.Count})");
            return;
        }
        var prev = screen_set[prev_screen];
        var next = screen_set[now_screen];
        prev.transform.localPosition = next.transform.localPosition;
        prev.SetActive(false);
        next.transform.localPosition = center_pos;
        next.SetActive(true);
    }

    bool Has(int i) => i >= 0 && i < screen_set.Count && screen_set[i] is not null;

    /// <summary>The number of a name "Screen_00" to "Screen_11", compared exactly.</summary>
    public static int? ScreenNumber(string name)
    {
        if (name is null || name.Length != 9 || !name.StartsWith("Screen_", StringComparison.Ordinal)) return null;
        char t = name[7], o = name[8];
        if (!char.IsAsciiDigit(t) || !char.IsAsciiDigit(o)) return null;
        int n = (t - '0') * 10 + (o - '0');
        return n <= 11 ? n : null;
    }
}
