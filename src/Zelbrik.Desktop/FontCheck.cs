/*
 * Walks a TrueType file from its table directory inwards and stops at the first problem, which it
 * returns as a short phrase. Problem bounds the tables first, then checks head, maxp and hhea for
 * the counts that size hmtx, loca and the glyph loop. CheckCmap and CheckGlyph each get one slice
 * and measure against that slice alone. CheckGlyph also hands back the glyph numbers a composite
 * names, and CheckCompositeDepth goes through those lists last, once each number is known to be
 * below the glyph count. The order matters: later steps slice and index with values that earlier
 * ones have bounded.
 */
using System.Buffers.Binary;

namespace Zelbrik.Desktop;

/// <summary>
/// Reads a TrueType font file far enough to know the native rasteriser can walk it safely: the table directory
/// lies within the file, the tables it needs are there and inside their bounds, the glyph index (loca) agrees
/// with the glyph data, and every glyph outline stays within its own bytes. Nothing here trusts a length or an
/// offset before checking it.
/// </summary>
public static class FontCheck
{
    /// <summary>
    /// Table looks names up without testing for them, so a table that Problem reads must be listed
    /// here.
    /// </summary>
    private static readonly string[] Required = { "head", "hhea", "maxp", "cmap", "loca", "glyf", "hmtx" };

    /// <summary>Null when the font can be used, else what is wrong with it in a few words.</summary>
    public static string Problem(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12) return "too short to be a font";
        uint version = U32(file, 0);
        if (version == 0x4F54544F) return "an OpenType font with CFF outlines, which is not supported";     // 'OTTO'
        if (version == 0x74746366) return "a font collection, which is not supported";                      // 'ttcf'
        if (version != 0x00010000 && version != 0x74727565) return "not a TrueType font";                   // 'true'

        int numTables = U16(file, 4);
        if (numTables == 0 || numTables > 512) return "a table directory of " + numTables + " tables";
        // A 12-byte header, then 16 bytes per table: 9 tables end at 156.
        long directoryEnd = 12L + 16L * numTables;
        if (directoryEnd > file.Length) return "the table directory runs past the end of the file";

        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (int i = 0; i < numTables; i++)
        {
            int at = 12 + 16 * i;
            string tag = Tag(file.Slice(at, 4));
            // Both are widened to long before they are added, so two large 32-bit values cannot
            // wrap round to a small sum. Passing the test also means both fit the int casts below.
            long offset = U32(file, at + 8), length = U32(file, at + 12);
            if (offset + length > file.Length) return $"the table '{Clean(tag)}' lies outside the file";
            if (offset < directoryEnd && length > 0) return $"the table '{Clean(tag)}' overlaps the table directory";
            // With a repeated tag the first entry is kept; later ones are still bounds-checked but
            // not used.
            tables.TryAdd(tag, ((int)offset, (int)length));
        }
        foreach (string t in Required)
            if (!tables.ContainsKey(t)) return $"the table '{t}' is missing";

        var head = Table(file, tables, "head");
        if (head.Length < 54) return "the 'head' table is too short";
        if (U32(head, 12) != 0x5F0F3CF5) return "the 'head' table has a bad magic number";
        int unitsPerEm = U16(head, 18);
        if (unitsPerEm < 16 || unitsPerEm > 16384) return "units per em " + unitsPerEm;
        int locaFormat = S16(head, 50);
        if (locaFormat is not (0 or 1)) return "an unknown glyph index format";

        var maxp = Table(file, tables, "maxp");
        if (maxp.Length < 6) return "the 'maxp' table is too short";
        int numGlyphs = U16(maxp, 4);
        if (numGlyphs == 0) return "no glyphs";

        var hhea = Table(file, tables, "hhea");
        if (hhea.Length < 36) return "the 'hhea' table is too short";
        int hMetrics = U16(hhea, 34);
        if (hMetrics == 0 || hMetrics > numGlyphs) return "a bad number of horizontal metrics";
        // The first hMetrics glyphs take 4 bytes each and the remaining ones 2: 100 glyphs with 1
        // full metric need 4 + 198 = 202 bytes.
        if (Table(file, tables, "hmtx").Length < 4L * hMetrics + 2L * (numGlyphs - hMetrics)) return "the 'hmtx' table is too short";

        string cmapProblem = CheckCmap(Table(file, tables, "cmap"));
        if (cmapProblem != null) return cmapProblem;

        var loca = Table(file, tables, "loca");
        var glyf = Table(file, tables, "glyf");
        int entry = locaFormat == 0 ? 2 : 4;
        // There is one entry more than there are glyphs, because a glyph's end is the start of the
        // next.
        if (loca.Length < (long)(numGlyphs + 1) * entry) return "the 'loca' table is too short for the glyphs";
        var starts = new int[numGlyphs + 1];
        for (int g = 0; g <= numGlyphs; g++)
        {
            // The short format stores half the offset, so an entry of 50 means byte 100; the long
            // format stores it as it is.
            long at = locaFormat == 0 ? U16(loca, g * 2) * 2L : U32(loca, g * 4);
            if (at > glyf.Length) return "the glyph index points past the glyph data";
            // Starts that never decrease keep the slice lengths below from going negative. Equal
            // starts are allowed and mean a glyph without an outline, such as a space.
            if (g > 0 && at < starts[g - 1]) return "the glyph index goes backwards";
            starts[g] = (int)at;
        }

