/*
 * Checks the three-square booster: how the score fills it, when it is announced and what a use
 * does. A real HUD mediator and processor are wired to a fake view, feed and observer, so scores
 * enter through the observer and results are read from the view, the journal and the feed. The
 * unlock score is 75, and progress counts from the score at the last use, or from zero in a new
 * round.
 */
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Director;
using Zelbrik.Flow.Mediators;
using Zelbrik.Flow.Round;
using Zelbrik.Tests.Effects;


namespace Zelbrik.Tests.Flow
{
    public class BoosterTests
    {
        private readonly Journal _journal = new Journal();
        private readonly FakeHUDView _view;
        private readonly FakeObserver _observer = new FakeObserver();
        private readonly FakeFeed _feed = new FakeFeed();

        /// <summary>
        /// The public constructor is the one xUnit calls for each test; the private one lets a test
        /// build a second set with the feature off.
        /// </summary>
        public BoosterTests() : this("1") { }

        private BoosterTests(string toggle)
        {
            var backend = new Zelbrik.Engine.Backends.HeadlessBackend();
            new Zelbrik.Engine.Core.App(backend);
            _view = new Zelbrik.Engine.Core.Node("HUD").AddComponent<FakeHUDView>();
            _view.Journal = _journal;
            var config = Configs.With(("feature_toggle", toggle), ("feature_unlock", "75"));
            var director = new ViewDirectorImpl();
            var hud = new HudMediatorImpl(config, _view, director, director, new FakeLocalization(), new FakeAudio());
            director.AddViewMediator(_view, hud);
            new DefaultThreeSquareBoostProcessor(hud, _observer, _feed, config);
            director.Open(ViewEnum.HUD, null);
            backend.Step(2);
            // Raised last, once the processor listens and the HUD has had two frames to open.
            _observer.Start();
        }

        private int Notices => _journal.Count("HUD.ShowBoosterNotification");

        /// <summary>
        /// Shows that the share is cut off and not rounded: 74 * 100 / 75 = 98.67 gives 98. From 75
        /// points on it stays at 100.
        /// </summary>
        [Theory]
        [InlineData(70, 93)]
        [InlineData(74, 98)]
        [InlineData(75, 100)]
        [InlineData(80, 100)]
        [InlineData(500, 100)]
        public void Progress_is_the_truncated_share_of_the_unlock_score(int score, int percent)
        {
            _observer.Score(score);
            Assert.Equal(percent, _view.BoostPercent);
        }

        [Fact]
        public void A_full_booster_is_announced_once_and_a_use_empties_it_from_the_current_score()
        {
            _observer.Score(80);
            // Still full, so no second notice is due.
            _observer.Score(530);
            Assert.Equal(1, Notices);

            _view.ClickBoost();
            Assert.Equal(1, _feed.Conversions);
            Assert.Equal(0, _view.BoostPercent);
            Assert.True(_journal.IndexOf("HUD.HideBoosterNotification") > _journal.IndexOf("HUD.ShowBoosterNotification"));

            // The use happened at 530, so progress is (560 - 530) / 75 = 40 percent, and the click
            // below converts nothing.
            _observer.Score(560);
            Assert.Equal(40, _view.BoostPercent);
            _view.ClickBoost();
            Assert.Equal(1, _feed.Conversions);

            // 605 - 530 = 75 fills it again, which allows a new notice.
            _observer.Score(605);
            Assert.Equal(2, Notices);
        }

        [Fact]
        public void A_new_round_starts_the_progress_over()
        {
            _observer.Score(600);
            _view.ClickBoost();
            _observer.Start();
            _observer.Score(30);
            // Counted from zero, 30 / 75 is 40 percent; a start value of 600 kept from the last
            // round would make it negative.
            Assert.Equal(40, _view.BoostPercent);
        }

        [Fact]
        public void Switched_off_it_never_moves_and_ignores_requests()
        {
            var off = new BoosterTests("0");
            off._observer.Score(500);
            off._view.ClickBoost();

            // Stays at -1, outside the range of a real percentage, although 500 points would have
            // filled the booster.
            Assert.Equal(-1, off._view.BoostPercent);
            Assert.Equal(0, off.Notices);
            Assert.Equal(0, off._feed.Conversions);
            Assert.False(off._view.BoosterVisible);
        }

        /// <summary>
        /// A score below the starting point (10 - 30) gives 0 instead of a negative share. An
        /// unlock score of 0 counts as full, which also avoids a division by zero.
        /// </summary>
        [Theory]
        [InlineData(10, 30, 75, 0)]
        [InlineData(10, 0, 0, 100)]
        [InlineData(0, 0, 0, 100)]
        public void Odd_inputs_stay_within_0_and_100(int score, int threshold, int unlock, int percent)
        {
            Assert.Equal(percent, DefaultThreeSquareBoostProcessor.CompletionPercent(score, threshold, unlock));
        }
    }
}
