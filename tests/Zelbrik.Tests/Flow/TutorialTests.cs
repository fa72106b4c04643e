/*
 * Steps through the tutorial with clicks on the fake view and checks the page, text, clip, labels
 * and requests to close. The constructor opens the tutorial and lets it settle, so each test
 * begins on page 0 with no request counted. Six presses of next lead to page 6, and a seventh asks
 * to close. The handler here only counts that request and does not close the screen.
 */
using Zelbrik.Flow.Director;
using Zelbrik.Flow.Views;

namespace Zelbrik.Tests.Flow
{
    public class TutorialTests
    {
        private readonly FlowRig _rig = new FlowRig();
        /// <summary>
        /// Counted rather than kept as a flag, so that a request made twice is noticed.
        /// </summary>
        private int _closeRequests;

        public TutorialTests()
        {
            // The handler is attached before any time runs, so an early request would be counted
            // too.
            var mediator = _rig.Director.Open<Mediator>(ViewEnum.Tutorial, null);
            mediator.OnCloseRequested += () => _closeRequests++;
            _rig.Seconds(0.5f);
        }

        [Theory]
        // presses of next, then of back: where the player lands, with its text, clip and dots
        [InlineData(1, 1, 0, null, -1)]                                              // back to the opening page
        [InlineData(3, 1, 2, "Top 2 lines make the\n board slide down.", 1)]
        [InlineData(4, 1, 3, "Pushing lines offscreen\nhelps you score big!", 1)] // page 3 shows the clip of page 2
        [InlineData(6, 1, 5, "Earn points to fill\nand earn the Booster.\n\nUse it strategically\nto swap in 3 single blocks.", 4)]
        [InlineData(2, 5, 0, null, -1)]                                              // no further back than the start
        public void Back_goes_one_page_back_with_that_page_shown_afresh(int next, int back, int page, string text, int video)
        {
            for (int i = 0; i < next; i++) _rig.TutorialView.ClickNext();
            // Presses beyond the opening page are ignored. With two presses forward and five back,
            // the last three do nothing and the page stays 0.
            for (int i = 0; i < back; i++) _rig.TutorialView.ClickBack();
            Assert.Equal(page, _rig.TutorialView.Page);
            Assert.Equal(page > 0, _rig.TutorialView.BackVisible);
            // On the opening page the text is not compared, so one left over from a later page
            // would not fail the case.
            if (page > 0) Assert.Equal(text, _rig.TutorialView.Text);
            Assert.Equal(video, _rig.TutorialView.Video);
            Assert.Equal(page >= 6 ? "DONE" : "NEXT", _rig.TutorialView.ProceedText);
            // and forward again from there, to the end
            for (int i = page; i < 7; i++) _rig.TutorialView.ClickNext();
            Assert.Equal(1, _closeRequests);
        }

        [Theory]
        [InlineData(0)]
        [InlineData(3)]
        [InlineData(6)]
        public void Skip_leaves_from_any_page_at_once_and_only_once(int next)
        {
            for (int i = 0; i < next; i++) _rig.TutorialView.ClickNext();
            _rig.TutorialView.ClickSkip();
            // The tutorial has already asked to close, so a second skip and a press of next must
            // neither add a request nor bring the clip back.
            _rig.TutorialView.ClickSkip();
            _rig.TutorialView.ClickNext();
            Assert.Equal(1, _closeRequests);
            Assert.Equal(-1, _rig.TutorialView.Video);
            Assert.False(_rig.TutorialView.ProceedVisible);
        }

