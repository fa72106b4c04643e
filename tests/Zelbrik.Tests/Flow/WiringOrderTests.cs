/*
 * Runs the wired-up game from the main menu into a live match and checks that the parts react to
 * it in the right order. PlayUntilRunning brings the rig to a running round, and both tests depend
 * on it. One test reads the order of reactions from the rig's journal of calls, the other follows
 * a dropped piece to a platform score and then the round to its game over view.
 */
using System.Linq;
using Zelbrik.Flow.Director;
using Zelbrik.Flow.Mediators;
using Zelbrik.Flow.Views;
using Zelbrik.Rules;
using Zelbrik.Services;

namespace Zelbrik.Tests.Flow
{
    /// <summary>The real mediators, observer, clock and booster over the real rules, built in start-up order.</summary>
    public class WiringOrderTests
    {
        private readonly FlowRig _rig = new FlowRig(realRules: FlowRig.RealRules.Build);

        private void PlayUntilRunning()
        {
            // Has to be set before Run, so that the flow starts with the tutorial already marked
            // as seen.
            _rig.Storage.IsTutorialSeen = true;
            _rig.AppMediator.Run();
            _rig.Seconds(0.5f);
            _rig.MainMenuView.ClickStart();
            // The match may begin only after the platform has been asked to launch, so the launch
            // is awaited first.
            _rig.Until(() => _rig.Platform.Launches == 1);
            _rig.Platform.BeginMatch();
            _rig.Until(() => _rig.Rules.IsRunning);
            _rig.Seconds(1f);
        }

        [Fact]
        public void Game_over_reaches_the_booster_then_the_clock_then_the_app_flow()
        {
            PlayUntilRunning();
            // IndexOf finds the first match, so entries left from the start-up would spoil the
            // order.
            _rig.Journal.Clear();
            // Ended while the clock is counting, so the clock's part shows as its timer being stopped.
            _rig.GameplayMediator.EndGame();

            var e = _rig.Journal.Entries;
            int booster = e.IndexOf("HUD.HideBoosterNotification");
            int clock = e.IndexOf("Timer.Delete");
            int app = e.IndexOf("HUD.SetInteractionEnabled(False)");
            // IndexOf gives -1 for a missing entry, so starting the chain at zero also proves that
            // all three calls took place.
            Assert.True(booster >= 0 && booster < clock && clock < app, string.Join(" | ", e));
        }

        [Fact]
        public void A_placed_piece_scores_on_the_platform_and_the_round_plays_to_its_timeout()
        {
            PlayUntilRunning();
            Assert.Equal(3, _rig.GameplayView.Feed.Count);
            // Columns are tried from the left until a drop scores. Stopping there matters, because
            // Single below throws unless there is exactly one score.
            for (int column = 0; column < 8 && _rig.Platform.LiveScores.Count == 0; column++)
            {
                _rig.GameplayView.Drop(0, new Location2D(column, 0));
            }

            Assert.True(_rig.Platform.LiveScores.Single() > 0);
            // No more pieces are dropped, so the round has to end by its own clock.
            _rig.Until(() => _rig.IsOpen(ViewEnum.GameOver), 200f);
            Assert.False(_rig.Rules.IsRunning);
        }
    }
}
