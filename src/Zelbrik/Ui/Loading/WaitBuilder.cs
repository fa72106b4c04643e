/*
 * Builds the hidden busy overlay by laying a dim layer over the whole screen and handing its dots
 * to the view, which animates them.
 */
using System.Numerics;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Kit;
using Zelbrik.Ui.Kit;

namespace Zelbrik.Ui.Loading;

/// <summary>Builds the wait animation: four dots in piece colours over a dim layer.</summary>
public static class WaitBuilder
{
    public static WaitViewImpl Build(ScreenContext ui)
    {
        var theme = ui.Theme;
        var view = ui.ViewRoot<WaitViewImpl>("WaitView", out var root);
        Widgets.Dim(root, theme);
        Color[] colors = { theme.PieceColors[1], theme.PieceColors[2], theme.PieceColors[3], theme.PieceColors[6] };
        var dots = UiKit.Row(root, "Dots", Vector2.Zero, new Vector2(400, 70), 40f).Node;
        // The order of adding is the order in which WaitViewImpl.Play pulses them; four 70-wide
        // dots and three 40 gaps fill the 400 row.
        for (int k = 0; k < colors.Length; k++)
            view.Images.Add(UiKit.Panel(dots, "Dot" + k, Vector2.Zero, new Vector2(70, 70), colors[k], 35f));
        return view;
    }
}
