using Zelbrik.Rules;

namespace Zelbrik.Ui.Gameplay;

/// <summary>One piece on screen: in the feed, being dragged, or on the board.</summary>
public interface PieceView
{
    Piece Piece { get; set; }
    Dictionary<Location2D, PieceBlockView> PieceBlockViews { get; set; }
    PieceInteractor Interactor { set; }
    bool Interactable { get; set; }
    void Hide();
    void Show();
    void ScaleToNormalSize();
    void ScaleToFeedSize(Action onComplete);
    void ScaleToFeedSizeImmediate();
    void ScaleElementsToNormalSize();
    Coordinates GlobalPosition { get; }
    void UpdateBoardPieceBlocks(Location2D boardLocation);
}

/// <summary>One block of a piece, carrying the outline pieces drawn on it.</summary>
public interface PieceBlockView
{
    void AddOutlineLine(OutlineEnum outlineEnum, OutlineImage outlineImage);
    bool HasOutline(OutlineEnum outlineEnum);
    int BoardColumn { get; set; }
}

/// <summary>Marks the panel behind the slide-zone rows.</summary>
public interface SlidingRowBackgroundView
{
}
