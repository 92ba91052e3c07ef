using NightFair.Desktop.Raylib;
using NightFair.Engine.Backends;
using Xunit;

namespace NightFair.Engine.Tests.Desktop;

public class PendingWindowTests
{
    [Theory]
    // toggles before the window opened, title set, close asked, whether the window ends up fullscreen
    [InlineData(0, false, false, false)]
    [InlineData(1, true, false, true)]
    [InlineData(2, false, true, false)]
    [InlineData(3, true, true, true)]
    public void What_was_asked_before_the_window_opened_reaches_it_once(int toggles, bool title, bool close, bool fullscreen)
    {
        var pending = new PendingWindow(450, 800, fullscreen: false);
        for (int i = 0; i < toggles; i++) pending.ToggleFullscreen();
        if (title) pending.SetTitle("NightFair (1)");
        if (close) pending.RequestClose();

        Assert.Equal((450, 800), (pending.Width, pending.Height));
        Assert.Equal(fullscreen, pending.IsFullscreen);
        Assert.Equal(close, pending.ShouldClose);
        Assert.True(pending.IsFocused);

        var real = new HeadlessWindow(1280, 720);
        pending.Attach(real);
        Assert.Equal(fullscreen, real.IsFullscreen);
        Assert.Equal(title ? "NightFair (1)" : "", real.Title);
        Assert.Equal(close, real.ShouldClose);

        // From now on it is the window itself.
        Assert.Equal((1280, 720), (pending.Width, pending.Height));
        pending.ToggleFullscreen();
        Assert.Equal(!fullscreen, real.IsFullscreen);
        real.IsMinimized = true;
        Assert.True(pending.IsMinimized);
    }
}

public class SetUpElsewhereTests
{
    [Fact]
    public void The_time_a_set_up_waited_for_the_window_is_no_frames_time()
    {
        var time = new ManualTimeSource();
        var host = new EngineHost(new HeadlessWindow(), new ScriptedInput(), time);
        time.Advance(0.25); // the window opening meanwhile
        host.AdoptCurrentThread();
        time.Advance(1.0 / 60);
        host.Frame(render: false);
        Assert.Equal(1.0 / 60, host.Runtime.Clock.UnscaledDeltaTime, 6);
        // At most the one fixed step this frame is due, not the eight the wait would have made.
        Assert.True(host.Runtime.Clock.FixedTime <= 1.0 / 60 + 1e-9);
    }
}
