/*
 * Checks how text parameters become a GameConfig and how that config reaches the generator's
 * weight rows. Parse runs RemoteGameConfig on a parameter map and returns the config with the
 * warnings logged meanwhile. Values flattens the scalar settings into an array whose order must
 * match DefaultValues and Keys, so tests can look up a setting by its key. The last tests use
 * PlatformHardcodedConfigFactory, which starts with defaults and takes over a config through
 * Apply.
 */
using Zelbrik.Engine.Core;
using Zelbrik.Rules;
using Zelbrik.Rules.Config;


namespace Zelbrik.Tests.Rules;

public class GameConfigTests
{
    /// <summary>
    /// One row of 14 shape weights per difficulty step; row i belongs to the second at index i of
    /// DefaultSteps.
    /// </summary>
    private static readonly int[,] DefaultWeights =
    {
        { 100, 15, 100, 100, 100, 100, 120, 140, 50, 95, 10, 10, 0, 0 },
        { 95, 40, 110, 110, 110, 110, 120, 140, 70, 95, 35, 35, 10, 10 },
        { 110, 65, 120, 120, 135, 135, 160, 140, 105, 90, 80, 80, 30, 30 },
        { 90, 85, 110, 110, 150, 150, 180, 110, 130, 75, 110, 110, 65, 65 },
        { 60, 110, 100, 100, 150, 150, 190, 110, 130, 80, 145, 145, 105, 105 },
    };

    private static readonly int[] DefaultSteps = { 0, 45, 90, 150, 180 };

    private static (GameConfig Config, List<string> Warnings) Parse(Dictionary<string, string> parameters)
    {
        // Captures log output for the duration of the parse. The warnings are copied into a list
        // before the capture is disposed on return.
        using var capture = Log.Capture();
        var config = RemoteGameConfig.CreateFromGameParams(parameters);
        return (config, capture.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList());
    }

    /// <summary>
    /// Boxes the settings, so a comparison needs the type to match as well as the value: the toggle
    /// is compared as a bool, the others as ints.
    /// </summary>
    private static object[] Values(GameConfig c) => new object[]
    {
        c.MatchTime, c.SubmitDelay, c.FeatureToggle, c.FeatureUses, c.FeatureUnlock, c.BlockBonus, c.RowBonus,
        c.MultiRowBonus2, c.MultiRowBonus3, c.ClearBonus, c.MaxPause,
    };

    private static readonly object[] DefaultValues = { 180, 10, true, 2, 75, 10, 100, 200, 300, 250, 3 };

    [Fact]
    public void Empty_parameters_give_every_default_and_fill_the_map()
    {
        var parameters = new Dictionary<string, string>();
        var (config, warnings) = Parse(parameters);
        Assert.Equal(DefaultValues, Values(config));
        Assert.Equal(DefaultWeights, config.DifficultyBlockWeights);
        Assert.Equal(DefaultSteps, config.DifficultyTimeSteps);
        Assert.Empty(warnings);
        // The caller's map is filled in as a side effect: 11 scalar settings, 5 weight rows and 5
        // time steps make 21 keys. Missing keys are normal and cause no warning.
        Assert.Equal(21, parameters.Count);
        Assert.Equal("100, 15, 100, 100, 100, 100, 120, 140, 50, 95, 10, 10, 0, 0", parameters["difficulty_block_weights_0"]);
        Assert.Equal("150", parameters["difficulty_time_step_3"]);
        Assert.Equal("250", parameters[RemoteGameConfig.CLEAR_BONUS]);
    }

    [Fact]
    public void Present_keys_are_kept_as_given()
    {
        // Filling the gaps goes by the presence of a key and doesn't look at its text, so "oops"
        // survives this step. Rejecting it is left to the parse.
        var parameters = new Dictionary<string, string> { ["match_time"] = "oops" };
        RemoteGameConfig.PopulateForMissingValues(parameters);
        Assert.Equal("oops", parameters["match_time"]);
        Assert.Equal("180", parameters["difficulty_time_step_4"]);
        Assert.Equal(21, parameters.Count);
    }

