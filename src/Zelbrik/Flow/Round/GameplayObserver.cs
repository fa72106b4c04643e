using System;
using Zelbrik.Rules;

namespace Zelbrik.Flow.Round
{
    /// <summary>Event hub for everything that reacts to play without driving it.</summary>
    public interface GameplayObserver
    {
        event Action<Location2D, Piece> OnPiecePutOnBoard;

        /// <summary>Carries the round's running totals.</summary>
        event Action<ScoreDistribution> OnScoreUpdated;

        event Action OnGameStarted;

        /// <summary>A slide has ended the round; OnGameOver follows once its animation is done.</summary>
        event Action OnGameWillBeOver;

        event Action OnGameOver;
    }

    /// <summary>The match clock; it acts only through its subscriptions.</summary>
    public interface GameplayTimeProcessor
    {
    }
}
