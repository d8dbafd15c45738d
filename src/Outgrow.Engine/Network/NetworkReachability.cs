using System.Net.NetworkInformation;

namespace Outgrow.Engine.Network;

/// <summary>
/// Whether the machine looks online: some non-loopback interface is up. A cheap hint for features
/// that need a network, not a guarantee that any host answers.
/// </summary>
public static class NetworkReachability
{
    // Enumerating interfaces costs a few system calls; the answer rarely changes within seconds.
    private static readonly long CacheMilliseconds = 3000;
    private static readonly object Gate = new();
    private static long checkedAt = long.MinValue;
    private static bool cached;

    /// <summary>Set by <c>--offline</c>: <see cref="IsReachable"/> is then always false.</summary>
    public static bool ForceOffline { get; set; }

    public static bool IsReachable
    {
        get
        {
            if (ForceOffline)
            {
                return false;
            }

            lock (Gate)
            {
                long now = Environment.TickCount64;
                if (checkedAt == long.MinValue || now - checkedAt >= CacheMilliseconds)
                {
                    cached = Probe();
                    checkedAt = now;
                }

                return cached;
            }
        }
    }

    private static bool Probe()
    {
        try
        {
            foreach (NetworkInterface nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus == OperationalStatus.Up
                    && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                {
                    return true;
                }
            }

            return false;
        }
        catch
        {
            // Sandboxes and odd platforms can refuse the query; treat that as offline.
            return false;
        }
    }
}
