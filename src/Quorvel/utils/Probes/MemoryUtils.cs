/*
 * Reads this process's memory figures from the Linux process files and keeps the latest in static
 * fields. UpdateProcessMemoryInfo does the reading, and the GetProcess... getters for single
 * figures return what it last stored, so it or GetProcessMemoryInfo must run first. The two
 * parsers return null for a missing or unreadable number, which the update stores as -1.
 */
using System.Globalization;

namespace Quorvel.Verdane.PerformanceTracker.Utils;

/// <summary>Process memory figures read from the Linux process files; -1 means unknown.</summary>
public static class MemoryUtils
{
    /// <summary>
    /// The two sizes are in bytes, while SwapInCounter is a count of major page faults. Each can be
    /// -1 independently of the others.
    /// </summary>
    public readonly record struct ProcessMemoryInfo(long VirtualMemorySize, long RealMemorySize, long SwapInCounter);

    private const string statusFilePath = "/proc/self/status";
    private const string meminfoFilePath = "/proc/meminfo";
    private const string statFilePath = "/proc/self/stat";

    private static long lastVSS = -1;
    private static long lastRSSPlusSwap = -1;
    private static long lastFreeResidentSystemMemory = -1;
    private static long lastMajorFaults = -1;

    public static string MeminfoFilePath => meminfoFilePath;
    public static long LastFreeResidentSystemMemory => lastFreeResidentSystemMemory;

    public static ProcessMemoryInfo GetProcessMemoryInfo(bool includeSwapIn)
    {
        UpdateProcessMemoryInfo(includeSwapIn);
        // Without includeSwapIn the counter is reported as -1, although the field keeps its value
        // from an earlier update.
        return new ProcessMemoryInfo(lastVSS, lastRSSPlusSwap, includeSwapIn ? lastMajorFaults : -1);
    }

    public static long GetProcessVirtualMemory() => lastVSS;
    public static long GetProcessRealMemory() => lastRSSPlusSwap;
    public static long GetProcessSwapInCounter() => lastMajorFaults;

    public static void UpdateProcessMemoryInfo(bool includeSwapIn)
    {
        try
        {
            UpdateFromStatus(File.ReadAllText(statusFilePath));
        }
        catch (Exception)
        {
            // Old figures are dropped on a failed read, so they cannot pass for current ones.
            lastVSS = -1;
            lastRSSPlusSwap = -1;
        }

        if (!includeSwapIn) return;
        try
        {
            // Zero-based field 11 of the stat line is the major-fault count.
            lastMajorFaults = ParseStatEntry(File.ReadAllText(statFilePath), 11) ?? -1;
        }
        catch (Exception)
        {
            lastMajorFaults = -1;
        }
    }

    internal static void UpdateFromStatus(string status)
    {
        var vm = ParseProcFieldEntry(status, "VmSize:");
        // The status file gives kB, so 2048 becomes 2097152 bytes.
        lastVSS = vm.HasValue ? vm.Value * 1024 : -1;
        var rss = ParseProcFieldEntry(status, "VmRSS:");
        var swap = ParseProcFieldEntry(status, "VmSwap:");
        // Needs both parts: with either missing the sum would be too low, so it becomes unknown.
        lastRSSPlusSwap = rss.HasValue && swap.HasValue ? (rss.Value + swap.Value) * 1024 : -1;
    }

    /// <summary>The number after <paramref name="field"/> where it starts a line; none when that first occurrence has none.</summary>
    public static long? ParseProcFieldEntry(string text, string field)
    {
        var at = -1;
        for (var i = text.IndexOf(field, StringComparison.Ordinal); i >= 0; i = text.IndexOf(field, i + 1, StringComparison.Ordinal))
        {
            // A match in the middle of a line is skipped, since it could be the tail of a longer
            // name or part of a value.
            if (i == 0 || text[i - 1] == '\n')
            {
                at = i;
                break;
            }
        }
        if (at < 0) return null;
        var p = at + field.Length;
        while (p < text.Length && char.IsWhiteSpace(text[p])) p++;
        var start = p;
        while (p < text.Length && !char.IsWhiteSpace(text[p])) p++;
        // Parses just the first word after the field, so "VmRSS:   2048 kB" gives 2048 and the
        // unit is ignored.
        return long.TryParse(text.AsSpan(start, p - start), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    /// <summary>Field <paramref name="index"/> (zero-based) of a stat line; the command name (1) is never parsed.</summary>
    public static long? ParseStatEntry(string text, int index)
    {
        if (index < 0 || index == 1) return null;
        int p;
        if (index == 0)
        {
            p = 0;
        }
        else
        {
            // The command name may itself contain spaces and brackets, so fields are counted from
            // the last closing bracket.
            var close = text.LastIndexOf(')');
            if (close < 0 || close + 1 >= text.Length || text[close + 1] != ' ') return null;
            p = close + 2;
            // Field 2 begins right after the bracket. In "7 (a b) S 1 9", index 3 skips one space
            // and gives 1, while index 2 is the letter S and gives null.
            for (var skip = index - 2; skip > 0; skip--)
            {
                var space = text.IndexOf(' ', p);
                if (space < 0) return null;
                p = space + 1;
            }
        }
        var start = p;
        while (p < text.Length && !char.IsWhiteSpace(text[p])) p++;
        return long.TryParse(text.AsSpan(start, p - start), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;
    }
}

/// <summary>The GPU shader-core count for the start-up quality score, from the GPU-info library's access.</summary>
public static class MaliInfoAccess
{
    /// <summary>
    /// Nothing is caught here, so an exception from the library reaches the caller, unlike the file
    /// reads above.
    /// </summary>
    public static int GetCoresNumber() => Quorvel.MaliGpuInfo.MaliGpuInfo.GetCoresNumber();
}
