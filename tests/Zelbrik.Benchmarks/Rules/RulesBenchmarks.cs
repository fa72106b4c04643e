using BenchmarkDotNet.Attributes;
using Zelbrik.Rules;
using Zelbrik.Rules.Config;

namespace Zelbrik.Benchmarks.Rules;

/// <summary>A placement on a busy board: each operation restores the board from a template, then places.</summary>
[MemoryDiagnoser]
public class RulesOccupyBenchmarks
{
    private readonly BoardImpl _template = new(new BoardConfig(8, 10, 2));
    private readonly BoardImpl _board = new(new BoardConfig(8, 10, 2));
    private readonly PieceConfiguration[] _catalogue = PlatformHardcodedConfigFactory.defaultGeneratorConfig.Configurations;
    private readonly Location2D _rowCompleting = new(6, 4);
    private readonly Location2D _sliding = new(7, 7);
    private readonly Location2D _occupied = new(0, 0);
    private Action<BoardStateChanceResult> _onPlaced;
    private Action _onFailed;
    private int _cleared;

    [GlobalSetup]
    public void Setup()
    {
        // Rows 0 to 3 complete, rows 4 to 7 busy with gaps at the right.
        var square = PieceConfiguration.Create(new[] { 0, 0 });
        for (int row = 0; row < 8; row++)
        {
            for (int column = 0; column < 8; column++)
            {
                bool gap = row >= 4 && column >= 6 + (row % 2);
                if (!gap)
                {
                    _template.Occupy(square, new Location2D(column, row), row % 7, null, null);
                }
            }
        }

        _onPlaced = r => _cleared += r.ClearedRows;
        _onFailed = () => _cleared--;
    }

    [Benchmark(Baseline = true)]
    public void RestoreOnly() => _board.CopyFrom(_template);

    /// <summary>A domino that completes row 4 without sliding.</summary>
    [Benchmark]
    public void OccupyCompletingARow()
    {
        _board.CopyFrom(_template);
        _board.Occupy(_catalogue[6], _rowCompleting, 3, _onPlaced, _onFailed);
    }

    /// <summary>A vertical line that reaches the slide zone: the board slides two complete rows off.</summary>
    [Benchmark]
    public void OccupyWithSlide()
    {
        _board.CopyFrom(_template);
        _board.Occupy(_catalogue[9], _sliding, 3, _onPlaced, _onFailed);
    }

    [Benchmark]
    public void OccupyRejected()
    {
        _board.CopyFrom(_template);
        _board.Occupy(_catalogue[1], _occupied, 3, _onPlaced, _onFailed);
    }
}

/// <summary>A whole round through the coordinator with a greedy chooser of placements.</summary>
[MemoryDiagnoser]
public class RulesRoundBenchmarks
{
    private const int MaxPlacements = 150;

    private sealed class SeededRandom : RandomNumberGenerator
    {
        private uint _state;

        public void Reset(uint seed) => _state = seed;

        public int GetNext(int maxExclusive)
        {
            // xorshift32
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return maxExclusive <= 0 ? 0 : (int)(_state % (uint)maxExclusive);
        }
    }

    private readonly Location2D[,] _locations = new Location2D[8, 20];
    private SeededRandom _random;
    private BoardImpl _board;
    private FeedPieceProviderImpl _feed;
    private RoundModel _model;
    private GameplayCoordinatorImpl _coordinator;
    private readonly int[] _heights = new int[3];
    private readonly List<(int Slot, Location2D At)>[] _recorded = new List<(int, Location2D)>[Seeds];
    private Action<int, Location2D> _onPlaced;
    private uint _round;
    private long _placements;
    private long _rounds;
    private long _score;

    private const int Seeds = 64;

