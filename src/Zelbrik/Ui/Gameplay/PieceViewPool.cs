using Zelbrik.Engine.Core;

namespace Zelbrik.Ui.Gameplay;

/// <summary>
/// Piece views, their blocks and the outline pieces on them, kept for reuse once they leave the screen, so that
/// dealing and placing pieces builds no nodes once the first round has filled the pool. Released objects wait
/// under one inactive node.
/// </summary>
public sealed class PieceViewPool
{
    // room for what a full board gives back at once, so that putting things away allocates nothing
    private const int Room = 512;
    private readonly Stack<PlatformPieceView> _views = new(64);
    private readonly Stack<PlatformPieceBlockView> _blocks = new(128);
    private readonly Stack<PlatformOutlineImage> _outlines = new(Room);
    private Node _store;

    /// <summary>Released objects waiting, for inspection.</summary>
    public int FreeViews => _views.Count;
    public int FreeBlocks => _blocks.Count;
    public int FreeOutlines => _outlines.Count;

    /// <summary>The inactive node that holds whatever waits in the pool.</summary>
    public Node Store
    {
        get
        {
            if (_store == null || _store.IsDestroyed)
            {
                _views.Clear();
                _blocks.Clear();
                _outlines.Clear();
                _store = new Node("piece pool");
                _store.SetActive(false);
                _store.ReserveChildren(Room);
            }
            return _store;
        }
    }

    public PlatformPieceView TakeView() => Take(_views);
    public PlatformPieceBlockView TakeBlock() => Take(_blocks);
    public PlatformOutlineImage TakeOutline() => Take(_outlines);

    private T Take<T>(Stack<T> stack) where T : Component
    {
        var store = _store;
        while (stack.Count > 0)
        {
            var item = stack.Pop();
            // whatever was destroyed while waiting (the store with it) is dropped
            if (item.IsDestroyed || item.Node == null || item.Node.IsDestroyed || item.Node.Parent != store) continue;
            return item;
        }
        return null;
    }

    /// <summary>Puts a piece view away: its blocks and their outlines go back too; anything else on it is destroyed.</summary>
    public void Release(PlatformPieceView view)
    {
        var node = view?.Node;
        if (node == null || node.IsDestroyed || node.Parent == _store && _store != null) return;
        node.KillTweens();
        view.ResetForPool();
        foreach (var pair in view.PieceBlockViews)
            if (pair.Value is PlatformPieceBlockView block) ReleaseBlock(block);
        view.PieceBlockViews.Clear();
        for (int i = node.ChildCount - 1; i >= 0; i--)
        {
            var child = node.GetChild(i);
            if (child.Name != ClickHelper.NodeName) child.Destroy();
        }
        node.SetParent(Store, false);
        _views.Push(view);
    }

    public void ReleaseBlock(PlatformPieceBlockView block)
    {
        var node = block?.Node;
        if (node == null || node.IsDestroyed || node.Parent == _store && _store != null) return;
        node.KillTweens();
        block.ReleaseOutlines(this);
        node.SetParent(Store, false);
        _blocks.Push(block);
    }

    public void ReleaseOutline(PlatformOutlineImage outline)
    {
        var node = outline?.Node;
        if (node == null || node.IsDestroyed || node.Parent == _store && _store != null) return;
        node.KillTweens();
        node.SetParent(Store, false);
        _outlines.Push(outline);
    }
}
