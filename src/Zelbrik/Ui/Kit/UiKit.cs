/*
 * Builds the visible parts of screens as node trees, with Box and Stretch placing nodes and Panel,
 * Text and Icon each adding one component on top of Box. Cards, buttons and block words are stacks
 * of these, added back to front, so the order of the calls is the order of the layers. Panels and
 * icons let taps through by default, and the builders turn RaycastTarget on just for the surface
 * meant to catch them. Most builders return the main component, whose Node is where further
 * content is attached.
 */
using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Ui.Theme;

namespace Zelbrik.Ui.Kit
{
    /// <summary>Small builders for the node trees of the screens: panels, labels, pill and icon buttons.</summary>
    public static class UiKit
    {
        /// <summary>
        /// Anchors on the parent's opposite corners make SizeDelta the difference from the parent's
        /// size, so zero covers the parent exactly and follows it when it resizes.
        /// </summary>
        public static Node Stretch(Node parent, string name)
        {
            var n = new Node(name, parent);
            n.AnchorMin = Vector2.Zero;
            n.AnchorMax = Vector2.One;
            n.SizeDelta = Vector2.Zero;
            n.AnchoredPosition = Vector2.Zero;
            return n;
        }

        /// <summary>A centre-anchored node at a position from the parent's centre (canvas units, y up).</summary>
        public static Node Box(Node parent, string name, Vector2 position, Vector2 size)
        {
            // The anchors are left as a new Node has them; the position counts from the parent's
            // centre only because of that default.
            var n = new Node(name, parent);
            n.SizeDelta = size;
            n.AnchoredPosition = position;
            return n;
        }

        public static Image Panel(Node parent, string name, Vector2 position, Vector2 size, Color color, float radius = 0f)
        {
            var n = Box(parent, name, position, size);
            var img = n.AddComponent<Image>();
            img.Color = color;
            img.CornerRadius = radius;
            img.RaycastTarget = false;
            return img;
        }

        /// <summary>A rounded card with a soft shadow under it.</summary>
        public static Image Card(Node parent, string name, Vector2 position, Vector2 size, ScreenTheme theme, float radius = 48f)
        {
            // Shadow, edge and card are siblings under the parent, not children of the card, so
            // moving or hiding the returned card alone leaves the other two behind.
            Panel(parent, name + "Shadow", position + new Vector2(0, -14), size + new Vector2(8, 8), new Color(0, 0, 0, 0.35f), radius + 4);
            // 6 units larger in total, so 3 show on each side; the radius grows by the same 3 to
            // keep the border even around the corners.
            var edge = Panel(parent, name + "Edge", position, size + new Vector2(6, 6), theme.CardEdge, radius + 3);
            var card = Panel(parent, name, position, size, theme.Card, radius);
            card.RaycastTarget = true; // a card swallows taps that miss its buttons
            _ = edge;
            return card;
        }

        public static Label Text(Node parent, string name, string text, Vector2 position, Vector2 size, float fontSize, Color color,
            TextAlign align = TextAlign.Center)
        {
            var n = Box(parent, name, position, size);
            var label = n.AddComponent<Label>();
            label.Text = text;
            label.FontSize = fontSize;
            label.Color = color;
            label.Alignment = align;
            return label;
        }

        public static Image Icon(Node parent, string name, Texture texture, Vector2 position, float size, Color color)
        {
            var n = Box(parent, name, position, new Vector2(size, size));
            var img = n.AddComponent<Image>();
            img.Texture = texture;
            img.Color = color;
            img.RaycastTarget = false;
            return img;
        }

