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
        // A local server's socket is the usual case and costs nothing to see.
        string socket = LocalSocket(display);
        if (socket != null && File.Exists(socket)) return null;
        try
        {
            // Xlib wants this before any other of its calls; the window library makes it too, later.
            XInitThreads();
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

    /// <summary>The socket file of a local display such as ":1" or "unix:0.0"; null for a remote one.</summary>
    public static string LocalSocket(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return null;
        string host = display[..colon];
        if (host.Length > 0 && host != "unix") return null;
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        return int.TryParse(rest, out int n) && n >= 0 ? $"/tmp/.X11-unix/X{n}" : null;
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XInitThreads();

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
