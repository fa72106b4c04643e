using System.Runtime.InteropServices;

namespace Zelbrik.Desktop;

/// <summary>
/// Whether a window can be opened at all. The window library does not survive a missing X display,
/// so this is asked first.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>Null when a display is reachable, else why not.</summary>
    public static string Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no desktop to open a window on (DISPLAY is not set)";
        try
        {
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"cannot reach the display {display}";
            XCloseDisplay(d);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11) is missing";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
