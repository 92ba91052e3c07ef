/*
 * Plays a parsed input script by setting mouse, key, wheel, touch and text input on a
 * ScriptedInput, one frame at a time. BeforeFrame is to be called ahead of each frame; it runs the
 * Play iterator to its next yield, and each yield means that the input for one frame is ready.
 * What must last from frame to frame, such as a wait's end time or a loop count, lives in the
 * iterator. Playing ends when the commands run out, at a quit, or when an object to tap cannot be
 * found; Finished, QuitRequested and Error tell these apart.
 */
using System.Numerics;
using NightFair.Engine;
using NightFair.Engine.Backends;
using NightFair.Engine.Testing;

namespace NightFair.Desktop.Scripting;

/// <summary>
/// Plays an input script one frame at a time: before each frame it sets the scripted input for
/// that frame. Waits count the engine clock's real time, so they last as long headless (on the
/// fixed step) as in the window.
/// </summary>
public sealed class ScriptPlayer
{
    readonly InputScript _script;
    readonly IEnumerator<bool> _steps;
    string? _screenshot;

    public ScriptPlayer(InputScript script, ScriptedInput input)
    {
        _script = script;
        Input = input;
        // This only creates the iterator. Its body starts at the first MoveNext, when BeforeFrame
        // has already set the host it reads.
        _steps = Play();
    }

    public ScriptedInput Input { get; }
    public bool Finished { get; private set; }
    public bool QuitRequested { get; private set; }
    /// <summary>Set when a command failed (an object to tap was not there); the script stops.</summary>
    public string? Error { get; private set; }

    /// <summary>Sets this frame's input. False when the script has nothing more for the frame loop.</summary>
    public bool BeforeFrame(EngineHost host)
    {
        if (Finished) return false;
        _host = host;
        // One MoveNext may pass through several commands, since one that needs no frame, such as
        // "wait 0", does not yield.
        if (_steps.MoveNext()) return true;
        Finished = true;
        return false;
    }

    /// <summary>The path to save the frame just drawn to, once.</summary>
    public string? TakeScreenshotRequest()
    {
        // Reading clears the request, so one screenshot command gives one path.
        var s = _screenshot;
        _screenshot = null;
        return s;
    }

    EngineHost? _host;
    EngineHost Host => _host ?? throw new InvalidOperationException("no frame running");

    /// <summary>
    /// Uses the viewport as it is at the time of the call: a drag converts both ends once before
    /// the press, a pinch converts its points afresh each frame.
    /// </summary>
    Vector2 ToWindow(Vector2 design) => Host.Viewport.DesignToWindow(design);

