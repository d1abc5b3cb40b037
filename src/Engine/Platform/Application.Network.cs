using System.Net;
using System.Net.NetworkInformation;

namespace Snugfit.Engine;

public static partial class Application
{
    private static NetworkReachability? _forcedReachability;
    private static NetworkReachability _scanned;
    private static long _scannedAt = long.MinValue;
    private static bool _scanFailedReported;
    private static readonly object ScanGate = new();
    private static string? _reachabilityTarget;
    private static bool _targetIsLoopback;

    /// <summary>
    /// Whether the network can be reached: on the desktop, when a network interface other than
    /// loopback is up, or when <see cref="ReachabilityTarget"/> is a loopback address (a service on
    /// this machine needs no network). Setting it is the same as <see cref="ForceReachability"/>.
    /// </summary>
    public static NetworkReachability internetReachability
    {
        get
        {
            if (_forcedReachability is { } forced) return forced;
            if (_targetIsLoopback) return NetworkReachability.ReachableViaLocalAreaNetwork;
            return ScanInterfaces();
        }
        set => ForceReachability(value);
    }

    /// <summary>The host (or URL) the application mostly talks to, such as the tracking service's address.</summary>
    public static string? ReachabilityTarget
    {
        get => _reachabilityTarget;
        set
        {
            // Decided once here: the connectivity watcher asks every second, and parsing the
            // address each time would allocate on every poll.
            _targetIsLoopback = IsLoopbackTarget(value);
            _reachabilityTarget = value;
        }
    }

    /// <summary>Pins the reported reachability (tests); null goes back to looking at the machine.</summary>
    public static void ForceReachability(NetworkReachability? value) => _forcedReachability = value;

    internal static bool IsLoopbackTarget(string? target)
    {
        if (string.IsNullOrWhiteSpace(target)) return false;
        var host = target.Trim();
        if (Uri.TryCreate(host, UriKind.Absolute, out var uri) && !string.IsNullOrEmpty(uri.Host)) host = uri.Host;
        host = host.Trim('[', ']');
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(host, out var address) && IPAddress.IsLoopback(address);
    }

    private static NetworkReachability ScanInterfaces()
    {
        lock (ScanGate)
        {
            // The connectivity watcher polls every second; the machine is asked at most twice as often.
            long now = Environment.TickCount64;
            if (now - _scannedAt < 500) return _scanned;
            _scannedAt = now;
            try
            {
                var result = NetworkReachability.NotReachable;
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                    if (nic.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp)
                    {
                        if (result == NetworkReachability.NotReachable) result = NetworkReachability.ReachableViaCarrierDataNetwork;
                        continue;
                    }
                    result = NetworkReachability.ReachableViaLocalAreaNetwork;
                    break;
                }
                _scanned = result;
            }
            catch (NetworkInformationException e)
            {
                // Without an answer from the machine, say reachable and let requests find out.
                if (!_scanFailedReported) EngineLog.LogWarning($"Application: network interfaces cannot be listed ({e.Message}); assuming the network is reachable");
                _scanFailedReported = true;
                _scanned = NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            return _scanned;
        }
    }
}
