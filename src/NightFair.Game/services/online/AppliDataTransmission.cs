/*
 * Reports one usage event as a GET request. The static DataTransmission stores the event kind and
 * the send switch in static fields, then starts the singleton's routine, which builds the address
 * from URL and Query and sends it if the switch is する. Those fields are shared, so each call
 * overwrites the previous call's choice.
 */
using System.Collections;
using System.Globalization;
using NightFair.Engine;
using NightFair.Game.Common;

namespace ActTransmission;

/// <summary>The usage counter's event kinds.</summary>
public enum DataType
{
    日別ログインカウント = 0,
    ステージ別クリアカウント = 1,
    ステージ別プレイカウント = 2,
    武器所持ユーザーカウント = 3,
}

public enum TransmissionType
{
    する = 0,
    しない = 1,
}

/// <summary>The usage counter: one GET per event to the counter script; nothing in the game calls it.</summary>
public class AppliDataTransmission : Singleton<AppliDataTransmission>
{
    public const string PlayStageKey = "プレイステージ";
    public const string WeaponKey = "武器購入";

    public static DataType データの種類;
    public static TransmissionType データ送信;

    public string header1 = "";
    public string URL = "";
    public string data_url = "";

    protected override void Awake() => データ送信 = TransmissionType.する;

    public static void DataTransmission(DataType type, bool transmission)
    {
        データの種類 = type;
        データ送信 = transmission ? TransmissionType.する : TransmissionType.しない;
        Instance._DataTransmission();
    }

    public void _DataTransmission() => StartRoutine(DataCreate());

    /// <summary>The query of a kind: "?mode=" + mode + "&amp;key=" + key + "&amp;count=1" (mode, key and count only for known kinds).</summary>
    public static string Query(DataType type)
    {
        // A stage of "3" with the clear event gives "?mode=goal&key=Goal3&count=1". An unknown
        // kind gives "?mode=&key=&count=". A missing session value leaves its part of the key
        // empty.
        var (mode, key, known) = type switch
        {
            DataType.日別ログインカウント => ("login", DateTime.Now.ToString("yyyyMMdd", CultureInfo.InvariantCulture), true),
            DataType.ステージ別クリアカウント => ("goal", "Goal" + Session.GetString(PlayStageKey), true),
            DataType.ステージ別プレイカウント => ("play", Session.GetString(PlayStageKey) ?? "", true),
            DataType.武器所持ユーザーカウント => ("weapon", Session.GetString(WeaponKey) ?? "", true),
            _ => ("", "", false),
        };
        return "?mode=" + mode + "&" + "key=" + key + "&" + "count=" + (known ? "1" : "");
    }

    IEnumerator DataCreate()
    {
        // Built even when sending is off, and kept in a field because Transmission reads it from
        // there.
        data_url = URL + Query(データの種類);
        ActivityIndicator.Show();
        if (データ送信 == TransmissionType.する)
        {
            Log.Debug(data_url);
            // The routine waits here, so the indicator stays up until the request ends; SendAndLog
            // sets no time limit.
            yield return Transmission();
        }
        ActivityIndicator.Hide();
        yield return null;
    }

    /// <summary>
    /// The request is created inside a lambda so that SendAndLog can catch and log a failure to
    /// create it, which lets DataCreate go on to hide the indicator.
    /// </summary>
    IEnumerator Transmission() => ActTransmission.DataTransmission.SendAndLog(() => HttpRequest.Get(data_url));
}
