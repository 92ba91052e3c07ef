using System.Text;
using NightFair.Engine;

namespace NightFair.Standins;

/// <summary>
/// The phone's utility class on the desktop: numbered commands (1001 age-rating notice,
/// 1002 moments, 1003 unlock an achievement, 1004 the achievements list, 1010 "callfcm"),
/// packaged files, device and app facts, and the quit request.
/// </summary>
public static class CoreUtilsStandin
{
    public const string ClassName = "com.velmor.tnjniutils.tncoreutils.TNCoreUtils";

    /// <summary>The object that "callfcm" sends "fcm" to; empty sends nothing.</summary>
    public const string FcmReceiverKey = "standin_fcm_receiver";
    public const string DeviceIdKey = "standin_device_id";
    public const string AppNameKey = "app_name";
    public const string AppVersionKey = "app_version";

    public static CallLog Calls { get; } = new();

    public const string AgeTitle = "年齢の目安";
    public static readonly string[] AgeLines =
    {
        "このゲームは、12才以上の方を",
        "対象としています。",
        "こわい表現や暴力的な表現は",
        "ありません。",
    };

    internal static void Reset() => Calls.Clear();

    public static void broadcastCommand(StandinActivity activity, int code, string command)
    {
        Calls.Add($"broadcastCommand {code} {command}");
        switch (code)
        {
            case 1001:
                // The same age as the title's badge.
                StandinScreen.Current.ShowPanel(AgeTitle, AgeLines);
                break;
            case 1002:
                StandinScreen.Current.ShowToast("モーメントは、デスクトップ版にはありません。");
                break;
            case 1003:
                if (AchievementStore.Report(command, out var done) && done)
                    StandinScreen.Current.ShowToast($"実績「{AchievementStore.DisplayName(command)}」を達成しました！");
                break;
            case 1004:
                StandinScreen.Current.ShowPanel(AchievementStore.PanelTitle, AchievementStore.Describe());
                break;
            case 1010 when command == "callfcm":
                var receiver = EngineSettings.Current.Get(FcmReceiverKey, "PravikRec");
                if (receiver.Length > 0) NativeMessages.Deliver(receiver, "fcm", "");
                break;
            default:
                Log.Warning($"[stand-in] unknown utility command {code} '{command}'");
                break;
        }
    }

    /// <summary>A file of the packaged folder by its exact name; a missing or outside name fails as a missing asset would.</summary>
    public static string readTextFileFromAssets(StandinActivity activity, string fileName)
    {
        Calls.Add("readTextFileFromAssets " + fileName);
        var file = Resources.Resolve(fileName);
        var wanted = Path.GetFileName(fileName.Replace('\\', '/'));
        if (file is null || Path.GetFileName(file) != wanted)
            throw new FileNotFoundException("java.io.FileNotFoundException: " + fileName);
        // The packaged configuration files are a few hundred bytes.
        return TextAsset.DecodeText(SafeFile.ReadAllBytes(file, 1024 * 1024));
    }

    public static string getDeviceCRC(StandinActivity activity)
    {
        Calls.Add("getDeviceCRC");
        var source = EngineSettings.Current.Get(DeviceIdKey) ?? MachineId();
        return Crc32(Encoding.UTF8.GetBytes(source)).ToString("x8");
    }

    public static string getAppName(StandinActivity activity)
    {
        Calls.Add("getAppName");
        return EngineSettings.Current.Get(AppNameKey, EngineSettings.AppName);
    }

    public static string getAppVersion(StandinActivity activity)
    {
        Calls.Add("getAppVersion");
        return EngineSettings.Current.Get(AppVersionKey, "1.0.5");
    }

    public static bool isDebugVersion(StandinActivity activity)
    {
        Calls.Add("isDebugVersion");
        return Device.IsDevelopment;
    }

    public static string encodeBase64(string value)
    {
        Calls.Add("encodeBase64");
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(value));
    }

    public static string decodeBase64(string value)
    {
        Calls.Add("decodeBase64");
        return Encoding.UTF8.GetString(Convert.FromBase64String(value));
    }

    public static void showAlertDialog(StandinActivity activity, string title, string desc)
    {
        Calls.Add($"showAlertDialog {title}");
        StandinScreen.Current.ShowPanel(title, new[] { desc });
    }

    public static void openShareDialog(StandinActivity activity, string text, string imagePath)
    {
        Calls.Add($"openShareDialog {text} {imagePath}");
        StandinScreen.Current.ShowToast("シェアは、デスクトップ版ではできません。");
    }

    public static bool isAppOnDevice(StandinActivity activity, string packageName)
    {
        Calls.Add("isAppOnDevice " + packageName);
        return false;
    }

    /// <summary>Closes the window through the program's hook.</summary>
    public static void execApplicationQuit()
    {
        Calls.Add("execApplicationQuit");
        var quit = StandinHost.QuitRequest;
        if (quit is null)
        {
            Log.Warning("[stand-in] quit requested, but the program set no quit hook");
            return;
        }
        Log.Debug("[stand-in] quit requested");
        quit();
    }

    static string MachineId()
    {
        try
        {
            var id = File.ReadAllText("/etc/machine-id").Trim();
            if (id.Length > 0) return id;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // fall back to the machine's name
        }
        return Environment.MachineName;
    }

    static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
