/*
 * Builds the settings screen's node tree in one pass and returns the view that drives it. Each
 * widget is wired on creation to a handler of SettingsViewImpl, and the labels, images and
 * textures the view changes later are stored in its fields. Saved state is not applied here: the
 * caller must pass the mute flags to SetupSoundMutes and the accessibility flags to
 * SetupAccessibility afterwards.
 */
using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Kit;
using Zelbrik.Services;
using Zelbrik.Ui.Kit;

namespace Zelbrik.Ui.Menus;

/// <summary>Builds the settings card: the mute switches, rate, terms and privacy, and the version.</summary>
public static class SettingsBuilder
{
    public static SettingsViewImpl Build(ScreenContext ui, string version)
    {
        var theme = ui.Theme;
        // The view has to exist before the widgets, because the lines below pass its handlers as
        // callbacks and fill its fields.
        var view = ui.ViewRoot<SettingsViewImpl>("SettingsView", out var root);
        Widgets.Dim(root, theme);
        var card = Widgets.CardBox(root, "SettingsCard", new Vector2(0, 20), new Vector2(860, 1320), theme, 64f);
        UiKit.Icon(card, "GearIcon", ui.Icons.Get("gear"), new Vector2(0, 540), 110f, theme.Accent);
        view.Title = UiKit.Text(card, "Title", ui.T(LocalizationKeys.KEY_SETTINGS_TITLE), new Vector2(0, 430), new Vector2(760, 100), theme.HeadingSize, theme.Text);
        Widgets.IconButton(card, "CloseButton", ui.Icons.Get("close"), new Vector2(340, 570), 110f, theme.Secondary, view.HandleCloseClicked, out _);

        (view.Music, view.SFX) = ui.MuteSwitches(card, new Vector2(0, 200), view.HandleMuteMusicClicked, view.HandleMuteSFXClicked);
        (view.MusicMuted, view.MusicNotMuted, view.SFXMuted, view.SFXNotMuted) = MuteIcons.Load(ui.Icons);

        // the two accessibility switches, then the pages; a rating button without an action is not shown
        var links = UiKit.Column(card, "Links", new Vector2(0, -235), new Vector2(660, 530), 30f);
        // The four buttons fill the column exactly: 4 × 110 high plus 3 gaps of 30 is 530. The
        // caption starts empty because it depends on the on/off state, which the view writes
        // later.
        var shapes = Widgets.PillButton(links.Node, "ShapesToggle", "", Vector2.Zero, new Vector2(660, 110), theme.Secondary, theme.Text, 40f, view.HandleShapesOnBlocksClicked);
        view.ShapesCaption = shapes.Node.Find("Caption")?.GetComponent<Label>();
        var motion = Widgets.PillButton(links.Node, "MotionToggle", "", Vector2.Zero, new Vector2(660, 110), theme.Secondary, theme.Text, 40f, view.HandleReducedMotionClicked);
        view.MotionCaption = motion.Node.Find("Caption")?.GetComponent<Label>();
        Widgets.PillButton(links.Node, "TermsButton", ui.T(LocalizationKeys.KEY_SETTINGS_TERMS_OF_SERVICE), Vector2.Zero, new Vector2(660, 110), theme.Secondary, theme.Text, 40f, view.HandleTermsOfServiceClicked);
        Widgets.PillButton(links.Node, "PrivacyButton", ui.T(LocalizationKeys.KEY_SETTINGS_PRIVACY_POLICY), Vector2.Zero, new Vector2(660, 110), theme.Secondary, theme.Text, 40f, view.HandlePrivacyPolicyClicked);
        // Parented to the root instead of the card, so the page can cover the whole settings card.
        // It stays hidden until ShowTextPage is called.
        view.Page = TextPage.Build(ui, root, view.HandlePageCloseClicked, view.HandleOnlineClicked);
        view.Version = UiKit.Text(card, "Version", ui.T(LocalizationKeys.KEY_SETTINGS_VERSION) + ": " + version, new Vector2(0, -560), new Vector2(760, 60), theme.SmallSize, theme.SubText);
        return view;
    }
}