    /// <summary>
    /// Accepted texts, including the ends of the ranges: 10 to 3600 for match_time, 0 to 60 for
    /// submit_delay, 0 to 10 for max_pause. Surrounding spaces and a plus sign are allowed, and a
    /// toggle is true for any of the tried integers other than 0.
    /// </summary>
    [Theory]
    [InlineData("feature_toggle", "0", false)]
    [InlineData("feature_toggle", "2", true)]
    [InlineData("feature_toggle", "-1", true)]
    [InlineData("match_time", " 240 ", 240)]
    [InlineData("match_time", "+60", 60)]
    [InlineData("submit_delay", "0", 0)]
    [InlineData("max_pause", "0", 0)]
    [InlineData("feature_unlock", "1", 1)]
    [InlineData("match_time", "10", 10)]
    [InlineData("match_time", "3600", 3600)]
    [InlineData("submit_delay", "60", 60)]
    [InlineData("max_pause", "10", 10)]
    [InlineData("block_bonus", "0", 0)]
    [InlineData("row_bonus", "100000", 100000)]
    [InlineData("clear_bonus", "100000", 100000)]
    [InlineData("feature_unlock", "100000", 100000)]
    public void Values_parse_as_decimal_integers(string key, string text, object expected)
    {
        var (config, warnings) = Parse(new Dictionary<string, string> { [key] = text });
        var values = Values(config);
        int index = Array.IndexOf(Keys, key);
        Assert.Equal(expected, values[index]);
        Assert.Empty(warnings);
    }

    /// <summary>
    /// Same order as Values and DefaultValues. A setting added to one of the three must go to the
    /// same place in the others, or the lookups by index compare the wrong settings.
    /// </summary>
    private static readonly string[] Keys =
    {
        "match_time", "submit_delay", "feature_toggle", "feature_uses", "feature_unlock", "block_bonus", "row_bonus",
        "multirow_bonus_2", "multirow_bonus_3", "clear_bonus", "max_pause",
    };

    [Fact]
    public void A_longer_weight_row_uses_its_first_fourteen_numbers()
    {
        // The fifteenth number is dropped without a warning, but it still has to be a number: the
        // same row ending in "x" is refused further down. Row 0 is read as well, to show that the
        // other rows keep their defaults.
        var (config, warnings) = Parse(new Dictionary<string, string>
        {
            ["difficulty_block_weights_2"] = "1,2,3,4,5,6,7,8,9,10,11,12,13,14,15",
        });
        Assert.Equal(Enumerable.Range(1, 14), Enumerable.Range(0, 14).Select(j => config.DifficultyBlockWeights[2, j]));
        Assert.Equal(100, config.DifficultyBlockWeights[0, 0]);
        Assert.Empty(warnings);
    }

