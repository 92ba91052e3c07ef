/*
 * Turns the argument list into a DesktopOptions record and then merges that record with the
 * settings. Parse comes first and opens no file, so a path is checked only for its form here.
 * ApplyTo follows once the settings file has been loaded, because it reads the window keys from it
 * and writes the data folder back into it. Bad input found along the way is thrown as
 * CommandLineException, whose message Program.Main prints before exiting with code 1. ParseSize
 * serves both steps, so --size and window_size obey the same format and limits.
 */
using System.Globalization;
using NightFair.Engine;

namespace NightFair.Desktop;

/// <summary>A command line that cannot be run; the message says what is wrong.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>What the command line asked for. Null means "not given" so the settings file can fill it.</summary>
public sealed record DesktopOptions
{
    public bool Help { get; init; }
    public bool Version { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? ScriptPath { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? DataFolder { get; init; }
    public string? SettingsPath { get; init; }
    public (int Width, int Height)? Size { get; init; }
    /// <summary>
    /// A plain bool cannot tell "not given" from "off", so the command line can only switch
    /// fullscreen on; false leaves the choice to the settings file.
    /// </summary>
    public bool Fullscreen { get; init; }
    public string? Scene { get; init; }
    public bool Bench { get; init; }
}

public static class CommandLine
{
    public const int DefaultWidth = 450;
    public const int DefaultHeight = 800;
    const int MinSide = 64;
    const int MaxSide = 16384;

    public const string Usage = """
        Usage: NightFair [options]

          --headless           run without a window (no drawing; input only from --script)
          --frames N           run N frames, then quit
          --script FILE        play scripted input from FILE (see the README)
          --screenshot PATH    after the last frame, save the window as a PNG
          --data DIR           read-only data folder (default: data/ beside the program)
          --settings FILE      settings file of key=value lines
          --size WxH           window size in pixels (default 450x800)
          --fullscreen         start in borderless fullscreen (F11 or Alt+Enter toggles)
          --scene NAME         start in this scene instead of Boot
          --bench              print frame-time and allocation benchmarks, then quit
          --version            print the version
          -h, --help           show this help

        Exit codes: 0 done, 1 bad command line, settings or script, or a failed run,
        2 no display.
        """;

    // No file name holds a NUL; said here, before a file call fails on it less clearly.
    static string PathValue(string option, string value) =>
        value.Contains('\0') ? throw new CommandLineException($"{option}: the path holds a NUL character") : value;

    /// <summary>
    /// Options are applied left to right, so a repeated one overwrites the earlier value. --help
    /// and --version do not end the scan: a bad argument after them still throws.
    /// </summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            // Only double-dash options can carry "=value"; "-h=1" stays whole and ends up as an
            // unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                int eq = arg.IndexOf('=');
                // Cuts at the first '=', so the value may hold more of them: "--data=a=b" gives
                // arg "--data" and inline "a=b".
                if (eq > 0) { inline = arg[(eq + 1)..]; arg = arg[..eq]; }
            }

            // Captures the loop's i: taking the next argument advances it, so the loop does not
            // read the value as an option. Call it once per option, since a second call could
            // swallow another argument.
            string Value()
            {
                if (inline is not null)
                {
                    if (inline.Length == 0) throw new CommandLineException($"{arg} needs a value");
                    return inline;
                }
                if (i + 1 >= args.Count || args[i + 1].Length == 0)
                    throw new CommandLineException($"{arg} needs a value");
                // The next argument is taken even when it starts with a dash: "--scene --bench"
                // asks for a scene called "--bench".
                return args[++i];
            }

            // Flags call this so that "--headless=false" is refused instead of quietly switching
            // headless on.
            void NoValue()
            {
                if (inline is not null) throw new CommandLineException($"{arg} takes no value");
            }

            switch (arg)
            {
                case "-h" or "--help": NoValue(); o = o with { Help = true }; break;
                case "--version": NoValue(); o = o with { Version = true }; break;
                case "--headless": NoValue(); o = o with { Headless = true }; break;
                case "--fullscreen": NoValue(); o = o with { Fullscreen = true }; break;
                case "--bench": NoValue(); o = o with { Bench = true }; break;
                case "--frames": o = o with { Frames = ParseFrames(Value()) }; break;
                case "--script": o = o with { ScriptPath = PathValue(arg, Value()) }; break;
                case "--screenshot": o = o with { ScreenshotPath = PathValue(arg, Value()) }; break;
                case "--data": o = o with { DataFolder = PathValue(arg, Value()) }; break;
                case "--settings": o = o with { SettingsPath = PathValue(arg, Value()) }; break;
                case "--size": o = o with { Size = ParseSize(Value()) }; break;
                case "--scene": o = o with { Scene = Value() }; break;
                default:
                    throw new CommandLineException(arg.StartsWith('-')
                        ? $"unknown option '{arg}'"
                        : $"unexpected argument '{arg}'");
            }
        }
        return o;
    }

    static int ParseFrames(string v)
    {
        // NumberStyles.None accepts digits only, so "+5", "1,000" and " 5" fail, as does a number
        // too large for an int.
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
            throw new CommandLineException($"--frames wants a whole number of at least 1, not '{v}'");
        return n;
    }

    /// <summary>Parses "WxH" (also "W×H"); each side from 64 to 16384 pixels.</summary>
    public static (int Width, int Height) ParseSize(string v)
    {
        // Lower-casing lets "450X800" through. Outer spaces are trimmed but inner ones are not, so
        // "450 x 800" fails at the digits-only parse, and "1x2x3" fails by giving three parts.
        var parts = v.Trim().ToLowerInvariant().Split('x', '×');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
        {
            if (w < MinSide || h < MinSide || w > MaxSide || h > MaxSide)
                throw new CommandLineException($"window size {w}x{h} is out of range ({MinSide} to {MaxSide} pixels a side)");
            return (w, h);
        }
        throw new CommandLineException($"size must look like 450x800, not '{v}'");
    }

    /// <summary>
    /// The command line goes over the settings file: --data sets the data folder, and the window
    /// keys the desktop reads (window_size, fullscreen) fill what the command line left out.
    /// </summary>
    public static ((int Width, int Height) Size, bool Fullscreen) ApplyTo(DesktopOptions o, EngineSettings settings)
    {
        // Set before the caller reads settings.DataFolder, so that Main's check for an existing
        // folder sees the command line's choice.
        if (o.DataFolder is not null) settings.Set(EngineSettings.DataFolderKey, o.DataFolder);
        // window_size is parsed only when --size is absent; with neither, the default size
        // applies.
        var size = o.Size ?? (settings.Get("window_size") is string s ? ParseSize(s) : (DefaultWidth, DefaultHeight));
        bool full = o.Fullscreen;
        if (!full && settings.Get("fullscreen") is string f)
        {
            if (!EngineSettings.TryParseBool(f, out full))
                throw new CommandLineException($"settings: fullscreen must be true or false, not '{f}'");
        }
        return (size, full);
    }
}
