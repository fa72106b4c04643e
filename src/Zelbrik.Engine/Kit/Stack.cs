using System.Numerics;
using Zelbrik.Engine.Core;

namespace Zelbrik.Engine.Kit;

public enum StackAxis { Vertical, Horizontal }

/// <summary>
/// Places its active children one after another along an axis (top to bottom, or left to right), centred
/// on the stack's pivot, <see cref="Spacing"/> apart edge to edge. Only the coordinate along the axis is
/// set; a child keeps its offset across it. The stack lays out when a kit builder adds a child, when it is
/// shown again, and whenever the children or their sizes change, so a tween that moves a child is left alone.
/// </summary>
public sealed class Stack : Component
{
    private StackAxis _axis;
    private float _spacing;
    private int _laidCount = -1;
    private float _laidLength;

    public StackAxis Axis { get => _axis; set { _axis = value; Layout(); } }
    public float Spacing { get => _spacing; set { _spacing = value; Layout(); } }

    /// <summary>Length of the laid-out children along the axis, spacing included.</summary>
    public float ContentLength => Measure(out _);

    public void Layout()
    {
        float total = Measure(out int count);
        float cursor = total / 2f;
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var child = Node.GetChild(i);
            if (!child.ActiveSelf) continue;
            float length = Length(child);
            float centre = cursor - length / 2f;
            var p = child.AnchoredPosition;
            child.AnchoredPosition = _axis == StackAxis.Vertical ? new Vector2(p.X, centre) : new Vector2(-centre, p.Y);
            cursor -= length + _spacing;
        }
        _laidCount = count;
        _laidLength = total;
    }

    // Children changed while the stack was hidden: right on the frame it shows, before its first Update.
    protected override void OnEnable() => LayoutIfChanged();

    protected override void Update() => LayoutIfChanged();

    private void LayoutIfChanged()
    {
        float total = Measure(out int count);
        if (count != _laidCount || total != _laidLength) Layout();
    }

    private float Measure(out int count)
    {
        float total = 0f;
        count = 0;
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var child = Node.GetChild(i);
            if (!child.ActiveSelf) continue;
            if (count > 0) total += _spacing;
            total += Length(child);
            count++;
        }
        return total;
    }

    private float Length(Node child) => _axis == StackAxis.Vertical ? child.Size.Y : child.Size.X;
}
