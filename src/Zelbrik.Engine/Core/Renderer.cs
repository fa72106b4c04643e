/*
 * Turns a node tree into backend calls and finds the node under a point. A frame runs BeginFrame,
 * Draw, EndFrame: DrawNode walks parents before children and passes the renderer to the active
 * graphics, whose pictures, text and particles go through the Draw methods below to EmitQuad or
 * EmitText. Those call the backend at once or add an entry to the frame diff, as BeginFrame
 * decided. The clip stack and the layer root are shared by the whole walk, so each push or set
 * needs its matching pop or reset. HitTest goes through the same tree backwards, so that what is
 * drawn last is hit first.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Components;

namespace Zelbrik.Engine.Core;

/// <summary>Walks the node tree: draws in order with group alpha and masks, and hit-tests in reverse.</summary>
internal sealed class Renderer
{
    private readonly App _app;
    /// <summary>
    /// Screen rects of the masks around the current node, outermost first. Each is already cut by
    /// the one before it, so the top entry alone is the clip in force.
    /// </summary>
    private readonly Rect[] _clipStack = new Rect[32];
    private int _clipDepth;
    private readonly FrameDiff _diff = new();
    // True: draw calls are collected and only what changed is redrawn at the end of the frame.
    private bool _collect;
    private Color _clear;

    public Renderer(App app) { _app = app; }

    private Backend B => _app.Backend;
    private bool HasClip => _clipDepth > 0;
    /// <summary>
    /// Read only after HasClip: with an empty stack the index would be -1.
    /// </summary>
    private Rect CurrentClip => _clipStack[_clipDepth - 1];

    internal FrameDiff Diff => _diff;

    public void BeginFrame(Color clear)
    {
        _clear = clear;
        // Read once a frame, so that quads, scissors and EndFrame all go the same way.
        _collect = B.KeepsFrame;
        if (_collect) _diff.Begin();
        else
        {
            _diff.Forget();
            B.BeginFrame(clear);
        }
    }

    public void EndFrame()
    {
        if (_collect) _diff.End(B, _clear);
    }

    /// <summary>
    /// DrawNode pops what it pushes, so the loop only guards the balance between this stack and the
    /// backend's scissors.
    /// </summary>
    public void Draw(Node root)
    {
        _clipDepth = 0;
        DrawNode(root, 1f);
        while (_clipDepth > 0) { _clipDepth--; if (!_collect) B.PopScissor(); }
    }

    private void EmitQuad(Texture tex, Rect source, in Quad dest, Color tint)
    {
        if (!_collect) { B.DrawQuad(tex, source, dest, tint); return; }
        ref var c = ref _diff.Add();
        c.Kind = FrameDiff.Op.Quad;
        c.Texture = tex;
        // Stored beside the texture, so that one texture at two versions makes two different
        // calls.
        c.TextureVersion = tex?.Version ?? 0;
        c.Source = source;
        c.Dest = dest;
        c.Tint = tint;
        c.Font = null;
        c.Text = null;
        SetClip(ref c, dest.Bounds);
    }

    /// <summary>bounds: screen pixels the text may cover.</summary>
    private void EmitText(Font font, string text, Vector2 topLeft, float sizePx, float spacingPx, Color tint, Rect bounds)
    {
        if (!_collect) { B.DrawText(font, text, topLeft, sizePx, spacingPx, tint); return; }
        ref var c = ref _diff.Add();
        c.Kind = FrameDiff.Op.Text;
        c.Texture = null;
        c.Font = font;
        c.Text = text;
        c.Position = topLeft;
        c.Size = sizePx;
        c.Spacing = spacingPx;
        c.Tint = tint;
        SetClip(ref c, bounds);
    }

    /// <summary>
    /// BeginLayer and EndLayer bracket the calls that go into a layer, and DrawLayer puts it on the
    /// screen; when drawing directly, only DrawLayer uses alpha.
    /// </summary>
    private void EmitLayer(FrameDiff.Op op, int layer, float alpha)
    {
        if (!_collect)
        {
            if (op == FrameDiff.Op.BeginLayer) B.BeginLayer(layer);
            else if (op == FrameDiff.Op.EndLayer) B.EndLayer();
            else B.DrawLayer(layer, alpha);
            return;
        }
        ref var c = ref _diff.Add();
        c = default;
        c.Kind = op;
        c.Layer = layer;
        c.Tint = new Color(1, 1, 1, alpha);
        // A layer call is recorded as touching the whole screen.
        var size = _app.ScreenSize;
        c.Bounds = new Rect(0, 0, size.X, size.Y);
    }

    /// <summary>
    /// Records the clip and narrows the bounds to what it lets through: with a clip from x 10 to
    /// 50, bounds from 0 to 100 become 9 to 51.
    /// </summary>
    private void SetClip(ref FrameDiff.Call c, Rect bounds)
    {
        c.Clipped = HasClip;
        if (HasClip)
        {
            var clip = CurrentClip;
            c.Clip = clip;
            // the scissor reaches whole pixels
            bounds = bounds.Intersect(Rect.MinMax(clip.X - 1, clip.Y - 1, clip.XMax + 1, clip.YMax + 1));
        }
        else c.Clip = default;
        c.Bounds = bounds;
    }

    /// <summary>
    /// alpha is what the groups above n have left. Early returns are possible only before the
    /// scissor is pushed; after that the pop at the end has to be reached.
    /// </summary>
    private void DrawNode(Node n, float alpha)
    {
        if (!n.ActiveSelf || n.IsDestroyed) return;
        var comps = n._components;
        int kinds = n._drawKinds;
        Mask mask = null;
        CanvasGroup flatten = null;
        // The kind bits spare a node without group or mask this loop. Alphas of several groups
        // multiply; of several masks the last one counts.
        for (int i = 0; (kinds & (Node.GroupKind | Node.MaskKind)) != 0 && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is CanvasGroup g)
            {
                // Into its own layer the subtree is drawn at full opacity; the layer carries the alpha.
                if (n != _layerRoot) alpha *= g.Alpha;
                if (g.FlattenWhileFading) flatten = g;
            }
            else if (c is Mask m) mask = m;
        }
        // While a layer is being filled _layerRoot is set, so layers do not nest: a fading group
        // inside another is drawn with its own alpha into the outer one's layer.
        if (flatten != null && _layerRoot == null)
        {
            bool fading = flatten.Alpha > 0.001f && flatten.Alpha < 1f && alpha > 0.001f;
            // The first frame of a fade is drawn directly: what was just shown still settles (stacks lay out).
            int frame = _app.Time.FrameCount;
            // Counts fading frames in a row: last seen in frame 9 and now in 10 adds one, a gap
            // starts again at 1, and a frame without fading sets 0.
            flatten.FadingFrames = !fading ? 0 : flatten.FadingSeen == frame - 1 ? flatten.FadingFrames + 1 : 1;
            if (fading) flatten.FadingSeen = frame;
            // A mask, a surrounding clip or a layer that cannot be created leaves the subtree to
            // be drawn directly, and a layer from earlier frames is given up below.
            if (flatten.FadingFrames > CanvasGroup.SettlingFrames && mask == null && !HasClip && DrawFlattened(n, flatten, alpha)) return;
            flatten.ReleaseLayer();
        }
        // Comes after the block above, so that a group faded out to 0 still resets its count and
        // releases its layer.
        if (alpha <= 0.001f) return;
        bool pushed = false;
        if (mask != null)
        {
            // The clip is the upright box around the mask, also when the node is rotated. An empty
            // one ends the subtree here, the node's own graphics included.
            var r = n.WorldRect;
            if (HasClip) r = r.Intersect(CurrentClip);
            if (r.Width <= 0 || r.Height <= 0) return;
            // With the stack full the contents keep the clip already in force, and pushed stays
            // false so that nothing is popped for this node.
            if (_clipDepth < _clipStack.Length)
            {
                _clipStack[_clipDepth++] = r;
                if (!_collect) B.PushScissor(r);
                pushed = true;
            }
        }
        // With a single graphic the component list is not read at all. A mask that hides its
        // graphic hides only an Image; other graphics on the node are still drawn.
        if (n._soleGraphic is Graphic sole)
        {
            if (sole.IsActiveAndEnabled && (mask == null || mask.ShowMaskGraphic || sole is not Image)) sole.Draw(this, alpha);
        }
        else
        {
            // The count is 0 or at least 2 here, and at 0 the loop ends before it starts.
            for (int i = 0; n._graphicCount > 1 && i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is not Graphic gr || !c.IsActiveAndEnabled) continue;
                if (mask != null && !mask.ShowMaskGraphic && gr is Image) continue;
                gr.Draw(this, alpha);
            }
        }
        // Read after the node's own graphics are drawn: children lie on top of them, and later
        // siblings on top of earlier ones.
        var children = n.ShownChildren;
        // The walk waits on memory more than it computes: the children a few places ahead, and the graphic of
        // the one after next (whose node has come in by then), are asked for before they are reached.
        for (int i = 0; i < children.Length && i < PrefetchAhead; i++) Prefetch(children[i], 4);
        for (int i = 0; i < children.Length; i++)
        {
            // With ten children the loop above asks for 0 to 5; step 0 here asks for 6 and step 3
            // for 9.
            if (i + PrefetchAhead < children.Length) Prefetch(children[i + PrefetchAhead], 4);
            if (i + 2 < children.Length) Prefetch(children[i + 2]._soleGraphic, 3);
            DrawNode(children[i], alpha);
        }
        if (pushed)
        {
            _clipDepth--;
            if (!_collect) B.PopScissor();
        }
    }

    /// <summary>
    /// The node whose subtree is being drawn into a layer, otherwise null. DrawNode leaves out the
    /// group alpha of this one node, because the layer gets it later.
    /// </summary>
    private Node _layerRoot;

    private const int PrefetchAhead = 6;

    /// <summary>Asks for the first cache lines of an object, where the processor can; a hint that never faults.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Prefetch(object o, int lines)
    {
        if (!Sse.IsSupported || o == null) return;
        // Takes the object's address out of the reference itself. The object is not pinned and may
        // move meanwhile, which only wastes the hint, as nothing is read or written through p.
        byte* p = *(byte**)Unsafe.AsPointer(ref o);
        for (int i = 0; i < lines; i++) Sse.Prefetch0(p + 64 * i);
    }

    // The subtree into the group's layer (once, while the fade goes on frame after frame), then the layer.
    private bool DrawFlattened(Node n, CanvasGroup group, float alpha)
    {
        var size = _app.ScreenSize;
        int frame = _app.Time.FrameCount;
        // A layer is kept only if it was drawn in the frame before and the screen has the same
        // size. While it is kept the subtree is not walked again, so changes inside it do not show
        // during the fade.
        if (group.Layer != 0 && (group.LayerSize != size || group.LayerFrame != frame - 1)) group.ReleaseLayer();
        if (group.Layer == 0)
        {
            group.Layer = B.CreateLayer((int)size.X, (int)size.Y);
            // 0 means there is no layer; DrawNode then draws the subtree directly.
            if (group.Layer == 0) return false;
            group.LayerSize = size;
            EmitLayer(FrameDiff.Op.BeginLayer, group.Layer, 1f);
            _layerRoot = n;
            // Drawn at full opacity, since alpha is applied once, to the finished layer;
            // overlapping parts of the subtree then do not show through each other.
            DrawNode(n, 1f);
            _layerRoot = null;
            EmitLayer(FrameDiff.Op.EndLayer, group.Layer, 1f);
        }
        group.LayerFrame = frame;
        EmitLayer(FrameDiff.Op.DrawLayer, group.Layer, alpha);
        return true;
    }

    // ---------------------------------------------------------------- hit testing

    public Node HitTest(Node n, Vector2 p)
    {
        if (!n.ActiveSelf || n.IsDestroyed) return null;
        var comps = n._components;
        int kinds = n._drawKinds;
        for (int i = 0; (kinds & (Node.GroupKind | Node.MaskKind)) != 0 && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            // This and the mask test shut out the whole subtree, not just this node.
            if (c is CanvasGroup g && !g.BlocksRaycasts) return null;
            if (c is Mask && !n.ContainsWorldPoint(p)) return null;
        }
        var children = n.ShownChildren;
        for (int i = children.Length - 1; i >= 0; i--)
        {
            var hit = HitTest(children[i], p);
            if (hit != null) return hit;
        }
        // The node itself comes after its children, which are drawn over it.
        for (int i = 0; (kinds & Node.GraphicKind) != 0 && i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.IsActiveAndEnabled && gr.IsRaycastTarget && n.ContainsWorldPoint(p)) return n;
        }
        return null;
    }

    // ---------------------------------------------------------------- primitives

    private static Color Tinted(Color c, float alpha) => new(c.R, c.G, c.B, c.A * alpha);

    /// <summary>
    /// Tests against masks only: without a clip, quads outside the screen are passed on too.
    /// </summary>
    private bool Culled(in Quad q)
    {
        if (!HasClip) return false;
        return !q.Bounds.Overlaps(CurrentClip);
    }

    /// <summary>Draws a local-space rect (y up) with a texel source rect (y up) through the node's world matrix.</summary>
    private void Submit(Texture tex, in Matrix3x2 m, Rect local, Rect texelsYUp, Color tint)
    {
        if (local.Width <= 0 || local.Height <= 0) return;
        var q = new Quad(
            Vector2.Transform(new Vector2(local.X, local.Y), m),
            Vector2.Transform(new Vector2(local.XMax, local.Y), m),
            Vector2.Transform(new Vector2(local.XMax, local.YMax), m),
            Vector2.Transform(new Vector2(local.X, local.YMax), m));
        if (Culled(q)) return;
        int h = tex != null ? tex.Height : 1;
        // Texel rects count upwards here but source rects downwards: in a texture 64 high, the
        // bottom strip from 0 to 16 gets y = 48.
        var src = new Rect(texelsYUp.X, h - texelsYUp.YMax, texelsYUp.Width, texelsYUp.Height);
        EmitQuad(tex, src, q, tint);
    }

    public void DrawImage(Image img, float groupAlpha)
    {
        var node = img.Node;
        var mat = img.Material;
        var tint = img.Color;
        float a = tint.A * groupAlpha;
        if (mat != null)
        {
            // The alpha this product leaves in tint is not used; a gathers the alpha factors and
            // replaces it below.
            tint *= mat.Tint;
            a *= mat.Tint.A * mat.AlphaFactor;
        }
        if (a <= 0.001f) return;
        tint.A = a;
        float fill = img.FillMethod == ImageFillMethod.None ? 1f : Math.Clamp(img.FillAmount, 0f, 1f);
        if (fill <= 0f) return;

        // The material's texture goes before the image's own. With a corner radius neither is
        // shown, as both rounded branches draw a plain shape in the tint colour.
        var tex = mat?.Texture ?? img.Texture;
        var m = node.WorldMatrix;
        var rect = node.LocalRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;

        Vector4 border = default; // texels: left, bottom, right, top
        Vector4 borderUnits = default;
        // A partial fill takes the sliced way below, and so does an image for which RoundedShapeOf
        // has no picture.
        if (img.CornerRadius > 0 && (img.FillMethod == ImageFillMethod.None || fill >= 1f)
            && RoundedShapeOf(img, rect, m) is Texture shape)
        {
            // One quad from a picture of this very shape, in place of nine slices.
            SubmitClipped(shape, m, rect, new Rect(0, 0, shape.Width, shape.Height), rect, tint);
            return;
        }
        if (img.CornerRadius > 0)
        {
            tex = _app.RoundedTexture(0.5f);
            // At most half the shorter side: a radius of 20 on 100 by 30 becomes 15. border holds
            // the texels cut from the texture and borderUnits the size they are drawn at, which
            // scales the corners to the radius.
            float r = MathF.Min(img.CornerRadius, MathF.Min(rect.Width, rect.Height) * 0.5f);
            float bt = tex.DefaultBorder.X;
            border = new Vector4(bt, bt, bt, bt);
            borderUnits = new Vector4(r, r, r, r);
        }
        else if (tex != null && (img.Border != Vector4.Zero || tex.DefaultBorder != Vector4.Zero))
        {
            border = img.Border != Vector4.Zero ? img.Border : tex.DefaultBorder;
            borderUnits = border;
            // shrink the border if the rect is smaller than both sides together
            float sx = borderUnits.X + borderUnits.Z, sy = borderUnits.Y + borderUnits.W;
            // Sides of 30 and 30 in a width of 40 give k = 2/3, so 20 each and no middle. Only the
            // drawn size shrinks; the texels in border stay whole.
            if (sx > rect.Width && sx > 0) { float k = rect.Width / sx; borderUnits.X *= k; borderUnits.Z *= k; }
            if (sy > rect.Height && sy > 0) { float k = rect.Height / sy; borderUnits.Y *= k; borderUnits.W *= k; }
        }
        if (tex == null) tex = _app.WhiteTexture;

        var uv = img.UV;
        var texels = new Rect(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);

        if (img.PreserveAspect && border == Vector4.Zero && texels.Height > 0 && rect.Height > 0)
        {
            // Fits the whole picture into the rect and centres it: 200 by 100 texels in a rect of
            // 100 by 100 give h = 50, moved up by 25.
            float ta = texels.Width / texels.Height, ra = rect.Width / rect.Height;
            if (ta > ra) { float h = rect.Width / ta; rect = new Rect(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h); }
            else { float w = rect.Height * ta; rect = new Rect(rect.X + (rect.Width - w) * 0.5f, rect.Y, w, rect.Height); }
        }

        if (img.FillMethod == ImageFillMethod.Radial360 && fill < 1f)
        {
            DrawRadial(tex, m, rect, texels, border, borderUnits, tint, fill, img.FillOrigin);
            return;
        }

        // A partial fill cuts the picture and does not squeeze it: at width 200, fill 0.25 and
        // origin 1, only the strip from 150 to 200 is drawn.
        var clip = rect;
        if (img.FillMethod == ImageFillMethod.Horizontal && fill < 1f)
        {
            float w = rect.Width * fill;
            clip = img.FillOrigin == 1 ? new Rect(rect.XMax - w, rect.Y, w, rect.Height) : new Rect(rect.X, rect.Y, w, rect.Height);
        }
        else if (img.FillMethod == ImageFillMethod.Vertical && fill < 1f)
        {
            float h = rect.Height * fill;
            clip = img.FillOrigin == 1 ? new Rect(rect.X, rect.YMax - h, rect.Width, h) : new Rect(rect.X, rect.Y, rect.Width, h);
        }

        DrawRegion(tex, m, rect, texels, border, borderUnits, clip, tint);
    }

    // The picture of an image's rounded shape, looked up again only when its size, corner or scale changed.
    private Texture RoundedShapeOf(Image img, Rect rect, in Matrix3x2 m)
    {
        float scale = ScreenScale(m);
        // _shapeKnown lets a null answer be remembered as well, so an image without a picture does
        // not ask again each frame.
        if (img._shapeKnown && img._shapeSize == rect.Size && img._shapeRadius == img.CornerRadius && img._shapeScale == scale) return img._shape;
        img._shape = _app.RoundedShape(rect.Width, rect.Height, img.CornerRadius, scale);
        img._shapeSize = rect.Size;
        img._shapeRadius = img.CornerRadius;
        img._shapeScale = scale;
        img._shapeKnown = true;
        return img._shape;
    }

    /// <summary>
    /// The length of the x axis after the transform, in pixels per local unit. Rotation does not
    /// change it, and the y scale is not considered.
    /// </summary>
    private static float ScreenScale(in Matrix3x2 m) => MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);

    /// <summary>Draws the image's rect (nine-sliced when it has a border) cut to clip.</summary>
    private void DrawRegion(Texture tex, in Matrix3x2 m, Rect rect, Rect texels, Vector4 border, Vector4 borderUnits, Rect clip, Color tint)
    {
        if (border == Vector4.Zero)
        {
            SubmitClipped(tex, m, rect, texels, clip, tint);
            return;
        }

        // nine slices
        float x0 = rect.X, x1 = rect.X + borderUnits.X, x2 = rect.XMax - borderUnits.Z, x3 = rect.XMax;
        float y0 = rect.Y, y1 = rect.Y + borderUnits.Y, y2 = rect.YMax - borderUnits.W, y3 = rect.YMax;
        // The cuts in texels match those in units: 32 texels with a border of 8, over 100 units
        // with a border of 10, put texels 0-8, 8-24 and 24-32 on 0-10, 10-90 and 90-100.
        float u0 = texels.X, u1 = texels.X + border.X, u2 = texels.XMax - border.Z, u3 = texels.XMax;
        float v0 = texels.Y, v1 = texels.Y + border.Y, v2 = texels.YMax - border.W, v3 = texels.YMax;
        for (int row = 0; row < 3; row++)
        {
            float ya = row == 0 ? y0 : row == 1 ? y1 : y2, yb = row == 0 ? y1 : row == 1 ? y2 : y3;
            float va = row == 0 ? v0 : row == 1 ? v1 : v2, vb = row == 0 ? v1 : row == 1 ? v2 : v3;
            // Slices without thickness, such as the middle left by a shrunk border, are passed
            // over.
            if (yb - ya <= 0.0001f) continue;
            for (int col = 0; col < 3; col++)
            {
                float xa = col == 0 ? x0 : col == 1 ? x1 : x2, xb = col == 0 ? x1 : col == 1 ? x2 : x3;
                float ua = col == 0 ? u0 : col == 1 ? u1 : u2, ub = col == 0 ? u1 : col == 1 ? u2 : u3;
                if (xb - xa <= 0.0001f) continue;
                SubmitClipped(tex, m, new Rect(xa, ya, xb - xa, yb - ya), new Rect(ua, va, ub - ua, vb - va), clip, tint);
            }
        }
    }

    /// <summary>Submits the part of a local rect inside clip, with its texel rect cut in proportion.</summary>
    private void SubmitClipped(Texture tex, in Matrix3x2 m, Rect local, Rect texels, Rect clip, Color tint)
    {
        var c = local.Intersect(clip);
        if (c.Width <= 0 || c.Height <= 0) return;
        if (c != local)
        {
            // With 50 texels over 100 units kx is 0.5, so a clip that keeps 20 to 60 takes texels
            // 10 to 30. The part inside has an area, so local has one too and neither division is
            // by 0.
            float kx = texels.Width / local.Width, ky = texels.Height / local.Height;
            texels = new Rect(texels.X + (c.X - local.X) * kx, texels.Y + (c.Y - local.Y) * ky, c.Width * kx, c.Height * ky);
        }
        Submit(tex, m, c, texels, tint);
    }

    /// <summary>A pie of the rect, clockwise from the origin side (0 bottom, 1 right, 2 top, 3 left):
    /// whole quarters are drawn exactly (nine-sliced too); the last, partial quarter as a fan.</summary>
    private void DrawRadial(Texture tex, in Matrix3x2 m, Rect rect, Rect texels, Vector4 border, Vector4 borderUnits, Color tint, float fill, int origin)
    {
        // Angles grow counter-clockwise from the right, so going clockwise subtracts. A fill of
        // 0.6 sweeps 216 degrees: two whole quarters and 36 degrees of a third.
        float start = (origin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        var centre = rect.Center;
        float hw = rect.Width * 0.5f, hh = rect.Height * 0.5f;
        float sweep = 360f * fill;
        for (int k = 0; k < 4; k++)
        {
            float a0 = start - k * 90f;
            float seg = MathF.Min(90f, sweep - k * 90f);
            if (seg <= 0.001f) break;
            // The tolerance takes up rounding, so that a full quarter does not end up in the fan.
            if (seg >= 89.999f)
            {
                // The quarter's middle direction names its quadrant: from the bottom start, -90 -
                // 45 = -135 degrees points to the lower left.
                var d = SquarePoint(a0 - 45f);
                var quarter = new Rect(d.X > 0 ? centre.X : rect.X, d.Y > 0 ? centre.Y : rect.Y, hw, hh);
                DrawRegion(tex, m, rect, texels, border, borderUnits, quarter, tint);
                continue;
            }
            // The outline turns a corner at 45 degrees into each quarter, and a wider triangle
            // would cut that corner off. A rest of 60 degrees becomes 45 and 15.
            for (float done = 0; done < seg - 0.001f; done += 45f)
            {
                float part = MathF.Min(45f, seg - done);
                var p0 = SquarePoint(a0 - done);
                var p1 = SquarePoint(a0 - done - part);
                var w0 = centre + new Vector2(p0.X * hw, p0.Y * hh);
                var w1 = centre + new Vector2(p1.X * hw, p1.Y * hh);
                // Giving the last corner twice turns the quad into a triangle from the centre.
                var q = new Quad(Vector2.Transform(centre, m), Vector2.Transform(w0, m), Vector2.Transform(w1, m), Vector2.Transform(w1, m));
                if (Culled(q)) continue;
                int h = tex.Height;
                EmitQuad(tex, new Rect(texels.X, h - texels.YMax, texels.Width, texels.Height), q, tint);
            }
        }
    }

    /// <summary>
    /// Moves a direction out to the edge of the square from -1 to 1: 45 degrees gives (1, 1) and 30
    /// degrees about (1, 0.577). k is at least about 0.707, so the division holds for any angle.
    /// </summary>
    private static Vector2 SquarePoint(float degrees)
    {
        float r = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        float k = MathF.Max(MathF.Abs(c), MathF.Abs(s));
        return new Vector2(c / k, s / k);
    }

    public void DrawLabel(Label label, float groupAlpha)
    {
        if (string.IsNullOrEmpty(label.DrawnText)) return;
        var tint = label.Color;
        tint.A *= groupAlpha;
        if (tint.A <= 0.001f) return;
        // Has to run before the lines, widths and tab positions are read below.
        label.Measure();
        var node = label.Node;
        var m = node.WorldMatrix;
        var rect = node.LocalRect;
        float size = label.FontSize;
        float advance = size * label.LineSpacing;
        int n = label._lines.Count;
        // The last line adds its height and not a full advance: three lines of size 20 with a
        // spacing of 1.2 take 20 + 2 * 24 = 68.
        float blockH = size + (n - 1) * advance;
        var align = label.Alignment;
        float top = align switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => rect.YMax,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => rect.Y + blockH,
            _ => rect.Center.Y + blockH * 0.5f,
        };
        float scale = node.WorldScale.Y;
        // Text goes out as a point, a size and a spacing, so the node's scale must be worked into
        // those; its rotation only moves the starting point.
        float sizePx = size * MathF.Abs(scale);
        if (sizePx < 0.5f) return;
        float spacingPx = label.CharacterSpacing * MathF.Abs(node.WorldScale.X);
        var font = label.EffectiveFont;
        for (int i = 0; i < n; i++)
        {
            var line = label._lines[i];
            // An empty line draws nothing but keeps its place, because y is counted from i.
            if (line.Length == 0) continue;
            float w = label._lineWidths[i];
            float x = align switch
            {
                TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => rect.X,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => rect.XMax - w,
                _ => rect.Center.X - w * 0.5f,
            };
            float y = top - i * advance;
            var tl = Vector2.Transform(new Vector2(x, y), m);
            Rect b = default;
            if (HasClip || _collect)
            {
                var br = Vector2.Transform(new Vector2(x + w, y - size), m);
                // Minimum and maximum are taken because a negative scale swaps the two corners.
                b = Rect.MinMax(MathF.Min(tl.X, br.X), MathF.Min(tl.Y, br.Y), MathF.Max(tl.X, br.X), MathF.Max(tl.Y, br.Y));
                if (HasClip && !b.Overlaps(CurrentClip)) continue;
                // glyphs reach a little past the measured box (padding, whole-pixel placement)
                float grow = sizePx * 0.25f + 2f;
                // At 40 pixels this adds 12 on each side. The test against the clip above uses the
                // box before it grows.
                b = Rect.MinMax(b.X - grow, b.Y - grow, b.XMax + grow, b.YMax + grow);
            }
            // With one x for each character of a single line, the characters are placed one by
            // one, and each gets the whole line's box as its bounds.
            if (label._tabX.Count == line.Length && n == 1)
            {
                for (int c = 0; c < line.Length; c++)
                {
                    var at = Vector2.Transform(new Vector2(x + label._tabX[c], y), m);
                    EmitText(font, Label.CharString(line[c]), at, sizePx, spacingPx, tint, b);
                }
                continue;
            }
            EmitText(font, line, tl, sizePx, spacingPx, tint, b);
        }
    }

    public void DrawParticle(Node node, Texture tex, Vector2 localPos, float size, float rotation, Color color, float groupAlpha)
    {
        color.A *= groupAlpha;
        if (color.A <= 0.001f || size <= 0) return;
        tex ??= _app.WhiteTexture;
        var m = node.WorldMatrix;
        float h = size * 0.5f;
        float r = rotation * (MathF.PI / 180f);
        float c = MathF.Cos(r) * h, s = MathF.Sin(r) * h;
        // Half a side along each turned axis; the corners are the centre plus or minus both.
        // Unrotated at size 10 they are (5, 0) and (0, 5).
        var ax = new Vector2(c, s);
        var ay = new Vector2(-s, c);
        var q = new Quad(
            Vector2.Transform(localPos - ax - ay, m),
            Vector2.Transform(localPos + ax - ay, m),
            Vector2.Transform(localPos + ax + ay, m),
            Vector2.Transform(localPos - ax + ay, m));
        if (Culled(q)) return;
        EmitQuad(tex, new Rect(0, 0, tex.Width, tex.Height), q, color);
    }

    /// <summary>A nine-sliced picture over a screen rect, its corners drawn cornerPx wide (the keyboard focus ring).</summary>
    public void DrawSliced(Texture tex, Rect screen, float cornerPx, Color color)
    {
        if (screen.Width <= 0 || screen.Height <= 0) return;
        var border = tex.DefaultBorder;
        float c = MathF.Min(cornerPx, MathF.Min(screen.Width, screen.Height) * 0.5f);
        // The rect is already in screen pixels, hence the identity matrix, and passing it as the
        // clip too cuts nothing off.
        DrawRegion(tex, Matrix3x2.Identity, screen, new Rect(0, 0, tex.Width, tex.Height), border, new Vector4(c, c, c, c), screen, color);
    }
}
