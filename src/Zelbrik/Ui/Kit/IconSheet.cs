using System.IO.Compression;
using System.Text;
using Zelbrik.Engine.Core;

namespace Zelbrik.Ui.Kit
{
    /// <summary>
    /// Icons painted ahead into one compressed file, with the colours and size they were painted in, so that a
    /// start-up reads them instead of painting them. A sheet for other colours or sizes is not used.
    /// </summary>
    public static class IconSheet
    {
        private static readonly byte[] Magic = "ZIC1"u8.ToArray();
        private const int MaxIcons = 256;

        /// <summary>Paints the icons and writes them as a sheet.</summary>
        public static void Write(string path, IconColors colors, int size, IEnumerable<string> names)
        {
            var list = names.ToList();
            using var file = File.Create(path);
            using var zip = new ZLibStream(file, CompressionLevel.SmallestSize);
            using var w = new BinaryWriter(zip, Encoding.UTF8);
            w.Write(Magic);
            w.Write(size);
            foreach (var c in ColorsOf(colors)) { w.Write(c.R); w.Write(c.G); w.Write(c.B); w.Write(c.A); }
            w.Write(list.Count);
            foreach (var name in list)
            {
                w.Write(name);
                w.Write(Icons.Pixels(name, colors));
            }
        }

        /// <summary>
        /// The icons of the sheet by name, or null when there is no sheet, it was painted in other colours or
        /// another size, or it cannot be read (logged; the icons are then painted).
        /// </summary>
        public static Dictionary<string, byte[]> Read(string path, IconColors colors, int size)
        {
            if (path == null || !File.Exists(path)) return null;
            try
            {
                using var file = File.OpenRead(path);
                using var zip = new ZLibStream(file, CompressionMode.Decompress);
                using var r = new BinaryReader(zip, Encoding.UTF8);
                if (!r.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic)) return Damaged(path, "not an icon sheet");
                if (r.ReadInt32() != size) return Stale(path);
                foreach (var c in ColorsOf(colors))
                    if (r.ReadSingle() != c.R | r.ReadSingle() != c.G | r.ReadSingle() != c.B | r.ReadSingle() != c.A) return Stale(path);
                int count = r.ReadInt32();
                if (count < 0 || count > MaxIcons) return Damaged(path, $"{count} icons");
                var icons = new Dictionary<string, byte[]>(count);
                int bytes = size * size * 4;
                for (int i = 0; i < count; i++)
                {
                    string name = r.ReadString();
                    var pixels = r.ReadBytes(bytes);
                    if (pixels.Length != bytes) return Damaged(path, "it ends early");
                    icons[name] = pixels;
                }
                return icons;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                return Damaged(path, e.Message);
            }
        }

        private static Color[] ColorsOf(IconColors c) => new[] { c.Ink, c.Glow, c.BadgeDisc, c.BadgeRing, c.BadgeStar };

        private static Dictionary<string, byte[]> Damaged(string path, string why)
        {
            Log.Warning($"The icon sheet {Path.GetFileName(path)} cannot be read ({Log.Clean(why)}); the icons are painted instead");
            return null;
        }

        private static Dictionary<string, byte[]> Stale(string path)
        {
            Log.Info($"The icon sheet {Path.GetFileName(path)} was painted in other colours; the icons are painted instead");
            return null;
        }
    }
}
