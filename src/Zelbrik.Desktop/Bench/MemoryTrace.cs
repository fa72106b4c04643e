/*
 * Breaks down this process's memory from three sources: the kernel's files under /proc/self, the C
 * library's allocator statistics and the garbage collector. Line returns one line of text for the
 * caller to print, while TopMappings writes its lists to stderr itself. A source that is missing
 * yields zeros or empty lists instead of an exception, so tracing does not stop the benchmark.
 */
namespace Zelbrik.Desktop.Bench;

/// <summary>Where resident memory goes, for the bench's trace: by kind, the native and managed heaps, the largest mappings.</summary>
public static class MemoryTrace
{
    /// <summary>Resident memory by kind, the native heap and the managed heap, in MB.</summary>
    public static string Line()
    {
        var kb = new Dictionary<string, long>();
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                // Keeps only lines ending in " kB" and cuts that ending off: "VmRSS:   1234 kB" is
                // stored as 1234 under "VmRSS".
                int colon = line.IndexOf(':');
                if (colon > 0 && line.EndsWith(" kB", StringComparison.Ordinal)
                    && long.TryParse(line.AsSpan(colon + 1, line.Length - colon - 4).Trim(), out long v)) kb[line[..colon]] = v;
            }
        }
        catch (IOException) { }
        double M(string k) => kb.TryGetValue(k, out long v) ? v / 1024.0 : 0;
        var gc = GC.GetGCMemoryInfo();
        var mi = NativeHeap.Info();
        return $"rss {M("VmRSS"):F1} hwm {M("VmHWM"):F1} anon {M("RssAnon"):F1} file {M("RssFile"):F1} | malloc arena {mi.arena / 1048576.0:F1} mmap {mi.hblkhd / 1048576.0:F1} used {mi.uordblks / 1048576.0:F1} free {mi.fordblks / 1048576.0:F1} | gc heap {gc.HeapSizeBytes / 1048576.0:F1} committed {gc.TotalCommittedBytes / 1048576.0:F1} collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}";
    }

    /// <summary>The mappings holding most resident memory (stderr).</summary>
    public static void TopMappings()
    {
        var list = new List<(long rss, string name)>();
        string current = null;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                // A mapping starts with a line such as "00400000-00452000 r-xp", and its Rss line
                // follows further down, so the last such header is remembered until then.
                int dash = line.IndexOf('-'), space = line.IndexOf(' ');
                if (dash > 0 && space > dash && char.IsAsciiHexDigit(line[0]) && char.IsAsciiHexDigit(line[dash + 1]))
                    current = line;
                else if (line.StartsWith("Rss:", StringComparison.Ordinal) && current != null)
                    list.Add((long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim()), current));
            }
        }
        catch (IOException) { }
        foreach (var (rss, name) in list.OrderByDescending(x => x.rss).Take(25))
            Console.Error.WriteLine($"  {rss / 1024.0,7:F1} MB  {name}");
        // The path is the sixth field of a header line; mappings with fewer fields have no name
        // and are summed up as "[anon]".
        var byFile = list.GroupBy(x => { var parts = x.name.Split(' ', StringSplitOptions.RemoveEmptyEntries); return parts.Length >= 6 ? parts[5] : "[anon]"; })
            .Select(g => (g.Key, g.Sum(x => x.rss))).OrderByDescending(x => x.Item2).Take(15);
        foreach (var (f, rss) in byFile) Console.Error.WriteLine($"  by file {rss / 1024.0,7:F1} MB  {f}");
    }

    private static class NativeHeap
    {
        /// <summary>
        /// The fields must keep the order and size of the C struct, ten size_t values, or the
        /// numbers would land in the wrong fields.
        /// </summary>
        [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
        public struct MallInfo2 { public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost; }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mallinfo2")]
        private static extern MallInfo2 MallInfo();

        public static MallInfo2 Info()
        {
            // A system without this library or function gets a struct of zeros.
            try { return MallInfo(); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return default; }
        }
    }
}
