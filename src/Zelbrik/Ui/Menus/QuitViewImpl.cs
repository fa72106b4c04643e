using System.Globalization;
using Zelbrik.Flow.Director;
using Zelbrik.Flow.Views;

namespace Zelbrik.Ui.Menus
{
    /// <summary>The quit confirmation.</summary>
    public class QuitViewImpl : AbstractPlatformView, QuitView
    {
        public event Action OnContinuePlayClicked = () => { };
        public event Action OnQuitClicked = () => { };

        public override ViewEnum ViewType => ViewEnum.Quit;
        public override int SortOrder => 200;

        public void HandleContinuePlayClicked() => OnContinuePlayClicked();
        public void HandleQuitGameClicked() => OnQuitClicked();
    }
}
