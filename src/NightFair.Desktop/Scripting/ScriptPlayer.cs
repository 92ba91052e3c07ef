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
        if (_steps.MoveNext()) return true;
        Finished = true;
        return false;
    }

    /// <summary>The path to save the frame just drawn to, once.</summary>
    public string? TakeScreenshotRequest()
    {
        var s = _screenshot;
        _screenshot = null;
        return s;
    }

    EngineHost? _host;
    EngineHost Host => _host ?? throw new InvalidOperationException("no frame running");

    Vector2 ToWindow(Vector2 design) => Host.Viewport.DesignToWindow(design);

    IEnumerator<bool> Play()
    {
        foreach (var cmd in _script.Commands)
        {
            switch (cmd)
            {
                case WaitCommand w:
                {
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
                    var go = GameObject.Find(t.Name);
                    var p = go is null ? null : TestHost.ScreenPointOf(go);
                    if (p is null)
                    {
                        Fail(cmd, go is null ? $"no active object named '{t.Name}'" : $"'{t.Name}' has no point on screen");
                        yield break;
                    }
                    foreach (var s in Tap(p.Value)) yield return s;
                    break;
                }
                case DragCommand d:
                {
                    var a = ToWindow(d.From);
                    var b = ToWindow(d.To);
                    Input.MousePosition = a;
                    Input.MouseHeld[0] = true;
                    yield return true;
                    for (int i = 1; i <= d.Frames; i++)
                    {
                        Input.MousePosition = Vector2.Lerp(a, b, i / (float)d.Frames);
                        yield return true;
                    }
                    Input.MouseHeld[0] = false;
                    yield return true;
                    break;
                }
                case KeyCommand k:
                    foreach (var key in k.Keys) Input.KeysHeld.Add(key);
                    yield return true;
                    foreach (var key in k.Keys) Input.KeysHeld.Remove(key);
                    yield return true;
                    break;
                case TypeCommand t:
                    Input.PendingText = t.Text;
                    yield return true;
                    break;
                case ScreenshotCommand s:
                    // Taken from the next frame drawn, after the renderers, before it is shown.
                    _screenshot = s.Path;
                    yield return true;
                    break;
                case QuitCommand:
                    QuitRequested = true;
                    yield break;
            }
        }
    }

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
