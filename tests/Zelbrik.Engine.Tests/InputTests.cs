/*
 * Covers how pointer and key input finds its way to nodes: hit testing, the press that ties a drag
 * to one handler, buttons and key state. Events sent through the backend are dispatched in a Step,
 * and a Recorder on a node lists the callbacks it got. A press belongs to the handler that took
 * the down until the up, whatever lies under the pointer meanwhile. Points are given as offsets
 * from the screen centre, where a box at position zero sits.
 */
using System.Numerics;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;

namespace Zelbrik.Engine.Tests;

public class InputTests
{
    private sealed class Recorder : Component, PointerDownHandler, BeginDragHandler, DragHandler, EndDragHandler, PointerUpHandler, PointerClickHandler
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// Runs after the event was noted, so a handler that destroys its node still leaves a trace
        /// of the call.
        /// </summary>
        public Action<PointerEvent> OnAny;
        public void OnPointerDown(PointerEvent e) { Events.Add("down"); OnAny?.Invoke(e); }
        public void OnBeginDrag(PointerEvent e) { Events.Add("begin"); OnAny?.Invoke(e); }
        public void OnDrag(PointerEvent e) { Events.Add("drag"); OnAny?.Invoke(e); }
        public void OnEndDrag(PointerEvent e) { Events.Add("end"); OnAny?.Invoke(e); }
        public void OnPointerUp(PointerEvent e) { Events.Add("up"); OnAny?.Invoke(e); }
        public void OnPointerClick(PointerEvent e) { Events.Add("click"); OnAny?.Invoke(e); }
    }

    public enum Blocker { None, GroupNotBlocking, GroupAlphaZero, Inactive, NotRaycastTarget, DisabledImage }

    [Theory]
    [InlineData(Blocker.None, "top")]
    [InlineData(Blocker.GroupNotBlocking, "bottom")]
    [InlineData(Blocker.GroupAlphaZero, "top")]   // alpha alone does not let input through
    [InlineData(Blocker.Inactive, "bottom")]
    [InlineData(Blocker.NotRaycastTarget, "bottom")]
    [InlineData(Blocker.DisabledImage, "bottom")]
    public void Hit_test_takes_the_topmost_target_that_blocks(Blocker blocker, string expected)
    {
        var t = new TestApp();
        t.Box("bottom", Vector2.Zero, new(200, 200));
        var layer = new Node("layer", t.Root);
        // The layer fills the root, so the top box stays centred over the bottom one when placed
        // inside it.
        layer.Stretch();
        var top = t.Box("top", Vector2.Zero, new(100, 100), layer);
        switch (blocker)
        {
            case Blocker.GroupNotBlocking: layer.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case Blocker.GroupAlphaZero: layer.AddComponent<CanvasGroup>().Alpha = 0; break;
            case Blocker.Inactive: top.SetActive(false); break;
            case Blocker.NotRaycastTarget: top.GetComponent<Image>().RaycastTarget = false; break;
            case Blocker.DisabledImage: top.GetComponent<Image>().Enabled = false; break;
        }
        // The point is 10 off the centre and inside both boxes, so when top is ruled out the hit
        // falls to bottom.
        Assert.Equal(expected, t.App.Raycast(TestApp.Centre(10, 10))?.Name);
    }

    [Theory]
    [InlineData(0, 0, "inner")]
    [InlineData(80, 0, "under")]    // inside the inner image but outside the mask
    [InlineData(0, 300, null)]
    public void Masks_clip_hit_testing_of_descendants(float dx, float dy, string expected)
    {
        var t = new TestApp();
        t.Box("under", Vector2.Zero, new(400, 400));
        var masked = new Node("masked", t.Root) { SizeDelta = new(100, 100) };
        masked.AddComponent<Mask>();
        t.Box("inner", Vector2.Zero, new(300, 100), masked);
        // At 80 the point is inside inner, which reaches 150 to each side, but outside the mask,
        // which reaches 50. The hit then falls through to under, which reaches 200; at 300 nothing
        // is left.
        Assert.Equal(expected, t.App.Raycast(TestApp.Centre(dx, dy))?.Name);
    }

    [Fact]
    public void Drag_and_up_go_to_the_handler_that_took_the_down()
    {
        var t = new TestApp();
        var a = t.Box("a", new(-200, 0), new(100, 100));
        var b = t.Box("b", new(200, 0), new(100, 100));
        var ra = a.AddComponent<Recorder>();
        var rb = b.AddComponent<Recorder>();
        Node pressTarget = null, lastHit = null;
        var hits = new List<string>();
        // HitTarget may be null while the pointer is over empty space, hence the null check on the
        // name.
        ra.OnAny = e => { pressTarget = e.PressTarget; lastHit = e.HitTarget; hits.Add(lastHit?.Name); };

        // Four equal moves end at -100, 0, 100 and 200. Box a reaches from -250 to -150 and b from
        // 150 to 250, so only the last move is over b.
        t.Backend.Drag(TestApp.Centre(-200, 0), TestApp.Centre(200, 0), 4);

        // The first move gives both begin and drag, and up comes before end. There is no click
        // because the release was over b.
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "drag", "drag", "up", "end" }, ra.Events);
        // what lies under the pointer at each move of the drag: nothing between the boxes, then b
        Assert.Equal(new[] { "a", null, null, null, null, "b", "b", "b" }, hits);
        Assert.Empty(rb.Events);
        Assert.Same(a, pressTarget);
        Assert.Same(b, lastHit);
        Assert.False(t.App.Input.IsPointerDown);
    }

    [Fact]
    public void Click_needs_down_and_up_on_the_same_handler_and_a_second_down_is_ignored()
    {
        var t = new TestApp();
        var a = t.Box("a", Vector2.Zero, new(100, 100));
        var child = t.Box("child", Vector2.Zero, new(40, 40), a);
        var r = a.AddComponent<Recorder>();

        t.Backend.TapNode(child); // bubbles up from the child's image
        // The child has no handler, so its parent gets the events although the child was hit.
        Assert.Equal(new[] { "down", "up", "click" }, r.Events);

        r.Events.Clear();
        t.Backend.PointerDown(TestApp.Centre());
        t.Backend.Step();
        t.Backend.PointerDown(TestApp.Centre());
        t.Backend.Step();
        t.Backend.PointerUp(TestApp.Centre(300, 0));
        t.Backend.Step();
        // The second down adds nothing. The release at 300 first counts as a move, which gives the
        // drag, and then ends the press without a click because it is off the box.
        Assert.Equal(new[] { "down", "drag", "up", "end" }, r.Events.Where(e => e != "begin"));
    }

    [Fact]
    public void Button_clicks_shrinks_while_pressed_and_respects_interactable()
    {
        var t = new TestApp();
        var n = t.Box("button", Vector2.Zero, new(200, 80));
        var button = n.AddComponent<Button>();
        int clicks = 0;
        button.OnClick += () => clicks++;

        t.Backend.PointerDown(TestApp.Centre());
        t.Backend.Step();
        // The pressed scale is visible after a single frame and goes back to 1 on release.
        Assert.Equal(0.94f, n.LocalScale.X, 4);
        t.Backend.PointerUp(TestApp.Centre());
        t.Backend.Step();
        Assert.Equal(1f, n.LocalScale.X, 4);
        Assert.Equal(1, clicks);

        // The group sits on the root, so the button has to heed a setting on an ancestor.
        var group = t.Root.AddComponent<CanvasGroup>();
        group.Interactable = false;
        t.Backend.TapNode(n);
        Assert.Equal(1, clicks);

        // The group is made interactable again so that only the switched-off input can stop the
        // next tap.
        group.Interactable = true;
        t.App.Input.Enabled = false;
        t.Backend.TapNode(n);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Turning_input_off_mid_drag_still_ends_the_press_without_a_click()
    {
        var t = new TestApp();
        var a = t.Box("a", Vector2.Zero, new(100, 100));
        var r = a.AddComponent<Recorder>();
        t.Backend.PointerDown(TestApp.Centre());
        t.Backend.PointerMove(TestApp.Centre(5, 0));
        t.Backend.Step();
        t.App.Input.Enabled = false;
        t.Backend.PointerMove(TestApp.Centre(10, 0));
        t.Backend.PointerUp(TestApp.Centre(10, 0));
        t.Backend.Step();
        // The move to 10 is dropped once input is off, so there is one drag only. The up still
        // arrives, since otherwise the handler would stay pressed for good.
        Assert.Equal(new[] { "down", "begin", "drag", "up", "end" }, r.Events);
        Assert.False(t.App.Input.IsPointerDown);
    }

    [Fact]
    public void Destroying_the_pressed_node_inside_its_handler_is_safe()
    {
        var t = new TestApp();
        var a = t.Box("a", Vector2.Zero, new(100, 100));
        var r = a.AddComponent<Recorder>();
        r.OnAny = _ => a.Destroy();
        t.Backend.Drag(TestApp.Centre(), TestApp.Centre(50, 0), 3);
        // The node is gone after the down, so the later moves and the release must reach no
        // handler.
        Assert.Equal(new[] { "down" }, r.Events);
        Assert.True(a.IsDestroyed);
    }

    [Fact]
    public void Keys_are_down_in_the_frame_of_the_press_only()
    {
        var t = new TestApp();
        var seen = new List<Key>();
        t.App.Input.OnKeyDown += seen.Add;
        t.Backend.PressKey(Key.Escape);
        t.Backend.Step();
        Assert.True(t.App.Input.GetKeyDown(Key.Escape));
        t.Backend.Step();
        // The pressed state lasts until the next frame begins, while the event was raised just
        // once.
        Assert.False(t.App.Input.GetKeyDown(Key.Escape));
        Assert.Equal(new[] { Key.Escape }, seen);
    }
}
