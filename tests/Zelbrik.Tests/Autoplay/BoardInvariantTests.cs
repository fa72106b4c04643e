/*
 * Checks that BoardInvariant.Check returns null for a board built by real placements and a message
 * naming the trouble once one cell is damaged by hand. Each case builds the same sound board,
 * applies one kind of damage straight to its arrays and compares the message with the expected
 * words.
 */
using Zelbrik.Flow.Autoplay;
using Zelbrik.Rules;


namespace Zelbrik.Tests.Autoplay
{
    public class BoardInvariantTests
    {
        private static readonly BoardConfig Config = new BoardConfig(8, 10, 2);

        private sealed class RawBoard : BoardImpl
        {
            public RawBoard() : base(Config) { }

            // A block put down without the slide that would follow it.
            public void PutWithoutSlide(int column, int row) => PlacePiece(new Location2D(column, row), PieceConfiguration.Create(new[] { 0, 0 }), 3);
        }

        public enum Damage { None, GroupOnEmptyCell, ColourOnEmptyCell, NoGroupOnBlock, BlockAboveSafeRows }

        [Theory]
        [InlineData(Damage.None, null)]
        [InlineData(Damage.GroupOnEmptyCell, "group")]
        [InlineData(Damage.ColourOnEmptyCell, "colour")]
        [InlineData(Damage.NoGroupOnBlock, "group")]
        [InlineData(Damage.BlockAboveSafeRows, "above the safe rows")]
        public void Finds_what_breaks_the_board_between_placements(Damage damage, string expected)
        {
            var board = new RawBoard();
            // Real placements first, slides included: the board is sound after them.
            var bar = PieceConfiguration.Create(new[] { 0, 0, 0, 1, 0, 2, 0, 3 });
            // Eight upright bars fill rows 0 to 3. The next bar covers rows 6 to 9 of column 4, so
            // two rows drop out, leaving rows 0 and 1 full and column 4 filled in rows 4 to 7.
            for (int i = 0; i < 8; i++) board.Occupy(bar, new Location2D(i, 0), i, null, null);
            board.Occupy(bar, new Location2D(4, 6), 1, null, null);   // into the slide zone: two complete rows go
            Assert.Null(BoardInvariant.Check(board, Config));

            switch (damage)
            {
                // After the slide (7, 9) and (0, 7) are empty, while (3, 0) holds a block.
                case Damage.GroupOnEmptyCell: board.BoardGroups[7, 9] = 4; break;
                case Damage.ColourOnEmptyCell: board.BoardColors[0, 7] = 2; break;
                case Damage.NoGroupOnBlock: board.BoardGroups[3, 0] = -1; break;
                // The group is set by hand so that the block has one and its height is what the
                // check reports.
                case Damage.BlockAboveSafeRows: board.PutWithoutSlide(2, 8); board.BoardGroups[2, 8] = 9; break;
            }

            string problem = BoardInvariant.Check(board, Config);
            if (expected == null) Assert.Null(problem);
            else Assert.Contains(expected, problem);
        }
    }
}
