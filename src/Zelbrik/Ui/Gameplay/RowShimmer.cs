using System.Numerics;
using Zelbrik.Engine.Core;

namespace Zelbrik.Ui.Gameplay;

/// <summary>A light band that sweeps across a completed row and starts again; still with reduced motion.</summary>
public class RowShimmer : Component
{
    private float _width, _band, _seconds, _t;

    public void Setup(float rowWidth, float bandWidth, float seconds)
    {
        _width = rowWidth;
        _band = bandWidth;
        _seconds = MathF.Max(0.1f, seconds);
        Place();
    }

    /// <summary>The band goes back to the start of its sweep.</summary>
    public void Restart()
    {
        _t = 0f;
        Place();
    }

    protected override void Update()
    {
        if (App.ReducedMotion)
        {
            Node.LocalPosition = new Vector3(-_width, 0f, 0f); // parked outside the row
            return;
        }
        _t = (_t + App.Time.DeltaTime / _seconds) % 1f;
        Place();
    }

    private void Place()
    {
        float from = -_width / 2f - _band, to = _width / 2f + _band;
        Node.LocalPosition = new Vector3(from + (to - from) * _t, 0f, 0f);
    }
}
