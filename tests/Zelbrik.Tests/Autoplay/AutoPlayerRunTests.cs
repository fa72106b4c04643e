/*
 * Runs the automatic player through real matches on the virtual clock and checks how a run is
 * judged between matches. Each test hooks the platform's final-score event to the player's
 * NotifyMatchRecorded through ConnectPlatform, then runs frames until the player has an exit code
 * or a report. One test leaves a node alive after match 2 and expects a failing last line; the
 * other starts the next match 0.8 s after a score and expects no fault.
 */
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Tweening;
using Zelbrik.Flow.Autoplay;
using Zelbrik.Flow.Director;
using Zelbrik.Rules;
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
        // The cast holds because an app started with no platform argument gets a
        // DevTournamentPlatform; another default would throw here.
        player.ConnectPlatform = (platform, p) => ((DevTournamentPlatform)platform).OnFinalScore += score => p.NotifyMatchRecorded(score, 0);
        // Something left alive once the second match is over: its count differs from the first match's.
        player.OnMatchReported += report =>
        {
            // Nothing destroys this node, so it is still under the root whenever the live objects
            // are counted after match 2.
            if (report.Number == 2) new Node("Leftover", app.App.Root);
        };

        // The 900 is virtual seconds: a run that hangs returns false and fails here with the
        // message instead of blocking the test.
        Assert.True(app.Backend.RunUntil(() => player.ExitCode.HasValue, 900f), "the run did not end");
        Assert.Equal(1, player.ExitCode);
        // TrimEnd comes first because the output ends in a line break; without it the last element
        // of the split would be empty.
        string last = output.ToString().TrimEnd().Split('\n').Last();
        Assert.StartsWith("autoplay: FAILED after 2 matches: ", last);
        Assert.Contains("live objects changed between matches: after match 2", last);
    }

    [Fact]
    public void A_next_match_begun_within_a_second_of_the_record_is_not_taken_for_screens_left_over()
    {
        using var app = new StartedApp(platform: a => new QuickRematchPlatform(0.8f));
        var player = new Node("AutoPlayer", app.App.Root).AddComponent(new AutoPlayer(app.Game, new AutoplayOptions
        {
            Matches = 2,
            Out = new StringWriter(),
            Interruptions = false,
        }));
        player.ConnectPlatform = (platform, p) => ((QuickRematchPlatform)platform).OnFinalScore += score => p.NotifyMatchRecorded(score, 0);

        Assert.True(app.Backend.RunUntil(() => player.Reports.Count == 1, 900f), "the first match did not end");
        // the next match's screens are fading in when the second after the record is up
        Assert.True(app.Backend.RunUntil(() => app.Director.IsViewInTransition(ViewEnum.Gameplay), 1f));
        // Gameplay was already in transition within a second of the record, so one more second
        // carries the run past the moment when leftover screens are looked for. Faults is
        // therefore read after that check, not before it.
        app.Backend.AdvanceSeconds(1f);
        Assert.True(app.Director.IsViewOpen(ViewEnum.Gameplay));
        Assert.Empty(player.Faults);
    }

    /// <summary>A platform whose player presses Play again a moment after each result, before the old round's second is up.</summary>
    private sealed class QuickRematchPlatform : TournamentPlatform
    {
        private readonly float _rematchAfter;
        private MatchDelegate _delegate;
        private MatchRandom _random = new MatchRandom(1);
        private long _matches;

        public QuickRematchPlatform(float rematchAfter) { _rematchAfter = rematchAfter; }

        public event Action<int> OnFinalScore;

        public void Launch(MatchDelegate matchDelegate)
        {
            _delegate = matchDelegate;
            Tweens.DelayedCall(0f, Begin);
        }

        private void Begin()
        {
            // Reseeded with the same 7 for each match, so RandomRange repeats its sequence and
            // matches differ only in their number, which starts at 1.
            _random = new MatchRandom(7);
            _delegate.OnMatchWillBegin(new MatchInfo("quick", 7, new Dictionary<string, string>()) { MatchNumber = ++_matches });
        }

        public void UpdateLiveScore(int score) { }

        public void ReportFinalScore(int score)
        {
            // The score is passed on before the rematch is scheduled, so the 0.8 s delay runs from
            // the record and ends inside the second that follows it.
            OnFinalScore?.Invoke(score);
            Tweens.DelayedCall(_rematchAfter, Begin);
        }

        public int RandomRange(int lower, int upper) => _random.Range(lower, upper);
    }
}
