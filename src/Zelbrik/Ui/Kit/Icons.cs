/*
 * Supplies icon textures by name and holds the drawing recipe of each icon. Get caches one texture
 * per name and defers its pixels to PixelsOf, which takes them from the pre-painted sheet or,
 * failing that, runs Paint on a new IconPainter. The static Pixels goes straight to the recipe, so
 * IconSheet.Write can make a sheet without reading one. A sheet is matched by size and colours
 * only, so after a recipe changes the sheet must be written again, or the old picture keeps being
 * shown.
 */
using System.Numerics;
using Zelbrik.Engine.Core;

namespace Zelbrik.Ui.Kit
{
    /// <summary>The colours the icons are painted in, from the screens' theme.</summary>
    public readonly record struct IconColors(Color Ink, Color Glow, Color BadgeDisc, Color BadgeRing, Color BadgeStar)
    {
        /// <summary>
        /// A null theme falls back to the colours of a newly constructed ScreenTheme, so callers
        /// need not have one.
        /// </summary>
        public static IconColors From(Zelbrik.Ui.Theme.ScreenTheme theme)
        {
            theme ??= new Zelbrik.Ui.Theme.ScreenTheme();
            return new IconColors(theme.IconInk, theme.IconGlow, theme.BadgeDisc, theme.BadgeRing, theme.BadgeStar);
        }
    }

    /// <summary>
    /// The game's own icons, made once per app and cached. The shipped assets hold them already painted in the
    /// shipped theme's colours (<see cref="SheetFile"/>); other colours, or a missing or damaged sheet, paint
    /// them on the spot, pixel for pixel the same.
    /// </summary>
    public sealed class Icons
    {
        /// <summary>
        /// Side of the square in pixels. It also fixes the length of a sheet entry, 128 * 128 * 4 =
        /// 65536 bytes, and a sheet of another size is turned down by IconSheet.Read.
        /// </summary>
        public const int Size = 128;
        /// <summary>The pre-painted icons, under the assets folder.</summary>
        public static readonly string SheetFile = Path.Combine("icons", "painted.bin");

        /// <summary>Every icon the game paints (what the sheet holds).</summary>
        public static readonly string[] Names =
        {
            "music", "music_muted", "sound", "sound_muted", "pause", "close", "play", "star", "badge", "gear",
            "question", "check", "clock", "glow", "swoosh", "chart",
        };

        private readonly App _app;
        private readonly IconColors _colors;
        private readonly string _sheetPath;
        /// <summary>
        /// Holds unknown names too, so repeated requests for one name share a single texture.
        /// </summary>
        private readonly Dictionary<string, Texture> _cache = new Dictionary<string, Texture>();
        /// <summary>
        /// Null until the first icon needs its pixels. After that it holds the entries not yet
        /// handed out, or is empty when no sheet could be used.
        /// </summary>
        private Dictionary<string, byte[]> _sheet;

        /// <param name="assetsRoot">Where the pre-painted sheet is looked for; null paints every icon.</param>
        public Icons(App app, IconColors colors, string assetsRoot = null)
        {
            _app = app;
            _colors = colors;
            _sheetPath = assetsRoot == null ? null : Path.Combine(assetsRoot, SheetFile);
        }

        public Texture Get(string name)
        {
            if (_cache.TryGetValue(name, out var t)) return t;
            // Screens are built ahead of being shown: an icon's picture is read (or painted) when first drawn.
            t = _app.CreateTextureOnFirstUse("icon_" + name, Size, Size, () => PixelsOf(name));
            _cache[name] = t;
            return t;
        }

        private byte[] PixelsOf(string name)
        {
            // The empty dictionary records a failed read, so the file is not opened, nor its
            // warning logged, again for each icon.
            _sheet ??= IconSheet.Read(_sheetPath, _colors, Size) ?? new Dictionary<string, byte[]>();
            // Remove hands the bytes over and drops them from the sheet, so they are not kept here
            // once used. If the same name is asked for again, it is painted instead.
            return _sheet.Remove(name, out var pixels) ? pixels : Painted(name, _colors).ToPixels();
        }

        /// <summary>The painted pixels of one icon (an unknown name gives a plain square).</summary>
        public static byte[] Pixels(string name, IconColors colors) => Painted(name, colors).ToPixels();

