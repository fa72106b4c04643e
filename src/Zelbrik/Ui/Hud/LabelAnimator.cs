using System.Collections;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;

namespace Zelbrik.Ui.Hud;

/// <summary>Counts a label from one integer to another on the device's UTC clock.</summary>
public class LabelAnimator : Component
{
    /// <summary>Milliseconds of the clock the count runs on; the device's UTC clock unless replaced (tests).</summary>
    public Func<double> ClockMilliseconds { get; set; } = () => DateTime.UtcNow.Ticks / (double)TimeSpan.TicksPerMillisecond;

    public IEnumerator Animate(Label label, float duration, int from, int to, Action onComplete, float postDelay)
    {
        long d = (long)to - from;
        if (Math.Abs(d) < 2)
        {
            SetLabel(label, to);
            onComplete?.Invoke();
            yield break;
        }
        double start = ClockMilliseconds();
        int shown = int.MinValue;
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            double f = duration > 0 ? (ClockMilliseconds() - start) / (duration * 1000.0) : 1.0;
            if (f >= 1.0)
            {
                SetLabel(label, to);
                if (postDelay > 0) yield return new WaitForSeconds(postDelay);
                onComplete?.Invoke();
                yield break;
            }
            int value = (int)(f * d + from);
            if (value != shown)
            {
                shown = value;
                SetLabel(label, value);
            }
        }
    }

    public void SetLabel(Label label, string amount)
    {
        if (label != null) label.Text = amount;
    }

    private static void SetLabel(Label label, int amount) => Zelbrik.Services.ScoreFormatter.FormatInto(label, amount);
}
