// Temporary stand-ins for presentation types until they land; delete on merge.
namespace Zelbrik
{
    public interface GameplayAssetFactory { }
    public interface BoardMathHelper { }
    public interface PieceCarrierView : View { }
}
