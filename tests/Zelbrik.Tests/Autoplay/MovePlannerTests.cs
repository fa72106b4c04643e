using Zelbrik.Flow.Autoplay;
using Zelbrik.Rules;


namespace Zelbrik.Tests.Autoplay
{
    public class MovePlannerTests
    {
        private static readonly BoardConfig Config = new BoardConfig(8, 10, 2);

        /// <summary>A board from rows drawn top to bottom: '#' a block, '.' empty; the last string is row 0.</summary>
        internal static BoardImpl BoardOf(params string[] rows)
        {
            var board = new BoardImpl(Config);
            var single = PieceConfiguration.Create(new[] { 0, 0 });
            for (int i = 0; i < rows.Length; i++)
            {
                int row = rows.Length - 1 - i;
                for (int c = 0; c < rows[i].Length; c++)
                    if (rows[i][c] == '#') board.Occupy(single, new Location2D(c, row), 1, null, null);
            }

            return board;
        }

        private static Piece PieceOf(int slot, params int[] cells) => new Piece(slot, PieceConfiguration.Create(cells), 0);

        public static IEnumerable<object[]> Cases()
        {
            // One gap in the bottom row: the single block completes it.
            yield return new object[] { new[] { "########", "#####.##" }, new[] { PieceOf(0, 0, 0) }, 0, 5, 0, false };
            // A bar that completes the row goes in flat.
            yield return new object[] { new[] { "##...###" }, new[] { PieceOf(0, 0, 0, 1, 0, 2, 0) }, 0, 2, 0, false };
            // Rows 1 to 7 are full over an open row 0: the tall piece fits only above the board, which
            // would push the open row off. The single block closes the row instead.
            yield return new object[]
            {
                new[] { "########", "########", "########", "########", "########", "########", "########", ".#######" },
                new[] { PieceOf(0, 0, 0, 0, 1), PieceOf(1, 0, 0) }, 1, 0, 0, false,
            };
        }

        [Theory]
        [MemberData(nameof(Cases))]
        public void Chooses_the_placement_a_sensible_player_would(string[] rows, Piece[] feed, int slot, int column, int row, bool endsRound)
        {
            var board = BoardOf(rows);
            var move = new MovePlanner(Config).Choose(board, i => i < feed.Length ? feed[i] : null);

            Assert.NotNull(move);
            Assert.Equal((slot, column, row, endsRound), (move.Value.FeedIndex, move.Value.Column, move.Value.Row, move.Value.EndsRound));
        }

        [Fact]
        public void Ends_the_round_only_when_nothing_else_fits_and_leaves_the_board_alone()
        {
            var board = BoardOf("########", "########", "########", "########", "########", "########", "########", ".#######");
            var before = (int[,])board.BoardGroups.Clone();

            var move = new MovePlanner(Config).Choose(board, i => i == 0 ? PieceOf(0, 0, 0, 0, 1) : null);

            Assert.NotNull(move);
            Assert.True(move.Value.EndsRound);
            Assert.Equal(before, board.BoardGroups);   // planning happens on a copy
        }

        [Fact]
        public void No_piece_no_move()
        {
            Assert.Null(new MovePlanner(Config).Choose(BoardOf("........"), _ => null));
        }
    }
}
