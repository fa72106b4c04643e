/*
 * Drives the real coordinator, feed and board without a view, and writes each action to a
 * ReplayRecorder as it happens. Play advances a clock by random steps and on each one ends the
 * round, pauses, uses the booster or places a piece from ChooseMove. Score and game-over state
 * come back through the coordinator's events. The match seed fixes the pieces while playerSeed
 * fixes the player's decisions, so the same arguments repeat the same round.
 */
using Zelbrik.Rules;
using Zelbrik.Rules.Config;
using Zelbrik.Rules.Replay;

namespace Zelbrik.Tests.Replay;

/// <summary>
/// Plays whole rounds of the real rules with a random player (placements, booster uses, pauses, an early end
/// now and then) and records them as the game does.
/// </summary>
internal static class ReplayRounds
{
    public static MatchReplay Play(long seed, int playerSeed, Dictionary<string, string> parameters = null)
    {
        // One generator makes all the player's draws, so adding, removing or reordering a draw
        // changes the rest of the round for a given seed.
        var player = new Random(playerSeed);
        parameters ??= new Dictionary<string, string>();
        var config = new PlatformHardcodedConfigFactory();
        // The config receives a copy, so the dictionary handed to the recorder remains the
        // caller's set of parameters.
        config.Apply(RemoteGameConfig.CreateFromGameParams(new Dictionary<string, string>(parameters)));
        var random = new MatchSequenceRandomNumberGenerator(seed);
        // The colour seed is drawn from the player but recorded on its own, as the feed's colours
        // use a separate Random from the match sequence.
        int colorSeed = player.Next();
        var generator = new PieceGeneratorFactoryImpl(config.BlockGeneratorConfig, random).Create();
        var feed = new FeedPieceProviderImpl(3, generator, random, new Random(colorSeed));
        var board = new BoardImpl(config.BoardConfig);
        var round = new RoundModelImpl(config);
        var coordinator = new GameplayCoordinatorImpl(board, feed, 2, round);
        bool over = false;
        int threshold = 0, lastScore = 0;
        bool full = config.FeatureToggle && BoosterRule.IsFull(0, 0, config.FeatureUnlock);
        // The |= keeps the flag set once a slide has ended the round, whatever later slides
        // report.
        coordinator.OnSlid += (_, status) => over |= status == GameplayLifecycleStatus.game_over_out_of_bounds;
        coordinator.OnScoreUpdated += d =>
        {
            if (!config.FeatureToggle) return;
            lastScore = d.Score;
            full = BoosterRule.IsFull(lastScore, threshold, config.FeatureUnlock);
        };

        var recorder = new ReplayRecorder();
        recorder.Begin("test", "classic", null, playerSeed, seed, colorSeed, parameters);
        round.StartNewRound();
        coordinator.StartGame();
        coordinator.StartGenerating();

        long limit = config.MatchTime * MatchReplay.TimePerSecond;
        long t = player.Next(0, 300_000);
        int pauses = 0;
        while (true)
        {
            t += player.Next(100_000, 1_400_000);
            // Checked before any action, so nothing is recorded past the limit; the end is stamped
            // with the limit and not with the overshooting t.
            if (t >= limit)
            {
                coordinator.EndGameDueToTimeout();
                recorder.End(ReplayEndReason.TimeUp, limit);
                break;
            }

            if (player.NextDouble() < 0.03)
            {
                // The coin toss is drawn only while player pauses remain; after MaxPause of them,
                // each further pause is of the other kind.
                var kind = pauses < config.MaxPause && player.Next(2) == 0 ? ReplayPauseKind.Player : ReplayPauseKind.Other;
                pauses += kind == ReplayPauseKind.Player ? 1 : 0;
                recorder.Pause(t, kind);
                if (player.NextDouble() < 0.05)
                {
                    coordinator.EndGame();
                    recorder.End(ReplayEndReason.Ended, t);
                    break;
                }
                // Integer division drops the part of a second already played, so 12.7 seconds
                // resumes at 12.
                t = t / MatchReplay.TimePerSecond * MatchReplay.TimePerSecond;
                recorder.Resume(t);
                continue;
            }

            if (full && player.NextDouble() < 0.5)
            {
                recorder.Booster(t);
                full = false;
                // The score at use becomes the new threshold, so the booster has to be earned
                // again from there.
                threshold = lastScore;
                full = BoosterRule.IsFull(lastScore, threshold, config.FeatureUnlock);
                feed.ConvertAllPiecesToOneSquare();
                continue;
            }

            var (slot, at) = ChooseMove(player, board, feed);
            // Set before the placement, so the coordinator handles the move with the clock at the
            // recorded time.
            coordinator.CurrentSecond = (int)(t / MatchReplay.TimePerSecond);
            coordinator.PlacePiece(slot, at, null, () => throw new InvalidOperationException("the player chose a refused move"));
            // Place says when a checkpoint is due. The hash is taken after PlacePiece, so it
            // describes the board and feed the move left behind.
            if (recorder.Place(t, slot, at.Column, at.Row))
                recorder.Checkpoint(round.Score, ReplayHash.Of(board, config.BoardConfig, feed));
            if (over)
            {
                recorder.End(ReplayEndReason.OutOfBounds, t);
                break;
            }
        }
        return recorder.Finish(round.Score);
    }

    /// <summary>A free spot in the safe rows mostly; the slide zone or above now and then, or when nothing else fits.</summary>
    static (int Slot, Location2D At) ChooseMove(Random player, BoardImpl board, FeedPieceProviderImpl feed)
    {
        var pieces = feed.Pieces;
        var piece = pieces[player.Next(pieces.Count)];
        var safe = new List<Location2D>();
        var high = new List<Location2D>();
        for (int row = 0; row < 20; row++)
            for (int column = 0; column < 8; column++)
            {
                var at = new Location2D(column, row);
                if (!board.IsValid(at, piece.PieceConfiguration))
                    continue;
                // Sorts by the piece's top row: with maxRow 1, row 6 reaches row 7 and is safe,
                // while row 7 reaches row 8 and goes to the high list.
                piece.PieceConfiguration.FindMaxIndices(out _, out int maxRow);
                (row + maxRow < 8 ? safe : high).Add(at);
            }
        // Low spots first (the list runs bottom up), so rounds last and rows complete.
        var list = safe.Count > 0 && player.NextDouble() > 0.004 ? safe : high;
        // Picks among the first six spots at most, which are the lowest ones, and returns the
        // piece's FeedIndex because its place in the list need not be its slot.
        return (piece.FeedIndex, list[player.Next(Math.Min(list.Count, 6))]);
    }
}
