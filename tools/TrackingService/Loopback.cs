using System.Net;

namespace Snugfit.TrackingService;

/// <summary>Admin and raw-request access is for the machine the service runs on only.</summary>
public static class Loopback
{
    public static bool IsLocal(HttpContext context) => IsLoopback(context.Connection.RemoteIpAddress);

    public static bool IsLoopback(IPAddress? address)
    {
        if (address is null)
            return false;
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        return IPAddress.IsLoopback(address);
    }
}
