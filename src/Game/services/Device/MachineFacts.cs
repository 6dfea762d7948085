using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Duvenor.Runtime.Services;

/// <summary>
/// Facts about the machine the game runs on, read once from the operating system. Where the machine does not
/// tell (no firmware model, no graphics driver information), the answer says so instead of guessing.
/// </summary>
public static class MachineFacts
{
    private static string? _model, _gpuName, _gpuVendor, _cpuType, _deviceId;
    private static int? _gpuMemoryMb, _cpuFreqMhz, _memoryMb;

    public const string Unknown = "Unknown";

    /// <summary>The machine's model as its firmware names it, else the machine name.</summary>
    public static string DeviceModel => _model ??= ReadModel();

    public static int ProcessorCount => Environment.ProcessorCount;

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>The graphics adapter's driver as the system lists it, or <see cref="Unknown"/>.</summary>
    public static string GraphicsDeviceName => _gpuName ??= ReadGpuName();

    /// <summary>Dedicated graphics memory in MB when the driver reports it, else 0.</summary>
    public static int GraphicsMemorySize => _gpuMemoryMb ??= ReadGpuMemory();

    /// <summary>The graphics adapter's vendor from its PCI vendor id, or <see cref="Unknown"/>.</summary>
    public static string GraphicsDeviceVendor => _gpuVendor ??= ReadGpuVendor();

    /// <summary>The machine's memory in MB (what the system reports as total, else what the runtime may use).</summary>
    public static int SystemMemorySize => _memoryMb ??= ReadMemory();

    /// <summary>The processor's model name as the system lists it, else its architecture.</summary>
    public static string ProcessorType => _cpuType ??= ReadCpuType();

    /// <summary>Processor frequency in MHz (the highest the system reports), else 0.</summary>
    public static int ProcessorFrequency => _cpuFreqMhz ??= ReadCpuFrequency();

    /// <summary>A stable identifier of this machine: a digest of the system's machine id, so the id itself is not passed on.</summary>
    public static string DeviceUniqueIdentifier => _deviceId ??= ReadDeviceId();

    private static string? ReadLine(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var text = File.ReadAllText(path).Trim();
            return text.Length == 0 ? null : text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string ReadModel()
    {
        var product = ReadLine("/sys/devices/virtual/dmi/id/product_name");
        var vendor = ReadLine("/sys/devices/virtual/dmi/id/sys_vendor");
        if (product is not null) return vendor is null || product.StartsWith(vendor, StringComparison.Ordinal) ? product : vendor + " " + product;
        return Environment.MachineName;
    }

    private static string ReadGpuName()
    {
        try
        {
            const string drm = "/sys/class/drm";
            if (Directory.Exists(drm))
            {
                var cards = Directory.GetDirectories(drm, "card?");
                Array.Sort(cards, StringComparer.Ordinal);
                foreach (var card in cards)
                {
                    var uevent = ReadLine(Path.Combine(card, "device", "uevent"));
                    if (uevent is null) continue;
                    foreach (var line in uevent.Split('\n'))
                        if (line.StartsWith("DRIVER=", StringComparison.Ordinal) && line.Length > 7) return line[7..];
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return Unknown;
    }

    private static string ReadGpuVendor()
    {
        var id = ReadLine("/sys/class/drm/card0/device/vendor");
        if (id is null) return Unknown;
        return id.ToLowerInvariant() switch
        {
            "0x10de" => "NVIDIA",
            "0x1002" => "AMD",
            "0x8086" => "Intel",
            "0x1af4" => "Red Hat (virtual)",
            "0x15ad" => "VMware",
            _ => id,
        };
    }

    private static int ReadMemory()
    {
        var kb = ProcField("/proc/meminfo", "MemTotal");
        if (kb is not null)
        {
            var digits = kb.Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
            if (long.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out var k) && k > 0) return (int)Math.Min(int.MaxValue, k / 1024);
        }
        return (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    private static string ReadCpuType() =>
        ProcField("/proc/cpuinfo", "model name") ?? RuntimeInformation.ProcessArchitecture.ToString();

    /// <summary>The value after the colon of the first "name: value" line of a /proc file, or null.</summary>
    private static string? ProcField(string path, string name)
    {
        try
        {
            if (!File.Exists(path)) return null;
            foreach (var line in File.ReadLines(path))
            {
                if (!line.StartsWith(name, StringComparison.Ordinal)) continue;
                int colon = line.IndexOf(':');
                if (colon < 0) continue;
                var value = line[(colon + 1)..].Trim();
                if (value.Length > 0) return value;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    private static int ReadGpuMemory()
    {
        var bytes = ReadLine("/sys/class/drm/card0/device/mem_info_vram_total");
        return bytes is not null && long.TryParse(bytes, NumberStyles.Integer, CultureInfo.InvariantCulture, out var b) && b > 0
            ? (int)Math.Min(int.MaxValue, b / (1024 * 1024))
            : 0;
    }

    private static int ReadCpuFrequency()
    {
        var khz = ReadLine("/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq");
        if (khz is not null && long.TryParse(khz, NumberStyles.Integer, CultureInfo.InvariantCulture, out var k) && k > 0) return (int)(k / 1000);
        var mhz = ProcField("/proc/cpuinfo", "cpu MHz");
        return mhz is not null && double.TryParse(mhz, NumberStyles.Float, CultureInfo.InvariantCulture, out var m) ? (int)Math.Round(m) : 0;
    }

    private static string ReadDeviceId()
    {
        var id = ReadLine("/etc/machine-id") ?? ReadLine("/var/lib/dbus/machine-id") ?? Environment.MachineName;
        return Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(id)));
    }
}
