/*
 * Checks how the gameplay observer turns coordinator events into the announcements the rest of the
 * flow listens to. The constructor records four of them in one list, so the tests can assert order
 * as well as presence. Tests fire events on the fake coordinator, and the fake view holds back
 * slide completions until FinishSlide runs one.
 */
using System;
using System.Collections.Generic;
using Zelbrik.Flow.Views;
using Zelbrik.Rules;
using Zelbrik.Tests.Autoplay;

namespace Zelbrik.Tests.Flow
{
    public class GameplayObserverTests
    {
        private readonly FlowRig _rig = new FlowRig();
        private readonly List<string> _events = new List<string>();
        private readonly List<Action> _slides = new List<Action>();

        public GameplayObserverTests()
        {
            // With a list set here the fake view stores completion callbacks in it, which puts the
            // end of an animation under the test's control.
            _rig.GameplayView.HeldCompletions = _slides;
            _rig.Observer.OnGameStarted += () => _events.Add("started");
            _rig.Observer.OnGameWillBeOver += () => _events.Add("will be over");
            _rig.Observer.OnGameOver += () => _events.Add("over");
            _rig.Observer.OnSlideCompleted += () => _events.Add("slide completed");
            _rig.Coordinator.IsRunning = true;
        }

        /// <summary>
        /// Runs the latest held callback and drops earlier ones. The list is emptied first, so a
        /// callback held while done runs is kept for the next call. At least one slide must be
        /// pending.
        /// </summary>
        private void FinishSlide()
        {
            Action done = _slides[_slides.Count - 1];
            _slides.Clear();
            done();
        }

        /// <summary>
        /// The last score argument decides the case: 0 gives game over inside the completion call,
        /// 250 gives it about 1 s later.
        /// </summary>
        [Theory]
        [InlineData(0, 0f)]
        [InlineData(250, 1f)]
        public void A_round_ending_slide_announces_game_over_after_its_animation_and_a_second_more_if_rows_were_cleared(int clearedSoFar, float delay)
        {
            _rig.Coordinator.Score(new ScoreDistribution(40, 0, 0, clearedSoFar));
            _rig.Coordinator.Slide(3, GameplayLifecycleStatus.game_over_out_of_bounds);
            Assert.Equal(new[] { "will be over" }, _events);
            // Two seconds exceed the longer delay, so silence here shows that the wait depends on
            // the animation, not on a timer started by the slide.
            _rig.Seconds(2f);
            Assert.Equal(new[] { "will be over" }, _events);

            FinishSlide();
            if (delay == 0f)
            {
                Assert.Equal(new[] { "will be over", "over", "slide completed" }, _events);
                return;
            }

            // Here the slide completes first and game over follows, the reverse of the case
            // without a delay.
            Assert.Equal(new[] { "will be over", "slide completed" }, _events);
            float took = _rig.Until(() => _events.Contains("over"));
            Assert.InRange(took, delay - 0.05f, delay + 0.05f);
        }

        [Fact]
        public void A_running_slide_only_reports_its_completion()
        {
            _rig.Coordinator.Slide(1, GameplayLifecycleStatus.running);
            FinishSlide();
            // Gives a delayed game over time to show up before the list is checked.
            _rig.Seconds(2f);
            Assert.Equal(new[] { "slide completed" }, _events);
        }

        [Fact]
        public void A_round_ended_without_a_slide_is_over_at_once()
        {
            _rig.Coordinator.EndGameDueToTimeout();
            Assert.Equal(new[] { "over" }, _events);
        }

        /// <summary>
        /// The first slide's callback is never run. The second slide is an ordinary one, so an
        /// "over" after it could come only from an ending remembered across StartGame.
        /// </summary>
        [Fact]
        public void A_new_round_forgets_the_pending_end_of_the_last()
        {
            _rig.Coordinator.Slide(2, GameplayLifecycleStatus.game_over_out_of_bounds);
            _rig.Coordinator.StartGame();
            _rig.Coordinator.Slide(1, GameplayLifecycleStatus.running);
            FinishSlide();
            Assert.DoesNotContain("over", _events);
        }

        [Fact]
        public void Score_and_placement_reach_every_listener_unchanged()
        {
            var seen = new List<ScoreDistribution>();
            // Adding the same handler twice stands for two listeners, so one score must appear
            // twice in the list.
            _rig.Observer.OnScoreUpdated += seen.Add;
            _rig.Observer.OnScoreUpdated += seen.Add;
            Location2D placedAt = null;
            _rig.Observer.OnPiecePutOnBoard += (l, p) => placedAt = l;
            var sent = new ScoreDistribution(40, 200, 200, 0);

            _rig.Coordinator.Score(sent);
            _rig.Coordinator.PutOnBoard(new Location2D(2, 3), new Piece(0, null, 0));

            Assert.Equal(new[] { sent, sent }, seen);
            Assert.Equal(new Location2D(2, 3), placedAt);
        }
    }
}
