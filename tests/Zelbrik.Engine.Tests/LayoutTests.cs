/*
 * Checks the geometry of nodes: size and position from anchors, scaling of the root canvas,
 * conversion between local and world space, and lookup in the tree. Local positions count from the
 * parent's pivot and world positions from the window's lower-left corner, with y up. Most tests
 * set properties and read the results at once, so a change must show without a frame being run;
 * only a window resize is followed by a Step. Near absorbs the rounding of floats.
 */
using System.Numerics;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;

namespace Zelbrik.Engine.Tests;

public class LayoutTests
{
    /// <summary>
    /// Compares by distance, because rotation and scaling rarely give exact floats.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float eps = 0.01f)
    {
        Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Size is the parent's size times the anchor span, plus sizeDelta. The pivot sits at its own
    /// fraction between the anchors, plus the offset. In the fifth row the width is 400 * 1 + 0 =
    /// 400, and y is 200 - 100 - 8 = 92, counted from the parent's centre.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPos, sizeDelta => size, localPos (parent 400 x 200, pivot centre)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, -5), new(50, 40), new(50, 40), new(10, -5) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(5, 0), new(-20, -10), new(380, 190), new(5, 0) },
        { new(0, 0), new(0, 0), new(0, 0), new(10, 10), new(30, 30), new(30, 30), new(-190, -90) },
        { new(1, 1), new(1, 1), new(1, 1), Vector2.Zero, new(30, 30), new(30, 30), new(200, 100) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -8), new(0, 60), new(400, 60), new(0, 92) },
        { new(0, 0), new(1, 0), new(0, 0), Vector2.Zero, new(-100, 20), new(300, 20), new(-200, -100) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rect_layout_follows_anchors_pivot_and_offsets(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 anchored, Vector2 sizeDelta, Vector2 size, Vector2 local)
    {
        var t = new TestApp();
        var parent = new Node("parent", t.Root) { SizeDelta = new Vector2(400, 200) };
        var child = new Node("child", parent) { AnchorMin = aMin, AnchorMax = aMax, Pivot = pivot, AnchoredPosition = anchored, SizeDelta = sizeDelta };

        Near(size, child.Size);
        Near(local, new Vector2(child.LocalPosition.X, child.LocalPosition.Y));
        // the parent sits at the screen centre with scale 1, so world = centre + local
        Near(TestApp.Centre(local.X, local.Y), new Vector2(child.WorldPosition.X, child.WorldPosition.Y));
        // The rectangle starts at its lower-left corner, which lies pivot times size before the
        // node's position. In the fourth row that is 200 - 30 = 170 and 100 - 30 = 70 from the
        // centre.
        var r = child.WorldRect;
        Near(TestApp.Centre(local.X - pivot.X * size.X, local.Y - pivot.Y * size.Y), new Vector2(r.X, r.Y));
    }

    [Fact]
    public void Parent_size_change_relayouts_stretched_children()
    {
        var t = new TestApp();
        var parent = new Node("parent", t.Root) { SizeDelta = new Vector2(400, 200) };
        var child = new Node("child", parent);
        child.Stretch();
        // Pinned to the middle of the right edge, so its x is half the child's width and shows
        // whether a resize travels down two levels.
        var grandChild = new Node("g", child) { AnchorMin = new(1, 0.5f), AnchorMax = new(1, 0.5f) };
        Near(new Vector2(400, 200), child.Size);
        Near(TestApp.Centre(200, 0), new Vector2(grandChild.WorldPosition.X, grandChild.WorldPosition.Y));

        // Half of the new width 600 puts the grandchild at 300.
        parent.SizeDelta = new Vector2(600, 100);
        Near(new Vector2(600, 100), child.Size);
        Near(TestApp.Centre(300, 0), new Vector2(grandChild.WorldPosition.X, grandChild.WorldPosition.Y));

        // Setting Size on a stretched node keeps the anchors and stores the difference from the
        // parent: 500 - 600 = -100 and 100 - 100 = 0.
        child.Size = new Vector2(500, 100);
        Assert.Equal(new Vector2(-100, 0), child.SizeDelta);
    }

    /// <summary>
    /// The smaller of width / 1080 and height / 1920 wins, so the whole canvas stays visible. For
    /// 1280 by 720 that is 0.375: the canvas is 405 wide, leaving 437.5 on either side.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1280, 720, 0.375f)]
    [InlineData(2160, 1920, 1f)]
    public void Root_canvas_fits_the_window_and_is_centred(int w, int h, float scale)
    {
        var t = new TestApp();
        t.Backend.Resize(w, h);
        // The canvas takes the new window size during a frame, so the scale is read only after
        // one.
        t.Backend.Step();
        Assert.Equal(scale, t.App.CanvasScale, 4);
        Assert.Equal(new Vector3(scale, scale, 1), t.Root.LocalScale);
        // Anchors and pivot at zero put the box exactly in the canvas's lower-left corner, so its
        // rectangle shows where the canvas begins.
        var box = new Node("box", t.Root) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, SizeDelta = new(100, 100) };
        var r = box.WorldRect;
        // the canvas's lower-left corner, letterboxed in the middle of the window
        Assert.Equal((w - 1080 * scale) / 2, r.X, 2);
        Assert.Equal((h - 1920 * scale) / 2, r.Y, 2);
        Assert.Equal(100 * scale, r.Width, 2);
    }

