/*
 * Turns a map of text parameters into typed match values. CreateFromGameParams first adds the
 * default text for missing keys, then reads single numbers through ReadInt, which parses them and
 * checks the range from TryGetRange, and reads each weight row through TryParseRow, which takes or
 * refuses the row as a whole. The time steps are checked once more together, because they have to
 * rise from row to row. A refused value leads to a warning and a default, so creation goes on with
 * usable numbers.
 */
using System.Globalization;

namespace Zelbrik.Rules.Config;

/// <summary>
/// Match parameters read from the platform's text-to-text map. A missing key gets its default; a value that
/// cannot be used gets its default too, with one warning line naming the key and the rejected value.
/// </summary>
public class RemoteGameConfig : GameConfig
{
    public const string MATCH_TIME = "match_time";
    public const string SUBMIT_DELAY = "submit_delay";
    public const string FEATURE_UNLOCK = "feature_unlock";
    public const string FEATURE_TOGGLE = "feature_toggle";
    public const string FEATURE_USES = "feature_uses";
    public const string BLOCK_BONUS = "block_bonus";
    public const string ROW_BONUS = "row_bonus";
    public const string CLEAR_BONUS = "clear_bonus";
    public const string MULTIROW_BONUS_2 = "multirow_bonus_2";
    public const string MULTIROW_BONUS_3 = "multirow_bonus_3";
    public const string MAX_PAUSE = "max_pause";
    public const string DIFFICULTY_BLOCK_WEIGHTS = "difficulty_block_weights_{0}";
    public const string DIFFICULTY_TIME_STEP = "difficulty_time_step_{0}";

    /// <summary>
    /// DefaultWeightRows and DefaultTimeSteps need this many entries, since the loops index them up
    /// to it.
    /// </summary>
    internal const int RowCount = 5;
    internal const int ShapeCount = 14;

    /// <summary>
    /// Written as text, the form in which PopulateForMissingValues puts them into the map. Each row
    /// must pass TryParseRow, because CreateFromGameParams relies on a default row being readable.
    /// </summary>
    internal static readonly string[] DefaultWeightRows =
    {
        "100, 15, 100, 100, 100, 100, 120, 140, 50, 95, 10, 10, 0, 0",
        "95, 40, 110, 110, 110, 110, 120, 140, 70, 95, 35, 35, 10, 10",
        "110, 65, 120, 120, 135, 135, 160, 140, 105, 90, 80, 80, 30, 30",
        "90, 85, 110, 110, 150, 150, 180, 110, 130, 75, 110, 110, 65, 65",
        "60, 110, 100, 100, 150, 150, 190, 110, 130, 80, 145, 145, 105, 105",
    };

    internal static readonly string[] DefaultTimeSteps = { "0", "45", "90", "150", "180" };

    /// <summary>
    /// The same defaults are repeated as numbers in CreateFromGameParams: these serve missing keys,
    /// those serve unusable values. A changed default has to be changed in both places.
    /// </summary>
    private static readonly (string Key, string Default)[] Scalars =
    {
        (MATCH_TIME, "180"),
        (SUBMIT_DELAY, "10"),
        (FEATURE_TOGGLE, "1"),
        (FEATURE_USES, "2"),
        (FEATURE_UNLOCK, "75"),
        (BLOCK_BONUS, "10"),
        (ROW_BONUS, "100"),
        (CLEAR_BONUS, "250"),
        (MULTIROW_BONUS_2, "200"),
        (MULTIROW_BONUS_3, "300"),
        (MAX_PAUSE, "3"),
    };

    public int MatchTime { get; set; }
    public int SubmitDelay { get; set; }
    public bool FeatureToggle { get; set; }
    public int FeatureUses { get; set; }
    public int FeatureUnlock { get; set; }
    public int BlockBonus { get; set; }
    public int RowBonus { get; set; }
    public int MultiRowBonus2 { get; set; }
    public int MultiRowBonus3 { get; set; }
    public int ClearBonus { get; set; }
    public int MaxPause { get; set; }
    public int[] DifficultyTimeSteps { get; set; }
    public int[,] DifficultyBlockWeights { get; set; }

