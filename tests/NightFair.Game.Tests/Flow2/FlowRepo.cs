using System.Runtime.CompilerServices;

namespace NightFair.Game.Tests.Flow2;

/// <summary>Where the repository's content is, found from this source file so any build folder works.</summary>
static class FlowRepo
{
    public static string Content([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));

    public static string Folder(params string[] parts) => Path.Combine(new[] { Content() }.Concat(parts).ToArray());
}
