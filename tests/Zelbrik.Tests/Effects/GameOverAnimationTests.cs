/*
 * Tests the danger icons that blink over threatened cells and their ending at game over. The
 * constructor builds the effects under a fresh node, connects them to the rig's geometry and a
 * recording audio player, and takes the animation player from them. Tests then pass cell lists to
 * that player, advance time and inspect the icons through IconAt. Icons are hidden and reused
 * instead of destroyed, so a child of the player's node may be inactive, and tests for what is
 * visible must look at active state.
 */
using System.Numerics;
using Zelbrik.Engine.Core;
using Zelbrik.Rules;
using Zelbrik.Services;
using Zelbrik.Ui.Gameplay;
using Zelbrik.Ui.Theme;

namespace Zelbrik.Tests.Effects;

[Collection(AllocationCounting.Name)]
public class GameOverAnimationTests
{
    private readonly EffectsRig _rig = new();
    private readonly RecordingAudio _audio = new();
    private readonly GameOverAnimationPlayerImpl _player;

    public GameOverAnimationTests()
    {
        var node = new Node("Effects", _rig.App.Root) { Size = new Vector2(960f, 1200f) };
        var effects = GameplayEffectsBuilder.BuildEffects(node, _rig.Theme, EffectsTheme.Defaults());
        effects.Setup(_rig.Math, _rig.Config, _audio);
        _player = effects.GameOverAnimationPlayer;
        _rig.Frames();
    }

    private static List<Location2D> Cells(params (int Column, int Row)[] cells) => cells.Select(c => new Location2D(c.Column, c.Row)).ToList();

    private static List<Location2D> Rows(params int[] rows) =>
        rows.SelectMany(r => Enumerable.Range(0, 8).Select(c => new Location2D(c, r))).ToList();

    /// <summary>
    /// Lists the rows that have at least one icon as text, such as "0,1". Only rows 0 to 7 are
    /// scanned, the ones for which icons are made.
    /// </summary>
    private string IconRows() => string.Join(",", Enumerable.Range(0, 8).Where(r => Enumerable.Range(0, 8).Any(c => _player.IconAt(c, r) != null)));

    private int Warnings => _audio.Effects.Count(e => e == AudioEnum.Warning);

