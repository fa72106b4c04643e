using System.Numerics;

namespace Zelbrik.Engine.Core;

/// <summary>
/// Marks a screen that takes all input while it is active: every pointer press inside its rectangle goes to
/// its own subtree (or nowhere), whatever is drawn above it, and keys reach only readers inside it.
/// Of several active scopes the one drawn last is the top one.
/// </summary>
public sealed class InputScope : Component
{
    protected override void OnEnable() => App?.Input.AddScope(this);

    protected override void OnDisable() => App?.Input.RemoveScope(this);
}

public sealed partial class Input
{
    private readonly List<InputScope> _scopes = new();
    // room for a deep tree, so that comparing two screens grows nothing
    private readonly List<int> _pathA = new(32), _pathB = new(32);

    internal void AddScope(InputScope scope)
    {
        if (!_scopes.Contains(scope)) _scopes.Add(scope);
        // a screen coming up over a press in progress takes it: the press ends where it is, with nothing dropped
        if (_pressed && _pressNode != null && TopScope == scope.Node
            && _pressNode != scope.Node && !_pressNode.IsDescendantOf(scope.Node))
        {
            var cancel = FindHandler<PointerCancelHandler>(_pressNode);
            CancelPress();
            if (cancel is PointerCancelHandler c && Alive(cancel))
            {
                try { c.OnPointerCancel(_event); }
                catch (Exception e) { App.ReportException(e, "OnPointerCancel"); }
            }
        }
    }

    internal void RemoveScope(InputScope scope) => _scopes.Remove(scope);

    /// <summary>The node of the top active input scope, or null when none is active.</summary>
    public Node TopScope
    {
        get
        {
            Node top = null;
            for (int i = 0; i < _scopes.Count; i++)
            {
                var s = _scopes[i];
                if (!s.IsActiveAndEnabled || s.Node == null || s.Node.IsDestroyed) continue;
                if (top == null || DrawsAfter(s.Node, top)) top = s.Node;
            }
            return top;
        }
    }

    /// <summary>Whether input may reach this node: no scope is up, or the node lies in the top one.</summary>
    public bool Reaches(Node reader)
    {
        var top = TopScope;
        return top == null || (reader != null && (reader == top || reader.IsDescendantOf(top)));
    }

    /// <summary>The key went down this frame and the reader is inside the top screen.</summary>
    public bool GetKeyDown(Key k, Node reader) => Reaches(reader) && GetKeyDown(k);

    /// <summary>This frame's typing, for a reader inside the top screen; empty for any other.</summary>
    public string TextInputFor(Node reader) => Reaches(reader) ? TextInput : "";

    /// <summary>The hit test the pointer uses: inside the top scope's rectangle only its subtree counts.</summary>
    internal Node Raycast(Vector2 screen, Func<Node, Vector2, Node> hitTest, Node root)
    {
        var top = TopScope;
        if (top == null) return hitTest(root, screen);
        var hit = hitTest(top, screen);
        if (hit != null) return hit;
        // swallowed: the press lands on the scope, which handles nothing
        return top.ContainsWorldPoint(screen) ? null : hitTest(root, screen);
    }

    /// <summary>True when a is drawn after b (later in a depth-first walk of the tree).</summary>
    private bool DrawsAfter(Node a, Node b)
    {
        FillPath(a, _pathA);
        FillPath(b, _pathB);
        int n = Math.Min(_pathA.Count, _pathB.Count);
        for (int i = 0; i < n; i++)
            if (_pathA[i] != _pathB[i]) return _pathA[i] > _pathB[i];
        return _pathA.Count > _pathB.Count;   // a descendant draws after its ancestor
    }

    private static void FillPath(Node node, List<int> path)
    {
        path.Clear();
        for (var n = node; n.Parent != null; n = n.Parent) path.Add(n.SiblingIndex);
        path.Reverse();
    }
}
