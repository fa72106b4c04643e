/*
 * Checks how the round model turns board changes into points. StartedModel applies a set of
 * parameters and starts a round; the tests then pass change results to Process and read the
 * distribution and the score back. They cover the points for one change, bonuses that change in
 * mid-round, totals that stop at the integer limit, and the reset when a new round starts. Rows
 * supplies the lists of completed rows, of which mainly the length matters here.
 */
using Zelbrik.Rules;
using Zelbrik.Rules.Config;


namespace Zelbrik.Tests.Rules;

public class ScoringTests
{
    /// <summary>
    /// Without parameters an empty dictionary is applied, which gives the default bonuses. The
    /// configuration is applied before the model is created and the round started, so settings such
    /// as the pause count are in place when the round reads them.
    /// </summary>
    private static RoundModel StartedModel(Dictionary<string, string> parameters = null)
    {
        var config = new PlatformHardcodedConfigFactory();
        config.Apply(RemoteGameConfig.CreateFromGameParams(parameters ?? new Dictionary<string, string>()));
        var model = new PlatformModelFactory().CreateRoundModel(config);
        model.StartNewRound();
        return model;
    }

    /// <summary>
    /// A negative count yields null and 0 yields an empty list; the model has to accept both as no
    /// completed rows.
    /// </summary>
    private static List<int> Rows(int count) => count < 0 ? null : Enumerable.Range(0, count).ToList();

