using System.Globalization;
using Zelbrik.Flow.Autoplay;

namespace Zelbrik.Tests.Autoplay
{
    public class ClockAuditTests
    {
        /// <summary>
        /// Plays a timeline through the audit of a 3-second match: "t@s" a tick of t seconds left at time s,
        /// "P@s"/"p@s" the pause screen opening/closed, "Q"/"q" the quit question up/gone.
        /// </summary>
        private static List<string> Run(string timeline, string end = "timeout")
        {
            var audit = new ClockAudit();
            audit.BeginRound(3);
            foreach (var step in timeline.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string[] parts = step.Split('@');
                float at = parts.Length > 1 ? float.Parse(parts[1], CultureInfo.InvariantCulture) : 0f;
                switch (parts[0])
                {
                    case "P": audit.PauseOpened(at); break;
                    case "p": audit.PauseClosed(at); break;
                    case "Q": audit.QuitShown(true); break;
                    case "q": audit.QuitShown(false); break;
                    default: audit.Tick(int.Parse(parts[0], CultureInfo.InvariantCulture), at); break;
                }
            }

            audit.EndRound(end);
            return audit.TakeFaults();
        }

        [Theory]
        [InlineData("3@0 2@1 1@2 0@3", null)]
        [InlineData("3@0 2@1 P@1.4 p@6 2@6 1@7 0@8", null)]              // a pause gives the started second back
        [InlineData("Q q 3@0 2@1 Q 1@2 0@3", null)]                       // the question before play, then over it
        [InlineData("3@0 2@1 1@2.2 0@3.2", "lasted 1.200 s")]
        [InlineData("3@0 2@1 Q q P@4 p@5 2@5 1@6 0@7", "stood still at 2 for 3.000 s")]   // stopped by the question             // a second that ran long
        [InlineData("3@0 2@1 0@2", "went from 2 to 0")]                   // a second skipped
        [InlineData("3@0 2@1 2@2 1@3 0@4", "counted twice")]              // counted again with no pause
        [InlineData("3@0 2@1 P@1.5 1@2 p@3 1@3 0@4", "under the pause screen")]
        [InlineData("3@0 P@0.5 p@3 2@3.1 1@4.1 0@5.1", "ran on through a pause")]
        [InlineData("Q 3@0 2@1 1@2 0@3", "under the quit question")]       // the countdown ended under the question
        [InlineData("2@0 1@1 0@2", "started at 2")]
        [InlineData("3@0 2@1 1@2", "timed out with the clock at 1")]
        public void A_match_clock_is_fair_only_when_it_counts_every_second_once_and_stops_only_for_pause(string timeline, string fault)
        {
            var faults = Run(timeline);
            if (fault == null)
            {
                Assert.Empty(faults);
            }
            else
            {
                Assert.Contains(faults, f => f.Contains(fault));
            }
        }

        [Fact]
        public void A_round_ended_early_need_not_reach_zero()
        {
            Assert.Empty(Run("3@0 2@1", end: "slide"));
        }
    }
}
