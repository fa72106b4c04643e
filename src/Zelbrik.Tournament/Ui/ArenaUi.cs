using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Tournament.Data;

namespace Zelbrik.Tournament.Ui;

/// <summary>The platform's palette and the small builders its screens are made of.</summary>
internal static class ArenaUi
{
    public static readonly Color NightTop = Color.FromHex("#14142B");
    public static readonly Color NightBottom = Color.FromHex("#1E1B3A");
    public static readonly Color Card = Color.FromHex("#262B4A");
    public static readonly Color CardRaised = Color.FromHex("#2D3358");
    public static readonly Color Violet = Color.FromHex("#7C5CFF");
    public static readonly Color VioletDeep = Color.FromHex("#4B3A9E");
    public static readonly Color Ink = Color.FromHex("#F4F2FF");
    public static readonly Color Muted = Color.FromHex("#A9A6C9");
    public static readonly Color Gold = Color.FromHex("#FFD166");
    public static readonly Color Amber = Color.FromHex("#FFC857");
    public static readonly Color Red = Color.FromHex("#FF5A5F");
    public static readonly Color Green = Color.FromHex("#7CF29C");

    public const float FadeSeconds = 0.3f;

    public static Node Child(Node parent, string name, Vector2 size, Vector2 position)
    {
        var n = new Node(name, parent);
        n.Size = size;
        n.AnchoredPosition = position;
        return n;
    }

    public static Node Full(Node parent, string name)
    {
        var n = new Node(name, parent);
        n.Stretch();
        return n;
    }

    public static Image Panel(Node parent, string name, Vector2 size, Vector2 position, Color color, float radius = 0)
    {
        var n = Child(parent, name, size, position);
        var img = n.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        img.RaycastTarget = false;
        return img;
    }

    public static Label Text(Node parent, string name, string text, float size, Color color, Vector2 box, Vector2 position,
        TextAlign align = TextAlign.Center)
    {
        var n = Child(parent, name, box, position);
        var label = n.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = align;
        return label;
    }

    /// <summary>A pill button; its node carries the name so autoplay and tests can find and tap it.</summary>
    public static Button Pill(Node parent, string name, string text, Vector2 size, Vector2 position, Color color, Action onClick)
    {
        var n = Child(parent, name, size, position);
        var img = n.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = size.Y * 0.5f;
        var label = Text(n, "Label", text, size.Y * 0.42f, Ink, size, Vector2.Zero);
        label.Node.Stretch();
        var button = n.AddComponent<Button>();
        button.OnClick += onClick;
        return button;
    }

    /// <summary>A full-screen page: a night gradient that takes every pointer, under a fading group.</summary>
    public static CanvasGroup Page(Node parent, string name, Texture gradient)
    {
        var page = Full(parent, name);
        var group = page.AddComponent<CanvasGroup>();
        var bg = page.AddComponent<Image>();
        bg.Texture = gradient;
        bg.Color = Color.White;
        bg.RaycastTarget = true; // the game below gets no input while a page shows
        page.SetActive(false);
        return group;
    }

    public static Texture NightGradient(App app)
    {
        const int h = 64;
        var rgba = new byte[h * 4];
        for (int y = 0; y < h; y++)
        {
            var c = Color.Lerp(NightTop, NightBottom, y / (float)(h - 1)); // rows run top to bottom
            rgba[y * 4 + 0] = (byte)(c.R * 255);
            rgba[y * 4 + 1] = (byte)(c.G * 255);
            rgba[y * 4 + 2] = (byte)(c.B * 255);
            rgba[y * 4 + 3] = 255;
        }
        return app.CreateTexture("arena-night", 1, h, rgba);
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

    public static Color AccentOf(TournamentDefinition t) =>
        t.Accent != null && Color.TryParseHex(t.Accent, out var c) ? c : Violet;

    public static string Thousands(int value) => value.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
}

internal static class NodePlacement
{
    /// <summary>Pins a node to one point of its parent (anchor = pivot) at an offset.</summary>
    public static T At<T>(this T component, Vector2 anchor, Vector2 offset) where T : Component
    {
        var n = component.Node;
        n.AnchorMin = anchor;
        n.AnchorMax = anchor;
        n.Pivot = anchor;
        n.AnchoredPosition = offset;
        return component;
    }
}
