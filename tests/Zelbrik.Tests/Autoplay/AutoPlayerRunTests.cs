using Zelbrik.Engine.Core;
using Zelbrik.Flow.Autoplay;
using Zelbrik.Startup;
using Zelbrik.Tests.Startup;

namespace Zelbrik.Tests.Autoplay;

/// <summary>The built-in player over the real game: how a run that fails a check ends.</summary>
public class AutoPlayerRunTests
{
    [Fact]
    public void A_short_run_that_fails_a_check_between_matches_names_it_in_its_last_line()
    {
        using var app = new StartedApp();
        var output = new StringWriter();
        var player = new Node("AutoPlayer", app.App.Root).AddComponent(new AutoPlayer(app.Game, new AutoplayOptions
        {
            Matches = 2,
            Out = output,
            Interruptions = false,
        }));
        player.ConnectPlatform = (platform, p) => ((DevTournamentPlatform)platform).OnFinalScore += score => p.NotifyMatchRecorded(score, 0);
        // Something left alive once the second match is over: its count differs from the first match's.
        player.OnMatchReported += report =>
        {
            if (report.Number == 2) new Node("Leftover", app.App.Root);
        };

        Assert.True(app.Backend.RunUntil(() => player.ExitCode.HasValue, 900f), "the run did not end");
        Assert.Equal(1, player.ExitCode);
        string last = output.ToString().TrimEnd().Split('\n').Last();
        Assert.StartsWith("autoplay: FAILED after 2 matches: ", last);
        Assert.Contains("live objects changed between matches: after match 2", last);
    }
}
