using System.Diagnostics;
using System.Runtime.InteropServices;
using Zelbrik.Engine.Core;

namespace Zelbrik.Services;

/// <summary>
/// Opens http and https addresses with the operating system's opener. The address is passed as one
/// argument, never through a shell; anything else is refused with a log line.
/// </summary>
public sealed class PlatformURLOpener : URLOpener
{
    private readonly Func<ProcessStartInfo, bool> _start;

    public PlatformURLOpener() : this(null) { }

    /// <param name="start">Starts the process (a seam for tests); null starts it for real.</param>
    internal PlatformURLOpener(Func<ProcessStartInfo, bool> start)
    {
        _start = start ?? StartProcess;
    }

    public event Action<string> OnOpenFailed = _ => { };

    public void OpenURL(string url)
    {
        if (!TryValidate(url, out Uri uri))
        {
            Log.Warning("Refused to open an address that is not an absolute http or https address: " + Describe(url));
            OnOpenFailed(url ?? "");
            return;
        }
        var info = BuildStartInfo(uri.AbsoluteUri);
        try
        {
            if (_start(info)) return;
            Log.Error("Could not open " + uri.AbsoluteUri);
        }
        catch (Exception e)
        {
            Log.Error("Could not open " + uri.AbsoluteUri + ": " + e.Message);
        }
        OnOpenFailed(uri.AbsoluteUri);
    }

    internal static bool TryValidate(string url, out Uri uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    internal static ProcessStartInfo BuildStartInfo(string address)
    {
        ProcessStartInfo info;
        if (OperatingSystem.IsWindows())
        {
            // shell-execute of the address itself: the system's handler for http(s), no command line
            info = new ProcessStartInfo { FileName = address, UseShellExecute = true };
        }
        else
        {
            info = new ProcessStartInfo
            {
                FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open",
                UseShellExecute = false,
                RedirectStandardOutput = false,
                RedirectStandardError = false,
            };
            info.ArgumentList.Add(address);
        }
        return info;
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process != null || info.UseShellExecute;
    }

    private static string Describe(string url)
    {
        if (url == null) return "(null)";
        var s = url.Length > 200 ? url.Substring(0, 200) + "..." : url;
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return "\"" + new string(chars) + "\"";
    }
}
