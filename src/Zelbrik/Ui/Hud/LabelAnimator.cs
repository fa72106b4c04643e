using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;

namespace Zelbrik.Ui.Hud;

/// <summary>The clock a label's count runs on (the device's UTC clock), and setting the label.</summary>
public class LabelAnimator : Component
{
    /// <summary>Milliseconds of the clock the count runs on; the device's UTC clock unless replaced (tests).</summary>
    public Func<double> ClockMilliseconds { get; set; } = () => DateTime.UtcNow.Ticks / (double)TimeSpan.TicksPerMillisecond;

    public void SetLabel(Label label, string amount)
    {
        if (label != null) label.Text = amount;
    }
}
