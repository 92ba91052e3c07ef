using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using ActTransmission;
using NightFair.Engine;
using NightFair.Game.Common;

namespace NightFair.Game.Services;

/// <summary>
/// Makes the install id the game's server transmissions carry, enciphers it and stores it under
/// "クッキー". Nothing in the game starts it, so in play no install id is stored.
/// </summary>
public class InstallCheck : Behaviour
{
    static InstallCheck? instance;
    static Runtime? instanceRuntime;

    public static bool IsDone;
    public static bool IsTimeout;

    /// <summary>Draws an integer between both bounds, included (tests count the draws).</summary>
    internal static Func<int, int, int> Draw = (low, high) => RandomNumberGenerator.GetInt32(low, high + 1);

    internal static Func<DateTime> Now = () => DateTime.Now;

    /// <summary>The one holder object, made in the scene open at the first use (it goes with that scene).</summary>
    public static InstallCheck Instance
    {
        get
        {
            if (EngineObject.IsNullOrDestroyed(instance) || instanceRuntime != Runtime.Current)
            {
                var go = new GameObject(nameof(InstallCheck));
                instance = go.AddComponent<InstallCheck>();
                instanceRuntime = Runtime.Current;
            }
            return instance!;
        }
    }

    /// <summary>Makes and stores the install id when none is stored; returns the stored enciphered text.</summary>
    public string CookieCreate()
    {
        if (!PlayerPrefs.HasKey(DataTransmission.InstallIdKey))
            PlayerPrefs.SetString(DataTransmission.InstallIdKey, Crypt.Encrypt(MakeId()));
        return PlayerPrefs.GetString(DataTransmission.InstallIdKey);
    }

    /// <summary>"sm" and digits 2 to 21 of the MD5 of three drawn integers followed by the local time.</summary>
    internal static string MakeId()
    {
        var date = Now().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var seed = StringBuilder(Draw(100, 200), Draw(300, 400), Draw(500, 600), date);
        var hex = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(seed)));
        return "sm" + hex.Substring(1, 20);
    }

    public static IEnumerator IEexecution() => Instance.ICheck();

    public IEnumerator ICheck()
    {
        yield break;
    }

    public static string StringBuilder(params object?[] value) => string.Concat(value);

    public static IEnumerator ResponceCheckForTimeOutWWW(HttpRequest request, float timeout) =>
        RequestTimeout.Watch(request, timeout, t => IsTimeout = t);

    public static void RequestWWWFaild() => IsDone = false;
}

/// <summary>A component type with nothing of its own.</summary>
public class InstallCheckPlugin : Behaviour
{
}
