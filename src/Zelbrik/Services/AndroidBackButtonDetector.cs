namespace Zelbrik.Services;

/// <summary>The device's back key (Escape on the desktop).</summary>
public interface AndroidBackButtonDetector
{
    /// <summary>Once, on the frame the key goes down.</summary>
    event Action OnBackButtonPressed;
}
