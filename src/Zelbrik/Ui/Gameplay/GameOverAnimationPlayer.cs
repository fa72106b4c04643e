namespace Zelbrik.Ui.Gameplay
{
    /// <summary>Danger icons on the cells a drop would push off, and their game-over animation.</summary>
    public interface GameOverAnimationPlayer
    {
        void HideDangerousLocations();
    }
}
