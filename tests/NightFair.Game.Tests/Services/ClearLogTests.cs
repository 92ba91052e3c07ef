using ActTransmission;
using NightFair.Engine;
using NightFair.Game.Services;
using NightFair.Server;

namespace NightFair.Game.Tests.Services;

/// <summary>
/// The stage clear's server log, from the clear to the local server. The log leaves only with an
/// install id stored (nothing in the game stores one), and it waits at most 5 s of game time for
/// the answer before it releases the request. A headless run steps the game clock as fast as it
/// can, so those 5 s pass in a few milliseconds of real time, and the request is released before
/// the connection is even made: no request reaches the server. That is the time-out's rule, not a
/// fault of the clear; at the pace of a window (or of a host that waits for answers) it arrives.
/// </summary>
public class ClearLogTests
{
    static PlayKit Stage(ServiceServer server)
    {
        var f = new PlayKit(first: NightFair.Game.Tests.PlayEngine.ClearTests.Destinations("Stage01", "Title"));
        f.Settings.Set(Constans.BaseUrlKey, server.Url("/"));
        ServerExamination.ResetAddress();
        return f;
    }

    static void Clear(PlayKit f)
    {
        var game = f.Play<GameManager>("Stage00");
        game.UpscreenClose(true);
        game.StartRoutine(game.StageClear());
    }

    /// <summary>Frames at the pace of a window: a little real time for answers before each.</summary>
    static bool StepPaced(PlayKit f, Func<bool> done, double seconds = 15)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > end) return false;
            var wait = DateTime.UtcNow.AddMilliseconds(15);
            while (MainThread.Pending == 0 && DateTime.UtcNow < wait) Thread.Sleep(1);
            f.Host.Step();
        }
        return true;
    }

    [Fact]
    public void With_an_install_id_the_clear_posts_hash_os_aid_and_the_stage_to_the_server_root()
    {
        using var server = new ServiceServer();
        using var f = Stage(server);
        PlayerPrefs.SetString(DataTransmission.InstallIdKey, "c2V0IGlu+/=");
        Clear(f);

        var game = server.Service<GameServerService>();
        Assert.True(StepPaced(f, () => f.Host.LogCapture.Contains("www.text-------->ok")), "the log was never answered");
        var r = Assert.Single(game.Requests);
        Assert.Equal(("POST", GameServerService.ClearLogPath), (r.Method, r.Path));
        Assert.Equal(new[] { "hash=c2V0IGlu+/=", "os=ios", "aid=10233", "clearstage=" + GameEngine.stage_num }, r.Form.Select(x => x.Key + "=" + x.Value));
    }

    [Fact]
    public void Without_an_install_id_the_clear_sends_nothing_and_logs_nothing_of_it()
    {
        using var server = new ServiceServer();
        using var f = Stage(server);
        Clear(f);
        Assert.True(f.Host.StepUntil(() => f.Active("ClearPanel"), 5));
        Thread.Sleep(200);
        f.Host.Step(3);
        Assert.Empty(server.Service<GameServerService>().Requests);
        Assert.False(f.Host.LogCapture.Contains("www.text"));
    }

    [Fact]
    public void When_5_seconds_of_game_time_pass_before_the_answer_the_request_is_released_and_nothing_is_logged()
    {
        using var server = new ServiceServer(slowDelay: TimeSpan.FromSeconds(3));
        server.Faults.Set("game", Faults.Slow);
        using var f = Stage(server);
        PlayerPrefs.SetString(DataTransmission.InstallIdKey, "id");
        Clear(f);

        // As a headless run does: the game clock runs on without waiting for the network.
        f.Host.StepSeconds(8);
        Assert.True(DataTransmission.IsTimeout);
        Assert.False(f.Host.LogCapture.Contains("www.text"));
        Assert.True(f.Active("ClearPanel"));
    }
}
