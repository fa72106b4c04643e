/*
 * Checks the floating score labels and the row-clear glow by asking the gameplay effects view for
 * them and reading back the resulting nodes. The constructor builds the view under a sized node,
 * sets it up and runs frames before a test starts. A test then requests an effect, fetches its
 * label with LastLabel and steps the rig's clock to set points of the animation. Checks made
 * before the clock moves see the starting state, later ones the pop, the flight, the fade and the
 * return to the free labels. Timing and order are therefore part of what is asserted.
 */
using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Rules;
using Zelbrik.Ui.Gameplay;
using Zelbrik.Ui.Kit;
using Zelbrik.Ui.Theme;

namespace Zelbrik.Tests.Effects;

public class ScoreEffectTests
{
    /// <summary>
    /// Slightly more than a sixtieth of a second, about 0.0177 s, so that a wait lengthened or
    /// shortened by it crosses a frame boundary despite rounding.
    /// </summary>
    private const float Frame = 1f / 60f + 0.001f;
    private readonly EffectsRig _rig = new();
    private readonly GameplayEffectsViewImpl _effects;
    private readonly ScoreEffect _score;

    public ScoreEffectTests()
    {
        var node = new Node("Effects", _rig.App.Root) { Size = new Vector2(960f, 1200f) };
        _effects = GameplayEffectsBuilder.BuildEffects(node, _rig.Theme, EffectsTheme.Defaults());
        _effects.Setup(_rig.Math, _rig.Config, new RecordingAudio());
        _score = _effects.ScoreEffect;
        _rig.Frames();
    }

    /// <summary>
    /// Reads the last child of the layer, so it finds the requested label only when called right
    /// after the request, before another label takes that place. With an empty layer the index
    /// would be -1.
    /// </summary>
    private Label LastLabel()
    {
        var layer = _score.TargetParent;
        return layer.GetChild(layer.ChildCount - 1).GetComponent<Label>();
    }

