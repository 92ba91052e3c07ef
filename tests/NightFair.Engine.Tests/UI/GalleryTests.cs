/*
 * Loads the UiGallery scene into a UiHost and checks the drawn output for its texts, a
 * missing-image placeholder, clipped drawing and particles, with no errors logged. It then taps
 * widgets by object name and reads the outcome back from their components.
 */
using NightFair.Engine.Backends;
using NightFair.Engine.UI;

namespace NightFair.Engine.Tests.UI;

public class GalleryTests : IDisposable
{
    readonly UiHost _ui = new();
    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Gallery_shows_every_widget_kind_and_its_buttons_and_toggle_answer_taps()
    {
        _ui.Host.AddScenes(UiGallery.Source());
        _ui.Host.Load(UiGallery.SceneName);
        _ui.Host.Step(10);
        var texts = _ui.Backend.Texts.ToList();
        Assert.Contains(texts, t => t.Contains("提灯"));
        Assert.Contains(texts, t => t.Contains("实名注册"));
        // The backend's recorded texts come without spaces, so the two words are matched joined.
        Assert.Contains(texts, t => t.Contains("Immediatemode"));
        Assert.Contains(_ui.Backend.Calls, c => c.Kind == DrawKind.Quad && c.Missing);
        Assert.Contains(_ui.Backend.Calls, c => c.Clip is not null);
        Assert.Contains(_ui.Renderer.DrawList.Commands, c => c.Owner is ParticleEmitter);
        Assert.DoesNotContain(_ui.Host.LogCapture.Entries, e => e.Level == LogLevel.Error);

        _ui.Host.Tap("StartButton");
        _ui.Host.Tap("StartButton");
        // The label counts both taps, so the second tap on the same button must register as a new
        // click.
        Assert.Equal("タップ: 2", _ui.Host.Require("ClickCount").GetComponent<Label>()!.text);
        _ui.Host.Tap("LockedButton");
        var toggle = _ui.Host.Require("MusicToggle").GetComponent<Toggle>()!;
        Assert.True(toggle.isOn);
        _ui.Host.Tap("MusicToggle");
        Assert.False(toggle.isOn);
        // The check mark is a widget of its own, and switching the toggle off must disable it.
        Assert.False(_ui.Host.FindAny("Check")!.GetComponent<Widget>()!.enabled);
    }
}
