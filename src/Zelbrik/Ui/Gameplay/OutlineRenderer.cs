using Zelbrik.Rules;

namespace Zelbrik.Ui.Gameplay
{
    /// <summary>Outlines placed pieces so each reads as one shape, and edges the blocks around filled rows.</summary>
    public interface OutlineRenderer
    {
        /// <summary>Outlines a piece just put on the board with its origin at <paramref name="boardLocation"/> and registers its blocks.</summary>
        void RenderOutlines(Location2D boardLocation, PieceView pieceView);

        /// <summary>Adds fading lines to the registered blocks directly above and below <paramref name="filledRow"/>.</summary>
        void UpdatePieceBlocksOutline(int filledRow);

        /// <summary>Forgets every registered block.</summary>
        void Clear();

        /// <summary>Renumbers the registry after the board moved down by <paramref name="rows"/>.</summary>
        void Slide(int rows);

        /// <summary>Forgets the blocks of a piece that leaves the board.</summary>
        void Forget(PieceView pieceView) { }
    }
}