        // An entry stays null for an empty or simple glyph; CheckCompositeDepth tells composites
        // apart by that.
        var composites = new List<int>[numGlyphs];
        for (int g = 0; g < numGlyphs; g++)
        {
            var glyph = glyf.Slice(starts[g], starts[g + 1] - starts[g]);
            if (glyph.Length == 0) continue;
            string p = CheckGlyph(glyph, numGlyphs, out composites[g]);
            if (p != null) return $"glyph {g}: {p}";
        }
        return CheckCompositeDepth(composites);
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> file, Dictionary<string, (int Offset, int Length)> tables, string tag) =>
        file.Slice(tables[tag].Offset, tables[tag].Length);

    private static string CheckCmap(ReadOnlySpan<byte> cmap)
    {
        if (cmap.Length < 4) return "the 'cmap' table is too short";
        int n = U16(cmap, 2);
        if (4L + 8L * n > cmap.Length) return "the 'cmap' directory runs past its table";
        bool unicode = false;
        for (int i = 0; i < n; i++)
        {
            int platform = U16(cmap, 4 + 8 * i), encoding = U16(cmap, 6 + 8 * i);
            long offset = U32(cmap, 8 + 8 * i);
            if (offset + 4 > cmap.Length) return "a character map lies outside its table";
            var sub = cmap.Slice((int)offset);
            int format = U16(sub, 0);
            // A header too short to hold its 32-bit length gives long.MaxValue, which fails the
            // bounds test below; -1 marks an unknown format.
            long length = format switch
            {
                0 or 2 or 4 or 6 => U16(sub, 2),
                8 or 10 or 12 or 13 => sub.Length >= 8 ? U32(sub, 4) : long.MaxValue,
                14 => sub.Length >= 6 ? U32(sub, 2) : long.MaxValue,
                _ => -1,
            };
            if (length < 0) return "a character map of unknown format " + format;
            if (length > sub.Length) return "a character map runs past its table";
            if (format == 4)
            {
                if (length < 14) return "a short character map";
                int segments = U16(sub, 6) / 2;
                // The 14-byte header, 2 bytes of padding and four 2-byte arrays must fit before
                // the loop reads them.
                if (16 + 8L * segments > length) return "a character map with more segments than bytes";
                // a range offset points into the glyph id array after it: the segment's last code must stay inside
                int ends = 14, startCodes = 16 + 2 * segments, rangeOffsets = 16 + 6 * segments;
                for (int k = 0; k < segments; k++)
                {
                    int end = U16(sub, ends + 2 * k), start = U16(sub, startCodes + 2 * k);
                    int range = U16(sub, rangeOffsets + 2 * k);
                    // A range offset of 0 means the glyph comes from the segment's delta, with no
                    // glyph id array to read.
                    if (range == 0 || end == 0xFFFF) continue;
                    if (end < start) return "a character map segment ends before it starts";
                    // The offset counts from its own position in the file. With 1 segment, codes
                    // 65 to 67 and range 2, the last id is at 22 + 2 + 4 = 28, so the map needs 30
                    // bytes.
                    long last = rangeOffsets + 2L * k + range + 2L * (end - start);
                    if (last + 2 > length) return "a character map points past its table";
                }
            }
            else if (format is 12 or 13)
            {
                if (length < 16) return "a short character map";
                if (16 + 12L * U32(sub, 12) > length) return "a character map with more groups than bytes";
            }
            else if (format == 6)
            {
                if (length < 10 || 10 + 2L * U16(sub, 8) > length) return "a character map with more entries than bytes";
            }
            // Other known formats may be present, but do not count as the Unicode map the font
            // must have.
            bool readable = format is 0 or 4 or 6 or 12 or 13;
            if (readable && (platform == 0 || (platform == 3 && encoding is 1 or 10))) unicode = true;
        }
        return unicode ? null : "no Unicode character map";
    }

    private static string CheckGlyph(ReadOnlySpan<byte> glyph, int numGlyphs, out List<int> components)
    {
        components = null;
        if (glyph.Length < 10) return "a header cut short";
        int contours = S16(glyph, 0);
        if (contours >= 0)
        {
            int at = 10;
            // The extra 2 bytes are the instruction length, which is there even with no contours.
            if (at + 2L * contours + 2 > glyph.Length) return "contour ends cut short";
            int points = 0, last = -1;
            for (int c = 0; c < contours; c++)
            {
                int end = U16(glyph, at + 2 * c);
                if (end < last) return "contours out of order";
                last = end;
                // Contour ends are point numbers counted from 0, so ends of 3 and 7 make 8 points.
                points = end + 1;
            }
            at += 2 * contours;
            int instructions = U16(glyph, at);
            at += 2 + instructions;
            if (at > glyph.Length) return "instructions cut short";
            // flags (with repeats), then the x and y coordinates whose sizes the flags give
            long xBytes = 0, yBytes = 0;
            for (int p = 0; p < points;)
            {
                if (at >= glyph.Length) return "point flags cut short";
                int flag = glyph[at++];
                int repeat = 1;
                if ((flag & 8) != 0)
                {
                    if (at >= glyph.Length) return "point flags cut short";
                    repeat += glyph[at++];
                }
                // A repeat that runs past the last point is cut: at point 6 of 8, a run of 5
                // counts as 2.
                if (p + repeat > points) repeat = points - p;
                // A set short bit means 1 byte per point. Without it, the second bit means the
                // coordinate is unchanged and takes none; otherwise it takes 2.
                xBytes += repeat * ((flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2);
                yBytes += repeat * ((flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2);
                p += repeat;
            }
            if (at + xBytes + yBytes > glyph.Length) return "point coordinates cut short";
            return null;
        }
        if (contours != -1) return "an unknown outline kind";
        components = new List<int>();
        int pos = 10;
        while (true)
        {
            if (pos + 4 > glyph.Length) return "a composite part cut short";
            int flags = U16(glyph, pos);
            int index = U16(glyph, pos + 2);
            if (index >= numGlyphs) return "a composite part names a glyph that does not exist";
            components.Add(index);
            // Bit 1 makes the two placement arguments 2 bytes each instead of 1. The scale that
            // may follow takes 2, 4 or 8 bytes.
            pos += 4 + ((flags & 1) != 0 ? 4 : 2);
            if ((flags & 8) != 0) pos += 2;
            else if ((flags & 0x40) != 0) pos += 4;
            else if ((flags & 0x80) != 0) pos += 8;
            if (pos > glyph.Length) return "a composite part cut short";
            if ((flags & 0x20) == 0) break;
            // Tested only when another part follows, so the loop reads at most 65 parts.
            if (components.Count > 64) return "too many composite parts";
        }
        return null;
    }

    // Composite glyphs are followed recursively by the rasteriser: no cycles, and not deeper than fonts ever go.
    private static string CheckCompositeDepth(List<int>[] composites)
    {
        const int MaxDepth = 8;
        var depth = new int[composites.Length];     // 0 unknown, -1 on the path, else depth + 1
        for (int g = 0; g < composites.Length; g++)
        {
            if (composites[g] == null || depth[g] != 0) continue;
            // An explicit stack holds the path from g down, each glyph with the index of its next
            // part, so nesting in the file cannot exhaust the call stack.
            var stack = new Stack<(int Glyph, int Next)>();
            stack.Push((g, 0));
            depth[g] = -1;
            while (stack.Count > 0)
            {
                var (glyph, next) = stack.Pop();
                var parts = composites[glyph];
                if (parts != null && next < parts.Count)
                {
                    // The parent goes back before its child, so the stack count below is the
                    // length of the path so far.
                    stack.Push((glyph, next + 1));
                    int child = parts[next];
                    if (depth[child] == -1) return $"glyph {glyph} contains itself";
                    if (depth[child] == 0 && composites[child] != null)
                    {
                        // Eight composites in a chain pass; a ninth is refused before it is
                        // entered.
                        if (stack.Count >= MaxDepth) return $"glyph {g} nests composite parts too deeply";
                        depth[child] = -1;
                        stack.Push((child, 0));
                    }
                    continue;
                }
                int d = 1;
                if (parts != null)
                    foreach (int child in parts)
                        d = Math.Max(d, depth[child] > 0 ? depth[child] + 1 : 1);
                // Catches chains that join a glyph measured earlier: a parent of one with depth 8
                // gets 9, though the path walked was short.
                if (d > MaxDepth) return $"glyph {glyph} nests composite parts too deeply";
                depth[glyph] = d;
            }
        }
        return null;
    }

    /// <summary>
    /// These readers return 0 outside the span instead of throwing, so a caller that must tell a
    /// missing value from a real 0 has to test the length itself.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> s, int at) => at + 2 <= s.Length && at >= 0 ? BinaryPrimitives.ReadUInt16BigEndian(s.Slice(at)) : 0;
    private static int S16(ReadOnlySpan<byte> s, int at) => at + 2 <= s.Length && at >= 0 ? BinaryPrimitives.ReadInt16BigEndian(s.Slice(at)) : 0;
    private static uint U32(ReadOnlySpan<byte> s, int at) => at + 4 <= s.Length && at >= 0 ? BinaryPrimitives.ReadUInt32BigEndian(s.Slice(at)) : 0;
    private static string Tag(ReadOnlySpan<byte> s) => new(new[] { (char)s[0], (char)s[1], (char)s[2], (char)s[3] });
    private static string Clean(string tag) => Zelbrik.Engine.Core.Log.Clean(tag, 4);
}
