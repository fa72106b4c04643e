/*
 * Keeps one element of the UI tree: its links, its components, whether it is active, and its
 * rectangle. Layout setters store a value and mark the subtree dirty; size, local position and
 * world matrix are worked out in EnsureLayout when something reads them, parents first. Activity
 * is instead pushed down at once, through a node's components and then its children, when a flag
 * or a parent changes. Beside its lists the node keeps summaries for the renderer's walk (shown
 * children, component kinds, the sole graphic), so code that changes a list has to refresh or mark
 * those too.
 */
using System.Numerics;
using Zelbrik.Engine.Tweening;

namespace Zelbrik.Engine.Core;

/// <summary>A node of the UI tree: a rect transform with children and components.</summary>
public sealed class Node
{
    private string _name;
    private readonly App _app;
    private Node _parent;
    private readonly List<Node> _children = new();
    internal readonly List<Component> _components = new();
    /// <summary>
    /// The node's own switch. _activeInHierarchy combines it with the state of the parent and is
    /// stored, so readers need not climb the tree.
    /// </summary>
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private bool _destroyed;

    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    private float _z, _rotation;
    private Vector3 _scale = Vector3.One;

    // cached layout
    private bool _dirty = true;
    /// <summary>
    /// Valid only while _dirty is false. _size and _localPos are in the parent's units; _world
    /// leads to screen pixels.
    /// </summary>
    private Vector2 _size, _localPos;
    private Matrix3x2 _world, _worldInverse;
    private bool _inverseValid;


    /// <summary>
    /// A null parent, or one already destroyed, gives a node without a parent that counts as active
    /// at once. The app comes from the parent if it has one, otherwise from App.Current, and may be
    /// null, hence the null checks on _app further down.
    /// </summary>
    public Node(string name = "Node", Node parent = null)
    {
        _name = name ?? "Node";
        _app = parent?._app ?? App.Current;
        _app?.NodeCreated();
        if (parent != null && !parent._destroyed)
        {
            _parent = parent;
            parent.ChildAdded(this);
            // _activeSelf starts out true, so the parent's state alone decides.
            _activeInHierarchy = parent._activeInHierarchy;
        }
        else
        {
            _activeInHierarchy = true;
        }
    }

    /// <summary>A root node (no app registration side effects beyond counting).</summary>
    internal Node(App app, string name)
    {
        _name = name;
        _app = app;
        _app.NodeCreated();
        _activeInHierarchy = true;
    }

    public string Name { get => _name; set => _name = value ?? ""; }
    public App App => _app;
    public Node Parent => _parent;
    public int ChildCount => _children.Count;

    /// <summary>Makes room for this many children at once, so that adding them later allocates nothing.</summary>
    public void ReserveChildren(int count)
    {
        _children.EnsureCapacity(count);
        if (_shown.Length < _children.Capacity) _shown = new Node[_children.Capacity];
    }
    public Node GetChild(int index) => _children[index];
    internal List<Node> Children => _children;
    public bool IsDestroyed => _destroyed;

    /// <summary>A direct child by name, or a "a/b/c" path; null if none.</summary>
    public Node Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        Node cur = this;
        int start = 0;
        // After a trailing slash start equals name.Length; the last part is then empty and keeps
        // the current node. So "a/" finds the same node as "a", and "a//b" the same as "a/b".
        while (cur != null && start <= name.Length)
        {
            int slash = name.IndexOf('/', start);
            int end = slash < 0 ? name.Length : slash;
            var part = name.AsSpan(start, end - start);
            Node next = null;
            if (part.Length > 0)
            {
                for (int i = 0; i < cur._children.Count; i++)
                {
                    // Names need not be unique: the first match in sibling order wins, and the
                    // search does not come back to try a later namesake when the rest of the path
                    // fails.
                    if (part.SequenceEqual(cur._children[i]._name)) { next = cur._children[i]; break; }
                }
            }
            else next = cur;
            cur = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return cur;
    }

