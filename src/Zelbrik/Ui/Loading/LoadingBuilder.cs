using System.Numerics;
using Zelbrik.Engine.Kit;
using Zelbrik.Services;
using Zelbrik.Ui.Kit;

namespace Zelbrik.Ui.Loading;

/// <summary>Builds the loading screen: the block title and a pulsing caption.</summary>
public static class LoadingBuilder
{
    public const float CaptionDelaySeconds = 0.6f;

    public static PlatformLoadingView Build(ScreenContext ui)
    {
        var theme = ui.Theme;
        var view = ui.ViewRoot<PlatformLoadingView>("LoadingView", out var root);
        Widgets.Background(root, ui.App, theme);
        Widgets.BlockWord(root, "Logo", "ZELBRIK", new Vector2(0, 160), 26f, theme);
        var label = UiKit.Text(root, "LoadingText", ui.T(LocalizationKeys.KEY_LOADING), new Vector2(0, -120), new Vector2(800, 90), theme.BodySize, theme.SubText);
        // The caption only appears when a hand-over really takes a while.
        label.Node.AddComponent<PulseAlpha>().DelaySeconds = CaptionDelaySeconds;
        return view;
    }
}
