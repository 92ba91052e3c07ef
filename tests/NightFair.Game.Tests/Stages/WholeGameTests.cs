using System.Diagnostics;
using NightFair.Engine;
using NightFair.Game.Tests.MenusAndStory;
using Xunit.Abstractions;

namespace NightFair.Game.Tests.Stages;

/// <summary>
/// The whole game from a cold start, as one player: the title, the opening, the nine stages each opened
/// from the stage select after the clear of the one before, the ending the hidden masks decide and back to
/// the title. Each stage is played by its own play test's steps.
/// </summary>
public class WholeGameTests
{
    static readonly string[] MaskKeys = { "男面01", "男面02", "男面03", "男面04" };

    readonly ITestOutputHelper _out;

    public WholeGameTests(ITestOutputHelper output) => _out = output;

    static readonly Action<PlayKit>[] Stages2To8 =
    {
        Stage02PlayTests.PlayToClear, Stage03PlayTests.PlayToClear, Stage04PlayTests.PlayToClear,
        Stage05PlayTests.PlayToClear, Stage06PlayTests.PlayToClear, Stage07PlayTests.PlayToClear,
        Stage08PlayTests.PlayToClear,
    };

    /// <summary>
    /// After a stage's end, from the order the run reported its steps in: whenever the run still had steps
    /// to do, the hint screen showed a step the run went on to do, never one it left undone (an optional step
    /// holding the hint back); and the run did some of the stage's steps.
    /// </summary>
    static void AssertHintsFollowedThePlay(PlayKit f, int stage)
    {
        var steps = ContentCheck.Progress(stage).Where(p => f.Step(p.key).done == 1).ToDictionary(p => p.key, p => p.hint);
        var undone = ContentCheck.Progress(stage).Where(p => !steps.ContainsKey(p.key)).ToList();
        var order = f.Host.LogCapture.Entries.Where(e => e.Message.Contains("**** UPD1", StringComparison.Ordinal))
            .Select(e => steps.Keys.FirstOrDefault(k => e.Message.Contains("'" + k + "'", StringComparison.Ordinal)))
            .Where(k => k is not null).Distinct().ToList();
        Assert.NotEmpty(order);
        var left = new HashSet<string>(steps.Keys);
        foreach (var key in order)
        {
            int shown = left.Select(k => steps[k]).Concat(undone.Select(u => u.hint)).Min();
            var held = undone.FirstOrDefault(u => u.hint == shown);
            Assert.True(held.key is null, $"stage {stage}: before '{key}' the hint screen showed '{held.key}', which the run never did");
            left.Remove(key!);
        }
    }

    /// <summary>From a stage's clear by its panels to the stage select, which now opens the next stage.</summary>
    static void ToStage(PlayKit f, int next)
    {
        string scene = "Stage" + next.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        f.TapWhenReady("ClearButton");
        f.TapWhenReady("SelectButton");
        Assert.True(f.Reach("Select"), "the stage select never opened");
        var select = f.Component<SelectManager>();
        for (int n = 1; n <= 9; n++)
        {
            Assert.Equal(n < next, select.clears[n - 1].activeSelf);
            Assert.Equal(n > next, select.notopen[n - 1].activeSelf);
        }
        for (int k = 0; k < 4; k++) Assert.Equal(f.Prefs.HasKey(MaskKeys[k]), select.collections[k].activeSelf);
        f.TapWhenReady(scene);
        Assert.True(f.Reach(scene), $"{scene} never opened");
    }

    /// <summary>The title, the opening, stages 01 to 08; stage 09 played to the girl's mask.</summary>
    static Manager09 PlayToStage09(PlayKit f, bool firstMask)
    {
        f.ColdStart();
        f.TapWhenReady("StartButton");
        Assert.True(f.Reach("Openning"), "the new game never opened");
        var opening = f.Component<OpeningManager>();
        Assert.True(f.Host.StepUntil(() => opening.opcnt == 1, 10));
        f.TalkAndGoBack();
        Assert.True(f.Host.StepUntil(() => f.Active("BtnTap"), 10), "the second part of the opening never began");
        f.TalkAndGoBack();
        Assert.True(f.Reach("Stage01"), "stage 1 never loaded");

        Stage01PlayTests.PlayToClear(f, firstMask);
        AssertHintsFollowedThePlay(f, 1);
        for (int stage = 2; stage <= 8; stage++)
        {
            ToStage(f, stage);
            Stages2To8[stage - 2](f);
            AssertHintsFollowedThePlay(f, stage);
        }
        Assert.Equal(new[] { firstMask, true, true, true }, MaskKeys.Select(k => f.Prefs.HasKey(k)));
        ToStage(f, 9);
        return Stage09PlayTests.PlayToTheGirlsMask(f);
    }

    [Fact]
    public void A_run_that_finds_the_four_hidden_masks_reaches_the_true_ending_the_result_and_the_title()
    {
        var clock = Stopwatch.StartNew();
        using var f = new PlayKit(seeded: false);
        var game = PlayToStage09(f, firstMask: true);
        Stage09PlayTests.TrueEnding(f, game);
        AssertHintsFollowedThePlay(f, 9);
        EndingTests.PlayTrueEnding(f);
        Assert.Equal("True", f.Prefs.GetString("トゥルーエンド"));
        Assert.False(f.Prefs.HasKey("ノーマルエンド"));
        Assert.Equal("クリア", f.Prefs.GetString("全Stクリア"));
        Assert.Equal("Title", f.ActiveScene);
        _out.WriteLine($"true run: {f.Host.Runtime.Clock.Time:F0} s of play in {clock.Elapsed.TotalSeconds:F1} s");
    }

    [Fact]
    public void A_run_that_misses_the_first_hidden_mask_reaches_the_normal_ending_and_the_title()
    {
        var clock = Stopwatch.StartNew();
        using var f = new PlayKit(seeded: false);
        var game = PlayToStage09(f, firstMask: false);
        Stage09PlayTests.NormalEnding(f, game);
        AssertHintsFollowedThePlay(f, 9);
        EndingTests.PlayNormalEnding(f);
        Assert.Equal("True", f.Prefs.GetString("ノーマルエンド"));
        Assert.False(f.Prefs.HasKey("トゥルーエンド"));
        Assert.False(f.Prefs.HasKey("全Stクリア"));
        Assert.Equal("Title", f.ActiveScene);
        _out.WriteLine($"normal run: {f.Host.Runtime.Clock.Time:F0} s of play in {clock.Elapsed.TotalSeconds:F1} s");
    }
}