        [Fact]
        public void The_dots_follow_the_pages()
        {
            // The list starts with the page shown before any press, so six presses give seven
            // entries.
            var pages = new List<int> { _rig.TutorialView.Page };
            for (int i = 0; i < 6; i++) { _rig.TutorialView.ClickNext(); pages.Add(_rig.TutorialView.Page); }
            Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6 }, pages);
        }

        /// <summary>
        /// Presses 5 and 6 share text and clip and differ only in the label. The seventh press
        /// leaves all three as they were, hides the button and asks to close.
        /// </summary>
        [Theory]
        [InlineData(0, "NEXT", null, -1)]
        [InlineData(1, "NEXT", "Place the blocks and\ncomplete lines.", 0)]
        [InlineData(2, "NEXT", "Top 2 lines make the\n board slide down.", 1)]
        [InlineData(3, "NEXT", "Pushing lines offscreen\nhelps you score big!", 1)]
        [InlineData(4, "NEXT", "But, when an incomplete\nline is pushed offscreen,\nthe game ends early!", 3)]
        [InlineData(5, "NEXT", "Earn points to fill\nand earn the Booster.\n\nUse it strategically\nto swap in 3 single blocks.", 4)]
        [InlineData(6, "DONE", "Earn points to fill\nand earn the Booster.\n\nUse it strategically\nto swap in 3 single blocks.", 4)]
        [InlineData(7, "DONE", "Earn points to fill\nand earn the Booster.\n\nUse it strategically\nto swap in 3 single blocks.", 4)]
        public void Each_press_moves_one_step_with_its_text_video_and_label(int presses, string label, string text, int video)
        {
            for (int i = 0; i < presses; i++)
            {
                _rig.TutorialView.ClickNext();
            }

            Assert.Equal(label, _rig.TutorialView.ProceedText);
            Assert.Equal(text, _rig.TutorialView.Text);
            Assert.Equal(video, _rig.TutorialView.Video);
            Assert.Equal(presses == 7 ? 1 : 0, _closeRequests);
            Assert.Equal(presses < 7, _rig.TutorialView.ProceedVisible);
            // The closing press journals one click more than the others, so seven presses give
            // eight entries and one is taken off.
            Assert.Equal(presses, _rig.Journal.Count("Audio.Effect(Click)") - (presses == 7 ? 1 : 0));
        }

        [Fact]
        public void The_pages_change_at_steps_one_and_six()
        {
            // All seven presses are needed, because the score screen shown at step six is hidden
            // only by the last.
            for (int i = 0; i < 7; i++)
            {
                _rig.TutorialView.ClickNext();
            }

            var e = _rig.Journal.Entries;
            Assert.True(e.IndexOf("Tutorial.ShowInitialScreen") < e.IndexOf("Tutorial.HideInitialScreen"));
            Assert.True(e.IndexOf("Tutorial.HideInitialScreen") < e.IndexOf("Tutorial.ShowGameplayScreen"));
            Assert.True(e.IndexOf("Tutorial.HideGameplayScreen") < e.IndexOf("Tutorial.ShowScoreScreen"));
            Assert.True(e.IndexOf("Tutorial.ShowScoreScreen") < e.IndexOf("Tutorial.HideScoreScreen"));
        }

        [Fact]
        public void Closing_early_and_reopening_starts_over_and_a_closed_tutorial_ignores_presses()
        {
            _rig.TutorialView.ClickNext();
            _rig.TutorialView.ClickNext();
            _rig.Director.Close(ViewEnum.Tutorial, null);
            // Checked before any time runs, so the clip has to stop when closing begins and not
            // when it ends.
            Assert.Equal(-1, _rig.TutorialView.Video);
            _rig.Seconds(1f);
            _rig.TutorialView.ClickNext();
            // The text of the second step is still there, so the press on the closed tutorial did
            // not move it on.
            Assert.Equal("Top 2 lines make the\n board slide down.", _rig.TutorialView.Text);

            _rig.Director.Open(ViewEnum.Tutorial, null);
            _rig.Seconds(0.5f);
            Assert.Equal("NEXT", _rig.TutorialView.ProceedText);
            // One showing comes from the constructor and one from reopening.
            Assert.Equal(2, _rig.Journal.Count("Tutorial.ShowInitialScreen"));
            _rig.TutorialView.ClickNext();
            // One press leads to the first step's text. Had the old position been kept, it would
            // have led to the third.
            Assert.Equal("Place the blocks and\ncomplete lines.", _rig.TutorialView.Text);
        }
    }
}
