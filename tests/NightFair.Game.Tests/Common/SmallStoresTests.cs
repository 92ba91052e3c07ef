/*
 * Checks MyPlayerPrefs, a typed cache in front of PlayerPrefs, along with the Session store, the
 * CheckInteger extension and StageManager. Setters fill the cache, Flush writes each value as text
 * plus a KeysInfo index of keys and types, and Reload makes the next read parse the store again.
 * The tests compare exact counts and log messages, so they depend on starting with an empty cache,
 * session and log.
 */
using NightFair.Engine;
using NightFair.Game.Common;

namespace NightFair.Game.Tests.Common;

public class SmallStoresTests : CommonFixture
{
    // Cached preferences -----------------------------------------------------------------

    [Fact]
    public void Cached_values_are_written_with_a_typed_index_and_read_back_after_a_restart()
    {
        MyPlayerPrefs.SetInt("level_i_count", 3);
        MyPlayerPrefs.SetFloat("Volume", 0.5f);
        MyPlayerPrefs.SetBoolean("Muted", true);
        MyPlayerPrefs.SetString("Name", "a_b");
        MyPlayerPrefs.Flush();

        // Each index entry is the key, an underscore and a type letter. The key level_i_count
        // itself contains _i, so the type must be taken after the last underscore: level_i_count_i
        // gives back level_i_count as an integer.
        Assert.Equal("level_i_count_i,Volume_f,Muted_b,Name_s", PlayerPrefs.GetString("KeysInfo"));
        Assert.Equal("3", PlayerPrefs.GetString("level_i_count"));
        Assert.Equal("0.5", PlayerPrefs.GetString("Volume"));
        Assert.Equal("True", PlayerPrefs.GetString("Muted"));

        // Drops the cached values, so the reads below have to parse what Flush stored.
        MyPlayerPrefs.Reload();
        Assert.Equal(3, MyPlayerPrefs.GetInt("level_i_count"));
        Assert.Equal(0.5f, MyPlayerPrefs.GetFloat("Volume"));
        Assert.True(MyPlayerPrefs.GetBoolean("Muted"));
        Assert.Equal("a_b", MyPlayerPrefs.GetString("Name"));
        Assert.Equal("3", MyPlayerPrefs.GetString("level_i_count"));
    }

    [Fact]
    public void A_default_read_for_an_absent_key_is_cached_and_flushed()
    {
        Assert.Equal(5, MyPlayerPrefs.GetInt("lives", 5));
        // The first read stored 5 under the key, so the new default of 9 is ignored.
        Assert.Equal(5, MyPlayerPrefs.GetInt("lives", 9));
        MyPlayerPrefs.Flush();

        Assert.Equal("5", PlayerPrefs.GetString("lives"));
        Assert.Equal("lives_i", PlayerPrefs.GetString("KeysInfo"));
    }

    [Fact]
    public void Absent_keys_without_a_default_give_zero_values_and_null_text()
    {
        Assert.Null(MyPlayerPrefs.GetString("none"));
        Assert.Equal(0, MyPlayerPrefs.GetInt("none"));
        Assert.Equal(0f, MyPlayerPrefs.GetFloat("none"));
        Assert.False(MyPlayerPrefs.GetBoolean("none"));
        Assert.Null(MyPlayerPrefs.GetValue<string>("none"));
        // The reads above gave no default and so left no entry behind. The next read passes "d",
        // which creates the key.
        Assert.False(MyPlayerPrefs.HasKey("none"));
        Assert.Equal("d", MyPlayerPrefs.GetValue("none", "d"));
        Assert.True(MyPlayerPrefs.HasKey("none"));
    }

    [Fact]
    public void Flush_saves_the_store_every_time_and_keeps_rewriting_once_changed()
    {
        MyPlayerPrefs.Flush();
        Assert.Equal(1, Prefs.SaveCount);
        Assert.False(PlayerPrefs.HasKey("KeysInfo"));

        MyPlayerPrefs.SetInt("a", 1);
        MyPlayerPrefs.Flush();
        // Removes the value behind the cache's back. No setter runs before the next Flush, yet the
        // value returns, so a flush does not clear the changed state.
        PlayerPrefs.DeleteKey("a");
        MyPlayerPrefs.Flush();

        Assert.Equal("1", PlayerPrefs.GetString("a"));
        Assert.Equal(3, Prefs.SaveCount);
    }

    [Fact]
    public void Unknown_suffixes_are_skipped_and_a_bad_number_fails_on_first_use()
    {
        // The index can be planted here because the cache is filled on first use. Entry a_x has an
        // unknown type and is dropped, while b_i makes the text "12" an integer.
        PlayerPrefs.SetString("KeysInfo", "a_x,b_i");
        PlayerPrefs.SetString("b", "12");
        Assert.False(MyPlayerPrefs.HasKey("a"));
        Assert.Equal(12, MyPlayerPrefs.GetInt("b"));

        MyPlayerPrefs.Reload();
        PlayerPrefs.SetString("b", "twelve");
        // Even HasKey triggers the load, so the bad text fails here and not in Reload.
        Assert.Throws<FormatException>(() => MyPlayerPrefs.HasKey("b"));
    }

