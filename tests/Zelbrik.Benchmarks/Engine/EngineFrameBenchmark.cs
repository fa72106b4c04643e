/*
 * Measures the time and allocation of one headless frame over a scene of images, labels and
 * endless tweens. Setup creates the app, lets BuildScene fill it and steps 120 frames, so that
 * Frame starts on a scene already in motion. Both work on the same backend, and each Frame call
 * continues from the state the last one left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Tweening;

namespace Zelbrik.Benchmarks.Engine;

/// <summary>One headless engine frame over a thousand images and labels with a few running tweens.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private HeadlessBackend _backend;
    private App _app;

    [Params(1000)]
    public int Nodes;

    [GlobalSetup]
    public void Setup()
    {
        Log.Quiet = true;
        _backend = new HeadlessBackend();
        _app = new App(_backend);
        BuildScene(_app, Nodes);
        _backend.Step(120); // warm up: measure text, grow lists
    }

    /// <summary>Rows of cells under masked, faded panels: images (plain and rounded), labels and tweens.</summary>
    public static void BuildScene(App app, int nodes)
    {
        var panel = new Node("panel", app.Root);
        panel.Stretch();
        panel.AddComponent<CanvasGroup>().Alpha = 0.9f;
        var masked = new Node("masked", panel) { SizeDelta = new Vector2(1000, 1800) };
        masked.AddComponent<Mask>();
        int made = 0;
        for (int i = 0; made < nodes; i++)
        {
            // The grid holds 8 columns by 15 rows, so cell 120 lands on cell 0 again and later
            // cells overlap earlier ones.
            var cell = new Node("cell" + i, masked)
            {
                AnchoredPosition = new Vector2(-450 + (i % 8) * 120, -850 + (i / 8 % 15) * 120),
                SizeDelta = new Vector2(110, 110),
            };
            var img = cell.AddComponent<Image>();
            img.Color = Color.FromHex(i % 2 == 0 ? "#262B4A" : "#2D3358");
            if (i % 3 == 0) img.CornerRadius = 18;
            made++;
            // The budget is checked again because the image may have used the last node: with
            // 1000, cells 0 to 665 make 999 nodes, and cell 666 gets an image but no label.
            if (made < nodes && i % 2 == 0)
            {
                var text = new Node("label" + i, cell);
                text.Stretch();
                var label = text.AddComponent<Label>();
                label.Text = (i * 7).ToString();
                label.FontSize = 40;
                made++;
            }
            if (i % 100 == 0)
            {
                cell.TweenScale(0.8f, 0.6f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
                img.TweenAlpha(0.3f, 0.9f).SetLoops(-1, LoopType.Yoyo);
            }
        }
        masked.TweenLocalMoveY(30, 2f).SetLoops(-1, LoopType.Yoyo);
    }

    [Benchmark]
    public void Frame() => _backend.Step();
}
