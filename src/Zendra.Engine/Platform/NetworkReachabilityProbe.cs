using System.Net.NetworkInformation;

namespace Zendra.Engine.Platform;

/// <summary>
/// Tells network reachability from the machine's interfaces. It does not send anything:
/// an interface that is up and is not the loopback counts as a way out.
/// </summary>
public static class NetworkReachabilityProbe
{
    /// <summary>Reachability from this machine's interfaces.</summary>
    /// <param name="mobile">Whether a phone-like profile is running: only then can a cellular-only link count as carrier.</param>
    public static NetworkReachability Probe(bool mobile)
    {
        try
        {
            var links = NetworkInterface.GetAllNetworkInterfaces()
                .Select(n => (n.OperationalStatus, n.NetworkInterfaceType));
            return Classify(links, mobile);
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }

    /// <summary>Classifies a list of links (status and kind); the rule behind <see cref="Probe"/>.</summary>
    public static NetworkReachability Classify(IEnumerable<(OperationalStatus Status, NetworkInterfaceType Type)> links, bool mobile)
    {
        ArgumentNullException.ThrowIfNull(links);
        var up = links
            .Where(l => l.Status == OperationalStatus.Up && l.Type != NetworkInterfaceType.Loopback)
            .Select(l => l.Type)
            .ToList();
        if (up.Count == 0)
        {
            return NetworkReachability.NotReachable;
        }

        if (mobile && up.All(IsCellular))
        {
            return NetworkReachability.ReachableViaCarrierDataNetwork;
        }

        return NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    private static bool IsCellular(NetworkInterfaceType type) =>
        type is NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2;
}
