using System.Runtime.CompilerServices;
using NightFair.Engine;

namespace NightFair.Game;

/// <summary>
/// Where the game's scene files are: the folder named by the setting "content_folder", else the
/// read-only data folder when the content build put them there, else the repository's content
/// folder this program was built from (scenes/ and prefabs/ below it).
/// </summary>
public static class GameScenes
{
    public const string ContentFolderKey = "content_folder";

    public static string ContentFolder()
    {
        var set = EngineSettings.Current.Get(ContentFolderKey);
        if (!string.IsNullOrEmpty(set)) return Path.GetFullPath(set);
        if (File.Exists(Path.Combine(AppPaths.DataPath, "scenes", "Start.yaml"))) return AppPaths.DataPath;
        return Path.GetFullPath(Path.Combine(Path.GetDirectoryName(SourceFile())!, "..", "..", "..", "..", "content"));
    }

    public static YamlSceneSource Source() => new(ContentFolder());

    static string SourceFile([CallerFilePath] string path = "") => path;
}
