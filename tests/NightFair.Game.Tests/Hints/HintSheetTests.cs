using System.Globalization;
using NightFair.Game;

namespace NightFair.Game.Tests.Hints;

/// <summary>
/// The shipped object, progress and hint sheets agree: the hint screen takes the row of the hint sheet
/// whose index is the step's hint number, so every step's number must lead to the row written for it.
/// </summary>
public class HintSheetTests
{
    static List<List<string>> Sheet(string name) =>
        new CSVReader().ParseCSV(File.ReadAllText(Repo.Folder("sheets", name + ".csv")))
            .Where(r => r.Count > 1 || (r.Count == 1 && r[0] != "")).ToList();

    [Fact]
    public void Every_step_numbers_its_own_hint_row_and_the_steps_run_in_stage_order()
    {
        var progress = Sheet("PROGRESS").Skip(1).ToList();
        var objects = Sheet("OBJECTDATA").Skip(1).Select(r => r[1]).ToHashSet();
        var hints = Sheet("HINT");
        Assert.NotEmpty(progress);
        int lastStage = 0;
        for (int i = 0; i < progress.Count; i++)
        {
            var row = progress[i];
            string key = row[0];
            int hint = int.Parse(row[5], CultureInfo.InvariantCulture);
            int stage = int.Parse(row[6], CultureInfo.InvariantCulture);
            Assert.Equal(i + 1, hint);
            Assert.True(hint < hints.Count, $"{key}: hint {hint} has no row in the hint sheet");
            Assert.StartsWith(key + " ", hints[hint][0]);
            Assert.Equal(4, hints[hint].Count(f => f != ""));
            Assert.Contains(key, objects);
            Assert.StartsWith("St" + stage.ToString("00", CultureInfo.InvariantCulture) + "_", key);
            Assert.True(stage >= lastStage, $"{key}: stage {stage} comes after stage {lastStage}");
            lastStage = stage;
        }
        Assert.Equal(progress.Count + 1, hints.Count);
    }
}
