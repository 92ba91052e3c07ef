/*
 * Gives UI tests a TestHost with a headless renderer attached, and helpers that build objects and
 * widgets. A test passes its scene code to Load, steps Host, and reads the objects or
 * Renderer.DrawList. The text measure and the clipboard backend are static, so a host must be
 * disposed before the next test relies on them.
 */
using System.Numerics;
using NightFair.Engine.Backends;
using NightFair.Engine.Testing;
using NightFair.Engine.UI;

namespace NightFair.Engine.Tests.UI;

/// <summary>A test host with the UI drawn headless and text measured with fixed advances.</summary>
public sealed class UiHost : IDisposable
{
    public readonly TestHost Host;
    public readonly HeadlessRenderBackend Backend = new();
    public readonly UiRenderer Renderer;

    public UiHost(int width = 640, int height = 1136, bool fixedText = true)
    {
        Host = new TestHost(width, height);
        // Fixed advances make text sizes independent of fonts; pass false to keep the measure
        // already set.
        if (fixedText) TextMeasure.Current = new FixedAdvanceMeasure();
        Renderer = new UiRenderer(Backend);
        Host.Host.AddRenderer(Renderer);
    }

    /// <summary>Loads a scene built by the given code and runs its first frame.</summary>
    public void Load(Action<Scene> build, string name = "T")
    {
        Host.AddScenes(new CodeSceneSource().Add(name, build));
        Host.Load(name);
    }

    public void Dispose()
    {
        TextMeasure.Current = new FontMetricsMeasure();
        Clipboard.Backend = null;
        Host.Dispose();
    }

    public static GameObject Obj(string name, Transform? parent = null, float x = 0, float y = 0)
    {
        var go = new GameObject(name);
        // The parent comes first, so that x and y are read in the parent's space.
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(x, y, 0);
        return go;
    }

    public static T Widget<T>(string name, Transform? parent, float x, float y, float w, float h, int depth = 0) where T : Widget, new()
    {
        var c = Obj(name, parent, x, y).AddComponent<T>();
        c.width = w; c.height = h; c.depth = depth;
        return c;
    }
}
