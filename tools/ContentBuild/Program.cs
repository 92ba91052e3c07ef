/*
 * Turns the command line into BuildOptions, makes one call to ContentBuilder.Run and reports the
 * result through the exit code and console. Main returns 0 after a build or a help request, 64
 * when the arguments are unusable, and 1 when the build throws RecipeException or
 * ContentBuildException. Other exceptions from the build are not caught here. The summary goes to
 * standard output and errors go to standard error.
 */
using System.Globalization;
using NightFair.ContentBuild.Audio;
using NightFair.ContentBuild.Build;

namespace NightFair.ContentBuild;

internal static class Program
{
    const string Usage = """
        usage: ContentBuild --content <repo>/content --out <data dir> [options]
          --node-modules <dir>  where @resvg/resvg-js is installed (default: found above the content folder)
          --node <path>         the node executable (default: node on PATH)
          --force               ignore the last build's manifest and rebuild everything
          --verbose             list every output written
        """;

    static int Main(string[] args)
    {
        string? content = null, outDir = null, nodeModules = null, node = null;
        bool force = false, verbose = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index, so the value is not then read as an option: for
            // "--out data" at i = 0 it returns "data" with i = 1, and the loop goes on at 2. At
            // the end of the array i stays put, so the message names the option itself.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--content": content = Value(); break;
                    case "--out": outDir = Value(); break;
                    case "--node-modules": nodeModules = Value(); break;
                    case "--node": node = Value(); break;
                    case "--force": force = true; break;
                    case "--verbose": verbose = true; break;
                    // Returns at once, so later arguments go unchecked; an earlier bad one has
                    // already ended the run with 64.
                    case "-h" or "--help": Console.WriteLine(Usage); return 0;
                    default: throw new ArgumentException($"unknown argument '{args[i]}'");
                }
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"ContentBuild: {e.Message}\n{Usage}");
                return 64;
            }
        }
        if (content is null || outDir is null)
        {
            Console.Error.WriteLine(Usage);
            return 64;
        }

        try
        {
            var report = ContentBuilder.Run(new BuildOptions(content, outDir)
            {
                NodeModules = nodeModules,
                Node = node ?? "node",
                Force = force,
            });
            Console.WriteLine(Summary(report, verbose));
            return 0;
        }
        // Errors in the form MSBuild recognises (file(line): error CODE: text), so the build lists them.
        catch (RecipeException e)
        {
            Console.Error.WriteLine($"{e.File}({e.Line}): error NFCB02: {e.Reason}");
            return 1;
        }
        catch (ContentBuildException e)
        {
            Console.Error.WriteLine($"ContentBuild: error NFCB01: {e.Message}");
            return 1;
        }
    }

    static string Summary(BuildReport r, bool verbose)
    {
        // Keeps the decimal point in the seconds whatever the machine's locale.
        var inv = CultureInfo.InvariantCulture;
        string text = r.NothingRebuilt
            ? string.Create(inv, $"ContentBuild: up to date ({r.UpToDate} outputs) in {r.Elapsed.TotalSeconds:0.00} s")
            : string.Create(inv,
                $"ContentBuild: rendered {r.Rendered.Count} sound(s), wrote {r.Written.Count}, removed {r.Removed.Count}, " +
                $"{r.UpToDate} up to date, in {r.Elapsed.TotalSeconds:0.00} s");
        // Up to 20 changes are listed unasked: 9 rendered, 2 written and 0 removed make 11 lines,
        // while 21 changes need --verbose.
        if (verbose || (!r.NothingRebuilt && r.Written.Count + r.Rendered.Count + r.Removed.Count <= 20))
        {
            // Sounds render in parallel and are added as they finish, so sorting keeps the list
            // stable between runs.
            foreach (string s in r.Rendered.Order(StringComparer.Ordinal)) text += $"\n  rendered {s}";
            foreach (string s in r.Written) text += $"\n  wrote {s}";
            foreach (string s in r.Removed) text += $"\n  removed {s}";
        }
        return text;
    }
}
