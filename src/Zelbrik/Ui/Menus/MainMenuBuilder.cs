/*
 * Assembles the main menu under one hidden root and wires it to its view. Button taps go to the
 * view's Handle methods, which raise events or call the statistics action, while the best-score
 * label is stored on the view so that it can be rewritten later. The helper at the end makes the
 * three small captioned buttons of the bottom row.
 */
using System.Numerics;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Kit;
using Zelbrik.Engine.Tweening;
using Zelbrik.Services;
using Zelbrik.Ui.Kit;

namespace Zelbrik.Ui.Menus;

/// <summary>Builds the main menu: the block title, the best score card, play, and the tutorial and settings buttons.</summary>
public static class MainMenuBuilder
{
    public static MainMenuViewImpl Build(ScreenContext ui)
    {
        var theme = ui.Theme;
        var view = ui.ViewRoot<MainMenuViewImpl>("MainMenuView", out var root);
        // The menu fades in and out as one picture.
        view.CanvasGroup.FlattenWhileFading = true;
        Widgets.Background(root, ui.App, theme);
        ui.FloatingBlocks(root, 14, 20240501);

        Widgets.BlockWord(root, "Title", "ZELBRIK", new Vector2(0, 560), 32f, theme);
        UiKit.Text(root, "Tagline", ui.T(LocalizationKeys.KEY_MAIN_MENU_TAGLINE), new Vector2(0, 360), new Vector2(900, 80), theme.BodySize, theme.SubText);

        var best = Widgets.CardBox(root, "BestScore", new Vector2(0, 120), new Vector2(640, 230), theme, 56f);
        UiKit.Icon(best, "BestStar", ui.Icons.Get("star"), new Vector2(-220, 0), 110f, theme.Gold);
        UiKit.Text(best, "BestCaption", ui.T(LocalizationKeys.KEY_MAIN_MENU_BEST_SCORE), new Vector2(50, 52), new Vector2(420, 60), theme.SmallSize, theme.SubText);
        var bestLabel = UiKit.Text(best, "BestScoreValue", "0", new Vector2(50, -28), new Vector2(420, 120), 96f, theme.Text);
        // The label reaches the view through this small component;
        // MainMenuViewImpl.UpdateBestScore writes to BestScoreView.BestScore, so the "0" is only a
        // start value.
        var bestView = best.AddComponent<MainMenuBestScoreView>();
        bestView.BestScore = bestLabel;
        view.BestScoreView = bestView;

        var start = Widgets.PillButton(root, "StartButton", ui.T(LocalizationKeys.KEY_MAIN_MENU_PLAY), new Vector2(0, -230), new Vector2(660, 180), theme.Accent, Color.White, 80f, view.HandleStartClicked);
        // A slow breathing pulse invites the first tap.
        start.Node.TweenScale(new Vector3(1.04f, 1.04f, 1f), 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        // Three columns of 300 fill the width of 900.
        var buttons = UiKit.Row(root, "MoreButtons", new Vector2(0, -552.5f), new Vector2(900, 215));
        MoreButton(ui, buttons.Node, "Tutorial", "question", ui.T(LocalizationKeys.KEY_MAIN_MENU_HOW_TO_PLAY), view.HandleTutorialClicked);
        // The returned column is kept because the view's OpenStatistics setter switches it on or
        // off, icon and caption together.
        view.StatisticsButton = MoreButton(ui, buttons.Node, "Statistics", "chart", ui.T(LocalizationKeys.KEY_MAIN_MENU_STATISTICS), view.HandleStatisticsClicked);
        // shown once a platform with a statistics page is there
        view.StatisticsButton.SetActive(false);
        MoreButton(ui, buttons.Node, "Settings", "gear", ui.T(LocalizationKeys.KEY_MAIN_MENU_SETTINGS), view.HandleSettingsClicked);
        return view;
    }

    /// <summary>
    /// Returns the whole column and not the button, so hiding the result leaves no orphaned
    /// caption. Its height is the sum of its contents: 150 for the button, 15 for the gap and 50
    /// for the caption make 215.
    /// </summary>
    private static Node MoreButton(ScreenContext ui, Node row, string name, string icon, string caption, Action onClick)
    {
        var column = UiKit.Column(row, name, Vector2.Zero, new Vector2(300, 215), 15f);
        Widgets.IconButton(column.Node, name + "Button", ui.Icons.Get(icon), Vector2.Zero, 150f, ui.Theme.Secondary, onClick, out _);
        UiKit.Text(column.Node, name + "Caption", caption, Vector2.Zero, new Vector2(300, 50), ui.Theme.SmallSize, ui.Theme.SubText);
        return column.Node;
    }
}
