/*
 * Keeps users in the shared preferences, one JSON record for each token plus the latest token
 * under its own key, and works out ages and account types. saveUser and setCurrentToken are
 * independent, so both must be called before getLastestToken leads to a record that getUserData
 * can find. checkIdentify tests a resident ID, getAgetFromIdentify reads an age from it without
 * that test, and getUserTypeByAge maps the age to a type.
 */
using System.Globalization;
using com.velmor.tnaddiction.entity;
using com.velmor.tnaddiction.utils;
using java.org.json;
using java.util;
using NightFair.Engine;

namespace com.velmor.tnaddiction.services;

/// <summary>
/// The kit's local users: the latest token and one JSON record per token in the kit's file,
/// token checks and the account type of an age. Records hold the token, the account type, the
/// age and times; never the name or the resident ID.
/// </summary>
public static class UserService
{
    public const string KeyUserToken = "mgk.userToken";
    public const string KeyUserPrefix = "mgk.user.";
    public static readonly string USER_PREFIX = "MGKUser";

    /// <summary>
    /// Checks the length alone, not which characters the token holds.
    /// </summary>
    public static bool validateToken(string? token) => !string.IsNullOrEmpty(token) && token.Length == 32;

    public static string getLastestToken() => SharedPreferences.GetString(KeyUserToken, "") ?? "";

    public static void setCurrentToken(string token)
    {
        SharedPreferences.SetString(KeyUserToken, token);
        SharedPreferences.Save();
    }

    /// <summary>
    /// Null stands for an empty id, a missing record or a record that raised an error while being
    /// read.
    /// </summary>
    public static UserData? getUserData(string? userId)
    {
        if (TextUtils.isEmpty(userId)) return null;
        var text = SharedPreferences.GetString(KeyUserPrefix + userId, null);
        if (TextUtils.isEmpty(text)) return null;
        return UserData.getUserFromJson(text!);
    }

    public static void saveUser(UserData? user)
    {
        if (user is null || TextUtils.isEmpty(user.token)) return;
        // Stamped before the JSON is built so that the stored record carries it; the caller's
        // object changes too.
        user.saveTimeStamp = JavaDate.GetJavaTimeStampMilliSeconds(WallClock.LocalNow);
        var json = user.toJsonString();
        // If the conversion failed, the previous record stays in place.
        if (json is not null) SharedPreferences.SetString(KeyUserPrefix + user.token, json.toString());
        SharedPreferences.Save();
    }

    /// <summary>
    /// Age 0 is also what getAgetFromIdentify gives for an unreadable ID, so type 0 covers that
    /// case and children under one. Ages 1 to 7 give 1, 8 to 15 give 2, 16 and 17 give 3, and 18
    /// upwards gives 4.
    /// </summary>
    public static int getUserTypeByAge(int age) => age == 0 ? 0 : age < 8 ? 1 : age < 16 ? 2 : age < 18 ? 3 : 4;

    /// <summary>
    /// No key filter applies, so the latest token goes together with the records.
    /// </summary>
    public static void clearLocalUsers() => SharedPreferences.DeleteAll();
}

/// <summary>The resident ID rules: the check character of ISO 7064 MOD 11-2 and the age from the birth date.</summary>
public static class UnitUtils
{
    /// <summary>
    /// The weight at position i is 2 to the power 17 - i, modulo 11; position 0 has 2^17 mod 11 =
    /// 7.
    /// </summary>
    static readonly int[] Weights = [7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2];
    /// <summary>
    /// Indexed by the weighted sum modulo 11, so the order of the entries matters.
    /// </summary>
    static readonly char[] CheckCharacters = ['1', '0', 'X', '9', '8', '7', '6', '5', '4', '3', '2'];

    public static bool checkIdentify(string? identify)
    {
        try
        {
            var id = (identify ?? "").ToUpperInvariant();
            if (id.Length != 18 || id[0] is < '1' or > '8') return false;
            for (int i = 1; i < 17; i++) if (!char.IsAsciiDigit(id[i])) return false;
            if (!char.IsAsciiDigit(id[17]) && id[17] != 'X') return false;
            int sum = 0;
            for (int i = 0; i < 17; i++) sum += (id[i] - '0') * Weights[i];
            // A 1 followed by sixteen zeros sums to 7, and entry 7 is '5', so that ID must end in
            // 5. The birth date digits are not tested as a date.
            return CheckCharacters[sum % 11] == id[17];
        }
        catch (Exception ex)
        {
            Log.Error("[MinorGuardKit]checkIdentify: " + ex.Message);
            return false;
        }
    }

    public static int getAgetFromIdentify(string? identify)
    {
        if (string.IsNullOrEmpty(identify) || identify.Length < 15) return 0;
        // A 15-character ID has a two-digit year, so 19 goes in front; longer ones supply all
        // eight digits from position 6.
        var birth = identify.Length == 15 ? "19" + identify.Substring(6, 6) : identify.Substring(6, 8);
        if (!DateTime.TryParseExact(birth, "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)) return 0;
        return getAgeByDate(date);
    }

    public static int getAgeByDate(DateTime birthday)
    {
        var today = WallClock.LocalNow.Date;
        if (birthday.Date > today) return 0;
        int age = today.Year - birthday.Year;
        // Takes one year off until this year's birthday: 14 calendar years apart with the birthday
        // tomorrow gives 13.
        if (today.Month < birthday.Month || (today.Month == birthday.Month && today.Day < birthday.Day)) age--;
        return age;
    }
}