    internal static string WeightKey(int index) => string.Format(CultureInfo.InvariantCulture, DIFFICULTY_BLOCK_WEIGHTS, index);

    internal static string TimeStepKey(int index) => string.Format(CultureInfo.InvariantCulture, DIFFICULTY_TIME_STEP, index);

    /// <summary>Adds every missing key with its default text; present keys are left as they are.</summary>
    public static void PopulateForMissingValues(Dictionary<string, string> gameParams)
    {
        if (gameParams == null)
        {
            return;
        }

        foreach (var (key, value) in Scalars)
        {
            // A key that is present with a null value stays so and is refused later, with a
            // warning, when it is read.
            gameParams.TryAdd(key, value);
        }

        for (int i = 0; i < RowCount; i++)
        {
            gameParams.TryAdd(WeightKey(i), DefaultWeightRows[i]);
        }

        for (int i = 0; i < RowCount; i++)
        {
            gameParams.TryAdd(TimeStepKey(i), DefaultTimeSteps[i]);
        }
    }

    /// <summary>
    /// Adds the missing keys to the caller's own map. A null map is replaced by an empty one, which
    /// gives all defaults without a warning.
    /// </summary>
    public static GameConfig CreateFromGameParams(Dictionary<string, string> gameParams)
    {
        gameParams ??= new Dictionary<string, string>();
        PopulateForMissingValues(gameParams);

        // Any integer other than 0 turns FeatureToggle on, so 2 and -1 count as on.
        var config = new RemoteGameConfig
        {
            MatchTime = ReadInt(gameParams, MATCH_TIME, 180),
            SubmitDelay = ReadInt(gameParams, SUBMIT_DELAY, 10),
            FeatureToggle = ReadInt(gameParams, FEATURE_TOGGLE, 1) != 0,
            FeatureUses = ReadInt(gameParams, FEATURE_USES, 2),
            FeatureUnlock = ReadInt(gameParams, FEATURE_UNLOCK, 75),
            BlockBonus = ReadInt(gameParams, BLOCK_BONUS, 10),
            RowBonus = ReadInt(gameParams, ROW_BONUS, 100),
            MultiRowBonus2 = ReadInt(gameParams, MULTIROW_BONUS_2, 200),
            MultiRowBonus3 = ReadInt(gameParams, MULTIROW_BONUS_3, 300),
            ClearBonus = ReadInt(gameParams, CLEAR_BONUS, 250),
            MaxPause = ReadInt(gameParams, MAX_PAUSE, 3),
        };

        var weights = new int[RowCount, ShapeCount];
        var steps = new int[RowCount];
        for (int i = 0; i < RowCount; i++)
        {
            string key = WeightKey(i);
            string text = gameParams[key];
            // One bad entry refuses the whole row, so weights from the map and default weights
            // never mix within a row.
            if (!TryParseRow(text, out int[] row))
            {
                Reject(key, text);
                TryParseRow(DefaultWeightRows[i], out row);
            }

            for (int j = 0; j < ShapeCount; j++)
            {
                weights[i, j] = row[j];
            }

            steps[i] = ReadInt(gameParams, TimeStepKey(i), int.Parse(DefaultTimeSteps[i], CultureInfo.InvariantCulture));
        }

        // Each step may be usable alone and still break the order. With steps 0, 45, an unreadable
        // text, 80 and 180, the third becomes 90, the 80 after it is then too small, and the whole
        // set returns to the defaults.
        if (!IsStrictlyAscending(steps))
        {
            // The rows' order cannot be mended key by key; the whole set of steps falls back.
            for (int i = 0; i < RowCount; i++)
            {
                int fallback = int.Parse(DefaultTimeSteps[i], CultureInfo.InvariantCulture);
                // Only a step that differs from its default is reported here; in that example it
                // is the 80, and the unreadable text already had its warning from ReadInt.
                if (steps[i] != fallback)
                {
                    Reject(TimeStepKey(i), gameParams[TimeStepKey(i)]);
                    steps[i] = fallback;
                }
            }
        }

        config.DifficultyBlockWeights = weights;
        config.DifficultyTimeSteps = steps;
        return config;
    }