        private static IconPainter Painted(string name, IconColors colors)
        {
            var painter = new IconPainter(Size);
            Paint(name, painter, colors);
            return painter;
        }

        /// <summary>
        /// Coordinates are fractions of the picture with y down. Later fills lie over earlier ones,
        /// and each blends on its own, so with a translucent ink the overlapping parts of an icon
        /// come out denser. A new icon needs a case here and an entry in Names; one missing from
        /// the sheet is still painted.
        /// </summary>
        private static void Paint(string name, IconPainter p, IconColors c)
        {
            var ink = c.Ink;
            switch (name)
            {
                case "music":
                    MusicNote(p, ink);
                    break;
                case "music_muted":
                    MusicNote(p, ink);
                    Slash(p, ink);
                    break;
                case "sound":
                    Speaker(p, ink);
                    // Two waves around one centre, each sweeping 0.8 radians (about 46 degrees)
                    // above and below the rightward direction.
                    p.Fill(IconPainter.Arc(0.56f, 0.5f, 0.14f, 0.06f, -0.8f, 0.8f), ink);
                    p.Fill(IconPainter.Arc(0.56f, 0.5f, 0.26f, 0.06f, -0.8f, 0.8f), ink);
                    break;
                case "sound_muted":
                    Speaker(p, ink);
                    p.Fill(IconPainter.Capsule(0.64f, 0.38f, 0.86f, 0.62f, 0.035f), ink);
                    p.Fill(IconPainter.Capsule(0.64f, 0.62f, 0.86f, 0.38f, 0.035f), ink);
                    break;
                case "pause":
                    p.Fill(IconPainter.Box(0.38f, 0.5f, 0.07f, 0.22f, 0.04f), ink);
                    p.Fill(IconPainter.Box(0.62f, 0.5f, 0.07f, 0.22f, 0.04f), ink);
                    break;
                case "close":
                    p.Fill(IconPainter.Capsule(0.3f, 0.3f, 0.7f, 0.7f, 0.055f), ink);
                    p.Fill(IconPainter.Capsule(0.3f, 0.7f, 0.7f, 0.3f, 0.055f), ink);
                    break;
                case "play":
                    p.Fill(IconPainter.Polygon(new Vector2(0.36f, 0.26f), new Vector2(0.76f, 0.5f), new Vector2(0.36f, 0.74f)), ink);
                    break;
                case "star":
                    // A five-pointed star reaches 0.42 up from its centre but only about 0.34
                    // down, so a centre at 0.53 spans 0.11 to 0.87, nearly even margins.
                    p.Fill(IconPainter.Star(0.5f, 0.53f, 0.42f, 0.18f), ink);
                    break;
                case "badge":
                    // Order matters: the disc would hide the ring and star if filled later. The
                    // ring spans 0.365 to 0.395, outside the star's 0.27 and inside the disc's
                    // 0.46.
                    p.Fill(IconPainter.Circle(0.5f, 0.5f, 0.46f), c.BadgeDisc);
                    p.Fill(IconPainter.Ring(0.5f, 0.5f, 0.38f, 0.03f), c.BadgeRing);
                    p.Fill(IconPainter.Star(0.5f, 0.52f, 0.27f, 0.12f), c.BadgeStar);
                    break;
                case "chart":
                    // three bars of rising height on a base line
                    p.Fill(IconPainter.Box(0.30f, 0.62f, 0.075f, 0.14f, 0.03f), ink);
                    // Centre plus half height is 0.76 for each bar (0.62 + 0.14, 0.52 + 0.24, 0.42
                    // + 0.34). Keep that sum when changing a height, or the bars no longer end
                    // level above the base line.
                    p.Fill(IconPainter.Box(0.50f, 0.52f, 0.075f, 0.24f, 0.03f), ink);
                    p.Fill(IconPainter.Box(0.70f, 0.42f, 0.075f, 0.34f, 0.03f), ink);
                    p.Fill(IconPainter.Box(0.50f, 0.80f, 0.30f, 0.03f, 0.02f), ink);
                    break;
                case "gear":
                    for (int i = 0; i < 8; i++)
                    {
                        float a = i * MathF.PI / 4f;
                        // Eight spokes from the centre, 45 degrees apart. They reach 0.34 + 0.07 =
                        // 0.41, so 0.15 shows beyond the 0.26 disc as teeth.
                        p.Fill(IconPainter.Capsule(0.5f, 0.5f, 0.5f + MathF.Cos(a) * 0.34f, 0.5f + MathF.Sin(a) * 0.34f, 0.07f), ink);
                    }
                    p.Fill(IconPainter.Circle(0.5f, 0.5f, 0.26f), ink);
                    // Has to come last: a spoke or disc filled after it would close the hole.
                    p.Cut(IconPainter.Circle(0.5f, 0.5f, 0.11f));
                    break;
                case "question":
                    // Runs from the left over the top and on to 81 degrees, just short of straight
                    // down, where the stem takes over.
                    p.Fill(IconPainter.Arc(0.5f, 0.36f, 0.15f, 0.09f, -MathF.PI, MathF.PI * 0.45f), ink);
                    p.Fill(IconPainter.Capsule(0.55f, 0.5f, 0.5f, 0.6f, 0.045f), ink);
                    p.Fill(IconPainter.Circle(0.5f, 0.77f, 0.06f), ink);
                    break;
                case "check":
                    p.Fill(IconPainter.Capsule(0.28f, 0.52f, 0.44f, 0.68f, 0.055f), ink);
                    p.Fill(IconPainter.Capsule(0.44f, 0.68f, 0.74f, 0.34f, 0.055f), ink);
                    break;
                case "clock":
                    p.Fill(IconPainter.Ring(0.5f, 0.52f, 0.34f, 0.08f), ink);
                    p.Fill(IconPainter.Capsule(0.5f, 0.52f, 0.5f, 0.32f, 0.045f), ink);
                    p.Fill(IconPainter.Capsule(0.5f, 0.52f, 0.64f, 0.6f, 0.045f), ink);
                    break;
                case "glow":
                    for (int i = 12; i >= 1; i--)
                        p.Fill(IconPainter.Circle(0.5f, 0.5f, 0.5f * i / 12f), c.Glow.WithAlpha(c.Glow.A * 0.06f));
                    break;
                case "swoosh":
                    // The centre lies below the picture, so only the top of a wide circle shows:
                    // its crest is at 1.1 - 0.75 = 0.35 and its ends fall close to the left and
                    // right edges.
                    p.Fill(IconPainter.Arc(0.5f, 1.1f, 0.75f, 0.08f, -2.3f, -0.85f), ink);
                    break;
                default:
                    p.Fill(IconPainter.Box(0.5f, 0.5f, 0.3f, 0.3f, 0.08f), ink);
                    break;
            }
        }