    [Fact]
    public void Icons_go_on_the_cells_below_the_slide_zone_once_each_with_one_warning()
    {
        // Rows 8 and 9 get no icon, yet cells there already count as danger and sound the warning.
        // The later calls belong to the same danger and must stay silent.
        _player.ShowDangerLocations(Cells((0, 8), (3, 9)));
        Assert.Equal("", IconRows());
        Assert.Equal(1, Warnings);

        _player.ShowDangerLocations(Cells((2, 0), (2, 0), (5, 1)));
        _player.ShowDangerLocations(Cells((2, 0)));

        Assert.Equal(1, Warnings);
        // Four requests name only two different cells, since (2, 0) comes three times, so two
        // icons are expected.
        Assert.Equal(2, _player.Node.ChildCount);
        var icon = _player.IconAt(2, 0);
        float x = 0, y = 0;
        _rig.Math.FindLocalCoordinateOnBoard(2, 0, ref x, ref y);
        Assert.Equal("X", icon.Node.Name);
        Assert.Equal(new Vector3(x, y, 0), icon.Node.LocalPosition);
        Assert.Same(_rig.Theme.DangerZoneIcon, icon.Texture);
        Assert.Equal(1, _player.CurrentTopRow);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Icons_blink_and_later_ones_join_in_step(bool prepared)
    {
        // Makes all icons beforehand in the prepared case, and leaves them to be made on demand in
        // the other. Blinking has to look the same either way.
        while (prepared && _player.PrepareNextRow()) { }
        float period = _rig.Theme.DangerLocationBlinkPeriod;
        float t0 = _rig.Now;
        _player.ShowDangerLocations(Cells((0, 0)));
        var first = _player.IconAt(0, 0);
        Assert.Equal(0f, first.Color.A);

        _rig.Seconds(period / 2);
        Assert.True(first.Color.A > 0.9f);
        // The second icon joins half a period late. It must take up the current phase of the first
        // and not start its own from zero, or the two would differ by far more than 0.12.
        _player.ShowDangerLocations(Cells((0, 1)));
        var later = _player.IconAt(0, 1);

        for (int i = 0; i < 30; i++)
        {
            _rig.Frames(2);
            Assert.InRange(later.Color.A - first.Color.A, -0.12f, 0.12f);
        }
        // Subtracts the time already spent, so the total since t0 is 2.25 periods whatever the
        // loop took. The period must be long enough for that difference to stay positive.
        _rig.Seconds(2.25f * period - (_rig.Now - t0));    // a quarter into the third blink: rising again
        Assert.InRange(first.Color.A, 0.6f, 0.9f);
    }

    [Fact]
    public void Prepared_icons_stay_hidden_and_a_cell_first_in_danger_then_makes_nothing()
    {
        int rows = 0;
        while (_player.PrepareNextRow()) rows++;
        // Eight rows of eight columns make the 64 icons, all inactive, and the call returns false
        // once no row is left.
        Assert.Equal(8, rows);
        Assert.Equal("", IconRows());
        Assert.Equal(64, _player.Node.ChildCount);
        for (int i = 0; i < _player.Node.ChildCount; i++) Assert.False(_player.Node.GetChild(i).ActiveSelf);
        // other cells first, as earlier rounds would have shown (the app's lists grow to hold their blinks)
        _player.ShowDangerLocations(Rows(0, 1, 2));
        _rig.Frames(10);
        _player.HideDangerousLocations();
        _rig.Frames(2);
        // Built before the first reading, because the LINQ query and its list allocate.
        var cells = Rows(3, 4);

        long before = GC.GetAllocatedBytesForCurrentThread();
        _player.ShowDangerLocations(cells);
        _rig.Frames(40);
        _player.HideDangerousLocationsFromTop(5);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(64, _player.Node.ChildCount);
        Assert.False(_player.PrepareNextRow());
    }

    [Fact]
    public void Moving_down_thins_the_icons_from_the_top()
    {
        _player.ShowDangerLocations(Rows(0, 1, 2, 3));

        // Counts rows down from the top one: with row 3 on top, 2 removes rows 3 and 2 and leaves
        // 0 and 1.
        _player.HideDangerousLocationsFromTop(2);

        Assert.Equal("0,1", IconRows());
        Assert.Equal(1, _player.CurrentTopRow);
        Assert.True(_player.AreDangerCellsAnimating);

        // Asking for more rows than remain clears them all and ends the danger, so the next danger
        // sounds a second warning.
        _player.HideDangerousLocationsFromTop(3);
        Assert.Equal("", IconRows());
        Assert.False(_player.AreDangerCellsAnimating);
        _player.ShowDangerLocations(Rows(0));
        Assert.Equal(2, Warnings);
    }

    public static TheoryData<int[], string> GameOvers => new()
    {
        // rows with icons, rows left right after the game-over call
        { new[] { 0, 1, 2 }, "0" },
        { new[] { 1, 3 }, "1" },
        { new[] { 7 }, "" },          // the top row alone has no grow
        { new int[0], "" },
    };

    [Theory]
    [MemberData(nameof(GameOvers))]
    public void At_game_over_only_the_lowest_danger_row_stays_and_then_all_go(int[] rows, string left)
    {
        if (rows.Length > 0) _player.ShowDangerLocations(Rows(rows));

        _player.ShowGameOverAnimation();
        Assert.Equal(left, IconRows());

        _rig.Seconds(_rig.Theme.DelayForFadeoutForGameOver + _rig.Theme.SlideDurationForGameOver + 0.1f);
        Assert.Equal("", IconRows());
        Assert.Equal(0, ShownChildren());
        Assert.Equal(-1, _player.CurrentTopRow);
    }

    /// <summary>
    /// Hidden icons remain children of the node, so ChildCount cannot tell whether anything is
    /// still on show.
    /// </summary>
    private int ShownChildren()
    {
        int n = 0;
        for (int i = 0; i < _player.Node.ChildCount; i++) if (_player.Node.GetChild(i).ActiveSelf) n++;
        return n;
    }

    [Fact]
    public void An_icon_shown_again_after_a_game_over_starts_clear_at_full_size_and_blinks_anew()
    {
        float period = _rig.Theme.DangerLocationBlinkPeriod;
        _player.ShowDangerLocations(Rows(0, 1));
        _player.ShowGameOverAnimation();
        _rig.Seconds(_rig.Theme.DelayForFadeoutForGameOver + _rig.Theme.SlideDurationForGameOver / 3f);    // mid-growth
        _player.HideDangerousLocations();
        // Gives a growth or fade that outlived the hide time to act on the icon, so the scale and
        // alpha checks below would reveal it.
        _rig.Seconds(2f);

        _player.ShowDangerLocations(Cells((3, 0)));
        var icon = _player.IconAt(3, 0);
        float x = 0, y = 0;
        _rig.Math.FindLocalCoordinateOnBoard(3, 0, ref x, ref y);
        Assert.True(icon.Node.ActiveSelf);
        Assert.Equal(Vector3.One, icon.Node.LocalScale);
        Assert.Equal(new Vector3(x, y, 0), icon.Node.LocalPosition);
        Assert.Equal(0f, icon.Color.A);
        Assert.Equal("0", IconRows());

        _rig.Seconds(period / 2);
        Assert.True(icon.Color.A > 0.9f);
        Assert.Equal(Vector3.One, icon.Node.LocalScale);
        _player.HideDangerousLocations();
        Assert.False(icon.Node.ActiveSelf);
        Assert.Equal(0, ShownChildren());
    }

    [Fact]
    public void The_lowest_row_grows_opaque_then_fades()
    {
        var theme = _rig.Theme;
        // Growth takes two thirds of the slide duration, while the fade begins after its own
        // delay.
        float d = theme.SlideDurationForGameOver * 2f / 3f;
        _player.ShowDangerLocations(Rows(0, 1));
        var icon = _player.IconAt(3, 0);

        _player.ShowGameOverAnimation();
        Assert.Equal(1f, icon.Color.A);
        _rig.Seconds(Math.Min(d, theme.DelayForFadeoutForGameOver) - 0.02f);
        Assert.True(icon.Node.LocalScale.X > 1.05f);
        Assert.True(icon.Color.A > 0.95f);

        // With a delay shorter than d, both advances add up to d + 0.02. For d = 0.4 and a delay
        // of 0.3 they are 0.28 and 0.14, which make 0.42: growth has ended and the fade has begun.
        _rig.Seconds(d - theme.DelayForFadeoutForGameOver + 0.04f);
        Assert.Equal(theme.ScaleFactorOfIconsInGameOver, icon.Node.LocalScale.X, 2);
        Assert.True(icon.Color.A < 1f);
        Assert.False(icon.Node.IsDestroyed);
    }
}
