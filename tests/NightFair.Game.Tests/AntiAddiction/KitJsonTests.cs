/*
 * Pins how the kit's JSON library reads and writes, including where it departs from strict JSON.
 * Bad input ends in one of three ways: it is tolerated, it gives an empty object with an error in
 * the log, or it throws from the constructor, and callers have to handle each differently. The log
 * sink is attached in the constructor and detached in Dispose, so each test checks the lines
 * caught by its own sink.
 */
using java.org.json;
using NightFair.Engine;

namespace NightFair.Game.Tests.AntiAddiction;

/// <summary>The kit's JSON library: its forgiving parser, the readers the protocol uses, and its writers.</summary>
public sealed class KitJsonTests : IDisposable
{
    readonly CaptureLogSink _log = new();

    public KitJsonTests() => Log.AddSink(_log);

    /// <summary>
    /// The list of sinks is static, so a sink left behind would go on collecting during later
    /// tests.
    /// </summary>
    public void Dispose() => Log.RemoveSink(_log);

    [Theory]
    [InlineData("""{"isok": true, "age": 12}""", true, 12)]
    [InlineData("""{"isok": true "age": 12.5}""", true, 12)]      // no comma; a half goes to the even 12
    [InlineData("""{"isok":true,"age":13.5}""", true, 14)]         // and 13.5 to 14
    [InlineData("""{,,"isok": false,, "age": "12",}""", false, 0)] // extra commas; a quoted number is no number
    [InlineData("""{"isok": "true", "age": 1e1}""", false, 10)]   // a quoted word is no bool; 1e1 is a double
    [InlineData("""{"age": -3}""", false, -3)]
    public void Optional_commas_and_typed_reads(string text, bool isok, int age)
    {
        var o = new JSONObject(text);
        // The defaults false and 0 also stand in for a value of the wrong type, so the quoted "12"
        // reads as 0 and not as 12.
        Assert.Equal(isok, o.optBoolean("isok", false));
        Assert.Equal(age, o.optInt("age", 0));
    }

    [Fact]
    public void Text_escapes_come_back_as_their_characters()
    {
        // In a raw string literal the compiler leaves backslashes alone, so it is the parser that
        // decodes these escapes.
        var o = new JSONObject("""{"a": "q\"b\\n\nx", "b": "\u4e2d\u6587", "c": "\ud83c\udf86", "d": "a\qb"}""");
        Assert.Equal("q\"b\\\n\nx", o.optString("a")); // a decoded backslash and n: the n turns into a line feed
        Assert.Equal("中文", o.optString("b"));
        Assert.Equal("🎆", o.optString("c"));     // an escaped pair is one character
        Assert.Equal("ab", o.optString("d"));     // an unknown escape is dropped
    }