        private static void MusicNote(IconPainter p, Color ink)
        {
            p.Fill(IconPainter.Circle(0.33f, 0.72f, 0.12f), ink);
            p.Fill(IconPainter.Circle(0.69f, 0.64f, 0.12f), ink);
            p.Fill(IconPainter.Box(0.425f, 0.47f, 0.03f, 0.25f), ink);
            p.Fill(IconPainter.Box(0.785f, 0.39f, 0.03f, 0.25f), ink);
            // The slanted beam covers the tops of both stems, which start at 0.22 and 0.14, so
            // their square ends do not show.
            p.Fill(IconPainter.Polygon(new Vector2(0.395f, 0.2f), new Vector2(0.815f, 0.12f), new Vector2(0.815f, 0.26f), new Vector2(0.395f, 0.34f)), ink);
        }

        private static void Speaker(IconPainter p, Color ink)
        {
            p.Fill(IconPainter.Box(0.24f, 0.5f, 0.08f, 0.11f, 0.02f), ink);
            // Shares the box's 0.39 to 0.61 height where they meet and overlaps it by 0.06, so no
            // seam is left between them.
            p.Fill(IconPainter.Polygon(new Vector2(0.26f, 0.39f), new Vector2(0.5f, 0.2f), new Vector2(0.5f, 0.8f), new Vector2(0.26f, 0.61f)), ink);
        }

        private static void Slash(IconPainter p, Color ink)
        {
            // Clears a band wider than the stroke that follows, leaving a gap of about 0.055 on
            // each side so the slash stands out from an icon of the same ink. It must run after
            // the icon is filled.
            p.Cut(IconPainter.Capsule(0.16f, 0.16f, 0.84f, 0.84f, 0.1f));
            p.Fill(IconPainter.Capsule(0.18f, 0.18f, 0.82f, 0.82f, 0.045f), ink);
        }
    }
}
