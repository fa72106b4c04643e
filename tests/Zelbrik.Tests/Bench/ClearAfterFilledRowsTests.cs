using Zelbrik.Engine.Backends;
using Zelbrik.Rules;
using Zelbrik.Tests.Presentation;


namespace Zelbrik.Tests.Bench;

/// <summary>The board is cleared when a match's score goes in; a filled row takes its bar with it.</summary>
public class ClearAfterFilledRowsTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void ClearingABoardWithFilledRowsLeavesNothingBehind(int rows)
    {
        var rig = new PresentationRig(wireView: true);
        rig.Backend.RecordDraws = false;
        var filled = new List<int>();
        for (int r = 0; r < rows; r++) filled.Add(r);
        rig.Board.ShowFilledRows(filled, _ => { }, _ => { }, () => { });
        rig.Backend.AdvanceSeconds(2f);
        Assert.True(rig.Board.FilledRows.ChildCount > rows, "the rows and their bars are on the board");

        rig.Board.ClearBoard();

        Assert.Equal(0, rig.Board.FilledRows.ChildCount);
    }
}