    /// <summary>A decimal integer with an optional sign; white space around the digits is accepted.</summary>
    internal static bool TryParseInt(string text, out int value)
    {
        // Separators, decimal points and exponents are refused, and so are null and numbers beyond
        // the int range: " 75 " gives 75, but "1,000" and "7.5" fail.
        return int.TryParse(text,
            NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// The values each key may take: a match of 10 s to an hour, bonuses up to 100,000, up to 10 pauses, a submit
    /// delay up to a minute. Within these the score of the longest match stays far below the integer range.
    /// </summary>
    public static bool TryGetRange(string key, out int min, out int max)
    {
        (min, max) = key switch
        {
            MATCH_TIME => (10, 3600),
            SUBMIT_DELAY => (0, 60),
            FEATURE_TOGGLE => (int.MinValue, int.MaxValue),
            FEATURE_USES => (0, 1000),
            FEATURE_UNLOCK => (1, MaxBonus),
            BLOCK_BONUS or ROW_BONUS or CLEAR_BONUS or MULTIROW_BONUS_2 or MULTIROW_BONUS_3 => (0, MaxBonus),
            MAX_PAUSE => (0, 10),
            _ => (1, 0),
        };
        // The pair (1, 0) is an empty range that marks a key not in the table. Time step keys are
        // then looked for by their built names; for other keys the result is false, and IsUsable
        // accepts any integer.
        if (min <= max) return true;
        for (int i = 0; i < RowCount; i++)
        {
            if (key == TimeStepKey(i))
            {
                (min, max) = (0, MaxTimeStep);
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Also the upper limit for feature_unlock, which is a number of points and not a bonus.
    /// </summary>
    public const int MaxBonus = 100_000;
    /// <summary>The largest weight of one shape in a row.</summary>
    public const int MaxWeight = 1_000_000;
    /// <summary>A row may start at most this second (the longest match).</summary>
    public const int MaxTimeStep = 3600;

    /// <summary>Whether a parsed value of the key is one the rules can use.</summary>
    public static bool IsUsable(string key, int value) =>
        !TryGetRange(key, out int min, out int max) || (value >= min && value <= max);

    private static int ReadInt(Dictionary<string, string> gameParams, string key, int fallback)
    {
        gameParams.TryGetValue(key, out string text);
        // Both limits are inclusive: for match_time, 10 is kept, while 9 gives the fallback.
        if (TryParseInt(text, out int value) && IsUsable(key, value))
        {
            return value;
        }

        Reject(key, text);
        return fallback;
    }

    /// <summary>At least 14 numbers (the first 14 are used), each from 0 to <see cref="MaxWeight"/>, with a positive sum.</summary>
    private static bool TryParseRow(string text, out int[] row)
    {
        row = null;
        if (text == null)
        {
            return false;
        }

        string[] pieces = text.Split(',');
        if (pieces.Length < ShapeCount)
        {
            return false;
        }

        var values = new int[ShapeCount];
        long sum = 0;
        // Runs over all pieces, so an entry past the fourteenth is not used but must still be an
        // integer. A trailing comma leaves an empty last piece and so refuses the row.
        for (int j = 0; j < pieces.Length; j++)
        {
            if (!TryParseInt(pieces[j], out int value))
            {
                return false;
            }

            if (j < ShapeCount)
            {
                if (value < 0 || value > MaxWeight)
                {
                    return false;
                }

                values[j] = value;
                sum += value;
            }
        }

        // Single zeros are allowed, as the default rows show, but not a row of zeros only.
        if (sum <= 0)
        {
            return false;
        }

        row = values;
        return true;
    }

    private static bool IsStrictlyAscending(int[] steps)
    {
        for (int i = 1; i < steps.Length; i++)
        {
            // Equal neighbours count as out of order: 0, 45, 45 fails.
            if (steps[i] <= steps[i - 1])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Only writes the warning; the caller has to put the default in place itself.
    /// </summary>
    private static void Reject(string key, string text)
    {
        RulesLog.Warning("Match parameter \"" + key + "\" has the unusable value \"" + RulesLog.Clean(text) +
                          "\"; its default is used.");
    }
}
