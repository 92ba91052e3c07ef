using NightFair.Engine;

namespace NightFair.Game.Services;

/// <summary>
/// Holder of the base address of every request to the game's own server: the product folder on
/// the primary server until something chooses the fallback. The holder object is made, and the
/// address set, the first time any of its statics is used.
/// </summary>
public partial class ServerExamination : Behaviour
{
    static ServerExamination? instance;
    static Runtime? instanceRuntime;
    static string? baseURL;

    public static bool IsDone { get; set; }

    public static bool IsTimeout { get; set; }

    public static string BaseURL
    {
        get
        {
            SetUp();
            return baseURL!;
        }
        set
        {
            SetUp();
            baseURL = value;
        }
    }

    static string PrimaryAddress => Constans.baseurl + Constans.アプリ名 + "/";

    static string FallbackAddress => Constans.subbaseurl + Constans.アプリ名 + "/";

    static void SetUp()
    {
        // A runtime started afresh (a new run, a test) gets its own holder object.
        if (EngineObject.IsNullOrDestroyed(instance) || instanceRuntime != Runtime.Current)
        {
            var go = new GameObject(nameof(ServerExamination));
            instance = go.AddComponent<ServerExamination>();
            instanceRuntime = Runtime.Current;
            DontDestroyOnLoad(go);
        }
        if (string.IsNullOrEmpty(baseURL)) baseURL = PrimaryAddress;
    }

    /// <summary>Chooses the fallback server.</summary>
    public static void RequestWWWFaild()
    {
        SetUp();
        IsDone = false;
        baseURL = FallbackAddress;
    }

    public static string StringBuild(params object?[] parts) => string.Concat(parts);

    /// <summary>Back to the primary address (tests).</summary>
    internal static void ResetAddress()
    {
        baseURL = null;
        IsDone = false;
        IsTimeout = false;
    }
}
