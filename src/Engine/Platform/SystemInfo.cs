using System.Runtime.InteropServices;

namespace Snugfit.Engine;

/// <summary>Facts about the machine, as the service client reports them.</summary>
public static class SystemInfo
{
    private static string? _deviceModel;
    private static string? _operatingSystem;

    /// <summary>The maker and model of the machine where it says (for example "LENOVO 20XW0055GE"), else "PC".</summary>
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
            var vendor = ReadLine("/sys/devices/virtual/dmi/id/sys_vendor");
            var product = ReadLine("/sys/devices/virtual/dmi/id/product_name");
            var model = $"{vendor} {product}".Trim();
            if (model.Length > 0) return model;
        }
        return "PC";
    }

    private static string ReadLine(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path).Trim() : ""; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }
}
