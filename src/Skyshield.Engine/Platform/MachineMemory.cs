using System.Globalization;

namespace Skyshield.Engine.Platform;

/// <summary>How much memory the machine has, read from the operating system.</summary>
public static class MachineMemory
{
    private const string MemInfoPath = "/proc/meminfo";

    /// <summary>
    /// Total memory in MB: MemTotal of /proc/meminfo on Linux, otherwise what the runtime may use,
    /// which also honours a container's limit.
    /// </summary>
    public static int ReadTotalMb()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                int? fromKernel = ParseMemTotalMb(File.ReadAllText(MemInfoPath));
                if (fromKernel is int mb)
                    return mb;
            }
            catch (IOException)
            {
                // A locked-down /proc: the runtime's figure below is the next best.
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        return BytesToMb(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes);
    }

    /// <summary>MemTotal of a /proc/meminfo text in MB, or null when the line is missing or garbled.</summary>
    public static int? ParseMemTotalMb(string memInfo)
    {
        foreach (string rawLine in memInfo.Split('\n'))
        {
            ReadOnlySpan<char> line = rawLine.AsSpan().Trim();
            int colon = line.IndexOf(':');
            if (colon < 0 || !line[..colon].TrimEnd().SequenceEqual("MemTotal"))
                continue;
            ReadOnlySpan<char> value = line[(colon + 1)..].Trim();
            // The kernel always writes kB; a bare number is read the same way, any other unit is not trusted.
            if (value.EndsWith("kB", StringComparison.OrdinalIgnoreCase))
                value = value[..^2].TrimEnd();
            if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long kb) || kb <= 0)
                return null;
            return (int)Math.Min(kb / 1024, int.MaxValue);
        }
        return null;
    }

    private static int BytesToMb(long bytes) => bytes <= 0 ? 0 : (int)Math.Min(bytes / (1024 * 1024), int.MaxValue);
}