    [Fact]
    public void Deleting_removes_from_the_cache_and_the_store()
    {
        MyPlayerPrefs.SetInt("a", 1);
        MyPlayerPrefs.SetInt("b", 2);
        MyPlayerPrefs.Flush();

        MyPlayerPrefs.DeleteKey("a");
        Assert.False(MyPlayerPrefs.HasKey("a"));
        // The stored value is gone at once, with no Flush in between.
        Assert.False(PlayerPrefs.HasKey("a"));

        MyPlayerPrefs.DeleteAll();
        Assert.True(Logged.Contains("PlayerPrefs::DeleteAll()", LogLevel.Warning));
        Assert.False(MyPlayerPrefs.HasKey("b"));
        Assert.False(PlayerPrefs.HasKey("KeysInfo"));
    }

    [Fact]
    public void ShowTable_logs_one_line_per_entry()
    {
        MyPlayerPrefs.SetInt("a", 1);
        MyPlayerPrefs.SetBoolean("b", false);

        MyPlayerPrefs.ShowTable();

        Assert.Equal(new[] { "a -> 1", "b -> False" }, Logged.Messages);
    }

    // Session --------------------------------------------------------------------------------

    [Fact]
    public void Session_ints_are_held_shifted_and_come_back_as_set()
    {
        // SetInt adds an offset to the value and GetInt takes it off again. The largest integer
        // shows that a sum that overflows still wraps back to the value set.
        Session.SetInt("a", int.MaxValue);

        Assert.Equal(int.MaxValue, Session.GetInt("a"));
        Assert.NotEqual(int.MaxValue, Session.Get<int>("a"));
        // An absent entry reads as a raw 0, and GetInt still takes off the offset, so the result
        // is the negated offset and not 0.
        Assert.Equal(unchecked(0 - Session.IntOffset), Session.GetInt("none"));
    }

    [Fact]
    public void Session_defaults_are_stored_when_absent()
    {
        Assert.Equal(7, Session.GetInt("a", 7));
        // The default 7 was stored by the call before, so 9 has no effect.
        Assert.Equal(7, Session.GetInt("a", 9));
        Assert.Equal(1.5f, Session.GetFloat("f", 1.5f));
        Assert.Equal("d", Session.GetString("s", "d"));
        Assert.True(Session.GetBoolean("b", true));
        Assert.True(Session.GetBoolean("b"));
    }

    [Fact]
    public void Session_reads_of_absent_keys_give_zero_values_and_a_wrong_type_fails()
    {
        Assert.Null(Session.GetString("プレイステージ"));
        Assert.Equal(0f, Session.GetFloat("none"));
        Assert.False(Session.GetBoolean("none"));

        Session.SetString("s", "text");
        // The value is held as an object, and unboxing a string as an int throws instead of giving
        // a default.
        Assert.Throws<InvalidCastException>(() => Session.Get<int>("s"));

        Session.Set("o", new List<int> { 1 });
        Assert.Single(Session.Get<List<int>>("o")!);
        Session.Delete("o");
        Assert.Null(Session.Get<List<int>>("o"));
        Session.AllDelete();
        Assert.Null(Session.GetString("s"));
    }

    [Fact]
    public void Session_table_is_logged_once()
    {
        Session.SetString("a", "x");
        Session.SetBoolean("b", true);

        Session.ShowTable();

        // The whole table goes out as a single message, unlike MyPlayerPrefs.ShowTable, which logs
        // each entry separately.
        Assert.Equal(new[] { "ShowTable Session\n\na -> x\nb -> True" }, Logged.Messages);
    }

    // Integer check ------------------------------------------------------------------------------

    [Theory]
    [InlineData(3, new[] { 3, 4 }, false)]
    [InlineData(3, new[] { 4, 3 }, true)]
    [InlineData(3, new[] { 3 }, true)]
    [InlineData(3, new int[0], false)]
    public void CheckInteger_looks_at_the_last_value_only(int self, int[] values, bool expected)
    {
        // With self 3, the values 3, 4 give false because 4 comes last, and 4, 3 give true. An
        // empty array gives false and does not throw.
        Assert.Equal(expected, self.CheckInteger(values));
    }

    // Stage manager ------------------------------------------------------------------------------

    [Fact]
    public void Stage_manager_keeps_the_first_one_across_scene_loads_and_drops_duplicates()
    {
        LoadScene("Stage01", _ =>
        {
            // Order matters here: the first component added is the one to be kept. The differing
            // stage numbers 1 and 9 show later which one survived.
            new GameObject("Keeper").AddComponent<StageManager>().stageno = 1;
            new GameObject("Duplicate").AddComponent<StageManager>().stageno = 9;
        });

        Assert.Null(Host.FindAny("Duplicate"));
        var keeper = Host.Require("Keeper").GetComponent<StageManager>()!;
        Assert.Same(Runtime.Persistent, keeper.gameObject.scene);

        // A scene load removes the old scene's objects, so the keeper lives on because it was
        // moved to the persistent scene.
        LoadScene("Stage02", _ => new GameObject("Other"));
        Assert.True(keeper);
        Assert.Equal(1, EngineObject.FindObjectOfType<StageManager>()!.stageno);
    }
}
