using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using NightFair.Engine;

namespace NightFair.Standins;

/// <summary>
/// The phone's achievements, kept in "achievements.txt" in the persistent folder as "id=count"
/// lines. Most unlock on their first report; the video ones count reports up to their step.
/// </summary>
public static partial class AchievementStore
{
    public const string FileName = "achievements.txt";

    static readonly Dictionary<string, int> Steps = new(StringComparer.Ordinal)
    {
        ["WatchVideo5"] = 5,
        ["WatchVideo10"] = 10,
        ["WatchVideo15"] = 15,
    };

    static readonly object Gate = new();

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$")]
    private static partial Regex IdPattern();

    public static string FilePath => Path.Combine(AppPaths.PersistentDataPath, FileName);

    public static int StepsOf(string id) => Steps.TryGetValue(id, out var n) ? n : 1;

    /// <summary>Counts one report. False when the id was refused; <paramref name="unlockedNow"/> when this report unlocked it.</summary>
    public static bool Report(string id, out bool unlockedNow)
    {
        unlockedNow = false;
        if (string.IsNullOrEmpty(id) || !IdPattern().IsMatch(id))
        {
            Log.Warning($"[stand-in] achievement id '{id}' refused");
            return false;
        }
        lock (Gate)
        {
            var all = Load(out var problem);
            if (all is null)
            {
                // Written over, the file would lose every other achievement: it is left as it is.
                Log.Error($"[stand-in] achievements '{FilePath}' {problem}; '{id}' is not recorded and the file is left as it is");
                return true;
            }
            if (problem is not null)
            {
                // Lines that make no sense may be what is left of more: kept aside before the file is written anew.
                var aside = SafeFile.KeepAside(FilePath);
                Log.Error($"[stand-in] achievements '{FilePath}' {problem}; kept as '{aside ?? "(not moved)"}', the ids that could be read go on");
            }
            int steps = StepsOf(id);
            all.TryGetValue(id, out var count);
            // After a move aside the readable ids are written back at once, whatever this report adds.
            if (count >= steps && problem is null) return true;
            if (count < steps)
            {
                all[id] = count + 1;
                unlockedNow = count + 1 >= steps;
            }
            try
            {
                Save(all);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"[stand-in] achievements cannot be stored: {ex.Message}");
            }
            Log.Debug($"[stand-in] achievement {id}: {Math.Min(count + 1, steps)}/{steps}");
            return true;
        }
    }

    /// <summary>Reports counted per id.</summary>
    public static IReadOnlyDictionary<string, int> Progress()
    {
        lock (Gate) return Load(out _) ?? new Dictionary<string, int>();
    }

    public static bool IsUnlocked(string id)
    {
        lock (Gate) return Load(out _) is { } all && all.TryGetValue(id, out var n) && n >= StepsOf(id);
    }

    public const string PanelTitle = "実績";

    /// <summary>What the player reads for an achievement: the game's own words, never its id.</summary>
    public static string DisplayName(string id)
    {
        if (id == "TrueEnd") return "ほんとうの出口";
        if (id.StartsWith("ClearStage", StringComparison.Ordinal) && int.TryParse(id.AsSpan(10), NumberStyles.None, CultureInfo.InvariantCulture, out int stage))
            return $"ステージ{stage} クリア";
        if (id.StartsWith("WatchVideo", StringComparison.Ordinal) && int.TryParse(id.AsSpan(10), NumberStyles.None, CultureInfo.InvariantCulture, out int videos))
            return $"動画を{videos}回見た";
        return "ひみつの実績";
    }

    internal static IReadOnlyList<string> Describe()
    {
        var all = Progress();
        if (all.Count == 0) return new[] { "まだ達成した実績はありません。" };
        return all.OrderBy(kv => kv.Key, StringComparer.Ordinal)
            .Select(kv => kv.Value >= StepsOf(kv.Key) ? $"{DisplayName(kv.Key)}：達成" : $"{DisplayName(kv.Key)}：{kv.Value}/{StepsOf(kv.Key)}")
            .ToArray();
    }

    /// <summary>Far more than every id at its highest count.</summary>
    const long MaxFileBytes = 1024 * 1024;

    // Null when the file is there but cannot be read; lines that make no sense are skipped.
    static Dictionary<string, int>? Load(out string? problem)
    {
        problem = null;
        var all = new Dictionary<string, int>(StringComparer.Ordinal);
        string? text;
        try
        {
            text = SafeFile.TryReadAllText(FilePath, MaxFileBytes);
        }
        catch (InvalidDataException ex)
        {
            // Far too large to be achievements: damage, kept aside by the next report.
            problem = $"is too large ({ex.Message})";
            return all;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read ({ex.Message})";
            return null;
        }
        if (text is null) return all;
        int bad = 0;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=');
            if (eq > 0 && IdPattern().IsMatch(line[..eq])
                && int.TryParse(line[(eq + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0)
                all[line[..eq]] = n;
            else bad++;
        }
        if (bad > 0) problem = $"has {bad} lines that are not id=count";
        return all;
    }

    static void Save(Dictionary<string, int> all)
    {
        var sb = new StringBuilder("# achievements of the desktop stand-in: id=reports\n");
        foreach (var kv in all.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            sb.Append(kv.Key).Append('=').Append(kv.Value.ToString(CultureInfo.InvariantCulture)).Append('\n');
        SafeFile.WriteAllText(FilePath, sb.ToString());
    }
}
