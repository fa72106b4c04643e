/*
 * Match parameters travel as text maps, and this code holds the default for each known key, lays
 * an override over a base map, and turns a map into numbers or a short player-facing line. ReadInt
 * is the centre of it: it falls back to the default when a text is missing, malformed or out of
 * range, and DescribeRules finds differences by reading each setting twice, once from the map and
 * once with no map. The defaults are built once when the class is first used, and the methods keep
 * no other state.
 */
using System.Globalization;
using System.Text;
using Zelbrik.Engine.Core;

namespace Zelbrik.Tournament.Data;

/// <summary>The match parameter keys the platform hands out, their default texts, and a one-line summary.</summary>
public static class MatchParameters
{
    public const string MatchTime = "match_time";
    public const string SubmitDelay = "submit_delay";
    public const string FeatureToggle = "feature_toggle";
    public const string FeatureUses = "feature_uses";
    public const string FeatureUnlock = "feature_unlock";
    public const string BlockBonus = "block_bonus";
    public const string RowBonus = "row_bonus";
    public const string ClearBonus = "clear_bonus";
    public const string MultiRowBonus2 = "multirow_bonus_2";
    public const string MultiRowBonus3 = "multirow_bonus_3";
    public const string MaxPause = "max_pause";

    /// <summary>
    /// One row for each difficulty index, 0 to 4, paired with the time step of the same index.
    /// Static fields are initialised in the order they are written, so both arrays must stay above
    /// Defaults, or BuildDefaults would find them null.
    /// </summary>
    static readonly string[] DefaultWeightRows =
    {
        "100, 15, 100, 100, 100, 100, 120, 140, 50, 95, 10, 10, 0, 0",
        "95, 40, 110, 110, 110, 110, 120, 140, 70, 95, 35, 35, 10, 10",
        "110, 65, 120, 120, 135, 135, 160, 140, 105, 90, 80, 80, 30, 30",
        "90, 85, 110, 110, 150, 150, 180, 110, 130, 75, 110, 110, 65, 65",
        "60, 110, 100, 100, 150, 150, 190, 110, 130, 80, 145, 145, 105, 105",
    };

    static readonly string[] DefaultTimeSteps = { "0", "45", "90", "150", "180" };

    /// <summary>Every key with its default text, in the order the game fills missing keys.</summary>
    public static readonly IReadOnlyDictionary<string, string> Defaults = BuildDefaults();

    static Dictionary<string, string> BuildDefaults()
    {
        var d = new Dictionary<string, string>
        {
            [MatchTime] = "180",
            [SubmitDelay] = "10",
            [FeatureToggle] = "1",
            [FeatureUses] = "2",
            [FeatureUnlock] = "75",
            [BlockBonus] = "10",
            [RowBonus] = "100",
            [ClearBonus] = "250",
            [MultiRowBonus2] = "200",
            [MultiRowBonus3] = "300",
            [MaxPause] = "3",
        };
        // The five here must agree with the length of both arrays and with the loop in
        // DifficultyDiffers.
        for (int i = 0; i < 5; i++)
            d[WeightsKey(i)] = DefaultWeightRows[i];
        for (int i = 0; i < 5; i++)
            d[TimeStepKey(i)] = DefaultTimeSteps[i];
        return d;
    }

    /// <summary>
    /// The index is not checked: 0 to 4 give keys found in Defaults, while 5 gives one that ReadInt
    /// has no default for.
    /// </summary>
    public static string WeightsKey(int index) => "difficulty_block_weights_" + index.ToString(CultureInfo.InvariantCulture);
    public static string TimeStepKey(int index) => "difficulty_time_step_" + index.ToString(CultureInfo.InvariantCulture);

    public static bool IsKnownKey(string key) => Defaults.ContainsKey(key);

    /// <summary>The tournament's map with the override's entries written over it; a new map every call.</summary>
    public static Dictionary<string, string> Merge(IReadOnlyDictionary<string, string> baseParams,
        IReadOnlyDictionary<string, string> overrides)
    {
        // Overrides are copied last, so they win: a base match_time of 180 with an override of 120
        // gives 120. A null map counts as empty, and unknown keys or unusable values are carried
        // over unchecked.
        var merged = new Dictionary<string, string>();
        if (baseParams != null)
            foreach (var kv in baseParams)
                merged[kv.Key] = kv.Value;
        if (overrides != null)
            foreach (var kv in overrides)
                merged[kv.Key] = kv.Value;
        return merged;
    }