        /// <summary>A pill-shaped button with a caption; the node carries the Button.</summary>
        public static Button PillButton(Node parent, string name, string caption, Vector2 position, Vector2 size, Color color,
            Color textColor, float fontSize, Action onClick)
        {
            var n = Box(parent, name, position, size);
            // A radius of half the height turns the ends into half circles. The shadow has the
            // face's size and shows only through its shift of 10 units down.
            Panel(n, "Shadow", new Vector2(0, -10), size, Color.Lerp(color, Color.Black, 0.55f), size.Y / 2f);
            var face = Panel(n, "Face", Vector2.Zero, size, color, size.Y / 2f);
            // The face catches the taps while the Button sits on the parent node; the shadow,
            // shine and caption panels around it stay out of the way.
            face.RaycastTarget = true;
            // For a 400 x 100 button the shine is 320 wide and 16 high, 30 above the centre. The
            // width must exceed 0.8 of the height for it to have any length.
            Panel(n, "Shine", new Vector2(0, size.Y * 0.3f), new Vector2(size.X - size.Y * 0.8f, size.Y * 0.16f),
                new Color(1f, 1f, 1f, 0.09f), size.Y * 0.08f);
            Text(n, "Caption", caption, Vector2.Zero, size, fontSize, textColor);
            var button = n.AddComponent<Button>();
            // A null handler is allowed: the button is still built, and the caller can subscribe
            // to OnClick later.
            if (onClick != null) button.OnClick += onClick;
            return button;
        }

        /// <summary>A round button showing an icon.</summary>
        public static Button IconButton(Node parent, string name, Texture icon, Vector2 position, float diameter, Color color,
            Action onClick, out Image iconImage)
        {
            var n = Box(parent, name, position, new Vector2(diameter, diameter));
            Panel(n, "Shadow", new Vector2(0, -8), new Vector2(diameter, diameter), Color.Lerp(color, Color.Black, 0.55f), diameter / 2f);
            var face = Panel(n, "Face", Vector2.Zero, new Vector2(diameter, diameter), color, diameter / 2f);
            face.RaycastTarget = true;
            // Handed out so the caller can swap the picture later, as a mute switch does. The
            // picture takes 62% of the diameter and is tinted white, which leaves the colours it
            // was painted in.
            iconImage = Icon(n, "Icon", icon, Vector2.Zero, diameter * 0.62f, Color.White);
            var button = n.AddComponent<Button>();
            if (onClick != null) button.OnClick += onClick;
            return button;
        }

        /// <summary>A vertical two-colour gradient texture (top colour first).</summary>
        public static Texture VerticalGradient(App app, string name, Color top, Color bottom, int height = 128)
        {
            var rgba = new byte[height * 4 * 2];
            for (int y = 0; y < height; y++)
            {
                // Dividing by height - 1 makes the last row exactly the bottom colour: with 128
                // rows, y = 127 gives 1. The height must be at least 2, since 1 would divide zero
                // by zero.
                var c = Color.Lerp(top, bottom, y / (float)(height - 1));
                for (int x = 0; x < 2; x++)
                {
                    int i = (y * 2 + x) * 4;
                    // The cast drops the fraction and does not clamp, so the colour channels have
                    // to lie in 0..1.
                    rgba[i] = (byte)(c.R * 255f);
                    rgba[i + 1] = (byte)(c.G * 255f);
                    rgba[i + 2] = (byte)(c.B * 255f);
                    rgba[i + 3] = (byte)(c.A * 255f);
                }
            }
            return app.CreateTexture(name, 2, height, rgba);
        }

        /// <summary>A full-screen gradient background that also swallows taps.</summary>
        public static Image Background(Node parent, App app, ScreenTheme theme)
        {
            var n = Stretch(parent, "Background");
            var img = n.AddComponent<Image>();
            // The texture keeps the default white tint of its Image, and each call asks for a
            // texture under the same fixed name, whatever the theme.
            img.Texture = VerticalGradient(app, "screen_background", theme.BackgroundTop, theme.BackgroundBottom);
            img.RaycastTarget = true;
            return img;
        }

        /// <summary>A full-screen translucent layer over what is below, swallowing taps.</summary>
        public static Image Dim(Node parent, ScreenTheme theme)
        {
            var n = Stretch(parent, "Dim");
            var img = n.AddComponent<Image>();
            img.Color = theme.Dim;
            img.RaycastTarget = true;
            return img;
        }

