/*
 * Drives button focus through simulated keys and pointer input, and checks how a button looks
 * under the pointer. The focus tests share a Screen, which lays out three buttons, logs their
 * clicks by name and gives the ring a colour of its own so that its quads can be picked out of the
 * draw calls. Press sends one key per frame, after which Focused and Clicks tell where the ring is
 * and what was pressed. The last class follows one button's colour and scale through hovering,
 * pressing, leaving and being disabled.
 */
using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;

namespace Zelbrik.Engine.Tests;

public class KeyboardFocusTests
{
    // Two buttons side by side on a row, one below them; clicks are logged by name.
    private sealed class Screen
    {
        public readonly TestApp T = new();
        public readonly List<string> Clicks = new();
        public readonly Button Left, Right, Below;

        /// <summary>
        /// No other box is given this colour, so a draw call with this tint belongs to the ring.
        /// </summary>
        public static readonly Color Ring = new(0.2f, 0.9f, 0.4f, 1f);

        public Screen()
        {
            T.App.Focus.RingColor = Ring;
            // created out of reading order on purpose
            Below = Make("below", new(0, -300));
            Right = Make("right", new(200, 0));
            Left = Make("left", new(-200, 0));
        }

        /// <summary>
        /// The name serves both as node name and as log entry, so Focused and Clicks can be
        /// compared with the same strings.
        /// </summary>
        public Button Make(string name, Vector2 pos, Node parent = null)
        {
            var b = T.Box(name, pos, new(300, 120), parent).AddComponent<Button>();
            b.OnClick += () => Clicks.Add(name);
            return b;
        }

        public void Press(params Key[] keys)
        {
            // A frame runs after each key, so a sequence is handled as separate presses, not as
            // keys arriving together.
            foreach (var k in keys) { T.Backend.PressKey(k); T.Backend.Step(); }
        }

        /// <summary>
        /// Gives null while the ring is hidden, even if a button is still current, so it reports
        /// what the player can see.
        /// </summary>
        public string Focused => T.App.Focus.IsRingVisible ? T.App.Focus.Current?.Node.Name : null;
        public int RingQuads => T.Backend.Draws.Count(d => d.Tint == Ring);
    }

    /// <summary>
    /// Reading order is left, right, below. The first forward key only shows the ring on left, and
    /// BackTab starts from the other end. Arrows walk the same order: Down shows left, Right goes
    /// on to right, Up returns to left.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Tab }, "left")]
    [InlineData(new[] { Key.Tab, Key.Tab }, "right")]
    [InlineData(new[] { Key.Tab, Key.Tab, Key.Tab }, "below")]
    [InlineData(new[] { Key.Tab, Key.Tab, Key.Tab, Key.Tab }, "left")] // wraps
    [InlineData(new[] { Key.BackTab }, "below")]
    [InlineData(new[] { Key.Tab, Key.BackTab }, "below")]
    [InlineData(new[] { Key.Down, Key.Right, Key.Up }, "left")]
    [InlineData(new[] { Key.Enter }, "left")] // Enter with no ring only shows it
    public void Keys_move_the_focus_in_reading_order(Key[] keys, string expected)
    {
        var s = new Screen();
        s.T.Backend.Step();
        s.Press(keys);
        Assert.Equal(expected, s.Focused);
        // Holds for the Enter case too: a key that only brings up the ring must not click.
        Assert.Empty(s.Clicks);
    }

    /// <summary>
    /// Tab opens on below and the next Tab wraps to left, since below stays last in reading order.
    /// An expected value of null means that the click log is checked instead of the focus.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Tab }, "below")]
    [InlineData(new[] { Key.Enter }, "below")]
    [InlineData(new[] { Key.Tab, Key.Tab }, "left")]        // then round in reading order
    [InlineData(new[] { Key.BackTab }, "below")]            // backwards still starts from the end
    [InlineData(new[] { Key.Enter, Key.Enter }, null)]      // the second Enter presses the main action
    public void A_screen_s_main_action_takes_the_first_key(Key[] keys, string expected)
    {
        var s = new Screen();
        s.Below.FocusFirst = true;
        s.T.Backend.Step();
        s.Press(keys);
        if (expected != null) Assert.Equal(expected, s.Focused);
        else Assert.Equal(new[] { "below" }, s.Clicks);
    }

