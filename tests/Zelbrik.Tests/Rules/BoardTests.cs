using static Zelbrik.Tests.Rules.RulesFixtures;
using Zelbrik.Rules;

namespace Zelbrik.Tests.Rules;

public class BoardTests
{
    private static readonly string Empty = "........";
    private static readonly string RightSeven = ".XXXXXXX";

    /// <summary>Runs one placement and records the board's notifications in the order they came.</summary>
    private static List<string> Place(BoardImpl board, int shape, int column, int row, int color = 4)
    {
        var log = new List<string>();
        board.OnSlid += (rows, status) => log.Add($"slid {rows} {status}");
        board.OnRowFilled += rows => log.Add("rows " + string.Join(",", rows));
        board.Occupy(Catalogue[shape], new Location2D(column, row), color,
            r => log.Add($"ok {r.CellsFilled} [{string.Join(",", r.RowsFilled)}] {r.ClearedRows}"),
            () => log.Add("failed"));
        return log;
    }

    private static string BlockText(BoardImpl board) => string.Join(" ", Blocks(board));

    private static void AssertInvariant(BoardImpl board)
    {
        for (int c = 0; c < 8; c++)
        {
            for (int r = 0; r < 20; r++)
            {
                bool occupied = board.IsBoardLocationOccupied(c, r);
                Assert.False(occupied && r >= 8, $"block left at {c},{r}");
                Assert.Equal(occupied, board.BoardGroups[c, r] != -1);
                Assert.Equal(occupied, board.BoardColors[c, r] != -1);
            }
        }
    }

    public static TheoryData<string[], int, int, int, string[], string> SlideCases => new()
    {
        // A block in the slide zone of an empty board pushes the incomplete row 0 off and ends the round.
        { new string[0], 0, 3, 8, new[] { "slid 1 game_over_out_of_bounds", "ok 1 [] 0" }, "3,7" },
        // Two complete rows go out ahead of a square dropped into the top row.
        { new[] { Full, Full }, 0, 5, 9, new[] { "slid 2 running", "ok 1 [] 2" }, "5,7" },
        // Needed 3 but row 2 is incomplete: the slide stops right after it.
        { new[] { Full, Full, Empty }, 9, 0, 8, new[] { "slid 3 game_over_out_of_bounds", "ok 3 [] 2" }, "0,5 0,6 0,7" },
        // Needed 3 but row 1 is incomplete: a short slide, and the block still in the slide zone is wiped.
        { new[] { Full, RightSeven }, 9, 0, 8, new[] { "slid 2 game_over_out_of_bounds", "ok 3 [] 1" }, "0,6 0,7" },
        // A drop into the overflow band: needed 8, stopped after row 1, nothing left above the safe rows.
        { new[] { Full, RightSeven, "X......." }, 0, 0, 15, new[] { "slid 2 game_over_out_of_bounds", "ok 1 [] 1" }, "0,0" },
        // Completing rows 6 and 7 while reaching row 8: slide first, then the pre-slide rows, then success.
        {
            new[] { Full, Empty, Empty, Empty, Empty, Empty, RightSeven, RightSeven }, 9, 0, 6,
            new[] { "slid 1 running", "rows 6,7", "ok 3 [6,7] 1" },
            "0,5 1,5 2,5 3,5 4,5 5,5 6,5 7,5 0,6 1,6 2,6 3,6 4,6 5,6 6,6 7,6 0,7"
        },
        // Completing a row below the slide zone moves nothing.
        { new[] { "XXXXXX.." }, 6, 6, 0, new[] { "rows 0", "ok 2 [0] 0" }, "0,0 1,0 2,0 3,0 4,0 5,0 6,0 7,0" },
        // A vertical piece completing rows 0 to 2 one cell at a time reports them in placement order.
        { new[] { RightSeven, RightSeven, RightSeven }, 9, 0, 0, new[] { "rows 0,1,2", "ok 3 [0,1,2] 0" }, null },
        // Placement with nothing completed gives an empty row list, not a missing one.
        { new string[0], 1, 2, 3, new[] { "ok 4 [] 0" }, "2,3 3,3 2,4 3,4" },
    };