    /// <summary>
    /// A group of rows puts its label at the middle row, and an even count takes the higher of the
    /// two middle numbers: 2 and 3 give 3, while 4, 5 and 6 give 5. The cleared case ignores the
    /// row list and expects row -1, one step outside the board's own rows.
    /// </summary>
    public static TheoryData<string, int[], int, int> Places => new()
    {
        // label kind, rows, expected column and row of its one-block spot
        { "rows", new[] { 2, 3 }, 6, 3 },
        { "rows", new[] { 4, 5, 6 }, 6, 5 },
        { "rows", new[] { 4 }, 6, 4 },
        { "cleared", new int[0], 4, -1 },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Row_labels_sit_beside_the_rows_and_cleared_labels_below_the_board(string kind, int[] rows, int column, int row)
    {
        if (kind == "rows") _effects.ShowMultipleRowEffect(rows.ToList(), 300, () => { });
        else _effects.ShowRowsClearedScoreEffect(250, () => { });

        // The expectation uses the same coordinate math as the board, with a one-block shape, so
        // the test pins the chosen cell and not the conversion itself.
        var expected = _rig.Math.FindLocalCoordinateOnBoard(new Location2D(column, row), EffectsRig.Shape(0, 0));
        var label = LastLabel();
        Assert.Equal(expected.x, label.Node.LocalPosition.X, 3);
        Assert.Equal(expected.y, label.Node.LocalPosition.Y, 3);
        // No time has passed since the request, so the pop has not yet changed the scale.
        Assert.Equal(Vector3.One, label.Node.LocalScale);
    }

    [Fact]
    public void A_label_sits_on_a_badge_fitted_to_its_text_that_fades_with_it()
    {
        _effects.ShowPlacementScoreEffect(30, new Location2D(2, 3), EffectsRig.Shape(0, 0), () => { });
        var label = LastLabel();
        var badge = label.Node.GetComponent<Image>();
        Assert.NotNull(badge);
        // The badge must cover the text's preferred width yet stay under twice that width, which
        // catches a badge of fixed size.
        Assert.True(badge.Node.Size.X >= label.PreferredSize.X && badge.Node.Size.X < label.PreferredSize.X * 2f);
        _rig.Frames(33);   // just past the fade (0.55 s)
        Assert.False(label.Node.IsDestroyed);
        Assert.Equal(0f, label.Color.A, 3);
        Assert.Equal(0f, badge.Color.A, 3);
    }

    [Fact]
    public void A_placement_label_sits_on_the_placed_piece()
    {
        // Three blocks instead of one, so a label placed by the cell alone, without regard to the
        // shape, could land elsewhere.
        var shape = EffectsRig.Shape(0, 0, 1, 0, 0, 1);
        _effects.ShowPlacementScoreEffect(30, new Location2D(2, 3), shape, () => { });

        var expected = _rig.Math.FindLocalCoordinateOnBoard(new Location2D(2, 3), shape);
        var label = LastLabel();
        Assert.Equal("+30", label.Text);
        Assert.Equal(new Vector2(expected.x, expected.y), new Vector2(label.Node.LocalPosition.X, label.Node.LocalPosition.Y));
    }

    /// <summary>
    /// Size grows linearly from 64 at 10 points to 128 at 600 and is clamped outside. For 305 the
    /// share is (305 - 10) / (600 - 10) = 0.5, which gives 96.
    /// </summary>
    [Theory]
    [InlineData(10, 64f)]     // MinScore
    [InlineData(9, 64f)]      // below MinScore
    [InlineData(600, 128f)]   // MaxScore
    [InlineData(5000, 128f)]  // above MaxScore
    [InlineData(305, 96f)]    // halfway
    public void Font_size_follows_the_score_between_the_two_limits(int score, float expected)
    {
        _effects.ShowRowsClearedScoreEffect(score, () => { });

        Assert.Equal(expected, LastLabel().FontSize, 3);
    }

    [Fact]
    public void The_points_reach_the_HUD_when_the_label_has_faded_before_it_is_gone()
    {
        int increments = 0;
        float t0 = _rig.Now;
        _effects.ShowPlacementScoreEffect(20, new Location2D(0, 0), EffectsRig.Shape(0, 0), () => increments++);
        var label = LastLabel();

        // The two waits bracket the end of the fade: at 0.53 s the label is still visible and
        // nothing is reported, at 0.57 s it is transparent and the callback has run once.
        _rig.Seconds(0.53f);
        Assert.Equal(0, increments);
        Assert.True(label.Color.A > 0f);
        _rig.Seconds(0.04f);
        Assert.Equal(1, increments);
        Assert.Equal(0f, label.Color.A, 3);
        Assert.False(label.Node.IsDestroyed);

        _rig.Seconds(0.3f);
        Assert.False(label.Node.ActiveInHierarchy);     // put away for the next score
        Assert.Equal(1, increments);
    }

    [Fact]
    public void A_label_that_has_flown_comes_back_clean_for_the_next_score()
    {
        var reports = new List<int>();
        _effects.ShowPlacementScoreEffect(20, new Location2D(0, 0), EffectsRig.Shape(0, 0), () => reports.Add(20));
        var first = LastLabel();
        _rig.Seconds(1.2f);
        // After 1.2 s the label is back among the free ones, which the reuse below depends on.
        Assert.Equal(1, _score.FreeLabelCount);

        _effects.ShowRowsClearedScoreEffect(300, () => reports.Add(300));
        var again = LastLabel();
        Assert.Same(first, again);
        Assert.True(again.Node.ActiveInHierarchy);
        Assert.Equal("+300", again.Text);
        // The first flight faded both text and badge to zero, so reuse has to restore both or the
        // second score would be invisible.
        Assert.Equal((1f, _score.BadgeColor), (again.Color.A, again.Node.GetComponent<Image>().Color));
        var expected = _rig.Math.FindLocalCoordinateOnBoard(new Location2D(4, -1), EffectsRig.Shape(0, 0));
        Assert.Equal(expected.x, again.Node.LocalPosition.X, 3);
        Assert.Equal(expected.y, again.Node.LocalPosition.Y, 3);
        _rig.Seconds(_score.TimeDelay);
        Assert.Equal(_score.ScaleUpFactor.X, again.Node.LocalScale.X, 2);   // it pops again
        _rig.Seconds(1.2f);
        // One report per request, in order: the reused label must not keep the first callback and
        // run it again.
        Assert.Equal(new[] { 20, 300 }, reports);
        Assert.False(again.Node.ActiveInHierarchy);
    }

    [Fact]
    public void Labels_made_ahead_wait_hidden_and_then_show_and_deliver_as_new_ones()
    {
        while (_score.PrepareNextLabel(ScoreEffect.ReserveLabels)) _rig.Frames();
        _rig.Seconds(1.2f);
        Assert.Equal(ScoreEffect.ReserveLabels, _score.FreeLabelCount);
        // With the reserve full the call returns false, which is also what ends the loop above.
        Assert.False(_score.PrepareNextLabel(ScoreEffect.ReserveLabels));
        var layer = _score.TargetParent;
        // Counting both parents together leaves the sum unchanged when a label moves between them,
        // so only a newly made label can raise it.
        int children = layer.ChildCount + _score.Node.ChildCount;
        for (int i = 0; i < layer.ChildCount; i++) Assert.False(layer.GetChild(i).ActiveInHierarchy);

        var reports = new List<int>();
        var labels = new List<Label>();
        for (int i = 0; i < ScoreEffect.ReserveLabels; i++)
        {
            // A local of the loop body gives each callback its own number; capturing i would make
            // them all report its final value.
            int points = 10 + i;
            _effects.ShowPlacementScoreEffect(points, new Location2D(i % 8, 0), EffectsRig.Shape(0, 0), () => reports.Add(points));
            labels.Add(LastLabel());
        }
        Assert.Equal(children, layer.ChildCount + _score.Node.ChildCount);   // none made
        Assert.Equal(0, _score.FreeLabelCount);
        // The last label carries 10 + 7 points, so this text also fixes the reserve at eight
        // labels.
        Assert.Equal("+17", labels[^1].Text);
        Assert.Equal(1f, labels[0].Color.A, 3);
        _rig.Seconds(_score.TimeDelay);
        Assert.Equal(_score.ScaleUpFactor.X, labels[0].Node.LocalScale.X, 2);
        _rig.Seconds(1.2f);
        Assert.Equal(Enumerable.Range(10, ScoreEffect.ReserveLabels), reports);
        Assert.Equal(ScoreEffect.ReserveLabels, _score.FreeLabelCount);
    }

    [Fact]
    public void The_label_pops_and_then_flies_to_the_score()
    {
        _effects.ShowPlacementScoreEffect(20, new Location2D(0, 0), EffectsRig.Shape(0, 0), () => { });
        var label = LastLabel();
        var target = _score.TargetPosition.WorldPosition;

        _rig.Seconds(_score.TimeDelay);
        Assert.Equal(_score.ScaleUpFactor.X, label.Node.LocalScale.X, 2);
        // Stops two frames short of the 0.4 s flight's end, when the label is back at normal scale
        // and almost at the target. World positions are compared, so the parents of the two nodes
        // do not matter.
        _rig.Seconds(_score.TimeDelay + 0.4f - 2 * Frame);
        Assert.Equal(1f, label.Node.LocalScale.X, 2);
        Assert.True(Vector3.Distance(target, label.Node.WorldPosition) < 20f);
    }

    [Fact]
    public void The_row_clear_glow_goes_up_and_back_once_with_its_burst()
    {
        var glow = _score.RowCleared;
        _effects.ShowRowClearIndicatorGlowEffect();
        Assert.True(_score.RowClearedEffect.IsPlaying);

        _rig.Seconds(0.25f);
        Assert.Equal(1f, glow.Alpha, 2);
        // The glow takes 0.25 s up and 0.25 s down; the extra frame makes sure the way down has
        // finished.
        _rig.Seconds(0.25f + Frame);
        Assert.Equal(0f, glow.Alpha, 2);
        Assert.False(_score.RowClearedEffect.IsPlaying);
    }

    [Fact]
    public void Clearing_the_view_empties_the_template_text()
    {
        // A leftover text is planted first, because an already empty template would pass without
        // any clearing. No frame runs before the check, so the clearing has to be immediate.
        _score.ReferenceText.Text = "stale";

        _effects.HideMultipleRowScoreEffectImmediate();

        Assert.Equal("", _score.ReferenceText.Text);
    }
}