    public override string ToString() => _name;

    // ---------------------------------------------------------------- active

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !_destroyed;

    /// <summary>
    /// Under an inactive parent only the own flag changes: the combined state stays false,
    /// UpdateActiveInHierarchy returns at once, and the flag takes effect when the parent is
    /// activated.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_destroyed || _activeSelf == active) return;
        _activeSelf = active;
        // The parent's shown children are picked by this flag, so they go stale even when the
        // combined state stays the same.
        if (_parent != null) _parent._shownStale = true;
        bool parentActive = _parent == null || _parent._activeInHierarchy;
        UpdateActiveInHierarchy(parentActive && _activeSelf);
    }

    /// <summary>
    /// Carries a new combined state down the subtree. A node whose state does not change ends the
    /// descent, which relies on its descendants already agreeing with it.
    /// </summary>
    private void UpdateActiveInHierarchy(bool value)
    {
        if (_activeInHierarchy == value) return;
        _activeInHierarchy = value;
        // Routines stop before the components are told, and nothing here starts them again on
        // activation.
        if (!value) _app?.Routines.StopNode(this);
        // components of this node first, then the children (a parent is enabled before its children)
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (value) c.RefreshEnabledState(); else c.RefreshEnabledState();
        }
        for (int i = 0; i < _children.Count; i++)
        {
            var ch = _children[i];
            // A child switched off by its own flag stays inactive when its parent comes back.
            ch.UpdateActiveInHierarchy(value && ch._activeSelf);
        }
    }

    // ---------------------------------------------------------------- hierarchy

    public int SiblingIndex
    {
        get => _parent == null ? 0 : _parent.IndexOfChild(this);
        set
        {
            if (_parent == null) return;
            var list = _parent._children;
            int cur = _parent.IndexOfChild(this);
            // The index is the place after the move, clamped to the list: with children A, B, C,
            // D, setting A to 2 gives B, C, A, D.
            int target = Math.Clamp(value, 0, list.Count - 1);
            if (cur == target) return;
            list.RemoveAt(cur);
            list.Insert(target, this);
            _parent._shownStale = true;
        }
    }

    // A child's place, found by reference from the end, where pools put nodes back and take them again: a
    // pool's parent holds hundreds, and the list's own search calls Equals on each one it passes.
    private int IndexOfChild(Node child)
    {
        for (int i = _children.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_children[i], child)) return i;
        return -1;
    }

    private void RemoveChild(Node child)
    {
        int i = IndexOfChild(child);
        if (i < 0) return;
        _children.RemoveAt(i);
        _shownStale = true;
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() { if (_parent != null) SiblingIndex = _parent._children.Count - 1; }

    /// <summary>
    /// A null parent leaves the node without one. With worldPositionStays the local values are
    /// rewritten to keep the world position, scale and rotation; without it they stay as they are,
    /// and the node takes its place relative to the new parent.
    /// </summary>
    public void SetParent(Node parent, bool worldPositionStays = true)
    {
        if (_destroyed || parent == _parent) return;
        // Parenting a node under itself or a descendant would close a loop, and the walks up
        // through _parent would not end.
        if (parent != null && (parent._destroyed || parent == this || parent.IsDescendantOf(this)))
        {
            Log.Error("Node \"" + _name + "\" cannot be parented under \"" + parent._name + "\"");
            return;
        }
        Vector3 worldPos = default;
        Vector2 worldScale = default;
        float worldRot = 0;
        if (worldPositionStays)
        {
            // Read before the links change, because all three are computed through the current
            // parent.
            worldPos = WorldPosition;
            worldScale = WorldScale;
            worldRot = WorldRotation;
        }
        _parent?.RemoveChild(this);
        _parent = parent;
        parent?.ChildAdded(this);
        MarkDirty();
        if (worldPositionStays)
        {
            Vector2 ps = parent != null ? parent.WorldScale : Vector2.One;
            float pr = parent != null ? parent.WorldRotation : 0;
            // A world scale of 2 under a parent scaled 0.5 needs a local scale of 4. Where the
            // parent's scale is 0 there is nothing to divide by, and the world value is stored as
            // it is.
            _scale = new Vector3(ps.X != 0 ? worldScale.X / ps.X : worldScale.X, ps.Y != 0 ? worldScale.Y / ps.Y : worldScale.Y, _scale.Z);
            _rotation = worldRot - pr;
            MarkDirty();
            // Converted through the new parent's matrix and size, so the links must already have
            // changed.
            WorldPosition = worldPos;
        }
        bool parentActive = parent == null || parent._activeInHierarchy;
        // Comes last, so that the components it refreshes find the node linked and placed.
        UpdateActiveInHierarchy(parentActive && _activeSelf);
    }

    public bool IsDescendantOf(Node ancestor)
    {
        for (var p = _parent; p != null; p = p._parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>Destroys this node, its children, their components, tweens and routines. Safe inside callbacks.</summary>
    public void Destroy()
    {
        // A callback may call Destroy again while the deactivation below runs. _destroyed is still
        // false then, so the inner call does the whole teardown, and the outer one finds the work
        // done when it reaches DestroyRecursive.
        if (_destroyed) return;
        if (_app != null && this == _app.Root) { Log.Error("The root node cannot be destroyed"); return; }
        // deactivate first so components see OnDisable, then tear the subtree down
        UpdateActiveInHierarchy(false);
        DestroyRecursive();
        // Only the top node is unlinked here; the nodes below it keep their links to each other
        // and are told apart by IsDestroyed.
        _parent?.RemoveChild(this);
        _parent = null;
        _app?.Tweens.KillDestroyed();
    }

    /// <summary>
    /// Children go before the node's own components, both from the end. The flag is set before
    /// either loop, so a callback that comes back to this node stops at the check.
    /// </summary>
    private void DestroyRecursive()
    {
        if (_destroyed) return; // a callback below already destroyed it
        _destroyed = true;
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            // Callbacks may have shortened the list since the last step, so i can lie past its
            // end.
            if (i >= _children.Count) continue;
            _children[i].DestroyRecursive();
        }
        for (int i = _components.Count - 1; i >= 0; i--)
        {
            if (i >= _components.Count) continue;
            _components[i].DestroyInternal();
        }
        // UpdateActiveInHierarchy passes over a node that was already inactive, so its routines
        // are stopped here.
        _app?.Routines.StopNode(this);
        _app?.NodeDestroyed();
    }

    // ---------------------------------------------------------------- components

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>
    /// Null throws, and so does a component that already has a node; a destroyed node only logs an
    /// error and hands the component back unattached.
    /// </summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component == null) throw new ArgumentNullException(nameof(component));
        if (_destroyed) { Log.Error("AddComponent on destroyed node \"" + _name + "\""); return component; }
        if (component.Node != null) throw new InvalidOperationException("The component already belongs to a node");
        _components.Add(component);
        KindsChanged();
        // Follows the list and the kinds, so that code run by Attach already finds the component
        // on the node.
        component.Attach(this);
        return component;
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        KindsChanged();
    }

    // What the renderer and the hit test look at, kept as components and children come and go: which
    // kinds of component are here, the graphic when the node has only one, and the children that are
    // active, so that the walk reads no more of a node than it needs: neither its other components nor
    // its inactive children.
    internal const byte GroupKind = 1, MaskKind = 2, GraphicKind = 4;
    /// <summary>
    /// The kind bits of the components, or-ed together. Disabled components count too, so a set bit
    /// only says that the list is worth walking; the reader still checks IsActiveAndEnabled.
    /// </summary>
    internal byte _drawKinds;
    internal int _graphicCount;
    internal Components.Graphic _soleGraphic;
    private Node[] _shown = Array.Empty<Node>();
    private int _shownCount;
    /// <summary>
    /// Set when children, their order or their own flags change; RefreshShown clears it on the next
    /// read.
    /// </summary>
    private bool _shownStale;

    /// <summary>
    /// Rebuilt from the whole list, because a removal may drop a bit only when no other component
    /// of that kind is left.
    /// </summary>
    private void KindsChanged()
    {
        _drawKinds = 0;
        _graphicCount = 0;
        _soleGraphic = null;
        for (int i = 0; i < _components.Count; i++)
        {
            _drawKinds |= KindOf(_components[i]);
            if (_components[i] is Components.Graphic g) { _graphicCount++; _soleGraphic = g; }
        }
        // With two or more graphics the loop leaves the last one here, and the renderer would then
        // draw that one and skip the others.
        if (_graphicCount != 1) _soleGraphic = null;
    }

    /// <summary>The children whose own flag is active and that are not destroyed, in order; valid until the tree changes.</summary>
    internal ReadOnlySpan<Node> ShownChildren
    {
        get
        {
            if (_shownStale) RefreshShown();
            return new ReadOnlySpan<Node>(_shown, 0, _shownCount);
        }
    }

    // The room for the shown children is made here, with the child list's own, so the walk never allocates.
    private void ChildAdded(Node child)
    {
        _children.Add(child);
        _shownStale = true;
        // The old contents can be thrown away because the stale flag makes the next reader fill
        // the array again.
        if (_shown.Length < _children.Count) _shown = new Node[_children.Capacity];
    }

    private void RefreshShown()
    {
        _shownStale = false;
        int n = 0;
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c._activeSelf && !c._destroyed) _shown[n++] = c;
        }
        // no stale references kept past the end
        if (n < _shownCount) Array.Clear(_shown, n, _shownCount - n);
        _shownCount = n;
    }

    /// <summary>
    /// The first matching case wins, so a component contributes one bit at most.
    /// </summary>
    private static byte KindOf(Component c) => c switch
    {
        Components.CanvasGroup => GroupKind,
        Components.Mask => MaskKind,
        Components.Graphic => GraphicKind,
        _ => 0,
    };

    internal int ComponentCount => _components.Count;
    internal Component GetComponentAt(int i) => _components[i];

    /// <summary>
    /// T may be an interface as well as a component type. The first match in list order wins, and
    /// destroyed components are passed over.
    /// </summary>
    public T GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    /// <summary>
    /// Goes depth first: this node, then each child's whole subtree in order. Without
    /// includeInactive an inactive node hides everything below it.
    /// </summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var t = GetComponent<T>();
        if (t != null) return t;
        for (int i = 0; i < _children.Count; i++)
        {
            var r = _children[i].GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, so a caller that reuses one has to empty it first.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) into.Add(t);
        for (int i = 0; i < _children.Count; i++)
            _children[i].GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>
    /// Starts at this node itself and takes no account of whether a node is active.
    /// </summary>
    public T GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n._parent)
        {
            var t = n.GetComponent<T>();
            if (t != null) return t;
        }
        return null;
    }

    /// <summary>Kills the tweens whose target is this node or one of its components.</summary>
    public void KillTweens(bool complete = false)
    {
        // Tweens on child nodes keep running; each child needs a call of its own.
        if (_app == null) return;
        _app.Tweens.KillTarget(this, complete);
        for (int i = 0; i < _components.Count; i++) _app.Tweens.KillTarget(_components[i], complete);
    }

    // ---------------------------------------------------------------- rect transform

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; MarkDirty(); } } }
    /// <summary>
    /// An equal value is dropped, here as in the neighbouring setters, since MarkDirty may have to
    /// visit the whole subtree.
    /// </summary>
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; MarkDirty(); } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; MarkDirty(); } } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; MarkDirty(); } } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; MarkDirty(); } } }

    /// <summary>Anchors (0,0)-(1,1), zero SizeDelta and AnchoredPosition: fills the parent.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        MarkDirty();
    }

    private Vector2 ParentSize => _parent != null ? _parent.Size : Vector2.Zero;
    private Vector2 ParentPivot => _parent != null ? _parent._pivot : new Vector2(0.5f, 0.5f);

    /// <summary>The rect's size; setting it adjusts SizeDelta.</summary>
    public Vector2 Size
    {
        get { EnsureLayout(); return _size; }
        set
        {
            if (_parent == null) { SizeDelta = value; return; }
            // The reverse of the sum in EnsureLayout. With anchors 0 to 1 in a parent 800 wide, a
            // width of 600 is stored as a SizeDelta of -200, so the width still follows the parent
            // when that is resized.
            SizeDelta = value - (_anchorMax - _anchorMin) * ParentSize;
        }
    }

    public Rect LocalRect
    {
        get
        {
            var s = Size;
            // The pivot is the origin: 100 by 40 with a centred pivot starts at (-50, -20).
            return new Rect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    public Vector3 LocalPosition
    {
        get { EnsureLayout(); return new Vector3(_localPos, _z); }
        set
        {
            var anchorPoint = AnchorOffset();
            // z takes no part in the cached matrix, so it is stored without marking anything
            // dirty.
            _z = value.Z;
            AnchoredPosition = new Vector2(value.X, value.Y) - anchorPoint;
        }
    }

    /// <summary>
    /// Where the anchors put the pivot, measured from the parent's pivot: with both anchors at 1 in
    /// a centred parent 800 wide, (1 - 0.5) * 800 = 400. EnsureLayout uses the same formula; if the
    /// two differed, LocalPosition would not read back what was set.
    /// </summary>
    private Vector2 AnchorOffset()
    {
        if (_parent == null) return Vector2.Zero;
        var ap = new Vector2(_anchorMin.X + (_anchorMax.X - _anchorMin.X) * _pivot.X, _anchorMin.Y + (_anchorMax.Y - _anchorMin.Y) * _pivot.Y);
        return (ap - ParentPivot) * ParentSize;
    }

    /// <summary>Degrees about z, counter-clockwise.</summary>
    public float LocalRotation { get => _rotation; set { if (_rotation != value) { _rotation = value; MarkDirty(); } } }

    public Vector3 LocalScale { get => _scale; set { if (_scale != value) { _scale = value; MarkDirty(); } } }

    /// <summary>The pivot in screen pixels, y up.</summary>
    public Vector3 WorldPosition
    {
        get
        {
            EnsureLayout();
            return new Vector3(_world.M31, _world.M32, WorldZ);
        }
        set
        {
            Vector2 local;
            if (_parent == null) local = new Vector2(value.X, value.Y);
            else
            {
                var pm = _parent.WorldMatrix;
                Matrix3x2.Invert(pm, out var inv);
                var inParent = Vector2.Transform(new Vector2(value.X, value.Y), inv);
                // parent's world matrix maps parent rect space (pivot at 0) to the world
                local = inParent;
            }
            float pz = _parent != null ? _parent.WorldZ : 0;
            LocalPosition = new Vector3(local, value.Z - pz);
        }
    }

    /// <summary>
    /// Summed up through the parents on each read; scales do not apply to z.
    /// </summary>
    private float WorldZ => _parent != null ? _parent.WorldZ + _z : _z;

    public Vector2 WorldScale
    {
        get
        {
            var s = new Vector2(_scale.X, _scale.Y);
            for (var p = _parent; p != null; p = p._parent) s *= new Vector2(p._scale.X, p._scale.Y);
            return s;
        }
    }

    /// <summary>
    /// A plain sum of degrees, not wrapped: 350 under a parent at 20 gives 370.
    /// </summary>
    internal float WorldRotation
    {
        get
        {
            float r = _rotation;
            for (var p = _parent; p != null; p = p._parent) r += p._rotation;
            return r;
        }
    }

    /// <summary>Maps this node's rect space (pivot at 0,0) to screen pixels.</summary>
    internal Matrix3x2 WorldMatrix { get { EnsureLayout(); return _world; } }

    /// <summary>Axis-aligned bounds in screen pixels.</summary>
    public Rect WorldRect
    {
        get
        {
            EnsureLayout();
            var r = new Rect(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);
            // All four corners are needed because of rotation: a square of 100 turned by 45
            // degrees has bounds about 141 wide.
            return new Quad(
                Vector2.Transform(new Vector2(r.X, r.Y), _world),
                Vector2.Transform(new Vector2(r.XMax, r.Y), _world),
                Vector2.Transform(new Vector2(r.XMax, r.YMax), _world),
                Vector2.Transform(new Vector2(r.X, r.YMax), _world)).Bounds;
        }
    }

    public Vector2 WorldToLocal(Vector2 world)
    {
        EnsureLayout();
        if (!_inverseValid)
        {
            // A node scaled to 0 on an axis has no inverse. NaN makes the comparisons in
            // ContainsWorldPoint false, so such a node is not hit.
            if (!Matrix3x2.Invert(_world, out _worldInverse)) _worldInverse = new Matrix3x2(float.NaN, 0, 0, float.NaN, float.NaN, float.NaN);
            _inverseValid = true;
        }
        return Vector2.Transform(world, _worldInverse);
    }

    public Vector2 LocalToWorld(Vector2 local)
    {
        EnsureLayout();
        return Vector2.Transform(local, _world);
    }

    /// <summary>
    /// Tested in local space, so a rotated node is hit on its real shape and not on its bounds. The
    /// edges count as inside.
    /// </summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        var l = WorldToLocal(world);
        var s = Size;
        float x0 = -_pivot.X * s.X, y0 = -_pivot.Y * s.Y;
        return l.X >= x0 && l.X <= x0 + s.X && l.Y >= y0 && l.Y <= y0 + s.Y;
    }

    internal void MarkDirty()
    {
        // The descendants of a dirty node are dirty already, because new nodes start that way and
        // EnsureLayout cleans a parent before its child. That lets the walk stop here; cleaning a
        // child alone would break it and leave old matrices in use.
        if (_dirty) return;
        _dirty = true;
        _inverseValid = false;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void EnsureLayout()
    {
        if (!_dirty) return;
        if (_parent != null)
        {
            // The parent goes first, since its fields are read directly below, without the
            // properties that would bring them up to date.
            _parent.EnsureLayout();
            var P = _parent._size;
            var q = _parent._pivot;
            // With both anchors equal the first term is 0 and SizeDelta is the size itself; with
            // anchors 0 to 1 in a parent 800 wide, a SizeDelta of -20 gives 780.
            _size = (_anchorMax - _anchorMin) * P + _sizeDelta;
            var ap = new Vector2(_anchorMin.X + (_anchorMax.X - _anchorMin.X) * _pivot.X, _anchorMin.Y + (_anchorMax.Y - _anchorMin.Y) * _pivot.Y);
            _localPos = (ap - q) * P + _anchoredPosition;
        }
        else
        {
            _size = _sizeDelta;
            _localPos = _anchoredPosition;
        }
        var m = Matrix3x2.CreateScale(_scale.X, _scale.Y);
        if (_rotation != 0) m *= Matrix3x2.CreateRotation(_rotation * (MathF.PI / 180f));
        // Added after scale and rotation, so that the node's own scale does not stretch its
        // distance from the parent's pivot.
        m.M31 += _localPos.X;
        m.M32 += _localPos.Y;
        // Vectors are multiplied from the left, so the matrix applied first, the node's own,
        // stands first.
        _world = _parent != null ? m * _parent._world : m;
        _inverseValid = false;
        _dirty = false;
    }
}