    /// <summary>
    /// Rejected texts: not decimal integers, too large for an int, or just outside a range, such as
    /// 9 and 3601 for match_time. A value out of range is replaced by the default, not moved to the
    /// nearest limit: 3601 gives 180, not 3600.
    /// </summary>
    [Theory]
    [InlineData("match_time", "abc")]
    [InlineData("match_time", "")]
    [InlineData("match_time", "0")]
    [InlineData("match_time", "-30")]
    [InlineData("match_time", "1.5")]
    [InlineData("match_time", "99999999999")]
    [InlineData("match_time", "0x10")]
    [InlineData("match_time", "9")]
    [InlineData("match_time", "3601")]
    [InlineData("match_time", "2147484")]
    [InlineData("match_time", "5000000")]
    [InlineData("submit_delay", "61")]
    [InlineData("submit_delay", "2147483647")]
    [InlineData("max_pause", "11")]
    [InlineData("feature_uses", "-7")]
    [InlineData("feature_unlock", "100001")]
    [InlineData("block_bonus", "-10")]
    [InlineData("block_bonus", "2147483647")]
    [InlineData("row_bonus", "100001")]
    [InlineData("multirow_bonus_2", "-1")]
    [InlineData("multirow_bonus_3", "1000000")]
    [InlineData("clear_bonus", "2147483647")]
    [InlineData("submit_delay", "-1")]
    [InlineData("feature_unlock", "0")]
    [InlineData("feature_toggle", "yes")]
    [InlineData("max_pause", "-2")]
    [InlineData("clear_bonus", "2 5")]
    [InlineData("row_bonus", null)]
    public void An_unusable_value_gets_its_default_with_one_warning(string key, string text)
    {
        // A usable value beside the bad one stays as given.
        string other = key == "block_bonus" ? "row_bonus" : "block_bonus";
        var (config, warnings) = Parse(new Dictionary<string, string> { [key] = text, [other] = "12" });
        var expected = (object[])DefaultValues.Clone();
        expected[Array.IndexOf(Keys, other)] = 12;
        Assert.Equal(expected, Values(config));
        var warning = Assert.Single(warnings);
        Assert.Contains(key, warning);
        // A null text joins as nothing, so for row_bonus the warning must contain an empty pair of
        // quotes, the same as for an empty text.
        Assert.Contains("\"" + text + "\"", warning);
    }

    /// <summary>
    /// A row is refused as a whole: too few numbers, an empty or non-numeric entry, a negative
    /// weight, or a sum of zero, which would leave nothing to draw. Two weights of 2000000000 each
    /// fit an int, but their sum of 4000000000 does not. A single weight of 1000001 is refused too,
    /// although its sum would fit.
    /// </summary>
    [Theory]
    [InlineData("1, 2, 3")]
    [InlineData("1,2,3,4,5,6,7,8,9,10,11,12,13")]
    [InlineData("1,2,3,4,5,6,,8,9,10,11,12,13,14")]
    [InlineData("1,2,3,4,5,6,7,8,9,10,11,12,13,x")]
    [InlineData("1,2,3,4,5,6,7,8,9,10,11,12,13,-1")]
    [InlineData("0,0,0,0,0,0,0,0,0,0,0,0,0,0")]
    [InlineData("1,2,3,4,5,6,7,8,9,10,11,12,13,14,x")]
    [InlineData("2000000000,2000000000,0,0,0,0,0,0,0,0,0,0,0,0")]
    [InlineData("1000001,0,0,0,0,0,0,0,0,0,0,0,0,0")]
    public void An_unusable_weight_row_gets_its_default_row(string text)
    {
        // Row 1 is given a usable text beside the bad row 3, to show that rows fall back one at a
        // time, unlike the time steps.
        var (config, warnings) = Parse(new Dictionary<string, string>
        {
            ["difficulty_block_weights_3"] = text,
            ["difficulty_block_weights_1"] = "1,1,1,1,1,1,1,1,1,1,1,1,1,1",
        });
        Assert.Equal(Enumerable.Range(0, 14).Select(j => DefaultWeights[3, j]), Enumerable.Range(0, 14).Select(j => config.DifficultyBlockWeights[3, j]));
        Assert.Equal(1, config.DifficultyBlockWeights[1, 13]);
        var warning = Assert.Single(warnings);
        Assert.Contains("difficulty_block_weights_3", warning);
        Assert.Contains(text, warning);
    }

    [Fact]
    public void Time_steps_out_of_order_fall_back_together()
    {
        // Merged with the defaults these give 0, 100, 60, 150, 180, which falls from 100 to 60.
        // Either value might be the wrong one, so both are dropped and each gets its own warning,
        // in index order.
        var (config, warnings) = Parse(new Dictionary<string, string>
        {
            ["difficulty_time_step_1"] = "100",
            ["difficulty_time_step_2"] = "60",
        });
        Assert.Equal(DefaultSteps, config.DifficultyTimeSteps);
        Assert.Equal(2, warnings.Count);
        Assert.Contains("difficulty_time_step_1", warnings[0]);
        Assert.Contains("\"100\"", warnings[0]);
        Assert.Contains("difficulty_time_step_2", warnings[1]);
    }

