/*
 * Holds the kit and the service to the same tables of IDs, ages and account types, since each side
 * has its own code for these rules and a difference would let one accept what the other refuses.
 * The constructor pins the shared wall clock and its zone, so ages do not depend on the machine or
 * the day, and Dispose puts them back. A test that needs another moment replaces the clock's
 * source itself.
 */
using com.velmor.tnaddiction.entity;
using com.velmor.tnaddiction.services;
using com.velmor.tnaddiction.utils;
using java.util;
using NightFair.Engine;
using NightFair.Server;

namespace NightFair.Game.Tests.AntiAddiction;

/// <summary>The resident-ID rule, the age classes, the date helpers, on both the kit's and the service's side.</summary>
public sealed class KitRulesTests : IDisposable
{
    public KitRulesTests()
    {
        // A fixed offset without daylight saving keeps the local date at 2026-12-25 on any
        // machine.
        WallClock.ZoneOverride = TimeZoneInfo.CreateCustomTimeZone("UTC+08", TimeSpan.FromHours(8), "UTC+08", "UTC+08");
        WallClock.Source = () => new DateTime(2026, 12, 25, 4, 0, 0, DateTimeKind.Utc); // 12:00 local
    }

    public void Dispose() => WallClock.Reset();

    /// <summary>
    /// For the first row the weighted sum of the 17 digits is 167, and 167 mod 11 = 2 is written as
    /// X.
    /// </summary>
    [Theory]
    [InlineData("11010519491231002X", true)]
    [InlineData("11010519491231002x", true)]    // compared in upper case
    [InlineData("110105194912310021", false)]   // wrong check character
    [InlineData("11010519491231002X1", false)]  // one more character
    [InlineData(" 11010519491231002X", false)]  // the form trims before it checks
    [InlineData("01010519491231002X", false)]   // starts with 0
    [InlineData("91010519491231002X", false)]   // or 9
    [InlineData("1101051949123100XX", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Resident_ID_check_character(string? id, bool valid)
    {
        Assert.Equal(valid, UnitUtils.checkIdentify(id));
        // The kit's check copes with null and lower case itself; for the service the test does
        // both beforehand.
        Assert.Equal(valid, id is not null && AntiAddictionService.TryReadId(id.ToUpperInvariant(), out _));
    }

    /// <summary>
    /// The classes change at 8, 16 and 18. Age 0 gives type 0, a negative age falls into the
    /// youngest class, and the service is compared for positive ages only.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, 1)]
    [InlineData(8, 2)]
    [InlineData(15, 2)]
    [InlineData(16, 3)]
    [InlineData(17, 3)]
    [InlineData(18, 4)]
    [InlineData(-3, 1)]
    public void Account_type_by_age(int age, int type)
    {
        Assert.Equal(type, UserService.getUserTypeByAge(age));
        if (age > 0) Assert.Equal(type, AntiAddictionService.TypeOf(age));
    }

    [Theory]
    [InlineData("2008-12-25", 18)]   // eighteen today
    [InlineData("2008-12-26", 17)]   // tomorrow
    [InlineData("2025-12-25", 1)]
    [InlineData("2026-12-26", 0)]    // not born yet
    [InlineData("2000-02-29", 26)]
    public void Age_from_the_birth_date_on_the_local_date(string birth, int age)
    {
        var b = DateTime.Parse(birth, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(age, UnitUtils.getAgeByDate(b));
        // The service is handed today's date, which must match the local date pinned in the
        // constructor.
        Assert.Equal(age, AntiAddictionService.AgeOn(DateOnly.FromDateTime(b), new DateOnly(2026, 12, 25)));
    }

    /// <summary>
    /// Only the birth date counts here: the 2008 ID would need 5 as its check character, yet it
    /// still gives 18. An ID without a readable date gives 0.
    /// </summary>
    [Theory]
    [InlineData("110105800101123", 46)]       // the older 15-character form: 1980
    [InlineData("110105200812251232", 18)]
    [InlineData("1101052008", 0)]
    [InlineData("110105200813451232", 0)]    // no such date
    public void Age_from_an_ID(string id, int age) => Assert.Equal(age, UnitUtils.getAgetFromIdentify(id));

    /// <summary>
    /// The first column counts thousands of ticks, each a tenth of a millisecond, so 4 stands for
    /// 0.4 ms.
    /// </summary>
    [Theory]
    [InlineData(4, 1L)]       // 0.4 ms + 0.5 = 0.9 rounds to 1
    [InlineData(10, 2L)]      // 1 + 0.5 = 1.5 goes to the even 2
    [InlineData(20, 2L)]      // 2.5 goes to the even 2
    [InlineData(30, 4L)]      // 3.5 to 4
    public void Time_stamps_round_a_half_to_even(long ticks, long ms) =>
        Assert.Equal(ms, JavaDate.GetJavaTimeStampMilliSeconds(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddTicks(ticks * 1000)));

    [Fact]
    public void Date_helpers()
    {
        // A local time goes through the local zone.
        Assert.Equal(2L, JavaDate.GetJavaTimeStampMilliSeconds(new DateTime(1970, 1, 1, 8, 0, 0, DateTimeKind.Local).AddMilliseconds(2)));
        // 19,000 ticks are 1.9 ms, and the result is 1: the current time is cut off, where the
        // stamps above are rounded after adding a half.
        WallClock.Source = () => new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddTicks(19_000);
        Assert.Equal(1L, JavaDate.GetSystemCurrentTimeMillis()); // never rounds up
        // The fraction is dropped towards zero: -1500 ms becomes -1 s, so the result is one second
        // before 1970.
        Assert.Equal(new DateTime(1969, 12, 31, 23, 59, 59, DateTimeKind.Utc), JavaDate.FromUnixTimestampMilliSeconds(default, -1500));
        Assert.False(TextUtils.isEmpty(" "));
        Assert.True(TextUtils.isEmpty(""));
        // A clock text becomes seconds since midnight, here 29,100.
        Assert.Equal(8 * 3600 + 5 * 60, TimeUtil.getTimeByClock("08:05"));
        Assert.Equal(0, TimeUtil.getTimeByClock(""));
        Assert.Equal("9", TimeUtil.dripZero("09"));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("0123456789abcdef0123456789abcde", false)]
    [InlineData("0123456789abcdef0123456789abcdef", true)]
    [InlineData("0123456789abcdef0123456789abcdef0", false)]
    public void Tokens_are_exactly_32_characters(string token, bool valid) => Assert.Equal(valid, UserService.validateToken(token));

    /// <summary>
    /// A missing token still gives a user, with an empty token that validateToken refuses. Text on
    /// which JSONObject throws comes back as null.
    /// </summary>
    [Fact]
    public void A_record_without_a_token_or_not_json_is_no_user()
    {
        Assert.Equal("", UserData.getUserFromJson("""{"accountType": 3}""")!.token);
        Assert.Null(UserData.getUserFromJson("""{"token": "\ud800"}"""));
    }
}
