namespace Zelbrik.Ui.Gameplay
{
    /// <summary>The eight line pieces a block can carry: four corner squares and four side strips.</summary>
    public enum OutlineEnum
    {
        BottomLeft = 0,
        Bottom = 1,
        BottomRight = 2,
        Right = 3,
        TopRight = 4,
        Top = 5,
        TopLeft = 6,
        Left = 7,
    }
}
