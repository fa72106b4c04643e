/*
 * Checks what Log passes to its sinks and what Clean returns: escape characters become question
 * marks, and long text is cut with a note of its full length. Sinks and Quiet are shared by the
 * whole process, so the sink test puts both back in a finally block.
 */
using Zelbrik.Engine.Core;

namespace Zelbrik.Engine.Tests;

public class LogTests
{
    [Fact]
    public void Lines_reach_sinks_without_escape_sequences_and_cut_to_a_bounded_length()
    {
        var seen = new List<string>();
        Action<LogLevel, string> sink = (_, t) => { lock (seen) seen.Add(t); };
        Log.AddSink(sink);
        bool quiet = Log.Quiet;
        Log.Quiet = true;
        try
        {
            Log.Warning("value \u001b]0;title\u0007 \u001b[2J end\nsecond line\tok");
            Log.Warning("huge " + new string('x', 5_000_000));
            Log.Info("plain");
        }
        finally
        {
            Log.Quiet = quiet;
            Log.RemoveSink(sink);
        }

        // other tests may log at the same time
        Assert.Contains("value ?]0;title? ?[2J end\nsecond line\tok", seen);
        string huge = Assert.Single(seen, t => t.StartsWith("huge ", StringComparison.Ordinal));
        // The extra 40 leaves room for the cut note. The 5000005 in it is the 5-character prefix
        // plus the 5,000,000 x's.
        Assert.True(huge.Length <= Log.MaxLineLength + 40);
        Assert.EndsWith("(cut from 5000005 characters)", huge);
        Assert.Contains("plain", seen);
    }

    /// <summary>
    /// A logged line keeps its newline, but a cleaned value has it replaced too.
    /// </summary>
    [Theory]
    [InlineData("abc", 10, "abc")]
    [InlineData("a\u001bb\nc\r", 10, "a?b?c?")]
    [InlineData("abcdefghijkl", 4, "abcd… (12 characters)")]
    [InlineData(null, 4, "")]
    public void Clean_makes_an_outside_value_safe_to_echo(string value, int max, string expected) =>
        Assert.Equal(expected, Log.Clean(value, max));
}
