using System.Runtime.InteropServices;
using Snugfit.Engine;

namespace TalvexUtils;

/// <summary>
/// Facts about the device for the tracking service. On the desktop there is no platform device id,
/// so one is generated on first request and kept in the preferences store.
/// </summary>
public static class DeviceUtility
{
    /// <summary>Preferences key of the generated desktop device id.</summary>
    public const string DeviceIdKey = "talDeviceUniqueId";

    private static string? _model;

    public static string GetDeviceOs() => RuntimeInformation.OSDescription;

    public static string GetDeviceModel() => _model ??= ReadModel();

    /// <summary>The installation's device id: created once, then the same on every call and run.</summary>
    public static string GetDeviceUniqueId()
    {
        var id = PlayerPrefs.GetString(DeviceIdKey, "");
        if (!string.IsNullOrEmpty(id)) return id;
        id = Guid.NewGuid().ToString("N");
        PlayerPrefs.SetString(DeviceIdKey, id);
        PlayerPrefs.Save();
        return id;
    }

    private static string ReadModel()
    {
        // Linux exposes the machine's product name; elsewhere (or in a sandbox) fall back to a
        // generic name rather than anything that identifies the user, such as the host name.
        if (OperatingSystem.IsLinux())
        {
            var product = ReadLine("/sys/class/dmi/id/product_name");
            var vendor = ReadLine("/sys/class/dmi/id/sys_vendor");
            if (product.Length > 0) return vendor.Length > 0 ? $"{product} ({vendor})" : product;
        }
        return "PC " + RuntimeInformation.OSArchitecture;
    }

    private static string ReadLine(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }
}
