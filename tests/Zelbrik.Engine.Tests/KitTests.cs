/*
 * Checks the UiKit helpers: where the builders put nodes, how stacks space their children, and how
 * Wrap breaks text. Positions are relative to the parent's centre with y pointing up, so a column
 * runs from positive to negative y. A stack lays out along its axis only and leaves the other
 * coordinate to the child. Some tests step a frame before reading positions and others
 * deliberately do not, which fixes when the layout must be ready.
 */
using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Kit;
using Zelbrik.Engine.Tweening;

namespace Zelbrik.Engine.Tests;

public class KitTests
{
    [Fact]
    public void Builders_take_position_before_size_and_place_on_screen_where_they_say()
    {
        var t = new TestApp();
        var panel = UiKit.Panel(t.Root, "P", new Vector2(100, -50), new Vector2(300, 40), Color.White, 4f);
        var label = UiKit.Text(panel.Node, "L", "hi", new Vector2(10, 0), new Vector2(80, 30), 24f, Color.Black);
        t.Backend.Step();
        Assert.Equal(new Vector2(300, 40), panel.Node.Size);
        Assert.Equal(TestApp.Centre(100, -50), panel.Node.WorldRect.Center);
        // The label's offset adds to its parent's: 100 + 10 = 110, while y stays at -50.
        Assert.Equal(TestApp.Centre(110, -50), label.Node.WorldRect.Center);
        // A panel does not catch pointer input unless asked to, so one used as decoration leaves
        // what is beneath it clickable.
        Assert.False(panel.RaycastTarget);
        var fill = UiKit.Fill(panel.Node, "F");
        Assert.Equal(panel.Node.Size, fill.Size);
    }

    // (axis, spacing, child lengths) => centres along the axis (y for a column, x for a row)
    public static TheoryData<StackAxis, float, float[], float[]> Layouts => new()
    {
        { StackAxis.Vertical, 40f, new[] { 120f, 120f, 120f }, new[] { 160f, 0f, -160f } },     // top to bottom
        { StackAxis.Vertical, 40f, new[] { 150f, 130f }, new[] { 85f, -95f } },                 // unequal sizes
        { StackAxis.Horizontal, 40f, new[] { 70f, 70f, 70f, 70f }, new[] { -165f, -55f, 55f, 165f } }, // left to right
        { StackAxis.Horizontal, 0f, new[] { 300f }, new[] { 0f } },
    };

    /// <summary>
    /// The children and the gaps between them are centred as one block. For lengths 150 and 130
    /// with spacing 40 the block is 320 long and starts at 160, so the centres are 160 - 75 = 85
    /// and 160 - 150 - 40 - 65 = -95.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_stack_centres_its_children_along_its_axis_spacing_apart(StackAxis axis, float spacing, float[] lengths, float[] centres)
    {
        var t = new TestApp();
        var stack = axis == StackAxis.Vertical
            ? UiKit.Column(t.Root, "S", new Vector2(0, -200), new Vector2(600, 600), spacing)
            : UiKit.Row(t.Root, "S", new Vector2(0, -200), new Vector2(600, 600), spacing);
        // Every child asks for (7, 7); the 7 along the axis must be overwritten and the other one
        // kept.
        var kids = lengths.Select((l, i) => UiKit.Box(stack.Node, "c" + i, new Vector2(7, 7),
            axis == StackAxis.Vertical ? new Vector2(50, l) : new Vector2(l, 50))).ToArray();
        // No frame is stepped before this, so children made by the builder must already be in
        // place.
        for (int i = 0; i < kids.Length; i++)
        {
            var p = kids[i].AnchoredPosition;
            // the axis coordinate comes from the stack, the cross one stays the child's own
            Assert.Equal(axis == StackAxis.Vertical ? new Vector2(7, centres[i]) : new Vector2(centres[i], 7), p);
        }
    }

    [Fact]
    public void A_stack_follows_hidden_and_resized_children_but_leaves_a_tween_alone()
    {
        var t = new TestApp();
        var column = UiKit.Column(t.Root, "S", Vector2.Zero, new Vector2(100, 300), 10f);
        var a = UiKit.Box(column.Node, "a", Vector2.Zero, new Vector2(50, 100));
        var b = UiKit.Box(column.Node, "b", Vector2.Zero, new Vector2(50, 100));
        var c = new Node("c", column.Node) { SizeDelta = new Vector2(50, 100) }; // added by hand: laid out on the next frame
        t.Backend.Step();
        // Three times 100 plus two gaps of 10 is 320, so the first centre is 160 - 50 = 110. The
        // block is taller than the column's 300 and is still centred.
        Assert.Equal(new[] { 110f, 0f, -110f }, new[] { a, b, c }.Select(n => n.AnchoredPosition.Y));

        // A hidden child gives up its length and its gap: 210 remain, hence 55 and -55.
        b.SetActive(false);
        t.Backend.Step();
        Assert.Equal(new[] { 55f, -55f }, new[] { a, c }.Select(n => n.AnchoredPosition.Y));

        // Now the block is 310 long: a is centred at 155 - 100 = 55 and c at 155 - 200 - 10 - 50 =
        // -105.
        a.SizeDelta = new Vector2(50, 200);
        t.Backend.Step();
        Assert.Equal(new[] { 55f, -105f }, new[] { a, c }.Select(n => n.AnchoredPosition.Y));

        c.TweenLocalMoveY(-400f, 0.5f);
        // Runs past the end of the half second tween, so the stack must neither fight it on the
        // way nor pull c back to -105 afterwards.
        t.Backend.AdvanceSeconds(1f);
        Assert.Equal(-400f, c.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_stack_whose_children_changed_while_hidden_is_laid_out_on_the_frame_it_shows()
    {
        var t = new TestApp();
        var screen = UiKit.Fill(t.Root, "Screen");
        var row = UiKit.Row(screen, "S", Vector2.Zero, new Vector2(900, 100));
        var a = UiKit.Box(row.Node, "a", Vector2.Zero, new Vector2(300, 100));
        var b = UiKit.Box(row.Node, "b", Vector2.Zero, new Vector2(300, 100));
        b.SetActive(false);
        var c = UiKit.Box(row.Node, "c", Vector2.Zero, new Vector2(300, 100));
        // From here the row is inactive, so the frame below gives it no chance to settle its
        // layout in view.
        screen.SetActive(false);
        t.Backend.Step();

        // shown in the middle of a frame, as a screen opens from another component's Update
        b.SetActive(true);
        screen.SetActive(true);
        // Read without another Step: a layout left for the next frame would show the row for one
        // frame without room for b.
        Assert.Equal(new[] { -300f, 0f, 300f }, new[] { a, b, c }.Select(n => n.AnchoredPosition.X));
    }

    [Fact]
    public void Wrap_breaks_at_separators_and_cuts_what_does_not_fit()
    {
        var t = new TestApp();
        var label = UiKit.Text(t.Root, "L", "", Vector2.Zero, new Vector2(400, 100), 20f, Color.White);
        label.Text = "one · two";
        // Measured from the text that should fill the first line, plus half a unit so that
        // rounding cannot push its last word down.
        float width = label.PreferredSize.X + 0.5f;
        UiKit.Wrap(label, "one · two · three · four · five · six", " · ", width, 2);
        var lines = label.Text.Split('\n');
        Assert.Equal(2, lines.Length);
        // The separator at the break is dropped, not left hanging at the end of the line.
        Assert.Equal("one · two", lines[0]);
        // Six words do not fit on two lines, so the last allowed line ends in dots in place of the
        // rest.
        Assert.EndsWith(" ...", lines[1]);
    }
}
