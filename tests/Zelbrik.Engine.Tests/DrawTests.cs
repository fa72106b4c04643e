/*
 * Checks what the engine draws by stepping a headless backend and reading back the draw records of
 * the last frame. A test that needs an app builds its own TestApp, hangs nodes under its root,
 * calls Step, then compares bounds, tint, clip or text; a change made to the tree shows up in the
 * records only after another Step. Expected rectangles are in root coordinates with y growing
 * upward, and a box at position zero is centred on (540, 960). Other tests call the app's texture,
 * shape and GIF code directly, without drawing a frame.
 */
using System.Numerics;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;

namespace Zelbrik.Engine.Tests;

public class DrawTests
{
    /// <summary>
    /// Copies the matching records into a new list in draw order, so a list taken before a Step can
    /// still be compared afterwards. Text records are left out, so labels don't disturb counts or
    /// indices.
    /// </summary>
    private static List<DrawRecord> Quads(TestApp t) => t.Backend.Draws.Where(d => d.Kind == DrawKind.Quad).ToList();

    [Fact]
    public void Siblings_draw_in_order_with_group_alpha_and_inactive_nodes_skipped()
    {
        // The tree is a, then group > innerGroup > b, then hidden. The boxes differ in width so
        // that a record can be traced back to its node.
        var t = new TestApp();
        var a = t.Box("a", Vector2.Zero, new(10, 10));
        var group = new Node("group", t.Root);
        group.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = new Node("innerGroup", group);
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var b = t.Box("b", Vector2.Zero, new(20, 20), inner);
        b.GetComponent<Image>().Color = new Color(1, 0, 0, 0.8f);
        var hidden = t.Box("hidden", Vector2.Zero, new(30, 30));
        hidden.SetActive(false);
        t.Backend.Step();

        var quads = Quads(t);
        Assert.Equal(2, quads.Count);
        Assert.Equal(10, quads[0].Bounds.Width, 3);
        Assert.Equal(20, quads[1].Bounds.Width, 3);
        // Alphas multiply down the tree: 0.5 for the outer group, 0.5 for the inner one and 0.8
        // for the image's own colour give 0.2.
        Assert.Equal(0.2f, quads[1].Tint.A, 4);

        // Sibling order is local to a parent. b is the only child of innerGroup, so moving it
        // first changes nothing; moving a to the end of the root's children is what makes the
        // 10-wide quad come last.
        b.SetAsFirstSibling();
        a.SetAsLastSibling();
        t.Backend.Step();
        Assert.Equal(10, Quads(t)[^1].Bounds.Width, 3);
    }

    /// <summary>
    /// Draws nothing, so the walk has to cope with a node holding both a graphic and a component
    /// that is not one.
    /// </summary>
    private sealed class Marker : Component { }

