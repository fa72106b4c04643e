using System.Globalization;

namespace Zelbrik.Services;

/// <summary>Seconds as "mm:ss"; minutes wrap at 60.</summary>
public static class RemainingTimeFormatter
{
    public static string FormatRemainingTime(int totalSeconds)
    {
        // a negative remainder is shown as the end of the count-down rather than as "-1:-1"
        if (totalSeconds < 0) totalSeconds = 0;
        int minutes = (int)Math.Floor(totalSeconds / 60.0) % 60;
        int seconds = totalSeconds % 60;
        return minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
    }
}
