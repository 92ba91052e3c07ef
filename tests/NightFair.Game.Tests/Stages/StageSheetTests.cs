namespace NightFair.Game.Tests.Stages;

/// <summary>
/// The puzzle-step sheets agree with each other: the hint screen shows row N of the hint sheet for the
/// step whose hint number is N, so rows added for one stage must keep every later stage's numbers in line.
/// </summary>
public class StageSheetTests
{
    static string[] Lines(string sheet) =>
        File.ReadAllLines(Path.Combine(Repo.Content(), "sheets", sheet)).Where(l => l.Length > 0).ToArray();

    [Fact]
    public void Every_step_has_its_hint_row_and_its_object_row_in_stage_order()
    {
        var progress = Lines("PROGRESS.csv").Skip(1).Select(l => l.Split(',')).ToArray();
        var hints = Lines("HINT.csv");
        var objects = Lines("OBJECTDATA.csv").Skip(1).Select(l => l.Split(',')).ToDictionary(o => o[1], o => o);
        Assert.Equal(progress.Length + 1, hints.Length);
        int lastStage = 0;
        for (int i = 0; i < progress.Length; i++)
        {
            var (key, state, hintNo, stage) = (progress[i][0], progress[i][1], int.Parse(progress[i][5]), int.Parse(progress[i][6]));
            Assert.True(hintNo == i + 1, $"{key} has hint number {hintNo} on row {i + 1}");
            Assert.True(hints[hintNo].StartsWith(key + " ", StringComparison.Ordinal), $"hint row {hintNo} is not {key}'s: {hints[hintNo]}");
            Assert.Equal(4, hints[hintNo].Split(',').Length);
            Assert.True(stage >= lastStage, $"{key} (stage {stage}) stands after a stage {lastStage} row");
            lastStage = stage;
            Assert.True(objects.TryGetValue(key, out var obj), $"{key} has no object row");
            Assert.Equal(stage, int.Parse(obj![3]));
            Assert.Equal(state, obj[4]);
            Assert.Equal($"St{stage:00}_", key[..5]);
        }
    }
}
