using System;
using System.Collections.Generic;
using Zelbrik.Rules;
using Zelbrik.Rules.Config;
using Zelbrik.Rules.Replay;

namespace Zelbrik.Flow.Round
{
    /// <summary>
    /// Records every round as a replay: the match the platform announced, each placement, booster use and
    /// pause at the match clock's time, a checkpoint after every few placements, and the end.
    /// </summary>
    public sealed class MatchReplayRecorder
    {
        private readonly GameplayCoordinator _coordinator;
        private readonly Board _board;
        private readonly FeedPieceProvider _feed;
        private readonly ConfigFactory _configFactory;
        private readonly RoundModel _roundModel;
        private readonly string _build;
        private readonly ReplayRecorder _recorder = new ReplayRecorder();
        private readonly Random _colorSeeds = new Random();
        private DefaultGameplayTimeProcessor _clock;
        private MatchInfo _match;
        private bool _checkpointPending;
        private bool _endsOutOfBounds;
        private bool _paused;
        private bool _developmentRound;

        /// <summary>Subscribes to the round's start before the clock does, so the colours are seeded before the first deal.</summary>
        public MatchReplayRecorder(GameplayCoordinator coordinator, Board board, FeedPieceProvider feed,
            ConfigFactory configFactory, RoundModel roundModel, string build)
        {
            _coordinator = coordinator;
            _board = board;
            _feed = feed;
            _configFactory = configFactory;
            _roundModel = roundModel;
            _build = build ?? "";

            _coordinator.OnGameStarted += HandleGameStarted;
            _coordinator.OnSlid += HandleSlid;
            _coordinator.OnPiecePutOnBoard += HandlePiecePutOnBoard;
            _coordinator.OnForceFinish += HandleForceFinish;
            _coordinator.OnFeedGenerated += HandleFeedGenerated;
        }

        /// <summary>The replay of the round being played or last played; null before the first round.</summary>
        public MatchReplay Current => _recorder.Replay;

        /// <summary>The debug controls changed this round: its replay is marked as a development round.</summary>
        public bool IsDevelopmentRound => _developmentRound;

        /// <summary>The round has ended and its replay is complete but for the score.</summary>
        public bool IsEnded => _recorder.IsEnded;

        public void Attach(DefaultGameplayTimeProcessor clock, DefaultThreeSquareBoostProcessor booster)
        {
            _clock = clock;
            _clock.OnClockStopped += HandleClockStopped;
            _clock.OnClockResumed += HandleClockResumed;
            _clock.OnTimeUp += HandleTimeUp;
            booster.OnBoosterUsed += HandleBoosterUsed;
            booster.OnDebugFill += () => _developmentRound = true;
        }

        /// <summary>What the platform announced for the next match (tournament, seed, parameters as received).</summary>
        public void MatchAnnounced(MatchInfo match) => _match = match;

        /// <summary>The replay with the score the game reports; null when no round was recorded.</summary>
        public MatchReplay Finish(int score)
        {
            ResolveCheckpoint();
            if (_recorder.Replay == null)
            {
                return null;
            }

            if (!_recorder.IsEnded)
            {
                // Reported before the round's end reached us: the player ended it.
                _recorder.End(ReplayEndReason.Ended, Time);
            }

            return Marked(_recorder.Finish(score));
        }

        private MatchReplay Marked(MatchReplay replay)
        {
            replay.DevelopmentRound = _developmentRound;
            return replay;
        }

        /// <summary>
        /// The replay of the round the player is leaving, with its score so far: a round still running ends at the
        /// match-clock time of leaving, the clock stopped there as leaving the foreground stops it. Null when no
        /// round was recorded.
        /// </summary>
        public MatchReplay Leave()
        {
            ResolveCheckpoint();
            if (_recorder.Replay == null)
            {
                return null;
            }

            if (!_recorder.IsEnded)
            {
                long t = Time;
                if (!_paused)
                {
                    _recorder.Pause(t, ReplayPauseKind.Other);
                }

                _recorder.End(ReplayEndReason.Ended, t);
            }

            return Marked(_recorder.Finish(_roundModel.Score));
        }

        private long Time => _clock?.ClockTime ?? 0;

        private void HandleGameStarted()
        {
            int colorSeed = _colorSeeds.Next();
            (_feed as FeedPieceProviderImpl)?.SeedColors(colorSeed);
            var match = _match;
            _match = null;
            _checkpointPending = false;
            _endsOutOfBounds = false;
            _paused = false;
            _developmentRound = false;
            _recorder.Begin(_build, match?.TournamentId ?? "dev", match?.MatchId, match?.MatchNumber ?? 0,
                match?.Seed ?? 0, colorSeed, match?.GameParameters ?? new Dictionary<string, string>());
        }

        private void HandleSlid(int rows, GameplayLifecycleStatus status)
        {
            if (status == GameplayLifecycleStatus.game_over_out_of_bounds)
            {
                _endsOutOfBounds = true;
            }
        }

        private void HandlePiecePutOnBoard(Location2D offset, Piece piece)
        {
            ResolveCheckpoint();
            long t = Time;
            _checkpointPending = _recorder.Place(t, piece.FeedIndex, offset.Column, offset.Row);
            if (_endsOutOfBounds)
            {
                // The slide emptied the feed for good: the state now is the state after the move.
                ResolveCheckpoint();
                _recorder.End(ReplayEndReason.OutOfBounds, t);
            }
            else if (_feed.PieceCount > 0)
            {
                // No new deal follows this placement.
                ResolveCheckpoint();
            }
        }

        // The last piece of a feed was placed: the checkpoint holds the new deal.
        private void HandleFeedGenerated(List<Piece> pieces) => ResolveCheckpoint();

        private void HandleBoosterUsed()
        {
            ResolveCheckpoint();
            _recorder.Booster(Time);
        }

        private void HandleClockStopped(long time, bool byPlayer)
        {
            ResolveCheckpoint();
            _paused = true;
            _recorder.Pause(time, byPlayer ? ReplayPauseKind.Player : ReplayPauseKind.Other);
        }

        private void HandleClockResumed(long time)
        {
            _paused = false;
            _recorder.Resume(time);
        }

        private void HandleTimeUp(long time)
        {
            ResolveCheckpoint();
            _recorder.End(ReplayEndReason.TimeUp, time);
        }

        private void HandleForceFinish()
        {
            ResolveCheckpoint();
            if (_clock != null && _clock.IsTimeUp)
            {
                return;
            }

            _recorder.End(ReplayEndReason.Ended, Time);
        }

        // A checkpoint is taken once the placement is complete, its new deal included.
        private void ResolveCheckpoint()
        {
            if (!_checkpointPending)
            {
                return;
            }

            _checkpointPending = false;
            _recorder.Checkpoint(_roundModel.Score, ReplayHash.Of(_board, _configFactory.BoardConfig, _feed));
        }
    }
}
