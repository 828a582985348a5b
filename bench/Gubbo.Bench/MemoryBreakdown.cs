/*
 * Prints two memory reports: the collector's own figures, then, where /proc/self/smaps exists, the
 * resident memory of the process summed by owner. The second is one pass over the smaps text: a
 * mapping header picks the current group, and the Rss line below it is added to that group's
 * total. Nothing is kept between calls.
 */
using System.Globalization;

namespace Gubbo.Bench;

/// <summary>
/// Where the resident memory of this process sits: the managed heap as the collector sees it, and on Linux the
/// resident pages of every mapping grouped by what owns them (malloc's heaps, other anonymous memory — the managed heap
/// and the arenas of the other threads —, the software renderer's libraries, the runtime, everything else mapped).
/// </summary>
public static class MemoryBreakdown
{
    public static void Print(TextWriter output)
    {
        // These figures were recorded at the last collection and none is forced here, so
        // allocations made since then do not show.
        var gc = GC.GetGCMemoryInfo();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"managed heap: {Mib(gc.HeapSizeBytes):F1} MiB in the heap, {Mib(gc.FragmentedBytes):F1} of it free, {Mib(gc.TotalCommittedBytes):F1} committed; "
            + $"server GC {System.Runtime.GCSettings.IsServerGC}, last collection background {gc.Concurrent}, "
            + $"{GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} collections (gen 0/1/2)"));
        for (int g = 0; g < gc.GenerationInfo.Length; g++)
        {
            var info = gc.GenerationInfo[g];
            // The collector numbers the large object heap 3 and the pinned object heap 4, after
            // generations 0 to 2.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {(g switch { 3 => "large", 4 => "pinned", _ => "gen " + g }),-7} {Mib(info.SizeAfterBytes),6:F1} MiB after the last collection, {Mib(info.FragmentationAfterBytes),5:F1} free"));
        }
        if (!File.Exists("/proc/self/smaps")) return;

        var groups = new Dictionary<string, long>();
        string current = "other";
        try
        {
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                // A header only switches the group; the size comes some lines later, so the group
                // must be remembered between lines.
                if (IsMappingHeader(line)) { current = GroupOf(line); continue; }
                if (!line.StartsWith("Rss:", StringComparison.Ordinal)) continue;
                // The kernel writes a line such as "Rss:      1234 kB". Cutting four characters,
                // the padding and the trailing k and B leaves 1234, in KiB.
                long kib = long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
                groups[current] = groups.GetValueOrDefault(current) + kib;
            }
        }
        catch (IOException) { return; }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"resident by mapping ({groups.Values.Sum() / 1024.0:F0} MiB):"));
        foreach (var (name, kib) in groups.OrderByDescending(g => g.Value))
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {kib / 1024.0,6:F1} MiB  {name}"));
    }

    private static double Mib(long bytes) => bytes / 1048576.0;

    private static bool IsMappingHeader(string line)
    {
        // A header starts with an address range such as "7f12a000-7f12b000 r-xp". A 64-bit address
        // has at most 16 hex digits, so the dash sits at index 16 or lower. "Anonymous:" also
        // starts with a hex digit, but has no dash before a space.
        int dash = line.IndexOf('-');
        return dash > 0 && dash < 17 && Uri.IsHexDigit(line[0]) && line.IndexOf(' ') > dash;
    }

    private static string GroupOf(string header)
    {
        // address perms offset dev inode [path]
        var parts = header.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        // The limit of six parts keeps a path with spaces whole, for example one ending in "
        // (deleted)".
        string path = parts.Length > 5 ? parts[5].Trim() : "";
        if (path.Length == 0) return "anonymous (managed heap, thread arenas, renderer buffers)";
        if (path == "[heap]") return "[heap] (main thread malloc)";
        if (path.StartsWith("[stack", StringComparison.Ordinal)) return "stacks";
        // The first match wins from here on, so the order of the tests decides: a Skia library
        // under a /dotnet/ folder counts as runtime. Names such as [vdso] match nothing and end in
        // the last group.
        if (path.Contains("doublemapper", StringComparison.Ordinal)) return "jitted code (doublemapper)";
        string file = Path.GetFileName(path);
        if (file.StartsWith("libLLVM", StringComparison.Ordinal) || file.Contains("dri", StringComparison.Ordinal)
            || file.StartsWith("libgallium", StringComparison.Ordinal) || file.StartsWith("libGL", StringComparison.Ordinal))
            return "software renderer libraries";
        if (path.Contains("/dotnet/", StringComparison.Ordinal) || file.StartsWith("System.", StringComparison.Ordinal)
            || file.StartsWith("Microsoft.", StringComparison.Ordinal) || file.StartsWith("libcoreclr", StringComparison.Ordinal)
            || file.StartsWith("libclrjit", StringComparison.Ordinal))
            return "runtime and framework";
        if (file.StartsWith("Gubbo", StringComparison.Ordinal) || file.StartsWith("Raylib", StringComparison.Ordinal)
            || file.StartsWith("libraylib", StringComparison.Ordinal) || file.Contains("Skia", StringComparison.Ordinal)
            || file.StartsWith("Svg", StringComparison.Ordinal) || file.StartsWith("ShimSkiaSharp", StringComparison.Ordinal))
            return "game and its libraries";
        return "other mapped files";
    }
}
