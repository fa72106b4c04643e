/*
 * Lays out the leave confirmation as a card over a dim layer, with the staying button above the
 * leaving one. Both buttons call handlers on QuitViewImpl, which passes the choice on as events,
 * and the body label is kept on the view so that its text can change.
 */
using System.Numerics;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Kit;
using Zelbrik.Services;
using Zelbrik.Ui.Kit;

namespace Zelbrik.Ui.Menus;

/// <summary>Builds the leave-the-game confirmation.</summary>
public static class QuitBuilder
{
    public static QuitViewImpl Build(ScreenContext ui)
    {
        var theme = ui.Theme;
        var view = ui.ViewRoot<QuitViewImpl>("QuitView", out var root);
        Widgets.Dim(root, theme);
        var card = Widgets.CardBox(root, "QuitCard", Vector2.Zero, new Vector2(840, 820), theme, 64f);
        UiKit.Text(card, "Heading", ui.T(LocalizationKeys.KEY_QUIT_TITLE), new Vector2(0, 290), new Vector2(760, 100), theme.HeadingSize, theme.Text);
        // what leaving means now: set by the mediator each time the question opens
        view.Message = UiKit.Text(card, "Body", ui.T(LocalizationKeys.KEY_QUIT_BODY), new Vector2(0, 140), new Vector2(760, 180), theme.SmallSize, theme.SubText);
        // Buttons of 150 and 130 with a gap of 30 fill the 310 exactly, so a new button needs a
        // taller column.
        var buttons = UiKit.Column(card, "Buttons", new Vector2(0, -200), new Vector2(620, 310), 30f);
        Widgets.PillButton(buttons.Node, "ContinueButton", ui.T(LocalizationKeys.KEY_QUIT_NO), Vector2.Zero, new Vector2(620, 150), theme.Accent, Color.White, 56f, view.HandleContinuePlayClicked);
        Widgets.PillButton(buttons.Node, "QuitButton", ui.T(LocalizationKeys.KEY_QUIT_YES), Vector2.Zero, new Vector2(620, 130), theme.Secondary, theme.Danger, 50f, view.HandleQuitGameClicked);
        return view;
    }
}
