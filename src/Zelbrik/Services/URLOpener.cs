namespace Zelbrik.Services;

/// <summary>Shows a web page in the system's browser.</summary>
public interface URLOpener
{
    void OpenURL(string url);

    /// <summary>Raised with the address when it could not be opened (refused, or no browser to open it).</summary>
    event Action<string> OnOpenFailed;
}
