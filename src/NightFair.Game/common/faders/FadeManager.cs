using System.Collections;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game.Common;

/// <summary>
/// A process-wide fader on the widget toolkit: a full-screen sprite fades to opaque, the scene is
/// loaded, and it fades back; a dotted loading label can run while covered. Only a fader that
/// outlives the load (one the accessor made) sees the second half of <see cref="LoadLevel"/>.
/// </summary>
public class FadeManager : Singleton<FadeManager>
{
    const string LoadingRoutine = nameof(ILoading);
    static readonly string[] Dots = { "", ".", "..", "...", "....", "....." };

    public SpriteWidget? lattice;
    public SpriteWidget? nowloading;
    public Label? nowloading_label;
    public Label? nowloading_dot;
    /// <summary>Kept for scenes that read it; the fader itself never sets it.</summary>
    public bool isFading;

    public SpriteWidget? LatticeSprite { get => lattice; set => lattice = value; }
    public SpriteWidget? NowLoading { get => nowloading; set => nowloading = value; }
    public Label? NowLoadingLabel { get => nowloading_label; set => nowloading_label = value; }
    public Label? NowLoadingDot { get => nowloading_dot; set => nowloading_dot = value; }

    protected override void Awake()
    {
        if (GetComponent<Panel>() is null)
        {
            var panel = gameObject.AddComponent<Panel>();
            panel.depth = 50;
        }
    }

    public static void SetActive(bool active, float alpha) => Instance._SetActive(active, alpha);

    /// <summary>The cover on with this alpha; the flag is not consulted.</summary>
    public void _SetActive(bool active, float alpha)
    {
        var cover = lattice!;
        cover.SetActive(true);
        cover.SetColor(alpha);
    }

    public void LoadLevel(string scene, float intime, float outtime) => StartRoutine(TransScene(scene, intime, outtime));

    IEnumerator TransScene(string scene, float intime, float outtime)
    {
        yield return Darkly(scene, intime, null);
        yield return Brightly(outtime);
    }

    /// <summary>Fades the cover in over the interval (the frames' time steps summed), then loads the scene.</summary>
    public IEnumerator Darkly(string scene, float interval, Action? action)
    {
        _SetActive(true, 0f);
        yield return null;
        float time = 0f;
        while (time <= interval)
        {
            time += Time.deltaTime;
            lattice!.SetColor(Math.Clamp(time / interval, 0f, 1f));
            yield return null;
        }
        lattice!.SetColor(1f);
        yield return UnloadUnusedAssets();
        action?.Invoke();
        SceneManager.LoadScene(scene);
    }

    /// <summary>Fades the cover out over the interval and switches it off.</summary>
    public IEnumerator Brightly(float interval)
    {
        _SetActive(true, 1f);
        yield return null;
        _LoadingStop();
        float time = 0f;
        while (time <= interval)
        {
            time += Time.deltaTime;
            lattice!.SetColor(1f - Math.Clamp(time / interval, 0f, 1f));
            yield return null;
        }
        lattice!.SetColor(0f);
        lattice!.SetActive(false);
        yield return null;
    }

    // Nothing here holds assets that a load leaves unreferenced; the step keeps its frame.
    static AsyncOperation UnloadUnusedAssets()
    {
        var op = new AsyncOperation();
        op.Complete();
        return op;
    }

    public static void LoadingStart() => Instance._LoadingStart();

    public void _LoadingStart() => StartRoutine(LoadingRoutine);

    public static void LoadingStop() => Instance._LoadingStop();

    public void _LoadingStop()
    {
        StopRoutine(LoadingRoutine);
        if (nowloading) nowloading!.SetActive(false);
        if (nowloading_label) nowloading_label!.SetActive(false);
        if (nowloading_dot) nowloading_dot!.text = "";
    }

    /// <summary>Covers, shows the loading picture and caption, and adds a dot every fifth frame up to four.</summary>
    IEnumerator ILoading()
    {
        _SetActive(true, 1f);
        if (nowloading) nowloading!.SetActive(true);
        if (nowloading_label) nowloading_label!.SetActive(true);
        int count = 1;
        while (true)
        {
            if ((nowloading || nowloading_label) && nowloading_dot && count % 5 == 0)
            {
                var text = AddDot(nowloading_dot!.text);
                nowloading_dot.text = text.Length > 4 ? "" : text;
            }
            count++;
            yield return null;
        }
    }

    // Cached dot runs, so the loop allocates nothing while it shows them.
    static string AddDot(string text)
    {
        int n = text.Length;
        if (n + 1 < Dots.Length && text == Dots[n]) return Dots[n + 1];
        return text + ".";
    }
}
