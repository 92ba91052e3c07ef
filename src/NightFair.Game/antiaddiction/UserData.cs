/*
 * Holds one user's record as plain mutable fields and carries it to and from JSON text, which
 * UserService keeps in the preferences under a key that ends in the token. toJsonString and
 * getUserFromJson must agree on the key names, since a number that is missing on reading silently
 * becomes 0. Exceptions on either path are printed and turned into null, so callers have to test
 * the result.
 */
using com.velmor.tnaddiction.utils;
using java.org.json;
using java.util;

namespace com.velmor.tnaddiction.entity;

/// <summary>One stored user of the kit.</summary>
public sealed class UserData
{
    public string token = "";
    public int accountType;
    public int age;
    public int onlineTime;
    public int payMonthNum;
    public long saveTimeStamp;
    public int lastLoginDay;

    public UserData(string userToken) => token = userToken;

    /// <summary>
    /// Writes all seven fields, so a new field needs a put here and a matching opt read in
    /// getUserFromJson.
    /// </summary>
    public JSONObject? toJsonString()
    {
        try
        {
            return new JSONObject()
                .put("token", token)
                .put("accountType", accountType)
                .put("onlineTime", onlineTime)
                .put("payMonthNum", payMonthNum)
                .put("saveTimeStamp", saveTimeStamp)
                .put("lastLoginDay", lastLoginDay)
                .put("age", age);
        }
        catch (Exception ex)
        {
            JSharpLangUtils.printStackTrace(ex);
            return null;
        }
    }

    /// <summary>
    /// Text that fails to parse leaves an empty JSONObject, so the result is a user with
    /// getString's fallback as token and zeros elsewhere. Null comes back only when something is
    /// thrown, for example for a top-level JSON array.
    /// </summary>
    public static UserData? getUserFromJson(string jsonString)
    {
        try
        {
            var o = new JSONObject(jsonString);
            return new UserData(o.getString("token"))
            {
                accountType = o.optInt("accountType"),
                onlineTime = o.optInt("onlineTime"),
                payMonthNum = o.optInt("payMonthNum"),
                saveTimeStamp = o.optLong("saveTimeStamp"),
                lastLoginDay = o.optInt("lastLoginDay"),
                age = o.optInt("age"),
            };
        }
        catch (Exception ex)
        {
            JSharpLangUtils.printStackTrace(ex);
            return null;
        }
    }

    public string getUserToken() => token;
    public void setUserToken(string t) => token = t;
    public int getAccountType() => accountType;
    public void setAccountType(int t) => accountType = t;
    public int getAge() => age;
    public void setAge(int a) => age = a;
    public int getOnlineTime() => onlineTime;
    public void setOnlineTime(int t) => onlineTime = t;
    public int getPayMonthNum() => payMonthNum;
    public void setPayMonthNum(int n) => payMonthNum = n;
    public long getSaveTimeStamp() => saveTimeStamp;
    public void setSaveTimeStamp(long t) => saveTimeStamp = t;
    public int getLastLoginDay() => lastLoginDay;
    public void setLastLoginDay(int d) => lastLoginDay = d;
    /// <summary>
    /// Adds to the running total, where setOnlineTime replaces it; nothing is stored until
    /// UserService.saveUser runs.
    /// </summary>
    public void updateOnlineTime(int time) => onlineTime += time;
    public void updatePayMonthNum(int num) => payMonthNum += num;
    /// <summary>
    /// Sets the login day only; saveTimeStamp is stamped by UserService.saveUser.
    /// </summary>
    public void updateTimestamp() => lastLoginDay = TimeUtil.today();
}
