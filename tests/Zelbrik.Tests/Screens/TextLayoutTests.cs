/*
 * Finds texts that are drawn over each other. For each screen name the test builds and opens the
 * view, fills the game over and pause screens with values, lets the clock run, and then compares
 * the bounds of the visible texts the backend has recorded, pair by pair.
 */
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;
using Zelbrik.Rules;
using Zelbrik.Tests.Autoplay;
using Zelbrik.Tests.Flow;
using Zelbrik.Ui.GameOver;
using Zelbrik.Ui.Menus;
using Zelbrik.Ui.Tutorial;

namespace Zelbrik.Tests.Screens
{
    /// <summary>No two texts a screen draws cover each other, with the real texts and wide numbers.</summary>
    public class TextLayoutTests
    {
        public static TheoryData<string> Screens => new() { "game over", "main menu", "pause", "quit", "settings", "tutorial", "time is up" };

        [Theory]
        [MemberData(nameof(Screens))]
        public void Texts_on_a_screen_do_not_cover_each_other(string screen)
        {
            var f = new ScreenFixture();
            switch (screen)
            {
                case "game over":
                    var over = GameOverBuilder.Build(f.Screens, null, null);
                    over.AudioPlayer = new FakeAudio();
                    f.Show(over);
                    over.ShowEndReason("Time is up");
                    over.ShowHighScore(88888, 99999, 12345);
                    // Four parts of 99999 add up to 399996, so the total is even wider than the
                    // rows above it.
                    over.ShowScore(new ScoreDistribution(99999, 99999, 99999, 99999));
                    break;
                case "main menu": f.Show(MainMenuBuilder.Build(f.Screens)); break;
                case "pause": f.Show(PauseBuilder.Build(f.Screens)).SetRemainingPauses(3); break;
                case "quit": f.Show(QuitBuilder.Build(f.Screens)); break;
                case "settings": f.Show(SettingsBuilder.Build(f.Screens, "1.0.0")); break;
                case "tutorial": f.Show(TutorialBuilder.Build(f.Screens)); break;
                case "time is up": f.Show(TimeIsUpBuilder.Build(f.Screens)); break;
            }
            f.Backend.AdvanceSeconds(0.5f);

            // Texts that are blank or almost transparent are left out, since they cannot hide
            // anything a player reads.
            var texts = f.Backend.Draws.Where(d => d.Kind == DrawKind.Text && d.Tint.A > 0.05f && !string.IsNullOrWhiteSpace(d.Text)).ToList();
            // With no texts the loops below would compare nothing and pass, so an empty screen has
            // to fail here.
            Assert.NotEmpty(texts);
            for (int i = 0; i < texts.Count; i++)
                for (int j = i + 1; j < texts.Count; j++)
                {
                    // A box 40 high at y 100 shrinks to 106 to 134, so two stacked lines of that
                    // height may share up to 12 units before it counts as a cover.
                    var a = Shrunk(texts[i].Bounds);
                    var b = Shrunk(texts[j].Bounds);
                    Assert.False(a.Overlaps(b), $"{screen}: \"{texts[i].Text}\" at {texts[i].Bounds} covers \"{texts[j].Text}\" at {texts[j].Bounds}");
                }
        }

        // a line's box is a little taller than its letters: only a real cover counts
        private static Rect Shrunk(Rect r) => new(r.X + 1f, r.Y + r.Height * 0.15f, MathF.Max(0f, r.Width - 2f), r.Height * 0.7f);
    }
}
