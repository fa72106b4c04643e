/*
 * Checks how a build stamp becomes the version shown to users: the part before the plus stays, and
 * a commit hash after it is cut to seven characters in brackets. An empty or null stamp reads as
 * unknown.
 */
using System.Reflection;
using Zelbrik.Desktop;

namespace Zelbrik.Desktop.Tests;

public class VersionTests
{
    [Theory]
    [InlineData("1.0.0+f337ca886f778e2e3e40edc51b4c172a6d47796c", "1.0.0 (f337ca8)")]
    [InlineData("2.3.1", "2.3.1")]
    [InlineData("2.3.1+", "2.3.1")]
    [InlineData("2.3.1+abc", "2.3.1 (abc)")]
    [InlineData("", "unknown")]
    [InlineData(null, "unknown")]
    public void The_build_stamp_reads_as_a_short_version(string informational, string expected)
        => Assert.Equal(expected, ProgramVersion.Describe(informational));

    [Fact]
    public void The_program_shows_the_version_it_was_built_with()
    {
        var stamped = typeof(ProgramVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>().InformationalVersion;
        // Only the part before the plus is compared, because the shown text may carry the
        // shortened hash after it.
        Assert.StartsWith(stamped.Split('+')[0], ProgramVersion.Text);
        Assert.NotEqual("unknown", ProgramVersion.Text);
    }
}
