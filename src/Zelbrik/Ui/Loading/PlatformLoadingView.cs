using Zelbrik.Flow.Director;
using Zelbrik.Flow.Views;


namespace Zelbrik.Ui.Loading
{
    /// <summary>The loading screen that covers hand-overs; it only fades in and out.</summary>
    public class PlatformLoadingView : AbstractPlatformView, LoadingVIew
    {
        public override ViewEnum ViewType => ViewEnum.Loading;
        public override int SortOrder => 10;
    }
}
