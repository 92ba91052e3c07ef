using System.Numerics;
using NightFair.Engine;
using NightFair.Engine.Backends;
using NightFair.Engine.Testing;
using NightFair.Engine.UI;

namespace NightFair.Engine.Tests.Input;

/// <summary>A press and release that both fall between two frames still reach the game.</summary>
public class LatchTests
{
    // Per frame: what the device holds, whether a click (or key tap) ended since the last poll;
    // then what the game reads: D down, U up, H held, . nothing.
    public static IEnumerable<object[]> Clicks => new[]
    {
        new object[] { "a click between frames is a press, then a release", "..c..", "..DU." },
        new object[] { "two quick clicks, one a frame", ".cc...", ".DUDU." },
        new object[] { "a held press shows as it is", ".hhh..", ".DHHU." },
        new object[] { "a click on the frame the button comes up", ".hhc...", ".DHUDU." },
        new object[] { "a click, then a press that stays", ".chhh.", ".DUDHU" },
        new object[] { "no click, nothing", ".....", "....." },
    };

    /// <summary>Feeds the device a frame per character and reads what the game saw each frame.</summary>
    static string Play(string device, Action<ScriptedInput, char> feed, Func<InputState, (bool Down, bool Up, bool Held)> read)
    {
        var input = new ScriptedInput();
        var state = new InputState();
        var got = "";
        foreach (var c in device)
        {
            feed(input, c);
            state.Update(input);
            var (down, up, held) = read(state);
            got += down ? "D" : up ? "U" : held ? "H" : ".";
        }
        return got;
    }

    [Theory]
    [MemberData(nameof(Clicks))]
    public void Mouse_clicks_between_frames_are_kept(string what, string device, string seen)
    {
        var got = Play(device, (input, c) => { input.MouseHeld[0] = c == 'h'; input.MouseClicked[0] = c == 'c'; },
            state => (state.Down(0), state.Up(0), state.Held(0)));
        Assert.True(seen == got, $"{what}: {got}");
    }

    [Theory]
    [MemberData(nameof(Clicks))]
    public void Key_taps_between_frames_are_kept(string what, string device, string seen)
    {
        var got = Play(device, (input, c) =>
        {
            if (c == 'h') input.KeysHeld.Add(Key.Space); else input.KeysHeld.Remove(Key.Space);
            if (c == 'c') input.KeysTapped.Add(Key.Space);
        }, state => (state.KeyDown(Key.Space), state.KeyUp(Key.Space), state.KeysNow.Contains(Key.Space)));
        Assert.True(seen == got, $"{what}: {got}");
    }

    [Fact]
    public void A_quick_click_presses_a_button_and_a_blocked_one_does_not()
    {
        using var host = new TestHost();
        var go = new GameObject("button") { };
        go.transform.position = new Vector3(320, 568, 0);
        go.AddComponent<BoxCollider2D>().size = new Vector2(100, 100);
        var button = go.AddComponent<Button>();
        int clicks = 0;
        button.onClick.Add(() => clicks++);
        host.Step();

        host.Pointer.MousePosition = host.Host.Viewport.DesignToWindow(new Vector2(320, 568));
        host.Pointer.MouseClicked[0] = true;
        host.Step(2);
        Assert.Equal(1, clicks);

        // Something in front of the game takes the input: the quick click is not the game's.
        var owner = new object();
        NightFair.Engine.Input.Block(owner);
        host.Pointer.MouseClicked[0] = true;
        host.Step(2);
        NightFair.Engine.Input.Unblock(owner);
        host.Step(2);
        Assert.Equal(1, clicks);
    }
}
