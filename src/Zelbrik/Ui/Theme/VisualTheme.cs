/*
 * Lets gameplay code read its look through getters and one colour lookup keyed by TimeColorType,
 * without depending on where the values come from.
 */
using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Director;

namespace Zelbrik.Ui.Theme;

/// <summary>The designer-edited look of the gameplay screen: colours, pictures, materials and timings.</summary>
public interface VisualTheme
{
    /// <summary>
    /// The property has no setter, yet the List itself can be changed, so callers should treat it
    /// as read-only in case the implementer returns its own instance.
    /// </summary>
    List<Color> PieceInsideColors { get; }
    List<Color> BackgroundCheckerColors { get; }
    Color SlidingRowsBackgroundColor { get; }
    List<Material> FillRowSeperateGradients { get; }
    Material FillRowCompleteGradient { get; }
    Color FillRowOutlineColor { get; }
    float FilledRowFadeInDuration { get; }
    float FilledRowNextBlockDuration { get; }
    Texture BoardDownArrow { get; }
    Color SliderWarningColor { get; }
    Vector3 InitialBlockScale { get; }
    float SlideWarningBlinkDuration { get; }
    float SlideDuration { get; }
    float SlideDurationForGameOver { get; }
    Texture DangerZoneIcon { get; }
    float DelayForFadeoutForGameOver { get; }
    float ScaleFactorOfIconsInGameOver { get; }
    Color GetColor(TimeColorType type);
}