    [Fact]
    public void World_position_round_trips_through_rotated_and_scaled_parents()
    {
        var t = new TestApp();
        var parent = new Node("parent", t.Root) { AnchoredPosition = new(100, 50), LocalRotation = 90, LocalScale = new Vector3(2, 2, 1) };
        var child = new Node("child", parent) { AnchoredPosition = new(10, 0) };
        // rotated 90 degrees counter-clockwise and doubled: +x of the parent points up on screen
        Near(TestApp.Centre(100, 70), new Vector2(child.WorldPosition.X, child.WorldPosition.Y));

        // The setter has to undo the parent's transform: the offset (-100, -50) turned back by 90
        // degrees is (-50, 100), and halved it is (-25, 50).
        child.WorldPosition = new Vector3(TestApp.Centre(0, 0), 0);
        Near(TestApp.Centre(0, 0), new Vector2(child.WorldPosition.X, child.WorldPosition.Y));
        Near(new Vector2(-25, 50), child.AnchoredPosition);

        // Goes to local space and back, so the two conversions must be exact inverses of each
        // other.
        var local = child.WorldToLocal(TestApp.Centre(0, 20));
        Near(TestApp.Centre(0, 20), child.LocalToWorld(local));

        var other = new Node("other", t.Root);
        // The new parent is neither turned nor scaled, so the child must take over the doubling
        // itself to look the same.
        child.SetParent(other, worldPositionStays: true);
        Near(TestApp.Centre(0, 0), new Vector2(child.WorldPosition.X, child.WorldPosition.Y));
        Assert.Equal(2f, child.WorldScale.X, 3);
    }

    [Fact]
    public void Local_position_setter_keeps_anchors()
    {
        var t = new TestApp();
        var parent = new Node("parent", t.Root) { SizeDelta = new Vector2(400, 200) };
        var child = new Node("child", parent) { AnchorMin = new(0, 0), AnchorMax = new(0, 0) };
        // Local zero is the parent's centre, which lies (200, 100) from the lower-left corner
        // where the anchors are. The setter must express it as an offset and not move the anchors.
        child.LocalPosition = new Vector3(0, 0, 0);
        Assert.Equal(new Vector2(0, 0), child.AnchorMin);
        Near(new Vector2(200, 100), child.AnchoredPosition);
    }

    [Fact]
    public void Find_by_name_and_path_and_sibling_order()
    {
        var t = new TestApp();
        var a = new Node("a", t.Root);
        var b = new Node("b", a);
        var c = new Node("c", b);
        var d = new Node("d", a);
        Assert.Same(c, t.Root.Find("a/b/c"));
        Assert.Same(d, a.Find("d"));
        Assert.Null(a.Find("b/x"));
        // A plain name matches direct children only; c is a grandchild and needs the path b/c.
        Assert.Null(a.Find("c"));

        // Moving d to the front pushes b from index 0 to 1.
        d.SetAsFirstSibling();
        Assert.Same(d, a.GetChild(0));
        Assert.Equal(1, b.SiblingIndex);
        // Assigning the index moves the node within its parent's list, so b comes before d again.
        b.SiblingIndex = 0;
        Assert.Same(b, a.GetChild(0));
    }
}