    /// <summary>The value of a key as the game would read it: the given text if it parses and is in range, else the default.</summary>
    public static int ReadInt(IReadOnlyDictionary<string, string> parameters, string key)
    {
        // A value must pass both tests, so "abc" for match_time reads as 180, just as a missing
        // entry does.
        if (parameters != null && parameters.TryGetValue(key, out var text) && TryParse(text, out int v)
            && Zelbrik.Rules.Config.RemoteGameConfig.IsUsable(key, v))
            return v;
        // A key absent from Defaults throws here. The 0 is reached only for a default that is not
        // a single integer, such as a row of weights.
        return TryParse(Defaults[key], out int d) ? d : 0;
    }

    /// <summary>
    /// Blanks around the number and a leading sign are accepted; "1.5" and "1,000" are not. The
    /// invariant culture keeps the result the same on every machine.
    /// </summary>
    static bool TryParse(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// The rules in a line: the match length, then every bonus, pause or booster setting that differs from the
    /// defaults, e.g. "2:00 match · rows 150 · 1 pause · no booster".
    /// </summary>
    public static string DescribeRules(IReadOnlyDictionary<string, string> parameters)
    {
        // For example, match_time 120, row_bonus 150, max_pause 1 and feature_toggle 0 give "2
        // minutes · 150 points a line · 1 pause · no booster".
        var parts = new List<string>();
        int seconds = ReadInt(parameters, MatchTime);
        // Whole minutes are shown as minutes and other lengths stay in seconds: 180 gives "3
        // minutes", 90 gives "90 seconds".
        parts.Add(seconds % 60 == 0
            ? (seconds == 60 ? "1 minute" : string.Format(CultureInfo.InvariantCulture, "{0} minutes", seconds / 60))
            : string.Format(CultureInfo.InvariantCulture, "{0} seconds", seconds));

        // in the words a player uses: points for what they do
        AddIfChanged(parts, parameters, BlockBonus, v => $"{v} points a block");
        AddIfChanged(parts, parameters, RowBonus, v => $"{v} points a line");
        AddIfChanged(parts, parameters, MultiRowBonus2, v => $"{v} for two lines at once");
        AddIfChanged(parts, parameters, MultiRowBonus3, v => $"{v} for three at once");
        AddIfChanged(parts, parameters, ClearBonus, v => $"{v} a line pushed off");
        AddIfChanged(parts, parameters, MaxPause, v => v == 0 ? "no pauses" : v == 1 ? "1 pause" : $"{v} pauses");

        // Any value but 0 means on. When it is off, the unlock points are left out even if they
        // were changed.
        bool booster = ReadInt(parameters, FeatureToggle) != 0;
        if (!booster)
            parts.Add("no booster");
        else
            AddIfChanged(parts, parameters, FeatureUnlock, v => $"booster every {v} points");

        if (DifficultyDiffers(parameters))
            parts.Add("its own mix of pieces");

        // The length is added unconditionally, so a single part means no other difference was
        // found. A changed length alone still reads "2 minutes · standard rules".
        if (parts.Count == 1)
            parts.Add("standard rules");
        var sb = new StringBuilder();
        for (int i = 0; i < parts.Count; i++)
        {
            if (i > 0)
                sb.Append(" · ");
            sb.Append(parts[i]);
        }
        return sb.ToString();
    }

    static void AddIfChanged(List<string> parts, IReadOnlyDictionary<string, string> parameters, string key,
        Func<int, string> describe)
    {
        // Reading with a null map yields the default, so an unusable text compares equal to it and
        // adds nothing.
        int value = ReadInt(parameters, key);
        if (value != ReadInt(null, key))
            parts.Add(describe(value));
    }

    static bool DifficultyDiffers(IReadOnlyDictionary<string, string> parameters)
    {
        if (parameters == null)
            return false;
        for (int i = 0; i < 5; i++)
        {
            // Weights are compared as text, not as numbers: "100,15" matches "100, 15", but "015"
            // in place of "15" counts as a change. A missing row is no difference.
            if (parameters.TryGetValue(WeightsKey(i), out var w) && Squeeze(w) != Squeeze(Defaults[WeightsKey(i)]))
                return true;
            // Time steps are compared as numbers, so an unusable one falls back to its default and
            // does not count.
            if (ReadInt(parameters, TimeStepKey(i)) != ReadInt(null, TimeStepKey(i)))
                return true;
        }
        return false;
    }

    static string Squeeze(string text) => text?.Replace(" ", "", StringComparison.Ordinal) ?? "";
}
