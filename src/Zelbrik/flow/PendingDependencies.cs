// Temporary stand-ins until the real types land; delete on merge.
using System;
using System.Collections.Generic;

namespace Zelbrik
{
    public struct Location2D { public int Column; public int Row; public Location2D(int c, int r) { Column = c; Row = r; } }
    public sealed class BoardConfig { }
    public sealed class PieceConfiguration { }
    public sealed class Piece { }
    public enum GameplayLifecycleStatus { running = 0, game_over_time_is_up = 1, game_over_out_of_bounds = 2, game_over_retired = 3 }
    public interface DangerousLocationsDetector { }
    public interface GameplayCoordinator : DangerousLocationsDetector
    {
        int MoveCount { get; }
        int CompletedRowsAtBottom { get; }
        int CurrentSecond { set; }
        bool IsRunning { get; }
        void StartGame();
        void PlacePiece(int index, Location2D offset, Action onSucceeded, Action onFailed);
        event Action OnGameStarted;
        event Action<Location2D, Piece> OnPiecePutOnBoard;
        event Action<int, GameplayLifecycleStatus> OnSlid;
        event Action<List<int>> OnRowsFilled;
        event Action<List<Piece>> OnFeedGenerated;
        event Action<Piece> OnSingleFeedPieceGenerated;
        event Action<Piece> OnFeedPieceUpdated;
        event Action<Gameplay.ScoreDistribution> OnScoreUpdated;
        event Action OnForceFinish;
        void StartGenerating();
        void EndGame();
        void EndGameDueToTimeout();
    }
    public interface FeedPieceProvider { void ConvertAllPiecesToOneSquare(); }
    public interface GameplayAssetFactory { }
    public interface BoardMathHelper { }
    public interface PieceCarrierView : View { }
}

namespace Zelbrik.Gameplay
{
    public sealed class ScoreDistribution { public int Placement; public int RowsComplete; public int MultipleRowsBonus; public int RowsCleared; public int Score => Placement + RowsComplete + MultipleRowsBonus + RowsCleared; }
}

namespace Zelbrik.Models
{
    public interface RoundModel { int Score { get; } int MoveCount { get; set; } int RemainingPauses { get; set; } Gameplay.ScoreDistribution RoundScoreDistribution { get; } void StartNewRound(); }
}

namespace Zelbrik.Factory.Config
{
    public interface ConfigFactory { int FeatureUnlock { get; } bool FeatureToggle { get; } int MatchTime { get; } int SubmitDelay { get; } int MaxPause { get; } void Apply(GameConfig config); }
}

public interface GameConfig { }
public sealed class RemoteGameConfig : GameConfig { public static GameConfig CreateFromGameParams(Dictionary<string, string> p) => new RemoteGameConfig(); }
