using Zelbrik.Engine.Core;
using Zelbrik.Rules;
using Zelbrik.Ui.Theme;


namespace Zelbrik.Ui.Gameplay;

/// <summary>Builds every visual of the gameplay screen at run time. Created nodes have no parent.</summary>
public interface GameplayAssetFactory
{
    float CellSize { get; set; }
    PieceView CreatePieceView(Piece piece);
    FilledRowVisualCoordinator CreateFillRowCoordinator(BoardConfig boardConfig);
    BackgroundCellView CreateBackgroundCell(bool isLightColored);
    SlidingBackgroundCellView CreateSlidingRowBackgroundCell();
    void AddClickHelper(PieceView pieceView, float clickHelperWidth, float clickHelperHeight);
    FilledRowVisual CreateFilledRowVisual(BoardMathHelper helper, int row, int boardWidth, Node parent);
    VisualTheme Theme { get; }
    OutlineRenderer CreateOutlineRenderer(float cellSize);
    SlidingRowBackgroundView CreateSlidingRowBackground(BoardConfig boardConfig);
    /// <summary>A piece view that left the screen for good: kept for reuse, or destroyed.</summary>
    void ReleasePieceView(PieceView view) => (view as Component)?.Node?.Destroy();
}
