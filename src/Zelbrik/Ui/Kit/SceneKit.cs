/*
 * Creates nodes placed by position and size or stretched over their parent, and adds an image or
 * label to a node that exists already, so layout and looks are set in separate calls.
 */
using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;

namespace Zelbrik.Ui.Kit;

/// <summary>Small helpers for building screen trees in code.</summary>
internal static class SceneKit
{
    public static Node Box(string name, Node parent, Vector2 position, Vector2 size)
    {
        var node = new Node(name, parent);
        node.Size = size;
        node.AnchoredPosition = position;
        return node;
    }

    public static Node Full(string name, Node parent)
    {
        var node = new Node(name, parent);
        node.Stretch();
        return node;
    }

    /// <summary>
    /// The image ignores taps unless raycast is true, so a decorative panel does not block what
    /// lies below it; pass true for a surface that should catch them.
    /// </summary>
    public static Image Panel(Node node, Color color, float radius = 0f, bool raycast = false)
    {
        var image = node.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.RaycastTarget = raycast;
        return image;
    }

    public static Label Text(Node node, string text, float size, Color color, TextAlign align = TextAlign.Center)
    {
        var label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = align;
        return label;
    }
}
