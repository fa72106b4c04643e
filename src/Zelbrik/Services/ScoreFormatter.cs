using System.Globalization;

namespace Zelbrik.Services;

/// <summary>Scores are written one way on every screen: digits grouped by thousands ("2,700").</summary>
public static class ScoreFormatter
{
    public static string Format(int score) => score.ToString("N0", CultureInfo.InvariantCulture);
}
