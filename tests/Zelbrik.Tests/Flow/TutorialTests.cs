using Zelbrik.Flow.Director;
using Zelbrik.Flow.Views;

namespace Zelbrik.Tests.Flow
{
    public class TutorialTests
    {
        private readonly FlowRig _rig = new FlowRig();
        private int _closeRequests;

        public TutorialTests()
        {
            var mediator = _rig.Director.Open<Mediator>(ViewEnum.Tutorial, null);
            mediator.OnCloseRequested += () => _closeRequests++;
            _rig.Seconds(0.5f);
        }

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
            Assert.Equal(presses, _rig.Journal.Count("Audio.Effect(Click)") - (presses == 7 ? 1 : 0));
        }

        [Fact]
        public void The_pages_change_at_steps_one_and_six()
        {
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
            Assert.Equal(-1, _rig.TutorialView.Video);
            _rig.Seconds(1f);
            _rig.TutorialView.ClickNext();
            Assert.Equal("Top 2 lines make the\n board slide down.", _rig.TutorialView.Text);

            _rig.Director.Open(ViewEnum.Tutorial, null);
            _rig.Seconds(0.5f);
            Assert.Equal("NEXT", _rig.TutorialView.ProceedText);
            Assert.Equal(2, _rig.Journal.Count("Tutorial.ShowInitialScreen"));
            _rig.TutorialView.ClickNext();
            Assert.Equal("Place the blocks and\ncomplete lines.", _rig.TutorialView.Text);
        }
    }
}
