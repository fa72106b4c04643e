/*
 * Holds the engine to allocating no managed memory once it is warmed up, by reading this thread's
 * allocated byte count before and after some frames. Each test builds a small scene in a TestApp,
 * steps it until pools and caches have grown, and only then counts. The steady scene can be
 * counted several times over and the fewest bytes taken, while the other two tests watch something
 * that happens once and so count a single pass.
 */
using System.Collections;
using System.Numerics;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Tweening;

namespace Zelbrik.Engine.Tests;

[Collection(AllocationCounting.Name)]
public class AllocationTests
{
    private sealed class Spinner : Component
    {
        /// <summary>
        /// One wait object serves every turn of the loop; creating it inside the routine would
        /// itself allocate and spoil the count.
        /// </summary>
        private readonly WaitForSeconds _wait = new(0.1f);
        protected override void Start() => StartRoutine(Loop());
        private readonly char[] _count = new char[6];
        private int _frame;
        public Label Counter;
        protected override void Update()
        {
            Node.LocalRotation += 1;
            // a number that changes every frame, its length too
            (++_frame % 1200).TryFormat(_count, out int n);
            Counter?.SetText(_count.AsSpan(0, n));
        }
        private IEnumerator Loop()
        {
            // Goes round all three kinds of wait, so that resuming from each is part of the
            // measured frames.
            while (true)
            {
                yield return null;
                yield return _wait;
                yield return WaitForEndOfFrame.Instance;
            }
        }
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        var t = new TestApp();
        var panel = new Node("panel", t.Root) { SizeDelta = new(800, 800) };
        panel.AddComponent<CanvasGroup>().Alpha = 0.8f;
        panel.AddComponent<Mask>();
        for (int i = 0; i < 60; i++)
        {
            // Lays the cells out eight to a row, 90 apart: cell 9 is in column 1 of row 1, at
            // (-210, -210).
            var cell = t.Box("c" + i, new(-300 + i % 8 * 90, -300 + i / 8 * 90), new(80, 80), panel);
            var img = cell.GetComponent<Image>();
            if (i % 2 == 0) img.CornerRadius = 12;
            // The divisors overlap on purpose of coverage: cells 0, 10, 20 and so on are both
            // rounded and radially filled, while 5 and 15 are only filled.
            if (i % 5 == 0) { img.FillMethod = ImageFillMethod.Radial360; img.FillAmount = 0.6f; }
            var label = new Node("l", cell).AddComponent<Label>();
            label.Text = "n" + i + "\nline";
            if (i % 10 == 0) cell.TweenScale(0.9f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        }
        panel.AddComponent<Spinner>().Counter = new Node("counter", panel).AddComponent<Label>();
        panel.AddComponent<Button>();
        var fx = new Node("fx", t.Root).AddComponent<ParticleEmitter>();
        fx.Rate = 30;
        fx.Loop = true;
        fx.Play();
        Tweens.Sequence().Append(panel.TweenLocalMoveX(40, 0.5f)).AppendInterval(0.2f).SetLoops(-1, LoopType.Yoyo);
        t.Backend.Step(240); // warm up, pools grown
        // Pointer input runs before the count as well, and the ten frames after it let its effects
        // pass.
        t.Backend.Drag(TestApp.Centre(), TestApp.Centre(40, 40), 4);
        t.Backend.Step(10);

        // Counts 300 frames at a time, up to three times, stopping at the first run that allocates
        // nothing.
        Assert.Equal(0, AllocationCounting.FewestBytes(() => t.Backend.Step(300)));
    }

    [Fact]
    public void A_new_rounded_picture_made_in_play_allocates_nothing_once_one_of_its_size_was_made()
    {
        var t = new TestApp();
        var box = t.Box("pill", Vector2.Zero, new Vector2(270, 100));
        var image = box.GetComponent<Image>();
        image.CornerRadius = 20;
        t.Backend.Step(2);
        var first = t.App.RoundedShape(270, 100, 20, t.App.CanvasScale);

        // Counted once and not through FewestBytes: a second run would find the picture for corner
        // 50 already made and prove nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        image.CornerRadius = 50;                 // another corner: a picture of its own, of the same size
        t.Backend.Step(2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Asked for only after the count has been checked, so the picture must have been made by
        // the frames above and this call can't add to the bytes.
        var second = t.App.RoundedShape(270, 100, 50, t.App.CanvasScale);
        Assert.NotSame(first, second);
        Assert.Equal((first.Width, first.Height), (second.Width, second.Height));
        Assert.NotEqual(first.Handle, second.Handle);
    }

    [Fact]
    public void A_label_first_measured_in_play_and_a_count_reaching_new_lengths_allocate_nothing()
    {
        var t = new TestApp();
        var pooled = new Node("pooled", t.Root).AddComponent<Label>();
        var count = new Node("count", t.Root).AddComponent<Label>();
        // Kept inactive through the warm-up frames, so its first text and its first showing both
        // fall inside the count.
        pooled.Node.SetActive(false);
        count.SetText("9");
        t.Backend.Step(2);

        // The values step through new text lengths, including the group separators: 2, 3, 5, 6 and
        // 7 characters, from "10" to "123,456".
        var values = new[] { 10, 99, 100, 1_000, 1_001, 10_000, 123_456 };
        Span<char> chars = stackalloc char[16];
        long before = GC.GetAllocatedBytesForCurrentThread();
        pooled.Text = "+120";
        pooled.Node.SetActive(true);
        foreach (int value in values)
        {
            value.TryFormat(chars, out int n, "N0", System.Globalization.CultureInfo.InvariantCulture);
            count.SetText(chars[..n]);
            t.Backend.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(("+120", "123,456"), (pooled.Text, count.Text));
    }
}