    /// <summary>
    /// The multi-row bonus is paid for exactly two or three rows: the last case fills four and gets
    /// 4 * 100 for the rows but no bonus.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int, int> Changes => new()
    {
        // cells, completed rows (-1: no list), cleared rows -> placement, rows, multi-row, cleared points
        { 4, 2, 0, 40, 200, 200, 0 },
        { 3, 3, 0, 30, 300, 300, 0 },
        { 2, 1, 0, 20, 100, 0, 0 },
        { 1, 0, 2, 10, 0, 0, 500 },
        { 0, -1, 3, 0, 0, 0, 750 },
        { 0, -1, 0, 0, 0, 0, 0 },
        { 5, 4, 0, 50, 400, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_change_adds_its_points(int cells, int rows, int cleared, int placement, int rowPoints, int multi, int clearedPoints)
    {
        var model = StartedModel();
        // A first change of 3 cells and 1 row leaves 30 + 100 = 130 points, so the differences
        // below prove that the second change adds to the totals and does not replace them.
        var first = model.Process(new BoardStateChanceResult(3, Rows(1), 0));
        var after = model.Process(new BoardStateChanceResult(cells, Rows(rows), cleared));

        Assert.Equal(placement, after.Placement - first.Placement);
        Assert.Equal(rowPoints, after.RowsComplete - first.RowsComplete);
        Assert.Equal(multi, after.MultipleRowsBonus - first.MultipleRowsBonus);
        Assert.Equal(clearedPoints, after.RowsCleared - first.RowsCleared);
        Assert.Equal(130 + placement + rowPoints + multi + clearedPoints, model.Score);
        Assert.Equal(after, model.RoundScoreDistribution);
    }

    [Fact]
    public void Bonuses_are_read_at_each_computation()
    {
        var config = RulesFixtures.DefaultConfig();
        var model = new RoundModelImpl(config);
        model.StartNewRound();
        model.Process(new BoardStateChanceResult(2, Rows(2), 1));
        // Two cells, a double row and one cleared row at the default bonuses make 670.
        Assert.Equal(20 + 200 + 200 + 250, model.Score);

        config.Apply(RemoteGameConfig.CreateFromGameParams(new Dictionary<string, string>
        {
            ["block_bonus"] = "1", ["row_bonus"] = "2", ["multirow_bonus_2"] = "3", ["clear_bonus"] = "4",
        }));
        // No change was processed since the new bonuses were applied, yet the points differ, so
        // the model must keep counts and multiply on reading: 2 * 1, 2 * 2, one double at 3 and 1
        // * 4, together 13.
        Assert.Equal(new ScoreDistribution(2, 4, 3, 4), model.RoundScoreDistribution);
        Assert.Equal(13, model.Score);
    }

    [Fact]
    public void Score_stops_at_the_integer_range_instead_of_wrapping()
    {
        // Bonuses outside the parameter ranges, set directly: the sums must still never turn negative.
        var config = new PlatformHardcodedConfigFactory();
        var huge = (RemoteGameConfig)RemoteGameConfig.CreateFromGameParams(new Dictionary<string, string>());
        huge.BlockBonus = int.MaxValue;
        // This is 2^30, so two rows come to 2^31, just one above the largest int: the smallest
        // overflow this product can have.
        huge.RowBonus = int.MaxValue / 2 + 1;
        huge.MultiRowBonus2 = int.MaxValue;
        huge.MultiRowBonus3 = int.MaxValue;
        huge.ClearBonus = int.MaxValue;
        config.Apply(huge);
        var model = new PlatformModelFactory().CreateRoundModel(config);
        model.StartNewRound();

        var distribution = model.Process(new BoardStateChanceResult(2, Rows(2), 0));
        Assert.Equal(int.MaxValue, distribution.Placement);
        Assert.Equal(int.MaxValue, distribution.RowsComplete);
        // The parts are already at the limit, so their sum needs a limit of its own.
        Assert.Equal(int.MaxValue, model.Score);
        // More changes on a full score must leave it full; this catches a wrap that only shows
        // while adding to earlier totals.
        for (int i = 0; i < 5; i++) model.Process(new BoardStateChanceResult(5, Rows(3), 2));
        Assert.Equal(int.MaxValue, model.Score);
        Assert.True(model.RoundScoreDistribution.MultipleRowsBonus > 0);
    }

    [Fact]
    public void The_largest_parameters_over_an_hour_score_without_wrapping()
    {
        var model = StartedModel(new Dictionary<string, string>
        {
            ["match_time"] = "3600", ["block_bonus"] = "100000", ["row_bonus"] = "100000",
            ["multirow_bonus_2"] = "100000", ["multirow_bonus_3"] = "100000", ["clear_bonus"] = "100000",
        });
        // Kept as a long because the true total leaves the int range: 1,100,000 points a step over
        // 7200 steps is 7,920,000,000.
        long expected = 0;
        // A placement every half second for an hour, each filling three rows and pushing two off.
        for (int i = 0; i < 7200; i++)
        {
            model.Process(new BoardStateChanceResult(5, Rows(3), 2));
            expected += 5 * 100000L + 3 * 100000L + 100000L + 2 * 100000L;
            // Tested at each step, since a wrapped score could be positive again by the end. The
            // limit is reached at step 1953.
            Assert.True(model.Score > 0);
        }
        Assert.Equal((int)Math.Min(expected, int.MaxValue), model.Score);
    }

    [Fact]
    public void A_new_round_starts_from_zero_with_the_configured_pauses()
    {
        var model = StartedModel(new Dictionary<string, string> { ["max_pause"] = "5" });
        model.Process(new BoardStateChanceResult(4, Rows(2), 1));
        // Move count and pauses are set away from their starting values so that the reset below is
        // visible.
        model.MoveCount = 7;
        model.RemainingPauses = 1;
        model.StartNewRound();
        Assert.Equal(0, model.Score);
        Assert.Equal(0, model.MoveCount);
        Assert.Equal(5, model.RemainingPauses);
        Assert.Equal(default, model.RoundScoreDistribution);
    }

    [Fact]
    public void Reading_before_the_first_round_gives_zero()
    {
        // StartNewRound is left out on purpose: reading early must give zeros, not throw.
        var model = new RoundModelImpl(RulesFixtures.DefaultConfig());
        Assert.Equal(0, model.Score);
        Assert.Equal(default, model.RoundScoreDistribution);
    }
}
