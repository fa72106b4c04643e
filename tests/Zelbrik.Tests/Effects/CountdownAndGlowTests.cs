/*
 * Drives the countdown and the feed shine frame by frame on the effects rig and samples labels,
 * scales and positions as they play. Timings come from the effects theme or from the delay passed
 * in, so the checks are made relative to those and not to wall time.
 */
using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Rules;
using Zelbrik.Ui.Gameplay;
using Zelbrik.Ui.Theme;

namespace Zelbrik.Tests.Effects;

public class CountdownAndGlowTests
{
    /// <summary>
    /// One frame at 60 per second plus a millisecond for float rounding, about 0.0177 s; an event
    /// can land up to a frame away from its exact time.
    /// </summary>
    private const float Frame = 1f / 60f + 0.001f;
    private readonly EffectsRig _rig = new();

    [Fact]
    public void The_countdown_counts_down_and_reports_go_once_as_GO_appears()
    {
        var fx = EffectsTheme.Defaults();
        var screen = new Node("Countdown", _rig.App.Root);
        screen.Stretch();
        var countdown = GameplayEffectsBuilder.BuildCountdown(screen, fx);
        var events = new List<string>();
        countdown.Animation.OnEvent += events.Add;
        var label = countdown.Animation.Node.Find("Text").GetComponent<Label>();
        int go = 0;
        float t0 = _rig.Now, goAt = -1;

        countdown.ShowCountdown(() => { go++; goAt = _rig.Now - t0; });
        var seen = new List<string>();
        // The cap of 300 frames, 5 s at 60 per second, ends the loop if the animation never stops.
        for (int i = 0; i < 300 && countdown.Animation.IsPlaying; i++)
        {
            _rig.Frames();
            // Records a text only when it changes and skips the blank label, so many frames of "3"
            // leave one entry.
            if (label.Text.Length > 0 && (seen.Count == 0 || seen[^1] != label.Text)) seen.Add(label.Text);
        }

        Assert.Equal(new[] { "3", "2", "1", "GO" }, seen);
        Assert.Equal(1, go);
        Assert.Equal(new[] { CountdownView.GoEvent }, events);
        Assert.InRange(goAt, CountdownClip.GoTime(fx) - Frame, CountdownClip.GoTime(fx) + Frame);
        Assert.Equal("", label.Text);
        Assert.Equal(0f, countdown.Animation.Node.GetComponent<CanvasGroup>().Alpha);
    }

    [Fact]
    public void Each_number_pops_past_full_size_and_settles()
    {
        var fx = EffectsTheme.Defaults();
        var screen = new Node("Countdown", _rig.App.Root);
        var countdown = GameplayEffectsBuilder.BuildCountdown(screen, fx);
        var number = countdown.Animation.Node;
        float peak = 0;

        countdown.ShowCountdown(() => { });
        _rig.Frames();
        Assert.True(number.LocalScale.X < 1f);
        // Stops short of the next number, whose pop would disturb the final scale. With a step of
        // 1 s, one frame has been played and 58 follow, making 59 of 60.
        for (int i = 0; i < (int)(fx.CountdownStepSeconds * 60) - 2; i++)
        {
            _rig.Frames();
            peak = Math.Max(peak, number.LocalScale.X);
        }

        Assert.True(peak > 1.02f);
        Assert.Equal(1f, number.LocalScale.X, 2);
    }

    [Fact]
    public void The_feed_shine_waits_its_delay_then_sweeps_and_squeezes_the_piece()
    {
        var template = GameplayEffectsBuilder.BuildGlowerTemplate(_rig.Theme, EffectsTheme.Defaults(), EffectsRig.CellSize);
        var piece = (PlatformPieceView)_rig.Factory.CreatePieceView(new Piece(2, PieceConfiguration.Create(new[] { 0, 0 }), 1));
        piece.Node.SetParent(_rig.App.Root, false);
        // Puts the piece at its feed scale of 0.7, the size the squeeze must start from and return
        // to.
        piece.ScaleToFeedSizeImmediate();
        var glower = template.Copy();
        float start = glower.Glow.Node.LocalPosition.X;

        glower.Animate(2 * 0.05f, piece);
        Assert.Same(piece.Node, glower.Node.Parent);
        Assert.NotNull(glower.Node.GetComponent<Mask>());
        // The delay is 2 * 0.05 = 0.1 s, and this stops at about 0.082 s, so neither the glow nor
        // the piece may have moved.
        _rig.Seconds(0.1f - Frame);
        Assert.Equal(start, glower.Glow.Node.LocalPosition.X);
        Assert.Equal(0.7f, piece.Node.LocalScale.X, 3);

        // About 0.28 s in all, well into the sweep; the further 0.5 s below outlasts it.
        _rig.Seconds(0.2f);
        Assert.True(glower.Glow.Node.LocalPosition.X > start);
        Assert.True(piece.Node.LocalScale.X > 0.7f);
        _rig.Seconds(0.5f);
        Assert.Equal(0.7f, piece.Node.LocalScale.X, 3);
        // The copy removes itself when it is done, while the template must survive for later
        // copies.
        Assert.True(glower.Node.IsDestroyed);
        Assert.False(template.Node.IsDestroyed);
    }
}
