/*
 * Plays Stage00 through PlayKit and checks that it opens silent and without text, and that a tap
 * on DuckSpot gives the duck and shows its close-up.
 */
using NightFair.Game;

namespace NightFair.Game.Tests.Stages;

public class Stage00PlayTests
{
    [Fact]
    public void The_test_stage_starts_without_a_line_or_music_and_gives_the_duck()
    {
        using var f = new PlayKit();
        var game = f.Play<Manager00>("Stage00");
        f.Host.StepSeconds(1);
        Assert.Equal("", game.up_screen.now_up);
        Assert.False(f.Active("TextFrame"));
        Assert.Equal(0, f.Plays("bgm") + f.Plays("bgm_insects"));
        // The move group is up, but the test stage has no button in it.
        Assert.True(f.Active("MoveButtons"));
        Assert.False(f.Active("BtnLeft") || f.Active("BtnRight") || f.Active("BtnCenter"));

        // Baseline taken just before the tap, so the later check measures this tap's one extra
        // "up" and ignores earlier ones.
        int ups = f.Plays("up");
        f.Tap("DuckSpot");
        Assert.True(f.Holds("duck"));
        Assert.Equal(1, f.Plays("get"));
        Assert.Equal(ups + 1, f.Plays("up"));
        Assert.Equal("duck", game.up_screen.now_up);
        f.BackToScreen();
        Assert.True(f.Active("MoveButtons"));
    }
}
