namespace Zelbrik.Ui.Gameplay
{
    /// <summary>Plays filled rows on a fixed schedule and keeps the visuals of rows still on the board.</summary>
    public interface FilledRowVisualCoordinator
    {
        /// <summary>Plays the given rows (key: board row) one after another.</summary>
        void Show(Dictionary<int, FilledRowVisual> visuals, Action<int> onRowStarted, Action<int> onRowCompleted, Action onAllCompleted);

        /// <summary>The board moved down by <paramref name="rows"/>.</summary>
        void SlideBoard(int rows);

        /// <summary>Forgets all visuals without destroying them.</summary>
        void Clear();

        /// <summary>Destroys the visuals that left the board with an earlier slide.</summary>
        void SlideAnimationOver();
    }
}
