/*
 * Keeps a round's score as counts of events and turns them into points only when a total is read.
 * RoundModelImpl takes a board change in Process, passes its amounts to RoundScoreCalculator, and
 * returns a ScoreDistribution built from the counts and the bonuses in ConfigFactory.
 * StartNewRound has to run between rounds, because the counts otherwise carry on from the previous
 * one. Points supplies the saturating arithmetic for both counts and totals, and
 * PlatformModelFactory hands the model out behind the RoundModel interface.
 */
using Zelbrik.Rules.Config;


namespace Zelbrik.Rules
{
    /// <summary>The round's running score totals by source.</summary>
    public struct ScoreDistribution
    {
        public int Placement;
        public int RowsComplete;
        public int MultipleRowsBonus;
        public int RowsCleared;

        public ScoreDistribution(int placement, int rowsComplete, int multipleRowsBonus, int rowsCleared)
        {
            Placement = placement;
            RowsComplete = rowsComplete;
            MultipleRowsBonus = multipleRowsBonus;
            RowsCleared = rowsCleared;
        }

        /// <summary>The sum of the four parts; it stops at the integer range rather than wrapping.</summary>
        public int Score => Points.Clamp((long)Placement + RowsComplete + MultipleRowsBonus + RowsCleared);

        public override string ToString()
        {
            return $"{Score} ({Placement} + {RowsComplete} + {MultipleRowsBonus} + {RowsCleared})";
        }
    }

    /// <summary>Score arithmetic that stops at the ends of the integer range instead of wrapping.</summary>
    public static class Points
    {
        /// <summary>
        /// The value must already have been computed in long, since a sum done in int would have
        /// wrapped before this check. For example, 2147483648 comes back as 2147483647.
        /// </summary>
        public static int Clamp(long value) => value > int.MaxValue ? int.MaxValue : value < int.MinValue ? int.MinValue : (int)value;

        public static int Add(int a, int b) => Clamp((long)a + b);
    }

    /// <summary>Counts scoring events; the points are the counts times the configured bonuses, read at each call.</summary>
    public class RoundScoreCalculator
    {
        private readonly ConfigFactory _configFactory;
        private int _placement;
        private int _rowComplete;
        private int _twoRowsAtOnce;
        private int _threeRowsAtOnce;
        private int _rowCleared;

        public RoundScoreCalculator(ConfigFactory configFactory)
        {
            _configFactory = configFactory;
        }

        public void Reset()
        {
            _placement = 0;
            _rowComplete = 0;
            _twoRowsAtOnce = 0;
            _threeRowsAtOnce = 0;
            _rowCleared = 0;
        }

        public void IncrementPlacedBlocks(int amount) => _placement = Points.Add(_placement, amount);
        public void IncrementCompletedRows(int amount) => _rowComplete = Points.Add(_rowComplete, amount);
        public void IncrementTwoRowsAtOnce(int amount) => _twoRowsAtOnce = Points.Add(_twoRowsAtOnce, amount);
        public void IncrementThreeRowsAtOnce(int amount) => _threeRowsAtOnce = Points.Add(_threeRowsAtOnce, amount);
        public void IncrementCleardRows(int amount) => _rowCleared = Points.Add(_rowCleared, amount);

        public int Score => CalculateScoreDistribution().Score;

        /// <summary>
        /// The parts are clamped one by one here, and ScoreDistribution.Score clamps their sum
        /// again. Because the bonuses are multiplied in at this point, a changed bonus also
        /// reprices events counted earlier in the round.
        /// </summary>
        public ScoreDistribution CalculateScoreDistribution()
        {
            // The cast to long comes before each multiplication, so a large count times a bonus
            // does not wrap in int. With a RowBonus of 10 and 3 completed rows, the second part is
            // 30.
            return new ScoreDistribution(
                Points.Clamp((long)_configFactory.BlockBonus * _placement),
                Points.Clamp((long)_configFactory.RowBonus * _rowComplete),
                Points.Clamp((long)_configFactory.MultiRowBonus2 * _twoRowsAtOnce + (long)_configFactory.MultiRowBonus3 * _threeRowsAtOnce),
                Points.Clamp((long)_configFactory.ClearBonus * _rowCleared));
        }
    }
}