    [Fact]
    public void When_the_focused_button_goes_away_the_ring_moves_to_the_main_action()
    {
        var s = new Screen();
        s.Below.FocusFirst = true;
        s.T.Backend.Step();
        // Tab lands on the main action below, and two steps back pass right and reach left.
        s.Press(Key.Tab, Key.BackTab, Key.BackTab);   // on the left one
        Assert.Equal("left", s.Focused);
        s.Left.Node.SetActive(false);                 // its screen closed
        // Leaves several frames for the focus to move; the ring need not jump in the very frame
        // the button disappears.
        s.T.Backend.Step(8);
        Assert.Equal("below", s.Focused);             // not the next in reading order
        Assert.Empty(s.Clicks);
    }

    [Fact]
    public void A_button_resting_for_a_moment_keeps_the_focus()
    {
        var s = new Screen();
        s.T.Backend.Step();
        s.Press(Key.Tab, Key.Tab);                    // on the right one
        s.Right.Interactable = false;                 // e.g. while the next page comes in
        // Longer than the eight frames after which a deactivated button has lost the ring above,
        // so a button that is merely not interactable is handled differently.
        s.T.Backend.Step(10);
        s.Right.Interactable = true;
        s.T.Backend.Step();
        Assert.Equal("right", s.Focused);
        // The click shows that focus really survived: had the ring been hidden, Enter would only
        // have shown it.
        s.Press(Key.Enter);
        Assert.Equal(new[] { "right" }, s.Clicks);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_and_space_click_the_focused_button(Key key)
    {
        var s = new Screen();
        // Two Tabs reach the second button, so a click that went to the first one by default would
        // fail.
        s.Press(Key.Tab, Key.Tab, key);
        Assert.Equal(new[] { "right" }, s.Clicks);
    }

    [Fact]
    public void The_ring_shows_only_after_a_key_and_hides_on_a_pointer_press()
    {
        var s = new Screen();
        s.T.Backend.Step(3);
        Assert.Equal(0, s.RingQuads);
        // A click by pointer works without bringing up the ring.
        s.T.Backend.Tap(s.Below.Node.WorldRect.Center);
        s.T.Backend.Step();
        Assert.Equal(0, s.RingQuads);
        Assert.Equal(new[] { "below" }, s.Clicks);

        // The ring starts on left although below was just tapped, so a pointer click does not set
        // the starting point for keys.
        s.Press(Key.Tab);
        Assert.True(s.RingQuads > 0);
        // the ring frames the focused button
        var ring = s.T.Backend.Draws.Where(d => d.Tint == Screen.Ring).Select(d => d.Bounds).ToList();
        var b = s.Left.Node.WorldRect;
        // Tests overlap with the button's rectangle grown by 30 on each side, not containment, so
        // a ring drawn slightly outside the button passes.
        Assert.All(ring, r => Assert.True(r.XMax >= b.X - 30 && r.X <= b.XMax + 30 && r.YMax >= b.Y - 30 && r.Y <= b.YMax + 30));

        // A spot near the screen corner, away from the buttons; pressing there is enough to hide
        // the ring, with no release or click.
        s.T.Backend.PointerDown(new Vector2(5, 5));
        s.T.Backend.Step();
        Assert.Equal(0, s.RingQuads);
        Assert.Null(s.Focused);
    }

    /// <summary>
    /// Covers five ways to be left out: not interactable, inside a group with zero alpha, inside a
    /// group that is not interactable, inactive, and opted out through Focusable.
    /// </summary>
    [Fact]
    public void Buttons_a_click_cannot_reach_take_no_focus()
    {
        var s = new Screen();
        s.Right.Interactable = false;
        var hidden = new Node("hidden", s.T.Root);
        hidden.AddComponent<CanvasGroup>().Alpha = 0f;
        s.Make("invisible", new(0, 300), hidden);
        var locked = new Node("locked", s.T.Root);
        locked.AddComponent<CanvasGroup>().Interactable = false;
        s.Make("locked", new(0, 500), locked);
        s.Make("inactive", new(0, 600)).Node.SetActive(false);
        s.Make("optout", new(0, 700)).Focusable = false;

        Assert.Equal(new[] { "left", "below" }, s.T.App.Focus.Focusables().Select(b => b.Node.Name));

        // an overlay on top (a dialog) leaves only its own buttons reachable
        var overlay = s.T.Box("overlay", Vector2.Zero, new(1080, 1920));
        // A child of the overlay lies above it and can be reached, while the overlay covers the
        // buttons beneath.
        s.Make("ok", new(0, 0), overlay);
        Assert.Equal(new[] { "ok" }, s.T.App.Focus.Focusables().Select(b => b.Node.Name));
    }

    [Fact]
    public void When_the_focused_button_goes_the_ring_moves_to_the_next_screen()
    {
        var s = new Screen();
        s.Press(Key.Tab);
        Assert.Equal("left", s.Focused);
        foreach (var b in new[] { s.Left, s.Right, s.Below }) b.Node.Destroy();
        // Created before the next frame runs, so the focus finds a new button when it looks for a
        // replacement.
        var next = s.Make("next", new(0, 0));
        s.T.Backend.Step(10);
        Assert.Equal("next", s.Focused);
        s.Press(Key.Enter);
        Assert.Equal(new[] { "next" }, s.Clicks);
    }

    [Fact]
    public void A_key_a_handler_consumed_does_not_move_the_focus()
    {
        var s = new Screen();
        s.Press(Key.Tab);
        // The handler runs before the focus acts on the key. With the ring already on left, an
        // unconsumed Enter would have clicked it.
        s.T.App.Input.OnKeyDown += k => { if (k == Key.Enter) s.T.App.Input.Consume(k); };
        s.Press(Key.Enter);
        Assert.Empty(s.Clicks);
        Assert.False(s.T.App.Input.GetKeyDown(Key.Enter));
    }

    [Fact]
    public void The_ring_fades_with_its_screen()
    {
        var s = new Screen();
        var group = s.T.Root.AddComponent<CanvasGroup>();
        s.Press(Key.Tab);
        // Matches red and green only, because fading changes the tint's alpha and a comparison of
        // the whole colour would miss the faded ring. With no ring drawn it gives 0.
        float Alpha() => s.T.Backend.Draws.Where(d => d.Tint.R == Screen.Ring.R && d.Tint.G == Screen.Ring.G).Select(d => d.Tint.A).DefaultIfEmpty(0f).Max();
        Assert.Equal(1f, Alpha(), 2);
        group.Alpha = 0.5f;
        s.T.Backend.Step();
        Assert.Equal(0.5f, Alpha(), 2);
    }
}

public class ButtonLookTests
{
    [Fact]
    public void A_button_lightens_under_the_pointer_shrinks_while_pressed_and_returns_when_left()
    {
        var t = new TestApp();
        var node = t.Box("b", Vector2.Zero, new(300, 120));
        var image = node.GetComponent<Image>();
        // The channels lie below 1, which leaves room for the hover to lighten them.
        image.Color = new Color(0.4f, 0.3f, 0.9f, 1f);
        var original = image.Color;
        var button = node.AddComponent<Button>();
        var off = t.Box("other", new(0, 600), new(100, 100));
        t.Backend.Step();

        t.Backend.PointerMove(TestApp.Centre());
        t.Backend.Step();
        Assert.True(button.IsHovered);
        Assert.True(image.Color.R > original.R && image.Color.B > original.B);
        // Lightening must leave alpha alone, or an opaque button would change how it blends.
        Assert.Equal(1f, image.Color.A);

        t.Backend.PointerDown(TestApp.Centre());
        t.Backend.Step();
        Assert.True(node.LocalScale.X < 1f);
        t.Backend.PointerUp(TestApp.Centre());
        t.Backend.Step();
        // The exact scale is back one frame after release, so repeated presses cannot shrink the
        // button bit by bit.
        Assert.Equal(1f, node.LocalScale.X);

        t.Backend.PointerMove(TestApp.Centre(0, 600));
        t.Backend.Step();
        Assert.False(button.IsHovered);
        Assert.Equal(original, image.Color);

        // a button that cannot be pressed does not light up
        button.Interactable = false;
        // Still inside the button but at another point than before, so the pointer really moves
        // onto it.
        t.Backend.PointerMove(TestApp.Centre(5, 0));
        t.Backend.Step();
        Assert.Equal(original, image.Color);
    }
}
