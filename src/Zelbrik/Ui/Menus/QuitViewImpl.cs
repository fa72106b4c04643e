using Zelbrik.Engine.Components;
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
        // always the top screen, in the dialog layer above every other screen and the tournament platform
        public override int SortOrder => PlatformViewDirectorFactory.DialogSortOrder;
        protected override bool TakesAllInput => true;

        public Label Message { get; set; }

        public void SetMessage(string text)
        {
            if (Message != null) Message.Text = text;
        }

        public void HandleContinuePlayClicked() => OnContinuePlayClicked();
        public void HandleQuitGameClicked() => OnQuitClicked();
    }
}
