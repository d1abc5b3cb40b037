using System.Runtime.InteropServices;

namespace Snugfit.Engine;

/// <summary>Facts about the machine, as the service client reports them.</summary>
public static class SystemInfo
{
    private static string? _deviceModel;
    private static string? _operatingSystem;

    /// <summary>The machine's model and maker where it says (for example "20XW0055GE (LENOVO)"), else "PC".</summary>
    public static string deviceModel => _deviceModel ??= ReadDeviceModel();

    /// <summary>The operating system with its version and word size, such as "Linux 6.1.0-18-amd64 #1 SMP ... 64bit".</summary>
    public static string operatingSystem => _operatingSystem ??=
        $"{RuntimeInformation.OSDescription.Trim()} {(Environment.Is64BitOperatingSystem ? "64bit" : "32bit")}";

    public static string deviceName => Environment.MachineName;
    public static int processorCount => Environment.ProcessorCount;

    /// <summary>Memory the process may use, in megabytes.</summary>
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    private static string ReadDeviceModel()
    {
        if (OperatingSystem.IsLinux())
        {
            var vendor = ReadLine("/sys/class/dmi/id/sys_vendor");
            var product = ReadLine("/sys/class/dmi/id/product_name");
            if (product.Length > 0) return vendor.Length > 0 ? $"{product} ({vendor})" : product;
        }
        return "PC";
    }

    private static string ReadLine(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path).Trim() : ""; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }
}
