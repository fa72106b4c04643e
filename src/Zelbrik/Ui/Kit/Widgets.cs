using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Kit;
using Zelbrik.Ui.Theme;

namespace Zelbrik.Ui.Kit;

/// <summary>
/// The game's own looks built on the engine's <see cref="UiKit"/>, in its argument order
/// (parent, name, what it shows, position, size, looks): cards, pill and icon buttons, backgrounds, the block title.
/// </summary>
public static class Widgets
{
    /// <summary>A rounded card with a soft shadow under it.</summary>
    public static Image Card(Node parent, string name, Vector2 position, Vector2 size, ScreenTheme theme, float radius = 48f)
    {
        UiKit.Panel(parent, name + "Shadow", position + new Vector2(0, -14), size + new Vector2(8, 8), new Color(0, 0, 0, 0.35f), radius + 4);
        UiKit.Panel(parent, name + "Edge", position, size + new Vector2(6, 6), theme.CardEdge, radius + 3);
        var card = UiKit.Panel(parent, name, position, size, theme.Card, radius);
        card.RaycastTarget = true; // a card swallows taps that miss its buttons
        return card;
    }

    /// <summary>A node of the given size with a card filling it: the usual home of a dialog's contents.</summary>
    public static Node CardBox(Node parent, string name, Vector2 position, Vector2 size, ScreenTheme theme, float radius)
    {
        var box = UiKit.Box(parent, name, position, size);
        Card(box, "Card", Vector2.Zero, size, theme, radius);
        return box;
    }

    /// <summary>A pill-shaped button with a caption; the node carries the Button.</summary>
    public static Button PillButton(Node parent, string name, string caption, Vector2 position, Vector2 size, Color color,
        Color textColor, float fontSize, Action onClick)
    {
        var n = UiKit.Box(parent, name, position, size);
        UiKit.Panel(n, "Shadow", new Vector2(0, -10), size, Color.Lerp(color, Color.Black, 0.55f), size.Y / 2f);
        var face = UiKit.Panel(n, "Face", Vector2.Zero, size, color, size.Y / 2f);
        face.RaycastTarget = true;
        UiKit.Panel(n, "Shine", new Vector2(0, size.Y * 0.3f), new Vector2(size.X - size.Y * 0.8f, size.Y * 0.16f),
            new Color(1f, 1f, 1f, 0.09f), size.Y * 0.08f);
        UiKit.Text(n, "Caption", caption, Vector2.Zero, size, fontSize, textColor);
        var button = n.AddComponent<Button>();
        if (onClick != null) button.OnClick += onClick;
        return button;
    }

    /// <summary>A round button showing an icon.</summary>
    public static Button IconButton(Node parent, string name, Texture icon, Vector2 position, float diameter, Color color,
        Action onClick, out Image iconImage)
    {
        var n = UiKit.Box(parent, name, position, new Vector2(diameter, diameter));
        UiKit.Panel(n, "Shadow", new Vector2(0, -8), new Vector2(diameter, diameter), Color.Lerp(color, Color.Black, 0.55f), diameter / 2f);
        var face = UiKit.Panel(n, "Face", Vector2.Zero, new Vector2(diameter, diameter), color, diameter / 2f);
        face.RaycastTarget = true;
        iconImage = UiKit.Icon(n, "Icon", icon, Vector2.Zero, diameter * 0.62f, Color.White);
        var button = n.AddComponent<Button>();
        if (onClick != null) button.OnClick += onClick;
        return button;
    }

    /// <summary>A full-screen gradient background that also swallows taps.</summary>
    public static Image Background(Node parent, App app, ScreenTheme theme)
    {
        var img = UiKit.Fill(parent, "Background").AddComponent<Image>();
        img.Texture = UiKit.VerticalGradient(app, "screen_background", theme.BackgroundTop, theme.BackgroundBottom);
        img.RaycastTarget = true;
        return img;
    }

    /// <summary>A full-screen translucent layer over what is below, swallowing taps.</summary>
    public static Image Dim(Node parent, ScreenTheme theme) => UiKit.FillPanel(parent, "Dim", theme.Dim, raycast: true);

    /// <summary>The word written in small rounded blocks, one colour per letter.</summary>
    public static Node BlockWord(Node parent, string name, string word, Vector2 position, float cell, ScreenTheme theme)
    {
        var root = UiKit.Box(parent, name, position, new Vector2(word.Length * cell * 4.2f, cell * 5f));
        float x0 = -(word.Length * 4 - 1) * cell / 2f + cell / 2f;
        for (int i = 0; i < word.Length; i++)
        {
            var glyph = BlockFont.Glyph(word[i]);
            var color = theme.PieceColors[i % theme.PieceColors.Count];
            for (int row = 0; row < 5; row++)
            {
                for (int col = 0; col < 3; col++)
                {
                    if (glyph[row][col] != '#') continue;
                    var p = new Vector2(x0 + (i * 4 + col) * cell, (2 - row) * cell);
                    UiKit.Panel(root, "B", p + new Vector2(0, -cell * 0.06f), new Vector2(cell * 0.92f, cell * 0.92f), Color.Lerp(color, Color.Black, 0.4f), cell * 0.2f);
                    UiKit.Panel(root, "B", p, new Vector2(cell * 0.9f, cell * 0.9f), color, cell * 0.2f);
                    UiKit.Panel(root, "H", p + new Vector2(0, cell * 0.22f), new Vector2(cell * 0.6f, cell * 0.18f), new Color(1f, 1f, 1f, 0.22f), cell * 0.09f);
                }
            }
        }
        return root;
    }
}
