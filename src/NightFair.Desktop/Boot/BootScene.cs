using System.Reflection;
using NightFair.Engine;

namespace NightFair.Desktop.Boot;

/// <summary>
/// The program's first scene until the game has its own: the name and version on the night
/// sky. Drawn by <see cref="BootRenderer"/>.
/// </summary>
public sealed class BootScreen : Behaviour
{
    public const string SceneName = "Boot";
    public const string ObjectName = "BootScreen";

    /// <summary>The boot screen showing now, if any.</summary>
    public static BootScreen? Shown { get; private set; }

    public string Title { get; set; } = "NightFair";
    public string Version { get; set; } = ProgramVersion;

    protected override void OnEnable() => Shown = this;

    protected override void OnDisable()
    {
        if (Shown == this) Shown = null;
    }

    /// <summary>The program's version as built (AssemblyInformationalVersion, without the commit).</summary>
    public static string ProgramVersion { get; } = ReadVersion();

    static string ReadVersion()
    {
        var v = typeof(BootScreen).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? typeof(BootScreen).Assembly.GetName().Version?.ToString(3)
                ?? "0.0.0";
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }

    /// <summary>The code scene source that knows "Boot".</summary>
    public static CodeSceneSource Source() =>
        new CodeSceneSource().Add(SceneName, static _ => new GameObject(ObjectName).AddComponent<BootScreen>());
}
