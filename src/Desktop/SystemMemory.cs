using System.Globalization;

namespace Frostling.Desktop;

/// <summary>The device's system memory, as the system reports it.</summary>
public static class SystemMemory
{
    /// <summary>
    /// The system memory in megabytes (MiB): on Linux the kernel's total ("MemTotal" of
    /// /proc/meminfo); elsewhere, or when that cannot be read, the physical memory the .NET runtime
    /// reads from the system. Null when neither answers.
    /// </summary>
    public static int? Megabytes()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                if (FromMeminfo(File.ReadAllText("/proc/meminfo")) is { } mb) return mb;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return bytes > 0 ? (int)Math.Min(int.MaxValue, bytes / (1024 * 1024)) : null;
    }

    /// <summary>The "MemTotal" line of a /proc/meminfo text ("MemTotal:  24678072 kB") in megabytes, or null.</summary>
    public static int? FromMeminfo(string text)
    {
        foreach (string line in text.Split('\n'))
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
            string[] parts = line["MemTotal:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2 || parts[1] != "kB") return null;
            if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long kb)) return null;
            return (int)Math.Min(int.MaxValue, kb / 1024);
        }
        return null;
    }
}
