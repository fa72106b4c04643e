/*
 * Checks how much of a frame is drawn again when the backend keeps its last picture. Each test
 * builds a Scene, which turns KeepsFrame on and runs two frames so that the kept picture has
 * settled. It then changes something, steps the backend, and reads what that frame did from Draws,
 * Cleared, LastFrameKept and the regions of the app's FrameDiff. Those results describe the latest
 * frame, so a test that compares two frames must copy them before the next Step.
 */
using System.Numerics;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;

namespace Zelbrik.Engine.Tests;

/// <summary>On a backend that keeps its picture, a frame redraws only where its draw calls changed.</summary>
public class KeptFrameTests
{
    /// <summary>
    /// Mover, Far and Group lie well apart, so a change to one gives no reason to draw the others
    /// again.
    /// </summary>
    private sealed class Scene
    {
        public readonly TestApp T = new();
        public readonly Node Mover, Far, Group;
        public readonly Label Text;

        /// <summary>
        /// Without the background no opaque picture lies under the nodes, which is the case where a
        /// region has to be cleared first.
        /// </summary>
        public Scene(bool background = true)
        {
            T.Backend.KeepsFrame = true;
            if (background)
            {
                var bg = new Node("bg", T.Root);
                bg.Stretch();
                bg.AddComponent<Image>().Color = new Color(0.1f, 0.2f, 0.3f);
            }
            Mover = T.Box("mover", new(-300, 0), new(100, 100));
            // Half transparent, so a correct redraw must also bring back what lies beneath it.
            Mover.GetComponent<Image>().Color = new Color(1, 1, 1, 0.5f);
            Far = T.Box("far", new(300, 700), new(80, 80));
            Group = new Node("group", T.Root) { AnchoredPosition = new(0, -600), SizeDelta = new(300, 100) };
            Group.AddComponent<CanvasGroup>();
            Text = Group.AddComponent<Label>();
            Text.Text = "12";
            Text.FontSize = 40;
            // The first frame draws the whole scene; the second finds nothing changed, so each
            // test starts from a kept, empty frame.
            T.Backend.Step(2);
        }

        public HeadlessBackend B => T.Backend;
        public IReadOnlyList<Rect> Regions => T.App.FrameDiff.LastRegions;
        /// <summary>
        /// Compares bounds exactly and looks at quads only, so it suits an unrotated image and will
        /// not find a label.
        /// </summary>
        public bool Redrew(Node n) => B.Draws.Any(d => d.Kind == DrawKind.Quad && d.Bounds == n.WorldRect);
        /// <summary>
        /// One single region must contain the whole rectangle; a rectangle covered only by several
        /// regions together counts as not covered.
        /// </summary>
        public bool Covered(Rect r) => Regions.Any(g => g.XMin <= r.XMin && g.YMin <= r.YMin && g.XMax >= r.XMax && g.YMax >= r.YMax);
    }

    [Fact]
    public void Nothing_changed_draws_nothing()
    {
        var s = new Scene();
        Assert.True(s.B.LastFrameKept);
        Assert.Empty(s.B.Draws);
        Assert.Empty(s.Regions);
        s.B.Step(3);
        Assert.Empty(s.B.Draws);
    }

