/*
 * Checks how InputScript.Parse turns script text into commands. Accepted lines are compared with
 * the expected command objects, and key lists element by element; refused text must throw a
 * ScriptFormatException whose message holds the expected words. Nothing is played here: no loop,
 * window or input source takes part.
 */
using System.Numerics;
using NightFair.Desktop.Scripting;

namespace NightFair.Engine.Tests.Desktop;

public class InputScriptTests
{
    /// <summary>
    /// The leading 1 in each command is its line number. The rows also fix finer rules: command
    /// words ignore case, tabs and runs of spaces separate numbers, 1e3 is read as 1000, trailing
    /// spaces are cut from typed text while names and paths keep their inner ones, an omitted frame
    /// count becomes DefaultDragFrames, and a bare shake counts as 1.
    /// </summary>
    public static TheoryData<string, ScriptCommand> Lines => new()
    {
        { "wait 1.5", new WaitCommand(1, 1.5) },
        { "WAIT 0", new WaitCommand(1, 0) },
        { "frames 30", new FramesCommand(1, 30) },
        { "tap 320 568", new TapCommand(1, new Vector2(320, 568)) },
        { "tap\t-10.5   1e3", new TapCommand(1, new Vector2(-10.5f, 1000)) },
        { "tap-object Start Button", new TapObjectCommand(1, "Start Button") },
        { "drag 100 200 300 400", new DragCommand(1, new Vector2(100, 200), new Vector2(300, 400), InputScript.DefaultDragFrames) },
        { "drag 0 0 640 1136 3", new DragCommand(1, Vector2.Zero, new Vector2(640, 1136), 3) },
        { "type Hello, world  ", new TypeCommand(1, "Hello, world") },
        { "type 祭り", new TypeCommand(1, "祭り") },
        { "screenshot /tmp/shots/one two.png", new ScreenshotCommand(1, "/tmp/shots/one two.png") },
        { "quit", new QuitCommand(1) },
        { "hold 320 568 0.8", new HoldCommand(1, new Vector2(320, 568), 0.8) },
        { "wheel 320 700 -3", new WheelCommand(1, new Vector2(320, 700), -3) },
        { "ctrl-drag 320 700 400 700", new CtrlDragCommand(1, new Vector2(320, 700), new Vector2(400, 700), InputScript.DefaultDragFrames) },
        { "pinch 320 700 100 400 6", new PinchCommand(1, new Vector2(320, 700), 100, 400, 6) },
        { "pinch 320 700 300 50", new PinchCommand(1, new Vector2(320, 700), 300, 50, InputScript.DefaultDragFrames) },
        { "shake", new ShakeCommand(1, 1) },
        { "shake 4", new ShakeCommand(1, 4) },
    };

    /// <summary>
    /// Directions joined by + keep their written order and ignore case, so Left+UP gives Left, then
    /// Up.
    /// </summary>
    [Theory]
    [InlineData("tilt right 0.5", new[] { Key.Right }, 0.5)]
    [InlineData("tilt Left+UP 2", new[] { Key.Left, Key.Up }, 2.0)]
    public void Parses_tilts(string line, Key[] keys, double seconds)
    {
        var cmd = Assert.IsType<TiltCommand>(Assert.Single(InputScript.Parse(line).Commands));
        Assert.Equal(keys, cmd.Keys);
        Assert.Equal(seconds, cmd.Seconds);
    }

    [Theory, MemberData(nameof(Lines))]
    public void Parses_each_command(string line, ScriptCommand expected)
    {
        var script = InputScript.Parse(line);
        Assert.Equal(expected, Assert.Single(script.Commands));
    }

    /// <summary>
    /// A modifier stands for its left-hand key, a digit for its Alpha key (7 gives Alpha7), and
    /// return for Enter; chords keep the order written.
    /// </summary>
    [Theory]
    [InlineData("key F11", new[] { Key.F11 })]
    [InlineData("key escape", new[] { Key.Escape })]
    [InlineData("key Alt+Enter", new[] { Key.LeftAlt, Key.Enter })]
    [InlineData("key ctrl+shift+z", new[] { Key.LeftControl, Key.LeftShift, Key.Z })]
    [InlineData("key 7", new[] { Key.Alpha7 })]
    [InlineData("key return", new[] { Key.Enter })]
    public void Parses_keys_and_key_chords(string line, Key[] keys)
    {
        var cmd = Assert.IsType<KeyCommand>(Assert.Single(InputScript.Parse(line).Commands));
        Assert.Equal(keys, cmd.Keys);
    }

    [Fact]
    public void Skips_comments_and_blank_lines_and_keeps_line_numbers()
    {
        // Five lines: comment, blank, frames, indented comment, quit. Skipped lines still count,
        // so frames is on 3 and quit on 5, and CRLF counts as one break just like LF.
        var script = InputScript.Parse("# a comment\r\n\r\n  frames 2\r\n\t# indented comment\nquit\n");
        Assert.Equal([new FramesCommand(3, 2), new QuitCommand(5)], script.Commands);
    }

    /// <summary>
    /// Zero is allowed for wait but not for frames, shake or a drag's frame count. The keys 12, A,B
    /// and None are forms that Enum.TryParse accepts, so a plain enum parse would not be enough to
    /// refuse them.
    /// </summary>
    [Theory]
    [InlineData("jump 1", "s.txt:1: unknown command 'jump'")]
    [InlineData("frames 2\nwait", "s.txt:2: usage: wait SECONDS")]
    [InlineData("wait -1", "cannot be negative")]
    [InlineData("wait soon", "'soon' is not a number")]
    [InlineData("wait NaN", "'NaN' is not a number")]
    [InlineData("frames 0", "at least 1")]
    [InlineData("frames 2.5", "'2.5' is not a whole number")]
    [InlineData("tap 320", "usage: tap X Y")]
    [InlineData("wheel 1 2 0", "other than 0")]
    [InlineData("wheel 1 2 1.5", "'1.5' is not a whole number")]
    [InlineData("hold 1 2", "usage: hold X Y SECONDS")]
    [InlineData("pinch 1 2 -5 10", "a gap cannot be negative")]
    [InlineData("tilt sideways 1", "'sideways' is not left, right, up or down")]
    [InlineData("shake 0", "at least 1")]
    [InlineData("ctrl-drag 1 2 3", "usage: ctrl-drag")]
    [InlineData("tap 1,5 2", "'1,5' is not a number")]
    [InlineData("tap-object", "usage: tap-object NAME")]
    [InlineData("drag 1 2 3", "usage: drag")]
    [InlineData("drag 1 2 3 4 0", "at least 1")]
    [InlineData("key", "usage: key")]
    [InlineData("key F13", "unknown key 'F13'")]
    [InlineData("key A,B", "unknown key 'A,B'")]
    [InlineData("key 12", "unknown key '12'")]
    [InlineData("key None", "unknown key 'None'")]
    [InlineData("type", "usage: type TEXT")]
    [InlineData("screenshot", "usage: screenshot PATH")]
    [InlineData("screenshot /tmp/a\0b.png", "holds a NUL character")]
    [InlineData("quit now", "usage: quit")]
    public void Rejects_bad_lines_with_file_and_line(string text, string fragment)
    {
        // Only a fragment is compared, so the wording around it may change; the first two rows
        // hold the file and line prefix as well.
        var ex = Assert.Throws<ScriptFormatException>(() => InputScript.Parse(text, "s.txt"));
        Assert.Contains(fragment, ex.Message);
    }
}
