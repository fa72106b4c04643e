using System.Globalization;
using Zelbrik.Engine.Components;

namespace Zelbrik.Services;

/// <summary>Scores are written one way on every screen: digits grouped by thousands ("2,700").</summary>
public static class ScoreFormatter
{
    public static string Format(int score) => score.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>The same text into a label without making a string (a count that changes every frame).</summary>
    public static void FormatInto(Label label, int score)
    {
        if (label == null) return;
        Span<char> chars = stackalloc char[16];
        if (score.TryFormat(chars, out int n, "N0", CultureInfo.InvariantCulture)) label.SetText(chars[..n]);
        else label.Text = Format(score);
    }
}