    public static TheoryData<string> Changes => new() { "move", "colour", "hide", "size", "scale", "rotate" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_redraws_the_old_and_new_place_with_what_lies_under_it(string change)
    {
        var s = new Scene();
        // Read before the change, because afterwards WorldRect gives the new place.
        var before = s.Mover.WorldRect;
        var img = s.Mover.GetComponent<Image>();
        switch (change)
        {
            case "move": s.Mover.AnchoredPosition += new Vector2(37, -12); break;
            case "colour": img.Color = new Color(1, 0, 0, 0.5f); break;
            case "hide": s.Mover.SetActive(false); break;
            case "size": s.Mover.SizeDelta = new(140, 60); break;
            case "scale": s.Mover.LocalScale = new Vector3(0.9f, 0.9f, 1); break;
            case "rotate": s.Mover.LocalRotation = 20; break;
        }
        s.B.Step();

        Assert.True(s.B.LastFrameKept);
        Assert.True(s.Covered(before), change + ": the old place is redrawn");
        // A hidden node has no new place, so only its old one has to be redrawn.
        if (s.Mover.ActiveSelf) Assert.True(s.Covered(s.Mover.WorldRect), change + ": the new place is redrawn");
        // Bounds still gives the full width of the background, at least 1080, which tells this
        // call apart from the small boxes.
        Assert.Contains(s.B.Draws, d => d.Bounds.Width >= 1080);   // the background under it, cut to the region
        Assert.False(s.Redrew(s.Far));
        Assert.DoesNotContain(s.B.Draws, d => d.Kind == DrawKind.Text);
        // the background covers every region: nothing needs clearing first
        Assert.Empty(s.B.Cleared);

        // With no further change the next frame must be empty, so one redraw was enough.
        s.B.Step();
        Assert.Empty(s.B.Draws);
    }

    [Fact]
    public void Text_and_group_alpha_changes_redraw_the_label()
    {
        var s = new Scene();
        s.Text.Text = "13";
        s.B.Step();
        Assert.NotNull(s.B.FindText("13"));
        Assert.False(s.Redrew(s.Mover));

        // The group's alpha is not a property of the label, yet it reaches the label's draw call
        // as a tint alpha of 0.5 and so counts as a change there.
        s.Group.GetComponent<CanvasGroup>().Alpha = 0.5f;
        s.B.Step();
        Assert.Equal(0.5f, s.B.FindText("13")!.Value.Tint.A, 3);
        s.B.Step();
        Assert.Empty(s.B.Draws);
    }

    [Fact]
    public void Regions_without_an_opaque_picture_first_are_cleared()
    {
        // The half transparent Mover would blend with its own old pixels here if the region were
        // not emptied first.
        var s = new Scene(background: false);
        s.Mover.AnchoredPosition += new Vector2(5, 0);
        s.B.Step();
        Assert.NotEmpty(s.B.Cleared);
        // Each cleared rectangle is exactly one of the regions, so no pixels outside them are
        // wiped.
        Assert.All(s.B.Cleared, c => Assert.Contains(s.Regions, r => r == c));
    }

    [Fact]
    public void A_new_screen_size_or_clear_colour_or_backend_that_lost_its_picture_draws_the_whole_frame()
    {
        var s = new Scene();
        s.B.Resize(800, 1600);
        s.B.Step();
        Assert.False(s.B.LastFrameKept);
        Assert.True(s.Redrew(s.Far));
        // One whole frame is enough after a resize; the kept picture is valid again right after
        // it.
        s.B.Step();
        Assert.Empty(s.B.Draws);

        s.T.App.ClearColor = Color.White;
        s.B.Step();
        Assert.False(s.B.LastFrameKept);

        s.Mover.SetAsFirstSibling();   // under the background: all of the screen changes
        s.B.Step();
        Assert.False(s.B.LastFrameKept);

        s.B.KeepsFrame = false;
        s.B.Step();
        s.B.KeepsFrame = true;
        s.B.Step();   // the frame before was not kept in mind: whole again
        Assert.False(s.B.LastFrameKept);
        // The whole frame just drawn serves as the new base, so keeping resumes one frame later.
        s.B.Step();
        Assert.True(s.B.LastFrameKept);
    }

    [Fact]
    public void New_pixels_in_a_texture_redraw_the_images_showing_it()
    {
        var s = new Scene();
        // Two by two pixels at four bytes each make the 16 bytes.
        var tex = s.T.App.CreateTexture("pic", 2, 2, new byte[16]);
        s.Far.GetComponent<Image>().Texture = tex;
        // The first frame shows the new texture and the second is empty, so a later redraw can
        // only come from the new pixels.
        s.B.Step(2);
        Assert.Empty(s.B.Draws);
        // The texture object, the node and its place stay the same; only the contents differ, so
        // comparing positions and colours would miss this.
        s.T.App.UpdateTexture(tex, Enumerable.Repeat((byte)255, 16).ToArray());
        s.B.Step();
        Assert.True(s.Redrew(s.Far));
    }

    [Fact]
    public void A_redrawn_region_gets_every_call_of_the_full_frame_that_touches_it_in_order()
    {
        var s = new Scene();
        // The mask sits at Mover's centre and is smaller, 60 against 100, so the region redrawn
        // for Mover also holds masked content.
        var clip = new Node("clip", s.T.Root) { AnchoredPosition = new(-300, 0), SizeDelta = new(60, 60) };
        clip.AddComponent<Mask>().ShowMaskGraphic = false;
        clip.AddComponent<Image>();
        s.T.Box("clipped", Vector2.Zero, new(200, 200), clip);
        s.B.Step(2);
        s.Mover.AnchoredPosition += new Vector2(3, 3);
        s.B.Step();
        // Copied into a list now, because the full frame stepped below is read from the same
        // Draws.
        var kept = s.B.Draws.Select(d => (d.TextureName, d.Bounds, d.Tint)).ToList();
        // inside the region the mask still cuts its content
        Assert.Contains(s.B.Draws, d => d.Bounds.Width == 200 && d.Clip == clip.WorldRect);
        var regions = s.Regions.ToList();

        // Nothing in the scene changes here, so the next frame is the full version of the same
        // picture and can serve as the reference.
        s.B.KeepsFrame = false;
        s.B.Step();
        // A clipped call counts only with its visible part: the 200 wide box shows just 60 by 60,
        // and its hidden rest must not make it touch a region.
        var touching = s.B.Draws
            .Where(d => regions.Any(r => (d.Clipped ? d.Bounds.Intersect(d.Clip) : d.Bounds).Overlaps(r)))
            .Select(d => (d.TextureName, d.Bounds, d.Tint)).ToList();
        // Compares the sequences item by item, so a missing, extra or reordered call fails; order
        // matters because later calls blend over earlier ones.
        Assert.Equal(touching, kept);
    }

    [Fact]
    public void A_group_fading_through_its_layer_draws_whole_frames_until_it_is_done()
    {
        var s = new Scene();
        s.B.SupportsLayers = true;
        var group = s.Group.GetComponent<CanvasGroup>();
        group.FlattenWhileFading = true;
        group.Alpha = 0.4f;
        // Alpha stays at 0.4 during all four frames, yet the last is still drawn whole: the layer
        // in use prevents keeping, not a change of value.
        s.B.Step(4);
        Assert.False(s.B.LastFrameKept);
        Assert.Contains(s.B.Draws, d => d.TextureName == "layer");

        group.Alpha = 1f;
        // The first frame at full alpha draws the label directly again; only the frame after it is
        // expected to be kept and empty.
        s.B.Step();
        Assert.NotNull(s.B.FindText("12"));
        s.B.Step();
        Assert.True(s.B.LastFrameKept);
        Assert.Empty(s.B.Draws);
    }

    [Fact]
    public void Many_scattered_changes_are_gathered_into_fewer_regions_that_still_cover_them()
    {
        var s = new Scene();
        var dots = new List<Node>();
        // Eight columns 140 apart and five rows 400 apart; dot 9, for example, is in column 1 and
        // row 1, at (-360, -500).
        for (int i = 0; i < 40; i++) dots.Add(s.T.Box("dot" + i, new(-500 + (i % 8) * 140, -900 + (i / 8) * 400), new(10, 10)));
        s.B.Step(2);
        var before = dots.Select(d => d.WorldRect).ToList();
        foreach (var d in dots) d.AnchoredPosition += new Vector2(2, 0);
        s.B.Step();
        Assert.True(s.B.LastFrameKept);
        // Forty separate changes must end up in at most 24 regions, so some neighbours are joined.
        Assert.InRange(s.Regions.Count, 1, 24);
        // Joining may enlarge a region but must not lose a dot's old or new place.
        Assert.All(before.Concat(dots.Select(d => d.WorldRect)), r => Assert.True(s.Covered(r)));
    }
}
