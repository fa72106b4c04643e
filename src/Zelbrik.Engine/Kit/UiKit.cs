using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;

namespace Zelbrik.Engine.Kit;

/// <summary>
/// Builders for node trees made in code. Every builder takes its arguments in one order:
/// parent, name, then what it shows (text, texture), then position, then size, then looks.
/// Positions are from the parent's centre in canvas units, y up. Inside a <see cref="Stack"/> the
/// position along the stack's axis is set by the stack.
/// </summary>
public static class UiKit
{
    /// <summary>A centre-anchored node.</summary>
    public static Node Box(Node parent, string name, Vector2 position, Vector2 size)
    {
        var node = new Node(name, parent);
        node.Size = size;
        node.AnchoredPosition = position;
        parent?.GetComponent<Stack>()?.Layout();
        return node;
    }

    /// <summary>A node that fills its parent.</summary>
    public static Node Fill(Node parent, string name)
    {
        var node = new Node(name, parent);
        node.Stretch();
        return node;
    }

    /// <summary>A solid or rounded rectangle that lets taps through.</summary>
    public static Image Panel(Node parent, string name, Vector2 position, Vector2 size, Color color, float radius = 0f)
    {
        var image = Box(parent, name, position, size).AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A panel that fills its parent.</summary>
    public static Image FillPanel(Node parent, string name, Color color, bool raycast = false)
    {
        var image = Fill(parent, name).AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycast;
        return image;
    }

    public static Label Text(Node parent, string name, string text, Vector2 position, Vector2 size, float fontSize, Color color,
        TextAlign align = TextAlign.Center)
    {
        var label = Box(parent, name, position, size).AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = align;
        return label;
    }

    /// <summary>A square texture, tinted, that lets taps through.</summary>
    public static Image Icon(Node parent, string name, Texture texture, Vector2 position, float size, Color color)
    {
        var image = Box(parent, name, position, new Vector2(size, size)).AddComponent<Image>();
        image.Texture = texture;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>Gives an existing node a solid or rounded rectangle.</summary>
    public static Image AddImage(Node node, Color color, float radius = 0f, bool raycast = false)
    {
        var image = node.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>Gives an existing node a label.</summary>
    public static Label AddLabel(Node node, string text, float fontSize, Color color, TextAlign align = TextAlign.Center)
    {
        var label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = align;
        return label;
    }

    /// <summary>Children placed top to bottom, centred on the stack, <paramref name="spacing"/> apart edge to edge.</summary>
    public static Stack Column(Node parent, string name, Vector2 position, Vector2 size, float spacing = 0f) =>
        MakeStack(parent, name, position, size, StackAxis.Vertical, spacing);

    /// <summary>Children placed left to right, centred on the stack, <paramref name="spacing"/> apart edge to edge.</summary>
    public static Stack Row(Node parent, string name, Vector2 position, Vector2 size, float spacing = 0f) =>
        MakeStack(parent, name, position, size, StackAxis.Horizontal, spacing);

    private static Stack MakeStack(Node parent, string name, Vector2 position, Vector2 size, StackAxis axis, float spacing)
    {
        var stack = Box(parent, name, position, size).AddComponent<Stack>();
        stack.Axis = axis;
        stack.Spacing = spacing;
        return stack;
    }

    /// <summary>Pins a component's node to one point of its parent (anchor = pivot) at an offset.</summary>
    public static T At<T>(this T component, Vector2 anchor, Vector2 offset) where T : Component
    {
        var n = component.Node;
        n.AnchorMin = anchor;
        n.AnchorMax = anchor;
        n.Pivot = anchor;
        n.AnchoredPosition = offset;
        return component;
    }

    /// <summary>A vertical two-colour gradient texture, top colour first.</summary>
    public static Texture VerticalGradient(App app, string name, Color top, Color bottom, int height = 128, int width = 2,
        bool opaque = false)
    {
        var rgba = new byte[height * width * 4];
        for (int y = 0; y < height; y++)
        {
            var c = Color.Lerp(top, bottom, y / (float)(height - 1)); // rows run top to bottom
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                rgba[i] = (byte)(c.R * 255f);
                rgba[i + 1] = (byte)(c.G * 255f);
                rgba[i + 2] = (byte)(c.B * 255f);
                rgba[i + 3] = opaque ? (byte)255 : (byte)(c.A * 255f);
            }
        }
        return app.CreateTexture(name, width, height, rgba);
    }

    /// <summary>
    /// Sets a label's text, breaking it at separators onto at most maxLines lines no wider than maxWidth;
    /// what does not fit on the last line is cut with "...".
    /// </summary>
    public static void Wrap(Label label, string text, string separator, float maxWidth, int maxLines)
    {
        var parts = text.Split(separator);
        var lines = new List<string>();
        string line = "";
        foreach (var part in parts)
        {
            string candidate = line.Length == 0 ? part : line + separator + part;
            label.Text = candidate;
            if (line.Length > 0 && label.PreferredSize.X > maxWidth)
            {
                lines.Add(line);
                line = part;
            }
            else
            {
                line = candidate;
            }
        }
        lines.Add(line);
        if (lines.Count > maxLines)
        {
            lines.RemoveRange(maxLines, lines.Count - maxLines);
            lines[maxLines - 1] += " ...";
        }
        label.Text = string.Join("\n", lines);
    }
}