    /// <summary>
    /// This error leaves the constructor, unlike the malformed sources below, so code that reads
    /// outside text must be ready to catch it.
    /// </summary>
    [Theory]
    [InlineData("""{"a": "\ud83c"}""")]            // a high half alone
    [InlineData("""{"a": "\udf86\ud83c"}""")]      // halves in the wrong order
    public void A_lone_surrogate_escape_is_a_raised_error(string text) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new JSONObject(text));

    /// <summary>
    /// Nothing to read is silent, while broken text is logged; the flag checks both, so an extra
    /// log line for an empty source fails too.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("{}", false)]
    [InlineData("""{"a": 1""", true)]   // no closing brace
    [InlineData("""{"a" 1}""", true)]   // no colon
    [InlineData("""{"a": "x""", true)]  // a text that never ends
    [InlineData("""{"a": "\u12"}""", true)]
    [InlineData("null", true)]
    public void Unreadable_sources_give_an_empty_object(string? text, bool logged)
    {
        var o = new JSONObject(text);
        Assert.Equal(0, o.length());
        Assert.Equal(logged, _log.Contains("JSONObject JSONObject() failed at index", LogLevel.Error));
    }

    /// <summary>
    /// Well-formed JSON of another kind fails on the cast to an object. The bare word null does
    /// not: it gives an empty object.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    [InlineData("12")]
    public void A_source_that_is_not_an_object_is_a_raised_error(string text) =>
        Assert.Throws<InvalidCastException>(() => new JSONObject(text));

    [Fact]
    public void A_null_member_is_dropped_with_its_log_line_and_words_need_no_delimiter()
    {
        var o = new JSONObject("""{"a": null, "b": true"c": [1, null, "t"]}""");
        Assert.False(o.has("a"));
        Assert.Equal("dflt", o.optString("a", "dflt"));
        Assert.True(_log.Contains("JSONObject ParseObject unknown type for array.put()", LogLevel.Error));
        Assert.True(o.getBoolean("b"));
        var c = o.getJSONArray("c");
        // The null is skipped and not stored, so later items move up: "t" stands third in the
        // source and is read at index 1.
        Assert.Equal(2, c.length());
        Assert.Equal("t", c.getString(1));
    }

    [Fact]
    public void Number_kinds_whole_runs_are_64_bit_and_the_rest_doubles()
    {
        var o = new JSONObject("""{"a": 12, "b": 12.0, "c": 1e3, "d": 9007199254740993, "e": 3000000000}""");
        Assert.IsType<long>(o.get("a"));
        Assert.IsType<double>(o.get("b"));
        Assert.IsType<double>(o.get("c"));
        // This is 2 to the 53rd plus 1, which a double cannot hold; a detour through one would
        // give ...992.
        Assert.Equal(9007199254740993L, o.optLong("d"));
        // 3,000,000,000 is above the int limit of 2,147,483,647, and the read throws instead of
        // wrapping round.
        Assert.Throws<OverflowException>(() => o.optInt("e"));
        Assert.Equal(0, o.optInt("missing"));
        Assert.True(double.IsNaN(o.optDouble("missing")));
    }

    [Fact]
    public void A_user_record_writes_in_one_line_in_member_order_and_reads_back()
    {
        var token = new string('a', 32);
        // Members come out in the order they were put, with a space after the colon and none after
        // the comma. The time stamp is too large for an int, so it is read back with optLong.
        var text = new JSONObject().put("token", token).put("accountType", 4).put("onlineTime", 0).put("payMonthNum", 0)
            .put("saveTimeStamp", 1798397891123L).put("lastLoginDay", 0).put("age", 20).toString();
        Assert.Equal($$"""{"token": "{{token}}","accountType": 4,"onlineTime": 0,"payMonthNum": 0,"saveTimeStamp": 1798397891123,"lastLoginDay": 0,"age": 20}""", text);
        var back = new JSONObject(text);
        Assert.Equal((token, 4, 1798397891123L, 20), (back.getString("token"), back.optInt("accountType"), back.optLong("saveTimeStamp"), back.optInt("age")));
    }

    [Fact]
    public void A_request_map_is_written_raw_and_a_put_text_escaped()
    {
        // Values from a map go out exactly as given, so one with a quote in it does not read back;
        // text that may hold quotes belongs in put.
        var raw = new JSONObject(new Dictionary<string, string> { ["state"] = "login", ["x"] = "a\"b" });
        Assert.Equal("""{"state": "login","x": "a"b"}""", raw.toString());
        // The cast chooses the put overload for objects, the one whose text is escaped.
        var put = new JSONObject().put("x", (object)"a\"b\nc");
        Assert.Equal("{\"x\": \"a\\\"b\\nc\"}", put.toString());
        Assert.Equal("a\"b\nc", new JSONObject(put.toString()).optString("x"));
        Assert.Equal("{}", new JSONObject().toString());
    }

    [Fact]
    public void The_stringer_indents_and_refuses_forbidden_numbers_and_bad_nesting()
    {
        var s = new JSONStringer(2);
        s.array().value(1L).@object().key("a").value(true).endObject().endArray();
        Assert.Equal("[\n  1,\n  {\n    \"a\": true\n  }\n]", s.toString());
        // Zero loses its decimal part, but negative zero keeps its sign.
        Assert.Equal("0", JSONObject.numberToString(0.0));
        Assert.Equal("-0", JSONObject.numberToString(-0.0));
        Assert.StartsWith("Forbidden numeric value: ", Assert.Throws<ArgumentException>(() => JSONObject.numberToString(double.NaN)).Message);
        Assert.Throws<InvalidOperationException>(() => new JSONStringer().endObject());
        Assert.Equal("[\"a\\/b\"]", new JSONArray().put((object)"a/b").toString());
    }

    [Fact]
    public void Array_fill_checks_its_range()
    {
        var a = new int[3];
        JsonHelper.ArrayFill(a, 7);
        Assert.Equal(new[] { 7, 7, 7 }, a);
        // The end index is exclusive: from 1 to 3 fills indexes 1 and 2 and leaves the 7 at index
        // 0.
        JsonHelper.ArrayFill(a, 1, 3, 2);
        Assert.Equal(new[] { 7, 2, 2 }, a);
        Assert.Equal("toIndex", Assert.Throws<ArgumentOutOfRangeException>(() => JsonHelper.ArrayFill(a, 1, 4, 0)).ParamName);
        // An empty range is refused as well: from 2 to 2 throws and names fromIndex.
        Assert.Equal("fromIndex", Assert.Throws<ArgumentOutOfRangeException>(() => JsonHelper.ArrayFill(a, 2, 2, 0)).ParamName);
    }
}