    [Fact]
    public void A_texture_made_on_first_use_is_made_once_when_its_handle_is_first_read_and_bad_pixels_give_white()
    {
        var t = new TestApp();
        int painted = 0, before = t.Backend.TexturesCreated;
        // The callback counts its own runs, and the 16 bytes are 2 x 2 pixels of four bytes each.
        // With all of them at 255 the alpha is full, which is why IsOpaque holds later.
        var tex = t.App.CreateTextureOnFirstUse("late", 2, 2, () => { painted++; return Enumerable.Repeat((byte)255, 16).ToArray(); });
        // The size is known from the arguments, so reading it must neither run the callback nor
        // create a backend texture.
        Assert.Equal((2, 2), (tex.Width, tex.Height));
        Assert.Equal(0, painted);
        Assert.Equal(before, t.Backend.TexturesCreated);

        // The first read of Handle runs the callback and creates the texture; the later read must
        // return the same number without painting again.
        int handle = tex.Handle;
        Assert.True(handle > 0);
        Assert.True(tex.IsOpaque);
        Assert.Equal(handle, tex.Handle);
        Assert.Equal(1, painted);
        Assert.Equal(before + 1, t.Backend.TexturesCreated);

        // Capture has to start before bad.Handle is read, because the pixel callback runs, and its
        // error is logged, only at that read.
        using var log = Log.Capture();
        // Three bytes cannot fill 4 x 4 pixels. The texture then answers with the white texture's
        // handle and logs one error that carries its name.
        var bad = t.App.CreateTextureOnFirstUse("short", 4, 4, () => new byte[3]);
        Assert.Equal(t.App.WhiteTexture.Handle, bad.Handle);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("short"));
    }

    [Fact]
    public void The_walk_follows_children_that_come_go_move_and_change_activity_after_a_frame_was_drawn()
    {
        var t = new TestApp();
        var holder = new Node("holder", t.Root);
        var other = new Node("other", t.Root);
        var n1 = t.Box("1", Vector2.Zero, new(1, 1), holder);
        var n2 = t.Box("2", Vector2.Zero, new(2, 2), holder);
        var n3 = t.Box("3", Vector2.Zero, new(3, 3), holder);
        n3.AddComponent<Marker>();      // an image beside a component that does not draw
        // Steps one frame and writes each quad's width as a digit, so "213" means the boxes 2, 1
        // and 3 in draw order. This reads unambiguously only while widths stay single digits.
        string Drawn()
        {
            t.Backend.Step();
            return string.Concat(Quads(t).Select(q => ((int)MathF.Round(q.Bounds.Width)).ToString()));
        }
        Assert.Equal("123", Drawn());

        // The steps build on each other, so their order matters: each starts from the tree the one
        // before left. Moving n1 last gives 2, 3, 1 in holder; giving n3 to other, which follows
        // holder, then gives "213"; a new box 4 joins the end of holder, hence "2143".
        var steps = new (Action change, string drawn)[]
        {
            (() => n2.SetActive(false), "13"),
            (() => n2.SetActive(true), "123"),
            (() => n1.SetAsLastSibling(), "231"),
            (() => n3.SetParent(other), "213"),
            (() => t.Box("4", Vector2.Zero, new(4, 4), holder), "2143"),
            (() => n1.Destroy(), "243"),
            (() => holder.SetActive(false), "3"),
            (() => { holder.SetActive(true); n3.SetParent(holder); }, "243"),
            (() => n3.AddComponent<Label>().Text = "x", "243"),        // two graphics: both drawn, in order
            (() => n3.AddComponent<Mask>().ShowMaskGraphic = false, "24"), // the mask hides its own image
        };
        foreach (var (change, drawn) in steps)
        {
            change();
            Assert.Equal(drawn, Drawn());
        }
        // The last step hid n3's image through the mask, yet the label on the same node must still
        // be drawn. Its text is not a quad, so the digit strings could not show it.
        Assert.NotNull(t.Backend.FindText("x"));
    }

    [Fact]
    public void Groups_masks_and_rounded_images_follow_changes_made_after_they_were_drawn()
    {
        var t = new TestApp();
        var holder = new Node("holder", t.Root) { SizeDelta = new(100, 100) };
        t.Box("child", Vector2.Zero, new(300, 300), holder);
        var round = t.Box("round", new(300, 0), new(40, 40));
        round.GetComponent<Image>().CornerRadius = 10;
        // A first frame is drawn on purpose, so that the later changes meet a tree that has
        // already been walked once.
        t.Backend.Step();
        Assert.All(Quads(t), q => Assert.False(q.Clipped));

        var group = holder.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var mask = holder.AddComponent<Mask>();
        round.SizeDelta = new(80, 40);
        t.Backend.Step();
        // holder comes before round among the root's children, so quads[0] is the child box and
        // quads[1] the rounded image, which stays one quad after its resize.
        var quads = Quads(t);
        Assert.Equal(0.5f, quads[0].Tint.A, 4);
        Assert.True(quads[0].Clipped);
        // The child is 300 wide but its clip is the 100-wide rect of holder. The mask works here
        // although holder has no image.
        Assert.Equal(100, quads[0].Clip.Width, 3);
        Assert.Equal(80, quads[1].Bounds.Width, 3);

        // Removing both components must bring back the full state: no clip, the whole 300 width
        // and an alpha of 1.
        mask.DestroyComponent();
        group.DestroyComponent();
        t.Backend.Step();
        quads = Quads(t);
        Assert.False(quads[0].Clipped);
        Assert.Equal(300, quads[0].Bounds.Width, 3);
        Assert.Equal(1f, quads[0].Tint.A, 4);
    }

    [Fact]
    public void Masks_scissor_their_descendants_and_nested_masks_intersect()
    {
        var t = new TestApp();
        // outer covers x 440 to 640 and y 860 to 1060. inner is centred 100 further right, so it
        // covers x 590 to 690 and y 910 to 1010 and sticks out of outer by 50.
        var outer = new Node("outer", t.Root) { SizeDelta = new(200, 200) };
        outer.AddComponent<Mask>();
        outer.AddComponent<Image>();
        var inner = new Node("inner", outer) { AnchoredPosition = new(100, 0), SizeDelta = new(100, 100) };
        inner.AddComponent<Mask>().ShowMaskGraphic = false;
        inner.AddComponent<Image>();
        t.Box("content", Vector2.Zero, new(500, 500), inner);
        t.Box("gone", new(0, 400), new(50, 50), inner); // wholly outside: culled
        t.Backend.Step();

        var quads = Quads(t);
        Assert.Equal(2, quads.Count); // outer's image and the content; inner's mask graphic hidden
        // A mask does not have to clip its own image. The check accepts either no clip at all or
        // one no narrower than outer itself.
        Assert.False(quads[0].Clipped && quads[0].Clip.Width < 200);
        Assert.True(quads[1].Clipped);
        // The overlap of the two masks: x from inner's left edge 590 to outer's right edge 640,
        // and y from inner's 910 to 1010, which lies wholly within outer.
        Assert.Equal(Rect.MinMax(590, 910, 640, 1010), quads[1].Clip);
    }

    [Fact]
    public void Fill_amount_cuts_images_and_rounded_images_nine_slice()
    {
        var t = new TestApp();
        // The whole bar covers x 440 to 640 and y 935 to 985, and the expected rectangles below
        // are cut from it.
        var n = t.Box("bar", Vector2.Zero, new(200, 50));
        var img = n.GetComponent<Image>();
        img.FillMethod = ImageFillMethod.Horizontal;
        img.FillAmount = 0.25f;
        // Origin 1 fills from the right: a quarter of 200 is 50, so x 590 to 640 is left. Origin
        // 0, used further down, fills from the left.
        img.FillOrigin = 1;
        t.Backend.Step();
        var q = Quads(t).Single();
        Assert.Equal(Rect.MinMax(590, 935, 640, 985), q.Bounds);

        // Cut, a rounded image is nine-sliced: the corners keep the radius.
        img.CornerRadius = 20;
        img.FillOrigin = 0;
        img.FillAmount = 0.5f;
        t.Backend.Step();
        var quads = Quads(t);
        // Half the bar ends at x = 540, before the right-hand corners begin at 620. Two columns by
        // three rows of slices remain, which makes six quads instead of nine.
        Assert.Equal(6, quads.Count);
        Assert.All(quads, d => Assert.StartsWith("rounded", d.TextureName));
        Assert.Equal(20, quads[0].Bounds.Width, 3);
        Assert.Equal(20, quads[0].Bounds.Height, 3);
        // Joins the bounds of the pieces into one box. It shows where their outer edges lie, not
        // that they leave no gaps between them.
        var total = quads.Aggregate(quads[0].Bounds, (r, d) => Rect.MinMax(MathF.Min(r.X, d.Bounds.X), MathF.Min(r.Y, d.Bounds.Y), MathF.Max(r.XMax, d.Bounds.XMax), MathF.Max(r.YMax, d.Bounds.YMax)));
        Assert.Equal(Rect.MinMax(440, 935, 540, 985), total);

        // Whole, it is one quad from a picture of its own shape.
        img.FillMethod = ImageFillMethod.None;
        t.Backend.Step();
        var whole = Quads(t).Single();
        Assert.StartsWith("rounded", whole.TextureName);
        Assert.Equal(Rect.MinMax(440, 935, 640, 985), whole.Bounds);
    }

    [Theory]
    [InlineData(24, 24, 12f)]          // a circle: corners meet
    [InlineData(256, 256, 128f)]
    [InlineData(256, 256, 2.56f)]
    [InlineData(48, 157, 11.625f)]     // radii in 128ths of the short side, as the shapes use
    [InlineData(301, 96, 47.25f)]
    [InlineData(7, 5, 0.7f)]
    public void Rounded_pictures_have_every_pixel_of_the_antialiased_shape(int w, int h, float r)
    {
        // into a larger buffer that held something else, as the kept one does
        var px = App.RoundedCoverage(w, h, r, Enumerable.Repeat((byte)7, w * h + 40).ToArray());
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Finds the nearest point of the inner rectangle that is inset by r, measured from
                // the pixel's centre. On straight edges one of the two differences is 0; in
                // corners both count.
                float cx = Math.Clamp(x + 0.5f, r, w - r), cy = Math.Clamp(y + 0.5f, r, h - r);
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                // Coverage falls from 1 to 0 over one pixel across the edge. For 24 x 24 with r =
                // 12, pixel (0, 12) is about 11.51 from the core point, so a is 0.989 and the byte
                // 252; pixel (0, 0) is about 16.26 away and gives 0.
                float a = Math.Clamp(0.5f - (MathF.Sqrt(dx * dx + dy * dy) - r), 0f, 1f);
                Assert.True(px[y * w + x] == (byte)MathF.Round(a * 255f), $"coverage at {x},{y}: {px[y * w + x]}");
            }
    }

    [Fact]
    public void Rounded_shapes_share_a_picture_per_shape_and_fall_back_to_slices_when_too_long()
    {
        var t = new TestApp();
        var a = t.App.RoundedShape(200, 50, 20, 1f);
        Assert.Same(a, t.App.RoundedShape(200, 50, 20, 1f));
        // Nearly equal sizes must lead to the same object, so sizes that change slightly don't
        // each need a new picture. Corner radius and orientation still tell shapes apart.
        Assert.Same(a, t.App.RoundedShape(201, 50.2f, 20, 1f));         // a hair off: the same picture
        Assert.NotSame(a, t.App.RoundedShape(200, 50, 10, 1f));          // another corner
        Assert.NotSame(a, t.App.RoundedShape(50, 200, 20, 1f));          // upright
        // The picture need not have the size asked for, but it must keep the 200 to 50 proportion,
        // here to one decimal.
        Assert.Equal(4f, a.Width / (float)a.Height, 1);
        // Null is a regular result that callers must handle, not an error.
        Assert.Null(t.App.RoundedShape(1000, 50, 20, 1f));              // too long: nine slices
    }

    [Theory]
    [InlineData(2, 0.5f, 540, 910, 640, 1010)]   // from the top, clockwise: the right half
    [InlineData(0, 0.25f, 440, 910, 540, 960)]   // from the bottom: the lower-left quarter
    [InlineData(1, 0.75f, 440, 910, 640, 1010)]  // from the right: three quarters cover the whole box
    public void Radial_fill_covers_whole_quarters_clockwise(int origin, float fill, float x0, float y0, float x1, float y1)
    {
        var t = new TestApp();
        // The dial covers x 440 to 640 and y 910 to 1010, so its quarters meet at (540, 960). The
        // fills are multiples of a quarter, so the edges fall exactly on those lines.
        var img = t.Box("dial", Vector2.Zero, new(200, 100)).GetComponent<Image>();
        img.FillMethod = ImageFillMethod.Radial360;
        img.FillOrigin = origin;
        img.FillAmount = fill;
        img.CornerRadius = 10;
        t.Backend.Step();
        var quads = Quads(t);
        var total = quads.Aggregate(quads[0].Bounds, (r, d) => Rect.MinMax(MathF.Min(r.X, d.Bounds.X), MathF.Min(r.Y, d.Bounds.Y), MathF.Max(r.XMax, d.Bounds.XMax), MathF.Max(r.YMax, d.Bounds.YMax)));
        Assert.Equal(Rect.MinMax(x0, y0, x1, y1), total);
    }

    [Theory]
    [InlineData(TextAlign.TopLeft, 400, 1060)]
    [InlineData(TextAlign.Center, 540 - 110 / 2f, 960 + 50)]
    [InlineData(TextAlign.BottomRight, 680 - 110, 860 + 50 + 50)]
    public void Labels_align_their_lines_in_the_rect(TextAlign align, float x, float top)
    {
        var t = new TestApp();
        // The rect covers x 400 to 680 and y 860 to 1060, which is where the numbers in the data
        // rows come from.
        var n = new Node("label", t.Root) { SizeDelta = new(280, 200) };
        var label = n.AddComponent<Label>();
        label.FontSize = 50;
        label.Alignment = align;
        label.Text = "ab\nabcd";
        t.Backend.Step();

        var lines = t.Backend.Draws.Where(d => d.Kind == DrawKind.Text).ToList();
        Assert.Equal(2, lines.Count);
        // the headless backend measures 0.55 x size per character; lines advance by the size
        Assert.Equal(new Vector2(110, 100), label.PreferredSize);
        var second = lines[1]; // "abcd", 110 wide
        Assert.Equal(x, second.Bounds.X, 2);
        // top is the top of the two-line block, so the second line starts one font size lower.
        // Centred, the block is 100 high around 960, its top is 1010 and the second line's top
        // 960.
        Assert.Equal(top - 50, second.Bounds.YMax, 2);
        Assert.NotNull(t.Backend.FindText("abcd"));
    }

    [Fact]
    public void Text_set_from_characters_reads_back_measures_and_leaves_the_last_drawn_text_alone()
    {
        var t = new TestApp();
        var label = new Node("count", t.Root) { SizeDelta = new(400, 100) }.AddComponent<Label>();
        label.FontSize = 20;
        // The values keep, grow and shrink the length, and the last one goes through the Text
        // property, so both ways of setting text are checked against each other.
        string[] steps = { "7", "98", "99", "1,000", "1,001", "12", "abc" };
        foreach (var text in steps)
        {
            if (text == "abc") label.Text = text;
            else label.SetText(text.AsSpan());
            t.Backend.Step();
            var drawn = t.Backend.Draws.Single(d => d.Kind == DrawKind.Text);
            Assert.Equal(text, drawn.Text);
            Assert.Equal(text, label.Text);
            // One line of text: "1,000" has five characters and measures 0.55 x 20 x 5 = 55 by 20.
            Assert.Equal(new Vector2(0.55f * 20 * text.Length, 20), label.PreferredSize);

            // the next value, set after the frame was drawn (a count runs at the end of the frame)
            string next = new('5', text.Length);
            label.SetText(next.AsSpan());
            Assert.Equal(text, drawn.Text);
            Assert.Equal(next, label.Text);
            // Puts the old value back, so the next step again moves from one listed text to the
            // next.
            label.SetText(text.AsSpan());
        }
        // Empty text is valid: it reads back as an empty string and leaves no text record in the
        // frame.
        label.SetText(ReadOnlySpan<char>.Empty);
        t.Backend.Step();
        Assert.Equal("", label.Text);
        Assert.Empty(t.Backend.Draws.Where(d => d.Kind == DrawKind.Text));
    }

    [Fact]
    public void Particles_burst_fall_and_expire()
    {
        var t = new TestApp();
        var e = new Node("fx", t.Root).AddComponent<ParticleEmitter>();
        e.Burst = 12;
        e.Lifetime = 0.5f;
        e.Play();
        // Play emits the burst at once, before any frame has run. Each live particle then shows as
        // one quad.
        Assert.Equal(12, e.AliveCount);
        t.Backend.Step();
        Assert.Equal(12, Quads(t).Count);
        // One second is past the 0.5 s lifetime, and once the last particle is gone the emitter
        // stops reporting that it plays.
        t.Backend.AdvanceSeconds(1);
        Assert.Equal(0, e.AliveCount);
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void Missing_assets_fall_back_with_an_error()
    {
        var t = new TestApp();
        using var cap = Log.Capture();
        var tex = t.App.LoadTexture("/nope/missing.png");
        var font = t.App.LoadFont("/nope/missing.ttf");
        // A failed load returns the app's shared fallback object rather than null or an exception,
        // and the two failures together log two errors.
        Assert.Same(t.App.WhiteTexture, tex);
        Assert.Same(t.App.DefaultFont, font);
        Assert.Equal(2, cap.Lines.Count(l => l.Level == LogLevel.Error));
    }

    /// <summary>
    /// Builds a minimal GIF of 66 bytes: 19 before the first frame, 23 for each frame and one to
    /// end it. The 0x2C inside the image data equals the byte that starts an image, so a parser
    /// that searches for it instead of skipping whole blocks would count too many frames.
    /// </summary>
    private static byte[] TwoFrameGif()
    {
        var b = new List<byte>();
        b.AddRange("GIF89a"u8.ToArray());
        b.AddRange(new byte[] { 2, 0, 1, 0, 0x80, 0, 0 });          // 2 x 1, global table of two colours
        b.AddRange(new byte[] { 0, 0, 0, 255, 255, 255 });
        foreach (byte delay in new byte[] { 5, 15 })
        {
            b.AddRange(new byte[] { 0x21, 0xF9, 4, 0, delay, 0, 0, 0 }); // frame delay in 1/100 s
            b.AddRange(new byte[] { 0x2C, 0, 0, 0, 0, 2, 0, 1, 0, 0, 2, 2, 0x4C, 0x2C, 0 }); // data holds a 0x2C byte
        }
        b.Add(0x3B);
        return b.ToArray();
    }

    [Theory]
    [InlineData(0, 2, 0.1f)]
    [InlineData(20, 1, 0.05f)] // cut inside the second frame: what was read stands
    public void Gif_blocks_give_frames_and_delays(int cut, int frames, float delay)
    {
        var data = TwoFrameGif();
        // A cut of 20 leaves 46 bytes. The second frame begins at offset 42, so only four bytes of
        // it remain and its delay is missing; the result is one frame with the first delay, 0.05
        // s.
        var info = GifInfo.Parse(data.AsSpan(0, data.Length - cut));
        Assert.Equal((2, 1, frames), (info.Width, info.Height, info.Frames));
        Assert.Equal(delay, info.FrameDelay, 4);

        var t = new TestApp();
        var path = Path.Combine(Path.GetTempPath(), "engine-test-" + Guid.NewGuid().ToString("N") + ".gif");
        // The file gets the uncut data whatever the cut, so both rows expect two frames below. The
        // unique name keeps runs from meeting in the same file.
        File.WriteAllBytes(path, data);
        try
        {
            var anim = t.App.LoadAnimatedTexture(path);
            Assert.Equal(2, anim.FrameCount);
            // The frames are one pixel high and stacked in one sheet, hence the height of 2.
            Assert.Equal(2, anim.Texture.Height);
            Assert.Equal(new Rect(0, 0.5f, 1, 0.5f), anim.FrameUV(0)); // frame 0 is the top of the sheet
        }
        finally { File.Delete(path); }
    }
}
