using NightFair.Engine;
using NightFair.Game;

namespace NightFair.Game.Tests.PlayEngine;

/// <summary>One play of the test stage from a first start to the next stage, by taps on named objects.</summary>
public class WalkthroughTests
{
    [Fact]
    public void The_test_stage_plays_from_its_start_through_a_talk_close_ups_the_duck_a_move_the_menu_and_the_clear()
    {
        using var f = new PlayKit(first: ClearTests.Destinations("Stage01"));
        var game = f.Load<GameManager>("Stage00");
        var text = game.ui.text!;

        // The timed start: nothing takes a tap until the bars are in, about 4.5 s.
        f.Host.Tap("Up_Tub");
        Assert.Equal("", game.up_screen.now_up);
        Assert.True(f.Host.StepUntil(() => f.Active("MoveButtons"), 6));

        // A talk: typed, skipped, ended with the back button.
        f.Host.Tap("Sign");
        f.Host.Tap("BtnTap");
        Assert.True(text.text_completed);
        f.Host.Tap("BtnTap");
        f.Host.Tap("BtnTap");
        Assert.True(f.Active("BtnBack"));
        f.Host.Tap("BtnBack");
        Assert.False(f.Active("TextFrame"));

        // Close-ups: the tub, its price tag on top, back twice.
        f.Host.Tap("Up_Tub");
        f.Host.StepSeconds(0.1);
        f.Host.Tap("Up_TubTag");
        Assert.Equal("Up_Tub Up_TubTag", string.Join(" ", game.up_screen.up_data));
        f.Host.Tap("BtnBack");
        f.Host.Tap("BtnBack");
        Assert.False(game.up_screen.isUp);

        // The duck: got, selected, viewed with its description, used.
        f.Host.Tap("DuckSpot");
        f.Host.Tap("BtnBack");
        f.Host.Tap("ItemBox0");
        f.Host.Tap("ItemBox0");
        Assert.Equal("duck_up", game.item.item_state);
        Assert.StartsWith("ゴムのアヒル", text.text_labels!.text);
        f.Host.Tap("BtnBack");
        f.Host.Tap("BtnBack");
        game.ItemUse("duck");
        Assert.Equal("none", game.item.box_state[0]);

        // A faded move there and back.
        f.Host.Tap("ToRestArea");
        f.Host.StepSeconds(0.8);
        Assert.Equal(1, game.screen.now_screen);
        f.Host.Tap("ToEntrance");
        f.Host.StepSeconds(0.8);
        Assert.Equal(0, game.screen.now_screen);

        // The menu.
        f.Host.Tap("MenuButton");
        Assert.True(f.Active("MenuPanel"));
        f.Host.Tap("ResumeButton");

        // The clear, its panel, the panel after it, the next stage.
        game.UpscreenClose(true);
        game.StartRoutine(game.StageClear());
        Assert.True(f.Host.StepUntil(() => f.Any("ClearButton").GetComponent<Collider2D>()!.enabled, 5));
        Assert.Equal("Clear", f.Prefs.GetString("ClearStage0"));
        f.Host.Tap("ClearButton");
        Assert.True(f.Host.StepUntil(() => f.Active("JointPanel"), 3));
        f.Host.Tap("NextButton");
        Assert.True(f.Host.StepUntil(() => SceneManager.GetActiveScene().name == "Stage01", 4));
    }
}
