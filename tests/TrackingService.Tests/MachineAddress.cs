using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace TrackingService.Tests;

/// <summary>An address of this machine that is not loopback, to call the service as another machine would.</summary>
public static class MachineAddress
{
    public static IPAddress? NonLoopback()
    {
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                continue;
            foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
            {
                if (unicast.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(unicast.Address))
                    return unicast.Address;
            }
        }
        return null;
    }
}
