/*
 * Lays out a dimmed backdrop and a card with a clock and a caption, and returns the view without
 * storing references to them, since nothing here changes after the build.
 */
using System.Numerics;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Kit;
using Zelbrik.Services;
using Zelbrik.Ui.Kit;

namespace Zelbrik.Ui.GameOver;

/// <summary>Builds the time-is-up banner shown between the last move and the round's end.</summary>
public static class TimeIsUpBuilder
{
    public static PlatformTimeIsUpView Build(ScreenContext ui)
    {
        var theme = ui.Theme;
        var view = ui.ViewRoot<PlatformTimeIsUpView>("TimeIsUpView", out var root);
        Widgets.Dim(root, theme);
        var banner = Widgets.CardBox(root, "Banner", new Vector2(0, 80), new Vector2(900, 420), theme, 64f);
        UiKit.Icon(banner, "Clock", ui.Icons.Get("clock"), new Vector2(0, 90), 150f, theme.Danger);
        // Placed relative to the card, as far below its middle as the clock is above.
        UiKit.Text(banner, "Text", ui.T(LocalizationKeys.KEY_TIME_IS_UP), new Vector2(0, -90), new Vector2(860, 140), 110f, Color.White);
        return view;
    }
}
