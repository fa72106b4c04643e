using System.Reflection;

namespace Zelbrik.Desktop;

/// <summary>The program's own version, as the build stamped it ("1.0.0", with the commit it was built from when known).</summary>
public static class ProgramVersion
{
    public static string Text => Describe(typeof(ProgramVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>"1.2.3+0123456789abcdef…" reads as "1.2.3 (0123456)"; a plain version as it is; none as "unknown".</summary>
    public static string Describe(string informational)
    {
        if (string.IsNullOrWhiteSpace(informational)) return "unknown";
        int plus = informational.IndexOf('+');
        if (plus < 0) return informational.Trim();
        string version = informational[..plus].Trim();
        string build = informational[(plus + 1)..].Trim();
        if (build.Length == 0) return version;
        return version + " (" + (build.Length > 7 ? build[..7] : build) + ")";
    }
}