    [GlobalSetup]
    public void Setup()
    {
        var config = new PlatformHardcodedConfigFactory();
        config.Apply(RemoteGameConfig.CreateFromGameParams(new Dictionary<string, string>()));
        _random = new SeededRandom();
        _board = new BoardImpl(config.BoardConfig);
        _feed = new FeedPieceProviderImpl(3,
            new PieceGeneratorFactoryImpl(config.BlockGeneratorConfig, _random).Create(), _random, new Random(1));
        _model = new RoundModelImpl(config);
        _coordinator = new GameplayCoordinatorImpl(_board, _feed, config.BoardConfig.Slide, _model);
        for (int c = 0; c < 8; c++)
        {
            for (int r = 0; r < 20; r++)
            {
                _locations[c, r] = new Location2D(c, r);
            }
        }

        // Rounds for the replay: the greedy's own moves, recorded once per seed.
        for (int seed = 0; seed < Seeds; seed++)
        {
            var moves = _recorded[seed] = new List<(int, Location2D)>();
            _onPlaced = (slot, at) => moves.Add((slot, at));
            Play(seed, null);
        }

        _onPlaced = null;
        _rounds = _placements = _score = 0;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_rounds > 0)
        {
            Console.WriteLine($"// rounds {_rounds}: {(double)_placements / _rounds:F1} placements and {(double)_score / _rounds:F0} points per round");
        }
    }

    /// <summary>A round in which the greedy chooser picks every placement.</summary>
    [Benchmark]
    public int WholeRound() => Play((int)(_round++ % Seeds), null);

    /// <summary>
    /// A recorded round played again with the same draws: the rules alone, as a server replaying a match would run
    /// them.
    /// </summary>
    [Benchmark]
    public int ReplayRound()
    {
        int seed = (int)(_round++ % Seeds);
        return Play(seed, _recorded[seed]);
    }

    private int Play(int seed, List<(int Slot, Location2D At)> moves)
    {
        _random.Reset(2463534242u + 7919u * (uint)seed);
        _model.StartNewRound();
        _coordinator.StartGame();
        _coordinator.StartGenerating();
        int placed = 0;
        if (moves == null)
        {
            while (placed < MaxPlacements && ChooseAndPlace())
            {
                placed++;
                _coordinator.CurrentSecond = placed * 180 / MaxPlacements;
            }
        }
        else
        {
            foreach (var (slot, at) in moves)
            {
                _coordinator.PlacePiece(slot, at, null, null);
                placed++;
                _coordinator.CurrentSecond = placed * 180 / MaxPlacements;
            }
        }

        if (_coordinator.IsRunning)
        {
            _coordinator.EndGameDueToTimeout();
        }

        _rounds++;
        _placements += placed;
        _score += _model.Score;
        return _model.Score;
    }

    private void Place(int slot, Location2D at)
    {
        _onPlaced?.Invoke(slot, at);
        _coordinator.PlacePiece(slot, at, null, null);
    }

    /// <summary>
    /// Fills the lowest empty cell it can: for each empty cell from the bottom, each feed piece and each of its
    /// blocks, the placement that puts that block on that cell, if it cannot end the round (every block below the
    /// complete rows plus the safe rows) and leaves no empty cell under a block. Failing that, the lowest placement
    /// that cannot end the round, and then the first valid placement anywhere.
    /// </summary>
    private bool ChooseAndPlace()
    {
        var groups = _board.BoardGroups;
        int completed = _board.CompletedRowsAtBottom;
        int limit = Math.Min(completed + 8, 20);
        for (int slot = 0; slot < 3; slot++)
        {
            _feed.GetPiece(slot)?.PieceConfiguration.FindMaxIndices(out _, out _heights[slot]);
        }
        for (int row = completed; row < limit; row++)
        {
            for (int column = 0; column < 8; column++)
            {
                // Only the empty cells that stand on something: a supported block in any other cell would have
                // another block of its own piece under it, whose cell is tried instead.
                if (groups[column, row] != -1 || (row > 0 && groups[column, row - 1] == -1))
                {
                    continue;
                }

                for (int slot = 0; slot < 3; slot++)
                {
                    var piece = _feed.GetPiece(slot);
                    if (piece == null)
                    {
                        continue;
                    }

                    var cells = piece.PieceConfiguration.Locations;
                    int height = _heights[slot];
                    for (int k = 0; k < cells.Count; k++)
                    {
                        int c = column - cells[k].Column;
                        int r = row - cells[k].Row;
                        if (c < 0 || r < 0 || c >= 8 || r + height >= limit)
                        {
                            continue;
                        }

                        var at = _locations[c, r];
                        if (_board.IsValid(at, piece.PieceConfiguration) && IsSupported(groups, cells, c, r))
                        {
                            Place(slot, at);
                            return true;
                        }
                    }
                }
            }
        }

        for (int pass = 0; pass < 2; pass++)
        {
            for (int row = 0; row < 20; row++)
            {
                for (int column = 0; column < 8; column++)
                {
                    for (int slot = 0; slot < 3; slot++)
                    {
                        var piece = _feed.GetPiece(slot);
                        if (piece == null)
                        {
                            continue;
                        }

                        if ((pass == 1 || row + _heights[slot] < limit) && _board.IsValid(_locations[column, row], piece.PieceConfiguration))
                        {
                            Place(slot, _locations[column, row]);
                            return true;
                        }
                    }
                }
            }
        }

        return false;
    }

    /// <summary>True when every block of the placement stands on the floor, on a block, or on the piece itself.</summary>
    private static bool IsSupported(int[,] groups, List<Location2D> cells, int column, int row)
    {
        for (int i = 0; i < cells.Count; i++)
        {
            int c = column + cells[i].Column;
            int below = row + cells[i].Row - 1;
            if (below < 0 || groups[c, below] != -1)
            {
                continue;
            }

            bool own = false;
            for (int j = 0; j < cells.Count && !own; j++)
            {
                own = cells[j].Column == cells[i].Column && cells[j].Row == cells[i].Row - 1;
            }

            if (!own)
            {
                return false;
            }
        }

        return true;
    }
}