    [Theory]
    [MemberData(nameof(SlideCases))]
    public void Placement_slides_and_reports_in_order(string[] rows, int shape, int column, int row, string[] events, string blocks)
    {
        var board = Board(rows);
        var log = Place(board, shape, column, row);
        Assert.Equal(events, log);
        if (blocks != null)
        {
            Assert.Equal(blocks, BlockText(board));
        }

        AssertInvariant(board);
    }

    [Fact]
    public void Slide_moves_groups_and_colours_with_the_blocks()
    {
        var board = Board(Full, Full, "X.......");
        int group = board.NextGroup % 100;
        Place(board, 0, 5, 9, color: 6);
        Assert.Equal(6, board.BoardColors[5, 7]);
        Assert.Equal(group, board.BoardGroups[5, 7]);
        Assert.Equal(0, board.BoardColors[0, 0]);
        Assert.True(board.IsBoardLocationOccupied(0, 0));
    }

    [Fact]
    public void Success_result_with_no_row_keeps_an_empty_list_and_rows_event_gets_a_copy()
    {
        var board = Board("XXXXXXX.");
        List<int> eventRows = null;
        List<int> resultRows = null;
        board.OnRowFilled += r => eventRows = r;
        board.Occupy(Square, new Location2D(7, 0), 0, r => resultRows = r.RowsFilled, null);
        Assert.Equal(new[] { 0 }, eventRows);
        Assert.Equal(new[] { 0 }, resultRows);
        Assert.NotSame(eventRows, resultRows);
    }

    public static TheoryData<int, int, int> InvalidPlacements => new()
    {
        { 1, 0, 0 },   // overlaps the block at (0, 0)
        { 6, 7, 3 },   // second block at column 8
        { 7, 4, -1 },  // first block at row -1
        { 0, 2, 20 },  // above the model
        { 9, 2, 18 },  // the top block at row 20
        { 0, -1, 3 },
    };

    [Theory]
    [MemberData(nameof(InvalidPlacements))]
    public void Invalid_placement_fails_and_changes_nothing(int shape, int column, int row)
    {
        var board = Board("X.......");
        var before = Contents(board);
        int group = board.NextGroup;
        var log = Place(board, shape, column, row);
        Assert.Equal(new[] { "failed" }, log);
        Assert.Equal(before, Contents(board));
        Assert.Equal(group, board.NextGroup);
        AssertInvariant(board);
    }

    [Fact]
    public void Missing_location_or_shape_is_not_valid()
    {
        var board = Board();
        Assert.False(board.IsValid(null, Square));
        Assert.False(board.IsValid(new Location2D(0, 0), null));
        bool failed = false;
        board.Occupy(Square, null, 0, _ => Assert.Fail("placed"), () => failed = true);
        Assert.True(failed);
        board.Occupy(Square, new Location2D(9, 9), 0, _ => Assert.Fail("placed"), null);
    }

    [Fact]
    public void Group_numbers_wrap_at_one_hundred_and_survive_clear()
    {
        var board = Board();
        for (int i = 0; i < 100; i++)
        {
            if (i % 64 == 0)
            {
                board.Clear();
            }

            int cell = i % 64;
            board.Occupy(Square, new Location2D(cell % 8, cell / 8), 0, null, null);
        }

        Assert.Equal(99, board.BoardGroups[(99 % 64) % 8, (99 % 64) / 8]);
        board.Clear();
        Assert.Equal(100, board.NextGroup);
        board.Occupy(Square, new Location2D(0, 0), 0, null, null);
        Assert.Equal(0, board.BoardGroups[0, 0]);
        AssertInvariant(board);
    }

    [Theory]
    [InlineData(0, 8)]
    [InlineData(11, 8)]
    [InlineData(-3, 8)]
    [InlineData(2, 2)]
    [InlineData(10, 10)]
    public void Empty_cells_in_rows_uses_the_safe_rows_for_counts_out_of_range(int rows, int scanned)
    {
        var board = Board("XXX.XXXX");
        var cells = board.GetEmptyCellsInRows(rows);
        Assert.Equal(scanned * 8 - 7, cells.Count);
        Assert.Equal(new Location2D(3, 0), cells[0]);
        Assert.Equal(new Location2D(0, 1), cells[1]);
        Assert.Equal(new Location2D(7, scanned - 1), cells[^1]);
    }

