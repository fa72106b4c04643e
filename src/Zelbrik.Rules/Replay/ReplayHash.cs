namespace Zelbrik.Rules.Replay;

/// <summary>
/// A 64-bit FNV-1a hash of what the rules hold between moves: which visible cells are occupied and the shape
/// in each feed slot. Colours are left out; they only change the look.
/// </summary>
public static class ReplayHash
{
    const ulong Offset = 14695981039346656037ul;
    const ulong Prime = 1099511628211ul;

    public static ulong Of(Board board, BoardConfig config, FeedPieceProvider feed, int feedSlots = 3)
    {
        ulong h = Offset;
        var groups = board.BoardGroups;
        int width = Math.Min(config.Width, groups.GetLength(0));
        int height = Math.Min(config.Height, groups.GetLength(1));
        for (int row = 0; row < height; row++)
            for (int column = 0; column < width; column++)
                h = Mix(h, groups[column, row] >= 0 ? 1 : 0);
        for (int slot = 0; slot < feedSlots; slot++)
        {
            var piece = feed.GetPiece(slot);
            if (piece?.PieceConfiguration == null)
            {
                h = Mix(h, 0xFF);
                continue;
            }
            var cells = piece.PieceConfiguration.Locations;
            h = Mix(h, cells.Count);
            foreach (var cell in cells)
            {
                h = Mix(h, cell.Column);
                h = Mix(h, cell.Row);
            }
        }
        return h;
    }

    static ulong Mix(ulong h, int value) => unchecked((h ^ (byte)value) * Prime);
}
