/*
 * Tests DataTransmission.LogToServer, which posts the stage-clear fields as a form and then runs a
 * success or an error action. Each test stores an install id or leaves it out, starts a local
 * server, and runs the routine through Send while the host steps. The two actions are static, so
 * the constructor clears them before each test. Game time and real time are separate here: answers
 * need real time, while the time-out counts stepped game time.
 */
using ActTransmission;
using NightFair.Engine;
using NightFair.Game.Services;

namespace NightFair.Game.Tests.Services;

/// <summary>The stage-clear log: sent only with a stored install id, to the server root's log script.</summary>
public class DataTransmissionTests : ServicesFixture
{
    public DataTransmissionTests()
    {
        DataTransmission.SuccessAction = null;
        DataTransmission.ErrAction = null;
    }

    /// <summary>
    /// Answers each request with the one status given. The base address ends in /morrick/, so a
    /// test can see that the log goes to the server root and not below that folder.
    /// </summary>
    LocalServer Serve(int status = 200)
    {
        var server = new LocalServer(_ => (status, status == 200 ? "ok" : "no"));
        ServerExamination.BaseURL = server.Url("/morrick/");
        return server;
    }

    Routine Send(params PostData[] fields) => RoutineHost().StartRoutine(DataTransmission.LogToServer(fields));

    [Fact]
    public void Without_an_install_id_nothing_is_sent_or_logged()
    {
        using var server = Serve();
        var routine = Send(new PostData("clearstage", 4));

        // The routine has already ended before any host step, so the missing install id is noticed
        // before its first wait.
        Assert.False(routine.IsRunning);
        Host.Step(5);
        Assert.Empty(server.Requests);
        Assert.False(Logged.Contains("www.text"));
    }

    [Fact]
    public void A_clear_posts_hash_os_aid_and_the_fields_in_order_to_the_server_root()
    {
        PlayerPrefs.SetString(DataTransmission.InstallIdKey, "ab+c/=");
        using var server = Serve();
        int ok = 0, err = 0;
        DataTransmission.SuccessAction = () => ok++;
        DataTransmission.ErrAction = () => err++;

        var routine = Send(new PostData("clearstage", 4), new PostData("name", "夜"), new PostData("ratio", 0.5f));
        Assert.True(StepUntilServed(() => !routine.IsRunning));

        var request = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/api/escape/appli_log.php"), (request.Method, request.Target));
        // The values are percent-encoded as UTF-8: + becomes %2B, / becomes %2F, = becomes %3D,
        // and 夜 becomes its three bytes E5 A4 9C. The float field ratio does not appear in the
        // body.
        Assert.Equal("hash=ab%2Bc%2F%3D&os=ios&aid=10233&clearstage=4&name=%E5%A4%9C", request.Body);
        Assert.Equal((1, 0), (ok, err));
        Assert.True(Logged.Contains("www.text-------->ok"));
    }

    [Fact]
    public void An_error_answer_calls_the_error_action_and_warns()
    {
        PlayerPrefs.SetString(DataTransmission.InstallIdKey, "id");
        using var server = Serve(500);
        int ok = 0, err = 0;
        DataTransmission.SuccessAction = () => ok++;
        DataTransmission.ErrAction = () => err++;

        var routine = Send(new PostData("clearstage", 2));
        Assert.True(StepUntilServed(() => !routine.IsRunning));

        Assert.Equal((0, 1), (ok, err));
        Assert.True(Logged.Contains("DataTransmission-->IPostRequest Warning!!!", LogLevel.Warning));
    }

    [Fact]
    public void A_server_slower_than_5_seconds_of_game_time_gets_its_request_released_and_no_action_runs()
    {
        PlayerPrefs.SetString(DataTransmission.InstallIdKey, "id");
        using var server = Serve();
        var gate = new TaskCompletionSource();
        // The gate holds the answer back while the server still records the request, so the
        // request can be awaited without being answered.
        server.Gate = gate.Task;
        int actions = 0;
        DataTransmission.SuccessAction = () => actions++;
        DataTransmission.ErrAction = () => actions++;

        var routine = Send(new PostData("clearstage", 1));
        // Waits in real time until the request has arrived. Stepping at once could use up the 5
        // seconds before the connection is made.
        WaitReal(() => !server.Requests.IsEmpty, "the request");
        // 4.9 s is still inside the limit, and 0.2 s more makes 5.1 s and crosses it. The single
        // step after that lets the routine finish.
        Host.StepSeconds(4.9);
        Assert.True(routine.IsRunning);
        Host.StepSeconds(0.2);
        Host.Step();
        gate.SetResult();

        Assert.False(routine.IsRunning);
        Assert.True(DataTransmission.IsTimeout);
        Assert.Equal(0, actions);
    }
}
