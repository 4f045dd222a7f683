using System.Globalization;
using System.Net;

namespace Vireo.Device;

/// <summary>
/// Whether the internet can be reached: the machine has a default route (IPv4 or IPv6), or the
/// program's own service runs on this machine, which needs no route at all.
/// </summary>
public static class Reachability
{
    private const string RouteFile = "/proc/net/route";
    private const string Ipv6RouteFile = "/proc/net/ipv6_route";

    // The kernel's flag of a route that is up.
    private const int RouteUp = 0x1;

    /// <summary>Address of the service the program talks to (its update server); set by the host.</summary>
    public static string? ServiceAddress { get; set; }

    public static bool InternetReachable => IsServiceLocal() || HasDefaultRoute();

    private static bool IsServiceLocal()
    {
        if (!Uri.TryCreate(ServiceAddress, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return false;
        }

        return uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var address) && IPAddress.IsLoopback(address));
    }

    private static bool HasDefaultRoute()
    {
        // Iface Destination Gateway Flags RefCnt Use Metric Mask ...; the first line names the columns.
        string[] lines = SystemFiles.ReadLines(DevicePlugin.SystemPath(RouteFile));
        for (int i = 1; i < lines.Length; i++)
        {
            string[] f = lines[i].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length >= 8 && f[1] == "00000000" && f[7] == "00000000" && IsUp(f[3]))
            {
                return true;
            }
        }

        // Destination, prefix length, source, its length, next hop, metric, refs, use, flags, iface.
        // The kernel keeps an unreachable default route on "lo" that leads nowhere.
        lines = SystemFiles.ReadLines(DevicePlugin.SystemPath(Ipv6RouteFile));
        for (int i = 0; i < lines.Length; i++)
        {
            string[] f = lines[i].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length >= 10 && f[1] == "00" && f[0].Trim('0').Length == 0 && f[9] != "lo" && IsUp(f[8]))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsUp(string hexFlags) =>
        int.TryParse(hexFlags, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int flags) && (flags & RouteUp) != 0;
}
