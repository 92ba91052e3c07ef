using System.Numerics;
using System.Text;
using NightFair.Engine;
using NightFair.Engine.Backends;
using Rl = Raylib_cs.Raylib;
using Raylib_cs;

namespace NightFair.Desktop.Raylib;

/// <summary>Mouse, wheel, keys, typed characters and touches from Raylib, in window pixels.</summary>
public sealed class RaylibInput : IInputBackend
{
    static readonly (KeyboardKey From, Key To)[] KeyMap = BuildKeyMap();
    static readonly Key?[] KeyByCode = BuildKeyLookup();

    public void Poll(InputFrame f)
    {
        var mouse = Rl.GetMousePosition();
        f.MousePosition = mouse;
        f.MouseWheel = Rl.GetMouseWheelMoveV();
        f.MouseHeld[0] = Rl.IsMouseButtonDown(MouseButton.Left);
        f.MouseHeld[1] = Rl.IsMouseButtonDown(MouseButton.Right);
        f.MouseHeld[2] = Rl.IsMouseButtonDown(MouseButton.Middle);
        // A quick click (a touchpad tap) can press and let go within one frame, which leaves no held
        // state behind; the gesture system saw the press. It does not tell the buttons apart, so the
        // press is the left one's, the only one the game uses.
        if (!f.MouseHeld[0] && !f.MouseHeld[1] && !f.MouseHeld[2]
            && (Rl.IsGestureDetected(Gesture.Tap) || Rl.IsGestureDetected(Gesture.DoubleTap)))
            f.MouseClicked[0] = true;

        var map = KeyMap;
        for (int i = 0; i < map.Length; i++)
            if (Rl.IsKeyDown(map[i].From)) f.KeysHeld.Add(map[i].To);
        // Keys pressed this frame that are already up again were tapped between two frames.
        int code;
        while ((code = Rl.GetKeyPressed()) != 0)
        {
            if ((uint)code < (uint)KeyByCode.Length && KeyByCode[code] is { } key && !Rl.IsKeyDown((KeyboardKey)code))
                f.KeysTapped.Add(key);
        }

        int c;
        while ((c = Rl.GetCharPressed()) != 0)
        {
            if (Rune.IsValid(c)) AppendRune(f.TypedText, new Rune(c));
        }

        // On the desktop Raylib mirrors the left mouse button as touch 0; the engine already
        // treats the mouse as one touch, so only touches that are not that mirror are passed on.
        int n = Rl.GetTouchPointCount();
        for (int i = 0; i < n; i++)
        {
            var p = Rl.GetTouchPosition(i);
            if (p == mouse && f.MouseHeld[0]) continue;
            f.Touches.Add(new RawTouch(Rl.GetTouchPointId(i), p));
        }
    }

    static void AppendRune(StringBuilder sb, Rune r)
    {
        if (r.IsBmp) sb.Append((char)r.Value);
        else
        {
            Span<char> two = stackalloc char[2];
            r.EncodeToUtf16(two);
            sb.Append(two);
        }
    }

    static Key?[] BuildKeyLookup()
    {
        var map = BuildKeyMap();
        var byCode = new Key?[map.Max(m => (int)m.Item1) + 1];
        foreach (var (from, to) in map) byCode[(int)from] = to;
        return byCode;
    }

    static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        };
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        // The keypad's Enter is Enter to the game.
        list.Add((KeyboardKey.KpEnter, Key.Enter));
        return list.ToArray();
    }
}
