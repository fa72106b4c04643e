using Zelbrik.Engine.Core;


namespace Zelbrik.Services;

/// <summary>Raises the back-button event on the frame Escape goes down.</summary>
public sealed class AndroidBackButtonDetectorImpl : Component, AndroidBackButtonDetector
{
    public event Action OnBackButtonPressed = delegate { };

    protected override void Update()
    {
        if (App.Input.GetKeyDown(Key.Escape)) OnBackButtonPressed();
    }
}
