namespace Zelbrik.Flow.Director
{
    /// <summary>Screen identifiers. Alert and Overlay have no view in this game.</summary>
    public enum ViewEnum
    {
        MainMenu = 0,
        Gameplay = 1,
        GameOver = 2,
        HUD = 3,
        Wait = 4,
        PieceCarrier = 5,
        Alert = 6,
        Settings = 7,
        Overlay = 8,
        Pause = 9,
        TimeIsUp = 10,
        Loading = 11,
        Tutorial = 12,
        Quit = 13,
    }
}
