using System.Globalization;
using System.Runtime.InteropServices;

namespace Halcyrion.Engine.Platform;

/// <summary>
/// Reads the hardware facts of the real machine once: memory and processor from the Linux
/// kernel's files, with the runtime's own figures where those files are missing (another
/// operating system, a locked-down container).
/// </summary>
internal static class MachineProbe
{
    private const long Megabyte = 1024 * 1024;

    private static readonly Lazy<(int MemoryMb, int FrequencyMhz, string Model)> Facts = new(Read);

    public static int SystemMemoryMb => Facts.Value.MemoryMb;

    public static int ProcessorFrequencyMhz => Facts.Value.FrequencyMhz;

    public static string DeviceModel => Facts.Value.Model;

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    private static (int, int, string) Read() => (ReadMemory(), ReadFrequency(), ReadModel());

    private static int ReadMemory()
    {
        // "MemTotal:       24678064 kB"
        var kilobytes = FindNumber("/proc/meminfo", "MemTotal:");
        if (kilobytes > 0)
        {
            return (int)(kilobytes / 1024);
        }

        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / Megabyte);
    }

    private static int ReadFrequency()
    {
        // The highest frequency (kHz) where the kernel reports it; virtual machines often only
        // have the current one in /proc/cpuinfo ("cpu MHz		: 2596.096").
        if (double.TryParse(ReadText("/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq"), NumberStyles.Float, CultureInfo.InvariantCulture, out var kilohertz))
        {
            return (int)(kilohertz / 1000);
        }

        return (int)FindNumber("/proc/cpuinfo", "cpu MHz");
    }

    private static string ReadModel()
    {
        var product = ReadText("/sys/class/dmi/id/product_name");
        return string.IsNullOrEmpty(product) ? "PC" : product;
    }

    /// <summary>The number after the first ':' of the first line starting with <paramref name="key"/>; 0 when none.</summary>
    private static double FindNumber(string file, string key)
    {
        try
        {
            foreach (var line in File.ReadLines(file))
            {
                if (!line.StartsWith(key, StringComparison.Ordinal))
                {
                    continue;
                }

                var value = line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim();
                var end = value.IndexOf(' ', StringComparison.Ordinal);
                return double.TryParse(end < 0 ? value : value[..end], NumberStyles.Float, CultureInfo.InvariantCulture, out var number) ? number : 0;
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
        }

        return 0;
    }

    private static string? ReadText(string file)
    {
        try
        {
            return File.Exists(file) ? File.ReadAllText(file).Trim() : null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
