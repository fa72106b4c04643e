using Zelbrik.Flow.Director;
using Zelbrik.Flow.Views;


namespace Zelbrik.Ui.Gameplay;

/// <summary>The full-screen layer that holds a piece while it is dragged or flies back to the feed.</summary>
public interface PieceCarrierView : View
{
}

public class PieceCarrierViewImpl : AbstractPlatformView, PieceCarrierView
{
    public override ViewEnum ViewType => ViewEnum.PieceCarrier;
    public override int SortOrder => 65;
}