    /// <summary>
    /// Each case changes one step and leaves the other four at their defaults. 170 still lies above
    /// 150 and is kept, while 150 would equal step 3 and is refused. The first step may be other
    /// than 0. Ascending order isn't enough: 3601 and -5 keep the order but fall outside the range.
    /// </summary>
    [Theory]
    [InlineData("difficulty_time_step_4", "170", new[] { 0, 45, 90, 150, 170 }, 0)]
    [InlineData("difficulty_time_step_0", "10", new[] { 10, 45, 90, 150, 180 }, 0)]
    [InlineData("difficulty_time_step_4", "150", new[] { 0, 45, 90, 150, 180 }, 1)]
    [InlineData("difficulty_time_step_2", "x", new[] { 0, 45, 90, 150, 180 }, 1)]
    [InlineData("difficulty_time_step_4", "3601", new[] { 0, 45, 90, 150, 180 }, 1)]
    [InlineData("difficulty_time_step_0", "-5", new[] { 0, 45, 90, 150, 180 }, 1)]
    public void Time_steps_must_ascend_strictly(string key, string text, int[] steps, int warningCount)
    {
        var (config, warnings) = Parse(new Dictionary<string, string> { [key] = text });
        Assert.Equal(steps, config.DifficultyTimeSteps);
        Assert.Equal(warningCount, warnings.Count);
    }

    [Fact]
    public void Apply_rewrites_the_generator_rows_in_place()
    {
        var factory = new PlatformHardcodedConfigFactory();
        var rows = factory.BlockGeneratorConfig.WeightConfigs;
        // A copy of the array, so a row object swapped inside the original array would show up in
        // the comparison after Apply.
        var rowObjects = rows.ToArray();
        var chooser = new WeightChooserImpl(new ScriptedRandom(0));
        // The chooser gets the rows before Apply and isn't given them again. It sees the new
        // weights just because Apply writes into the same row objects; building new ones would
        // leave it on the old values.
        chooser.SetWeights(rows);

        factory.Apply(RemoteGameConfig.CreateFromGameParams(new Dictionary<string, string>
        {
            ["difficulty_time_step_4"] = "170",
            ["difficulty_block_weights_4"] = "1,1,1,1,1,1,1,1,1,1,1,1,1,1",
            ["match_time"] = "200",
        }));

        Assert.Equal(rowObjects, factory.BlockGeneratorConfig.WeightConfigs);
        Assert.Equal(170, rows[4].second);
        Assert.Equal(200, factory.MatchTime);
        // The last step has moved from 180 to 170, so at 175 the last row holds: 14 weights of 1
        // make 14. With the step still at 180 the chooser would blend rows 3 and 4 instead.
        chooser.UpdateWeights(175);
        Assert.Equal(14, chooser.AccumulatedWeights[^1]);
        Assert.Equal(new BoardConfig(8, 10, 2), factory.BoardConfig);
        Assert.Equal(14, factory.BlockGeneratorConfig.Configurations.Length);
    }

    [Fact]
    public void Defaults_apply_before_any_parameters_and_for_none()
    {
        // The factory is usable straight after construction, before a config arrives.
        var factory = new PlatformHardcodedConfigFactory();
        Assert.Equal(180, factory.MatchTime);
        Assert.Equal(3, factory.MaxPause);

        using var capture = Log.Capture();
        // Applying no config is reported with one warning and leaves the defaults standing. A null
        // parameter map, tested below, is treated as empty and passes without one.
        factory.Apply(null);
        Assert.Single(capture.Lines, l => l.Level == LogLevel.Warning);
        Assert.True(factory.FeatureToggle);
        Assert.Equal(75, factory.FeatureUnlock);
    }

    [Fact]
    public void A_missing_map_reads_as_empty()
    {
        var (config, warnings) = Parse(null);
        Assert.Equal(DefaultValues, Values(config));
        Assert.Empty(warnings);
    }
}
