/*
 * Checks the two classes that stand between the game and the tournament platform: one sends live
 * scores, the other handles match start, leaving and the final score. A fake platform plays the
 * other side and keeps what it was sent, and a fake observer raises round starts and scores.
 */
using System.Collections.Generic;
using System.Linq;
using Zelbrik.Engine.Core;
using Zelbrik.Bridge;
using Zelbrik.Tests.Effects;
using Zelbrik.Tests.Rules;

namespace Zelbrik.Tests.Flow
{
    public class TournamentBridgeTests
    {
        private readonly FakePlatform _platform = new FakePlatform();

        [Fact]
        public void Live_scores_never_go_below_the_highest_pushed_this_round()
        {
            var observer = new FakeObserver();
            // The sender needs no variable, since it works through the observer it was given.
            new TournamentScoreSender(observer, _platform);
            observer.Start();
            // A repeated 240 is sent again, but 250 after 280 is held back, as only lower totals
            // are dropped.
            foreach (int total in new[] { 40, 240, 240, 280, 250 })
            {
                observer.Score(total);
            }

            Assert.Equal(new[] { 40, 240, 240, 280 }, _platform.LiveScores);

            // A new round forgets the old highest score, so 10 gets through after 280.
            observer.Start();
            observer.Score(10);
            Assert.Equal(10, _platform.LiveScores.Last());
        }

        [Fact]
        public void A_match_applies_its_parameters_before_it_starts_and_leaves_the_platforms_map_alone()
        {
            var config = Configs.With();
            var api = new TournamentMetagameAPI(_platform);
            int seenMatchTime = -1;
            // Reads the config inside the event, so it sees the match time as it stands at the
            // start. The spaces around 100 must not matter.
            api.OnStartMatch += () => seenMatchTime = config.MatchTime;
            var parameters = new Dictionary<string, string> { ["match_time"] = " 100 " };

            api.StartMetagame(config);
            _platform.BeginMatch(parameters);

            Assert.Equal(100, seenMatchTime);
            Assert.Single(parameters);

            // Without parameters the match time returns to 180 and does not keep the 100 of the
            // match before.
            api.StartMetagame(config);
            _platform.BeginMatch();
            Assert.Equal(180, seenMatchTime);
            Assert.Equal(3, config.MaxPause);
            Assert.Equal(2, _platform.Launches);
        }

        [Fact]
        public void Leaving_the_platform_is_reported_and_the_final_score_is_logged_and_sent()
        {
            var api = new TournamentMetagameAPI(_platform);
            bool left = false;
            api.OnQuitMatchPlatform += () => left = true;
            api.StartMetagame(Configs.With());
            _platform.Exit();
            Assert.True(left);

            using var capture = Log.Capture();
            api.SubmitFinalScore(1234);
            Assert.Equal(new[] { 1234 }, _platform.FinalScores);
            Assert.Contains(capture.Lines, l => l.Text == "Reporting final score 1234");
        }
    }
}
