using System.Runtime.InteropServices;

namespace NightFair.Desktop.Raylib;

/// <summary>
/// Asks the X library for a display before the window is made: without one, Raylib's window
/// set-up ends the process with no way to recover.
/// </summary>
public static partial class Display
{
    public const string NoDisplayMessage = "no display: set DISPLAY, run under xvfb-run, or use --headless";

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    /// <summary>True when a window can be opened; otherwise why not.</summary>
    public static bool IsAvailable(out string reason)
    {
        try
        {
            nint d = XOpenDisplay(0);
            if (d == 0)
            {
                var name = Environment.GetEnvironmentVariable("DISPLAY");
                reason = string.IsNullOrEmpty(name) ? NoDisplayMessage : $"{NoDisplayMessage} (cannot open display '{name}')";
                return false;
            }
            XCloseDisplay(d);
            reason = "";
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"{NoDisplayMessage} (the X library libX11.so.6 is not installed)";
            return false;
        }
    }
}
