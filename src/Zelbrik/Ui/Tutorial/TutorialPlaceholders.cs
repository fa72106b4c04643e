/*
 * Draws a still 8-by-10 board out of UI panels. Build picks a text picture, fits the cell size to
 * the given area, then walks the grid, adding a background panel per cell and a block with a shine
 * wherever the character is a digit. The slide zone band is added last.
 */
using System.Numerics;
using Zelbrik.Engine.Core;
using Zelbrik.Ui.Kit;
using Zelbrik.Ui.Theme;
using Zelbrik.Engine.Kit;

namespace Zelbrik.Ui.Tutorial
{
    /// <summary>Still pictures of a small board, shown where a tutorial clip file is missing.</summary>
    internal static class TutorialPlaceholders
    {
        // Rows top to bottom; digits are piece colours, '.' empty.
        private static readonly string[][] Pictures =
        {
            new[] { "........", "........", "........", "........", "...11...", "...1....", "22.1.333", "22445333", "66445577", "66445577" },
            new[] { "........", "...55...", "...55...", "........", "........", "........", "2......3", "22..1.33", "66441577", "66445577" },
            new[] { "........", "........", "........", "........", "...3....", "..333...", "1.22.6..", "11224666", "44444444", "55555555" },
            new[] { "........", "...11...", "........", "........", "........", "...22...", "3..22..4", "33.5.544", "6.66.777", "66.66.77" },
            new[] { "........", "........", "........", "........", "........", "...0....", "..0.0...", "1.22.6..", "11224.66", "4444.444" },
        };

        public static void Build(Node parent, Vector2 size, int picture, ScreenTheme theme)
        {
            // An out-of-range index shows the nearest end picture: 7 gives the fifth.
            var rows = Pictures[Math.Clamp(picture, 0, Pictures.Length - 1)];
            // The smaller ratio fits both dimensions and leaves 0.6 of a cell spare: 860 by 1060
            // gives cells of 100.
            float cell = MathF.Min(size.X / 8.6f, size.Y / 10.6f);
            var board = UiKit.Box(parent, "Board", Vector2.Zero, new Vector2(cell * 8f, cell * 10f));
            for (int r = 0; r < 10; r++)
            {
                for (int c = 0; c < 8; c++)
                {
                    // Offsets run from the board's centre with y upwards, so row 0, column 0 lies
                    // at (-3.5, 4.5) cells.
                    var p = new Vector2((c - 3.5f) * cell, (4.5f - r) * cell);
                    bool dark = (r + c) % 2 == 0;
                    UiKit.Panel(board, "Cell", p, new Vector2(cell * 0.95f, cell * 0.95f), theme.PlaceholderCells[dark ? 0 : 1], cell * 0.16f);
                    char ch = rows[r][c];
                    if (ch == '.') continue;
                    // '0' needs its own branch because '0' - '1' is -1, an invalid index; '1' maps
                    // to index 0, and digits past the palette wrap around.
                    var color = ch == '0' ? theme.Gold : theme.PieceColors[(ch - '1') % theme.PieceColors.Count];
                    UiKit.Panel(board, "Block", p, new Vector2(cell * 0.92f, cell * 0.92f), color, cell * 0.18f);
                    UiKit.Panel(board, "Shine", p + new Vector2(0, cell * 0.25f), new Vector2(cell * 0.62f, cell * 0.16f), new Color(1f, 1f, 1f, 0.25f), cell * 0.08f);
                }
            }
            // The slide zone band over the top two rows.
            UiKit.Panel(board, "SlideZone", new Vector2(0, 4f * cell), new Vector2(cell * 8f, cell * 2f), new Color(0.8f, 0.7f, 1f, 0.08f), cell * 0.2f);
        }
    }
}
