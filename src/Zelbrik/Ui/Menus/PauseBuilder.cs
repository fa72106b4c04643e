/*
 * Lays out the pause card over a dim layer and fills in the fields that PlatformPauseView works
 * with: its labels, the two toggle images and their four pictures. The buttons call the view's
 * handlers directly, so the view decides what a tap means.
 */
using System.Numerics;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Kit;
using Zelbrik.Services;
using Zelbrik.Ui.Kit;

namespace Zelbrik.Ui.Menus;

/// <summary>Builds the pause card: title, pauses left, the mute switches, resume and end round.</summary>
public static class PauseBuilder
{
    public static PlatformPauseView Build(ScreenContext ui)
    {
        var theme = ui.Theme;
        var view = ui.ViewRoot<PlatformPauseView>("PauseView", out var root);
        Widgets.Dim(root, theme);
        var card = Widgets.CardBox(root, "PauseCard", new Vector2(0, 40), new Vector2(840, 1060), theme, 64f);
        UiKit.Icon(card, "PauseIcon", ui.Icons.Get("pause"), new Vector2(0, 400), 120f, theme.Accent);
        view.Title = UiKit.Text(card, "Title", ui.T(LocalizationKeys.KEY_PAUSE_TITLE), new Vector2(0, 290), new Vector2(760, 100), theme.HeadingSize, theme.Text);
        // The translated pattern is stored on the view and the label starts empty;
        // SetRemainingPauses later puts the number into the pattern.
        view.RemainingPausesFormat = ui.T(LocalizationKeys.KEY_PAUSE_REMAINING);
        view.RemainingPauses = UiKit.Text(card, "RemainingPauses", "", new Vector2(0, 200), new Vector2(760, 60), theme.SmallSize, theme.Gold);

        (view.Music, view.SFX) = ui.MuteSwitches(card, new Vector2(0, 10), view.HandleMuteMusicClicked, view.HandleMuteSFXClicked);
        (view.MusicMuted, view.MusicNotMuted, view.SFXMuted, view.SFXNotMuted) = MuteIcons.Load(ui.Icons);

        // The height fits the contents exactly: 150 + 40 + 130 = 320. Change it together with the
        // button sizes or the gap.
        var buttons = UiKit.Column(card, "Buttons", new Vector2(0, -315), new Vector2(600, 320), 40f);
        Widgets.PillButton(buttons.Node, "CloseButton", ui.T(LocalizationKeys.KEY_PAUSE_RESUME), Vector2.Zero, new Vector2(600, 150), theme.Accent, Color.White, 60f, view.HandleCloseClicked);
        Widgets.PillButton(buttons.Node, "PauseEndGameButton", ui.T(LocalizationKeys.KEY_PAUSE_END_ROUND), Vector2.Zero, new Vector2(600, 130), theme.Secondary, theme.Text, 48f, view.HandleEndGameClicked);
        return view;
    }
}
