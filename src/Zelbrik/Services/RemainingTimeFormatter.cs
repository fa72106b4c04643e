using System.Globalization;

namespace Zelbrik.Services;

/// <summary>Seconds as "mm:ss"; minutes wrap at 60.</summary>
public static class RemainingTimeFormatter
{
    public static string FormatRemainingTime(int totalSeconds)
    {
        // a negative remainder is shown as the end of the count-down rather than as "-1:-1"
        if (totalSeconds < 0) totalSeconds = 0;
        // the clock shows minutes modulo an hour: one text per second of the hour, made once
        int key = totalSeconds % 3600;
        return Texts[key] ??= (key / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (key % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>Makes the texts of a count-down from this many seconds ahead, so that the running clock makes none.</summary>
    public static void Prepare(int totalSeconds)
    {
        for (int s = Math.Min(Math.Max(totalSeconds, 0), Texts.Length - 1); s >= 0; s--) FormatRemainingTime(s);
    }

    private static readonly string[] Texts = new string[3600];
}