namespace Zelbrik.Rules
{
    public interface RoundModel
    {
        int Score { get; }
        int MoveCount { get; set; }
        int RemainingPauses { get; set; }
        ScoreDistribution RoundScoreDistribution { get; }
        void StartNewRound();
        ScoreDistribution Process(Zelbrik.Rules.BoardStateChanceResult boardStateChanceResult);
    }

    public class RoundModelImpl : RoundModel
    {
        private readonly ConfigFactory _configFactory;
        private RoundScoreCalculator _calculator;

        public RoundModelImpl(ConfigFactory configFactory)
        {
            _configFactory = configFactory;
        }

        public bool IsNewHighScore { get; set; }
        public int PreviousHighScore { get; set; }
        /// <summary>
        /// Process leaves this alone, so advancing it is up to the caller.
        /// </summary>
        public int MoveCount { get; set; }
        public int RemainingPauses { get; set; }

        public int Score => Calculator.Score;

        public ScoreDistribution RoundScoreDistribution => Calculator.CalculateScoreDistribution();

        // Created by the first round; reading before it gives zero totals instead of failing.
        private RoundScoreCalculator Calculator => _calculator ??= new RoundScoreCalculator(_configFactory);

        /// <summary>
        /// The pause allowance is copied from the configuration at this moment, so a later change
        /// of MaxPause does not reach a round already under way.
        /// </summary>
        public void StartNewRound()
        {
            Calculator.Reset();
            MoveCount = 0;
            RemainingPauses = _configFactory.MaxPause;
            IsNewHighScore = false;
            PreviousHighScore = 0;
        }

        /// <summary>
        /// The result holds the round's totals after this move, not the points of the move alone; a
        /// caller that wants the gain has to subtract the previous totals. The three increments
        /// touch separate counters, so their order does not change the result.
        /// </summary>
        public ScoreDistribution Process(Zelbrik.Rules.BoardStateChanceResult boardStateChanceResult)
        {
            IncrementPlacedBlocks(boardStateChanceResult.CellsFilled);
            IncrementClearedRows(boardStateChanceResult.ClearedRows);
            IncrementCompletedRows(boardStateChanceResult.RowsFilled);
            return Calculator.CalculateScoreDistribution();
        }

        public void IncrementPlacedBlocks(int amount)
        {
            Calculator.IncrementPlacedBlocks(amount);
        }

        /// <summary>
        /// Only the length of the list matters, and null counts as no rows. Three rows at once add
        /// 3 to the row count and 1 to the three-row count, worth 3 * RowBonus + MultiRowBonus3.
        /// Lengths other than 2 and 3 earn the row bonus alone.
        /// </summary>
        public void IncrementCompletedRows(List<int> filledRows)
        {
            int n = filledRows?.Count ?? 0;
            Calculator.IncrementCompletedRows(n);
            if (n == 2)
            {
                Calculator.IncrementTwoRowsAtOnce(1);
            }
            else if (n == 3)
            {
                Calculator.IncrementThreeRowsAtOnce(1);
            }
        }

        /// <summary>
        /// Zero and negative amounts are dropped, so within a round this count never goes down.
        /// </summary>
        public void IncrementClearedRows(int amount)
        {
            if (amount > 0)
            {
                Calculator.IncrementCleardRows(amount);
            }
        }
    }
}

namespace Zelbrik.Rules
{
    public interface ModelFactory
    {
        Zelbrik.Rules.RoundModel CreateRoundModel(ConfigFactory configFactory);
    }

    public class PlatformModelFactory : ModelFactory
    {
        public PlatformModelFactory()
        {
        }

        public Zelbrik.Rules.RoundModel CreateRoundModel(ConfigFactory configFactory)
        {
            return new Zelbrik.Rules.RoundModelImpl(configFactory);
        }
    }
}
