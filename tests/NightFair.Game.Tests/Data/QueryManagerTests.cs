/*
 * Checks how object states and hint steps are read and written through the query methods, over a
 * fixture database. The constructor fills in three objects and five steps before each test, since
 * xUnit builds a new instance per test, and Dispose drops the fixture afterwards. The order of the
 * steps matters: tests compare isclear as an array in insertion order, with 9 for a pending step
 * and 1 for a solved one.
 */
using NightFair.Game;

namespace NightFair.Game.Tests.Data;

public class QueryManagerTests : IDisposable
{
    readonly DatabaseFixture _f = new();

    public QueryManagerTests()
    {
        _f.CreateTables();
        _f.AddObject("St01_Box");
        _f.AddObject("St01_Key");
        _f.AddObject("St02_Door");
        _f.AddStep("St01_Key", "AVAILABLE", 1, 1);
        _f.AddStep("St01_Box", "OPEN", 2, 1);
        _f.AddStep("St01_Box", "USED", 3, 1);
        _f.AddStep("St02_Door", "OPEN", 4, 2);
        _f.AddStep("St01_Ghost", "OPEN", 5, 1); // no object row: never chosen
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Each_update_marks_the_objects_earliest_pending_step_whatever_the_state()
    {
        // The state matches neither Box step, yet the earlier of the two, hint 2, still goes from
        // 9 to 1.
        _f.Query.UpdObjectData("St01_Box", "SOMETHING");
        var s = _f.Steps();
        Assert.Equal(new[] { 9, 1, 9, 9, 9 }, s.Select(x => x.isclear));
        Assert.Equal("SOMETHING", _f.Query.GetObjectData("St01_Box"));
        _f.Query.UpdObjectData("St01_Box", "USED");
        Assert.Equal(new[] { 9, 1, 1, 9, 9 }, _f.Steps().Select(x => x.isclear));
        // No pending step left: the state changes, nothing else.
        _f.Query.UpdObjectData("St01_Box", "AGAIN");
        Assert.Equal(new[] { 9, 1, 1, 9, 9 }, _f.Steps().Select(x => x.isclear));
        Assert.Equal("AGAIN", _f.Query.GetObjectData("St01_Box"));
        Assert.True(_f.Host.LogCapture.Contains("no pending step"));
    }

    [Fact]
    public void First_unsolved_step_skips_steps_whose_object_already_has_the_target_state()
    {
        Assert.Equal(1, _f.Query.GetNoClearHintno(1));
        // Only the object's state is written, so step 1 keeps its 9 and must be passed over by
        // comparing states; hint 2 is next.
        _f.Db.Execute("UPDATE ObjectDataSource SET stat = ? WHERE name = ?", "AVAILABLE", "St01_Key"); // out of order
        Assert.Equal(2, _f.Query.GetNoClearHintno(1));
        _f.Query.UpdObjectData("St01_Box", "OPEN");
        _f.Query.UpdObjectData("St01_Box", "USED");
        _f.Query.UpdObjectData("St01_Key", "AVAILABLE");
        // The St01_Ghost step is still pending in stage 1 but has no object row, so the result is
        // 0, for nothing left.
        Assert.Equal(0, _f.Query.GetNoClearHintno(1));
        Assert.Equal(4, _f.Query.GetNoClearHintno(2));
    }

    [Fact]
    public void Seen_marks_cover_every_step_of_the_hint_number_and_survive_the_reset()
    {
        _f.AddStep("St02_Door", "USED", 2, 2); // shares hint 2 with a stage 1 step
        Assert.Equal(9, _f.Query.GetProgressHint(2));
        // No step has hint number 0, and the answer is 9, as for an unseen hint.
        Assert.Equal(9, _f.Query.GetProgressHint(0));
        _f.Query.UpdProgressHint(2);
        _f.Query.UpdProgressAnswer(2);
        _f.Query.UpdObjectData("St01_Key", "AVAILABLE");
        _f.Query.UpdObjectDataReset();
        var s = _f.Steps();
        Assert.All(s, x => Assert.Equal(9, x.isclear));
        Assert.Equal(new[] { 1, 1 }, s.Where(x => x.hint_no == 2).Select(x => x.is_hint));
        Assert.Equal(1, _f.Query.GetProgressAnswer(2));
        Assert.Equal("", _f.Query.GetObjectData("St01_Key"));
    }

    [Fact]
    public void Values_with_quotes_are_data_not_statement_text()
    {
        const string tricky = "x' OR '1'='1";
        _f.Query.UpdObjectData(tricky, "OPEN");
        // Spliced into the statement, this text would make a name condition true for all rows and
        // set OPEN everywhere.
        Assert.All(new[] { "St01_Box", "St01_Key", "St02_Door" }, n => Assert.Equal("", _f.Query.GetObjectData(n)));
        Assert.Empty(_f.Query.GetObjectWithSection(tricky));
    }
}
