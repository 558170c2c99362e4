namespace Quarl;

/// <summary>The machine's memory as the device reports it, measured once.</summary>
public static class SystemMemory
{
    private static readonly Lazy<int> s_total = new(Measure);

    /// <summary>The machine's total memory in megabytes (the kernel's "MemTotal", else what the runtime may use).</summary>
    public static int TotalMB => s_total.Value;

    /// <summary>Megabytes of a /proc/meminfo text's "MemTotal" line, or null when it has none that reads.</summary>
    public static int? ParseMemInfo(string text)
    {
        foreach (var line in (text ?? "").Split('\n'))
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
            var parts = line[9..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // The kernel writes kibibytes and says so; anything else is not a reading.
            if (parts.Length != 2 || parts[1] != "kB") return null;
            if (!long.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long kib)) return null;
            return (int)Math.Min(int.MaxValue, kib / 1024);
        }
        return null;
    }

    private static int Measure()
    {
        try
        {
            if (File.Exists("/proc/meminfo") && ParseMemInfo(File.ReadAllText("/proc/meminfo")) is int mb && mb > 0) return mb;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return (int)Math.Clamp(bytes / (1024 * 1024), 1, int.MaxValue);
    }
}
