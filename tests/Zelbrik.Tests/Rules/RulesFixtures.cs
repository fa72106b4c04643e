using Zelbrik.Rules;
using Zelbrik.Rules.Config;
using Zelbrik.Tests.Flow;


namespace Zelbrik.Tests.Rules;

/// <summary>Small builders shared by the rules tests.</summary>
internal static class RulesFixtures
{
    public static readonly PieceConfiguration[] Catalogue = PlatformHardcodedConfigFactory.defaultGeneratorConfig.Configurations;

    public static PieceConfiguration Square => PieceConfiguration.Create(new[] { 0, 0 });

    public static PlatformHardcodedConfigFactory DefaultConfig()
    {
        var config = new PlatformHardcodedConfigFactory();
        config.Apply(RemoteGameConfig.CreateFromGameParams(new Dictionary<string, string>()));
        return config;
    }

    /// <summary>
    /// A default 8 x 10 board built from row drawings, bottom row first: 'X' is a block. Blocks are put one by one,
    /// so the pictures may only use the safe rows.
    /// </summary>
    public static BoardImpl Board(params string[] rowsFromBottom)
    {
        var board = new BoardImpl(new BoardConfig(8, 10, 2));
        Fill(board, rowsFromBottom);
        return board;
    }

    public static void Fill(Board board, params string[] rowsFromBottom)
    {
        for (int row = 0; row < rowsFromBottom.Length; row++)
        {
            for (int column = 0; column < rowsFromBottom[row].Length; column++)
            {
                if (rowsFromBottom[row][column] == 'X')
                {
                    board.Occupy(Square, new Location2D(column, row), 0, null, () => throw new InvalidOperationException());
                }
            }
        }
    }

    public static string Full => "XXXXXXXX";

    /// <summary>The rows that hold a block, as drawings from the bottom up to the highest model row.</summary>
    public static bool[,] Contents(BoardImpl board)
    {
        var cells = new bool[8, 20];
        for (int c = 0; c < 8; c++)
        {
            for (int r = 0; r < 20; r++)
            {
                cells[c, r] = board.IsBoardLocationOccupied(c, r);
            }
        }

        return cells;
    }

    public static List<Location2D> Blocks(BoardImpl board)
    {
        var blocks = new List<Location2D>();
        for (int r = 0; r < 20; r++)
        {
            for (int c = 0; c < 8; c++)
            {
                if (board.IsBoardLocationOccupied(c, r))
                {
                    blocks.Add(new Location2D(c, r));
                }
            }
        }

        return blocks;
    }
}

/// <summary>
/// Hands out a fixed sequence of numbers (each taken modulo the bound), then repeats the last one; records every
/// bound asked for.
/// </summary>
internal sealed class ScriptedRandom : RandomNumberGenerator
{
    private readonly Queue<int> _values;
    private int _last;

    public ScriptedRandom(params int[] values)
    {
        _values = new Queue<int>(values);
    }

    public List<int> Bounds { get; } = new();

    public int GetNext(int maxExclusive)
    {
        Bounds.Add(maxExclusive);
        if (_values.Count > 0)
        {
            _last = _values.Dequeue();
        }

        return maxExclusive > 0 ? _last % maxExclusive : 0;
    }
}

/// <summary>A platform whose random range follows the stated formula over a scripted value v.</summary>
internal sealed class FakePlatform : TournamentPlatform
{
    public double V { get; set; }
    public List<(int Lower, int Upper)> RangeCalls { get; } = new();

    public void Launch(MatchDelegate matchDelegate)
    {
    }

    public void UpdateLiveScore(int score)
    {
    }

    public void ReportFinalScore(int score)
    {
    }

    public int RandomRange(int lower, int upper)
    {
        RangeCalls.Add((lower, upper));
        return lower + (int)(V * (upper - lower));
    }
}