    IEnumerator<bool> Play()
    {
        foreach (var cmd in _script.Commands)
        {
            switch (cmd)
            {
                case WaitCommand w:
                {
                    // The 1e-9 absorbs rounding in the clock. If ten steps of 0.1 add up to
                    // 0.9999999999999999, a one-second wait from 0 still ends after ten frames,
                    // not eleven.
                    double end = Host.Runtime.Clock.UnscaledTime + w.Seconds - 1e-9;
                    while (Host.Runtime.Clock.UnscaledTime < end) yield return true;
                    break;
                }
                case FramesCommand f:
                    for (int i = 0; i < f.Count; i++) yield return true;
                    break;
                case TapCommand t:
                    foreach (var s in Tap(ToWindow(t.Point))) yield return s;
                    break;
                case TapObjectCommand t:
                {
                    // The object is looked up when its turn comes, so earlier commands may bring
                    // it into being.
                    var go = GameObject.Find(t.Name);
                    var p = go is null ? null : TestHost.ScreenPointOf(go);
                    if (p is null)
                    {
                        // Fail only records the error; the yield break after it is what stops the
                        // script.
                        Fail(cmd, go is null ? $"no active object named '{t.Name}'" : $"'{t.Name}' has no point on screen");
                        yield break;
                    }
                    // The point goes to Tap without ToWindow, which is only for the script's
                    // design units.
                    foreach (var s in Tap(p.Value)) yield return s;
                    break;
                }
                case DragCommand d:
                    foreach (var s in Drag(ToWindow(d.From), ToWindow(d.To), d.Frames)) yield return s;
                    break;
                case HoldCommand h:
                {
                    Input.MousePosition = ToWindow(h.Point);
                    Input.MouseHeld[0] = true;
                    double end = Host.Runtime.Clock.UnscaledTime + h.Seconds - 1e-9;
                    // The loop tests after yielding, so even "hold X Y 0" keeps the button down
                    // for one frame.
                    do yield return true; while (Host.Runtime.Clock.UnscaledTime < end);
                    Input.MouseHeld[0] = false;
                    // The release gets a frame of its own, so the game can see the button up
                    // before the next command changes the input.
                    yield return true;
                    break;
                }
                case WheelCommand w:
                {
                    Input.MousePosition = ToWindow(w.Point);
                    // Only the direction is kept: -3 notches become three frames with a wheel step
                    // of -1.
                    int step = Math.Sign(w.Notches);
                    for (int i = 0; i < Math.Abs(w.Notches); i++)
                    {
                        Input.Wheel = new Vector2(0, step);
                        yield return true;
                    }
                    break;
                }
                case CtrlDragCommand d:
                {
                    Input.KeysHeld.Add(Key.LeftControl);
                    foreach (var s in Drag(ToWindow(d.From), ToWindow(d.To), d.Frames)) yield return s;
                    // Ctrl goes up only after Drag has played its button release, so the whole
                    // gesture, release included, happens with Ctrl down.
                    Input.KeysHeld.Remove(Key.LeftControl);
                    yield return true;
                    break;
                }
                case PinchCommand p:
                {
                    // The loop includes both ends, so the fingers are down for Frames + 1 frames.
                    // From gap 100 to 200 in 10 frames, i = 5 gives a gap of 150 and a half of 75.
                    // Frames must not be 0, as it divides here.
                    for (int i = 0; i <= p.Frames; i++)
                    {
                        float half = (p.FromGap + (p.ToGap - p.FromGap) * i / p.Frames) / 2f;
                        // The list is rebuilt each frame with the same ids, 1 and 2, so the
                        // touches read as two moving fingers.
                        Input.Touches.Clear();
                        Input.Touches.Add(new RawTouch(1, ToWindow(p.Centre + new Vector2(half, 0))));
                        Input.Touches.Add(new RawTouch(2, ToWindow(p.Centre - new Vector2(half, 0))));
                        yield return true;
                    }
                    Input.Touches.Clear();
                    yield return true;
                    break;
                }
                case TiltCommand t:
                {
                    foreach (var key in t.Keys) Input.KeysHeld.Add(key);
                    double end = Host.Runtime.Clock.UnscaledTime + t.Seconds - 1e-9;
                    do yield return true; while (Host.Runtime.Clock.UnscaledTime < end);
                    foreach (var key in t.Keys) Input.KeysHeld.Remove(key);
                    yield return true;
                    break;
                }
                case ShakeCommand sh:
                    // Each key takes ShakeFrames held frames and one released: 4 + 1 for each of
                    // two keys makes 10 frames a shake.
                    for (int i = 0; i < sh.Times; i++)
                        foreach (var key in new[] { Key.Right, Key.Left })
                        {
                            Input.KeysHeld.Add(key);
                            for (int f = 0; f < ShakeFrames; f++) yield return true;
                            Input.KeysHeld.Remove(key);
                            yield return true;
                        }
                    break;
                case KeyCommand k:
                    foreach (var key in k.Keys) Input.KeysHeld.Add(key);
                    yield return true;
                    foreach (var key in k.Keys) Input.KeysHeld.Remove(key);
                    // This frame with the keys up lets a repeat of the same key count as a new
                    // press.
                    yield return true;
                    break;
                case TypeCommand t:
                    // The whole text is handed over in a single frame.
                    Input.PendingText = t.Text;
                    yield return true;
                    break;
                case ScreenshotCommand s:
                    // Taken from the next frame drawn, after the renderers, before it is shown.
                    _screenshot = s.Path;
                    yield return true;
                    break;
                case QuitCommand:
                    // The iterator ends without a yield, so the same BeforeFrame call returns
                    // false and later commands are not played.
                    QuitRequested = true;
                    yield break;
            }
        }
    }

    /// <summary>Frames each key of a shake is held.</summary>
    public const int ShakeFrames = 4;

    /// <summary>
    /// Takes window coordinates and lasts frames + 2 frames: the press at a, the moves, then the
    /// release at b. A 10-frame drag takes 12.
    /// </summary>
    IEnumerable<bool> Drag(Vector2 a, Vector2 b, int frames)
    {
        Input.MousePosition = a;
        Input.MouseHeld[0] = true;
        yield return true;
        for (int i = 1; i <= frames; i++)
        {
            // The cast avoids whole-number division, which would hold the mouse at a until the
            // last move.
            Input.MousePosition = Vector2.Lerp(a, b, i / (float)frames);
            yield return true;
        }
        Input.MouseHeld[0] = false;
        yield return true;
    }

    /// <summary>
    /// Takes window coordinates and two frames, one with the button down and one with it up.
    /// </summary>
    IEnumerable<bool> Tap(Vector2 window)
    {
        Input.MousePosition = window;
        Input.MouseHeld[0] = true;
        yield return true;
        Input.MouseHeld[0] = false;
        yield return true;
    }

    void Fail(ScriptCommand cmd, string message)
    {
        Error = $"{_script.Source}:{cmd.Line}: {message}";
        Log.Error(Error);
    }
}
