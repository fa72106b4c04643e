using Zelbrik.Flow.Director;
using Zelbrik.Flow.Views;


namespace Zelbrik.Ui.GameOver
{
    /// <summary>The time-is-up banner; it only fades in and out.</summary>
    public class PlatformTimeIsUpView : AbstractPlatformView, TimeIsUpView
    {
        public override ViewEnum ViewType => ViewEnum.TimeIsUp;
        public override int SortOrder => 120;
        protected override bool TakesAllInput => true;
    }
}