        /// <summary>The word written in small rounded blocks, one colour per letter.</summary>
        public static Node BlockWord(Node parent, string name, string word, Vector2 position, float cell, ScreenTheme theme)
        {
            var root = Box(parent, name, position, new Vector2(word.Length * cell * 4.2f, cell * 5f));
            // A letter takes 3 cells plus 1 of gap, with no gap after the last, so n letters span
            // 4n - 1 cells and x0 is the centre of the first. Two letters span 7: x0 is -3 cells
            // and the last column lands on +3, centred on the root.
            float x0 = -(word.Length * 4 - 1) * cell / 2f + cell / 2f;
            for (int i = 0; i < word.Length; i++)
            {
                var glyph = BlockFont.Glyph(word[i]);
                // The colour follows the position in the word, so a space uses up a colour too,
                // and long words start the palette again.
                var color = theme.PieceColors[i % theme.PieceColors.Count];
                for (int row = 0; row < 5; row++)
                {
                    for (int col = 0; col < 3; col++)
                    {
                        if (glyph[row][col] != '#') continue;
                        // Glyph rows run downwards while y points up, so row 0 sits at +2 cells
                        // and row 4 at -2.
                        var p = new Vector2(x0 + (i * 4 + col) * cell, (2 - row) * cell);
                        // Three layers per block: a darker copy, slightly larger and lower, that
                        // shows as a lip under the face, then the face, then a pale highlight near
                        // its top. The 0.9 face leaves a thin gap between neighbouring cells.
                        Panel(root, "B", p + new Vector2(0, -cell * 0.06f), new Vector2(cell * 0.92f, cell * 0.92f), Color.Lerp(color, Color.Black, 0.4f), cell * 0.2f);
                        Panel(root, "B", p, new Vector2(cell * 0.9f, cell * 0.9f), color, cell * 0.2f);
                        Panel(root, "H", p + new Vector2(0, cell * 0.22f), new Vector2(cell * 0.6f, cell * 0.18f), new Color(1f, 1f, 1f, 0.22f), cell * 0.09f);
                    }
                }
            }
            return root;
        }
    }

    /// <summary>A 3 x 5 block alphabet for titles.</summary>
    internal static class BlockFont
    {
        /// <summary>
        /// Keys are upper case. Each glyph must have 5 rows of 3 characters, top row first, because
        /// BlockWord indexes that grid without checking; '#' is a block and any other character is
        /// empty.
        /// </summary>
        private static readonly Dictionary<char, string[]> Glyphs = new Dictionary<char, string[]>
        {
            ['Z'] = new[] { "###", "..#", ".#.", "#..", "###" },
            ['E'] = new[] { "###", "#..", "##.", "#..", "###" },
            ['L'] = new[] { "#..", "#..", "#..", "#..", "###" },
            ['B'] = new[] { "##.", "#.#", "##.", "#.#", "##." },
            ['R'] = new[] { "##.", "#.#", "##.", "#.#", "#.#" },
            ['I'] = new[] { "###", ".#.", ".#.", ".#.", "###" },
            ['K'] = new[] { "#.#", "#.#", "##.", "#.#", "#.#" },
            ['A'] = new[] { ".#.", "#.#", "###", "#.#", "#.#" },
            ['O'] = new[] { "###", "#.#", "#.#", "#.#", "###" },
            ['V'] = new[] { "#.#", "#.#", "#.#", "#.#", ".#." },
            ['G'] = new[] { "###", "#..", "#.#", "#.#", "###" },
            ['M'] = new[] { "#.#", "###", "###", "#.#", "#.#" },
            ['T'] = new[] { "###", ".#.", ".#.", ".#.", ".#." },
            ['S'] = new[] { "###", "#..", "###", "..#", "###" },
            ['U'] = new[] { "#.#", "#.#", "#.#", "#.#", "###" },
            ['P'] = new[] { "##.", "#.#", "##.", "#..", "#.." },
            [' '] = new[] { "...", "...", "...", "...", "..." },
        };

        /// <summary>
        /// Lower-case letters find their upper-case glyph. A character without one gets the blank
        /// glyph, so it leaves a letter-wide hole rather than failing; the ' ' entry must therefore
        /// stay in the table.
        /// </summary>
        public static string[] Glyph(char c) => Glyphs.TryGetValue(char.ToUpperInvariant(c), out var g) ? g : Glyphs[' '];
    }
}
