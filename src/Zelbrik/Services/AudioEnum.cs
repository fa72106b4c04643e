namespace Zelbrik.Services;

/// <summary>Every sound of the game. The themes are music; everything else is an effect.</summary>
public enum AudioEnum
{
    BridgeTheme = 0,
    Click = 1,
    GameOver = 2,
    GrabTile = 3,
    NewTiles = 4,
    Reward = 5,
    RowCompleted = 6,
    Shuffle = 7,
    ShuffleTileSettle = 8,
    TapToStart = 9,
    TileNotFit = 10,
    TileSettle = 11,
    Warning = 12,
    AmbientTheme = 13,
    GoldenBlock = 14,
    Countdown = 15,
    HighScore = 16,
    RowsCleared = 17,
    ScoreCounter = 18,
    TimeIsRunningOut = 19,
    TimeBeepCountdown = 20,
    TimeExpired = 21,
}