    [Fact]
    public void End_of_clock_slide_reports_before_the_event()
    {
        var board = Board(Full, Full, Full, "X.......", Empty, ".X......");
        var log = new List<string>();
        board.OnSlid += (rows, status) => log.Add($"slid {rows} {status}");
        board.SlideFilledRowsAtBottom(r => log.Add($"done {r.CellsFilled} {r.RowsFilled == null} {r.ClearedRows}"));
        Assert.Equal(new[] { "done 0 True 3", "slid 3 game_over_time_is_up" }, log);
        Assert.Equal("0,0 1,2", BlockText(board));
        AssertInvariant(board);
    }

    [Fact]
    public void End_of_clock_slide_with_an_incomplete_bottom_row_raises_nothing()
    {
        var board = Board(RightSeven, Full);
        var log = new List<string>();
        board.OnSlid += (rows, status) => log.Add("slid");
        board.SlideFilledRowsAtBottom(r => log.Add($"done {r.CellsFilled} {r.RowsFilled == null} {r.ClearedRows}"));
        Assert.Equal(new[] { "done 0 True 0" }, log);
        Assert.Equal(15, Blocks(board).Count);
    }

    [Fact]
    public void Completed_rows_queries()
    {
        var board = Board(Full, RightSeven, Full);
        Assert.Equal(1, board.CompletedRowsAtBottom);
        Assert.Equal(new[] { 0, 2 }, board.CompletedRows);
        Assert.Equal(0, Board().CompletedRowsAtBottom);
        Assert.Empty(Board().CompletedRows);
    }

    public static TheoryData<string[], int, bool> FitCases => new()
    {
        // Three complete rows: any shape may go into the slide zone, whatever the free cells.
        { new[] { Full, Full, Full, "XXXXXXX.", Full, Full, Full, Full }, 1, true },
        { new[] { Full, Full, Full, "XXXXXXX.", Full, Full, Full, Full }, 13, true },
        // Only row 7 is free and row 0 is incomplete: a vertical domino would reach the slide zone.
        { new[] { "XXXXXXX.", Full, Full, Full, Full, Full, Full }, 7, false },
        { new[] { "XXXXXXX.", Full, Full, Full, Full, Full, Full }, 6, true },
        // One complete row lets a vertical domino stand in row 7 and reach row 8, but not a line of three.
        { new[] { Full, "XXXXXXX.", Full, Full, Full, Full, Full }, 7, true },
        { new[] { Full, "XXXXXXX.", Full, Full, Full, Full, Full }, 9, false },
        { new string[0], 12, true },
    };

    [Theory]
    [MemberData(nameof(FitCases))]
    public void Can_fit_without_game_over(string[] rows, int shape, bool fits)
    {
        Assert.Equal(fits, Board(rows).CanFitWithoutGameOver(new Piece(0, Catalogue[shape], 0)));
    }

    [Theory]
    [InlineData(0, 0, 1, 1, 0, true)]
    [InlineData(0, 0, 1, 2, 0, false)]
    [InlineData(0, 0, 13, 0, 2, false)]
    [InlineData(1, 1, 13, 0, 0, true)]
    public void Would_collide_when_two_placed_shapes_share_a_cell(int c0, int r0, int shape1, int c1, int r1, bool collide)
    {
        Assert.Equal(collide, Board().WouldCollide(new Location2D(c0, r0), Catalogue[1], new Location2D(c1, r1), Catalogue[shape1]));
    }

    [Fact]
    public void Factory_builds_an_empty_board_of_the_given_size()
    {
        var board = new BoardFactoryImpl().MakeBoard(new BoardConfig(8, 10, 2));
        Assert.Equal(-1, board.BoardGroups[7, 19]);
        Assert.Equal(0, board.NextGroup);
        Assert.Equal(8, board.GetEmptyCellsInRows(1).Count);
    }
}
