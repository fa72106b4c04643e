namespace Zelbrik.Services;

/// <summary>Shows a web page in the system's browser.</summary>
public interface URLOpener
{
    void OpenURL(string url);
}
