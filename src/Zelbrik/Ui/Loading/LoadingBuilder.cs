using System.Numerics;
using Zelbrik.Engine.Kit;
using Zelbrik.Services;
using Zelbrik.Ui.Kit;

namespace Zelbrik.Ui.Loading;

/// <summary>Builds the loading screen: the block title and a pulsing caption.</summary>
public static class LoadingBuilder
{
    public static PlatformLoadingView Build(ScreenContext ui)
    {
        var theme = ui.Theme;
        var view = ui.ViewRoot<PlatformLoadingView>("LoadingView", out var root);
        Widgets.Background(root, ui.App, theme);
        Widgets.BlockWord(root, "Logo", "ZELBRIK", new Vector2(0, 160), 26f, theme);
        var label = UiKit.Text(root, "LoadingText", ui.T(LocalizationKeys.KEY_LOADING), new Vector2(0, -120), new Vector2(800, 90), theme.BodySize, theme.SubText);
        label.Node.AddComponent<PulseAlpha>();
        return view;
    }
}
