/*
 * Gives the content build's tests their shared tools: a temporary pair of content and output
 * folders with a call to build one into the other, readers for the bundles and clips that come
 * out, and a check for node. TempContent owns its folders and deletes them on Dispose.
 * NodeFactAttribute turns the check's answer into a skip reason, and the check runs once per test
 * process.
 */
using System.Diagnostics;
using System.IO.Compression;
using NightFair.ContentBuild.Audio;
using NightFair.ContentBuild.Build;

namespace NightFair.Engine.Tests.ContentBuild;

/// <summary>A content folder and an output folder under the temp directory, removed afterwards.</summary>
internal sealed class TempContent : IDisposable
{
    /// <summary>
    /// Root must be set first, since Content and Out are worked out from it. Twelve random hex
    /// digits keep tests that run side by side apart.
    /// </summary>
    public TempContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "nf-contentbuild-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Content);
        Directory.CreateDirectory(Out);
    }

    public string Root { get; }
    public string Content => Path.Combine(Root, "content");
    public string Out => Path.Combine(Root, "out");

    /// <summary>
    /// Takes a path relative to the content folder, creates missing parent folders, replaces an
    /// existing file and returns the full path.
    /// </summary>
    public string Write(string rel, string text)
    {
        string path = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public string OutPath(string rel) => Path.Combine(Out, rel);

    /// <summary>
    /// A null nodeModules means the repository's own, which may also be null when nothing is
    /// installed; trees without SVGs build all the same.
    /// </summary>
    public BuildReport Build(string? nodeModules = null, string node = "node") =>
        ContentBuilder.Run(new BuildOptions(Content, Out)
        {
            NodeModules = nodeModules ?? ContentBuildTestSupport.NodeModules,
            Node = node,
        });

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so an IOException just
        // leaves the folder behind.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

internal static class ContentBuildTestSupport
{
    public static string RepoRoot => Files.SourceRoot ?? throw new InvalidOperationException("ContentBuild has no source root");

    public static string SamplesDir => Path.Combine(RepoRoot, "tests", "NightFair.Engine.Tests", "ContentBuild", "Samples");

    public static string? NodeModules => ContentBuilder.FindNodeModules(RepoRoot, null);

    /// <summary>
    /// Holds null when SVGs can be rendered, otherwise the reason why not.
    /// </summary>
    static readonly Lazy<string?> NodeMissing = new(() =>
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("node", "--version") { RedirectStandardOutput = true, UseShellExecute = false });
            p!.WaitForExit();
            if (p.ExitCode != 0) return "node did not run";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this exception when the executable cannot be found.
            return "node is not installed";
        }
        return NodeModules is null ? "@resvg/resvg-js is not installed (run npm ci)" : null;
    });

    public static string? WhyNoNode => NodeMissing.Value;

    /// <summary>A minimal effect recipe; the frequency makes each one distinct.</summary>
    public static string Beep(double hz, string bundle = "se") => $"""
        bundle: {bundle}
        layers:
          - type: tone
            freq: {hz.ToString(System.Globalization.CultureInfo.InvariantCulture)}
            duration: 0.05
        """;

    /// <summary>
    /// Reads each entry fully into memory, so the zip is closed on return and can be rebuilt. Two
    /// entries with the same name would throw in ToDictionary.
    /// </summary>
    public static Dictionary<string, byte[]> ReadZip(string path)
    {
        using var zip = ZipFile.OpenRead(path);
        return zip.Entries.ToDictionary(e => e.FullName, e =>
        {
            using var s = e.Open();
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            return ms.ToArray();
        });
    }

    /// <summary>
    /// Full scale is 32767, as in the encoder, which turns 1.0 into 32767.
    /// </summary>
    public static float[][] ToFloat(Wav.Pcm pcm) =>
        pcm.Samples.Select(ch => ch.Select(s => s / 32767f).ToArray()).ToArray();
}

/// <summary>A fact that is skipped, saying why, where node or the resvg package is not available.</summary>
internal sealed class NodeFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit creates the attribute while looking for tests, so the skip is settled before the test
    /// class is constructed.
    /// </summary>
    public NodeFactAttribute()
    {
        if (ContentBuildTestSupport.WhyNoNode is { } why) Skip = $"SVG rasterising not testable here: {why}";
    }
}
